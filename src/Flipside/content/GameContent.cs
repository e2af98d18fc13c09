using Flipside.Platform;

namespace Flipside;

/// <summary>Every scene of the game, by index.</summary>
public static class GameContent
{
    private static readonly Dictionary<int, SceneBuilder> Builders = new()
    {
        [(int)Scenes.LoadScene] = LoadingScene.Build,
        [(int)Scenes.MainMenu] = MainMenuScene.Build,
    };

    private static readonly Texture FadeTexture = Painter.PaintTexture("screen fade", 4, 4, p => p.RoundedRect(new RectF(0, 0, 4, 4), 0, MenuArt.Night));

    /// <summary>Makes the objects that live from start to quit, before the first scene loads, whatever scene that is.</summary>
    public static void CreatePersistent(Runtime runtime)
    {
        ComfortSettings.ApplyTextSize(runtime);
        // The statistics load when this starts and save when the application quits.
        var stats = runtime.Create("GameStats");
        stats.AddComponent<GameStats>();
        runtime.KeepAcrossLoads(stats);

        // The ad service keeps its own object across loads. An interstitial every third play, at most one a
        // minute; all three formats on. Its provider is the object's first child, made in the same batch so the
        // service finds it when it wakes.
        var adsData = new AdsDataSO
        {
            _interstitialAdInterval = 3,
            _minDelayBetweenInterstitial = 60f,
            _enableBanner = true,
            _enableInterstitial = true,
            _enableRewarded = true,
        };
        runtime.Batch(() =>
        {
            var service = runtime.Create("AdsManager");
            service.AddComponent<AdsManager>()._data = adsData;
            var provider = runtime.Create("AdmobAds", service.Transform).AddComponent<AdmobAds>();
            provider._data = adsData;
            // Under the course, in the band below the underside's lowest row: clear of the HUD and the play area.
            provider._bannerPosition = Platform.Ads.BannerPosition.Bottom;
            provider._tagForChildDirectedTreatment = Platform.Ads.ChildDirectedTag.No;
            provider.network = AdNetworkFor(runtime);
        });

        // Music and effect sources with the audio manager that takes them; rendered in the background when heard.
        AudioContent.Create(runtime);

        // The flow controller and its screen fade: the game opens out of black, and every change of scene or
        // menu panel passes through it.
        var flow = runtime.Create("GameManager");
        flow.Tag = GameManager.ControllerTag;
        var fading = flow.AddComponent<Fading>();
        fading.fadeOutTexture = FadeTexture;
        fading.fadeSpeed = 1f;
        flow.AddComponent<DontDestroyObject>();
        flow.AddComponent<GameManager>();
    }

    /// <summary>The network the ads come from: the game's own house ads, made and shown on this machine. Without
    /// one the provider asks for nothing, and every request for an ad finds none.</summary>
    public static Func<Runtime, Platform.Ads.IAdNetwork?> AdNetworkFor = rt => new Platform.Ads.HouseAdNetwork(rt, HouseAds.Content);

    public static bool HasScene(int index) => Builders.ContainsKey(index);

    /// <summary>Registers the scenes, with a level scene for each course given (by level name).</summary>
    public static void Register(Runtime runtime, IReadOnlyDictionary<string, Course>? courses = null)
    {
        foreach (var (index, build) in Builders) runtime.Scenes.Register(index, build);
        EditorScene.Register(runtime);
        if (courses == null) return;
        foreach (var (level, course) in courses)
            if (LevelNames.SceneIndex(level) is int index) runtime.Scenes.Register(index, LevelBuilder(level, course));
    }

    /// <summary>The builder of <paramref name="level"/>'s scene: its course, or the player's own course while one is
    /// played in this place. The own course is built without <see cref="LevelScene.Builder"/>, which would take
    /// its hash as the level's and so lose the level's best run from level select.</summary>
    public static SceneBuilder LevelBuilder(string level, Course course)
    {
        var shipped = LevelScene.Builder(course, LevelTheme.For(level));
        return rt =>
        {
            if (MyLevelRun.CourseFor(level) is Course mine) LevelScene.Build(rt, mine, LevelTheme.For(level), playable: true, RunTape.HashOf(mine));
            else shipped(rt);
        };
    }

    /// <summary>The folder the game's level files ship in: one file a level, named after it.</summary>
    public static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>The courses of the levels whose files ship with the game. A file with problems gives no course:
    /// its problems are handed back instead, and that level is not played.</summary>
    public static Dictionary<string, Course> ShippedCourses(out Dictionary<string, IReadOnlyList<string>> problems)
    {
        var courses = new Dictionary<string, Course>();
        problems = new Dictionary<string, IReadOnlyList<string>>();
        foreach (var level in LevelNames.All)
        {
            if (ShippedCourse(level, out var found) is Course course) courses[level] = course;
            else if (found != null) problems[level] = found;
        }
        return courses;
    }

    /// <summary>The course of one level from its shipped file; null with its <paramref name="problems"/> when the
    /// file has some, null with none when no file ships for it.</summary>
    public static Course? ShippedCourse(string level, out IReadOnlyList<string>? problems)
    {
        problems = null;
        var path = Path.Combine(LevelFolder, level + ".txt");
        if (!File.Exists(path)) return null;
        var result = LevelFormat.Load(path);
        if (result.Ok) return result.Course!;
        problems = result.Problems;
        return null;
    }
}
