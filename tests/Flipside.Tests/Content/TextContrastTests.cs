using System.Globalization;
using Flipside.Platform;
using Flipside.Tests.Run;
using Flipside.Tests.Tools;
using Xunit.Abstractions;

namespace Flipside.Tests.Content;

/// <summary>
/// Every text on the screens a player reads, against what is drawn behind it: at least 4.5:1 by the relative
/// luminance measure, in every level's look. Each screen is painted headless and each text is measured against
/// the picture under its centre and a quarter of its box from the centre each way, the worst of the five.
/// </summary>
[Collection("Game process state")]
public class TextContrastTests(ITestOutputHelper output)
{
    public const float Needed = 4.5f;

    public static IEnumerable<object[]> Themes() => LevelTheme.All.Select(t => new object[] { t.Level });

    // One line per text too faint on its background; texts fading in or out (under half strength) are not asked.
    private List<string> Weak(string screen, FrameRaster frame)
    {
        var weak = new List<string>();
        foreach (var t in frame.Texts)
        {
            if (string.IsNullOrWhiteSpace(t.Text) || t.Colour.A < 0.5f) continue;
            // Put away past an edge (the unlock notice waits off the right one).
            var c = t.Box.Center;
            if (c.X < 0 || c.X > LogicalScreen.Width || c.Y < 0 || c.Y > LogicalScreen.Height) continue;
            float worst = t.Behind.Min(b => ColourVision.Contrast(ColourVision.Over(t.Colour, b), b));
            output.WriteLine($"{screen}: \"{t.Text.Replace('\n', ' ')}\" {worst.ToString("0.0", CultureInfo.InvariantCulture)}:1");
            if (worst < Needed) weak.Add($"{screen}: \"{t.Text}\" at {t.Box.Center} is {worst.ToString("0.00", CultureInfo.InvariantCulture)}:1");
        }
        return weak;
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_text_of_a_level_reads_at_4_5_to_1_on_what_lies_behind_it(string level)
    {
        var weak = new List<string>();
        string Of(string screen) => $"{level}, {screen}";
        // The first run shows the tutorial's two areas over the game.
        using (var first = new PlayableScene(tutorialDone: false, theme: LevelTheme.For(level)))
        {
            first.Seconds(0.5f);
            Assert.True(TutorialManager.tutorialActive);
            weak.AddRange(Weak(Of("tutorial, left"), FrameRaster.Of(first.Runtime)));
            first.Seconds(TutorialManager.HighlightSeconds);
            weak.AddRange(Weak(Of("tutorial, right"), FrameRaster.Of(first.Runtime)));
        }

        using var scene = new PlayableScene(theme: LevelTheme.For(level));
        var ui = scene.Run.Ui;
        scene.Seconds(0.4f);
        Assert.Equal(1f, ui.Attempts.levelAttemptsText!.Color.A);
        weak.AddRange(Weak(Of("running, the attempt notice up"), FrameRaster.Of(scene.Runtime)));

        // The other two notices, held at full strength.
        ui.NewBest.newBestImage!.Color = Color.White;
        ui.NewBest.newBestText!.Color = Color.White;
        UINotificationLevelUnlock.showLevelUnlockNotification();
        scene.Seconds(LevelRunUi.UnlockSlideSeconds + 0.1f);
        Assert.Equal(LevelRunUi.UnlockShown, ui.Unlock.GameObject.GetRequiredComponent<RectTransform>().AnchoredPosition);
        weak.AddRange(Weak(Of("the new best and the unlock notice"), FrameRaster.Of(scene.Runtime)));

        scene.Tap(Key.Escape);
        scene.Frames(2);
        Assert.True(scene.Run.Pause.Panel.ActiveSelf);
        weak.AddRange(Weak(Of("paused"), FrameRaster.Of(scene.Runtime)));
        scene.Tap(Key.Escape);
        scene.Frames(2);

        scene.Objects.Hud.Popup.SetActive(true);
        scene.Frames(1);
        weak.AddRange(Weak(Of("level complete"), FrameRaster.Of(scene.Runtime)));
        scene.Objects.Hud.CopiedNotice.Transform.Parent!.GameObject.SetActive(true);
        weak.AddRange(Weak(Of("level complete, copied"), FrameRaster.Of(scene.Runtime)));

        Assert.True(weak.Count == 0, string.Join("\n", weak));
    }

    [Fact]
    public void Every_text_of_the_menus_and_their_panels_reads_at_4_5_to_1_on_what_lies_behind_it()
    {
        GameState.Reset();
        IntroManager.playIntro = false;
        using var rt = new Runtime();
        try
        {
            GameContent.Register(rt, GameContent.ShippedCourses(out _));
            rt.Batch(() => GameContent.CreatePersistent(rt));
            MainMenuObjects menu = null!;
            rt.Scenes.Register((int)Scenes.MainMenu, r => menu = MainMenuScene.Make(r));
            rt.Scenes.LoadNow((int)Scenes.MainMenu);
            for (int i = 0; i < 120; i++) rt.Frame(1f / 60);

            var weak = Weak("main menu", FrameRaster.Of(rt));
            foreach (var panel in new[] { menu.LevelSelect, menu.Settings, menu.Credits, menu.Achievements, menu.LockedPopup, menu.StatsPopup, menu.ExitNotice })
            {
                panel.SetActive(true);
                // Long enough for a pop-up's grow-in to settle.
                for (int i = 0; i < 60; i++) rt.Frame(1f / 60);
                weak.AddRange(Weak(panel.Name, FrameRaster.Of(rt)));
                panel.SetActive(false);
            }
            Assert.True(weak.Count == 0, string.Join("\n", weak));
        }
        finally
        {
            GameState.Reset();
        }
    }

    [Fact]
    public void The_consent_question_and_the_privacy_text_read_at_4_5_to_1()
    {
        GameState.Reset();
        using var rt = new Runtime();
        try
        {
            Loading1 loading = null!;
            rt.Scenes.Register(0, r =>
            {
                LoadingScene.Build(r);
                loading = r.Objects.Select(o => o.GetComponent<Loading1>()).First(l => l != null)!;
            });
            rt.Scenes.Register(1, r => r.Create("menu"));
            rt.Scenes.LoadNow(0);
            for (int i = 0; i < 30; i++) rt.Frame(1f / 60);
            Assert.True(loading.GDPR!.ActiveInHierarchy, "the question is up");
            var weak = Weak("consent", FrameRaster.Of(rt));
            loading.privacyPanel!.SetActive(true);
            for (int i = 0; i < 30; i++) rt.Frame(1f / 60);
            weak.AddRange(Weak("privacy", FrameRaster.Of(rt)));
            Assert.True(weak.Count == 0, string.Join("\n", weak));
        }
        finally
        {
            GameState.Reset();
        }
    }
}
