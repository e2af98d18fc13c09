using Flipside.Platform;

namespace Flipside;

/// <summary>Every scene of the game, by index.</summary>
public static class GameContent
{
    private static readonly Dictionary<int, SceneBuilder> Builders = new()
    {
        [(int)Scenes.LoadScene] = LoadingScene.Build,
    };

    public static bool HasScene(int index) => Builders.ContainsKey(index);

    public static void Register(Runtime runtime)
    {
        foreach (var (index, build) in Builders) runtime.Scenes.Register(index, build);
    }
}
