using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The settings pop-up's controls, for the flow and the tests.</summary>
public sealed record SettingsObjects(
    Button SoundTab, Button ScreenTab, GameObject SoundPage, GameObject ScreenPage,
    Slider MasterVolume, Slider MusicVolume, Slider EffectsVolume,
    Button MusicOn, Button MusicOff, Button EffectsOn, Button EffectsOff,
    Button FullscreenOn, Button FullscreenOff, Button VsyncOn, Button VsyncOff,
    Button[] KeyButtons, Text[] KeyTexts, Text Message,
    Button ResetProgress, GameObject ResetQuestion, Button ResetYes, Button ResetNo)
{
    /// <summary>The third page, "Run": the ghost of the level's best run.</summary>
    public Button? RunTab { get; init; }
    public GameObject? RunPage { get; init; }
    public Button? GhostOn { get; init; }
    public Button? GhostOff { get; init; }

    /// <summary>The comfort and gamepad pages, the fourth and the fifth.</summary>
    public ComfortObjects Comfort { get; init; } = null!;
}

/// <summary>
/// The settings pop-up's two pages. "Sound": the overall volume, and music and sound effects each with their
/// switch and their volume. "Screen & keys": full screen and vsync, the keys for jump, flip and pause, and a reset of
/// the progress that asks first. "Comfort" and "Gamepad" are <see cref="ComfortPanel"/>'s. A line under the pages says what just happened (a key bound or refused, the backup
/// kept). Every control is a button of the pop-up's focus scope, so the keyboard and the gamepad reach them all.
/// </summary>
public static class SettingsPanel
{
    /// <summary>
    /// In this class only the dim behind the reset question is drawn from this size. Tabs, rows and
    /// message stand at fixed offsets from the panel's middle, so a smaller size does not pull them
    /// in: half of 880 is 440, and the tabs already stand at 250.
    /// </summary>
    public static readonly Vector2 Size = new(1400, 880);

    private const float RowTop = 110, RowStep = 120;

    /// <summary>The width of each page's tab (sound, screen and keys, run, comfort, gamepad), and where it stands:
    /// five in a row across the panel, each as wide as its name wants.</summary>
    public static readonly float[] TabWidths = [200, 300, 160, 240, 240];
    public static float TabX(int page) => UISettingsManager.TabX[page];
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static SettingsObjects Build(Runtime rt, Transform panel, UISettingsManager manager)
    {
        // The pages' tabs, the open one filled and with a bar under it.
        var soundTab = UiKit.PillButton(rt, panel, "Sound", new Vector2(TabX(0), 250), TabWidths[0], MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 40);
        var screenTab = UiKit.PillButton(rt, panel, "Screen & keys", new Vector2(TabX(1), 250), TabWidths[1], MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 40);
        var marker = UiKit.Rect(rt, "Tab Marker", panel).Place(Centre, new Vector2(TabX(0), 180), new Vector2(220, 10));
        var markerImage = marker.GameObject.AddComponent<Image>();
        markerImage.Sprite = Painter.RoundedRectSprite("settings tab marker", 220, 10, 5, 1, Color.White);
        markerImage.Color = MenuArt.PlaceColours[0];
        markerImage.RaycastTarget = false;

        // ---- sound
        var sound = UiKit.Rect(rt, "Sound Page", panel).Stretch();
        var sp = sound.Transform;
        RowLabel(rt, sp, "Volume", 0);
        var master = VolumeSlider(rt, sp, "Volume", 0);
        RowLabel(rt, sp, "Music", 1);
        var (musicOn, musicOff) = SwitchLooks(rt, sp, "Music", new Vector2(-60, Row(1)));
        var music = VolumeSlider(rt, sp, "Music", 1);
        RowLabel(rt, sp, "Sound effects", 2);
        var (sfxOn, sfxOff) = SwitchLooks(rt, sp, "Sound effects", new Vector2(-60, Row(2)));
        var effects = VolumeSlider(rt, sp, "Sound effects", 2);

        // ---- screen and keys: the window on the left, the keys on the right
        var screen = UiKit.Rect(rt, "Screen Page", panel).Stretch();
        var sc = screen.Transform;
        PanelStyle.Left(rt, "Full screen Label", sc, "Full screen", 50, FontFace.Display, MenuArt.Ink, new Vector2(-470, Row(0)), new Vector2(360, 80));
        var (fullOn, fullOff) = SwitchLooks(rt, sc, "Full screen", new Vector2(-150, Row(0)));
        PanelStyle.Left(rt, "Vsync Label", sc, "Vsync", 50, FontFace.Display, MenuArt.Ink, new Vector2(-470, Row(1)), new Vector2(360, 80));
        var (vsyncOn, vsyncOff) = SwitchLooks(rt, sc, "Vsync", new Vector2(-150, Row(1)));
        var reset = UiKit.PillButton(rt, sc, "Reset progress", new Vector2(-320, Row(2)), 440, MenuArt.PlaceColours[4], MenuArt.Ink, MenuArt.Dark, 44);

        var keyButtons = new Button[KeyBindings.Actions.Length];
        var keyTexts = new Text[KeyBindings.Actions.Length];
        for (int i = 0; i < KeyBindings.Actions.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            PanelStyle.Left(rt, KeyBindings.ActionName(action) + " Label", sc, KeyBindings.ActionName(action), 50, FontFace.Display, MenuArt.Ink,
                new Vector2(130, Row(i)), new Vector2(220, 80));
            var rect = UiKit.Rect(rt, KeyBindings.ActionName(action) + " Key", sc).Place(Centre, new Vector2(440, Row(i)), new Vector2(400, 96));
            rect.GameObject.AddComponent<Image>().Sprite = Painter.RoundedRectSprite("settings key", 400, 96, 22, 1,
                ShapeStyle.Gradient(Color.Hex("#F3F5FA"), Color.Hex("#C9CFDA")).WithOutline(MenuArt.Dark, 5));
            var button = rect.GameObject.AddComponent<Button>();
            button.FocusCornerRadius = 22;
            keyTexts[i] = UiKit.Label(rt, "Keys", rect.Transform, "", 36, FontFace.Display, MenuArt.Dark);
            keyButtons[i] = button;
            button.OnClick.AddListener(() => manager.startBinding(action));
        }

        var message = UiKit.Label(rt, "Message", panel, "", 36, FontFace.Body, MenuArt.Ink.WithAlpha(0.9f), new Vector2(0, -240), new Vector2(1300, 70));
        var comfort = ComfortPanel.Build(rt, panel, message);

        // ---- the question before a reset, over the pages; its own scope, so the focus stays on its two answers
        // The whole panel dims under it and takes the pointer, so nothing behind the question can be pressed meanwhile.
        var question = UiKit.Rect(rt, "Reset Question", panel).Stretch();
        var dim = question.GameObject.AddComponent<Image>();
        dim.Sprite = Painter.RoundedRectSprite("settings question dim", Size.X, Size.Y, 48, 1, Color.White);
        dim.Color = new Color(0.02f, 0.03f, 0.08f, 0.82f);
        var box = UiKit.Rect(rt, "Box", question.Transform).Place(Centre, new Vector2(0, -20), new Vector2(1100, 460));
        box.GameObject.AddComponent<Image>().Sprite = Painter.RoundedRectSprite("settings question", 1100, 460, 40, 1,
            ShapeStyle.Gradient(MenuArt.Dusk, MenuArt.Night).WithOutline(MenuArt.Ink.WithAlpha(0.5f), 5));
        var q = box.Transform;
        UiKit.Label(rt, "Title", q, "Start again from zero?", 64, FontFace.Display, MenuArt.Ink, new Vector2(0, 140), new Vector2(1000, 90));
        UiKit.Label(rt, "Text", q, "Collectibles, attempts, best runs and unlocked places\nare cleared. The old statistics are kept as a backup file.",
            38, FontFace.Body, MenuArt.Ink.WithAlpha(0.9f), new Vector2(0, 30), new Vector2(1000, 120));
        var yes = UiKit.PillButton(rt, q, "Reset", new Vector2(-200, -130), 300, MenuArt.PlaceColours[4], MenuArt.Ink, MenuArt.Dark, 46);
        var no = UiKit.PillButton(rt, q, "Keep", new Vector2(200, -130), 300, MenuArt.PlaceColours[0], MenuArt.Dark, MenuArt.Dark, 46);
        var questionScope = question.GameObject.AddComponent<FocusScope>();
        questionScope.first = questionScope.back = no;
        question.GameObject.SetActive(false);

        manager.soundPage = sound.GameObject;
        manager.screenPage = screen.GameObject;
        manager.comfortPage = comfort.ComfortPage;
        manager.padPage = comfort.PadPage;
        manager.tabMarker = marker;
        manager.bgMusicOn = musicOn.GameObject;
        manager.bgMusicOff = musicOff.GameObject;
        manager.sfxOn = sfxOn.GameObject;
        manager.sfxOff = sfxOff.GameObject;
        manager.fullscreenOn = fullOn.GameObject;
        manager.fullscreenOff = fullOff.GameObject;
        manager.vsyncOn = vsyncOn.GameObject;
        manager.vsyncOff = vsyncOff.GameObject;
        manager.masterSlider = master;
        manager.musicSlider = music;
        manager.effectsSlider = effects;
        manager.keyTexts = keyTexts;
        manager.message = message;
        manager.resetQuestion = question.GameObject;

        soundTab.OnClick.AddListener(() => manager.showPage(0));
        screenTab.OnClick.AddListener(() => manager.showPage(1));
        comfort.ComfortTab.OnClick.AddListener(() => manager.showPage(3));
        comfort.PadTab.OnClick.AddListener(() => manager.showPage(4));
        musicOn.OnClick.AddListener(manager.disableBackgroundMusic);
        musicOff.OnClick.AddListener(manager.enableBackgroundMusic);
        sfxOn.OnClick.AddListener(manager.disableSoundEffects);
        sfxOff.OnClick.AddListener(manager.enableSoundEffects);
        fullOn.OnClick.AddListener(() => manager.setFullscreen(false));
        fullOff.OnClick.AddListener(() => manager.setFullscreen(true));
        vsyncOn.OnClick.AddListener(() => manager.setVsync(false));
        vsyncOff.OnClick.AddListener(() => manager.setVsync(true));
        master.OnValueChanged = v => manager.setVolume(AudioManager.MasterVolumeKey, v);
        music.OnValueChanged = v => manager.setVolume(AudioManager.MusicVolumeKey, v);
        effects.OnValueChanged = v => manager.setVolume(AudioManager.EffectsVolumeKey, v);
        reset.OnClick.AddListener(manager.askReset);
        yes.OnClick.AddListener(manager.confirmReset);
        no.OnClick.AddListener(manager.cancelReset);
        screen.GameObject.SetActive(false);

        // ---- run: the ghost of the level's best run, on a page of its own beside the other two
        var runTab = UiKit.PillButton(rt, panel, "Run", new Vector2(TabX(2), 250), TabWidths[2], MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 40);
        var run = UiKit.Rect(rt, "Run Page", panel).Stretch();
        RowLabel(rt, run.Transform, "Ghost", 0);
        var (ghostOn, ghostOff) = SwitchLooks(rt, run.Transform, "Ghost", new Vector2(-60, Row(0)));
        UiKit.Label(rt, "Ghost Hint", run.Transform, "Your best run goes along beside the square, in practice too.", 36, FontFace.Body,
            MenuArt.Ink.WithAlpha(0.85f), new Vector2(0, Row(1)), new Vector2(1200, 70));
        manager.runPage = run.GameObject;
        manager.ghostOn = ghostOn.GameObject;
        manager.ghostOff = ghostOff.GameObject;
        runTab.OnClick.AddListener(() => manager.showPage(2));
        ghostOn.OnClick.AddListener(() => manager.setGhost(false));
        ghostOff.OnClick.AddListener(() => manager.setGhost(true));
        run.GameObject.SetActive(false);

        // The open page's tab is filled cream with a dark name, the others stay night blue.
        var tabs = new[] { soundTab, screenTab, runTab, comfort.ComfortTab, comfort.PadTab };
        string[] names = ["Sound", "Screen & keys", "Run", "Comfort", "Gamepad"];
        manager.tabImages = tabs.Select(t => t.GameObject.GetRequiredComponent<Image>()).ToArray();
        manager.tabLabels = tabs.Select(t => t.GameObject.GetComponentInChildren<Text>(true)!).ToArray();
        manager.tabIdle = manager.tabImages.Select(i => i.Sprite!).ToArray();
        manager.tabOpen = names.Select((name, i) => Painter.RoundedRectSprite($"settings tab open {name}", TabWidths[i], 104, 52, 1,
            ShapeStyle.Gradient(MenuArt.Ink, LevelArt.Darken(MenuArt.Ink, 0.1f)).WithOutline(MenuArt.PlaceColours[0], 5))).ToArray();
        manager.showTabs(0);

        return new SettingsObjects(soundTab, screenTab, sound.GameObject, screen.GameObject, master, music, effects,
            musicOn, musicOff, sfxOn, sfxOff, fullOn, fullOff, vsyncOn, vsyncOff, keyButtons, keyTexts, message, reset, question.GameObject, yes, no)
        {
            RunTab = runTab,
            RunPage = run.GameObject,
            GhostOn = ghostOn,
            GhostOff = ghostOff,
            Comfort = comfort,
        };
    }

    /// <summary>Every button of the pop-up, for the click sound.</summary>
    public static IEnumerable<Button> Buttons(SettingsObjects s) =>
        new[] { s.SoundTab, s.ScreenTab, s.MusicOn, s.MusicOff, s.EffectsOn, s.EffectsOff, s.FullscreenOn, s.FullscreenOff,
            s.VsyncOn, s.VsyncOff, s.ResetProgress, s.ResetYes, s.ResetNo, s.RunTab!, s.GhostOn!, s.GhostOff! }.Concat(s.KeyButtons)
            .Concat(ComfortPanel.Buttons(s.Comfort));

    /// <summary>
    /// Height of row i from the panel's middle, counting down from the top: row 0 is at 110, row 1
    /// at -10, row 2 at -130.
    /// </summary>
    private static float Row(int i) => RowTop - i * RowStep;

    private static void RowLabel(Runtime rt, Transform page, string label, int row) =>
        PanelStyle.Left(rt, label + " Label", page, label, 54, FontFace.Display, MenuArt.Ink, new Vector2(-400, Row(row)), new Vector2(420, 90));

    private static Slider VolumeSlider(Runtime rt, Transform page, string label, int row)
    {
        // Narrower than the row leaves, so the value fits on its right inside the panel.
        const float width = 380, height = 96;
        var rect = UiKit.Rect(rt, label + " Volume", page).Place(Centre, new Vector2(300, Row(row)), new Vector2(width + 60, height));
        var button = rect.GameObject.AddComponent<Button>();
        button.FocusCornerRadius = 48;
        // The button's own picture is clear: only its rectangle takes the pointer, a little wider than the bar so the ends are easy to hit.
        var hit = rect.GameObject.AddComponent<Image>();
        hit.Sprite = Painter.RoundedRectSprite("settings slider hit", 8, 8, 4, 1, Color.White);
        hit.Color = Color.White.WithAlpha(0);

        var bar = UiKit.Rect(rt, "Bar", rect.Transform).Place(Centre, Vector2.Zero, new Vector2(width, 26));
        var barImage = bar.GameObject.AddComponent<Image>();
        barImage.Sprite = Painter.RoundedRectSprite("settings slider bar", width, 26, 13, 1, ShapeStyle.Solid(Color.Hex("#8A8FA3")).WithOutline(MenuArt.Dark, 4));
        barImage.RaycastTarget = false;
        // The bar, not the clear hit area, is what the button shades and what the focus ring fades with.
        button.TargetGraphic = barImage;
        var fill = UiKit.Rect(rt, "Fill", bar.Transform);
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = Painter.RoundedRectSprite("settings slider fill", width, 26, 13, 1, ShapeStyle.Solid(Color.Hex("#3FBF7F")).WithOutline(MenuArt.Dark, 4));
        fillImage.RaycastTarget = false;
        var knob = UiKit.Rect(rt, "Knob", bar.Transform).Place(Centre, Vector2.Zero, new Vector2(60, 60));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Sprite = Painter.CircleSprite("settings slider knob", 60, 1, ShapeStyle.Gradient(Color.White, Color.Hex("#E3E6EE")).WithOutline(MenuArt.Dark, 4));
        knobImage.RaycastTarget = false;

        var value = UiKit.Label(rt, label + " Value", page, "", 44, FontFace.Display, MenuArt.Ink, new Vector2(590, Row(row)), new Vector2(150, 80));
        value.Alignment = TextAlign.Right;

        var slider = rect.GameObject.AddComponent<Slider>();
        slider.ValueText = value;
        slider.Bar = bar;
        slider.Fill = fill;
        slider.Knob = knob;
        return slider;
    }

    /// <summary>A switch's two looks, on and off, at <paramref name="at"/>; one of them shows.</summary>
    internal static (Button On, Button Off) SwitchLooks(Runtime rt, Transform parent, string label, Vector2 at)
    {
        Button Look(bool on)
        {
            var rect = UiKit.Rect(rt, label + (on ? " On" : " Off"), parent).Place(Centre, at, new Vector2(200, 96));
            rect.GameObject.AddComponent<Image>().Sprite = MenuArt.Switch(on);
            var b = rect.GameObject.AddComponent<Button>();
            b.FocusCornerRadius = 48;
            UiKit.Label(rt, "State", rect.Transform, on ? "On" : "Off", 34, FontFace.Display, MenuArt.Dark, new Vector2(on ? -44 : 44, 0), new Vector2(90, 60));
            return b;
        }
        return (Look(true), Look(false));
    }
}
