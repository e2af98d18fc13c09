namespace Flipside.Platform;

/// <summary>
/// A sound as PCM samples: floats in [-1, 1], interleaved when there are two channels.
///
/// <para>A clip is either whole from the start, or filled progressively: made with
/// <see cref="CreateProgressive"/> and extended by one writer (usually a background renderer) with
/// <see cref="Append"/>. Playback of a clip that is still being filled waits, silent, at the end of what is
/// there and carries on when more arrives; it only ends once the whole clip has been written and played.</para>
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;
    private readonly bool _silent;
    private int _availableFrames;

    /// <summary>A whole clip. The clip keeps <paramref name="samples"/> (no copy: music is large), so the caller
    /// must not change the array afterwards. Samples outside [-1, 1] are clamped in place, and NaN set to 0.</summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
        : this(name, sampleRate, channels, samples, Frames(samples, channels), samples.Length / Math.Max(channels, 1))
    {
        Sanitize(samples);
    }

    private AudioClip(string name, int sampleRate, int channels, float[] samples, int frameCount, int availableFrames, bool silent = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate is < 1000 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is between 1000 and 384000 frames per second.");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        _samples = samples;
        _silent = silent;
        _availableFrames = availableFrames;
    }

    /// <summary>A clip of <paramref name="frameCount"/> frames with none written yet; fill it with <see cref="Append"/>.</summary>
    /// <summary>A whole clip of <paramref name="frameCount"/> frames of silence, which holds no samples: it plays,
    /// loops and ends as any clip of its length does. <see cref="Samples"/> is empty.</summary>
    public static AudioClip Silence(string name, int sampleRate, int channels, int frameCount)
    {
        CheckChannels(channels);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        return new AudioClip(name, sampleRate, channels, [], frameCount, frameCount, silent: true);
    }

    public static AudioClip CreateProgressive(string name, int sampleRate, int channels, int frameCount)
    {
        CheckChannels(channels);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        return new AudioClip(name, sampleRate, channels, new float[checked(frameCount * channels)], frameCount, 0);
    }

    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono, heard on both sides) or 2 (interleaved left, right).</summary>
    public int Channels { get; }

    /// <summary>Frames in the whole clip (one frame is one sample per channel).</summary>
    public int FrameCount { get; }

    /// <summary>Length of the whole clip in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Frames written so far; grows to <see cref="FrameCount"/>. Safe to read from any thread.</summary>
    public int AvailableFrames => Volatile.Read(ref _availableFrames);

    /// <summary>True once every frame has been written.</summary>
    public bool IsComplete => AvailableFrames == FrameCount;

    /// <summary>The samples written so far, interleaved (none for <see cref="Silence"/>).</summary>
    public ReadOnlySpan<float> Samples => _silent ? default : new(_samples, 0, AvailableFrames * Channels);

    /// <summary>Adds interleaved samples after those already written (a whole number of frames; clamped to
    /// [-1, 1] on the way in). Only one thread may append; any thread may play the clip meanwhile.</summary>
    public void Append(ReadOnlySpan<float> interleaved)
    {
        if (interleaved.Length % Channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples are not a whole number of {Channels}-channel frames.", nameof(interleaved));
        int start = _availableFrames; // the single writer owns this field
        int frames = interleaved.Length / Channels;
        if (frames > FrameCount - start)
            throw new InvalidOperationException($"Clip \"{Name}\" has room for {FrameCount - start} more frames, not {frames}.");
        var into = _samples.AsSpan(start * Channels, interleaved.Length);
        interleaved.CopyTo(into);
        Sanitize(into);
        // The samples must be visible before the frontier that admits them.
        Volatile.Write(ref _availableFrames, start + frames);
    }

    /// <summary>Reads a sample without bounds or publication checks: the mixer has checked both.</summary>
    internal float SampleAt(int frame, int channel) => _silent ? 0f : _samples[frame * Channels + channel];

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";

    private static int Frames(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckChannels(channels);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples are not a whole number of {channels}-channel frames.", nameof(samples));
        return samples.Length / channels;
    }

    private static void CheckChannels(int channels)
    {
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
    }

    private static void Sanitize(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) samples[i] = 0;
            else if (s > 1) samples[i] = 1;
            else if (s < -1) samples[i] = -1;
        }
    }
}
