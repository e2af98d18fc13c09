using Flipside.Platform;

namespace Flipside;

/// <summary>Scene 0 until the real loading screen arrives: the title and a spinning loading icon.</summary>
public static class LoadingScene
{
    public static void Build(Runtime rt)
    {
        var cam = rt.Create("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
    }
}
