using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The settings pop-up's comfort page and gamepad page, for the flow and the tests.</summary>
public sealed record ComfortObjects(
    Button ComfortTab, Button PadTab, GameObject ComfortPage, GameObject PadPage,
    Button ReducedMotionOn, Button ReducedMotionOff, Button Contrast, Button PracticeSpeed, Button TextSize,
    Text ContrastText, Text PracticeSpeedText, Text TextSizeText, Button[] PadButtons, Text[] PadTexts,
    UIComfortSettings Comfort, UIPadSettings Pad);

/// <summary>
/// Two more pages of the settings pop-up. "Comfort": reduced motion (a switch), then the hazard contrast, the
/// practice speed and the text size, each a control that steps through its choices when pressed (left and right
/// step back and on, as on a slider). "Gamepad": the button for jump, flip, pause and the practice checkpoint,
/// bound by pressing the control and then the button.
/// </summary>
public static class ComfortPanel
{
    private const float RowTop = 130, RowStep = 95;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static float Row(int i) => RowTop - i * RowStep;

    public static ComfortObjects Build(Runtime rt, Transform panel, Text message)
    {
        var comfortTab = UiKit.PillButton(rt, panel, "Comfort", new Vector2(SettingsPanel.TabX(3), 250), SettingsPanel.TabWidths[3], MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 40);
        var padTab = UiKit.PillButton(rt, panel, "Gamepad", new Vector2(SettingsPanel.TabX(4), 250), SettingsPanel.TabWidths[4], MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 40);

        // ---- comfort
        var page = UiKit.Rect(rt, "Comfort Page", panel).Stretch();
        var cp = page.Transform;
        var comfort = page.GameObject.AddComponent<UIComfortSettings>();
        Label(rt, cp, "Reduced motion", 0);
        var (motionOn, motionOff) = SettingsPanel.SwitchLooks(rt, cp, "Reduced motion", new Vector2(110, Row(0)));
        Label(rt, cp, "Hazard contrast", 1);
        var (contrast, contrastText) = Choice(rt, cp, "Hazard contrast", 1);
        Label(rt, cp, "Practice speed", 2);
        var (speed, speedText) = Choice(rt, cp, "Practice speed", 2);
        Label(rt, cp, "Text size", 3);
        var (size, sizeText) = Choice(rt, cp, "Text size", 3);
        comfort.reducedMotionOn = motionOn.GameObject;
        comfort.reducedMotionOff = motionOff.GameObject;
        comfort.contrastText = contrastText;
        comfort.practiceSpeedText = speedText;
        comfort.textSizeText = sizeText;
        comfort.message = message;
        motionOn.OnClick.AddListener(() => comfort.setReducedMotion(false));
        motionOff.OnClick.AddListener(() => comfort.setReducedMotion(true));
        contrast.OnClick.AddListener(() => comfort.stepContrast(1));
        contrast.OnAdjust = comfort.stepContrast;
        speed.OnClick.AddListener(() => comfort.stepPracticeSpeed(1));
        speed.OnAdjust = comfort.stepPracticeSpeed;
        size.OnClick.AddListener(() => comfort.stepTextSize(1));
        size.OnAdjust = comfort.stepTextSize;
        page.GameObject.SetActive(false);

        // ---- gamepad
        var padPage = UiKit.Rect(rt, "Gamepad Page", panel).Stretch();
        var pp = padPage.Transform;
        var pad = padPage.GameObject.AddComponent<UIPadSettings>();
        var actions = KeyBindings.PadActions;
        var padButtons = new Button[actions.Length];
        var padTexts = new Text[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            string name = KeyBindings.ActionName(action);
            PanelStyle.Left(rt, name + " Label", pp, action == GameAction.Checkpoint ? "Checkpoint (practice)" : name, 46, FontFace.Display, MenuArt.Ink,
                new Vector2(-330, Row(i)), new Vector2(560, 80));
            var (button, text) = Choice(rt, pp, name + " Button", i);
            padButtons[i] = button;
            padTexts[i] = text;
            button.OnClick.AddListener(() => pad.startBinding(action));
        }
        pad.padTexts = padTexts;
        pad.message = message;
        padPage.GameObject.SetActive(false);

        return new ComfortObjects(comfortTab, padTab, page.GameObject, padPage.GameObject, motionOn, motionOff, contrast, speed, size,
            contrastText, speedText, sizeText, padButtons, padTexts, comfort, pad);
    }

    /// <summary>Every button of the two pages, for the click sound.</summary>
    public static IEnumerable<Button> Buttons(ComfortObjects c) =>
        new[] { c.ComfortTab, c.PadTab, c.ReducedMotionOn, c.ReducedMotionOff, c.Contrast, c.PracticeSpeed, c.TextSize }.Concat(c.PadButtons);

    private static void Label(Runtime rt, Transform page, string label, int row) =>
        PanelStyle.Left(rt, label + " Label", page, label, 46, FontFace.Display, MenuArt.Ink, new Vector2(-390, Row(row)), new Vector2(480, 80));

    // A control that shows its choice, in the look of the keys' controls.
    private static (Button, Text) Choice(Runtime rt, Transform page, string label, int row)
    {
        const float width = 460, height = 84;
        var rect = UiKit.Rect(rt, label + " Choice", page).Place(Centre, new Vector2(260, Row(row)), new Vector2(width, height));
        rect.GameObject.AddComponent<Image>().Sprite = Painter.RoundedRectSprite("settings choice", width, height, 22, 1,
            ShapeStyle.Gradient(Color.Hex("#F3F5FA"), Color.Hex("#C9CFDA")).WithOutline(MenuArt.Dark, 5));
        var button = rect.GameObject.AddComponent<Button>();
        button.FocusCornerRadius = 22;
        var text = UiKit.Label(rt, "Value", rect.Transform, "", 36, FontFace.Display, MenuArt.Dark, Vector2.Zero, new Vector2(width - 40, height - 12));
        return (button, text);
    }
}
