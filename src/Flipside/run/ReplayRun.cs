using Flipside.Platform;

namespace Flipside;

/// <summary>
/// A recorded run played again in its level: the tape's frames, frame times and pointer drive the square, the
/// viewer's keys and pointer do not, and the HUD says "Replay". Nothing it does is kept: the statistics are put
/// back as they were when it ends (and saved as they were should the game quit during it), no ad is asked for and
/// no new best is announced. Escape, the gamepad's B or the pause key leaves it.
/// </summary>
public static class ReplayRun
{
    /// <summary>The tape being played, or null.</summary>
    public static RunTape? tape;

    /// <summary>Started from the command line: the game quits when the replay ends, instead of going back to level select.</summary>
    public static bool quitAtEnd;

    public static bool active => tape != null;

    private static StatsData? statsBefore;

    public const string HudLabel = "Replay";

    /// <summary>Plays <paramref name="run"/> in the next load of its level.</summary>
    public static void Begin(RunTape run, bool quitWhenDone)
    {
        tape = run;
        quitAtEnd = quitWhenDone;
        statsBefore = null;
    }

    /// <summary>The statistics' call before any change while a replay plays: the values to put back.</summary>
    internal static void BeforeStatsChange()
    {
        if (active) statsBefore ??= GameStats.toRecord();
    }

    /// <summary>The statistics as they were before the replay, for a save made while it plays; null when it changed nothing.</summary>
    internal static StatsData? StatsBefore => statsBefore;

    /// <summary>Ends the replay: the statistics go back to what they were before it.</summary>
    public static void End()
    {
        if (statsBefore != null) GameStats.fromRecord(statsBefore);
        statsBefore = null;
        tape = null;
        quitAtEnd = false;
    }

    /// <summary>Leaves the replay: back to level select through the flow controller, or out of the game.</summary>
    public static void Leave(Runtime rt)
    {
        var flow = GameManager.current;
        if (!quitAtEnd && flow != null && !flow.IsDestroyed)
        {
            if (!GameManager.changingScene) flow.startMainMenuLevel(flow.mainMenuToLevelSelect);
        }
        else rt.Quit();
    }

    internal static void resetClassWideState()
    {
        tape = null;
        quitAtEnd = false;
        statsBefore = null;
    }
}

/// <summary>Feeds a level's square the tape of <see cref="ReplayRun"/>: each frame its time, its pointer and its
/// pauses, starting where the recorded attempt started within its frame.</summary>
public sealed class ReplayDriver : Component
{
    public LevelControl? control;
    public RectTransform? jumpArea;
    public RectTransform? teleportArea;

    private RunTape? tape;
    private int sceneFrame = -1;
    private bool holding;
    private Action? onFrame;
    private Runtime? subscribed;

    /// <summary>The tape frame being played this frame (negative before the attempt has begun).</summary>
    public int TapeFrame => tape == null ? -1 : sceneFrame - (tape.LateStart ? 1 : 0);

    protected internal override void Awake()
    {
        tape = ReplayRun.tape;
        if (tape == null) return;
        onFrame = FrameStarts;
        subscribed = Runtime;
        subscribed.FrameStarting += onFrame;
        // An attempt begun before its first frame's steps began with the scene: that frame is the tape's first.
        if (!tape.LateStart) Runtime.NextFrameTime = tape.FrameTime[0];
    }

    protected internal override void OnDestroy()
    {
        if (subscribed != null && onFrame != null) subscribed.FrameStarting -= onFrame;
        subscribed = null;
        if (tape != null && ReplayRun.tape == tape) ReplayRun.End();
    }

    private void FrameStarts()
    {
        if (tape == null) return;
        sceneFrame++;
        var input = Runtime.Input;
        if (input.BackReleased || input.WasKeyReleased(Key.P) || input.WasKeyReleased(Key.PadStart))
        {
            ReplayRun.Leave(Runtime);
            return;
        }
        int i = TapeFrame;
        if (i == 0) Runtime.Stepper.Restore(tape.StartClock);
        var pointer = i >= 0 && i < tape.Frames ? tape.Pointer[i] : TapePointer.None;
        if (RunRecorder.PointerFor(pointer, jumpArea, teleportArea) is { } at) input.SetPointer(true, at);
        else input.SetPointer(false, input.PointerPosition);
        // A pause taken with a key stopped the run before its frame's steps, as this does.
        if (i >= 0 && i < tape.Frames && tape.Held[i] && !holding && LevelControl.gameRunning)
        {
            holding = true;
            LevelControl.gameRunning = false;
            LevelControl.gamePaused = true;
        }
    }

    protected internal override void LateUpdate()
    {
        if (tape == null) return;
        int i = TapeFrame;
        // The resume came after the frame's steps and updates, from the countdown's routine.
        if (holding && i >= 0 && (i >= tape.Frames || !tape.Held[i]))
        {
            holding = false;
            LevelControl.gamePaused = false;
            LevelControl.gameRunning = control?.player is not { dead: true };
        }
        if (i + 1 >= 0 && i + 1 < tape.Frames) Runtime.NextFrameTime = tape.FrameTime[i + 1];
    }
}
