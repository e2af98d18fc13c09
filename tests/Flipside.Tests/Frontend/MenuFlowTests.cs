using System.Text.Json;
using Flipside.Platform;
using Flipside.Tests.Platform;
using Flipside.Tests.Run;

namespace Flipside.Tests.Frontend;

/// <summary>The game as a new player meets it: the loading screen, the main menu and its intro, level select and
/// a level, driven by the keyboard through the real command line.</summary>
[Collection("Game process state")]
public class MenuFlowTests
{
    // A fresh data folder asks the consent question first: Tab to the first answer, Enter to give it. Time
    // stands still until then, so everything after it comes 70 frames later than without the question.
    private const string Consent = "30-34 hold Tab\n35 up Tab\n60-64 hold Enter\n65 up Enter\n";

    private static JsonElement Play(string script, TempFolder dir)
    {
        var input = Path.Combine(dir.Path, "flow.input");
        File.WriteAllText(input, script);
        var report = Path.Combine(dir.Path, "run.json");
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(0, AppCommandLine.Invoke(new[] { "--headless", "--data-dir", Path.Combine(dir.Path, "data"), "--input", input, "--report", report },
                Flipside.App.RunGame, TextWriter.Null));
        }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return json.RootElement.Clone();
    }

    [Fact]
    public void From_a_fresh_start_Enter_opens_level_select_and_Enter_again_starts_Egypt()
    {
        using var dir = new TempFolder();
        // The consent question answered by keyboard, the splash (2 s and a fade), the intro (about 6 s), then
        // Enter twice, each a press of a person.
        var root = Play(Consent + "670-674 hold Enter\n675 up Enter\n770-774 hold Enter\n775 up Enter\n1370 quit\n", dir);
        Assert.Equal(new[] { 0, 1, 2 }, root.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal("EgyptLevel", root.GetProperty("level").GetString());
        // The first run's tutorial, then the first attempt.
        Assert.Equal(1, root.GetProperty("attempts").GetInt32());
    }

    [Fact]
    public void Escape_twice_on_the_menu_quits_and_once_only_shows_the_notice()
    {
        using var dir = new TempFolder();
        var once = Play(Consent + "670 tap Escape\n970 quit\n", dir);
        Assert.Equal(970 + 1, once.GetProperty("frames").GetInt32());
        using var dir2 = new TempFolder();
        var twice = Play(Consent + "670 tap Escape\n710 tap Escape\n970 quit\n", dir2);
        Assert.Equal(711, twice.GetProperty("frames").GetInt32());
        Assert.Equal("quit asked", twice.GetProperty("quit").GetString());
    }
}

/// <summary>The level-complete pop-up's share line.</summary>
[Collection("Game process state")]
public class ShareTests
{
    [Fact]
    public void Share_copies_a_line_with_the_runs_real_figures_and_says_so()
    {
        using var s = new PlayableScene(course: PlayableScene.ParseGroup("coins",
            "group Coins\n" + new string('.', 24) + "o.....o" + new string('.', 10) + "\n" + new string('=', 41) + "\nend\n"));
        s.Frames(1);
        s.FramesUntil(() => s.Objects.Hud.Popup.ActiveSelf, 1500);
        s.Seconds(0.5f);
        s.Objects.Hud.ShareButton.OnClick.Invoke();
        Assert.Equal("I finished Egypt in Flipside: 1 attempt, 2 of 2 cats", s.Runtime.System.LastClipboardText);
        var notice = s.Objects.Hud.CopiedNotice;
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Equal("Copied", notice.Value);
        s.Seconds(UIShareRun.NoticeSeconds + 0.1f);
        Assert.False(notice.GameObject.ActiveInHierarchy);
    }
}
