using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>Keeps its object at the height of another, x and depth its own.</summary>
public sealed class Follow : Component
{
    public GameObject? followObj;

    protected internal override void Update()
    {
        if (followObj == null) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, followObj.Transform.Position.Y, p.Z);
    }
}
