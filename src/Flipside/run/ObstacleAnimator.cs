using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Makes an obstacle element pop in when it reaches the right edge of the screen and pop out shortly before the
/// left edge, so the course seems to build itself ahead of the square and dissolve behind it. A triangle's
/// animator sits on the child that carries its deadly outline; the picture and size it animates are its parent's.
/// A block several cells wide pops in as its first cell arrives and out once its last cell has reached the line,
/// each time as a whole.
/// </summary>
public class ObstacleAnimator : Component
{
    /// <summary>Seconds a pop-in or pop-out takes.</summary>
    public const float PopSeconds = 0.15f;

    /// <summary>How far past the pop-out line an element's far end may still be when it goes: one cell, and a
    /// little for the step in which the contact began.</summary>
    public const float PopOutReach = 1.05f;

    public SpriteRenderer? sprite;
    public Collider2D? outline;
    public Vector3 initScale;
    public bool triangle;

    // An element starting to grow from nothing shrinks off the trigger it has just touched and touches it again
    // a frame later; it pops in (and out) once each time its group comes into play.
    private bool poppedIn, poppedOut;

    private Transform Animated => triangle ? Transform.Parent! : Transform;

    protected internal override void Awake()
    {
        triangle = Tag == "Triangle";
        initScale = Animated.LocalScale;
        sprite = Animated.GameObject.GetComponent<SpriteRenderer>();
        outline = GameObject.GetComponent<Collider2D>();
        // Made with the scene: the first pop of each element comes in the middle of a run.
        growing = new Pop(this);
        shrinking = new Pop(this);
    }

    protected internal override void OnEnable()
    {
        poppedIn = poppedOut = false;
        Animated.LocalScale = initScale;
        SetAlpha(1f);
    }

    protected internal override void OnTriggerEnter(Collider2D other)
    {
        if (!LevelControl.gameRunning) return;
        if (other.Tag == "ObstacleAnimatorEnable" && !poppedIn)
        {
            poppedIn = true;
            StartRoutine(enableObstacle(Animated));
        }
        else if (other.Tag == "ObstacleAnimatorDisable" && !poppedOut)
        {
            poppedOut = true;
            StartRoutine(disableObstacle(Animated, other));
        }
    }

    /// <summary>Grows the animated object from nothing to its own size and fades it in. It stands still while
    /// the run does, and goes on when the run resumes.</summary>
    public IEnumerator<Wait> enableObstacle(Transform animated) => PopFor(ref growing).Start(animated, grow: true, null);

    /// <summary>Shrinks the animated object to nothing and fades it out. It stays in play, invisible, until its
    /// group is taken out. Given the pop-out <paramref name="line"/> it met, it first waits until the element's far
    /// end is within <see cref="PopOutReach"/> of the line's far side, which is at once for anything one cell wide:
    /// a long block meets the line with its first cell while the square may still run on the rest of it, and
    /// shrunk then it would drop the square. That wait is by distance, so a pause holds it too.</summary>
    public IEnumerator<Wait> disableObstacle(Transform animated, Collider2D? line = null) => PopFor(ref shrinking).Start(animated, grow: false, line);

    // Every element pops in and out each time its group comes into play, so the two routines are kept.
    private Pop? growing, shrinking;

    private Pop PopFor(ref Pop? kept) => kept is { Busy: false } ? kept : kept = new Pop(this);

    private sealed class Pop : ReusableRoutine
    {
        private readonly ObstacleAnimator owner;
        private Transform animated = null!;
        private Collider2D? line;
        private bool grow;
        private float elapsed;

        public Pop(ObstacleAnimator owner) => this.owner = owner;

        public Pop Start(Transform animated, bool grow, Collider2D? line)
        {
            Begin();
            this.animated = animated;
            this.grow = grow;
            this.line = line;
            return this;
        }

        // A step at the end of each frame: first (popping out) the wait for the far end, then the pop itself.
        public override bool MoveNext()
        {
            if (Step == 0)
            {
                var outline = owner.outline;
                if (line != null && outline != null && outline.Bounds.Max.X > line.Bounds.Max.X + PopOutReach) return true;
                elapsed = 0;
                Step = 1;
            }
            if (Step != 1) return false;
            if (elapsed > PopSeconds)
            {
                Step = 2;
                return false;
            }
            if (LevelControl.gameRunning)
            {
                elapsed += owner.Runtime.Time.DeltaTime;
                float t = Math.Clamp(elapsed / PopSeconds, 0f, 1f);
                animated.LocalScale = owner.initScale * (grow ? t : 1 - t);
                owner.SetAlpha(grow ? t * t * (3 - 2 * t) : 1 - t);
            }
            return true;
        }

        public override void Dispose()
        {
            base.Dispose();
            line = null; // a kept routine holds no collider of a group long gone
        }
    }

    /// <summary>How far an element has come through its pop-in and pop-out, as a practice checkpoint keeps it.</summary>
    public enum PopPhase : byte { Waiting, In, Out, Gone }

    /// <summary>Where the element is now: <see cref="PopPhase.Out"/> from the pop-out line until it has shrunk
    /// to nothing, then <see cref="PopPhase.Gone"/>.</summary>
    public PopPhase Phase => poppedOut ? (Animated.LocalScale == Vector3.Zero ? PopPhase.Gone : PopPhase.Out)
        : poppedIn ? PopPhase.In : PopPhase.Waiting;

    /// <summary>Puts the element back in <paramref name="phase"/>. A pop under way is not carried over: popping in
    /// it stands whole, popping out it starts its pop-out again from whole, waiting on <paramref name="line"/> as
    /// any pop-out does, so a long block the square still runs on keeps its size.</summary>
    public void restorePhase(PopPhase phase, Collider2D? line)
    {
        StopAllRoutines();
        poppedIn = phase != PopPhase.Waiting;
        poppedOut = phase is PopPhase.Out or PopPhase.Gone;
        bool gone = phase == PopPhase.Gone || (phase == PopPhase.Out && !GameObject.ActiveInHierarchy);
        Animated.LocalScale = gone ? Vector3.Zero : initScale;
        SetAlpha(gone ? 0f : 1f);
        if (phase == PopPhase.Out && !gone) StartRoutine(disableObstacle(Animated, line));
    }

    private void SetAlpha(float a)
    {
        if (sprite != null) sprite.Color = sprite.Color.WithAlpha(a);
    }
}
