using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The first run of any level holds the course for two highlights (left, then right) while the square can
/// already be steered. The "Tutorial" preference is written only at the very end, so a tutorial cut short
/// shows again in full next time.
/// </summary>
public sealed class TutorialManager : Component
{
    public const string TutorialPreference = "Tutorial";
    public const float HighlightSeconds = 3.5f;

    // Frame times summed in floats fall a hair short of a whole number of seconds.
    private const float HoldTolerance = 1e-4f;

    public GameObject? leftTutorialBG;
    public GameObject? leftTutorialIndicator;
    public GameObject? rightTutorialBG;
    public GameObject? rightTutorialIndicator;

    /// <summary>True while the tutorial routine runs: the player reads input although the run is held.</summary>
    public static bool tutorialActive;

    /// <summary>The level's run controller: while the player has paused, the tutorial's clock stands still.</summary>
    public LevelControl? gameControl;

    protected internal override void Awake()
    {
        gameControl ??= Runtime.FindWithTag("LevelScripts")?.GetComponent<LevelControl>();
    }

    public void startTutorial()
    {
        if (Runtime.Preferences.GetInt(TutorialPreference, 0) == 0) StartRoutine(tutorial());
    }

    public IEnumerator<Wait> tutorial()
    {
        // Set before startTutorial returns: the run controller's wait sees the hold at once.
        LevelControl.gamePaused = true;
        tutorialActive = true;
        yield return Wait.EndOfFrame;

        Show(leftTutorialBG, leftTutorialIndicator, true);
        for (float left = HighlightSeconds; left > HoldTolerance;)
        {
            yield return Wait.EndOfFrame;
            if (!PausedByPlayer) left -= Runtime.Time.DeltaTime;
        }

        Show(leftTutorialBG, leftTutorialIndicator, false);
        Show(rightTutorialBG, rightTutorialIndicator, true);
        for (float left = HighlightSeconds; left > HoldTolerance;)
        {
            yield return Wait.EndOfFrame;
            if (!PausedByPlayer) left -= Runtime.Time.DeltaTime;
        }

        Show(rightTutorialBG, rightTutorialIndicator, false);
        Runtime.Preferences.SetInt(TutorialPreference, 1);
        LevelControl.gamePaused = false;
        tutorialActive = false;
    }

    // A pause during the tutorial holds it where it is, so the resume comes back to the same highlight and the
    // tutorial, not the pause, decides when the first attempt starts.
    private bool PausedByPlayer => gameControl != null && gameControl.PausedByPlayer;

    private static void Show(GameObject? highlight, GameObject? indicator, bool on)
    {
        highlight?.SetActive(on);
        indicator?.SetActive(on);
    }
}
