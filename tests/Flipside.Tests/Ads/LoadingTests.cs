/*
 * Tests the consent question in three settings: the loading scene alone on a bare runtime
 * (LoneLoading), the same scene inside FrontendGame where a flow controller does the moving, and
 * the whole program run headless from an input script. The outcome is read from the list of loaded
 * scenes, where 0 is loading and 1 the menu, and from the stored preference, where accepting
 * writes 0 and declining writes 1. Process-wide state is reset before each test of the first class
 * and after each command-line run of the second.
 */
using System.Text.Json;
using Flipside.Platform;
using Flipside.Tests.Frontend;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Ads;

/// <summary>The loading scene with its consent question: what holds, what moves on, what is stored.</summary>
[Collection("Game process state")]
public class LoadingTests
{
    private const float F = FrontendGame.Frame;

    /// <summary>
    /// xUnit makes a new instance for every test case, so this runs before each theory row too.
    /// </summary>
    public LoadingTests() => GameState.Reset();

    /// <summary>The real loading scene on its own, with its controller moving to the menu itself (a new
    /// component's way), and a main menu that is only counted.</summary>
    private sealed class LoneLoading : IDisposable
    {
        public readonly Runtime Runtime;
        public readonly List<int> Loads = new();
        public readonly List<Uri> Opened = new();
        public Loading1 Loading = null!;

        /// <summary>
        /// A null npa leaves the key unset, which makes this a first start with the question
        /// showing; a stored 0 or 1 makes it a later start without it.
        /// </summary>
        public LoneLoading(int? npa = null, string? link = null)
        {
            var prefs = new Preferences(null, null);
            if (npa is int n) prefs.SetInt(AdmobAds.NpaKey, n);
            Runtime = new Runtime(new RuntimeOptions { Preferences = prefs });
            // Records the address and reports success, so no browser opens during a test.
            Runtime.System.LinkOpener = u => { Opened.Add(u); return true; };
            // The controller is configured inside the scene's builder, so its flag and policy data
            // are set before the first frame runs.
            Runtime.Scenes.Register(0, r =>
            {
                LoadingScene.Build(r);
                Loading = r.Objects.Select(o => o.GetComponent<Loading1>()).First(l => l != null)!;
                Loading.loadsMainMenu = true;
                if (link != null) Loading._data = new PolicyDataSO { _privacyPolicyLink = link };
            });
            Runtime.Scenes.Register(1, r => r.Create("menu"));
            // Subscribed before the first load, so Loads begins with 0 and a complete run reads 0,
            // 1.
            Runtime.Scenes.SceneLoaded += Loads.Add;
            Runtime.Scenes.LoadNow(0);
            // One frame has already passed when the constructor returns; tests that time the
            // splash from the start must add it.
            Runtime.Frame(F);
        }

        public float IconAngle => Loading._loadingIcon!.LocalRotation.Z;
        public GameObject Popup => Loading.GDPR!;

        public void Seconds(float s)
        {
            // Rounds to the nearest whole frame, so a float quotient just under a whole number
            // does not lose one.
            for (int i = 0; i < MathF.Round(s / F); i++) Runtime.Frame(F);
        }

        /// <summary>
        /// Looks before it steps, so a menu already loaded gives 0 and the result is the number of
        /// frames run here times the frame length. It throws past the limit instead of returning a
        /// value a range check might accept.
        /// </summary>
        public float SecondsUntilMenu(float limit)
        {
            for (int i = 0; i * F <= limit; i++)
            {
                if (Loads.Contains(1)) return i * F;
                Runtime.Frame(F);
            }
            throw new Xunit.Sdk.XunitException($"The menu did not load within {limit} s.");
        }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// The answer doubles as the expected stored value. Time scale 0 is what holds the scene, so
    /// the icon must not turn and the scene list must not grow until a click sets the scale back to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_first_start_waits_however_long_the_player_waits_then_the_answer_is_stored_and_the_menu_loads_2_s_later(int answer)
    {
        using var game = new LoneLoading();
        Assert.True(game.Popup.ActiveInHierarchy);
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
        float angle = game.IconAngle;

        game.Seconds(600); // ten minutes of frames
        Assert.Equal(new[] { 0 }, game.Loads);
        Assert.Equal(angle, game.IconAngle);
        Assert.False(game.Runtime.Preferences.HasKey(AdmobAds.NpaKey));

        if (answer == 0) game.Loading.OnUserClickAccept();
        else game.Loading.OnUserClickCancel();

        // The default of -1 tells a missing key from a stored 0, which is a real answer.
        Assert.Equal(answer, game.Runtime.Preferences.GetInt(AdmobAds.NpaKey, -1));
        Assert.False(game.Popup.ActiveInHierarchy);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        // The two seconds are counted from the answer, not from the scene load, with one frame of
        // tolerance either way.
        Assert.InRange(game.SecondsUntilMenu(5), 2f - F, 2f + F);
        Assert.Equal(new[] { 0, 1 }, game.Loads);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_later_start_asks_nothing_and_the_menu_loads_2_s_after_start(int stored)
    {
        using var game = new LoneLoading(npa: stored);
        Assert.False(game.Popup.ActiveInHierarchy);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        float angle = game.IconAngle;
        // Adds the frame the constructor ran, because the splash counts from the scene's start
        // here.
        Assert.InRange(game.SecondsUntilMenu(5) + F, 2f - F, 2f + F);
        Assert.NotEqual(angle, game.IconAngle);
        Assert.Equal(stored, game.Runtime.Preferences.GetInt(AdmobAds.NpaKey, -1));
    }

    [Theory]
    [InlineData("https://example.org/flipside/PRIVACY.md")]
    [InlineData("example.org/flipside/PRIVACY.md")]
    [InlineData("https://example.org/https://flipside/PRIVACY.md", "https://example.org/flipside/PRIVACY.md")]
    public void The_policy_link_opens_as_https_whether_stored_with_the_prefix_or_without(string link, string expected = "https://example.org/flipside/PRIVACY.md")
    {
        using var game = new LoneLoading(link: link);
        // The game itself opens the policy file it ships; the link stays right for whoever opens it.
        game.Loading._data!.OpenPolicyURL(game.Runtime.System);
        // Assert.Single also fails when the link was opened twice or not at all.
        Assert.Equal(expected, Assert.Single(game.Opened).AbsoluteUri);
    }

    [Fact]
    public void The_full_policy_opens_the_privacy_file_shipped_beside_the_game_and_its_short_text_is_readable_in_the_game()
    {
        using var game = new FrontendGame(startScene: 0, loadingScene: r => LoadingScene.Build(r));
        var opened = new List<string>();
        var links = new List<Uri>();
        // Both openers record and succeed, so the test can tell which route the button took: one
        // document and no links.
        game.Runtime.System.DocumentOpener = p => { opened.Add(p); return true; };
        game.Runtime.System.LinkOpener = u => { links.Add(u); return true; };
        var consent = ConsentObjectsOf(game.Runtime);

        game.Click(consent.Privacy);
        Assert.True(consent.PrivacyPanel.ActiveInHierarchy);
        foreach (var file in new[] { "GameStats.dat", "preferences.txt", "flipside.log", "when you played", "Nothing leaves this computer" })
            Assert.Contains(file, consent.PrivacyText.Value);
        game.Click(consent.OpenPolicy);
        // The expected path is beside the running test assembly, so PRIVACY.md has to be copied to
        // the test output; the read below fails without it.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "PRIVACY.md"), Assert.Single(opened));
        Assert.Empty(links); // nothing on the network, not even a placeholder address
        Assert.Contains("when you played", File.ReadAllText(opened[0]));
        game.Click(consent.PrivacyBack);
        Assert.False(consent.PrivacyPanel.ActiveInHierarchy);
        Assert.True(consent.Popup.ActiveInHierarchy); // still to be answered
    }

    [Fact]
    public void When_no_viewer_opens_the_policy_the_game_shows_its_whole_text_and_back_or_Escape_returns()
    {
        using var game = new FrontendGame(startScene: 0, loadingScene: r => LoadingScene.Build(r));
        // Answering false plays a system with no viewer for the file, which makes the game fall
        // back to its own policy panel.
        game.Runtime.System.DocumentOpener = _ => false;
        var consent = ConsentObjectsOf(game.Runtime);
        var loading = game.Runtime.Objects.Select(o => o.GetComponent<Loading1>()).First(l => l != null)!;
        game.Click(consent.Privacy);
        game.Click(consent.OpenPolicy);
        Assert.True(loading.policyPanel!.ActiveInHierarchy);
        var text = loading.policyText!.Value;
        foreach (var part in new[] { "Flipside is an offline game", "GameStats.dat: your statistics", "when you played", "house ads" })
            Assert.Contains(part, text);
        // Bars and backticks are Markdown marks for tables and code, so finding one means the
        // file's raw text reached the screen.
        Assert.DoesNotContain("|", text);
        Assert.DoesNotContain("`", text);
        // The line itself is passed as the failure message, so an overlong one is named in the
        // result.
        Assert.All(text.Split('\n'), line => Assert.True(line.Length <= PolicyDataSO.PolicyLineWidth, line));

        // Escape closes one layer at a time: the policy text, then the privacy panel. It must stop
        // at the question, which stays open with nothing stored.
        game.Press(Key.Escape);
        Assert.False(loading.policyPanel.ActiveInHierarchy);
        Assert.True(consent.PrivacyPanel.ActiveInHierarchy);
        game.Press(Key.Escape);
        Assert.False(consent.PrivacyPanel.ActiveInHierarchy);
        Assert.True(consent.Popup.ActiveInHierarchy); // still to be answered
        Assert.Equal(-1, game.Runtime.Preferences.GetInt(AdmobAds.NpaKey, -1));
    }

    [Fact]
    public void The_two_answers_weigh_the_same_and_the_focus_starts_on_neither_until_Tab_picks_the_first()
    {
        using var game = new FrontendGame(startScene: 0, loadingScene: r => LoadingScene.Build(r));
        var consent = ConsentObjectsOf(game.Runtime);
        var a = consent.Accept.GameObject.GetRequiredComponent<RectTransform>();
        var d = consent.Decline.GameObject.GetRequiredComponent<RectTransform>();
        Assert.Equal(a.Size, d.Size);
        Assert.Equal(a.ScreenRect.Center.Y, d.ScreenRect.Center.Y);
        var aLabel = consent.Accept.GameObject.Transform.GetChild(0).GameObject.GetRequiredComponent<Text>();
        var dLabel = consent.Decline.GameObject.Transform.GetChild(0).GameObject.GetRequiredComponent<Text>();
        Assert.Equal((aLabel.FontSize, aLabel.Font, aLabel.Color), (dLabel.FontSize, dLabel.Font, dLabel.Color));

        // Gives the scene time to set a focus by itself, which it must not do, or the stray Enter
        // below would store an answer.
        game.Frames(10);
        Assert.Null(game.Runtime.Focus.Focused);
        game.Press(Key.Enter); // a stray Enter answers nothing
        Assert.True(consent.Popup.ActiveInHierarchy);
        game.Press(Key.Tab);
        Assert.Same(consent.Accept, game.Runtime.Focus.Focused);
        game.Press(Key.Right);
        Assert.Same(consent.Decline, game.Runtime.Focus.Focused);
        game.Press(Key.Enter);
        Assert.Equal(1, game.Runtime.Preferences.GetInt(AdmobAds.NpaKey, -1));
    }

    /// <summary>
    /// Null is a first start answered by keyboard; 1 is a later start that goes straight through.
    /// Both then share the same timing checks.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    public void In_the_game_the_flow_controller_alone_moves_to_the_menu_once_behind_its_fade(int? stored)
    {
        using var game = new FrontendGame(startScene: 0, loadingScene: r => LoadingScene.Build(r), npa: stored);
        var consent = ConsentObjectsOf(game.Runtime);
        float? alphaAtLoad = null;
        // Keeps the fade value of the first menu load, even if a second load were to follow.
        game.Runtime.Scenes.SceneLoaded += i => { if (i == 1) alphaAtLoad ??= game.Fader.alpha; };
        if (stored == null)
        {
            Assert.True(consent.Popup.ActiveInHierarchy);
            // The question is not hidden behind the opening black, which would never clear with time held.
            Assert.Equal(0f, game.Fader.alpha);
            game.Seconds(30);
            Assert.Equal(new[] { 0 }, game.Loads);
            game.Press(Key.Tab);
            game.Press(Key.Enter);
            Assert.Equal(0, game.Runtime.Preferences.GetInt(AdmobAds.NpaKey, -1));
        }
        // Two seconds of splash since start (the first frames ran before the question froze time), then the flow
        // controller's half-second fade, then the load.
        float took = game.SecondsUntil(() => game.Scene == 1, 10);
        // The splash and fade add up to 2.5 s. Up to six frames of that may have passed before
        // counting begins, so the lower bound is looser than the upper.
        Assert.InRange(took, 2.5f - 6 * F, 2.5f + F);
        // Ten more seconds would expose a second load of the menu, from the loading controller or
        // the flow controller.
        game.Seconds(10);
        Assert.Equal(new[] { 0, 1 }, game.Loads);
        Assert.InRange(alphaAtLoad!.Value, 0.4f, 1f);
    }

    /// <summary>
    /// Finds the controls by object name, partly built from the label constants. First throws on a
    /// missing name, so renaming an object in the scene breaks the tests that call this. The
    /// buttons of the privacy panel are searched for under the popup, so the panel must stay its
    /// descendant.
    /// </summary>
    private static ConsentObjects ConsentObjectsOf(Runtime rt)
    {
        var loading = rt.Objects.Select(o => o.GetComponent<Loading1>()).First(l => l != null)!;
        var popup = loading.GDPR!;
        Button ByName(string name) => popup.GetComponentsInChildren<Button>(true).First(b => b.Name == name);
        var panel = loading.privacyPanel!;
        return new ConsentObjects(popup, ByName(ConsentPopup.AcceptLabel + " Button"), ByName(ConsentPopup.DeclineLabel + " Button"),
            ByName("Privacy Button"), panel, panel.GetComponentsInChildren<Text>(true).First(t => t.Name == "Short Text"),
            ByName(ConsentPopup.FullPolicyLabel + " Button"), ByName("Back Button"));
    }
}

/// <summary>The consent question through the real command line, from a fresh data folder.</summary>
[Collection("Game process state")]
public class ConsentCommandLineTests
{
    /// <summary>
    /// Runs the script in the given folder, requires exit code 0, and returns the report with the
    /// preferences text, which is empty when no file was written.
    /// </summary>
    private static (JsonElement Report, string Preferences) Play(string script, TempFolder dir)
    {
        var input = Path.Combine(dir.Path, "consent.input");
        File.WriteAllText(input, script);
        var report = Path.Combine(dir.Path, "run.json");
        var data = Path.Combine(dir.Path, "data");
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(0, AppCommandLine.Invoke(new[] { "--headless", "--data-dir", data, "--input", input, "--report", report },
                Flipside.App.RunGame, TextWriter.Null));
        }
        finally
        {
            // Console.Error and the game state are shared by the process, so both are restored
            // even when the run or its assertion fails.
            Console.SetError(saved);
            GameState.Reset();
        }
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var prefs = Path.Combine(data, Preferences.FileName);
        // The element is cloned because the document that owns its memory is disposed on return.
        return (json.RootElement.Clone(), File.Exists(prefs) ? File.ReadAllText(prefs) : "");
    }

    [Fact]
    public void The_question_holds_scene_0_while_nobody_answers_and_a_keyboard_answer_leads_to_the_menu()
    {
        using var unanswered = new TempFolder();
        // Script numbers are frames, 60 to the second.
        var (held, heldPrefs) = Play("2400 quit\n", unanswered); // forty seconds
        Assert.Equal(new[] { 0 }, held.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.DoesNotContain("npa=", heldPrefs);

        using var answered = new TempFolder();
        // Tab focuses the first answer at 2 s and Enter gives it at 3 s, frame 180. The splash and
        // fade take 2.5 s more, so the menu loads near frame 330, well before quitting at 600.
        var (report, prefs) = Play("120-124 hold Tab\n125 up Tab\n180-184 hold Enter\n185 up Enter\n600 quit\n", answered);
        Assert.Equal(new[] { 0, 1 }, report.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
        // Compares whole lines, so a longer value that merely starts with 0 would not pass.
        Assert.Contains("npa=0", prefs.Split('\n'));
    }
}
