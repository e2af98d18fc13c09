namespace Flipside.Platform;

// Placeholder shape of the audio layer; filled in by the audio work.
public interface IAudioOutput : IDisposable { }

public sealed class AudioSystem : IDisposable
{
    internal AudioSystem(Runtime runtime, IAudioOutput? output, float outputGain) { }
    public float MasterVolume { get; set; } = 1f;
    internal void BeginFrame() { }
    public void Dispose() { }
}
