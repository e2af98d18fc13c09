namespace Flipside.Platform;

/// <summary>
/// The sound card side of the audio layer. Started once by the <see cref="AudioSystem"/>, which then owns it and
/// disposes it with itself. An output may call <see cref="AudioSystem.MixInto"/> from its own thread, as often as
/// its device asks, with stereo frames at <see cref="AudioSystem.SampleRate"/>.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Begins playing the mix of <paramref name="mixer"/>. Throwing here leaves the run silent.</summary>
    void Start(AudioSystem mixer);
}

/// <summary>The kinds of sound the player sets a volume for.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// The runtime's audio: the playing sources, the master volume and the mixer.
///
/// <para>Sound heard = soft limit(Σ clip sample × source volume × its group's volume × <see cref="MasterVolume"/> ×
/// <see cref="UserVolume"/> × <see cref="OutputGain"/>). The game's fades move the master volume; the player's
/// settings are the user and group volumes, apart from it, so a fade never undoes a setting nor a setting a fade.
/// The output gain sits below the master volume, so a muted run (gain 0) stays silent whatever the game does
/// with its volume.</para>
///
/// <para>Who moves the play heads: with an output device, the device, as it pulls mixed sound (so a slow frame
/// never starves it); without one (headless runs, tests, a device that failed), each frame, by its unscaled
/// frame time. Pulling <see cref="MixInto"/> moves them as well, as a device would.</para>
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>Frames per second of the mixed sound.</summary>
    public const int SampleRate = 44100;

    /// <summary>Up to this level the mix passes unchanged; above it the limiter bends it smoothly towards 1.</summary>
    internal const float LimiterKnee = 0.75f;

    private readonly Runtime _runtime;
    private readonly Lock _gate = new();
    private IAudioOutput? _output;
    private AudioSource[] _voices = new AudioSource[16];
    private int _voiceCount;
    private float _master = 1f;
    private float _user = 1f;
    private readonly float[] _groups = { 1f, 1f };
    private bool _disposed;

    // Mixer-only state (whichever thread mixes; one at a time under the lock).
    private float _heardGain;
    private bool _heardAnything;

    internal AudioSystem(Runtime runtime, IAudioOutput? output, float outputGain)
    {
        _runtime = runtime;
        OutputGain = outputGain >= 0 ? Math.Min(outputGain, 1f) : 0f;
        if (output == null) return;
        try
        {
            output.Start(this);
            _output = output;
        }
        catch (Exception e)
        {
            runtime.Log.Warning($"The audio output could not start ({e.Message}): the game runs silent.");
            try { output.Dispose(); } catch (Exception) { /* already failed; nothing more to say */ }
        }
    }

    /// <summary>The listener's volume, 0 to 1 (clamped; NaN is 0). Fades and settings change it.</summary>
    public float MasterVolume
    {
        get => Volatile.Read(ref _master);
        set => Volatile.Write(ref _master, value >= 0 ? Math.Min(value, 1f) : 0f);
    }

    /// <summary>The player's overall volume, 0 to 1 (clamped; NaN is 0).</summary>
    public float UserVolume
    {
        get => Volatile.Read(ref _user);
        set => Volatile.Write(ref _user, Clamp01(value));
    }

    /// <summary>The player's volume for one kind of sound, 0 to 1 (clamped; NaN is 0); takes effect while playing.</summary>
    public void SetGroupVolume(AudioGroup group, float volume) => Volatile.Write(ref _groups[(int)group], Clamp01(volume));

    public float GroupVolume(AudioGroup group) => Volatile.Read(ref _groups[(int)group]);

    private static float Clamp01(float v) => v >= 0 ? Math.Min(v, 1f) : 0f;

    /// <summary>The run's gain below the master volume, 0 to 1: 0 for a muted run. Fixed for the run.</summary>
    public float OutputGain { get; }

    /// <summary>True when a device is pulling the mix.</summary>
    public bool HasOutput => _output != null;

    internal int PlayingCount
    {
        get { lock (_gate) return _voiceCount; }
    }

    // ---------------------------------------------------------------- sources (main thread)

    internal void Play(AudioSource source)
    {
        if (_disposed) return;
        lock (_gate)
        {
            source.Position = 0;
            if (source.VoiceSlot < 0)
            {
                if (_voiceCount == _voices.Length) Array.Resize(ref _voices, _voices.Length * 2);
                source.VoiceSlot = _voiceCount;
                _voices[_voiceCount++] = source;
            }
            source.Playing = true;
        }
    }

    internal void Stop(AudioSource source)
    {
        lock (_gate)
        {
            if (source.VoiceSlot >= 0) RemoveVoice(source.VoiceSlot);
            source.Playing = false;
        }
    }

    internal double PositionOf(AudioSource source)
    {
        lock (_gate) return source.Position;
    }

    /// <summary>Start of the frame, after the clocks: without a device, moves the play heads by the frame's
    /// unscaled time. Always drops sources that went dark without being told (possible inside a batch).</summary>
    internal void BeginFrame()
    {
        double seconds = _runtime.Time.UnscaledDeltaTime;
        bool clocked = _output == null;
        lock (_gate)
        {
            for (int i = _voiceCount - 1; i >= 0; i--)
            {
                var s = _voices[i];
                if (!s.IsActiveAndEnabled || s.Clip == null)
                {
                    RemoveVoice(i);
                    s.Playing = false;
                    continue;
                }
                if (clocked && !Advance(s, s.Clip, seconds * s.Clip.SampleRate)) EndVoice(i);
            }
        }
    }

    // ---------------------------------------------------------------- mixing (any thread)

    /// <summary>
    /// Overwrites <paramref name="stereo"/> (interleaved left, right at <see cref="SampleRate"/>) with the next
    /// stretch of the mix and moves the play heads past it. Thread-safe and allocation-free; devices call it
    /// from their own thread, tests call it to hear what would be played.
    /// </summary>
    public void MixInto(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        float from, target;
        bool any;
        lock (_gate)
        {
            any = _voiceCount > 0;
            for (int i = _voiceCount - 1; i >= 0; i--)
            {
                var s = _voices[i];
                var clip = s.Clip;
                if (clip == null || !MixVoice(s, clip, GroupVolume(s.Group), stereo[..(frames * 2)], frames)) EndVoice(i);
            }
            target = MasterVolume * UserVolume * OutputGain;
            // A change of volume glides over one buffer instead of stepping (which clicks); after silence there
            // is nothing to glide from.
            from = _heardAnything ? _heardGain : target;
            _heardGain = target;
            _heardAnything = any;
        }
        if (!any) return;
        if (from == target)
        {
            for (int i = 0; i < frames * 2; i++) stereo[i] = Limit(stereo[i] * target);
        }
        else
        {
            float step = (target - from) / frames;
            for (int f = 0; f < frames; f++)
            {
                float g = from + step * (f + 1);
                stereo[2 * f] = Limit(stereo[2 * f] * g);
                stereo[2 * f + 1] = Limit(stereo[2 * f + 1] * g);
            }
        }
    }

    /// <summary>Soft knee: unchanged up to <see cref="LimiterKnee"/>, then bent smoothly (no corner, so no
    /// harsh edge) towards ±1, which it never passes however many sounds pile up.</summary>
    internal static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        if (float.IsNaN(a)) return 0;
        const float room = 1f - LimiterKnee;
        float over = (a - LimiterKnee) / room;
        // 1 - 1/(1+o) has slope 1 at the knee, like the straight part, and reaches 1 only at infinity.
        float y = LimiterKnee + room * (1f - 1f / (1f + over));
        return MathF.CopySign(MathF.Min(y, 1f), x);
    }

    /// <summary>Adds one source into the mix. False when a clip that does not loop has ended.</summary>
    private static bool MixVoice(AudioSource s, AudioClip clip, float groupVolume, Span<float> stereo, int frames)
    {
        float gain = s.Mute ? 0f : s.Volume * groupVolume;
        double step = clip.SampleRate / (double)SampleRate;
        int total = clip.FrameCount;
        int available = clip.AvailableFrames; // read once: the frontier may move while we mix
        bool loop = s.Loop;
        bool stereoClip = clip.Channels == 2;
        double pos = s.Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= available)
            {
                if (available < total) break; // still being written: wait here, silent
                if (!loop || total == 0)
                {
                    s.Position = pos;
                    return loop; // an empty looping clip plays silence
                }
                pos %= total;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= available) i1 = loop && available == total ? 0 : i0;
            float l0 = clip.SampleAt(i0, 0), l1 = clip.SampleAt(i1, 0);
            float left = l0 + (l1 - l0) * t;
            float right = left;
            if (stereoClip)
            {
                float r0 = clip.SampleAt(i0, 1), r1 = clip.SampleAt(i1, 1);
                right = r0 + (r1 - r0) * t;
            }
            stereo[2 * f] += left * gain;
            stereo[2 * f + 1] += right * gain;
            pos += step;
        }
        if (available < total)
        {
            if (pos > available) pos = available;
        }
        else if (pos >= total && !loop) return false; // ended exactly with this buffer
        s.Position = pos;
        return true;
    }

    /// <summary>Moves a play head without mixing. False when a clip that does not loop has ended.</summary>
    private static bool Advance(AudioSource s, AudioClip clip, double frames)
    {
        int total = clip.FrameCount;
        int available = clip.AvailableFrames;
        double pos = s.Position + frames;
        if (available < total)
        {
            s.Position = Math.Min(pos, available);
            return true;
        }
        if (pos < total)
        {
            s.Position = pos;
            return true;
        }
        if (!s.Loop) return false;
        s.Position = total > 0 ? pos % total : 0;
        return true;
    }

    private void EndVoice(int slot)
    {
        var s = _voices[slot];
        RemoveVoice(slot);
        s.Playing = false;
    }

    private void RemoveVoice(int slot)
    {
        var gone = _voices[slot];
        int last = --_voiceCount;
        if (slot != last)
        {
            _voices[slot] = _voices[last];
            _voices[slot].VoiceSlot = slot;
        }
        _voices[last] = null!;
        gone.VoiceSlot = -1;
    }

    /// <summary>Stops every source and closes the output device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var output = _output;
        _output = null;
        // The device goes first, so no mix is running while the sources are let go.
        output?.Dispose();
        lock (_gate)
        {
            while (_voiceCount > 0) EndVoice(_voiceCount - 1);
        }
    }
}
