using Flipside.Platform;

namespace Flipside;

/// <summary>What runs once after a panel change, or after the next scene has loaded.</summary>
public delegate void CallbackAfterTransition();

/// <summary>
/// The flow of the whole game: one controller lives from start to quit and changes every scene, and every
/// main-menu panel, behind a fade of the screen overlay. It wires each scene's buttons as the scene finishes
/// loading, from the scene's <see cref="LevelInfo"/> on the object tagged "LevelScripts", and on the main menu
/// it turns the back key into a notice first and a quit on the second press within two seconds.
///
/// <para>Put it on a root object tagged "GameManager" with a <see cref="Fading"/> (made in the same batch, so the
/// controller finds it when it wakes) and a <see cref="DontDestroyObject"/>. Make that object once: a second
/// controller removes the first one the tag lookup returns, which is the older.</para>
///
/// <para>Every wait counts game time, as the overlay does, so both stand still while the time scale is 0.</para>
/// </summary>
public sealed class GameManager : Component
{
    public const string ControllerTag = "GameManager";
    public const string LevelScriptsTag = "LevelScripts";

    /// <summary>The controller made last.</summary>
    public static GameManager? current;

    /// <summary>A scene change is under way: from its start until the load has been asked for. Every other
    /// scene change asked meanwhile is dropped.</summary>
    public static bool changingScene;

    // Main-menu panels, notice and buttons: filled when scene 1 loads.
    public GameObject? startMenu, levelSelectMenu, settingsMenu, creditsMenu;
    public GameObject? exitNotification;
    public Button? playButton, likeButton, achievementsButton, rateUsButton, moreGamesButton, backButtonLevelSelect,
        egyptLevelButton, japanLevelButton, franceLevelButton, italyLevelButton, britainLevelButton, backButtonCredits, creditsButton;

    // Level-scene buttons: filled when a level loads.
    public Button? toMainMenuButton, levelCompleteButton, shareButton;

    /// <summary>Runs once after the next scene has loaded, then is cleared.</summary>
    public CallbackAfterTransition? callbackAfterSceneTransition;

    /// <summary>The overlay on the controller's own object.</summary>
    public Fading? screenFader;

    // Fixed by the controller when it is created; a value set before that does not last.
    /// <summary>Overlay alpha per second during panel changes.</summary>
    public float menuFadeSpeed = 5f;
    /// <summary>Overlay alpha per second during scene changes.</summary>
    public float sceneFadeSpeed = 1f;
    /// <summary>A panel change waits half of this before the swap and half after.</summary>
    public float menuFadeTime = 0.3f;
    /// <summary>The wait before a scene load, and the length of the volume fades around it.</summary>
    public float sceneFadeTime = 0.5f;
    /// <summary>How long the loading scene is shown.</summary>
    public float loadingScreenDuration = 2f;
    /// <summary>Back-key presses on the main menu since the notice last went away.</summary>
    public int androidBackButtonClickCount;

    /// <summary>Seconds the back-key notice stays; a second press within them quits.</summary>
    public const float ExitNotificationSeconds = 2f;

    // The same action on both level buttons, made once.
    private Action? _backToLevelSelect;
    private RoutineHandle? _exitCountdown;

    protected internal override void Awake()
    {
        // The timings are the controller's own: whatever a scene stored is replaced.
        menuFadeSpeed = 5f;
        sceneFadeSpeed = 1f;
        menuFadeTime = 0.3f;
        sceneFadeTime = 0.5f;
        loadingScreenDuration = 2f;
        androidBackButtonClickCount = 0;
        Runtime.Time.TargetFrameRate = 60;
        current = this;
        screenFader = GameObject.GetComponent<Fading>();
        var controllers = Runtime.FindAllWithTag(ControllerTag);
        if (controllers.Length >= 2) Runtime.Destroy(controllers[0]);
    }

    protected internal override void OnEnable() => Runtime.Scenes.SceneLoaded += HandleSceneLoaded;

    protected internal override void OnDisable() => Runtime.Scenes.SceneLoaded -= HandleSceneLoaded;

    protected internal override void Start()
    {
        if (Runtime.Scenes.ActiveIndex == (int)Scenes.LoadScene) StartRoutine(loadingScreenTransition());
    }

    // A desktop player presses Escape to go back: it closes the pop-up or panel on top, one at a time, and only
    // on the bare main menu does it count towards quitting.
    protected internal override void Update()
    {
        if (!Runtime.Input.BackReleased) return;
        // On the loading screen back only closes the privacy pages over the consent question; it answers nothing.
        if (Runtime.Scenes.ActiveIndex == (int)Scenes.LoadScene && Runtime.Focus.Top?.back is Button page) page.Submit();
        if (Runtime.Scenes.ActiveIndex != (int)Scenes.MainMenu) return;
        // While the intro plays, back only cuts it short (the intro sees the key itself).
        if (IntroManager.Playing) return;
        var top = Runtime.Focus.Top;
        if (top?.back is Button back)
        {
            back.Submit();
            return;
        }
        if (top != null && startMenu != null && top.GameObject != startMenu) return;
        int count = androidBackButtonClickCount;
        androidBackButtonClickCount++;
        if (count != 0)
        {
            Runtime.Quit();
            return;
        }
        exitNotification?.SetActive(true);
        _exitCountdown = StartRoutine(exitNotificationCountdown());
    }

    // ---------------------------------------------------------------- routines

    public IEnumerator<Wait> exitNotificationCountdown()
    {
        yield return Wait.Seconds(ExitNotificationSeconds);
        exitNotification?.SetActive(false);
        androidBackButtonClickCount = 0;
    }

    public IEnumerator<Wait> loadingScreenTransition()
    {
        yield return Wait.Seconds(loadingScreenDuration);
        StartRoutine(sceneTransition((int)Scenes.MainMenu));
    }

    /// <summary>The only way the controller changes scenes: darkens the overlay and lowers the volume, then loads.
    /// Refused without a word while another change is under way.</summary>
    public IEnumerator<Wait> sceneTransition(int sceneIndex)
    {
        if (changingScene) yield break;
        changingScene = true;
        StartRoutine(AudioManager.fadeInVolume(sceneFadeTime));
        screenFader?.BeginFade(1, sceneFadeSpeed);
        yield return Wait.Seconds(sceneFadeTime);
        AudioManager.stopLevelBGMusic(EditorScene.MusicScene(Runtime.Scenes.ActiveIndex));
        // The guard is lifted even when the load is refused (a scene this build lacks), or no change could ever
        // run again.
        try { Runtime.Scenes.Load(sceneIndex); }
        finally { changingScene = false; }
    }

    /// <summary>A panel change inside the main menu: the overlay darkens, the panels swap under it, then it clears.
    /// Panel changes do not look at <see cref="changingScene"/>; two may overlap, and the later fade wins.</summary>
    public IEnumerator<Wait> menuTransition(GameObject? inactiveMenu, GameObject? activeMenu, CallbackAfterTransition? callbackAfterTransition)
    {
        screenFader?.BeginFade(1, menuFadeSpeed);
        yield return Wait.Seconds(menuFadeTime * 0.5f);
        inactiveMenu?.SetActive(false);
        activeMenu?.SetActive(true);
        callbackAfterTransition?.Invoke();
        yield return Wait.Seconds(menuFadeTime * 0.5f);
        screenFader?.BeginFade(-1, menuFadeSpeed);
    }

    // ---------------------------------------------------------------- operations

    public void mainMenuToLevelSelect() => StartRoutine(menuTransition(startMenu, levelSelectMenu, updateUILevelSelectMenu));

    public void levelSelectToMainMenu() => StartRoutine(menuTransition(levelSelectMenu, startMenu, null));

    /// <summary>Opens the settings pop-up at once; for a control of the scene to call.</summary>
    public void mainMenuToSettings() => settingsMenu?.SetActive(true);

    /// <summary>Closes the settings pop-up at once; for a control of the scene to call.</summary>
    public void callbackDisableSettingPopup() => settingsMenu?.SetActive(false);

    /// <summary>Back to the main menu, without its intro, running <paramref name="callback"/> once it has loaded.
    /// The callback is kept even when the change is refused: it then runs after the change under way.</summary>
    public void startMainMenuLevel(CallbackAfterTransition? callback)
    {
        IntroManager.playIntro = false;
        StartRoutine(sceneTransition((int)Scenes.MainMenu));
        callbackAfterSceneTransition = callback;
    }

    public void startEgyptLevel() => StartRoutine(sceneTransition((int)Scenes.EgyptLevel));
    public void startJapanLevel() => StartRoutine(sceneTransition((int)Scenes.JapanLevel));
    public void startFranceLevel() => StartRoutine(sceneTransition((int)Scenes.FranceLevel));
    public void startItalyLevel() => StartRoutine(sceneTransition((int)Scenes.ItalyLevel));
    public void startBritainLevel() => StartRoutine(sceneTransition((int)Scenes.BritainLevel));

    /// <summary>Refreshes the level select screen: gives the five level buttons their start actions again, then
    /// lets the <see cref="LevelLocker"/> on the level scripts object work out each entry, which takes the start
    /// action away again from a level that is still closed.</summary>
    public void updateUILevelSelectMenu()
    {
        var locker = Runtime.FindWithTag(LevelScriptsTag)?.GetComponent<LevelLocker>();
        egyptLevelButton?.OnClick.AddListener(startEgyptLevel);
        japanLevelButton?.OnClick.AddListener(startJapanLevel);
        franceLevelButton?.OnClick.AddListener(startFranceLevel);
        italyLevelButton?.OnClick.AddListener(startItalyLevel);
        britainLevelButton?.OnClick.AddListener(startBritainLevel);
        locker?.updateUILevelComponents();
    }

    // ---------------------------------------------------------------- scene loaded

    private void HandleSceneLoaded(int sceneIndex)
    {
        // A back-key count belongs to one stay on the menu: whatever was pressed before a trip into a level (or
        // a countdown still running from then) must not make the first Escape on the next stay quit.
        if (_exitCountdown is RoutineHandle countdown) StopRoutine(countdown);
        _exitCountdown = null;
        androidBackButtonClickCount = 0;

        StartRoutine(AudioManager.fadeOutVolume(sceneFadeTime));
        if (sceneIndex != (int)Scenes.LoadScene) screenFader?.BeginFade(-1, sceneFadeSpeed);

        if (sceneIndex == (int)Scenes.MainMenu) wireMainMenu();
        else if (sceneIndex >= (int)Scenes.EgyptLevel && sceneIndex != (int)Scenes.Editor)
        {
            AudioManager.playLevelBGMusic(EditorScene.MusicScene(sceneIndex));
            wireLevel();
        }

        var callback = callbackAfterSceneTransition;
        // Cleared before the call, so a callback that stores another one for the next load keeps it.
        callbackAfterSceneTransition = null;
        callback?.Invoke();
    }

    private void wireMainMenu()
    {
        var refs = sceneReferences();
        startMenu = at(refs, 0);
        levelSelectMenu = at(refs, 1);
        settingsMenu = at(refs, 2);
        creditsMenu = at(refs, 3);
        playButton = button(refs, 4);
        likeButton = button(refs, 5);
        achievementsButton = button(refs, 6);
        rateUsButton = button(refs, 7);
        moreGamesButton = button(refs, 8);
        backButtonLevelSelect = button(refs, 9);
        egyptLevelButton = button(refs, 10);
        japanLevelButton = button(refs, 11);
        franceLevelButton = button(refs, 12);
        italyLevelButton = button(refs, 13);
        britainLevelButton = button(refs, 14);
        creditsButton = button(refs, 15);
        backButtonCredits = button(refs, 16);
        exitNotification = at(refs, 17);

        playButton?.OnClick.AddListener(mainMenuToLevelSelect);
        achievementsButton?.OnClick.AddListener(Runtime.System.ShowAchievements);
        backButtonLevelSelect?.OnClick.AddListener(levelSelectToMainMenu);
    }

    private void wireLevel()
    {
        var refs = sceneReferences();
        toMainMenuButton = button(refs, 0);
        levelCompleteButton = button(refs, 1);
        shareButton = button(refs, 2);
        _backToLevelSelect ??= () => startMainMenuLevel(mainMenuToLevelSelect);
        toMainMenuButton?.OnClick.AddListener(_backToLevelSelect);
        levelCompleteButton?.OnClick.AddListener(_backToLevelSelect);
    }

    private GameObject[] sceneReferences() =>
        Runtime.FindWithTag(LevelScriptsTag)?.GetComponent<LevelInfo>()?.levelObjectReferences ?? Array.Empty<GameObject>();

    // A table shorter than the scene flow expects leaves the missing fields empty rather than stopping the load.
    private static GameObject? at(GameObject[] refs, int index) => index < refs.Length ? refs[index] : null;

    private static Button? button(GameObject[] refs, int index) => at(refs, index)?.GetComponent<Button>();
}
