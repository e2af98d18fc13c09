using System.Buffers.Binary;
using System.Diagnostics;
using Flipside.Tests.Platform;
using Xunit.Abstractions;

namespace Flipside.Tests.Audio;

/// <summary>
/// Listens to the real game: the game runs in a window on a virtual display, with a private home whose sound
/// settings send the default device into a pipe that this test reads, at the pace of a real sound card, as raw
/// samples.
/// </summary>
public class ListeningTests
{
    private const int BytesPerSecond = 44100 * 2 * 4; // stereo float: what the game's stream asks for
    private readonly ITestOutputHelper _output;

    public ListeningTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(null, true)]
    [InlineData(-1, false)]
    public async Task A_level_track_is_heard_unless_music_is_switched_off(int? music, bool heard)
    {
        if (!OperatingSystem.IsLinux())
        {
            _output.WriteLine("Skipped: the capture goes through the Linux sound system.");
            return;
        }
        if (!OnPath("xvfb-run") || !OnPath("mkfifo"))
        {
            _output.WriteLine("Skipped: xvfb-run (package xvfb) is not installed, so the game cannot open a window here.");
            return;
        }

        using var dir = new TempFolder();
        var home = Directory.CreateDirectory(Path.Combine(dir.Path, "home")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        var pipe = Path.Combine(dir.Path, "sound");
        Run("mkfifo", pipe);
        File.WriteAllText(Path.Combine(home, ".asoundrc"),
            $"pcm.!default {{ type file; slave.pcm \"null\"; file \"{pipe}\"; format \"raw\" }}\n");
        // Consent asked before: a first start would hold time, and the volume's fade-in with it, at the question.
        File.WriteAllText(Path.Combine(data, "preferences.txt"), "npa=1\n" + (music is int m ? $"Music={m}\n" : ""));

        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", typeof(AudioManager).Assembly.Location, "--data-dir", data, "--frames", "300" })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment[AudioContent.PlayMusicVariable] = ((int)Scenes.EgyptLevel).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A sound server of the machine would take the stream past our settings; make sure none is found.
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir.Path, "no-server");
        start.Environment.Remove("PIPEWIRE_REMOTE");
        start.Environment.Remove("JACK_DEFAULT_SERVER");

        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var exited = game.WaitForExitAsync();
        var capture = Task.Run(() => Capture(pipe, exited));
        if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(120))) != exited)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish its 300 frames");
        }
        // The capture may still wait for a writer that never came (no device opened): open the pipe once to end it.
        if (await Task.WhenAny(capture, Task.Delay(TimeSpan.FromSeconds(2))) != capture)
            using (File.OpenHandle(pipe, FileMode.Open, FileAccess.Write)) { }
        var bytes = await capture;
        string log = await stdout + await stderr;
        _output.WriteLine(log);
        Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}: {log}");
        Assert.DoesNotContain("No audio device", log);
        Assert.True(bytes.Length >= BytesPerSecond, $"only {bytes.Length} bytes of sound were captured");

        var samples = Decode(bytes, out string format);
        double rms = Measure.Rms(samples);
        _output.WriteLine($"{bytes.Length} bytes as {format}: RMS {rms:0.0000}, peak {Measure.Peak(samples):0.0000}");
        if (heard) Assert.True(rms > 0.01, $"the level track is too quiet to hear: RMS {rms}");
        else Assert.True(Measure.Peak(samples) < 1e-4f, $"music is off, yet something was heard: peak {Measure.Peak(samples)}");
    }

    /// <summary>Reads the pipe until the game has exited, no faster than a sound card would take the samples (the
    /// device would otherwise race ahead of the game). Each time the device is opened it writes anew.</summary>
    private static byte[] Capture(string pipe, Task exited)
    {
        var all = new MemoryStream();
        var clock = Stopwatch.StartNew();
        var buffer = new byte[8192];
        while (true)
        {
            using (var stream = new FileStream(pipe, FileMode.Open, FileAccess.Read))
            {
                int n;
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                {
                    all.Write(buffer, 0, n);
                    var due = TimeSpan.FromSeconds(all.Length / (double)BytesPerSecond);
                    // Read the clock once: between two reads the wait can turn negative, which Sleep refuses.
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                }
            }
            if (exited.IsCompleted) return all.ToArray();
        }
    }

    /// <summary>The raw samples are in whatever format the device was opened with: floats when every value reads
    /// as a sound sample, else 16-bit integers.</summary>
    private static float[] Decode(byte[] bytes, out string format)
    {
        int floats = bytes.Length / 4;
        var asFloat = new float[floats];
        bool plausible = true;
        for (int i = 0; i < floats && plausible; i++)
        {
            asFloat[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4 * i));
            plausible = float.IsFinite(asFloat[i]) && MathF.Abs(asFloat[i]) <= 1.0001f;
        }
        if (plausible)
        {
            format = "32-bit float";
            return asFloat;
        }
        format = "16-bit integer";
        var asShort = new float[bytes.Length / 2];
        for (int i = 0; i < asShort.Length; i++) asShort[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2 * i)) / 32768f;
        return asShort;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    private static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
