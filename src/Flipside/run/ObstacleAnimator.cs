using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Makes an obstacle element pop in when it reaches the right edge of the screen and pop out shortly before the
/// left edge, so the course seems to build itself ahead of the square and dissolve behind it. A triangle's
/// animator sits on the child that carries its deadly outline; the picture and size it animates are its parent's.
/// </summary>
public class ObstacleAnimator : Component
{
    /// <summary>Seconds a pop-in or pop-out takes.</summary>
    public const float PopSeconds = 0.15f;

    public SpriteRenderer? sprite;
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
            StartRoutine(disableObstacle(Animated));
        }
    }

    /// <summary>Grows the animated object from nothing to its own size and fades it in. It stands still while
    /// the run does, and goes on when the run resumes.</summary>
    public IEnumerator<Wait> enableObstacle(Transform animated)
    {
        float elapsed = 0;
        while (elapsed <= PopSeconds)
        {
            if (LevelControl.gameRunning)
            {
                elapsed += Runtime.Time.DeltaTime;
                float t = Math.Clamp(elapsed / PopSeconds, 0f, 1f);
                animated.LocalScale = initScale * t;
                SetAlpha(t * t * (3 - 2 * t));
            }
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Shrinks the animated object to nothing and fades it out. It stays in play, invisible, until its
    /// group is taken out.</summary>
    public IEnumerator<Wait> disableObstacle(Transform animated)
    {
        float elapsed = 0;
        while (elapsed <= PopSeconds)
        {
            if (LevelControl.gameRunning)
            {
                elapsed += Runtime.Time.DeltaTime;
                float t = Math.Clamp(elapsed / PopSeconds, 0f, 1f);
                animated.LocalScale = initScale * (1 - t);
                SetAlpha(1 - t);
            }
            yield return Wait.EndOfFrame;
        }
    }

    private void SetAlpha(float a)
    {
        if (sprite != null) sprite.Color = sprite.Color.WithAlpha(a);
    }
}
