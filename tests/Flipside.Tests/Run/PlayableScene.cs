using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>A playable level scene (square, run controller, controls, tutorial, notices, pause panel) built into a
/// fresh runtime, headless, not yet started: the first frame starts the run. Frames are 1/60 s.</summary>
public sealed class PlayableScene : IDisposable
{
    public const float Frame = 1f / 60;

    /// <summary>A course with nothing on it for a long way: room to try the square's moves while the course runs.
    /// Two empty groups, 120 columns in all, the finish at column 110.</summary>
    public static Course Empty { get; } = Parse("empty",
        "group Empty\n" + new string('.', 60) + "\n" + new string('=', 60) + "\nend\n"
        + "group Still empty\n" + new string('.', 60) + "\n" + new string('=', 50) + "F" + new string('=', 9) + "\nend\n");

    public static Course Parse(string name, string text) =>
        LevelFormat.Parse(text, name).Course ?? throw new InvalidOperationException($"The course {name} does not parse.");

    /// <summary>One drawn group followed by a short group of track that carries the finish (a course needs two
    /// groups); an 'F' in the drawn group's track becomes plain track.</summary>
    public static Course ParseGroup(string name, string groupText) =>
        Parse(name, groupText.Replace('F', '=') + "group Finish\n" + new string('=', 9) + "F\nend\n");

    public PlayableScene(bool tutorialDone = true, Course? course = null, Action<Runtime>? before = null, LevelTheme? theme = null)
    {
        GameState.Reset();
        Runtime = new Runtime();
        if (tutorialDone) Runtime.Preferences.SetInt(TutorialManager.TutorialPreference, 1);
        before?.Invoke(Runtime);
        Runtime.Batch(() => Objects = LevelScene.Build(Runtime, course ?? TestCourseScene.Course, theme ?? LevelTheme.Egypt, playable: true));
    }

    public Runtime Runtime { get; }
    public LevelSceneObjects Objects { get; private set; } = null!;
    public LevelRunObjects Run => Objects.Run!;
    public Player Player => Run.Player;
    public LevelControl Control => Run.Control;
    public Rigidbody2D Body => Player.GameObject.GetRequiredComponent<Rigidbody2D>();

    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(Frame);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 60));

    /// <summary>Runs frames until <paramref name="until"/> holds, at most <paramref name="limit"/>; the frames run.</summary>
    public int FramesUntil(Func<bool> until, int limit = 3000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (until()) return i;
            Runtime.Frame(Frame);
        }
        throw new Xunit.Sdk.XunitException($"Not reached in {limit} frames.");
    }

    public void Key(Key key, bool held) => Runtime.Input.SetKey(key, held);

    public void Tap(Key key)
    {
        Runtime.Input.TapKey(key);
        Runtime.Frame(Frame);
    }

    public int Count(string logLine) => Runtime.Log.Lines.Count(l => l.Contains(logLine));

    /// <summary>Holds the square still where it is put, out of gravity's reach.</summary>
    public void Pin(float y)
    {
        Body.GravityScale = 0;
        Body.Velocity = Vector2.Zero;
        var p = Player.Transform.Position;
        Player.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GameState.Reset();
    }
}

/// <summary>Counts, in every physics step after the square's own, whether the square could have jumped in it: the
/// pointer held in the jump area and a surface under it, read as the square read them.</summary>
public sealed class JumpProbe : Component
{
    public Player? player;
    public int qualifying;
    public int fromSquare;

    protected internal override void FixedUpdate()
    {
        var input = Runtime.Input;
        if (player == null || !input.PointerHeld || !player.jumpDetector!.ContainsScreenPoint(input.PointerPosition)) return;
        if (!LevelControl.gameRunning && !TutorialManager.tutorialActive) return;
        bool ground = player.isTouchingGround(), square = player.isTouchingSquare();
        if (ground || square) qualifying++;
        if (square && !ground) fromSquare++;
    }
}
