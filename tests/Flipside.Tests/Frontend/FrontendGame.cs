using System.Numerics;
using Flipside.Platform;
using Flipside.Tests.Ads;

namespace Flipside.Tests.Frontend;

/// <summary>Whether the game has an ad provider, and whether its rewarded ads pay out.</summary>
public enum RewardedAds { None, Granted, Withheld }

/// <summary>
/// A headless game with the persistent objects the front end needs (the flow controller with its overlay, the
/// audio manager over sources of a steady level, the ad service) and small stand-ins of its scenes: scene 1 a main
/// menu with every object the flow, the level select, the intro and the settings reach; scenes 2 to 6 a level with
/// its three buttons; scene 0 whatever the test gives it. Frames are 1/64 s, so game time adds up exactly.
/// </summary>
internal sealed class FrontendGame : IDisposable
{
    public const float Frame = 1f / 64;

    public readonly Runtime Runtime;
    public readonly GameManager Manager;
    public readonly Fading Fader;
    public readonly Texture OverlayTexture = new(1, 1, p => p.Fill(Color.Black)) { Name = "overlay" };
    public readonly AudioSource[] Music;
    public readonly AudioSource[] Effects;
    public readonly FakeAds? Ads;
    public readonly List<int> Loads = new();

    public MenuScene Menu { get; private set; } = null!;
    public LevelStub Level { get; private set; } = null!;

    /// <param name="playIntro">false: the menu is reached as on the way back from a level.</param>
    /// <param name="music">The stored "Music" preference; <paramref name="effects"/> the "Effects" one (null: none).</param>
    public FrontendGame(int startScene = 1, RewardedAds ads = RewardedAds.None, bool playIntro = true, int? music = null,
        int? effects = null, Action<Runtime>? loadingScene = null, int? npa = null)
    {
        GameState.Reset();
        IntroManager.playIntro = playIntro;
        var prefs = new Preferences(null, null);
        if (music is int m) prefs.SetInt(AudioManager.MusicKey, m);
        if (effects is int e) prefs.SetInt(AudioManager.EffectsKey, e);
        if (npa is int n) prefs.SetInt(AdmobAds.NpaKey, n);
        Runtime = new Runtime(new RuntimeOptions { Preferences = prefs });
        Runtime.Scenes.Register(0, r => loadingScene?.Invoke(r));
        Runtime.Scenes.Register(1, r => Menu = new MenuScene(r));
        for (int i = 2; i <= 6; i++) Runtime.Scenes.Register(i, r => Level = new LevelStub(r));

        GameManager manager = null!;
        Fading fader = null!;
        var musicSources = new List<AudioSource>();
        var effectSources = new List<AudioSource>();
        FakeAds? provider = null;
        Runtime.Batch(() =>
        {
            var flow = Runtime.Create("Game Manager");
            flow.Tag = GameManager.ControllerTag;
            manager = flow.AddComponent<GameManager>();
            fader = flow.AddComponent<Fading>();
            fader.fadeOutTexture = OverlayTexture;
            fader.fadeSpeed = 1f;
            flow.AddComponent<DontDestroyObject>();

            var background = Runtime.Create("Music");
            for (int i = 0; i < 7; i++) musicSources.Add(Source(background, loop: true));
            var sfx = Runtime.Create("Effects");
            for (int i = 0; i < 8; i++) effectSources.Add(Source(sfx, loop: false));
            var audio = Runtime.Create("Audio");
            var am = audio.AddComponent<AudioManager>();
            am.audioBackground = background;
            am.audioEffects = sfx;
            Runtime.KeepAcrossLoads(background);
            Runtime.KeepAcrossLoads(sfx);
            Runtime.KeepAcrossLoads(audio);

            if (ads != RewardedAds.None)
            {
                (_, provider) = AdsGame.MakeManager(Runtime, new AdsDataSO(), withProvider: true);
                provider!.WatchesToTheEnd = ads == RewardedAds.Granted;
            }
        });
        Manager = manager;
        Fader = fader;
        Music = musicSources.ToArray();
        Effects = effectSources.ToArray();
        Ads = provider;
        Runtime.Scenes.SceneLoaded += Loads.Add;
        // The loading scene is there before the first frame, as when the game starts. Any other scene comes after
        // one frame, so the audio manager has read its switches before the scene-loaded step plays music.
        if (startScene != 0) Runtime.Frame(Frame);
        Runtime.Scenes.LoadNow(startScene);
        Runtime.Frame(Frame);
    }

    public float Volume => Runtime.Audio.MasterVolume;
    public int Scene => Runtime.Scenes.ActiveIndex;

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(Frame);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Frame));

    /// <summary>Runs frames until <paramref name="until"/> holds; the seconds it took.</summary>
    public float SecondsUntil(Func<bool> until, float limit = 5f)
    {
        for (int i = 0; i * Frame <= limit; i++)
        {
            if (until()) return i * Frame;
            Runtime.Frame(Frame);
        }
        throw new Xunit.Sdk.XunitException($"Not reached in {limit} s.");
    }

    /// <summary>A press of four frames on the button's centre, then the release: a click in the release frame.</summary>
    public void Click(Button button) => ClickAt(button.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center);

    public void ClickAt(Vector2 at)
    {
        Runtime.Input.SetPointer(true, at);
        Frames(4);
        Runtime.Input.SetPointer(false, at);
        Frames(1);
    }

    /// <summary>Holds a key for four frames and lets it go: released in the last frame.</summary>
    public void Press(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Frames(4);
        Runtime.Input.SetKey(key, false);
        Frames(1);
    }

    /// <summary>Opens the level select panel as the play button does, and lets the panel change end.</summary>
    public void OpenLevelSelect()
    {
        Click(Menu.Play);
        Seconds(0.5f);
        Assert.True(Menu.LevelSelect.ActiveSelf);
    }

    public string Playing()
    {
        var names = new List<string>();
        for (int i = 0; i < Music.Length; i++) if (Music[i].IsPlaying) names.Add($"m{i}");
        for (int i = 0; i < Effects.Length; i++) if (Effects[i].IsPlaying) names.Add($"e{i}");
        return string.Join(" ", names);
    }

    private static AudioSource Source(GameObject on, bool loop) => Flipside.Tests.Audio.AudioRig.Source(on, loop, seconds: 4);

    public void Dispose()
    {
        Runtime.Dispose();
        GameState.Reset();
    }

    // ---------------------------------------------------------------- building

    internal static RectTransform Box(Runtime rt, string name, Transform parent, float x, float y, float w = 120, float h = 80)
    {
        var rect = rt.Create(name, parent).AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
        return rect;
    }

    internal static RectTransform Panel(Runtime rt, string name, Transform parent, bool active)
    {
        var rect = rt.Create(name, parent).AddComponent<RectTransform>().Stretch();
        rect.GameObject.SetActive(active);
        return rect;
    }

    internal static Button MakeButton(Runtime rt, string name, Transform parent, float x, float y)
    {
        var rect = Box(rt, name, parent, x, y);
        rect.GameObject.AddComponent<Image>();
        return rect.GameObject.AddComponent<Button>();
    }

    internal static Text MakeText(Runtime rt, string name, Transform parent) =>
        Box(rt, name, parent, 0, 0).GameObject.AddComponent<Text>();
}

/// <summary>A level scene as the flow controller sees it: the three buttons of its <see cref="LevelInfo"/>.</summary>
internal sealed class LevelStub
{
    public readonly Button ToMainMenu, LevelComplete, Share;

    public LevelStub(Runtime rt)
    {
        var canvas = rt.Create("Canvas").AddComponent<Canvas>().Transform;
        ToMainMenu = FrontendGame.MakeButton(rt, "Menu", canvas, -300, 0);
        LevelComplete = FrontendGame.MakeButton(rt, "Continue", canvas, 0, 0);
        Share = FrontendGame.MakeButton(rt, "Share", canvas, 300, 0);
        var scripts = rt.Create("Level Scripts");
        scripts.Tag = GameManager.LevelScriptsTag;
        scripts.AddComponent<LevelInfo>().levelObjectReferences = new[] { ToMainMenu.GameObject, LevelComplete.GameObject, Share.GameObject };
    }
}

/// <summary>One level select entry's objects.</summary>
internal sealed class EntryObjects
{
    public required UILevel Entry;
    public required Button Button;
    public required Image Lock;
    public required Button Info;
    public required GameObject LockedPopup, InfoPopup;

    public Image Image => Button.GameObject.GetRequiredComponent<Image>();
    public Animator LockAnimator => Lock.GameObject.GetRequiredComponent<Animator>();
    public Animator ButtonAnimator => Button.GameObject.GetRequiredComponent<Animator>();
    public string Percentage => Entry.levelPercentageText!.Value;
    public string Collectibles => Entry.collectiblesText!.Value;
    public string LockedText => Entry.lockedLevelPopupText!.Value;
    public string InfoText => Entry.infoStatsPopupText!.Value;
}

/// <summary>
/// The main menu's objects: four panels, the eighteen references in the flow controller's order, the five level
/// select entries with their locks and pop-ups (locks let the pointer through to the button below), the intro
/// with an animation that calls the intro's three events at 1, 2 and 2.5 s once "PlayIntro" is set, three menu
/// images that fade in, the settings screen's looks, and the click sound on the play, like, Egypt and Japan buttons
/// (from two instances).
/// </summary>
internal sealed class MenuScene
{
    public const float SkipEventAt = 1f, FadeMenuEventAt = 2f, MenuMusicEventAt = 2.5f;

    public readonly GameObject Start, LevelSelect, Settings, Credits, ExitNotification;
    public readonly Button Play, Like, Achievements, RateUs, MoreGames, BackFromLevelSelect, CreditsButton, BackFromCredits;
    public readonly EntryObjects[] Entries;
    public readonly LevelLocker Locker;
    public readonly IntroManager Intro;
    public readonly Animator IntroAnimator;
    public readonly Button SkipIntro;
    public readonly List<Image> MenuImages = new();
    public readonly FadeOutMenu Fader;
    public readonly UISettingsManager SettingsManager;
    public readonly GameObject MusicOn, MusicOff, EffectsOn, EffectsOff;

    public MenuScene(Runtime rt)
    {
        var canvas = rt.Create("Canvas").AddComponent<Canvas>().Transform;
        Start = FrontendGame.Panel(rt, "Start Menu", canvas, true).GameObject;
        LevelSelect = FrontendGame.Panel(rt, "Level Select", canvas, false).GameObject;
        Settings = FrontendGame.Panel(rt, "Settings", canvas, false).GameObject;
        Credits = FrontendGame.Panel(rt, "Credits", canvas, false).GameObject;

        var s = Start.Transform;
        Play = FrontendGame.MakeButton(rt, "Play", s, -600, 300);
        Like = FrontendGame.MakeButton(rt, "Like", s, -400, 300);
        Achievements = FrontendGame.MakeButton(rt, "Achievements", s, -200, 300);
        RateUs = FrontendGame.MakeButton(rt, "Rate Us", s, 0, 300);
        MoreGames = FrontendGame.MakeButton(rt, "More Games", s, 200, 300);
        CreditsButton = FrontendGame.MakeButton(rt, "Credits", s, 400, 300);
        BackFromCredits = FrontendGame.MakeButton(rt, "Back", Credits.Transform, 800, 400);
        BackFromLevelSelect = FrontendGame.MakeButton(rt, "Back", LevelSelect.Transform, -800, 400);
        for (int i = 0; i < 3; i++)
        {
            var image = FrontendGame.Box(rt, $"Menu Image {i}", s, -600 + 200 * i, -300).GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            MenuImages.Add(image);
        }

        Entries = new EntryObjects[5];
        for (int i = 0; i < 5; i++) Entries[i] = Entry(rt, LevelSelect.Transform, LevelNames.All[i], -600 + 300 * i);

        var exit = FrontendGame.Box(rt, "Exit Notification", canvas, 0, -400, 600, 80);
        exit.GameObject.AddComponent<Text>().Value = "Press back again to quit";
        exit.GameObject.SetActive(false);
        ExitNotification = exit.GameObject;

        // The intro: idle until "PlayIntro", then a 3 s clip whose events hand over to the menu.
        var clip = new AnimationClip("Intro", 3f)
            .Event(AnimationEvent.Call<IntroManager>(SkipEventAt, m => m.disableSkipIntroButton()))
            .Event(AnimationEvent.Call<IntroManager>(FadeMenuEventAt, m => m.fadeMenu()))
            .Event(AnimationEvent.Call<IntroManager>(MenuMusicEventAt, m => m.playMenuMusic()));
        var controller = new AnimatorController("Intro");
        var idle = controller.AddState("Idle");
        var playing = controller.AddState("Intro", clip);
        idle.AddTransition(playing, trigger: "PlayIntro");
        SkipIntro = FrontendGame.MakeButton(rt, "Skip Intro", canvas, 800, -450);
        SkipIntro.GameObject.SetActive(false);
        var introObject = rt.Create("Intro", canvas);
        IntroAnimator = introObject.AddComponent<Animator>();
        IntroAnimator.Controller = controller;
        Intro = introObject.AddComponent<IntroManager>();
        Intro.skipIntroButton = SkipIntro;

        var set = Settings.Transform;
        MusicOn = FrontendGame.Box(rt, "Music On", set, -200, 0).GameObject;
        MusicOff = FrontendGame.Box(rt, "Music Off", set, -200, 0).GameObject;
        EffectsOn = FrontendGame.Box(rt, "Effects On", set, 200, 0).GameObject;
        EffectsOff = FrontendGame.Box(rt, "Effects Off", set, 200, 0).GameObject;
        SettingsManager = Settings.AddComponent<UISettingsManager>();
        SettingsManager.bgMusicOn = MusicOn;
        SettingsManager.bgMusicOff = MusicOff;
        SettingsManager.sfxOn = EffectsOn;
        SettingsManager.sfxOff = EffectsOff;

        var scripts = rt.Create("Level Scripts");
        scripts.Tag = GameManager.LevelScriptsTag;
        scripts.AddComponent<LevelInfo>().levelObjectReferences = new[]
        {
            Start, LevelSelect, Settings, Credits,
            Play.GameObject, Like.GameObject, Achievements.GameObject, RateUs.GameObject, MoreGames.GameObject,
            BackFromLevelSelect.GameObject,
            Entries[0].Button.GameObject, Entries[1].Button.GameObject, Entries[2].Button.GameObject,
            Entries[3].Button.GameObject, Entries[4].Button.GameObject,
            CreditsButton.GameObject, BackFromCredits.GameObject, ExitNotification,
        };
        Locker = scripts.AddComponent<LevelLocker>();
        Locker.egypt = Entries[0].Entry;
        Locker.japan = Entries[1].Entry;
        Locker.france = Entries[2].Entry;
        Locker.italy = Entries[3].Entry;
        Locker.britain = Entries[4].Entry;
        Fader = scripts.AddComponent<FadeOutMenu>();
        Fader.images = new List<Graphic>(MenuImages);
        Fader.indexRemoveImageForIOS = -1;

        scripts.AddComponent<UIAddClickSound>().buttons = new[] { Play, Entries[0].Button, Entries[1].Button };
        Start.AddComponent<UIAddClickSound>().buttons = new[] { Like };
    }

    public EntryObjects this[string level] => Entries[Array.IndexOf(LevelNames.All, level)];

    private static EntryObjects Entry(Runtime rt, Transform panel, string level, float x)
    {
        var button = FrontendGame.MakeButton(rt, level, panel, x, 0);
        button.GameObject.AddComponent<Animator>();
        var lockRect = FrontendGame.Box(rt, "Lock", button.Transform, 0, 0, 60, 60);
        var lockImage = lockRect.GameObject.AddComponent<Image>();
        lockImage.RaycastTarget = false;
        lockRect.GameObject.AddComponent<Animator>();
        lockRect.GameObject.SetActive(false);
        var info = FrontendGame.MakeButton(rt, "Info", panel, x, -200);
        var lockedPopup = FrontendGame.Panel(rt, "Locked Popup", panel, false);
        var infoPopup = FrontendGame.Panel(rt, "Info Popup", panel, false);
        var entry = new UILevel
        {
            levelName = level,
            levelButton = button,
            levelLock = lockImage,
            levelPercentageText = FrontendGame.MakeText(rt, "Percentage", button.Transform),
            collectiblesText = FrontendGame.MakeText(rt, "Collectibles", button.Transform),
            collectiblesToUnlockLevel = level == GameStats.EgyptLevel ? 0 : GameStats.getLevelUnlockRequiremenets(LevelNames.All[Array.IndexOf(LevelNames.All, level) - 1]),
            lockedLevelPopup = lockedPopup.GameObject,
            lockedLevelPopupText = FrontendGame.MakeText(rt, "Text", lockedPopup.Transform),
            infoButton = info,
            infoStatsPopup = infoPopup.GameObject,
            infoStatsPopupText = FrontendGame.MakeText(rt, "Text", infoPopup.Transform),
        };
        return new EntryObjects { Entry = entry, Button = button, Lock = lockImage, Info = info, LockedPopup = lockedPopup.GameObject, InfoPopup = infoPopup.GameObject };
    }
}
