/*
 * Plays the same headless level twice through the command line, once with the log file linked to
 * /dev/full, and compares the two run reports. Play builds a fresh data folder, swaps
 * Console.Error for a buffer, runs the game in this process and returns the exit code, the report
 * and the console text. Console.Error and GameState are process-wide, so a finally block puts both
 * back before the next run.
 */
using System.Text.Json;
using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>A log that cannot be written (a full disk) costs log lines, never the run: the same input plays the
/// same run, the game exits 0 and the console is told once.</summary>
[Collection("Game process state")]
public class FullDiskTests
{
    [Fact]
    public void A_run_whose_log_is_on_a_full_disk_plays_as_any_other()
    {
        if (!File.Exists("/dev/full")) return;
        var (normalCode, normal, _) = Play(fullDisk: false);
        var (fullCode, full, said) = Play(fullDisk: true);
        Assert.Equal(0, normalCode);
        Assert.Equal(0, fullCode);
        // Two runs that both ended at once would also compare equal, so the normal one must first
        // show several attempts.
        Assert.True(normal.attempts > 3, $"only {normal.attempts} attempts: the run did not go on");
        Assert.Equal(normal, full);
        Assert.Single(said.Split('\n'), l => l.Contains("cannot be written"));
        Assert.DoesNotContain("   at ", said);
    }

    private static (int code, (int attempts, string deaths) report, string console) Play(bool fullDisk)
    {
        using var dir = new TempFolder();
        File.WriteAllText(System.IO.Path.Combine(dir.Path, Preferences.FileName), "npa=1\nTutorial=1\n");
        if (fullDisk) File.CreateSymbolicLink(System.IO.Path.Combine(dir.Path, "flipside.log"), "/dev/full");
        var report = System.IO.Path.Combine(dir.Path, "run.json");
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = AppCommandLine.Invoke(new[] { "--headless", "--level", "EgyptLevel", "--frames", "3000", "--data-dir", dir.Path, "--report", report },
                Flipside.App.RunGame, err);
        }
        catch (Exception e)
        {
            // An escaped exception becomes code -1 with its trace in the console text, so the
            // caller's asserts report it.
            code = -1;
            err.WriteLine(e.ToString());
        }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        if (!File.Exists(report)) return (code, (0, ""), err.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        return (code, (root.GetProperty("attempts").GetInt32(), root.GetProperty("deaths").GetRawText()), err.ToString());
    }
}
