using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>What a run prints on the terminal, and what its log file keeps.</summary>
[Collection("Game process state")]
public class ConsoleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_warnings_only_unless_verbose_and_the_log_keeps_every_line(bool verbose)
    {
        using var dir = new TempFolder();
        // A preferences file with a line it cannot read: a warning, which the console always shows.
        File.WriteAllText(Path.Combine(dir.Path, "preferences.txt"), "npa=1\nTutorial=1\nnot a preference\n");
        var console = new StringWriter();
        var saved = Console.Error;
        Console.SetError(console);
        var args = new List<string> { "--headless", "--level", "EgyptLevel", "--frames", "400", "--data-dir", dir.Path };
        if (verbose) args.Add("--verbose");
        try { Assert.Equal(0, AppCommandLine.Invoke(args.ToArray(), Flipside.App.RunGame, TextWriter.Null)); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }

        string shown = console.ToString();
        string log = File.ReadAllText(Path.Combine(dir.Path, "flipside.log"));
        Assert.Contains("unreadable line", shown);
        Assert.Equal(verbose, shown.Contains("Starting the game."));
        Assert.Equal(verbose, shown.Contains("Restarting the game."));
        Assert.Contains("Starting the game.", log);
        Assert.Contains("Restarting the game.", log);
        Assert.Contains("unreadable line", log);
    }
}
