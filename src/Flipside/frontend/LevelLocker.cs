using System.Globalization;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// One entry of the level select panel: the level's button, its best percentage and collectibles, the lock over a
/// closed level, the pop-up that tells what a closed level needs, and the info button with its statistics pop-up.
///
/// <para>The entry keeps no state between refreshes: each one works it out from the statistics. Open (Egypt
/// always, the others once unlocked): the start action the flow controller adds stays on the button. Closed with
/// the level before it short of <see cref="collectiblesToUnlockLevel"/>: a tap shows the locked pop-up with the
/// lock sound. Closed with enough: the lock and the button play "Unlockable" and a tap asks for a rewarded ad,
/// whose reward unlocks the level.</para>
///
/// <para>Every field but the two trigger ids comes with the scene. <see cref="levelButton"/> must be the flow
/// controller's button for the same level, or a closed level would still start; the lock's object and the
/// button's object each carry an <see cref="Animator"/> with the triggers "Unlockable" and "Unlock".</para>
/// </summary>
public sealed class UILevel
{
    public string levelName = "";
    public Button? levelButton;
    public Image? levelLock;
    public Text? levelPercentageText;
    public Text? collectiblesText;
    public int collectiblesToUnlockLevel;
    public GameObject? lockedLevelPopup;
    public Text? lockedLevelPopupText;
    public Button? infoButton;
    public GameObject? infoStatsPopup;
    public Text? infoStatsPopupText;
    /// <summary>Starts the level in practice; shown on open levels only.</summary>
    public Button? practiceButton;
    /// <summary>"Watch best run": shown when the level has a best run on its course as it is now.</summary>
    public Button? watchButton;
    public int unlockabaleAnimHash = Animator.StringToHash("Unlockable");
    public int unlockAnimHash = Animator.StringToHash("Unlock");

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private Image? buttonImage => levelButton?.TargetGraphic;
    private Animator? buttonAnimator => levelButton?.GameObject.GetComponent<Animator>();
    private Animator? lockAnimator => levelLock?.GameObject.GetComponent<Animator>();

    public void updateLevelSelectUI()
    {
        int collectibles = GameStats.getCollectibles(levelName);
        float completion = GameStats.getLevelCompletion(levelName);
        bool unlocked = GameStats.getLevelUnlocked(levelName);

        infoButton?.OnClick.AddListener(enableInfoPopup);
        practiceButton?.GameObject.SetActive(unlocked || levelName == GameStats.EgyptLevel);
        watchButton?.GameObject.SetActive((unlocked || levelName == GameStats.EgyptLevel) && BestRun() != null);
        if (levelPercentageText != null) levelPercentageText.Value = Percent(completion);
        if (collectiblesText != null) collectiblesText.Value = collectibles.ToString(Invariant);

        if (unlocked || levelName == GameStats.EgyptLevel) return;

        var button = levelButton!;
        button.OnClick.RemoveAllListeners();
        if (buttonImage is { } image) image.Color = button.DisabledColor;
        levelLock?.GameObject.SetActive(true);

        int previous = GameStats.getPreviousLevelCollectibles(levelName);
        if (previous < collectiblesToUnlockLevel)
        {
            button.OnClick.AddListener(enableLockedPopup);
            button.OnClick.AddListener(playLockSound);
        }
        else
        {
            lockAnimator?.SetTrigger(unlockabaleAnimHash);
            buttonAnimator?.SetTrigger(unlockabaleAnimHash);
            button.OnClick.AddListener(UnlockLevel);
        }
    }

    /// <summary>What the locked pop-up says when a tap on an unlockable level finds no video ready.</summary>
    public const string NoVideoText = "No video is ready; try again in a moment";

    /// <summary>Asks for a rewarded ad; only an earned reward unlocks the level. Without an ad ready the locked
    /// pop-up says so (a tap that does nothing reads as a broken button); the entry stays unlockable, and the next
    /// tap asks again.</summary>
    public void UnlockLevel()
    {
        var ads = AdsManager.Instance;
        if (ads == null || !ads.IsRewardedReady)
        {
            if (lockedLevelPopupText != null) lockedLevelPopupText.Value = NoVideoText;
            lockedLevelPopup?.SetActive(true);
            return;
        }
        ads.ShowRewarded(unlockLevelAnim);
    }

    /// <summary>Completes an unlock: the ad service runs this once the reward is earned.</summary>
    public void unlockLevelAnim()
    {
        lockAnimator?.SetTrigger(unlockAnimHash);
        if (levelButton != null && buttonImage is { } image) image.Color = levelButton.NormalColor;
        buttonAnimator?.SetTrigger(unlockAnimHash);
        levelButton?.OnClick.RemoveAllListeners();
        practiceButton?.GameObject.SetActive(true);
        // In memory now; the file gets it with the next save (a death, a level end or quitting).
        GameStats.unlockLevel(levelName);
        GameManager.current?.updateUILevelSelectMenu();
        AudioManager.playSoundEffect(AudioManager.levelUnlockSFX);
    }

    /// <summary>Starts the level in practice. Refused while a scene change is under way, so the level that
    /// change loads keeps the kind of run it was asked for.</summary>
    public void startPractice()
    {
        var flow = GameManager.current;
        if (flow == null || flow.IsDestroyed || GameManager.changingScene) return;
        if (LevelNames.SceneIndex(levelName) is not int scene) return;
        PracticeRun.active = true;
        flow.StartRoutine(flow.sceneTransition(scene));
    }

    private RunTape? BestRun() => RunRecorder.CourseHashes.TryGetValue(levelName, out var course)
        ? RunRecorder.LoadBest(GameStats.dataFolder, levelName, course, GameStats.debugLog)
        : null;

    /// <summary>Plays the level's best run. Refused while a scene change is under way, as practice is.</summary>
    public void watchBestRun()
    {
        var flow = GameManager.current;
        if (flow == null || flow.IsDestroyed || GameManager.changingScene) return;
        RunRecorder.Watch(flow.Runtime, BestRun());
    }

    public void enableLockedPopup()
    {
        if (lockedLevelPopupText != null)
        {
            string need = collectiblesToUnlockLevel.ToString(Invariant);
            lockedLevelPopupText.Value = "Collect " + need + CollectibleOfPreviousLevel(levelName)
                + " to unlock this level!\n\n<color=#F1D6B2FF>"
                + GameStats.getPreviousLevelCollectibles(levelName).ToString(Invariant) + " / " + need + "</color>";
        }
        lockedLevelPopup?.SetActive(true);
    }

    /// <summary>Four lines, attempts, jumps, teleports and best percentage; the pop-up's own picture labels them.</summary>
    public void enableInfoPopup()
    {
        if (infoStatsPopupText != null)
        {
            infoStatsPopupText.Value = GameStats.getAttempts(levelName).ToString(Invariant) + "\n"
                + GameStats.getJumps(levelName).ToString(Invariant) + "\n"
                + GameStats.getTeleports(levelName).ToString(Invariant) + "\n"
                + Percent(GameStats.getLevelCompletion(levelName));
        }
        infoStatsPopup?.SetActive(true);
    }

    private static void playLockSound() => AudioManager.playSoundEffect(AudioManager.levelLockSFX);

    // The completion is already a whole number (rounded half to even by the statistics).
    private static string Percent(float completion) => completion.ToString("0", Invariant) + " %";

    /// <summary>The collectible of the level before <paramref name="levelName"/>, quoted with a space each side.</summary>
    public static string CollectibleOfPreviousLevel(string levelName) => levelName switch
    {
        GameStats.JapanLevel => " \"Egyptian Cats\" ",
        GameStats.FranceLevel => " \"Japanese Dolls\" ",
        GameStats.ItalyLevel => " \"French Fragrances\" ",
        GameStats.BritainLevel => " \"Venetian Masks\" ",
        _ => "",
    };
}

/// <summary>The five entries of the level select panel, on the main menu's level scripts object (beside its
/// <see cref="LevelInfo"/>). The flow controller refreshes them each time the panel opens and after an unlock.</summary>
public sealed class LevelLocker : Component
{
    // The main menu is where every run ends: the next level starts as a normal run unless its practice button says.
    // An own course's run is over too: the next load of a level's scene is the level's own course.
    protected internal override void Awake()
    {
        PracticeRun.active = false;
        MyLevelRun.End(Runtime.Log);
    }

    /// <summary>The My levels page: a run of an own course comes back to it rather than to the cards.</summary>
    public UIMyLevels? myLevels;

    // The editor leaves to the bare menu; opened from My levels, it comes back there.
    protected internal override void Start()
    {
        if (!UIMyLevels.returnFromEditor || myLevels == null) return;
        UIMyLevels.returnFromEditor = false;
        myLevels.openAtOnce();
    }

    public UILevel egypt = new() { levelName = GameStats.EgyptLevel };
    public UILevel japan = new() { levelName = GameStats.JapanLevel };
    public UILevel france = new() { levelName = GameStats.FranceLevel };
    public UILevel italy = new() { levelName = GameStats.ItalyLevel };
    public UILevel britain = new() { levelName = GameStats.BritainLevel };

    public void updateUILevelComponents()
    {
        egypt.updateLevelSelectUI();
        japan.updateLevelSelectUI();
        france.updateLevelSelectUI();
        italy.updateLevelSelectUI();
        britain.updateLevelSelectUI();
        if (MyLevelRun.returnToMyLevels && myLevels != null)
        {
            MyLevelRun.returnToMyLevels = false;
            myLevels.openAtOnce();
        }
    }
}

/// <summary>Shows a button's caption while the button has the focus ring or the pointer is over it.</summary>
public sealed class UIButtonCaption : Component
{
    public Button? button;
    public GameObject? caption;

    protected internal override void LateUpdate()
    {
        if (button == null || caption == null) return;
        var input = Runtime.Input;
        var rect = button.GameObject.GetComponent<RectTransform>();
        bool over = input.PointerInside && rect != null && rect.ContainsScreenPoint(input.PointerPosition);
        bool show = over || Runtime.Focus.RingVisible && Runtime.Focus.Focused == button;
        if (caption.ActiveSelf != show) caption.SetActive(show);
    }
}
