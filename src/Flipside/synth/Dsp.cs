namespace Flipside.Audio;

/// <summary>Pitches as MIDI note numbers (60 is middle C, 69 the A at 440 Hz); fractions are cents over 100.</summary>
public static class Pitch
{
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>"C4", "F#3", "Bb5" to a note number; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> name, out int midi)
    {
        midi = 0;
        if (name.Length < 2) return false;
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (pc < 0) return false;
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            pc += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name[i..], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave is < 0 or > 9) return false;
        midi = 12 * (octave + 1) + pc;
        return true;
    }
}

/// <summary>
/// White noise as a pure function of a seed and a sample index. Because nothing carries from one sample to the
/// next, a note sounds the same whatever chunk of the piece it is rendered in, and every render is identical.
/// </summary>
public static class Noise
{
    public static float At(uint seed, int index)
    {
        uint x = seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    public static uint Seed(int a, int b, int c) => (uint)a * 73856093u ^ (uint)b * 19349663u ^ (uint)c * 83492791u;
}

/// <summary>Band-limited oscillator shapes. Phase runs 0 to 1; <c>dt</c> is the phase step per sample.</summary>
public static class Wave
{
    // The polynomial step correction rounds the corner of each jump, which keeps the harmonics above the
    // sample rate from folding back as whistles on high notes.
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - Blep(phase, dt);

    /// <summary>A pulse with its mean removed, so a narrow pulse adds no offset.</summary>
    public static float Pulse(float phase, float dt, float width)
    {
        float a = phase < width ? 1f : -1f;
        a += Blep(phase, dt);
        float shifted = phase - width;
        if (shifted < 0) shifted += 1f;
        a -= Blep(shifted, dt);
        return a - (2f * width - 1f);
    }

    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    public static float Sine(float phase) => MathF.Sin(phase * MathF.Tau);
}

/// <summary>
/// Attack, decay to a sustain level, release after the note is let go. The release curve reaches exactly 0 at its
/// end and leaves with zero slope, so no note ever ends on a step.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Walks the envelope one sample at a time, with no powers or exponentials per sample.</summary>
    public Runner Start(float gate, float sampleRate) => new(this, gate, sampleRate);

    public struct Runner
    {
        private readonly float _sustain, _attackStep, _decayFactor, _releaseStep;
        private readonly int _attackEnd, _gateEnd;
        private int _i;
        private float _decay; // distance above the sustain level, falling
        private float _held;  // level when the note was let go
        private float _u;     // 0 to 1 through the release

        internal Runner(in Envelope e, float gate, float sr)
        {
            _sustain = e.Sustain;
            _attackEnd = Math.Max(1, (int)(e.Attack * sr));
            _attackStep = MathF.PI / _attackEnd;
            _decayFactor = e.Decay > 0 ? MathF.Exp(-3f / (e.Decay * sr)) : 0f;
            _releaseStep = 1f / Math.Max(1f, e.Release * sr);
            _gateEnd = (int)(gate * sr);
            _i = 0;
            _decay = 1f - e.Sustain;
            _held = 0;
            _u = 0;
        }

        public float Next()
        {
            int i = _i++;
            float held;
            if (i < _attackEnd) held = 0.5f - 0.5f * MathF.Cos(i * _attackStep); // a raised-cosine rise: no corner
            else
            {
                held = _sustain + _decay;
                _decay *= _decayFactor;
            }
            if (i < _gateEnd) return _held = held;
            if (i == _gateEnd && _gateEnd == 0) _held = held;
            if (_u >= 1f) return 0f;
            float v = 1f - _u;
            _u += _releaseStep;
            return _held * v * v * v;
        }
    }
}

/// <summary>A value falling by a fixed factor each sample: exp(-t / seconds) without calling exp.</summary>
public struct Decay
{
    private float _value;
    private readonly float _factor;

    public Decay(float seconds, int sampleRate, float from = 1f)
    {
        _value = from;
        _factor = MathF.Exp(-1f / (MathF.Max(seconds, 1e-5f) * sampleRate));
    }

    public float Next()
    {
        float v = _value;
        _value *= _factor;
        return v;
    }
}

/// <summary>One-pole low-pass; the high-pass is what it takes away.</summary>
public struct OnePole
{
    private float _y;
    private float _a;

    public void SetCutoff(float hz, int sampleRate) => _a = 1f - MathF.Exp(-MathF.Tau * MathF.Min(hz, sampleRate * 0.45f) / sampleRate);

    // The tiny constant keeps a decaying state from sinking into denormal numbers, which are very slow to compute.
    public float LowPass(float x) => _y += _a * (x - _y) + 1e-20f;

    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>State-variable filter (trapezoidal form: stable at any cutoff, cheap to sweep).</summary>
public struct Svf
{
    private float _ic1, _ic2, _g, _k, _a1, _a2, _a3;

    public void Set(float hz, float q, int sampleRate)
    {
        _g = MathF.Tan(MathF.PI * MathF.Min(hz, sampleRate * 0.45f) / sampleRate);
        _k = 1f / q;
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    /// <summary>Runs one sample; returns the low-pass and sets the band- and high-pass outputs.</summary>
    public float Process(float x, out float band, out float high)
    {
        float v3 = x + 1e-20f - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        band = v1;
        high = x - _k * v1 - v2;
        return v2;
    }
}

/// <summary>
/// The last stage of every piece: unchanged up to the knee, then bent smoothly towards the ceiling, which it never
/// reaches. It holds no state, so a looping piece is limited the same on both sides of its loop point.
/// </summary>
public static class Limiter
{
    public const float Knee = 0.7f;
    public const float Ceiling = 0.97f;

    public static float Apply(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        const float room = Ceiling - Knee;
        float over = (a - Knee) / room;
        return MathF.CopySign(Knee + room * over / (1f + over), x);
    }
}
