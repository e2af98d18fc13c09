using Flipside.Platform;

namespace Flipside;

/// <summary>The three things a run lets the player do with a key.</summary>
public enum GameAction { Jump, Flip, Pause }

/// <summary>
/// Which keys do what in a run. Each action has keyboard keys the player may change (one key replaces the defaults)
/// and a gamepad button that stays. Escape is the back key everywhere and always pauses a run; it can be bound to
/// nothing else. Kept in the preferences as the key's number, one entry an action; no entry means the defaults.
/// </summary>
public static class KeyBindings
{
    public static readonly GameAction[] Actions = { GameAction.Jump, GameAction.Flip, GameAction.Pause };

    public static string PreferenceKey(GameAction action) => action switch
    {
        GameAction.Jump => "KeyJump",
        GameAction.Flip => "KeyFlip",
        _ => "KeyPause",
    };

    public static Key[] DefaultKeys(GameAction action) => action switch
    {
        GameAction.Jump => new[] { Key.Space, Key.W, Key.Up },
        GameAction.Flip => new[] { Key.S, Key.Down, Key.LeftShift, Key.RightShift },
        _ => new[] { Key.P },
    };

    public static Key PadButton(GameAction action) => action switch
    {
        GameAction.Jump => Key.PadSouth,
        GameAction.Flip => Key.PadEast,
        _ => Key.PadStart,
    };

    /// <summary>The action's keyboard keys now: the bound one, or the defaults.</summary>
    public static Key[] KeyboardKeys(Preferences? prefs, GameAction action)
    {
        string name = PreferenceKey(action);
        if (prefs != null && prefs.HasKey(name) && prefs.GetInt(name) is int stored && Enum.IsDefined((Key)stored) && Bindable((Key)stored) == null)
            return new[] { (Key)stored };
        return DefaultKeys(action);
    }

    /// <summary>Every key that does the action in a run: the keyboard's, the gamepad's, and Escape for pause.</summary>
    public static Key[] RunKeys(Preferences prefs, GameAction action)
    {
        var keys = new List<Key>(KeyboardKeys(prefs, action)) { PadButton(action) };
        if (action == GameAction.Pause) keys.Add(Key.Escape);
        return keys.ToArray();
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>, or says why not (and changes nothing).</summary>
    public static string? Bind(Preferences prefs, GameAction action, Key key)
    {
        if (Bindable(key) is string refusal) return refusal;
        foreach (var other in Actions)
        {
            if (other == action) continue;
            if (Array.IndexOf(KeyboardKeys(prefs, other), key) >= 0)
                return $"{KeyName(key)} already does {ActionName(other).ToLowerInvariant()}: choose another key, or bind that one first.";
        }
        prefs.SetInt(PreferenceKey(action), (int)key);
        return null;
    }

    /// <summary>Back to the defaults for every action.</summary>
    public static void Reset(Preferences prefs)
    {
        foreach (var a in Actions) prefs.DeleteKey(PreferenceKey(a));
    }

    /// <summary>Null for a key that may be bound; otherwise why not.</summary>
    public static string? Bindable(Key key)
    {
        if (key == Key.Escape) return "Escape stays the back key: it cannot be bound.";
        if (key == Key.F11) return "F11 stays the full-screen key: it cannot be bound.";
        if (key == Key.C) return "C sets a checkpoint in practice: it cannot be bound.";
        if (IsGamepad(key)) return "The gamepad's buttons stay as they are: press a key of the keyboard.";
        return null;
    }

    /// <summary>The label of the action's gamepad button: "A", "B" or "Start". Name it with the pad ("on a pad,
    /// the A button"), so it is never taken for a key of the keyboard.</summary>
    public static string PadButtonName(GameAction action) => PadButton(action) switch
    {
        Key.PadSouth => "A",
        Key.PadEast => "B",
        _ => "Start",
    };

    public static bool IsGamepad(Key key) => key is Key.PadSouth or Key.PadEast or Key.PadWest or Key.PadStart
        or Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight or Key.StickUp or Key.StickDown or Key.StickLeft or Key.StickRight;

    public static string ActionName(GameAction action) => action switch
    {
        GameAction.Jump => "Jump",
        GameAction.Flip => "Flip",
        _ => "Pause",
    };

    /// <summary>The action's keyboard keys as a player reads them: "Space, W or Up".</summary>
    public static string Describe(Preferences? prefs, GameAction action)
    {
        var keys = KeyboardKeys(prefs, action);
        // The two shift keys read as one.
        var names = new List<string>();
        foreach (var k in keys)
        {
            string n = k is Key.LeftShift or Key.RightShift && Array.IndexOf(keys, Key.LeftShift) >= 0 && Array.IndexOf(keys, Key.RightShift) >= 0 ? "Shift" : KeyName(k);
            if (!names.Contains(n)) names.Add(n);
        }
        return names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " or " + names[^1];
    }

    public static string KeyName(Key key) => key switch
    {
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
