using Flipside.Platform;

namespace Flipside;

/// <summary>Every scene of the game, by index.</summary>
public static class GameContent
{
    private static readonly Dictionary<int, SceneBuilder> Builders = new()
    {
        [(int)Scenes.LoadScene] = LoadingScene.Build,
    };

    /// <summary>Makes the objects that live from start to quit, before the first scene loads, whatever scene that is.</summary>
    public static void CreatePersistent(Runtime runtime)
    {
        // The statistics load when this starts and save when the application quits.
        var stats = runtime.Create("GameStats");
        stats.AddComponent<GameStats>();
        runtime.KeepAcrossLoads(stats);
    }

    public static bool HasScene(int index) => Builders.ContainsKey(index);

    public static void Register(Runtime runtime)
    {
        foreach (var (index, build) in Builders) runtime.Scenes.Register(index, build);
    }
}
