using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The square's look and its scene object. Warm on the top side, cool on the bottom side, with the same face on
/// both, so a teleport reads at a glance. The face looks ahead, toward the course coming in. Painted at the camera's
/// pixels per unit; pixel coordinates are the painter's (origin top-left, y down).
/// </summary>
public static class PlayerArt
{
    /// <summary>The square's gravity scale on the top side. With the world's 9.81 and the jump speed of 24.5, stepped
    /// at 50 Hz, a jump from the track rises 2.32 units and lasts 0.38 s (a held bounce takes off half a unit higher):
    /// a stack of two blocks can be jumped onto and one of three not, one spike clears easily and two in a row only
    /// when the jump is left late.</summary>
    public const float GravityScale = 12f;

    /// <summary>The square's size in world units, collider and picture alike.</summary>
    public const float Size = 1f;

    public const int SortingOrder = 20;

    private const float Ppu = LevelArt.PixelsPerUnit;

    public static readonly Color TopFill = Color.Hex("#FF8A4C"), TopShade = Color.Hex("#E2472F");
    public static readonly Color BottomFill = Color.Hex("#6FD8FF"), BottomShade = Color.Hex("#2F6FE0");
    private static readonly Color Ink = Color.Hex("#0D1226");

    public static readonly Sprite Top = Paint("player top", TopFill, TopShade, eyesOpen: true);
    public static readonly Sprite TopBlink = Paint("player top blink", TopFill, TopShade, eyesOpen: false);
    public static readonly Sprite Bottom = Paint("player bottom", BottomFill, BottomShade, eyesOpen: true);
    public static readonly Sprite BottomBlink = Paint("player bottom blink", BottomFill, BottomShade, eyesOpen: false);

    /// <summary>Shrink and Expand carry the teleport, Dead the burst. Shrink and Expand are reached only from the
    /// resting states, so a teleport that is still finishing cannot pull the square out of its death.</summary>
    public static readonly AnimatorController Controller = MakeController();

    private static Sprite Paint(string name, Color fill, Color shade, bool eyesOpen) =>
        Painter.PaintSprite(name, Size, Size, Ppu, p =>
        {
            float s = p.Target.Width;
            // Outline and body, a soft highlight in the upper left and a shade along the bottom.
            p.RoundedRect(new RectF(1, 1, s - 2, s - 2), 13, ShapeStyle.Gradient(LevelArt.Lighten(fill, 0.12f), shade).WithOutline(Ink, 4.5f));
            p.RoundedRect(new RectF(9, 8, s - 26, 16), 8, Color.White.WithAlpha(0.28f));
            p.RoundedRect(new RectF(8, s - 20, s - 16, 10), 5, Ink.WithAlpha(0.16f));

            // Eyes toward the right, where the course comes from.
            var left = new Vector2(s * 0.5f, s * 0.42f);
            var right = new Vector2(s * 0.76f, s * 0.42f);
            if (eyesOpen)
            {
                foreach (var e in new[] { left, right })
                {
                    p.Ellipse(e, new Vector2(9.5f, 12.5f), ShapeStyle.Solid(Color.White).WithOutline(Ink, 2.5f));
                    p.Circle(e + new Vector2(3.2f, 1.5f), 5.2f, Ink);
                    p.Circle(e + new Vector2(1.2f, -2.5f), 1.8f, Color.White);
                }
            }
            else
            {
                foreach (var e in new[] { left, right })
                    p.Line(e + new Vector2(-8, 2), e + new Vector2(8, 2), 4, Ink);
            }
            // A small smile and a blush under the eyes.
            p.Line(new Vector2(s * 0.58f, s * 0.66f), new Vector2(s * 0.68f, s * 0.66f), 3.5f, Ink.WithAlpha(0.85f));
            p.Ellipse(new Vector2(s * 0.36f, s * 0.6f), new Vector2(6, 3.5f), Color.White.WithAlpha(0.22f));
        });

    private static AnimatorController MakeController()
    {
        var ctl = new AnimatorController("player");
        var idle = ctl.AddState("Idle");
        var shrink = ctl.AddState("Shrink", new AnimationClip("Shrink", 0.05f)
            .Scale("", Easing.EaseIn, (0f, Vector3.One), (0.05f, new Vector3(0.2f, 0.2f, 1))));
        var expand = ctl.AddState("Expand", new AnimationClip("Expand", 0.15f)
            .Scale("", Easing.EaseOut, (0f, new Vector3(0.2f, 0.2f, 1)), (0.1f, new Vector3(1.12f, 1.12f, 1)), (0.15f, Vector3.One)));
        // A swell, then the square bursts and is gone; the scale comes back while it is hidden, so the reset shows
        // it whole.
        var dead = ctl.AddState("Dead", new AnimationClip("Dead", 0.3f)
            .Scale("", Easing.EaseOut, (0f, Vector3.One), (0.07f, new Vector3(1.35f, 0.75f, 1)), (0.16f, new Vector3(0.55f, 1.3f, 1)),
                (0.22f, new Vector3(0.1f, 0.1f, 1)), (0.23f, Vector3.One))
            .Event(AnimationEvent.Call<Player>(0.22f, pl => pl.disablePlayerAnimationEvent())));

        ctl.BaseLayer.AddAnyStateTransition(dead, trigger: "Dead");
        idle.AddTransition(shrink, trigger: "Shrink");
        expand.AddTransition(shrink, trigger: "Shrink");
        shrink.AddTransition(expand, trigger: "Expand");
        expand.AddTransition(idle, exitTime: 1f);
        dead.AddTransition(idle, exitTime: 1f);
        return ctl;
    }

    /// <summary>Makes the square with its body, collider, animations, particles and face. Call inside the scene's
    /// batch: the square places itself when it wakes, at the camera's screen point a seventh in from the left.</summary>
    public static Player Build(Runtime rt, LevelTheme theme, RectTransform jumpArea, RectTransform teleportArea)
    {
        var go = rt.Create("Player");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Top;
        sr.SortingOrder = SortingOrder;

        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = BodyType2D.Dynamic;
        body.GravityScale = GravityScale;
        body.FreezePositionX = true;
        body.FreezeRotation = true;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(Size, Size);
        go.AddComponent<Animator>().Controller = Controller;

        PlayerParticles.Build(rt, go, theme);

        var player = go.AddComponent<Player>();
        player.topCharacter = Top;
        player.bottomCharacter = Bottom;
        player.jumpDetector = jumpArea;
        player.teleportDetector = teleportArea;

        // Closed eyes are a second picture laid over the first for a moment, so the square's own sprite stays what
        // the run sets it to.
        var lids = rt.Create("Eyelids", go.Transform);
        var lidRenderer = lids.AddComponent<SpriteRenderer>();
        lidRenderer.SortingOrder = SortingOrder + 1;
        lidRenderer.Enabled = false;
        var blink = go.AddComponent<PlayerBlink>();
        blink.lids = lidRenderer;
        return player;
    }
}

/// <summary>Closes the square's eyes now and then, on a fixed rhythm with an odd double blink, so a run looks
/// the same every time it is replayed.</summary>
public sealed class PlayerBlink : Component
{
    public const float BlinkSeconds = 0.12f;

    /// <summary>Seconds with the eyes open before each blink, in turn; a short one makes a double blink.</summary>
    private static readonly float[] OpenSeconds = { 2.6f, 3.4f, 0.22f, 2.9f, 4.1f };

    public SpriteRenderer? lids;
    private Player? player;
    private SpriteRenderer? body;
    private float clock;
    private int step;

    protected internal override void Awake()
    {
        player = GameObject.GetComponent<Player>();
        body = GameObject.GetComponent<SpriteRenderer>();
    }

    protected internal override void Update()
    {
        if (lids == null || body == null || player == null) return;
        clock += Runtime.Time.DeltaTime;
        float open = OpenSeconds[step];
        bool closed = clock >= open;
        if (clock >= open + BlinkSeconds)
        {
            clock = 0;
            step = (step + 1) % OpenSeconds.Length;
            closed = false;
        }
        bool show = closed && body.Enabled && !player.dead;
        lids.Enabled = show;
        if (!show) return;
        lids.Sprite = player.topSide ? PlayerArt.TopBlink : PlayerArt.BottomBlink;
        lids.FlipY = body.FlipY;
    }
}

/// <summary>A short shake of the camera when the square dies; the camera comes back exactly to where it stood.
/// With reduced motion the camera stays still.</summary>
public sealed class DeathShake : Component
{
    public const float Seconds = 0.25f;
    public const float Amplitude = 0.18f;

    public Player? player;
    private bool wasDead;
    private float left;
    private Vector3 home;

    protected internal override void Start() => home = Transform.Position;

    protected internal override void LateUpdate()
    {
        if (player == null) return;
        bool dead = player.dead;
        if (dead && !wasDead && !ComfortSettings.ReducedMotion(Runtime.Preferences)) left = Seconds;
        wasDead = dead;
        if (left <= 0) return;
        left -= Runtime.Time.DeltaTime;
        if (left <= 0)
        {
            Transform.Position = home;
            return;
        }
        // A fixed wobble that dies away: the same on every replay.
        float k = left / Seconds;
        float t = (Seconds - left) * 60f;
        Transform.Position = home + new Vector3(MathF.Sin(t * 2.1f) * Amplitude * k, MathF.Cos(t * 2.9f) * Amplitude * k, 0);
    }
}
