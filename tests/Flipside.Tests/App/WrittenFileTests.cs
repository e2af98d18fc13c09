/*
 * Puts a named pipe, a missing folder or a wrong extension where the game or the solver would
 * write, and checks that it is refused with a message. Opening a pipe to write waits for a reader,
 * and none comes here. The tests that could block therefore run the game as a child process
 * through GameProcess.Run, whose time limit turns a hang into TimedOut. The refusals before a run
 * are tested inside this process, with Console.Error redirected. MakeFifo supplies the pipes, and
 * outside Linux the tests return at once.
 */
using System.Diagnostics;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>Every file the game writes is checked before the run: a named pipe in its place would block the game
/// for ever (the screenshot's write even ignores SIGTERM), and a run played for a file that is then lost is the
/// fault this prevents.</summary>
[Collection("Game process state")]
public class WrittenFileTests
{
    [Theory]
    [InlineData("--screenshot", "{fifo}", "the screenshot cannot be written to {fifo}: it is a FIFO (a named pipe), not a regular file.")]
    [InlineData("--screenshot", "{dir}/shot.jpg", "screenshots are saved as PNG: the file name must end in .png, not {dir}/shot.jpg.")]
    [InlineData("--screenshot", "{dir}/missing/shot.png", "the screenshot cannot be written to {dir}/missing/shot.png: its folder {dir}/missing does not exist.")]
    [InlineData("--frame-report", "{fifo}", "the frame report cannot be written to {fifo}: it is a FIFO (a named pipe), not a regular file.")]
    [InlineData("--report", "{dir}/missing/run.json", "the run report cannot be written to {dir}/missing/run.json: its folder {dir}/missing does not exist.")]
    public void A_file_the_run_would_write_is_refused_with_2_before_it(string option, string path, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string fifo = MakeFifo(dir.Path);
        // Attribute arguments must be constants, so the rows carry {fifo} and {dir}, filled in
        // here once the temporary folder is known. Path and expected message both go through it.
        string Fill(string s) => s.Replace("{fifo}", fifo).Replace("{dir}", dir.Path);
        // Only the path is made here, not the folder: if it exists afterwards, the run had begun.
        var data = Path.Combine(dir.Path, "data");
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = AppCommandLine.Invoke(["--frames", "30", "--data-dir", data, option, Fill(path)], Flipside.App.RunGame, err); }
        finally
        {
            // Console.Error and the game state belong to the whole process, so they are put back
            // even when the run throws.
            Console.SetError(saved);
            GameState.Reset();
        }
        Assert.Equal(2, code);
        Assert.Contains("flipside: " + Fill(message), err.ToString());
        Assert.False(Directory.Exists(data), "the run started");
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "missing")), "the check made a folder");
    }

    [Fact]
    public async Task A_log_that_is_a_named_pipe_is_refused_and_the_game_plays_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        MakeFifo(dir.Path, "flipside.log");
        var run = await GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir.Path], seconds: 30);
        Assert.False(run.TimedOut, "the game blocked on the log");
        // Unlike the other files, a log that cannot be written does not stop the run: it is
        // reported, and the statistics are still saved.
        Assert.Equal(0, run.Code);
        Assert.Contains("cannot write the log file", run.Error);
        Assert.Contains("FIFO", run.Error);
        Assert.True(File.Exists(Path.Combine(dir.Path, "GameStats.dat")), "the run did not save");
    }

    [Fact]
    public async Task The_solvers_output_is_checked_before_the_search()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string fifo = MakeFifo(dir.Path);
        var run = await GameProcess.Run(["solve", "--level", "EgyptLevel", "--out", fifo], seconds: 30);
        Assert.False(run.TimedOut, "the solver searched, or blocked on its output");
        Assert.Equal(2, run.Code);
        Assert.Contains($"the script cannot be written to {fifo}: it is a FIFO", run.Error);
    }

    [Fact]
    public async Task A_named_pipe_put_in_the_reports_place_during_the_run_is_refused_at_its_end()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var report = Path.Combine(dir.Path, "run.json");
        var data = Path.Combine(dir.Path, "data");
        // Not awaited yet, so that the pipe can be made while the game plays its 100,000 frames.
        var run = GameProcess.Run(["--headless", "--level", "EgyptLevel", "--frames", "100000", "--data-dir", data, "--report", report], seconds: 60);
        // The data folder is made after the check before the run: the pipe comes after it, while the run plays.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(Path.Combine(data, "flipside.log")) && DateTime.UtcNow < deadline) await Task.Delay(10);
        // mkfifo fails on a path that exists, so this also fails the test if the report was
        // already written.
        MakeFifo(dir.Path, "run.json");
        var ended = await run;
        Assert.False(ended.TimedOut, "the game blocked on the pipe at its end");
        // The code is 1 here, not the 2 of a refusal beforehand: the run was played and only its
        // report is lost.
        Assert.Equal(1, ended.Code);
        Assert.Contains($"the run report could not be written to {report}: it is a FIFO", ended.Error);
    }

    /// <summary>
    /// The default name ends in .png so that a screenshot path passes the check of its extension
    /// and reaches the one for pipes.
    /// </summary>
    internal static string MakeFifo(string folder, string name = "pipe.png")
    {
        string path = Path.Combine(folder, name);
        using var mk = Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
        return path;
    }
}
