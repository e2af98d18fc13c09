using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>Two games on one data folder: each saved the record it loaded at start, so the last to save erased the
/// other's attempts. The second game is told instead, by a lock that the system lets go however the first one ends.</summary>
[Collection("Game process state")]
public class DataFolderLockTests
{
    [Fact]
    public async Task A_second_headless_game_on_the_folder_exits_2_and_a_killed_game_leaves_it_free()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        // The frame count is far more than the test lasts, so the first game stays alive until it
        // is killed.
        using var first = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", dir.Path]);
        try
        {
            string lockFile = Path.Combine(dir.Path, DataFolderLock.FileName);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!Holds(lockFile, first.Id) && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.True(Holds(lockFile, first.Id), "the first game did not take the folder");

            var (code, err) = Run("--headless", "--level", "EgyptLevel", "--frames", "300", "--data-dir", dir.Path);
            Assert.Equal(2, code);
            Assert.Contains($"flipside: another Flipside (process {first.Id}) is running on the data folder {dir.Path}", err);
            // A refused game must not write its statistics either; the first game has not saved
            // any at this point.
            Assert.False(File.Exists(Path.Combine(dir.Path, StatsFile.FileName)), "the second game saved over the first one's folder");

            // kill -9: no quit step, no clean-up of its own; the lock file stays, and still nothing is stuck.
            first.Kill();
            // The system frees the lock when the process ends, so the next run has to wait for
            // that end and not just for the kill signal.
            await first.WaitForExitAsync();
            (code, err) = Run("--headless", "--level", "EgyptLevel", "--frames", "300", "--data-dir", dir.Path);
            Assert.True(code == 0, err);
            Assert.Equal(StatsFileState.Loaded, StatsFile.Read(Path.Combine(dir.Path, StatsFile.FileName), out _, out _));
        }
        finally
        {
            // Reached with the game alive when an assertion above fails; disposing a Process
            // object does not end the process.
            if (!first.HasExited) first.Kill();
        }
    }

    [Fact]
    public void A_second_game_in_a_window_plays_shows_that_it_keeps_nothing_and_saves_nothing()
    {
        using var dir = new TempFolder();
        // Held by the test until it returns, which is why the message on screen is expected to
        // name this very process.
        using var other = DataFolderLock.TryTake(dir.Path, out var heldBy);
        Assert.NotNull(other);
        Assert.Null(heldBy);
        File.WriteAllText(Path.Combine(dir.Path, "preferences.txt"), "npa=1\n");
        var window = new StandInWindow { Pictures = [] };
        var devices = new AppDevices
        {
            OpenWindow = (bool _, out IWindow? w, out string? error) => { w = window; error = null; return true; },
            OpenAudio = (out string? reason) => { reason = "a stand-in has no sound"; return null; },
            Clock = new JumpyClock(),
        };
        GameState.Reset();
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = AppCommandLine.Invoke(["--level", "EgyptLevel", "--frames", "120", "--fixed-step", "--data-dir", dir.Path], o => Flipside.App.RunGame(o, devices), err); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        // Unlike the headless game, which exits with 2, a game in a window is allowed to play to
        // its end.
        Assert.Equal(0, code);
        Assert.Contains(window.Pictures, p => p.Contains($"Progress cannot be saved: another Flipside (process {Environment.ProcessId}) is using this data folder"));
        Assert.Contains("Nothing of this run is kept.", err.ToString());
        Assert.False(File.Exists(Path.Combine(dir.Path, StatsFile.FileName)), "the second game saved over the first one's folder");
    }

    /// <summary>
    /// True once the lock file holds the process id as text. A file that is missing or cannot be
    /// read yet counts as not held, so the caller can keep polling.
    /// </summary>
    private static bool Holds(string lockFile, int pid)
    {
        try { return File.Exists(lockFile) && OutsideFile.TryReadText(lockFile, 64, out var text, out _) == OutsideFileState.Read && text.Trim() == pid.ToString(); }
        catch (IOException) { return false; }
    }

    private static (int Code, string Error) Run(params string[] args)
    {
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        // Reset before the call as well as after it, so that each run starts afresh whatever ran
        // earlier in this process.
        GameState.Reset();
        try { return (AppCommandLine.Invoke(args, Flipside.App.RunGame, err), err.ToString()); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
    }
}
