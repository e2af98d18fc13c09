using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The settings' comfort page: reduced motion, the hazard contrast, the practice speed and the text size. Each
/// change is stored at once; the text size shows at once too, the contrast and the practice speed with the next
/// level started, reduced motion with the next thing that moves. Everything shown is read from the preferences each
/// time the page opens.
/// </summary>
public sealed class UIComfortSettings : Component
{
    public GameObject? reducedMotionOn, reducedMotionOff;
    public Text? contrastText, practiceSpeedText, textSizeText;
    public Text? message;

    protected internal override void OnEnable() => refresh();

    public void refresh()
    {
        var prefs = Runtime.Preferences;
        bool reduced = ComfortSettings.ReducedMotion(prefs);
        // The focus goes with the switch: the look pressed hides, and the next Enter must find the same switch.
        var focused = Runtime.Focus.Focused?.GameObject;
        bool onSwitch = focused != null && (focused == reducedMotionOn || focused == reducedMotionOff);
        reducedMotionOn?.SetActive(reduced);
        reducedMotionOff?.SetActive(!reduced);
        if (onSwitch && (reduced ? reducedMotionOn : reducedMotionOff)?.GetComponent<Button>() is Button look) Runtime.Focus.Focus(look);
        if (contrastText != null) contrastText.Value = "←  " + ComfortSettings.ContrastName(ComfortSettings.Contrast(prefs)) + "  →";
        if (practiceSpeedText != null) practiceSpeedText.Value = "←  " + Percent(ComfortSettings.PracticeSpeed(prefs)) + "  →";
        if (textSizeText != null) textSizeText.Value = "←  " + Percent(ComfortSettings.TextSize(prefs)) + "  →";
    }

    private static string Percent(int p) => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";

    private void say(string text)
    {
        if (message != null) message.Value = text;
    }

    public void setReducedMotion(bool on)
    {
        ComfortSettings.SetReducedMotion(Runtime.Preferences, on);
        refresh();
        say(on ? "Reduced motion: no shake, fewer particles, the menu's buttons still." : "Reduced motion off.");
    }

    public void stepContrast(int direction)
    {
        var prefs = Runtime.Preferences;
        var next = ComfortSettings.Step(ComfortSettings.Contrasts, ComfortSettings.Contrast(prefs), direction);
        ComfortSettings.SetContrast(prefs, next);
        refresh();
        say(next switch
        {
            HazardContrast.High => "High contrast: bright outlines on every danger, the scenery dimmed. From the next level.",
            HazardContrast.RedGreen => "Dangers and collectibles coloured for red-green colour blindness. From the next level.",
            HazardContrast.BlueYellow => "Dangers and collectibles coloured for blue-yellow colour blindness. From the next level.",
            _ => "The standard look. From the next level.",
        });
    }

    public void stepPracticeSpeed(int direction)
    {
        var prefs = Runtime.Preferences;
        int next = ComfortSettings.Step(ComfortSettings.PracticeSpeeds, ComfortSettings.PracticeSpeed(prefs), direction);
        ComfortSettings.SetPracticeSpeed(prefs, next);
        refresh();
        say(next == 100 ? "Practice runs at full speed." : $"Practice runs at {Percent(next)}; the music keeps its pace. Normal runs stay at full speed.");
    }

    public void stepTextSize(int direction)
    {
        var prefs = Runtime.Preferences;
        int next = ComfortSettings.Step(ComfortSettings.TextSizes, ComfortSettings.TextSize(prefs), direction);
        ComfortSettings.SetTextSize(prefs, next);
        ComfortSettings.ApplyTextSize(Runtime);
        refresh();
        say($"Text size {Percent(next)}.");
    }
}

/// <summary>
/// The settings' gamepad page: the button for jump, flip, pause and the practice checkpoint. Pressing a control
/// waits for the next gamepad button, which then does the action in a run; the action that had that button takes
/// the one given up, so every action keeps a button of its own. Escape, a key or a click cancels. Meanwhile the
/// input is held away from the rest of the game, so the button pressed does nothing else (B does not close the
/// pop-up). The menus keep A to press and B to go back whatever the bindings.
/// </summary>
public sealed class UIPadSettings : Component
{
    public Text[]? padTexts;
    public Text? message;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private GameAction? binding;
    private InputCapture? capture;

    /// <summary>The action waiting for its button, or null.</summary>
    public GameAction? Binding => binding;

    protected internal override void OnEnable() => showButtons();

    protected internal override void OnDisable() => stopBinding();

    private void showButtons()
    {
        if (padTexts == null) return;
        for (int i = 0; i < padTexts.Length && i < KeyBindings.PadActions.Length; i++)
        {
            var action = KeyBindings.PadActions[i];
            padTexts[i].Value = binding == action ? "Press a button…" : UIInputHint.Pad(Runtime.Preferences, action);
        }
    }

    private void say(string text)
    {
        if (message != null) message.Value = text;
    }

    public void startBinding(GameAction action)
    {
        stopBinding();
        binding = action;
        // The press that chose the control is still down: the capture ignores it until it is let go.
        capture = Runtime.Input.Capture(InputCaptureKind.All);
        say($"Press the gamepad button for {KeyBindings.ActionName(action).ToLowerInvariant()} (Escape, a key or a click cancels).");
        showButtons();
    }

    private void stopBinding()
    {
        capture?.Release();
        capture = null;
        binding = null;
        showButtons();
    }

    protected internal override void Update()
    {
        if (binding is not GameAction action || capture == null) return;
        if (capture.PointerPressed)
        {
            stopBinding();
            say("No button changed.");
            return;
        }
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            if (!capture.WasKeyPressed(key) && !(key == Key.Escape && capture.WasKeyReleased(key))) continue;
            if (!InputState.IsPad(key))
            {
                stopBinding();
                say("No button changed.");
                return;
            }
            string? refusal = KeyBindings.BindPad(Runtime.Preferences, action, key, out var swapped);
            if (refusal != null)
            {
                say(refusal);
                return;
            }
            stopBinding();
            string done = $"{KeyBindings.ActionName(action)}: {KeyBindings.PadButtonName(key)}.";
            say(swapped is GameAction other
                ? done + $" {KeyBindings.ActionName(other)} takes {UIInputHint.Pad(Runtime.Preferences, other)}."
                : done);
            return;
        }
    }
}
