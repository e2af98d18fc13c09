using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Runs a level: prepares the scene, starts each attempt, pauses and resumes, restarts after a death and ends
/// the level at the finish. The three class-wide flags are what everything else in the run reads each frame.
///
/// <para>The run never touches the time scale: a pause only clears <see cref="gameRunning"/> and sets
/// <see cref="gamePaused"/>, and whatever moves tests them. Every operation starts its routine on this
/// component, so that a pause, which stops every routine here, can cancel any of them.</para>
/// </summary>
public class LevelControl : Component
{
    public const string CountdownStartText = "3";

    public Player? player;
    public TutorialManager? tutorialManager;
    public LevelManager? level;
    public LevelPercentage? levelPercentage;
    public LevelComplete? levelComplete;
    /// <summary>The practice side of the run; it keeps checkpoints only while <see cref="PracticeRun.active"/>.</summary>
    public PracticeRun? practice;
    /// <summary>Keeps each attempt's input for the level's best run and the ghost.</summary>
    public RunRecorder? recorder;

    /// <summary>Level name of the level being played: the key of every statistics call made during it.</summary>
    public static string currentLevel = "";

    /// <summary>An attempt is in play: the course scrolls and input is read.</summary>
    public static bool gameRunning;

    /// <summary>The run is held, by the pause operation or by the tutorial.</summary>
    public static bool gamePaused;

    /// <summary>The resume countdown's display, shown only while it counts.</summary>
    public Text? resumeCountdownText;

    /// <summary>Background images fitted to the screen; the first is stretched to fill it.</summary>
    public GameObject[] scaleBackgroundImages = Array.Empty<GameObject>();

    private UIAttempts? levelAttempts;
    private GameObject[] collectibles = Array.Empty<GameObject>();

    // An attempt that has not begun yet (held by the tutorial) when a pause cancels its routine; the resume takes
    // it up again, so the attempt is still counted and the course still starts.
    private bool attemptPending;
    private bool attemptPendingAtPause;

    /// <summary>True from a pause until the resume that ends it (its countdown included). The tutorial holds its
    /// timers and the pause panel shows while it is set; the tutorial's own hold of the run does not set it.</summary>
    public bool PausedByPlayer { get; private set; }

    /// <summary>True once the square has reached the finish: the run is over, and a pause is refused so that
    /// nothing can stop the completion from being stored.</summary>
    public bool RunEnded { get; private set; }

    protected internal override void Awake()
    {
        currentLevel = level!.Name;
        collectibles = Runtime.FindAllWithTag("Collectable");
        levelAttempts = Runtime.FindWithTag("UIAttempts")?.GetComponent<UIAttempts>();

        var cam = Runtime.MainCamera!;
        int w = LogicalScreen.Width, h = LogicalScreen.Height;
        PlaceAt("ObstacleAnimatorDisable", cam, w / 25, h / 2);
        PlaceAt("ObstacleAnimatorEnable", cam, w, h / 2);

        // The backdrop reaches past every edge by as far as the death shake moves the camera, so the shake never
        // shows the unpainted screen behind it.
        float visibleHeight = 2 * cam.OrthographicSize + 2 * ShakeRoom;
        float visibleWidth = 2 * cam.OrthographicSize / h * w + 2 * ShakeRoom;
        for (int i = 0; i < scaleBackgroundImages.Length; i++)
        {
            var image = scaleBackgroundImages[i];
            var size = image.GetRequiredComponent<SpriteRenderer>().Bounds.Size;
            image.Transform.LocalScale = i == 0
                ? new Vector3(visibleWidth / size.X, visibleHeight / size.Y, 0)
                : new Vector3(visibleWidth / size.X, visibleWidth / size.X, 0);
        }
    }

    /// <summary>How far past the view's edges the backdrop reaches, world units.</summary>
    public const float ShakeRoom = DeathShake.Amplitude + 0.05f;

    private void PlaceAt(string tag, Camera cam, int x, int y)
    {
        var go = Runtime.FindWithTag(tag);
        if (go != null) go.Transform.Position = cam.ScreenToWorld(new Vector3(x, y, 0));
    }

    protected internal override void Start()
    {
        gameRunning = false;
        gamePaused = false;
        // A recorded restart began its attempt after its frame's steps: the replay begins it there too, a frame on.
        if (ReplayRun.tape is { LateStart: true } replay) StartRoutine(StartLate(replay.Start));
        else StartRoutine(StartGame());
    }

    // As the recorded attempt began: a restart after the frame's steps, or the end of the first run's tutorial at the
    // frame's very end.
    private IEnumerator<Wait> StartLate(TapeStart start)
    {
        if (start == TapeStart.After)
        {
            yield return Wait.EndOfFrame;
            StartRoutine(StartGame());
            yield break;
        }
        yield return Wait.NextFrame;
        StartRoutine(RestartGame());
    }

    public void start() => StartRoutine(StartGame());

    /// <summary>Pauses the run; refused once the level is complete, because the pause stops every routine here and
    /// the completion, which stores the run, is one of them.</summary>
    public void pause()
    {
        if (RunEnded) return;
        StartRoutine(PauseGame());
    }

    public void resume(bool countdown) => StartRoutine(ResumeGame(countdown));
    public void restart() => StartRoutine(RestartGame());

    /// <summary>After a death in practice: back to the last checkpoint, or to the start when there is none.</summary>
    public void returnToCheckpoint()
    {
        if (practice != null && practice.HasCheckpoint) StartRoutine(ReturnToCheckpoint());
        else restart();
    }

    public void end()
    {
        RunEnded = true;
        StartRoutine(EndGame());
    }

    public IEnumerator<Wait> StartGame() => BeginAttempt(askTutorial: true);

    private IEnumerator<Wait> BeginAttempt(bool askTutorial)
    {
        attemptPending = true;
        if (askTutorial && !ReplayRun.active) tutorialManager?.startTutorial();
        while (gamePaused) yield return Wait.EndOfFrame;
        attemptPending = false;

        Runtime.Log.Info("Starting the game.");
        GameStats.increaseAttempts();
        CollectablePickup.totalCollected = 0;
        UICollectableCount.updateUI();
        practice?.forgetCheckpoints();
        // The attempt number and the unlock news are the statistics' own: practice has neither.
        if (!PracticeRun.active && !ReplayRun.active) levelAttempts?.showCurrentAttempt();
        gameRunning = true;
        recorder?.AttemptBegan();

        if (!PracticeRun.active && !ReplayRun.active && !MyLevelRun.active && !GameStats.getNextLevelUnlocked(currentLevel)
            && GameStats.getCollectibles(currentLevel) >= GameStats.getLevelUnlockRequiremenets(currentLevel))
        {
            yield return Wait.Seconds(1.5f);
            UINotificationLevelUnlock.showLevelUnlockNotification();
        }
        yield return Wait.EndOfFrame;
    }

    public IEnumerator<Wait> PauseGame()
    {
        // This routine is one of them: it is stopped too, but the step it is in still runs to its wait, so the
        // rest of the pause happens in this frame.
        StopAllRoutines();
        // Only the first pause of a row can find the attempt waiting: a second one finds its routine gone.
        if (!PausedByPlayer) attemptPendingAtPause = attemptPending;
        attemptPending = false;
        PausedByPlayer = true;
        if (resumeCountdownText != null && resumeCountdownText.GameObject.ActiveSelf)
        {
            resumeCountdownText.GameObject.SetActive(false);
            resumeCountdownText.Value = CountdownStartText;
        }
        Runtime.Log.Info("Pausing the game.");
        gameRunning = false;
        gamePaused = true;
        yield return Wait.EndOfFrame;
    }

    public IEnumerator<Wait> ResumeGame(bool countdown)
    {
        if (countdown && !gameRunning)
        {
            resumeCountdownText?.GameObject.SetActive(true);
            yield return Wait.Seconds(2f);
        }
        Runtime.Log.Info("Resuming the game.");
        bool wasPausedByPlayer = PausedByPlayer;
        PausedByPlayer = false;
        if (wasPausedByPlayer && attemptPendingAtPause)
        {
            // The pause came before the attempt began: carry on where it waited, without asking for the
            // tutorial again (it is still running, or it has just ended).
            attemptPendingAtPause = false;
            gamePaused = TutorialManager.tutorialActive;
            StartRoutine(BeginAttempt(askTutorial: false));
        }
        else
        {
            // A dead square stays dead: its death routine, held by the pause, goes on to the restart, which sets
            // the run going again.
            gameRunning = player == null || !player.dead;
            gamePaused = false;
        }
        yield return Wait.EndOfFrame;
    }

    public IEnumerator<Wait> RestartGame()
    {
        Runtime.Log.Info("Restarting the game.");
        gamePaused = false;
        player!.resetPlayer();
        level!.resetLevel();
        levelPercentage!.resetLevelPercentage();
        for (int i = 0; i < collectibles.Length; i++)
            collectibles[i].GetComponent<CollectablePickup>()?.resetCollectable();
        StartRoutine(StartGame());
        yield return Wait.EndOfFrame;
    }

    private IEnumerator<Wait> ReturnToCheckpoint()
    {
        gamePaused = false;
        practice!.restore();
        gameRunning = true;
        yield return Wait.EndOfFrame;
    }

    public IEnumerator<Wait> EndGame()
    {
        gameRunning = false;
        StartRoutine(levelComplete!.completeLevel());
        yield return Wait.EndOfFrame;
    }
}

/// <summary>Hides the resume countdown when its animation ends.</summary>
public sealed class UICountdownResumeGame : Component
{
    public void finishCountdown() => GameObject.SetActive(false);
}
