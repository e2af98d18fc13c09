using System.Numerics;

namespace Flipside.Platform;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace : byte
{
    /// <summary>In the world: they stay where they were emitted when the emitter moves (trails, dust).</summary>
    World,
    /// <summary>In the emitter's frame: they move, turn and scale with it.</summary>
    Local,
}

public enum ParticleShapeKind : byte { Point, Circle, Cone, Box }

/// <summary>A value picked at random in [<see cref="Min"/>, <see cref="Max"/>] for each particle. A plain number
/// converts to a range of one value.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    // A fixed value draws no random number, so adding variety to one setting leaves the others' sequence alone.
    internal float Pick(RandomSource random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A colour that goes from <see cref="Start"/> at birth to <see cref="End"/> at death, multiplying the
/// particle's start colour.</summary>
public readonly record struct ColorRamp(Color Start, Color End)
{
    public static ColorRamp Constant => new(Color.White, Color.White);

    /// <summary>Full at birth, transparent at death (the colour itself stays).</summary>
    public static ColorRamp FadeOut => new(Color.White, Color.White.WithAlpha(0));
}

/// <summary>A factor that goes from <see cref="Start"/> at birth to <see cref="End"/> at death.</summary>
public readonly record struct FloatRamp(float Start, float End)
{
    public static FloatRamp Constant => new(1f, 1f);
}

/// <summary><see cref="Count"/> particles at once, <see cref="Time"/> seconds into each round of the system's duration.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Where particles are born and which way they leave, in the emitter's frame. Directions are degrees
/// counter-clockwise from +x (90 is up); <see cref="Angle"/> is the spread either side of the direction.
/// </summary>
public readonly record struct ParticleShape(ParticleShapeKind Kind, float Radius, float Angle, float Direction, Vector2 Size)
{
    /// <summary>From the emitter's position, in every direction.</summary>
    public static ParticleShape Point => new(ParticleShapeKind.Point, 0, 180f, 90f, Vector2.Zero);

    /// <summary>Anywhere in a disc, leaving straight away from its centre.</summary>
    public static ParticleShape Circle(float radius) => new(ParticleShapeKind.Circle, radius, 0, 0, Vector2.Zero);

    /// <summary>Within <paramref name="angle"/> degrees either side of <paramref name="direction"/>, from a point
    /// or from a base line <paramref name="radius"/> to either side.</summary>
    public static ParticleShape Cone(float angle, float direction = 90f, float radius = 0f) =>
        new(ParticleShapeKind.Cone, radius, angle, direction, Vector2.Zero);

    /// <summary>Anywhere in a box centred on the emitter, leaving along <paramref name="direction"/> give or take
    /// <paramref name="angle"/>.</summary>
    public static ParticleShape Box(Vector2 size, float direction = 90f, float angle = 0f) =>
        new(ParticleShapeKind.Box, 0, angle, direction, size);

    /// <summary>A birth point and a unit direction, in the emitter's frame.</summary>
    internal void Sample(RandomSource random, out Vector2 offset, out Vector2 direction)
    {
        switch (Kind)
        {
            case ParticleShapeKind.Circle:
            {
                float a = random.Range(0f, MathF.Tau);
                // The square root spreads births evenly over the disc rather than crowding the centre.
                float r = Radius * MathF.Sqrt(random.Range(0f, 1f));
                direction = new Vector2(MathF.Cos(a), MathF.Sin(a));
                offset = direction * r;
                return;
            }
            case ParticleShapeKind.Cone:
            {
                float dir = Direction * Deg;
                direction = Spread(random, dir, Angle);
                offset = Radius > 0 ? new Vector2(-MathF.Sin(dir), MathF.Cos(dir)) * random.Range(-Radius, Radius) : Vector2.Zero;
                return;
            }
            case ParticleShapeKind.Box:
            {
                offset = new Vector2(random.Range(-0.5f, 0.5f) * Size.X, random.Range(-0.5f, 0.5f) * Size.Y);
                direction = Spread(random, Direction * Deg, Angle);
                return;
            }
            default:
                offset = Vector2.Zero;
                direction = Spread(random, Direction * Deg, Angle);
                return;
        }
    }

    private const float Deg = MathF.PI / 180f;

    private static Vector2 Spread(RandomSource random, float radians, float spreadDegrees)
    {
        float a = spreadDegrees > 0 ? radians + random.Range(-spreadDegrees, spreadDegrees) * Deg : radians;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }
}

/// <summary>One live particle. <see cref="Position"/> and <see cref="Velocity"/> are in the system's
/// simulation space (world units, or the emitter's frame for <see cref="ParticleSpace.Local"/>).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Min(Age / Lifetime, 1f) : 1f;
}
