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

        // The ad service keeps its own object across loads. An interstitial every third play, at most one a
        // minute; its provider (the object's first child) comes with the ad network adapter, and until then
        // every request finds no ad.
        runtime.Create("AdsManager").AddComponent<AdsManager>()._data = new AdsDataSO
        {
            _interstitialAdInterval = 3,
            _minDelayBetweenInterstitial = 60f,
        };

        // Music and effect sources with the audio manager that takes them; rendered in the background when heard.
        AudioContent.Create(runtime);
    }

    public static bool HasScene(int index) => Builders.ContainsKey(index);

    public static void Register(Runtime runtime)
    {
        foreach (var (index, build) in Builders) runtime.Scenes.Register(index, build);
    }
}
