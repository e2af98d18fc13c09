/*
 * Runs the whole game in this process through AppCommandLine.Invoke with --headless, and checks
 * the exit codes, the JSON reports and the messages for bad input scripts. Each test keeps its
 * files in its own temporary folder, which is also the game's data folder. Each swaps
 * Console.Error for the run and restores it in a finally block; the tests that name a level also
 * reset GameState there.
 */
using System.Text.Json;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which matters
/// while a test has the process-wide Console.Error replaced.
/// </summary>
[Collection("Game process state")]
public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_of_600_frames_exits_0_and_writes_its_frame_report()
    {
        using var dir = new TempFolder();
        var report = Path.Combine(dir.Path, "frames.json");
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        int code;
        try
        {
            code = AppCommandLine.Invoke(new[] { "--headless", "--frames", "600", "--data-dir", dir.Path, "--frame-report", report }, Flipside.App.RunGame, TextWriter.Null);
        }
        finally { Console.SetError(saved); }
        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        Assert.True(root.GetProperty("headless").GetBoolean());
        // Timings differ between machines, so only their presence and sign are checked;
        // GetProperty throws when a name is missing.
        foreach (var name in new[] { "meanMs", "medianMs", "p99Ms", "allocatedBytesPerFrame" })
            Assert.True(root.GetProperty(name).GetDouble() >= 0, name);
        Assert.True(File.Exists(Path.Combine(dir.Path, "flipside.log")));
    }

    [Theory]
    [InlineData("--frames", "frames ran out")]
    [InlineData("--input", "quit asked")]
    public void The_run_report_lists_the_scenes_loaded_and_why_the_game_quit(string how, string reason)
    {
        using var dir = new TempFolder();
        var report = Path.Combine(dir.Path, "run.json");
        var script = Path.Combine(dir.Path, "quit.input");
        File.WriteAllText(script, "30 quit\n");
        var args = new List<string> { "--headless", "--level", "EgyptLevel", "--data-dir", dir.Path, "--report", report };
        // Both cases stop at about frame 30, one by the frame limit and one by the script's quit
        // line, so only the reported reason tells them apart.
        args.AddRange(how == "--frames" ? new[] { "--frames", "30" } : new[] { "--input", script });
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        try { Assert.Equal(0, AppCommandLine.Invoke(args.ToArray(), Flipside.App.RunGame, TextWriter.Null)); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        // The list must hold this level once and nothing else: a restart of the level would add a
        // second entry.
        Assert.Equal(new[] { (int)Scenes.EgyptLevel }, root.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(reason, root.GetProperty("quit").GetString());
    }

    [Fact]
    public void A_bad_input_script_names_its_problems_and_exits_2()
    {
        using var dir = new TempFolder();
        var script = Path.Combine(dir.Path, "bad.input");
        File.WriteAllText(script, "0 pointer 1\n1 fly\n");
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, AppCommandLine.Invoke(new[] { "--headless", "--data-dir", dir.Path, "--input", script }, Flipside.App.RunGame, err));
        }
        finally { Console.SetError(saved); }
        Assert.Contains("bad.input:1:", err.ToString());
        Assert.Contains("bad.input:2:", err.ToString());
    }

    // Each of these once went through the parse: the key list crashed the run with an IndexOutOfRangeException.
    [Theory]
    [InlineData("0 hold StickRight,Space\n30 quit\n", "\"hold\" takes a key name")]
    [InlineData("0-10 pointer NaN 300\n30 quit\n", "\"pointer\" takes two numbers")]
    [InlineData("0-10 pointer 480 1e39\n30 quit\n", "\"pointer\" takes two numbers")]
    public void A_script_line_that_once_passed_is_refused_before_the_run_with_2(string text, string message)
    {
        using var dir = new TempFolder();
        var script = Path.Combine(dir.Path, "bad.input");
        File.WriteAllText(script, text);
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = AppCommandLine.Invoke(new[] { "--headless", "--level", "EgyptLevel", "--data-dir", dir.Path, "--input", script }, Flipside.App.RunGame, err); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        Assert.Equal(2, code);
        // StartsWith also requires that nothing is written to the error output before this
        // message.
        Assert.StartsWith($"flipside: bad.input:1: {message}", err.ToString());
    }
}
