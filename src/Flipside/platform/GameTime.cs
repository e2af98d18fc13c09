namespace Flipside.Platform;

/// <summary>The game's clocks. All times are in seconds.</summary>
public sealed class GameTime
{
    /// <summary>A frame never advances the game by more than this, so a hitch cannot carry the square
    /// through an obstacle.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>The physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private int _targetFrameRate = 60;

    /// <summary>Seconds since the previous frame, clamped and scaled by <see cref="TimeScale"/>.
    /// Inside a physics step it is the physics step, scaled.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * _timeScale : FrameDelta;

    /// <summary>Unscaled seconds since the previous frame (clamped).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time: scaled seconds since start.</summary>
    public float Time => (float)GameSeconds;

    /// <summary>Unscaled seconds since start.</summary>
    public float UnscaledTime => (float)UnscaledSeconds;

    public long FrameCount { get; private set; }

    /// <summary>0 freezes game time, waits, animations and physics; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the loop paces itself to (60 by default); 0 or less: as fast as it can.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    internal double GameSeconds { get; private set; }
    internal double UnscaledSeconds { get; private set; }
    internal float FrameDelta { get; private set; }
    internal bool InFixedStep { get; set; }

    internal void BeginFrame(float rawDelta)
    {
        if (!(rawDelta >= 0) || float.IsInfinity(rawDelta)) rawDelta = 0;
        float clamped = Math.Min(rawDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = clamped;
        UnscaledSeconds += clamped;
        FrameDelta = clamped * _timeScale;
        GameSeconds += FrameDelta;
    }
}

/// <summary>
/// Turns frame time into a whole number of physics steps of <see cref="GameTime.FixedDeltaTime"/>.
/// The world is only ever stepped by that constant; leftover time carries to the next frame.
/// </summary>
public sealed class FixedStepper
{
    /// <summary>At most this many steps in one frame (one clamped frame's worth); debt beyond it is dropped
    /// so a slow machine slows the game down rather than spiralling.</summary>
    public const int MaxStepsPerFrame = 17;

    private double _accumulator;

    public double Accumulated => _accumulator;

    /// <summary>Puts the time carried to the next step back to what it was at some earlier frame, so a replayed run
    /// meets its steps where the run it copies met them.</summary>
    public void Restore(double accumulated) => _accumulator = Math.Max(0, accumulated);

    /// <param name="scaledDelta">This frame's scaled delta time.</param>
    public int StepsFor(float scaledDelta)
    {
        if (!(scaledDelta > 0)) return 0;
        _accumulator += scaledDelta;
        // A tiny tolerance keeps 0.02 s frames from losing a step to rounding.
        int steps = (int)Math.Floor((_accumulator + 1e-9) / GameTime.FixedDeltaTime);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _accumulator = 0;
            return steps;
        }
        _accumulator -= steps * (double)GameTime.FixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }
}
