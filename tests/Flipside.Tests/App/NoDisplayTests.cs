using Flipside.Platform.Window;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>A display that is named but does not answer: the graphics library would crash on it, so the game asks
/// first and says so, as it does when no display is named at all.</summary>
public class NoDisplayTests
{
    [Fact]
    public async Task A_display_that_does_not_answer_gives_the_message_and_exit_code_1()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var run = await GameProcess.Run(["--data-dir", dir.Path, "--frames", "5"], new Dictionary<string, string?> { ["DISPLAY"] = DeadDisplay() });
        Assert.False(run.TimedOut);
        Assert.Equal(1, run.Code);
        Assert.Contains("could not open a window", run.Error);
        Assert.Contains("does not answer", run.Error);
        Assert.Contains("add --headless", run.Error);
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(null, "wayland-0", "DISPLAY is not")]
    public void Without_an_X_display_the_reason_is_told(string? display, string? wayland, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Contains(expected, DisplayCheck.Problem(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public async Task A_display_without_OpenGL_gives_the_message_and_exit_code_1()
    {
        if (!OperatingSystem.IsLinux() || !OnPath("xvfb-run")) return;
        using var dir = new TempFolder();
        // A virtual display with no GLX: the library fails to make the window, then asks it where it is and crashed.
        var start = new System.Diagnostics.ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -extension GLX", "dotnet", typeof(GameStats).Assembly.Location, "--data-dir", dir.Path, "--frames", "5" })
            start.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        var exited = game.WaitForExitAsync();
        if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(60))) != exited)
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end");
        }
        string err = await stderr + await stdout;
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("could not open a window. The window could not be created", err);
        Assert.Contains("add --headless", err);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    // A display number no X server here listens on: no socket and no lock file for it.
    private static string DeadDisplay()
    {
        for (int n = 199; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }
}
