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

    /// <summary>How long a replay started from the command line shows the completed level before the game quits.</summary>
    public const float ReplayEndSeconds = 2.5f;

    public GameObject? levelCompletePopup;
    public Text? levelAttempts;
    public Text? collectiblesCountText;
    public Text? collectiblesCollectedPopupText;
    public Text? totalCollectiblesText;
    /// <summary>The HUD counter's widgets, put away once the tally has emptied them into the card.</summary>
    public GameObject[] collectiblesCounter = Array.Empty<GameObject>();

    /// <summary>The collectibles taken in the completed run, known from the moment it ends: the card counts up to
    /// it step by step, and whatever reads the card's number meanwhile sees a part of it.</summary>
    public int runCollectibles { get; private set; }

    /// <summary>The level-complete sequence. The run controller clears the run flag and starts it on its own
    /// object, so that a pause can stop it there.</summary>
    public IEnumerator<Wait> completeLevel()
    {
        string level = LevelControl.currentLevel;
        runCollectibles = CollectablePickup.totalCollected;
        // Read before this run is added, so the tally can count up from it.
        int previous = MyLevelRun.active ? 0 : GameStats.getCollectibles(level);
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
        levelAttempts!.Value = Number(MyLevelRun.AttemptsShown(level));
        levelCompletePopup!.SetActive(true);
        // From the command line the replay is over once it has shown its end.
        if (ReplayRun.active && ReplayRun.quitAtEnd) Invoke(() => ReplayRun.Leave(Runtime), ReplayEndSeconds);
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
        int attempts = MyLevelRun.AttemptsShown(LevelControl.currentLevel);
        // The run's own count, not the card's, which may still be counting up to it.
        string taken = (levelComplete?.runCollectibles ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string of = $"{taken} of {courseCollectibles.ToString(System.Globalization.CultureInfo.InvariantCulture)} {collectibleName}";
        // A practice run counts no attempts: the stored count belongs to the normal runs, not to this one.
        if (PracticeRun.active) return $"I finished {place} in practice in Flipside: {of}";
        string tries = attempts == 1 ? "1 attempt" : $"{attempts.ToString(System.Globalization.CultureInfo.InvariantCulture)} attempts";
        if (MyLevelRun.playing is { } own) return $"I finished my course \"{own.Name}\" in Flipside: {tries}, {of}";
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

/// <summary>The level-complete card's "Save run": the run just completed as a file to send, and a moment's notice of
/// where it went. "Watch best run" is shown only when there is a best run to watch.</summary>
public sealed class UIRunFile : Component
{
    public const float NoticeSeconds = 3f;

    public RunRecorder? recorder;
    public Text? savedNotice;
    private RoutineHandle hide;

    public void save()
    {
        if (recorder == null || savedNotice == null) return;
        var path = recorder.saveRun(out var problem);
        savedNotice.Value = path != null ? $"Saved as {path}" : $"Not saved: {problem}";
        var box = savedNotice.Transform.Parent!.GameObject;
        box.SetActive(true);
        StopRoutine(hide);
        hide = Invoke(() => box.SetActive(false), NoticeSeconds);
    }
}
