using Flipside.Platform;

namespace Flipside;

/// <summary>The things a run lets the player do with a key: jump, flip, pause, and in practice a checkpoint.</summary>
public enum GameAction { Jump, Flip, Pause, Checkpoint }

/// <summary>
/// Which keys do what in a run. Each action has keyboard keys the player may change (one key replaces the defaults)
/// and a gamepad button they may change too (the practice checkpoint has a button of its own, and C). Escape is the
/// back key everywhere and always pauses a run; it can be bound to nothing else. Kept in the preferences as the
/// key's number, one entry an action; no entry means the defaults.
/// </summary>
public static class KeyBindings
{
    public static readonly GameAction[] Actions = { GameAction.Jump, GameAction.Flip, GameAction.Pause };

    /// <summary>The actions the gamepad's buttons do, each its own button; the checkpoint's key stays C.</summary>
    public static readonly GameAction[] PadActions = { GameAction.Jump, GameAction.Flip, GameAction.Pause, GameAction.Checkpoint };

    /// <summary>The gamepad's buttons an action may have: the four buttons and the D-pad. The stick is left out, as
    /// a stick at rest drifts.</summary>
    public static readonly Key[] PadButtons =
        { Key.PadSouth, Key.PadEast, Key.PadWest, Key.PadStart, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight };

    public static string PreferenceKey(GameAction action) => action switch
    {
        GameAction.Jump => "KeyJump",
        GameAction.Flip => "KeyFlip",
        _ => "KeyPause",
    };

    public static string PadPreferenceKey(GameAction action) => action switch
    {
        GameAction.Jump => "PadJump",
        GameAction.Flip => "PadFlip",
        GameAction.Pause => "PadPause",
        _ => "PadCheckpoint",
    };

    public static Key[] DefaultKeys(GameAction action) => action switch
    {
        GameAction.Jump => new[] { Key.Space, Key.W, Key.Up },
        GameAction.Flip => new[] { Key.S, Key.Down, Key.LeftShift, Key.RightShift },
        GameAction.Checkpoint => new[] { Key.C },
        _ => new[] { Key.P },
    };

    /// <summary>The action's gamepad button as the game ships.</summary>
    public static Key PadButton(GameAction action) => action switch
    {
        GameAction.Jump => Key.PadSouth,
        GameAction.Flip => Key.PadEast,
        GameAction.Checkpoint => Key.PadWest,
        _ => Key.PadStart,
    };

    /// <summary>The action's gamepad button now: the bound one, or the one it ships with. A stored button that two
    /// actions would share (a file edited by hand) gives way to the defaults.</summary>
    public static Key PadButton(Preferences prefs, GameAction action)
    {
        var stored = StoredPad(prefs, action);
        if (stored == null) return PadButton(action);
        foreach (var other in PadActions)
            if (other != action && (StoredPad(prefs, other) ?? PadButton(other)) == stored) return PadButton(action);
        return stored.Value;
    }

    private static Key? StoredPad(Preferences prefs, GameAction action)
    {
        string name = PadPreferenceKey(action);
        if (!prefs.HasKey(name)) return null;
        var key = (Key)prefs.GetInt(name);
        return Array.IndexOf(PadButtons, key) >= 0 ? key : null;
    }

    /// <summary>Gives <paramref name="action"/> the gamepad button <paramref name="button"/>; the action that had it
    /// takes the one <paramref name="action"/> leaves, since a gamepad has too few buttons to refuse. Returns that
    /// other action, if any, or says why the button cannot be bound.</summary>
    public static string? BindPad(Preferences prefs, GameAction action, Key button, out GameAction? swapped)
    {
        swapped = null;
        if (Array.IndexOf(PadButtons, button) < 0) return "The stick stays for the menus: press a button or the D-pad.";
        var old = PadButton(prefs, action);
        foreach (var other in PadActions)
        {
            if (other == action || PadButton(prefs, other) != button) continue;
            prefs.SetInt(PadPreferenceKey(other), (int)old);
            swapped = other;
        }
        prefs.SetInt(PadPreferenceKey(action), (int)button);
        return null;
    }

    /// <summary>A gamepad button as a player reads it: the face buttons by their usual letters and place.</summary>
    public static string PadButtonName(Key key) => key switch
    {
        Key.PadSouth => "A",
        Key.PadEast => "B",
        Key.PadWest => "X",
        Key.PadStart => "Start",
        Key.PadUp => "D-pad up",
        Key.PadDown => "D-pad down",
        Key.PadLeft => "D-pad left",
        Key.PadRight => "D-pad right",
        Key.StickUp => "stick up",
        Key.StickDown => "stick down",
        Key.StickLeft => "stick left",
        Key.StickRight => "stick right",
        _ => KeyName(key),
    };

    /// <summary>The action's keyboard keys now: the bound one, or the defaults.</summary>
    public static Key[] KeyboardKeys(Preferences? prefs, GameAction action)
    {
        if (action == GameAction.Checkpoint) return DefaultKeys(action);
        string name = PreferenceKey(action);
        if (prefs != null && prefs.HasKey(name) && prefs.GetInt(name) is int stored && Enum.IsDefined((Key)stored) && Bindable((Key)stored) == null)
            return new[] { (Key)stored };
        return DefaultKeys(action);
    }

    /// <summary>Every key that does the action in a run: the keyboard's, the gamepad's, and Escape for pause.</summary>
    public static Key[] RunKeys(Preferences prefs, GameAction action)
    {
        var keys = new List<Key>(KeyboardKeys(prefs, action)) { PadButton(prefs, action) };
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
        if (key == Key.MouseRight) return "The mouse's buttons cannot be bound: press a key of the keyboard.";
        if (IsGamepad(key)) return "The gamepad's buttons are chosen on the Gamepad page: press a key of the keyboard.";
        return null;
    }

    public static bool IsGamepad(Key key) => key is Key.PadSouth or Key.PadEast or Key.PadWest or Key.PadStart
        or Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight or Key.StickUp or Key.StickDown or Key.StickLeft or Key.StickRight or Key.PadNorth;

    public static string ActionName(GameAction action) => action switch
    {
        GameAction.Jump => "Jump",
        GameAction.Flip => "Flip",
        GameAction.Checkpoint => "Checkpoint",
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
