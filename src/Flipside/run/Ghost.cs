using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The level's best run beside the square: a pale see-through square on the best run's own path, with its jumps,
/// turns and flips, kept to the time the current attempt has run (so a pause or a practice checkpoint keeps them
/// level). It is only a picture: no body, no collider, nothing it passes is touched, taken or killed. The
/// "GhostRun" preference turns it off (on by default); a replay has none.
/// </summary>
public sealed class Ghost : Component
{
    public const string PreferenceKey = "GhostRun";

    /// <summary>The ghost's own look: no face, the colour of neither side of the square, mostly see-through.</summary>
    public static readonly Color Tint = Color.Hex("#DDF3FF").WithAlpha(0.45f);

    public static readonly Sprite Look = Painter.RoundedRectSprite("ghost", PlayerArt.Size, PlayerArt.Size, 0.16f, LevelArt.PixelsPerUnit,
        ShapeStyle.Solid(Color.White).WithOutline(Color.White.WithAlpha(0.9f), 4));

    public RunRecorder? recorder;
    public Player? player;

    private SpriteRenderer? look;
    private RunTape? run;
    private float[] clock = Array.Empty<float>();
    private int at;

    /// <summary>Whether the ghost is wanted: the preference, on unless set to 0.</summary>
    public static bool Wanted(Preferences prefs) => prefs.GetInt(PreferenceKey, 1) != 0;

    /// <summary>The tape frame the ghost shows, or -1 when it shows nothing.</summary>
    public int Frame { get; private set; } = -1;

    protected internal override void Awake()
    {
        look = GameObject.GetComponent<SpriteRenderer>();
        if (look != null) look.Enabled = false;
    }

    /// <summary>Follows <paramref name="best"/> from the next attempt on (null: none).</summary>
    public void Show(RunTape? best)
    {
        if (ReplayRun.active || !Wanted(Runtime.Preferences)) best = null;
        run = best;
        if (best == null)
        {
            clock = Array.Empty<float>();
            Frame = -1;
            if (look != null) look.Enabled = false;
            return;
        }
        // The run's own clock at each frame, added up as the recorder adds up the live one, so that a replay of the
        // same frames finds the same frame here.
        clock = new float[best.Frames];
        float t = 0;
        for (int i = 0; i < best.Frames; i++)
        {
            if (!best.Held[i]) t += best.FrameTime[i];
            clock[i] = t;
        }
        at = 0;
    }

    protected internal override void LateUpdate()
    {
        if (look == null) return;
        var r = run;
        if (r == null || recorder == null || recorder.AttemptFrames == 0 || player == null)
        {
            look.Enabled = false;
            Frame = -1;
            return;
        }
        float now = recorder.RunningSeconds;
        // The clock only moves forward within an attempt, but a checkpoint takes it back.
        if (at >= clock.Length || clock[at] > now) at = 0;
        while (at + 1 < clock.Length && clock[at + 1] <= now) at++;
        // Until the live run has used up the ghost's first frame, the ghost stands at its first place.
        int i = at;
        Frame = i;
        bool past = i == clock.Length - 1 && now > clock[i] && (r.Completed || r.Gone[i]);
        if (r.Gone[i] || past)
        {
            look.Enabled = false;
            return;
        }
        look.Enabled = true;
        var home = player.initialPosition;
        Transform.Position = new Vector3(home.X, r.Y[i], home.Z);
        Transform.Rotation = Angles.FromZDegrees(r.Angle[i]);
        look.FlipY = r.Under[i];
    }

    /// <summary>Makes the ghost for a level's square; it shows once it is given a run.</summary>
    public static Ghost Build(Runtime rt, Player player, RunRecorder recorder)
    {
        var go = rt.Create("Ghost");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Look;
        sr.Color = Tint;
        // Under the square, so the square the player steers is always the one on top.
        sr.SortingOrder = PlayerArt.SortingOrder - 1;
        var ghost = go.AddComponent<Ghost>();
        ghost.player = player;
        ghost.recorder = recorder;
        recorder.ghost = ghost;
        return ghost;
    }
}
