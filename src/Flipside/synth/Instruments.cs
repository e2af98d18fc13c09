using System.Runtime.CompilerServices;

namespace Flipside.Audio;

/// <summary>Buffers an instrument may use while it renders one note; one set per rendering thread.</summary>
public sealed class RenderScratch
{
    /// <summary>Room for one string's delay line (down to about 20 Hz).</summary>
    public readonly float[] Delay = new float[4096];
}

/// <summary>
/// Makes the sound of one note. A note is rendered on its own, from its first sample to the end of its release,
/// into a buffer that starts silent; the result depends on nothing but the note, so pieces render the same in
/// any chunking and on any thread.
/// </summary>
public abstract class Instrument
{
    /// <summary>Seconds the sound goes on after the note is let go (for drums: the whole hit).</summary>
    public abstract float Tail { get; }

    /// <param name="pitch">MIDI note number.</param>
    /// <param name="gate">Seconds the note is held.</param>
    /// <param name="seed">Seed of the note's noise.</param>
    /// <param name="into">The note's samples, <c>(gate + Tail) × sampleRate</c> long; add into it.</param>
    public abstract void Render(float pitch, float gate, uint seed, Span<float> into, int sampleRate, RenderScratch scratch);
}

/// <summary>
/// Oscillators through a swept low-pass filter: reeds, accordion, brass, fife, bass and pads are all settings of
/// this one voice.
/// </summary>
public sealed class SynthVoice : Instrument
{
    public float Saw { get; init; }
    public float Square { get; init; }
    public float PulseWidth { get; init; } = 0.5f;
    public float Triangle { get; init; }
    public float Sine { get; init; }
    /// <summary>Sine an octave below, for weight in basses.</summary>
    public float Sub { get; init; }
    /// <summary>Breath or bow noise, following the filter.</summary>
    public float Breath { get; init; }
    /// <summary>Extra oscillators each side, this many cents apart (0: one oscillator).</summary>
    public float DetuneCents { get; init; }
    public int Unison { get; init; } = 1;

    public Envelope Amp { get; init; } = new(0.005f, 0.1f, 0.8f, 0.1f);
    public float Cutoff { get; init; } = 2000f;
    /// <summary>How far (Hz) the filter opens at the peak of its envelope.</summary>
    public float CutoffEnvelope { get; init; }
    public Envelope FilterShape { get; init; } = new(0.005f, 0.2f, 0f, 0.1f);
    /// <summary>Cutoff follows the note: 1 keeps the tone the same up the keyboard.</summary>
    public float KeyTrack { get; init; } = 0.5f;
    public float Resonance { get; init; } = 0.8f;

    public float VibratoCents { get; init; }
    public float VibratoRate { get; init; } = 5.5f;
    public float VibratoDelay { get; init; } = 0.15f;
    /// <summary>Loudness wobble, 0 to 1 (the bellows of an accordion, a mandolin's tremolo).</summary>
    public float Tremolo { get; init; }
    public float TremoloRate { get; init; } = 6f;
    /// <summary>Starts this many semitones off and slides onto the note (a reed's scoop, a brass lip).</summary>
    public float Scoop { get; init; }
    public float ScoopTime { get; init; } = 0.04f;

    public override float Tail => Amp.Release;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per note, at start-up: no time to warm up
    public override void Render(float pitch, float gate, uint seed, Span<float> into, int sampleRate, RenderScratch scratch)
    {
        float baseHz = Pitch.Hz(pitch);
        int voices = Math.Max(1, Unison);
        Span<float> phase = stackalloc float[8];
        Span<float> ratio = stackalloc float[8];
        voices = Math.Min(voices, 8);
        for (int v = 0; v < voices; v++)
        {
            float spread = voices == 1 ? 0 : (v / (float)(voices - 1) - 0.5f) * 2f * DetuneCents;
            ratio[v] = MathF.Pow(2f, spread / 1200f);
            // Different starting phases keep unison voices from adding up into a spike on the first cycle.
            phase[v] = (Noise.At(seed, 1000 + v) + 1f) * 0.5f;
        }
        float subPhase = 0;
        float keyCutoff = Cutoff * MathF.Pow(baseHz / 261.6f, KeyTrack);
        var filter = new Svf();
        // Envelopes, pitch, tremolo and the filter move slowly: they are worked out once per block of samples and
        // the loudness is drawn as a straight line across the block, which is inaudible and much cheaper.
        const int block = 16;
        var amp = Amp.Start(gate, sampleRate / block);
        var filterEnv = FilterShape.Start(gate, sampleRate / block);
        float invSr = 1f / sampleRate;
        float norm = 1f / MathF.Sqrt(voices);
        float level = 0f;
        bool saw = Saw != 0, square = Square != 0, triangle = Triangle != 0, sine = Sine != 0, sub = Sub != 0, breath = Breath != 0;
        float sawLevel = Saw, squareLevel = Square, width = PulseWidth, triangleLevel = Triangle, sineLevel = Sine, subLevel = Sub, breathLevel = Breath;
        for (int from = 0; from < into.Length; from += block)
        {
            int to = Math.Min(into.Length, from + block);
            float t = from * invSr;
            float semis = 0;
            if (VibratoCents > 0 && t > VibratoDelay)
            {
                float depth = MathF.Min(1f, (t - VibratoDelay) / 0.3f) * VibratoCents;
                semis = depth * MathF.Sin(MathF.Tau * VibratoRate * t) / 100f;
            }
            if (Scoop != 0 && t < ScoopTime) semis -= Scoop * (1f - t / ScoopTime);
            float hz = semis == 0 ? baseHz : baseHz * MathF.Pow(2f, semis / 12f);
            float fEnv = filterEnv.Next();
            filter.Set(MathF.Max(40f, keyCutoff + CutoffEnvelope * fEnv), Resonance, sampleRate);
            float next = amp.Next();
            if (Tremolo != 0) next *= 1f - Tremolo * (0.5f + 0.5f * MathF.Sin(MathF.Tau * TremoloRate * t));
            float step = (next - level) / block;
            for (int i = from; i < to; i++)
            {
                float osc = 0;
                for (int v = 0; v < voices; v++)
                {
                    float dt = hz * ratio[v] * invSr;
                    float p = phase[v];
                    float s = 0;
                    if (saw) s += sawLevel * Wave.Saw(p, dt);
                    if (square) s += squareLevel * Wave.Pulse(p, dt, width);
                    if (triangle) s += triangleLevel * Wave.Triangle(p);
                    if (sine) s += sineLevel * Wave.Sine(p);
                    osc += s;
                    p += dt;
                    if (p >= 1f) p -= 1f;
                    phase[v] = p;
                }
                osc *= norm;
                if (sub)
                {
                    osc += subLevel * Wave.Sine(subPhase);
                    subPhase += hz * 0.5f * invSr;
                    if (subPhase >= 1f) subPhase -= 1f;
                }
                if (breath) osc += breathLevel * Noise.At(seed, i);
                level += step;
                into[i] += filter.Process(osc, out _, out _) * level;
            }
        }
    }
}

/// <summary>
/// A plucked string: a burst of noise circulating in a delay line one period long, losing a little brightness
/// on every pass. Koto, shamisen, oud, mandolin and harp are settings of it.
/// </summary>
public sealed class PluckedString : Instrument
{
    /// <summary>Seconds for a middle note to fall by 60 dB while held.</summary>
    public float Sustain { get; init; } = 2f;
    /// <summary>0 (bright, buzzing) to 1 (round, soft): how much each pass smooths the string.</summary>
    public float Damping { get; init; } = 0.5f;
    /// <summary>Brightness of the pluck itself (Hz of the low-pass over the noise burst).</summary>
    public float PickTone { get; init; } = 6000f;
    /// <summary>Where along the string it is plucked (0 to 0.5): near the end is thin and nasal.</summary>
    public float PickPosition { get; init; } = 0.2f;
    /// <summary>Body resonance (Hz) that colours the string; 0 for none.</summary>
    public float Body { get; init; }
    public float Release { get; init; } = 0.08f;

    public override float Tail => Release;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per note, at start-up: no time to warm up
    public override void Render(float pitch, float gate, uint seed, Span<float> into, int sampleRate, RenderScratch scratch)
    {
        float hz = Pitch.Hz(pitch);
        float period = sampleRate / hz;
        // The two-point average delays by half a sample; the all-pass makes up the rest of the fraction.
        int n = Math.Clamp((int)(period - 0.5f), 2, scratch.Delay.Length - 1);
        float frac = period - 0.5f - n;
        float ap = (1f - frac) / (1f + frac);
        var line = scratch.Delay.AsSpan(0, n);

        var pick = new OnePole();
        pick.SetCutoff(PickTone, sampleRate);
        float mean = 0;
        for (int i = 0; i < n; i++)
        {
            line[i] = pick.LowPass(Noise.At(seed, i));
            mean += line[i];
        }
        mean /= n;
        int comb = (int)(PickPosition * n);
        float peak = 1e-6f;
        for (int i = 0; i < n; i++) line[i] -= mean;
        if (comb > 0)
        {
            // Plucking at a point cancels the harmonics that have a node there.
            for (int i = n - 1; i >= comb; i--) line[i] -= line[i - comb];
        }
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(line[i]));
        float scale = 1f / peak;
        for (int i = 0; i < n; i++) line[i] *= scale;

        float loss = MathF.Pow(10f, -3f * period / (sampleRate * Sustain));
        float s = 0.5f * Math.Clamp(Damping, 0f, 1f);
        var body = new Svf();
        if (Body > 0) body.Set(Body, 1.2f, sampleRate);
        var dc = new OnePole();
        dc.SetCutoff(15f, sampleRate);
        float invSr = 1f / sampleRate;
        int idx = 0;
        float prev = line[n - 1];
        float apState = 0;
        for (int i = 0; i < into.Length; i++)
        {
            float x = line[idx];
            float avg = (1f - s) * x + s * prev;
            prev = x;
            // First-order all-pass: y = a·x + x[-1] - a·y[-1], folded into one state.
            float y = ap * avg + apState;
            apState = avg - ap * y;
            line[idx] = y * loss;
            idx++;
            if (idx == n) idx = 0;

            float outv = x;
            if (Body > 0)
            {
                body.Process(x, out float band, out _);
                outv = 0.6f * x + 0.8f * band;
            }
            float t = i * invSr;
            float amp = t < 0.002f ? t / 0.002f : 1f;
            if (t > gate)
            {
                float u = (t - gate) / Release;
                amp *= u >= 1f ? 0f : (1f - u) * (1f - u);
            }
            into[i] += dc.HighPass(outv) * amp;
        }
    }
}

/// <summary>Two-operator frequency modulation: bells, chimes, celesta and soft electric piano.</summary>
public sealed class Bell : Instrument
{
    /// <summary>Modulator frequency over the carrier's: whole numbers are tuned, others clang.</summary>
    public float Ratio { get; init; } = 3.5f;
    public float Index { get; init; } = 3f;
    /// <summary>Seconds over which the brightness fades.</summary>
    public float IndexDecay { get; init; } = 0.4f;
    /// <summary>Seconds for the tone to fall by about 60 dB.</summary>
    public float Decay { get; init; } = 2f;
    public float Release { get; init; } = 0.3f;
    public float Attack { get; init; } = 0.002f;

    public override float Tail => Release;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per note, at start-up: no time to warm up
    public override void Render(float pitch, float gate, uint seed, Span<float> into, int sampleRate, RenderScratch scratch)
    {
        float hz = Pitch.Hz(pitch);
        float invSr = 1f / sampleRate;
        float cPhase = 0, mPhase = 0;
        float cStep = hz * invSr, mStep = hz * Ratio * invSr;
        var level = new Decay(Decay / 6.9f, sampleRate);
        var brightness = new Decay(IndexDecay, sampleRate, Index);
        int attack = Math.Max(1, (int)(Attack * sampleRate));
        int gateEnd = (int)(gate * sampleRate);
        float releaseStep = 1f / Math.Max(1f, Release * sampleRate);
        float u = 0;
        for (int i = 0; i < into.Length; i++)
        {
            float m = MathF.Sin(MathF.Tau * mPhase) * brightness.Next();
            float c = MathF.Sin(MathF.Tau * cPhase + m);
            float amp = level.Next();
            if (i < attack) amp *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / attack);
            if (i >= gateEnd)
            {
                if (u >= 1f) break;
                float v = 1f - u;
                amp *= v * v * v;
                u += releaseStep;
            }
            into[i] += c * amp;
            cPhase += cStep;
            if (cPhase >= 1f) cPhase -= 1f;
            mPhase += mStep;
            if (mPhase >= 1f) mPhase -= 1f;
        }
    }
}

/// <summary>
/// A struck drum: a tone whose pitch falls after the hit, and filtered noise. Kick, snare, hi-hat, taiko, frame
/// drum, tambourine, wood block and cymbal are settings of it. The note's pitch shifts the whole drum; the length
/// of the note does not matter.
/// </summary>
public sealed class Drum : Instrument
{
    public float ToneStart { get; init; } = 150f;
    public float ToneEnd { get; init; } = 50f;
    public float PitchDecay { get; init; } = 0.04f;
    public float ToneDecay { get; init; } = 0.3f;
    public float ToneLevel { get; init; } = 1f;

    public float NoiseLevel { get; init; }
    public float NoiseDecay { get; init; } = 0.1f;
    public float NoiseCutoff { get; init; } = 3000f;
    public float NoiseQ { get; init; } = 0.7f;
    /// <summary>Band-pass the noise; otherwise high-pass it.</summary>
    public bool NoiseBand { get; init; }
    /// <summary>Quick repeats of the noise burst (jingles, a rattle): how many per second, 0 for none.</summary>
    public float Rattle { get; init; }

    /// <summary>Length of the whole hit, in seconds.</summary>
    public float Length { get; init; } = 0.5f;

    public override float Tail => Length;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once per note, at start-up: no time to warm up
    public override void Render(float pitch, float gate, uint seed, Span<float> into, int sampleRate, RenderScratch scratch)
    {
        float shift = MathF.Pow(2f, (pitch - 60f) / 12f);
        float invSr = 1f / sampleRate;
        var filter = new Svf();
        filter.Set(NoiseCutoff * shift, NoiseQ, sampleRate);
        var dc = new OnePole();
        dc.SetCutoff(20f, sampleRate);
        float phase = 0;
        int frames = Math.Min(into.Length, (int)(Length * sampleRate));
        var tone = new Decay(ToneDecay, sampleRate, ToneLevel);
        var bend = new Decay(PitchDecay, sampleRate, (ToneStart - ToneEnd) * shift);
        var noise = new Decay(NoiseDecay, sampleRate, NoiseLevel);
        float endHz = ToneEnd * shift;
        int click = Math.Max(1, sampleRate / 1000);
        int fadeFrom = frames - frames / 10;
        float rattleStep = MathF.Tau * Rattle * invSr;
        for (int i = 0; i < frames; i++)
        {
            float s = 0;
            if (ToneLevel != 0)
            {
                phase += (endHz + bend.Next()) * invSr;
                if (phase >= 1f) phase -= 1f;
                s += MathF.Sin(MathF.Tau * phase) * tone.Next();
            }
            if (NoiseLevel != 0)
            {
                filter.Process(Noise.At(seed, i), out float band, out float high);
                float env = noise.Next();
                if (Rattle > 0) env *= 0.55f + 0.45f * MathF.Cos(rattleStep * i);
                s += (NoiseBand ? band : high) * env;
            }
            float amp = i < click ? 0.5f - 0.5f * MathF.Cos(MathF.PI * i / click) : 1f;
            // The last tenth of the hit fades to nothing, whatever the decays left.
            if (i >= fadeFrom)
            {
                float e = (frames - i) / (float)(frames - fadeFrom);
                amp *= e * e;
            }
            into[i] += dc.HighPass(s) * amp;
        }
    }
}
