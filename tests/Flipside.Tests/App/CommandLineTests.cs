using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

[Collection("Game process state")]
public class CommandLineTests
{
    /// <summary>
    /// The callback replaces the game: it keeps the options and returns 0. A null seen therefore
    /// means the arguments were refused before anything would have been played.
    /// </summary>
    private static (int code, string err, AppOptions? seen) Parse(params string[] args)
    {
        AppOptions? seen = null;
        var err = new StringWriter();
        int code = AppCommandLine.Invoke(args, o => { seen = o; return 0; }, err);
        return (code, err.ToString(), seen);
    }

    /// <summary>
    /// The rows are an unknown option, a value that is not a number, a number below the allowed
    /// range and an option whose value is missing.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    public void Bad_options_print_a_clear_message_and_exit_with_2(params string[] args)
    {
        var (code, err, seen) = Parse(args);
        Assert.Equal(2, code);
        Assert.Null(seen);
        Assert.StartsWith("flipside: ", err);
        Assert.Contains("--help", err);
    }

    [Fact]
    public void Every_option_reaches_the_game()
    {
        var (code, _, o) = Parse("--data-dir", "/tmp/d", "--headless", "--fixed-step", "--frames", "600", "--input", "in.txt", "--level", "EgyptLevel",
            "--frame-report", "r.json", "--fullscreen", "--mute");
        Assert.Equal(0, code);
        // Compared as a whole, so an option that was dropped fails the test, and so does one that
        // was not given but lost its default.
        Assert.Equal(new AppOptions
        {
            DataDir = "/tmp/d", Headless = true, FixedStep = true, Frames = 600, InputPath = "in.txt", Level = "EgyptLevel",
            FrameReportPath = "r.json", Fullscreen = true, Mute = true,
        }, o);
    }

    /// <summary>
    /// A name of one blank counts as empty too, and the last row holds the stats command to the
    /// same rule.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", " ")]
    [InlineData("--input", "")]
    [InlineData("--level-file", "")]
    [InlineData("--report", "")]
    [InlineData("--frame-report", "")]
    [InlineData("stats", "--data-dir", "")]
    public void An_empty_name_for_a_file_or_folder_is_refused_with_2(params string[] args)
    {
        var (code, err, seen) = Parse(args);
        Assert.Equal(2, code);
        Assert.Null(seen);
        Assert.Contains("needs a name, not an empty one", err);
    }

    // Found out before the run, not after it: a run played for a report that is then lost is the fault.
    [Theory]
    [InlineData("--frame-report", "{dir}", "the frame report cannot be written to {dir}: it is a folder, not a file.")]
    [InlineData("--frame-report", "/proc/flipside/frames.json", "the frame report cannot be written to /proc/flipside/frames.json: its folder /proc/flipside does not exist.")]
    [InlineData("--frame-report", "/proc/flipside-frames.json", "the frame report cannot be written to /proc/flipside-frames.json: it cannot be written")]
    [InlineData("--report", "{dir}", "the run report cannot be written to {dir}: it is a folder, not a file.")]
    [InlineData("--report", "/proc/flipside-run.json", "the run report cannot be written to /proc/flipside-run.json: it cannot be written")]
    public void A_report_that_cannot_be_written_is_refused_with_2_before_the_run(string option, string path, string message)
    {
        // The /proc rows need Linux, where that file system refuses new files even to root, so the
        // result does not hang on who runs the tests.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        // Only named here, never created: if the folder exists at the end, the run got far enough
        // to make it.
        var data = Path.Combine(dir.Path, "data");
        var err = new StringWriter();
        var saved = Console.Error;
        // A message may come through the err argument or through Console.Error; with both on one
        // writer the assertions need not know which.
        Console.SetError(err);
        int code;
        try
        {
            code = AppCommandLine.Invoke(new[] { "--headless", "--frames", "30", "--data-dir", data, option, path.Replace("{dir}", dir.Path) },
                Flipside.App.RunGame, err);
        }
        finally
        {
            // Console.Error and GameState belong to the whole process, so they are put back even
            // when the call throws; later tests would otherwise inherit them.
            Console.SetError(saved);
            GameState.Reset();
        }
        Assert.Equal(2, code);
        Assert.Contains("flipside: " + message.Replace("{dir}", dir.Path), err.ToString());
        Assert.False(Directory.Exists(data), "the run started");
    }

    [Fact]
    public void A_run_report_lost_at_quit_is_said_and_exits_1()
    {
        // Linux lets /dev/full be opened but fails each write for lack of space. The check before
        // the run thus passes, and the loss shows only when the report is written.
        if (!File.Exists("/dev/full")) return;
        using var dir = new TempFolder();
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try { code = AppCommandLine.Invoke(new[] { "--headless", "--frames", "30", "--data-dir", dir.Path, "--report", "/dev/full" }, Flipside.App.RunGame, err); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        // Not 2, because the request was accepted and the run was played; only its report was
        // lost.
        Assert.Equal(1, code);
        Assert.Contains("flipside: the run report could not be written to /dev/full: No space left on device", err.ToString());
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_with_2()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, "not-a-folder");
        File.WriteAllText(file, "x");
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, AppCommandLine.Invoke(new[] { "--headless", "--frames", "5", "--data-dir", file }, Flipside.App.RunGame, err)); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        Assert.Contains($"flipside: The data folder {file} is a file, not a folder.", err.ToString());
    }

    [Fact]
    public void A_data_folder_name_that_is_not_text_is_refused_with_2_and_nothing_is_made()
    {
        using var dir = new TempFolder();
        // The system's stand-in for bytes of the name that are not UTF-8: the game used to make that other folder.
        var named = Path.Combine(dir.Path, "data\uFFFD\uFFFD");
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, AppCommandLine.Invoke(["--headless", "--frames", "5", "--data-dir", named], Flipside.App.RunGame, err)); }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        Assert.Contains($"flipside: The data folder name {named} is not valid text (UTF-8)", err.ToString());
        // Looks for entries of any name, so a folder made under a differently decoded name would
        // be caught as well.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Theory]
    [InlineData("--level", "MarsLevel", "there is no level \"MarsLevel\". The levels are: EgyptLevel, JapanLevel, FranceLevel, ItalyLevel, BritainLevel.")]
    [InlineData("--screenshot", "x.png", "--screenshot needs a window")]
    public void Requests_the_game_cannot_honour_exit_with_2(string a, string b, string message)
    {
        using var dir = new TempFolder();
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, AppCommandLine.Invoke(new[] { "--headless", "--data-dir", dir.Path, a, b }, Flipside.App.RunGame, err));
        }
        finally { Console.SetError(saved); }
        Assert.Contains(message, err.ToString());
    }
}
