/*
 * Plays the game in this process from scripted key, pad and pointer presses, then judges it by the
 * files it leaves: statistics, log and run report. DataDir makes a folder with preferences in it,
 * Script writes the presses there, and Run plays with that folder as the data folder. A test can
 * call Run more than once on the same folder, so that a later run finds what an earlier one saved.
 */
using System.Text.Json;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>Practice in the whole game, headless, driven by input scripts as a player would press.</summary>
[Collection("Game process state")]
public class PracticeRunTests
{
    /// <summary>
    /// GameState is reset after the run, even after an exception, so the next run in the same test
    /// depends on the files in the folder and not on static state.
    /// </summary>
    private static int Run(TempFolder dir, params string[] args)
    {
        var all = new List<string> { "--headless", "--data-dir", dir.Path };
        all.AddRange(args);
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        try { return AppCommandLine.Invoke(all.ToArray(), Flipside.App.RunGame, TextWriter.Null); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
    }

    /// <summary>
    /// The caller owns the returned folder and must dispose it.
    /// </summary>
    private static TempFolder DataDir()
    {
        var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, "preferences.txt"), "npa=1\nTutorial=1\n");
        return dir;
    }

    private static string Script(TempFolder dir, string name, string text)
    {
        var path = Path.Combine(dir.Path, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_practice_run_with_jumps_flips_checkpoints_and_deaths_leaves_the_statistics_file_byte_identical()
    {
        using var dir = DataDir();
        // A normal run first, so there is a file with figures in it: it dies at the first spike and saves.
        Assert.Equal(0, Run(dir, "--level", "EgyptLevel", "--frames", "300"));
        var stats = Path.Combine(dir.Path, "GameStats.dat");
        var before = File.ReadAllBytes(stats);

        var presses = new System.Text.StringBuilder();
        // Rounds start at frames 20, 110, 200 and so on up to 1640. The test on f % 270 adds the C
        // press to every third round, at 20, 290, 560 and so on; the last release is at 1705,
        // before the quit at 1800.
        for (int f = 20; f < 1700; f += 90)
        {
            presses.AppendLine($"{f} hold Space").AppendLine($"{f + 6} up Space");
            presses.AppendLine($"{f + 40} hold S").AppendLine($"{f + 45} up S");
            if (f % 270 == 20) presses.AppendLine($"{f + 60} hold C").AppendLine($"{f + 65} up C");
        }
        presses.AppendLine("1800 quit");
        var script = Script(dir, "practice.input", presses.ToString());
        var report = Path.Combine(dir.Path, "run.json");
        Assert.Equal(0, Run(dir, "--level", "EgyptLevel", "--practice", "--input", script, "--report", report));

        Assert.Equal(before, File.ReadAllBytes(stats));
        var log = File.ReadAllText(Path.Combine(dir.Path, "flipside.log"));
        // Without these two log lines an unchanged statistics file would prove little: they show
        // that a checkpoint was set and that the run went back to one.
        Assert.Contains("Practice checkpoint", log);
        Assert.Contains("Back to practice checkpoint", log);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("quit asked", json.RootElement.GetProperty("quit").GetString());
    }

    /// <summary>
    /// The keyboard and gamepad cases press Down three times before confirming, so they depend on
    /// the button's place in the panel's order; the mouse case depends on its place on the screen.
    /// </summary>
    [Theory]
    [InlineData("mouse", "30-34 pointer 1876 1053\n35 release\n60-64 pointer 960 450\n65 release\n")]
    [InlineData("keyboard", "30 hold Escape\n35 up Escape\n50 hold Down\n55 up Down\n65 hold Down\n70 up Down\n80 hold Down\n85 up Down\n100 hold Enter\n105 up Enter\n")]
    [InlineData("gamepad", "30 hold PadStart\n35 up PadStart\n50 hold PadDown\n55 up PadDown\n65 hold PadDown\n70 up PadDown\n80 hold PadDown\n85 up PadDown\n100 hold PadSouth\n105 up PadSouth\n")]
    public void The_pause_panel_s_practice_button_starts_the_level_again_in_practice(string device, string presses)
    {
        using var dir = DataDir();
        var script = Script(dir, device + ".input", presses + "400 quit\n");
        var report = Path.Combine(dir.Path, "run.json");
        bool practising = false;
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            // The wrapper reads PracticeRun.active as soon as the game returns, before the finally
            // block resets the state.
            Assert.Equal(0, AppCommandLine.Invoke(new[] { "--headless", "--data-dir", dir.Path, "--level", "EgyptLevel", "--input", script, "--report", report },
                o => { int code = Flipside.App.RunGame(o); practising = PracticeRun.active; return code; }, TextWriter.Null));
        }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        Assert.True(practising);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // The level appears twice, once for the normal start and once for the restart in practice.
        Assert.Equal(new[] { (int)Scenes.EgyptLevel, (int)Scenes.EgyptLevel }, json.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
        // Only the normal attempt before the switch was counted.
        Assert.Equal(1, json.RootElement.GetProperty("attempts").GetInt32());
    }

    [Fact]
    public void Practice_without_a_level_is_refused_with_exit_code_2()
    {
        using var dir = DataDir();
        Assert.Equal(2, Run(dir, "--practice", "--frames", "10"));
    }
}
