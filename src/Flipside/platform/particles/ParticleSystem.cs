using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// A pooled particle emitter drawn in the world. Particles live in a fixed array of <see cref="MaxParticles"/>
/// structs: a birth when the pool is full is dropped, and a frame allocates nothing.
/// <para>Playing: from <see cref="Play"/> the system emits for <see cref="Duration"/> seconds (round after round
/// when <see cref="Looping"/>), at <see cref="RateOverTime"/> plus its <see cref="Bursts"/>. Once emission is
/// over (the duration ran out, or <see cref="Stop"/>) the live particles play out and <see cref="IsPlaying"/> turns
/// false when the last one dies. <see cref="EmissionEnabled"/> pauses births without stopping the clock.</para>
/// <para>Timing: it advances in the late update by the game's delta time, so time scale 0 freezes it. Random
/// values come from the runtime's seeded source, so a headless run repeats exactly. Activation plays it when
/// <see cref="PlayOnAwake"/>; deactivation clears it.</para>
/// </summary>
public sealed class ParticleSystem : Component, IPlatformComponent, IWorldDrawable
{
    private const int MaxRoundsPerFrame = 16;

    private Particle[]? _pool;
    private int _count;
    private int _maxParticles = 500;
    private float _duration = 5f;
    private bool _playing;
    private bool _emissionOver;
    private bool _fresh;
    private double _time;
    private float _rateDebt;
    private Vector2 _lastOrigin;
    private bool _hasLastOrigin;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds of one round of emission.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A duration is finite seconds of at least 0.");
            _duration = value;
        }
    }

    public bool Looping { get; set; } = true;

    /// <summary>Births are paused while false; live particles carry on and the clock keeps running.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = 1f;

    /// <summary>World units per second, along the shape's direction.</summary>
    public FloatRange StartSpeed { get; set; } = 2f;

    /// <summary>World units across.</summary>
    public FloatRange StartSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;
    public ColorRamp ColorOverLifetime { get; set; } = ColorRamp.Constant;
    public FloatRamp SizeOverLifetime { get; set; } = FloatRamp.Constant;

    /// <summary>Multiplies the physics gravity (<see cref="Physics2D.Gravity"/>, 9.81 downward unless changed):
    /// 1 falls like a dropped body, 0 floats, below 0 rises.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public ParticleBurst[] Bursts { get; set; } = [];

    public ParticleShape Shape { get; set; } = ParticleShape.Point;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Texture, tint and blending; null draws <see cref="ParticleTextures.SoftDot"/> untinted.</summary>
    public Material? Material { get; set; }

    /// <summary>Higher orders are drawn over lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Size of the pool. Changing it keeps as many live particles as fit.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A pool holds at least 0 particles.");
            _maxParticles = value;
            if (_pool != null && _pool.Length != value)
            {
                Array.Resize(ref _pool, value);
                _count = Math.Min(_count, value);
            }
        }
    }

    /// <summary>True from <see cref="Play"/> until emission is over and the last particle has died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while the system is giving birth to particles.</summary>
    public bool IsEmitting => _playing && !_emissionOver && EmissionEnabled;

    /// <summary>Seconds into the current round of emission.</summary>
    public float PlaybackTime => (float)_time;

    public int ParticleCount => _count;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => _pool == null ? default : new ReadOnlySpan<Particle>(_pool, 0, _count);

    /// <summary>Starts emitting from the beginning of the duration; does nothing while already emitting.
    /// Particles still alive from an earlier play stay.</summary>
    public void Play()
    {
        if (_playing && !_emissionOver) return;
        _playing = true;
        _emissionOver = false;
        _fresh = true;
        _time = 0;
        _rateDebt = 0;
        _hasLastOrigin = false;
    }

    /// <summary>Ends emission; the live particles play out.</summary>
    public void Stop()
    {
        if (_playing) _emissionOver = true;
        if (_count == 0) _playing = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        _count = 0;
        if (_emissionOver) _playing = false;
    }

    /// <summary>Gives birth to <paramref name="count"/> particles now, playing or not (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        Origin(out var origin, out float rot, out var scale);
        Spawn(count, origin, origin, rot, scale);
    }

    /// <summary>A particle's position in the world.</summary>
    public Vector2 WorldPosition(in Particle p)
    {
        if (SimulationSpace == ParticleSpace.World) return p.Position;
        var w = Transform.TransformPoint(new Vector3(p.Position, 0));
        return new Vector2(w.X, w.Y);
    }

    // ---------------------------------------------------------------- life cycle

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        _count = 0;
        _playing = false;
        _emissionOver = false;
    }

    protected internal override void OnCopied(Component original)
    {
        // The copy gets a pool of its own and starts still; its activation plays it when it should.
        _pool = null;
        _count = 0;
        _playing = false;
        _emissionOver = false;
        Bursts = (ParticleBurst[])Bursts.Clone();
    }

    void IPlatformComponent.Register(Runtime runtime)
    {
        // The pool is made with the scene, not at the first burst in the middle of a run.
        _pool ??= new Particle[_maxParticles];
        runtime.Renderer.Add(this);
    }
    void IPlatformComponent.Unregister(Runtime runtime) => runtime.Renderer.Remove(this);

    protected internal override void LateUpdate()
    {
        float dt = Runtime.Time.DeltaTime;
        if (dt > 0) Step(dt);
    }

    // ---------------------------------------------------------------- simulation

    private void Step(float dt)
    {
        Origin(out var origin, out float rot, out var scale);
        Age(dt, rot);
        if (_playing && !_emissionOver) Emission(dt, origin, rot, scale);
        if (_playing && _emissionOver && _count == 0) _playing = false;
        _lastOrigin = origin;
        _hasLastOrigin = true;
    }

    private void Age(float dt, float rotDegrees)
    {
        if (_count == 0) return;
        var g = Runtime.Physics.Gravity * GravityModifier;
        if (SimulationSpace == ParticleSpace.Local && g != Vector2.Zero) g = Rotate(g, -rotDegrees);
        var pool = _pool!;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, so the live ones stay packed at the front.
                p = pool[--_count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private void Emission(float dt, Vector2 origin, float rot, Vector2 scale)
    {
        double d = _duration;
        double t0 = _time, t1 = t0 + dt;
        bool fresh = _fresh;
        _fresh = false;
        var from = _hasLastOrigin ? _lastOrigin : origin;
        double emitSeconds;
        if (!Looping || d <= 0)
        {
            double end = Math.Min(t1, d);
            emitSeconds = Math.Max(0, end - t0);
            FireBursts(t0, end, fresh, origin, rot, scale);
            _time = end;
            if (t1 >= d) _emissionOver = true;
        }
        else
        {
            emitSeconds = dt;
            double ca = Math.Floor(t0 / d), cb = Math.Floor(t1 / d);
            double a = t0 - ca * d, b = t1 - cb * d;
            if (ca == cb) FireBursts(a, b, fresh, origin, rot, scale);
            else
            {
                FireBursts(a, d, fresh, origin, rot, scale);
                double whole = Math.Min(cb - ca - 1, MaxRoundsPerFrame);
                for (int i = 0; i < whole; i++) FireBursts(0, d, true, origin, rot, scale);
                // A burst at exactly the round's length went off above; one at 0 goes off now.
                FireBursts(0, b, true, origin, rot, scale);
            }
            _time = b;
        }
        if (!EmissionEnabled)
        {
            _rateDebt = 0;
            return;
        }
        _rateDebt += (float)(RateOverTime * emitSeconds);
        int n = (int)_rateDebt;
        if (n <= 0) return;
        _rateDebt -= n;
        Spawn(n, from, origin, rot, scale);
    }

    // Bursts timed in [from, to] (or (from, to] unless inclusive) of the current round.
    private void FireBursts(double from, double to, bool inclusive, Vector2 origin, float rot, Vector2 scale)
    {
        var bursts = Bursts;
        if (!EmissionEnabled || bursts.Length == 0) return;
        for (int i = 0; i < bursts.Length; i++)
        {
            double t = bursts[i].Time;
            if (t < from || t > to || t == from && !inclusive) continue;
            Spawn(bursts[i].Count, origin, origin, rot, scale);
        }
    }

    /// <param name="from">Emitter origin at the previous frame: births spread along the way it moved, so a fast
    /// emitter leaves an even trail rather than clumps.</param>
    private void Spawn(int count, Vector2 from, Vector2 to, float rot, Vector2 scale)
    {
        if (count <= 0) return;
        _pool ??= new Particle[_maxParticles];
        var pool = _pool;
        var random = Runtime.Random;
        bool world = SimulationSpace == ParticleSpace.World;
        var shape = Shape;
        for (int k = 0; k < count && _count < pool.Length; k++)
        {
            shape.Sample(random, out var offset, out var dir);
            float speed = StartSpeed.Pick(random);
            ref var p = ref pool[_count++];
            if (world)
            {
                var o = count > 1 ? Vector2.Lerp(from, to, (k + 1) / (float)count) : to;
                p.Position = o + Rotate(offset * scale, rot);
                p.Velocity = Rotate(dir, rot) * speed;
            }
            else
            {
                p.Position = offset;
                p.Velocity = dir * speed;
            }
            p.Age = 0;
            p.Lifetime = StartLifetime.Pick(random);
            p.StartSize = StartSize.Pick(random);
            p.StartColor = StartColor;
            // A particle born dead would never be drawn; give it a moment so the count tells the truth.
            if (!(p.Lifetime > 0)) p.Lifetime = 1e-4f;
        }
    }

    private void Origin(out Vector2 origin, out float rotDegrees, out Vector2 scale)
    {
        var t = Transform;
        var pos = t.Position;
        origin = new Vector2(pos.X, pos.Y);
        rotDegrees = t.EulerZ;
        var s = t.LossyScale;
        scale = new Vector2(s.X, s.Y);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    // ---------------------------------------------------------------- drawing

    void IWorldDrawable.Draw(DrawList list, Camera camera)
    {
        if (_count == 0) return;
        var pool = _pool!;
        var material = Material;
        var texture = material?.Texture ?? ParticleTextures.SoftDot;
        var tint = material?.Tint ?? Color.White;
        bool additive = material?.Additive ?? false;
        var source = new RectF(0, 0, texture.Width, texture.Height);
        var pivot = new Vector2(0.5f, 0.5f);
        float ppu = camera.PixelsPerUnit;
        var colorRamp = ColorOverLifetime;
        var sizeRamp = SizeOverLifetime;
        bool local = SimulationSpace == ParticleSpace.Local;
        var t = Transform;
        float z = t.Position.Z;
        float localScale = local ? MathF.Abs(t.LossyScale.X) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref pool[i];
            float u = p.NormalizedAge;
            var color = p.StartColor * Color.Lerp(colorRamp.Start, colorRamp.End, u) * tint;
            if (color.A <= 0) continue;
            float size = p.StartSize * (sizeRamp.Start + (sizeRamp.End - sizeRamp.Start) * u) * localScale * ppu;
            if (!(size > 0)) continue;
            var world = local ? t.TransformPoint(new Vector3(p.Position, 0)) : new Vector3(p.Position, z);
            list.AddQuad(texture, source, camera.WorldToScreen(world), new Vector2(size, size), pivot, 0, color, additive: additive);
        }
    }
}
