/*
 * Starts the built game as a separate process with its streams sent to a full device or closed,
 * then checks the exit code and the text that reaches standard error. A shell runs the command
 * because redirections such as >&- are shell syntax.
 */
using System.Diagnostics;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>Standard output or error full or closed: the game ends with exit code 1 and, when standard error
/// still works, one line saying so; never an abort or a stack trace.</summary>
public class OutputFailureTests
{
    [Theory]
    [InlineData("--help >/dev/full", true)]
    [InlineData("--help >&-", true)]
    [InlineData("stats --json --data-dir {dir} >/dev/full", true)]
    [InlineData("stats --data-dir {dir} >&-", true)]
    [InlineData("stats --json --data-dir {dir} >/dev/full 2>/dev/full", false)]
    [InlineData("--bogus 2>/dev/full", false)]
    [InlineData("--help >/dev/full 2>&-", false)]
    public async Task Output_to_a_full_or_closed_stream_ends_with_1_and_a_clear_line(string args, bool errorWorks)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return;
        using var dir = new TempFolder();
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        // With exec the game takes the shell's place, so Kill and ExitCode below act on the game
        // and not on a shell around it.
        start.ArgumentList.Add($"exec dotnet '{typeof(GameStats).Assembly.Location}' {args.Replace("{dir}", dir.Path)}");
        using var game = Process.Start(start)!;
        // Both pipes are read while the game runs, since a full pipe would block it before it
        // could exit.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        var exited = game.WaitForExitAsync();
        if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(60))) != exited)
        {
            game.Kill();
            Assert.Fail("the game did not end");
        }
        string err = await stderr;
        Assert.Equal(1, game.ExitCode);
        Assert.DoesNotContain("   at ", err);
        Assert.DoesNotContain("Unhandled exception", err);
        if (errorWorks) Assert.StartsWith("flipside: could not write the output: ", err);
        Assert.Equal("", await stdout);
    }
}
