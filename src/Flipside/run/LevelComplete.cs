using System.Globalization;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The end of a level: stores and saves the run, opens the level-complete pop-up and counts the run's
/// collectibles over from the HUD into the level's total.
/// </summary>
public class LevelComplete : Component
{
    /// <summary>Seconds between two steps of the collectible tally.</summary>
    public const float TallyStepSeconds = 0.075f;

    public GameObject? levelCompletePopup;
    public Text? levelAttempts;
    public Text? collectiblesCountText;
    public Text? collectiblesCollectedPopupText;
    public Text? totalCollectiblesText;
    /// <summary>The HUD counter's widgets, put away once the tally has emptied them into the card.</summary>
    public GameObject[] collectiblesCounter = Array.Empty<GameObject>();

    /// <summary>The level-complete sequence. The run controller clears the run flag and starts it on its own
    /// object, so that a pause can stop it there.</summary>
    public IEnumerator<Wait> completeLevel()
    {
        string level = LevelControl.currentLevel;
        // Read before this run is added, so the tally can count up from it.
        int previous = GameStats.getCollectibles(level);
        AudioManager.stopLevelBGMusic(Runtime.Scenes.ActiveIndex);
        yield return Wait.Seconds(0.1f);
        AudioManager.playSoundEffect(AudioManager.levelCompleteSFX);

        // Practice stores nothing: the total stays as it is, and the run's count shows beside it untallied.
        bool practice = PracticeRun.active;
        if (!practice)
        {
            GameStats.increaseLevelCompletion();
            GameStats.increaseCollectibles(CollectablePickup.totalCollected);
            GameStats.saveInBackground(Runtime);
        }

        totalCollectiblesText!.Value = Number(previous);
        levelAttempts!.Value = Number(GameStats.getAttempts(level));
        levelCompletePopup!.SetActive(true);
        if (practice)
        {
            collectiblesCollectedPopupText!.Value = Number(CollectablePickup.totalCollected);
            yield break;
        }

        // The first step shows in the frame the pop-up opens.
        int count = 1;
        for (int remaining = CollectablePickup.totalCollected - 1; remaining >= 0; remaining--)
        {
            collectiblesCountText!.Value = Number(remaining);
            collectiblesCollectedPopupText!.Value = Number(count);
            totalCollectiblesText.Value = Number(previous + count);
            count++;
            yield return Wait.Seconds(TallyStepSeconds);
        }
        CollectablePickup.totalCollected = 0;
        // Left up, the emptied counter would read 0 beside the card's count of the same run.
        for (int i = 0; i < collectiblesCounter.Length; i++) collectiblesCounter[i].SetActive(false);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The scene's table of object references, read by index by the scene flow. In a level scene: 0 the
/// button back to the menu, 1 the level-complete button, 2 the share button.</summary>
public class LevelInfo : Component
{
    public GameObject[] levelObjectReferences = Array.Empty<GameObject>();
}

/// <summary>
/// The level-complete pop-up's share button: copies one line about the run, with its real figures, to the
/// clipboard ("I finished Egypt in Flipside: 3 attempts, 21 of 24 cats") and says so for a moment.
/// </summary>
public sealed class UIShareRun : Component
{
    public const float NoticeSeconds = 1.5f;

    public LevelComplete? levelComplete;
    public GameObject? copiedNotice;
    public Text? copiedNoticeText;
    /// <summary>The place, as the line names it ("Egypt").</summary>
    public string place = "";
    /// <summary>What the place's collectibles are called, in the plural ("cats").</summary>
    public string collectibleName = "";

    private int courseCollectibles;
    private RoutineHandle hide;

    // Counted before the course takes its later groups out of play, while every collectible is still found.
    protected internal override void Awake() => courseCollectibles = Runtime.FindAllWithTag("Collectable").Length;

    /// <summary>The line for the run just completed.</summary>
    public string Line()
    {
        int attempts = GameStats.getAttempts(LevelControl.currentLevel);
        string taken = levelComplete?.collectiblesCollectedPopupText?.Value ?? "0";
        string of = $"{taken} of {courseCollectibles.ToString(System.Globalization.CultureInfo.InvariantCulture)} {collectibleName}";
        // A practice run counts no attempts: the stored count belongs to the normal runs, not to this one.
        if (PracticeRun.active) return $"I finished {place} in practice in Flipside: {of}";
        string tries = attempts == 1 ? "1 attempt" : $"{attempts.ToString(System.Globalization.CultureInfo.InvariantCulture)} attempts";
        return $"I finished {place} in Flipside: {tries}, {of}";
    }

    public void share()
    {
        bool copied = Runtime.System.CopyToClipboard(Line());
        if (copiedNoticeText != null) copiedNoticeText.Value = copied ? "Copied" : "Could not copy";
        if (copiedNotice == null) return;
        copiedNotice.SetActive(true);
        StopRoutine(hide);
        hide = Invoke(() => copiedNotice.SetActive(false), NoticeSeconds);
    }
}
