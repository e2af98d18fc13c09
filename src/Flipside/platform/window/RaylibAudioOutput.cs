using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Flipside.Platform.Window;

/// <summary>
/// The sound card: one stereo float stream whose samples the device asks the mixer for, on the device's own
/// thread, through a stream callback.
///
/// <para>Why the callback rather than refilling the stream once per frame: the device then runs on its own
/// clock. A long frame (a level being built, the window being dragged, a debugger pause) cannot starve it, and
/// it needs no frames' worth of buffered sound, so a sound starts within one device period of
/// <see cref="AudioSource.Play"/>. The price is a mixer that is safe to call from another thread, which it is.</para>
///
/// <para>The device is process-wide and the stream callback carries no context, so at most one output is open
/// at a time.</para>
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private static readonly Lock OpenGate = new();
    private static bool s_open;
    private static AudioSystem? s_mixer; // what the callback mixes; null: silence

    private AudioStream _stream;
    private bool _started;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default audio device with one stream at <see cref="AudioSystem.SampleRate"/>. False,
    /// with the reason, when there is no device (or the native library is missing); nothing is left open then.</summary>
    public static bool TryOpen(out RaylibAudioOutput? output, out string? reason)
    {
        output = null;
        reason = null;
        lock (OpenGate)
        {
            if (s_open)
            {
                reason = "an audio output is already open";
                return false;
            }
            bool deviceOpen = false;
            try
            {
                QuietAlsa();
                // A machine without sound is normal (a server, a CI box): the reason we return says it once, in our
                // log, instead of the library's own warnings on the player's terminal.
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                try { Raylib.InitAudioDevice(); }
                finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
                if (!Raylib.IsAudioDeviceReady())
                {
                    reason = "no audio device could be opened";
                    return false;
                }
                deviceOpen = true;
                var stream = Raylib.LoadAudioStream((uint)AudioSystem.SampleRate, 32, 2);
                if (!Raylib.IsAudioStreamValid(stream))
                {
                    Raylib.CloseAudioDevice();
                    reason = "the audio device refused a stereo float stream";
                    return false;
                }
                output = new RaylibAudioOutput(stream);
                s_open = true;
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                reason = $"the native audio library could not be loaded ({e.Message})";
                return false;
            }
            catch (Exception e)
            {
                if (deviceOpen)
                {
                    try { Raylib.CloseAudioDevice(); } catch (Exception) { /* the reason below says enough */ }
                }
                reason = e.Message;
                return false;
            }
        }
    }

    private static bool s_alsaQuiet;

    /// <summary>
    /// The system's sound library on Linux prints every failed step of its device search to standard error, some
    /// thirty lines when there is no card. It takes an error handler for exactly that: ours drops them, since the
    /// outcome (device or none) is what we report. Done by handle on the loaded library, so a machine without it,
    /// or another system, simply skips this.
    /// </summary>
    private static void QuietAlsa()
    {
        if (s_alsaQuiet || !OperatingSystem.IsLinux()) return;
        s_alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&DropAlsaError);
    }

    // The handler is variadic in C; the extra arguments are the caller's to clean up, so a handler that takes only
    // the fixed ones and ignores them is safe under the C calling convention.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void DropAlsaError(byte* file, int line, byte* function, int error, byte* format) { }

    public void Start(AudioSystem mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started) throw new InvalidOperationException("The audio output is already started.");
        _started = true;
        Volatile.Write(ref s_mixer, mixer);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    // Runs on the device thread. Nothing may escape it: an exception here would end the process.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        if (buffer == null || frames == 0) return;
        var stereo = new Span<float>(buffer, (int)Math.Min(frames * 2u, int.MaxValue));
        try
        {
            var mixer = Volatile.Read(ref s_mixer);
            if (mixer == null) stereo.Clear();
            else mixer.MixInto(stereo);
        }
        catch (Exception)
        {
            stereo.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (OpenGate)
        {
            Volatile.Write(ref s_mixer, null);
            try
            {
                // Closing the device waits for its thread, so no callback outlives this.
                Raylib.StopAudioStream(_stream);
                Raylib.UnloadAudioStream(_stream);
                Raylib.CloseAudioDevice();
            }
            finally
            {
                _stream = default;
                s_open = false;
            }
        }
    }
}
