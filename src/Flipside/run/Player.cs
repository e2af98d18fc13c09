using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The square the player steers. It never moves sideways: it stands near the left edge while the course comes
/// to it, and moves only up and down, by gravity and by jumps, or teleports to the mirrored underside of the
/// track. On the top side gravity pulls down; on the bottom side it pulls up, the sprite is flipped and every
/// vertical test is mirrored.
///
/// <para>Input is level-based, not edge-based: a pointer held in the jump area jumps again at the first
/// physics step in which the square counts as on a surface, and one held in the teleport area teleports again
/// as soon as the last teleport ended. The jump is read in the physics step, the teleport in the frame step.</para>
/// </summary>
public sealed class Player : Component
{
    public const float JumpSpeed = 24.5f;
    public const float StartHeight = 0.85f;
    public const float TurnSeconds = 0.2f;
    /// <summary>How deep into a square obstacle's near wall a contact may lie and be survived.</summary>
    public const float WallGrace = 0.25f;

    public Sprite? topCharacter;
    public Sprite? bottomCharacter;
    public bool dead;
    public bool topSide = true;
    public float jumpHeight;
    public Vector3 initialPosition;
    public bool inAir;
    public bool fallingFromSquare;
    public bool teleporting;
    public RectTransform? teleportDetector;
    public RectTransform? jumpDetector;
    public PlayerParticleManager? particleManager;
    public LevelControl? gameControl;
    public UINewBest? newBest;
    public Rigidbody2D? rigBody;
    public SpriteRenderer? spriteRender;
    public Animator? anim;
    public int shrinkAnimHash = Animator.StringToHash("Shrink");
    public int expandAnimHash = Animator.StringToHash("Expand");
    public int deathAnimHash = Animator.StringToHash("Dead");
    /// <summary>Layer mask of the track (layer 8).</summary>
    public int groundLayer = 256;
    /// <summary>Layer mask of the square obstacles (layer 9).</summary>
    public int squareLayer = 512;
    public float distanceToGround;

    protected internal override void Awake()
    {
        gameControl = Runtime.FindWithTag("LevelScripts")?.GetComponent<LevelControl>();
        newBest = Runtime.FindWithTag("UINewBest")?.GetComponent<UINewBest>();
        particleManager = GameObject.GetComponent<PlayerParticleManager>();
        rigBody = GameObject.GetComponent<Rigidbody2D>();
        spriteRender = GameObject.GetComponent<SpriteRenderer>();
        anim = GameObject.GetComponent<Animator>();
        distanceToGround = GameObject.GetRequiredComponent<BoxCollider2D>().Bounds.Size.Y / 2 + 0.05f;

        var cam = Runtime.MainCamera!;
        var screenPoint = cam.ScreenToWorld(new Vector3(LogicalScreen.Width / 7, 0, 0));
        var p = Transform.Position;
        Transform.Position = new Vector3(screenPoint.X, StartHeight, p.Z);
        initialPosition = Transform.Position;
    }

    // ---------------------------------------------------------------- physics step: surfaces and jumps

    protected internal override void FixedUpdate()
    {
        if (!LevelControl.gameRunning && !TutorialManager.tutorialActive) return;

        if (isTouchingGround())
        {
            particleManager?.enableTrailParticle();
            inAir = false;
        }
        else if (isTouchingSquare())
        {
            particleManager?.disableTrailParticle();
            inAir = false;
            fallingFromSquare = false;
        }
        else if (!fallingFromSquare)
        {
            // Just left a surface without jumping: a quarter turn, clockwise.
            particleManager?.disableTrailParticle();
            inAir = true;
            fallingFromSquare = true;
            if (Angle() == 0) StartRoutine(rotate(-90));
            if (Angle() == 270) StartRoutine(rotate(-180));
            if (Angle() == 180) StartRoutine(rotate(-270));
            if (Angle() == 90) StartRoutine(rotate(-360));
        }

        var input = Runtime.Input;
        if (input.PointerHeld && jumpDetector != null && jumpDetector.ContainsScreenPoint(input.PointerPosition)
            && !takingOff() && (isTouchingGround() || isTouchingSquare()))
        {
            if (Angle() == 0) StartRoutine(rotate(180));
            if (Angle() == 90) StartRoutine(rotate(270));
            if (Angle() == 180) StartRoutine(rotate(360));
            if (Angle() == 270) StartRoutine(rotate(90));
            particleManager?.disableTrailParticle();
            inAir = true;
            jumpHeight = topSide ? JumpSpeed : -JumpSpeed;
            rigBody!.Velocity = new Vector2(0, jumpHeight);
            GameStats.increaseJumps();
        }
    }

    /// <summary>Speed away from the track above which the square counts as still taking off.</summary>
    public const float TakeOffSpeed = 1f;

    /// <summary>
    /// True while the square moves away from the track faster than <see cref="TakeOffSpeed"/>: a jump under way.
    /// The ground ray reaches half a unit past the square's face, so for a step or two after a take-off it still
    /// finds the track; a pointer still held would jump again there, setting the full speed anew (a higher jump)
    /// and counting a second jump. One take-off is one jump; a held pointer still jumps again on the way down.
    /// </summary>
    public bool takingOff()
    {
        float away = rigBody != null ? rigBody.Velocity.Y : 0f;
        if (!topSide) away = -away;
        return away > TakeOffSpeed;
    }

    /// <summary>The square's angle in whole degrees, [0, 360), read afresh each time.</summary>
    private int Angle() => (int)Transform.EulerZ;

    // ---------------------------------------------------------------- frame step: teleport

    protected internal override void Update()
    {
        if (TutorialManager.tutorialActive) particleManager?.disableTrailParticle();
        if (!LevelControl.gameRunning && !TutorialManager.tutorialActive)
        {
            particleManager?.disableTrailParticle();
            return;
        }
        var input = Runtime.Input;
        // The held pointer first: the surface tests cast up to four rays, and most frames nothing is held there.
        if (!teleporting && input.PointerHeld && teleportDetector != null && teleportDetector.ContainsScreenPoint(input.PointerPosition)
            && (isTouchingGround() || isTouchingSquare()))
        {
            AudioManager.playSoundEffect(AudioManager.playerTeleportSFX);
            GameStats.increaseTeleports();
            StartRoutine(teleport());
            teleporting = true;
            particleManager?.spawnTeleportParticle();
        }
    }

    // ---------------------------------------------------------------- surface tests

    private Vector2 TowardTrack => topSide ? -Vector2.UnitY : Vector2.UnitY;

    /// <summary>One ray of length 1 from the centre toward the track: true a little before the square lands.</summary>
    public bool isTouchingGround()
    {
        var p = Transform.Position;
        return Runtime.Physics.Raycast(new Vector2(p.X, p.Y), TowardTrack, 1f, (uint)groundLayer);
    }

    /// <summary>Three rays (left, centre, right) reaching just past the square's face, against square obstacles.</summary>
    public bool isTouchingSquare()
    {
        var p = Transform.Position;
        var d = TowardTrack;
        uint mask = (uint)squareLayer;
        var physics = Runtime.Physics;
        return physics.Raycast(new Vector2(p.X - 0.8f, p.Y), d, distanceToGround, mask)
            || physics.Raycast(new Vector2(p.X, p.Y), d, distanceToGround, mask)
            || physics.Raycast(new Vector2(p.X + 0.8f, p.Y), d, distanceToGround, mask);
    }

    /// <summary>Turns the square to the absolute angle <paramref name="zRotation"/> over 0.2 s. Turns are never
    /// cancelled; overlapping turns each set the orientation from their own start and end on their own target.</summary>
    public IEnumerator<Wait> rotate(float zRotation)
    {
        // Every jump and fall turns the square, so turns are kept for reuse rather than made each time.
        var turn = spareTurns.Count > 0 ? spareTurns.Pop() : new Turn(this);
        turn.Begin(Angles.FromZDegrees(zRotation));
        return turn;
    }

    private readonly Stack<Turn> spareTurns = new();

    /// <summary>One turn of <see cref="rotate"/>; back among the spares once the scheduler is done with it.</summary>
    private sealed class Turn : IEnumerator<Wait>
    {
        private readonly Player owner;
        private Quaternion start, target;
        private float elapsed;
        private int step;
        private bool inUse;

        public Turn(Player owner) => this.owner = owner;

        public void Begin(Quaternion to)
        {
            target = to;
            elapsed = 0;
            step = 0;
            inUse = true;
        }

        public Wait Current => Wait.EndOfFrame;
        object System.Collections.IEnumerator.Current => Current;

        // As a loop that yields at the end of each frame: the first step takes the starting pose, the one after the
        // last frame of the turn lands exactly on the target.
        public bool MoveNext()
        {
            var t = owner.Transform;
            switch (step)
            {
                case 0:
                    start = t.Rotation;
                    step = 1;
                    break;
                case 1:
                    if (elapsed > TurnSeconds)
                    {
                        t.Rotation = target;
                        step = 2;
                        return false;
                    }
                    break;
                default:
                    return false;
            }
            elapsed += owner.Runtime.Time.DeltaTime;
            t.Rotation = Angles.Slerp(start, target, elapsed / TurnSeconds);
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (!inUse) return;
            inUse = false;
            owner.spareTurns.Push(this);
        }
    }

    // ---------------------------------------------------------------- contacts

    protected internal override void OnTriggerEnter(Collider2D c)
    {
        if (dead) return;
        if (c.GameObject.CompareTag("Collectable"))
        {
            var pickup = c.GameObject.GetComponent<CollectablePickup>();
            if (pickup != null) StartRoutine(pickup.collectAnimation());
        }
        else if (c.GameObject.CompareTag("LevelEnd"))
        {
            gameControl?.end();
        }
    }

    protected internal override void OnCollisionEnter(Collision2D collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag("Square"))
        {
            var contacts = collision.Contacts;
            for (int i = 0; i < contacts.Count; i++)
            {
                var contact = contacts[i];
                var p = contact.Point;
                var b = collision.Collider.Bounds; // read afresh for every point
                float cx = b.Center.X;
                bool kill;
                if (topSide)
                {
                    kill = p.X < cx && p.Y < b.Max.Y - WallGrace;
                    if (p.Y >= b.Max.Y && i == 0 && inAir)
                    {
                        particleManager?.spawnJumpParticle(collision, contact);
                        continue;
                    }
                }
                else
                {
                    kill = p.X < cx && p.Y > b.Min.Y + WallGrace;
                    if (p.Y <= b.Min.Y && i == 0 && inAir)
                    {
                        particleManager?.spawnJumpParticle(collision, contact);
                        continue;
                    }
                }
                if (kill && !dead) StartRoutine(killPlayer(getObstacleParent(collision.Collider.GameObject)));
            }
        }
        else if ((other.CompareTag("Triangle") || other.CompareTag("Spike")) && !dead)
        {
            StartRoutine(killPlayer(getObstacleParent(other)));
        }
    }

    /// <summary>The name of the ancestor of <paramref name="obj"/> right below its hierarchy's root: the obstacle
    /// group that holds it.</summary>
    public static string getObstacleParent(GameObject obj)
    {
        var t = obj.Transform;
        if (t.Parent == null) return obj.Name;
        while (t.Parent!.Parent != null) t = t.Parent;
        return t.GameObject.Name;
    }

    /// <summary>The death: freezes the attempt, stores it, shows a new best when earned, waits, then asks for an
    /// interstitial whose close restarts the level.</summary>
    public IEnumerator<Wait> killPlayer(string source)
    {
        LevelControl.gameRunning = false;
        dead = true;
        anim?.SetTrigger(deathAnimHash);
        particleManager?.spawnDeathParticle();
        particleManager?.disableTrailParticle();

        if (PracticeRun.active)
        {
            // Practice stores nothing and shows no ad: straight back to the checkpoint.
            AudioManager.playSoundEffect(AudioManager.playerDeathSFX);
            yield return Wait.Seconds(PracticeRun.RespawnSeconds);
            while (LevelControl.gamePaused) yield return Wait.EndOfFrame;
            gameControl?.returnToCheckpoint();
            yield break;
        }

        float rounded = MathF.Round(LevelPercentage.percentage, MidpointRounding.ToEven);
        float wait = 1.5f;
        // A replay's figures are counted for its report and put back when it ends; it announces no best.
        if (!ReplayRun.active && rounded > MyLevelRun.BestShown(LevelControl.currentLevel))
        {
            newBest?.showNewBest();
            wait = 2.5f;
        }
        AudioManager.playSoundEffect(AudioManager.playerDeathSFX);
        GameStats.increaseLevelCompletion();
        GameStats.increaseCollectibles(CollectablePickup.totalCollected);
        GameStats.saveInBackground(Runtime);

        yield return Wait.Seconds(wait);
        while (LevelControl.gamePaused) yield return Wait.EndOfFrame;
        if (ReplayRun.active)
        {
            ReplayRun.Leave(Runtime);
            yield break;
        }

        var control = gameControl;
        var ads = AdsManager.Instance;
        if (ads != null) ads.ShowInterstitial(() => control?.restart());
        else control?.restart(); // no ad service in this scene: nothing to wait for
    }

    /// <summary>The teleport: shrink, flip to the other side with mirrored height and gravity, expand.</summary>
    public IEnumerator<Wait> teleport()
    {
        if (teleports is not { Busy: false }) teleports = new Teleport(this);
        teleports.Start();
        return teleports;
    }

    private Teleport? teleports; // kept: the square teleports all through a run

    private sealed class Teleport : ReusableRoutine
    {
        private readonly Player p;

        public Teleport(Player p) => this.p = p;

        public void Start() => Begin();

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    p.anim?.SetTrigger(p.shrinkAnimHash);
                    Current = Wait.Seconds(0.05f);
                    Step = 1;
                    return true;
                case 1:
                    p.anim?.SetTrigger(p.expandAnimHash);
                    p.topSide = !p.topSide;
                    p.spriteRender!.Sprite = p.topSide ? p.topCharacter : p.bottomCharacter;
                    p.spriteRender.FlipY = !p.topSide;
                    p.particleManager?.switchSide(p.topSide);
                    var at = p.Transform.Position;
                    p.Transform.Position = new Vector3(at.X, -at.Y, 0);
                    p.rigBody!.GravityScale = -p.rigBody.GravityScale;
                    Current = Wait.Seconds(0.15f);
                    Step = 2;
                    return true;
                case 2:
                    p.teleporting = false;
                    p.anim?.ResetTrigger(p.expandAnimHash);
                    p.anim?.ResetTrigger(p.shrinkAnimHash);
                    Step = 3;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Puts the square back for a new attempt.</summary>
    public void resetPlayer()
    {
        if (!topSide)
        {
            topSide = true;
            spriteRender!.FlipY = false;
            rigBody!.GravityScale = -rigBody.GravityScale;
            particleManager?.resetParticles();
        }
        rigBody!.Velocity = Vector2.Zero;
        Transform.Position = initialPosition;
        Transform.Rotation = Quaternion.Identity;
        spriteRender!.Sprite = topCharacter;
        spriteRender.Enabled = true;
        anim?.ResetTrigger(deathAnimHash);
        dead = false;
    }

    /// <summary>Puts the square back where a practice checkpoint found it: its side, height and speed. Its turn is
    /// rounded to the nearest quarter: a turn under way is not carried over, and every later turn starts from a
    /// quarter. Stops every routine of the square, the collectible flights it carries among them.</summary>
    public void returnToCheckpoint(bool top, float height, Vector2 velocity, float angle, bool wasInAir, bool wasFalling)
    {
        StopAllRoutines();
        teleporting = false;
        resetPlayer();
        if (!top)
        {
            topSide = false;
            spriteRender!.Sprite = bottomCharacter;
            spriteRender.FlipY = true;
            rigBody!.GravityScale = -rigBody.GravityScale;
            particleManager?.switchSide(false);
        }
        Transform.Position = new Vector3(initialPosition.X, height, initialPosition.Z);
        rigBody!.Velocity = velocity;
        Transform.Rotation = Angles.FromZDegrees(MathF.Round(angle / 90f) * 90f % 360f);
        inAir = wasInAir;
        fallingFromSquare = wasFalling;
    }

    /// <summary>Hides the square; the death animation calls it when the square has burst.</summary>
    public void disablePlayerAnimationEvent() => spriteRender!.Enabled = false;
}
