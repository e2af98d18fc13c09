using System.Diagnostics;
using System.Runtime.InteropServices;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>A run stopped by SIGTERM, SIGINT, SIGHUP or SIGQUIT still runs its quit step, so the statistics are saved.</summary>
public partial class SignalTests
{
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    [InlineData(1)]  // SIGHUP: the terminal was closed
    [InlineData(3)]  // SIGQUIT
    public async Task A_signal_stops_the_game_after_its_quit_step(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Under nohup (or any parent that ignores the signal) the game inherits the signal as ignored, and keeping
        // on then is what whoever started it asked for: there is nothing to test.
        if (IgnoredHere(signal)) return;
        using var dir = new TempFolder();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { typeof(GameStats).Assembly.Location, "--headless", "--verbose", "--data-dir", dir.Path }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var log = Path.Combine(dir.Path, "flipside.log");
        // The log file appears as the game starts, well before its loop runs; an ad loads only once frames run, and
        // by then the signals are the game's. (A SIGHUP or SIGQUIT sent sooner ends the process by default.)
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Logged(log, "Ad loaded:") && DateTime.UtcNow < deadline) await Task.Delay(20);
        await Task.Delay(100);
        Assert.Equal(0, Kill(game.Id, signal));
        var exited = game.WaitForExitAsync();
        if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(30))) != exited)
        {
            game.Kill();
            Assert.Fail("the game did not stop after the signal");
        }
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("Data saved.", await stderr);
        Assert.True(File.Exists(Path.Combine(dir.Path, "GameStats.dat")));
    }

    // The signals this process ignores, which a child it starts ignores too: the SigIgn mask of /proc/self/status.
    private static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        return false;
    }

    private static bool Logged(string log, string text)
    {
        if (!File.Exists(log)) return false;
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Contains(text);
    }
}
