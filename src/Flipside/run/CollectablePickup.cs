using System.Globalization;
using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// A collectible in an obstacle group. It pulses while it waits; when the square takes it, it flies into the
/// HUD counter while shrinking, and the counter then shows the run's new count. Taken collectibles are only
/// deactivated, and a restart puts each one back where it was made.
/// </summary>
public class CollectablePickup : Component
{
    /// <summary>Seconds of the flight to the HUD counter.</summary>
    public const float FlightSeconds = 0.3f;

    /// <summary>Seconds of each half of the idle pulse.</summary>
    public const float PulseSeconds = 0.35f;

    private static readonly Vector3 PulseGrowth = new(0.09f, 0.09f, 0);

    /// <summary>Collectibles taken in the current run.</summary>
    public static int totalCollected;

    /// <summary>The idle pulse repeats while this is set.</summary>
    public static bool playIdleAnimation = true;

    // The HUD collectible image, and the world point under it that taken collectibles fly to. The point is worked
    // out once, by the first collectible that starts, and kept for every later level: (0, 0, 0) means not yet.
    private static GameObject? targetScreenPosition;
    private static Vector3 targetWorldPosition;

    /// <summary>The world point taken collectibles fly to; (0, 0, 0) until the first collectible has started.</summary>
    public static Vector3 TargetWorldPosition => targetWorldPosition;

    public Transform? parent;
    public Vector3 startingPosition;
    public Vector3 startingScale;

    private RoutineHandle pulse;

    // Set by the first touch of a run, so a second touch of the same collectible in flight counts nothing.
    private bool taken;

    protected internal override void Awake()
    {
        if (targetScreenPosition == null || targetScreenPosition.IsDestroyed)
            targetScreenPosition = Runtime.FindWithTag("UICollectableImage");
        parent = Transform.Parent;
        startingPosition = Transform.Position;
        startingScale = Transform.LocalScale;
        // Made with the scene: the first pulse and flight come in the middle of a run.
        pulsing = new Pulse(this);
        flying = new Flight(this);
    }

    protected internal override void Start()
    {
        if (targetWorldPosition != Vector3.Zero || targetScreenPosition == null) return;
        var camera = Runtime.MainCamera;
        if (camera == null) return;
        var rect = targetScreenPosition.GetComponent<RectTransform>();
        var screen = rect != null ? rect.ScreenPivot : new Vector2(targetScreenPosition.Transform.Position.X, targetScreenPosition.Transform.Position.Y);
        targetWorldPosition = camera.ScreenToWorld(new Vector3(screen, targetScreenPosition.Transform.Position.Z));
    }

    protected internal override void OnEnable()
    {
        StopAllRoutines();
        pulse = StartRoutine(idleAnimation());
    }

    /// <summary>The idle pulse: a little larger and back, over and over. It ignores the run flag.</summary>
    public IEnumerator<Wait> idleAnimation()
    {
        if (pulsing is not { Busy: false }) pulsing = new Pulse(this);
        pulsing.Start();
        return pulsing;
    }

    /// <summary>
    /// The flight into the HUD counter. The square starts it on its own object when it touches the collectible,
    /// so that neither deactivating the collectible nor the collectible's own restarts can cut it short.
    /// It ignores the run flag: a flight begun just before a death still lands.
    /// </summary>
    public IEnumerator<Wait> collectAnimation()
    {
        // The flying collectible keeps its trigger, and the square can run or jump into it again on its way to
        // the counter: that touch must not count it a second time.
        if (taken) return Enumerable.Empty<Wait>().GetEnumerator();
        taken = true;
        if (flying is not { Busy: false }) flying = new Flight(this);
        flying.Start();
        return flying;
    }

    // Every collectible pulses each time its group comes into play, so the routines are kept, not made anew.
    private Pulse? pulsing;
    private Flight? flying;

    private sealed class Pulse : ReusableRoutine
    {
        private readonly CollectablePickup owner;
        private float currentTime;

        public Pulse(CollectablePickup owner) => this.owner = owner;

        public void Start() => Begin();

        // While the flag holds: grow over one half, then shrink over the other, a step at the end of each frame.
        public override bool MoveNext()
        {
            while (true)
            {
                switch (Step)
                {
                    case 0:
                        if (!playIdleAnimation) return false;
                        currentTime = 0;
                        Step = 1;
                        continue;
                    case 1:
                    case 2:
                        if (currentTime <= PulseSeconds)
                        {
                            currentTime += owner.Runtime.Time.DeltaTime;
                            float t = Math.Clamp(currentTime / PulseSeconds, 0f, 1f);
                            owner.Transform.LocalScale = owner.startingScale + (Step == 1 ? t : 1 - t) * PulseGrowth;
                            return true;
                        }
                        currentTime = 0;
                        Step = Step == 1 ? 2 : 0;
                        continue;
                    default:
                        return false;
                }
            }
        }
    }

    private sealed class Flight : ReusableRoutine
    {
        private readonly CollectablePickup owner;
        private Vector3 initPos, initScale;
        private float elapsed;

        public Flight(CollectablePickup owner) => this.owner = owner;

        public void Start() => Begin();

        public override bool MoveNext()
        {
            var t = owner.Transform;
            if (Step == 0)
            {
                AudioManager.playSoundEffect(AudioManager.collectiblePickupSFX);
                totalCollected++;
                // Routines resume in the order their slots were taken, not the order they started, so a pulse left
                // running could write its scale after the flight's and be what is drawn.
                owner.StopRoutine(owner.pulse);
                t.SetParent(null, keepWorldPosition: true);
                initPos = t.Position;
                initScale = t.LocalScale;
                elapsed = 0;
                Step = 1;
            }
            if (Step != 1) return false;
            if (elapsed <= FlightSeconds)
            {
                elapsed += owner.Runtime.Time.DeltaTime;
                float k = Math.Clamp(elapsed / FlightSeconds, 0f, 1f);
                t.Position = initPos + (targetWorldPosition - initPos) * k;
                t.LocalScale = initScale * (1 - k);
                return true;
            }
            Step = 2;
            owner.GameObject.SetActive(false);
            UICollectableCount.updateUI();
            return false;
        }
    }

    /// <summary>Puts the collectible back under its group, where and as large as it was made. It pulses again
    /// once its group is in play. The run controller calls it for every collectible on a restart.</summary>
    public void resetCollectable()
    {
        taken = false;
        Transform.SetParent(parent, keepWorldPosition: false);
        Transform.Position = startingPosition;
        Transform.LocalScale = startingScale;
        GameObject.SetActive(true);
    }

    /// <summary>Puts a collectible taken since a practice checkpoint back where it stood then, to be taken again.</summary>
    internal void putBack(Vector3 localPosition)
    {
        taken = false;
        Transform.SetParent(parent, keepWorldPosition: false);
        Transform.LocalPosition = localPosition;
        Transform.LocalScale = startingScale;
        GameObject.SetActive(true);
    }

    /// <summary>Back to how a fresh process has the class-wide fields.</summary>
    internal static void resetClassWideState()
    {
        totalCollected = 0;
        playIdleAnimation = true;
        targetScreenPosition = null;
        targetWorldPosition = Vector3.Zero;
    }
}

/// <summary>The HUD collectible counter: it shows the run's count with a little bounce.</summary>
public class UICollectableCount : Component
{
    /// <summary>The counter's animation state played on every update.</summary>
    public const string IncreaseState = "CollectableCountIncrease";

    private static Text? collectableCountText;
    private static Animator? anim;

    protected internal override void Awake()
    {
        collectableCountText = GameObject.GetComponent<Text>();
        anim = GameObject.GetComponent<Animator>();
    }

    /// <summary>Shows <see cref="CollectablePickup.totalCollected"/>. Called when a flight lands and by the run
    /// controller at the start of every run.</summary>
    public static void updateUI()
    {
        anim?.Play(IncreaseState, 0);
        if (collectableCountText != null) collectableCountText.Value = CountText(CollectablePickup.totalCollected);
    }

    private static readonly string[] SmallCounts = MakeCounts(100);

    private static string CountText(int n) => n >= 0 && n < SmallCounts.Length ? SmallCounts[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeCounts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    internal static void resetClassWideState()
    {
        collectableCountText = null;
        anim = null;
    }
}
