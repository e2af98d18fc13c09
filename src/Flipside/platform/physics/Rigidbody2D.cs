using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Flipside.Platform;

/// <summary>How a <see cref="Rigidbody2D"/> moves.</summary>
public enum BodyType2D
{
    /// <summary>Moved by the solver: gravity, velocity and contacts.</summary>
    Dynamic,
    /// <summary>Moved by its velocity only; pushes dynamic bodies and is never pushed.</summary>
    Kinematic,
    /// <summary>Does not move by itself.</summary>
    Static,
}

/// <summary>
/// Puts its object under the solver. The colliders on the same object become its shape.
///
/// <para>Each physics step: a transform written by game code since the previous step (or a moved parent)
/// teleports the body there, keeping its velocity; gravity × <see cref="GravityScale"/> is added to a dynamic
/// body's velocity; the world steps; the body's pose is written back to the transform (dynamic and kinematic
/// bodies) without counting as a code write.</para>
/// </summary>
public sealed class Rigidbody2D : Component, IPlatformComponent
{
    private BodyType2D _bodyType = BodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _mass;
    private bool _freezeRotation;

    internal Body? Body;
    internal int SeenVersion;
    internal float FrozenX;

    public BodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            Runtime.Physics.ApplyBodySettings(this);
        }
    }

    /// <summary>Units per second. Kept while the component is disabled.</summary>
    public Vector2 Velocity
    {
        get => Body != null ? Body.LinearVelocity.ToGame() : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.LinearVelocity = value.ToPhysics();
        }
    }

    /// <summary>Multiplies <see cref="Physics2D.Gravity"/> for this body; negative makes it fall the other way.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>The body keeps its x: contacts and velocity cannot move it sideways (code still can, through
    /// the transform).</summary>
    public bool FreezePositionX { get; set; }

    /// <summary>The solver never turns the body; its orientation belongs to code, which sets it on the
    /// transform.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body != null) Runtime.Physics.ApplyBodySettings(this);
        }
    }

    /// <summary>Mass of a dynamic body. By default it is the colliders' area (density 1); setting a value above 0
    /// fixes it, setting 0 goes back to the area.</summary>
    public float Mass
    {
        get => Body != null && _bodyType == BodyType2D.Dynamic ? Body.Mass : _mass;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is a finite number of at least 0.");
            _mass = value;
            if (Body != null) Runtime.Physics.ApplyMass(this);
        }
    }

    internal float FixedMass => _mass;
    internal Vector2 StoredVelocity { get => _velocity; set => _velocity = value; }

    // The body's place before and after the last step, for drawing between them.
    internal Vector2 StepFrom, StepTo;
    internal bool HasStep;

    /// <summary>
    /// Where the body is drawn this frame: between its places before and after the last physics step, as far as
    /// the time left over after this frame's steps reaches into the next one. Steps come at 50 Hz and frames at
    /// 60, so drawing the stepped place would stand still one frame in six. Colliders and every rule keep the
    /// stepped place (<see cref="Transform.Position"/>); a body placed by code since the last step is drawn
    /// where it was placed.
    /// </summary>
    public Vector2 InterpolatedPosition
    {
        get
        {
            var p = Transform.Position;
            var at = new Vector2(p.X, p.Y);
            // Compared by place, not by the transform's version: the square's turns write its rotation every frame.
            if (!HasStep || Body == null || _bodyType == BodyType2D.Static || at != StepTo) return at;
            return Vector2.Lerp(StepFrom, StepTo, Runtime.Physics.InterpolationAlpha);
        }
    }

    /// <summary>What drawing adds to the stepped place of the body and everything under it.</summary>
    internal Vector2 DrawOffset
    {
        get
        {
            var p = Transform.Position;
            return InterpolatedPosition - new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Where the solver has the body now, in world units.</summary>
    public Vector2 Position => Body != null ? Body.Position.ToGame() : new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>A copy starts with the original's velocity and a body of its own.</summary>
    protected internal override void OnCopied(Component original)
    {
        _velocity = ((Rigidbody2D)original).Velocity;
        Body = null;
    }

    void IPlatformComponent.Register(Runtime runtime) => runtime.Physics.AddBody(this);
    void IPlatformComponent.Unregister(Runtime runtime) => runtime.Physics.RemoveBody(this);
}
