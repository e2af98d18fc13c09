using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

[Collection("Game process state")]
public class CommandLineTests
{
    private static (int code, string err, AppOptions? seen) Parse(params string[] args)
    {
        AppOptions? seen = null;
        var err = new StringWriter();
        int code = AppCommandLine.Invoke(args, o => { seen = o; return 0; }, err);
        return (code, err.ToString(), seen);
    }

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
        Assert.Equal(new AppOptions
        {
            DataDir = "/tmp/d", Headless = true, FixedStep = true, Frames = 600, InputPath = "in.txt", Level = "EgyptLevel",
            FrameReportPath = "r.json", Fullscreen = true, Mute = true,
        }, o);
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
