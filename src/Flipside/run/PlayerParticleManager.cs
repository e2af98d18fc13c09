using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The square's four particle effects: the trail while it runs on the ground, the dust when it lands on a block,
/// the burst when it dies and the flash when it teleports. Each effect has a look for either side of the track;
/// the square tells this manager when it changes side and the effects follow. Only the landing dust makes
/// objects while a level runs (a copy a landing, out of play 3 s later and reused by a later landing); the other
/// three are moved and reused.
/// </summary>
public class PlayerParticleManager : Component
{
    /// <summary>Seconds a landing-dust copy lives.</summary>
    public const float JumpParticleSeconds = 3f;

    /// <summary>How far from the square's centre, toward the surface landed on, the dust is put.</summary>
    public const float JumpParticleOffset = 0.6f;

    /// <summary>How far the trail sits above the square's lower face at the start.</summary>
    public const float TrailRaise = 0.3f;

    /// <summary>Turns of the dust emitter about x: it faces up (away from the block) on the top side and down on
    /// the bottom side.</summary>
    public const float JumpFacingTop = -90f, JumpFacingBottom = 90f;

    public Material? topParticleMaterial;
    public Material? bottomParticleMaterial;
    public ParticleSystem? trailParticle;
    public ParticleSystem? jumpParticle;
    public ParticleSystem? deathParticle;
    public ParticleSystem? teleportParticle;

    private ParticleEmission trailParticleEmmision;

    // An emitter draws its own particles, so each one is its own renderer.
    private ParticleSystem trailParticleRenderer = null!;
    private ParticleSystem jumpParticleRenderer = null!;
    private ParticleSystem deathParticleRenderer = null!;
    private ParticleSystem teleportParticleRenderer = null!;

    private float playerSpriteWidth;
    private float playerSpriteHeight;
    private Vector3 initialPositionTrailParticle;

    private ParticleSystem Trail => trailParticle!;
    private ParticleSystem Jump => jumpParticle!;
    private ParticleSystem Death => deathParticle!;
    private ParticleSystem Teleport => teleportParticle!;

    protected internal override void Awake()
    {
        trailParticleEmmision = new ParticleEmission(Trail);
        trailParticleRenderer = Trail;
        jumpParticleRenderer = Jump;
        deathParticleRenderer = Death;
        teleportParticleRenderer = Teleport;
        trailParticleRenderer.Material = topParticleMaterial;
        jumpParticleRenderer.Material = topParticleMaterial;
        deathParticleRenderer.Material = topParticleMaterial;
        teleportParticleRenderer.Material = topParticleMaterial;

        var bounds = GameObject.GetRequiredComponent<SpriteRenderer>().Bounds;
        playerSpriteWidth = bounds.Extents.X;
        playerSpriteHeight = bounds.Extents.Y;
    }

    // The square places itself when it is created, so by now its position is the one every attempt starts from.
    protected internal override void Start()
    {
        var p = Transform.Position;
        var trail = Trail.Transform;
        trail.Position = new Vector3(p.X - playerSpriteWidth, p.Y - playerSpriteHeight + TrailRaise, trail.Position.Z);
        initialPositionTrailParticle = trail.Position;
    }

    public void enableTrailParticle() => trailParticleEmmision.Enabled = true;

    public void disableTrailParticle() => trailParticleEmmision.Enabled = false;

    /// <summary>Called right after the square has changed side; <paramref name="topSide"/> is the side it is on now.</summary>
    public void switchSide(bool topSide)
    {
        StartRoutine(changeTeleportParticle(topSide));

        // The trail goes to the square's own x here, not back to the corner it starts from; only a reset puts it
        // back there.
        var p = Transform.Position;
        var trail = Trail.Transform;
        var t = trail.Position;
        trail.Position = new Vector3(p.X, -t.Y, t.Z);

        var m = topSide ? topParticleMaterial : bottomParticleMaterial;
        trailParticleRenderer.Material = m;
        jumpParticleRenderer.Material = m;
        faceJumpParticle(topSide ? JumpFacingTop : JumpFacingBottom);
        deathParticleRenderer.Material = m;
        // The flash that is playing belongs to the side the square left; changeTeleportParticle turns it over once
        // it is done.
    }

    /// <summary>Waits out the flash, then prepares it for <paramref name="topSide"/>: its look and which way its
    /// particles fall. Each teleport turns the fall over once, even when two of these overlap.</summary>
    public IEnumerator<Wait> changeTeleportParticle(bool topSide)
    {
        var change = spareFlashChanges.Count > 0 ? spareFlashChanges.Pop() : new FlashChange(this);
        change.Start(topSide);
        return change;
    }

    // Kept for reuse: every teleport starts one, and two may overlap.
    private readonly Stack<FlashChange> spareFlashChanges = new();

    private sealed class FlashChange : ReusableRoutine
    {
        private readonly PlayerParticleManager m;
        private bool topSide;

        public FlashChange(PlayerParticleManager m) => this.m = m;

        public void Start(bool topSide)
        {
            Begin();
            this.topSide = topSide;
        }

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Current = Wait.Seconds(m.Teleport.Duration);
                Step = 1;
                return true;
            }
            if (Step != 1) return false;
            Step = 2;
            m.teleportParticleRenderer.Material = topSide ? m.topParticleMaterial : m.bottomParticleMaterial;
            m.Teleport.GravityModifier = -m.Teleport.GravityModifier;
            m.Teleport.GameObject.SetActive(false);
            return false;
        }

        public override void Dispose()
        {
            if (!Busy) return;
            base.Dispose();
            m.spareFlashChanges.Push(this);
        }
    }

    /// <summary>Called as a teleport begins, while the square is still on the side it leaves.</summary>
    public void spawnTeleportParticle()
    {
        var p = Transform.Position;
        var t = Teleport.Transform;
        t.Position = new Vector3(p.X, p.Y, t.Position.Z);
        Teleport.GameObject.SetActive(true);
    }

    /// <summary>A puff of dust where the square landed on a block. The copy rides on the block, so the dust
    /// scrolls away with it.</summary>
    public void spawnJumpParticle(Collision2D collision, ContactPoint2D collisionPoint)
    {
        int i = SpareDust();
        GameObject copy;
        if (i < 0)
        {
            copy = Runtime.Copy(Jump.GameObject, collision.Transform, keepWorldPosition: true);
            dust.Add(copy);
            dustUntil.Add(0);
            i = dust.Count - 1;
        }
        else
        {
            // As a new copy would be: the emitter's look and facing as they are now, riding on this block.
            copy = dust[i];
            var ps = copy.GetRequiredComponent<ParticleSystem>();
            ps.Material = Jump.Material;
            ps.Shape = Jump.Shape;
            copy.Transform.SetParent(collision.Transform, keepWorldPosition: true);
            copy.Transform.Rotation = Jump.Transform.Rotation;
        }
        float offset = collisionPoint.Point.Y > 0 ? -JumpParticleOffset : JumpParticleOffset;
        var p = Transform.Position;
        copy.Transform.Position = new Vector3(p.X, p.Y + offset, Jump.Transform.Position.Z);
        dustUntil[i] = Runtime.Time.Time + JumpParticleSeconds;
        copy.SetActive(true);
    }

    // Landing dust: a copy for each landing, taken out of play when its time is up and handed out again at a later
    // landing, so landings make no objects once there are enough for the dust in the air at once.
    private readonly List<GameObject> dust = new(8);
    private readonly List<float> dustUntil = new(8);

    private int SpareDust()
    {
        for (int i = 0; i < dust.Count; i++)
            if (!dust[i].IsDestroyed && !dust[i].ActiveSelf) return i;
        return -1;
    }

    protected internal override void LateUpdate()
    {
        float now = Runtime.Time.Time;
        for (int i = dust.Count - 1; i >= 0; i--)
        {
            var copy = dust[i];
            if (copy.IsDestroyed)
            {
                // It rode on a block that went with its scene.
                dust.RemoveAt(i);
                dustUntil.RemoveAt(i);
            }
            else if (copy.ActiveSelf && now >= dustUntil[i]) copy.SetActive(false);
        }
    }

    /// <summary>Restarts the burst where the square is, even while the last one is still in the air.</summary>
    public void spawnDeathParticle()
    {
        var death = Death.GameObject;
        death.SetActive(false);
        var p = Transform.Position;
        var t = death.Transform;
        t.Position = new Vector3(p.X, p.Y, t.Position.Z);
        death.SetActive(true);
    }

    /// <summary>Puts every effect back on the top side, for a restart that begins on the bottom side.</summary>
    public void resetParticles()
    {
        Trail.Transform.Position = initialPositionTrailParticle;
        trailParticleRenderer.Material = topParticleMaterial;
        jumpParticleRenderer.Material = topParticleMaterial;
        deathParticleRenderer.Material = topParticleMaterial;
        teleportParticleRenderer.Material = topParticleMaterial;
        if (Teleport.GravityModifier < 0) Teleport.GravityModifier = -Teleport.GravityModifier;
        Death.GameObject.SetActive(false);
        // Left facing down, the first landing after the restart would blow its dust into the block.
        faceJumpParticle(JumpFacingTop);
    }

    /// <summary>
    /// Turns the dust emitter about x, so it faces away from the surface of the side the square is on; every later
    /// copy inherits the turn. Our emitters are flat and only honour turns about the view axis, so a turn that
    /// flips the facing from up to down (or back) also mirrors the dust's shape about the horizontal.
    /// </summary>
    private void faceJumpParticle(float xDegrees)
    {
        var t = Jump.Transform;
        bool facedUp = FacesUp(t.Rotation);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDegrees * (MathF.PI / 180f));
        if (FacesUp(t.Rotation) != facedUp)
        {
            var shape = Jump.Shape;
            Jump.Shape = shape with { Direction = -shape.Direction };
        }
    }

    /// <summary>True when an emitter turned by <paramref name="rotation"/> faces up (or straight at the viewer,
    /// as an unturned one does).</summary>
    public static bool FacesUp(Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation).Y >= -1e-4f;
}

/// <summary>The emission switch of an emitter: with it off the emitter has no births, and what it already gave off
/// plays out.</summary>
public readonly struct ParticleEmission
{
    private readonly ParticleSystem? _system;

    public ParticleEmission(ParticleSystem system) => _system = system;

    public bool Enabled
    {
        get => _system?.EmissionEnabled ?? false;
        set { if (_system != null) _system.EmissionEnabled = value; }
    }
}
