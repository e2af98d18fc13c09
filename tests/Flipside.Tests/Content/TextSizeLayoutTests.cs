/*
 * Measures by arithmetic whether texts still fit once they are enlarged. Each theory builds real
 * screens at one text size, runs frames so that panels settle, and hands each root object to
 * AssertLaidOut. That method works out every text's drawn block through Block and adds a line to a
 * shared list for each misfit. The list is asserted empty only at the end, so one failing run
 * names all the misfits it met. The size is in place before the screens are built: as a stored
 * preference for the menu, as the runtime's scale for the level.
 */
using Flipside.Platform;
using Flipside.Tests.Run;

namespace Flipside.Tests.Content;

/// <summary>
/// The text sizes: at 100, 125 and 150 % every text of the settings pop-up (each page), level select, the
/// statistics, achievements and credits panels, and of a level's HUD, pause panel, tutorial and level-complete
/// pop-up stays on the screen where it is drawn, measured in the fonts' own widths;
/// a text that grew stays inside its rectangle, so nothing it grew into is covered.
/// </summary>
[Collection("Game process state")]
public class TextSizeLayoutTests
{
    private const float F = 1f / 60;

    public static IEnumerable<object[]> Sizes() => ComfortSettings.TextSizes.Select(s => new object[] { s });

    /// <summary>Where the text's block of lines is drawn, in logical pixels.</summary>
    private static RectF Block(Text t)
    {
        // TextMeasure answers in multiples of the font size, so both measures are scaled by the
        // size actually drawn. A widest line of 5 at size 20 is 100 wide; centred in a rectangle
        // from 0 to 200 it starts at 100 - 50 = 50. The block may be larger than the rectangle,
        // which is what the callers look for.
        var r = t.GameObject.GetRequiredComponent<RectTransform>().ScreenRect;
        float size = t.DrawnFontSize;
        var (widest, lines) = TextMeasure.Block(t.PlainText, t.Font);
        float w = widest * size, h = TextMeasure.UnitHeight(lines) * size;
        float x = t.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.XMax - w,
            _ => r.Center.X - w / 2,
        };
        // Y grows upwards, so a top-aligned block hangs down from YMax. With a rectangle from 100
        // to 160 and a block 40 high, top gives 120, bottom 100 and middle 110.
        float y = t.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.YMax - h,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Y,
            _ => r.Center.Y - h / 2,
        };
        return new RectF(x, y, w, h);
    }

    /// <summary>
    /// Allows one pixel of overhang on each side: an inner left edge 0.8 outside passes, 1.2
    /// outside does not.
    /// </summary>
    private static bool Inside(RectF outer, RectF inner) =>
        inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.XMax <= outer.XMax + 1 && inner.YMax <= outer.YMax + 1;

    private static readonly RectF Screen = new(0, 0, LogicalScreen.Width, LogicalScreen.Height);

    internal static void AssertLaidOut(GameObject root, string what, List<string> faults)
    {
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            // Empty or fully transparent texts show nothing, so their position does not matter.
            if (t.PlainText.Length == 0 || t.TintFactor.A <= 0) continue;
            var block = Block(t);
            var rect = t.GameObject.GetRequiredComponent<RectTransform>().ScreenRect;
            // A notice waiting wholly off the screen for its turn to slide in is not laid out yet.
            if (rect.XMax <= 0 || rect.X >= Screen.XMax || rect.YMax <= 0 || rect.Y >= Screen.YMax) continue;
            if (!Inside(Screen, block)) faults.Add($"{what}: {t.Name} \"{t.PlainText}\" at {block} leaves the screen");
            // Only a text drawn larger than its own FontSize is held to its rectangle; one at its
            // designed size is checked against the screen alone. The 0.01 keeps float rounding
            // from counting as growth. A single text can add both faults.
            if (t.DrawnFontSize > t.FontSize + 0.01f && !Inside(rect, block))
                faults.Add($"{what}: {t.Name} \"{t.PlainText}\" grown to {t.DrawnFontSize:0.#} at {block} leaves its rectangle {rect}");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_settings_pages_and_level_select_keep_their_texts_on_screen(int size)
    {
        GameState.Reset();
        IntroManager.playIntro = false;
        var prefs = new Preferences(null, null);
        // Stored before the runtime exists, so the TextScale assertion below proves that starting
        // up applies the choice: 125 becomes 1.25.
        ComfortSettings.SetTextSize(prefs, size);
        using var rt = new Runtime(new RuntimeOptions { Preferences = prefs });
        MainMenuObjects menu = null!;
        GameContent.Register(rt, GameContent.ShippedCourses(out _));
        rt.Batch(() => GameContent.CreatePersistent(rt));
        // The variable stays null until LoadNow runs this callback.
        rt.Scenes.Register((int)Scenes.MainMenu, r => menu = MainMenuScene.Make(r));
        rt.Scenes.LoadNow((int)Scenes.MainMenu);
        for (int i = 0; i < 60; i++) rt.Frame(F);
        Assert.Equal(size / 100f, rt.TextScale);

        var faults = new List<string>();
        AssertLaidOut(menu.StartMenu, "main menu", faults);
        menu.Settings.SetActive(true);
        for (int page = 0; page < UISettingsManager.TabX.Length; page++)
        {
            menu.SettingsManager.showPage(page);
            for (int i = 0; i < 40; i++) rt.Frame(F);
            AssertLaidOut(menu.Settings, $"settings page {page}", faults);
        }
        menu.Settings.SetActive(false);
        menu.LevelSelect.SetActive(true);
        for (int i = 0; i < 40; i++) rt.Frame(F);
        AssertLaidOut(menu.LevelSelect, "level select", faults);
        menu.StatsPopup.SetActive(true);
        for (int i = 0; i < 40; i++) rt.Frame(F);
        AssertLaidOut(menu.StatsPopup, "statistics pop-up", faults);
        menu.StatsPopup.SetActive(false);
        menu.LevelSelect.SetActive(false);
        foreach (var (panel, name) in new[] { (menu.Achievements, "achievements"), (menu.Credits, "credits") })
        {
            panel.SetActive(true);
            for (int i = 0; i < 40; i++) rt.Frame(F);
            // Guards against an empty pass: a panel hidden under an inactive parent would have
            // nothing visible to measure.
            Assert.True(panel.ActiveInHierarchy, name);
            AssertLaidOut(panel, name, faults);
            panel.SetActive(false);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        GameState.Reset();
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_levels_hud_pause_panel_and_tutorial_keep_their_texts_on_screen(int size)
    {
        using var s = new PlayableScene(tutorialDone: false, course: PlayableScene.Empty, before: rt =>
        {
            PracticeRun.active = true;
            rt.TextScale = size / 100f;
        });
        s.Frames(30);
        var faults = new List<string>();
        // In play the tutorial shows its two areas one after the other; both are switched on here
        // so that one pass measures them together.
        s.Run.Ui.LeftIndicator.SetActive(true);
        s.Run.Ui.RightIndicator.SetActive(true);
        foreach (var canvas in s.Runtime.Objects.Where(o => o.GetComponent<Canvas>() != null && o.ActiveInHierarchy).ToList())
            AssertLaidOut(canvas, canvas.Name, faults);
        s.Control.pause();
        s.Frames(40);
        // Climbs from the controller to the top of its hierarchy, so texts beside the controller
        // are measured too.
        AssertLaidOut(s.Run.Pause.Controller.GameObject.Transform.Root.GameObject, "pause panel", faults);
        s.Objects.Hud.Popup.SetActive(true);
        s.Frames(40);
        Assert.True(s.Objects.Hud.Popup.ActiveInHierarchy);
        AssertLaidOut(s.Objects.Hud.Popup, "level-complete pop-up", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
