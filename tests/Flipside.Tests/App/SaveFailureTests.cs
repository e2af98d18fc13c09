using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>Progress that cannot be saved is said on the console once, and in the log with the reason: headless,
/// nobody sees the window's notice, and these runs used to end with exit code 0 and no word at all.</summary>
[Collection("Game process state")]
public class SaveFailureTests
{
    [Theory]
    [InlineData("statistics file a folder", "GameStats.dat is a folder, not a file")]
    [InlineData("read-only folder", "cannot be written (permission denied)")]
    public void A_headless_run_that_cannot_save_says_why_once(string what, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Root writes into a read-only folder all the same: there is nothing to see.
        if (what == "read-only folder" && Environment.UserName == "root") return;
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, Preferences.FileName), "npa=1\nTutorial=1\n");
        if (what == "statistics file a folder") Directory.CreateDirectory(Path.Combine(dir.Path, StatsFile.FileName));
        else File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = AppCommandLine.Invoke(["--headless", "--level", "EgyptLevel", "--frames", "3000", "--data-dir", dir.Path], Flipside.App.RunGame, err); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(0, code);
        var told = err.ToString().Split('\n').Where(l => l.Contains("Progress cannot be saved")).ToList();
        Assert.Single(told);
        Assert.Contains(reason, told[0]);
        var log = Path.Combine(dir.Path, "flipside.log");
        if (what == "statistics file a folder")
        {
            string written = File.ReadAllText(log);
            Assert.Contains("Progress cannot be saved: " + Path.Combine(dir.Path, StatsFile.FileName) + " is a folder, not a file", written);
            Assert.True(written.Split("Data not saved.").Length > 3, "the run did not die a few times");
        }
    }

    [Fact]
    public async Task A_data_folder_deleted_during_the_run_is_said_on_the_console()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Preferences.FileName), "npa=1\nTutorial=1\n");
        using var game = GameProcess.Start(["--headless", "--level", "EgyptLevel", "--frames", "100000000", "--data-dir", data]);
        var said = new System.Text.StringBuilder();
        var reading = Task.Run(async () =>
        {
            while (await game.StandardError.ReadLineAsync() is string line) lock (said) said.AppendLine(line);
        });
        try
        {
            var stats = Path.Combine(data, StatsFile.FileName);
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(stats) && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.True(File.Exists(stats), "the game never saved");
            // The game keeps writing into the folder (its log, its next save) while it is taken away, so a
            // delete can find a file that was not there when it listed the folder; delete again, as rm -rf would
            // have to.
            for (int tries = 0; Directory.Exists(data); tries++)
            {
                try { Directory.Delete(data, recursive: true); }
                catch (IOException) when (tries < 50) { await Task.Delay(10); }
            }
            // A save under way as the folder goes finds its own temporary file gone while the folder is still half
            // there, and says so first; the next save, at the next death, finds no folder.
            string gone = $"Progress cannot be saved: the folder {data} does not exist";
            while (!Said(gone) && DateTime.UtcNow < deadline) await Task.Delay(20);
            Assert.True(Said(gone), said.ToString());
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            await game.WaitForExitAsync();
        }

        bool Said(string text)
        {
            lock (said) return said.ToString().Contains(text);
        }
    }
}
