namespace Flipside.Platform;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the runtime's <see cref="AudioSystem"/>.
///
/// <para>A source plays only while it is enabled on an active object: disabling it, deactivating or destroying
/// its object stops it (coming back does not resume; <see cref="PlayOnAwake"/> starts it again). Sources kept
/// across scene loads keep playing through the load.</para>
/// </summary>
public sealed class AudioSource : Component, IPlatformComponent
{
    private AudioClip? _clip;
    private float _volume = 1f;

    // Playback state, shared with the mixer (possibly on the device's thread): guarded by the AudioSystem's lock,
    // except the flags read without it.
    internal double Position;   // in frames of the clip
    internal int VoiceSlot = -1; // index in the system's voice list, -1 when not in it
    private volatile bool _playing;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>Starts again from the beginning when the clip ends.</summary>
    public bool Loop { get; set; }

    /// <summary>0 to 1 (clamped; NaN is 0). Takes effect while playing.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = value >= 0 ? Math.Min(value, 1f) : 0f;
    }

    /// <summary>Which of the player's volumes the source follows (<see cref="AudioSystem.SetGroupVolume"/>).</summary>
    public AudioGroup Group { get; set; }

    /// <summary>Silences the source without stopping it: the play head keeps moving.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays the clip each time the source becomes live: when first awoken, and on every re-enable.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, the source going dark, or the end of a
    /// clip that does not loop. A clip still being filled keeps it true while playback waits for samples.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip of the play head (0 when not playing).</summary>
    public float PlaybackTime => _clip == null || !_playing ? 0f : (float)(Runtime.Audio.PositionOf(this) / _clip.SampleRate);

    internal bool Playing
    {
        get => _playing;
        set => _playing = value;
    }

    /// <summary>Plays the clip from its start (restarting it if it is playing). Does nothing without a clip or
    /// on a source that is disabled or whose object is inactive.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        Runtime.Audio.Play(this);
    }

    public void Stop()
    {
        if (!_playing && VoiceSlot < 0) return;
        Runtime.Audio.Stop(this);
    }

    void IPlatformComponent.Register(Runtime runtime)
    {
        if (PlayOnAwake) Play();
    }

    void IPlatformComponent.Unregister(Runtime runtime) => Stop();

    protected internal override void OnCopied(Component original)
    {
        // The copy starts silent; the original's voice belongs to the original.
        _playing = false;
        VoiceSlot = -1;
        Position = 0;
    }
}
