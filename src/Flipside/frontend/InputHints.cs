using Flipside.Platform;

namespace Flipside;

/// <summary>
/// A hint that speaks of the gamepad's buttons while the gamepad is what the player used last, and of the keys
/// (the text as it was made) otherwise. It changes the text only when the player changes hands.
/// </summary>
public sealed class UIInputHint : Component
{
    public Text? text;

    /// <summary>The hint for a player on the gamepad, from the buttons bound now.</summary>
    public Func<Preferences, string>? padHint;

    private string? keyboardHint;
    private bool showingPad;

    /// <summary>Puts the hint on <paramref name="text"/>'s object.</summary>
    public static UIInputHint On(Text text, Func<Preferences, string> padHint)
    {
        var hint = text.GameObject.AddComponent<UIInputHint>();
        hint.text = text;
        hint.padHint = padHint;
        return hint;
    }

    protected internal override void OnEnable() => Show();

    protected internal override void Update() => Show();

    private void Show()
    {
        if (text == null || padHint == null) return;
        bool pad = Runtime.Input.PadUsedLast;
        if (pad == showingPad) return;
        if (pad) keyboardHint = text.Value;
        showingPad = pad;
        text.Value = pad ? padHint(Runtime.Preferences) : keyboardHint ?? text.Value;
    }

    /// <summary>"A", "Start": the gamepad button that does <paramref name="action"/> now.</summary>
    public static string Pad(Preferences prefs, GameAction action) => KeyBindings.PadButtonName(KeyBindings.PadButton(prefs, action));
}
