namespace Flipside.Platform;

/// <summary>A rectangle of the desktop in real pixels: a monitor's area, or a window's client area.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(ScreenRect r) => r.X >= X && r.Y >= Y && r.X + r.Width <= X + Width && r.Y + r.Height <= Y + Height;
}

/// <summary>Where the window was when the game last quit: its windowed place and size (also while it was full
/// screen: the place it goes back to) and whether it was full screen.</summary>
public readonly record struct WindowState(ScreenRect Windowed, bool Fullscreen);

/// <summary>
/// Where the window opens. The first time, two thirds of the monitor at 16:9, centred: the game's own shape, as
/// large as is comfortable, and never larger than the screen. Later, where the player left it, as long as that
/// still fits a monitor: a laptop unplugged from a large screen must not open its window off-screen or larger than
/// itself.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The smallest window the game allows; the layout is letterboxed, so it stays usable down to here.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>The first window on <paramref name="monitor"/>: the largest 16:9 rectangle within two thirds of
    /// either side, centred.</summary>
    public static ScreenRect Initial(ScreenRect monitor)
    {
        int width = Math.Max(MinWidth, monitor.Width * 2 / 3);
        int height = width * 9 / 16;
        int maxHeight = Math.Max(MinHeight, monitor.Height * 2 / 3);
        if (height > maxHeight)
        {
            height = maxHeight;
            width = height * 16 / 9;
        }
        return new ScreenRect(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height);
    }

    /// <summary>The saved window's place, moved inside the monitor it is mostly on (or the first one when it is on
    /// none), or null when its size no longer fits that monitor: then the first window's place is the better guess.</summary>
    public static ScreenRect? Restore(ScreenRect saved, IReadOnlyList<ScreenRect> monitors)
    {
        if (monitors.Count == 0 || saved.Width < MinWidth || saved.Height < MinHeight) return null;
        var monitor = monitors[0];
        long best = -1;
        foreach (var m in monitors)
        {
            long overlap = Overlap(saved, m);
            if (overlap > best)
            {
                best = overlap;
                monitor = m;
            }
        }
        if (saved.Width > monitor.Width || saved.Height > monitor.Height) return null;
        int x = Math.Clamp(saved.X, monitor.X, monitor.X + monitor.Width - saved.Width);
        int y = Math.Clamp(saved.Y, monitor.Y, monitor.Y + monitor.Height - saved.Height);
        return saved with { X = x, Y = y };
    }

    private static long Overlap(ScreenRect a, ScreenRect b)
    {
        long w = Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X);
        long h = Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    // ---------------------------------------------------------------- the preference store

    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullscreenKey = "Fullscreen";

    /// <summary>The state kept by <see cref="Save"/>, or null before the first save (or when a part is missing).</summary>
    public static WindowState? Load(Preferences prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey) || !prefs.HasKey(XKey) || !prefs.HasKey(YKey)) return null;
        var rect = new ScreenRect(prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey));
        return new WindowState(rect, prefs.GetInt(FullscreenKey) == 1);
    }

    public static void Save(Preferences prefs, WindowState state)
    {
        prefs.SetInt(XKey, state.Windowed.X);
        prefs.SetInt(YKey, state.Windowed.Y);
        prefs.SetInt(WidthKey, state.Windowed.Width);
        prefs.SetInt(HeightKey, state.Windowed.Height);
        prefs.SetInt(FullscreenKey, state.Fullscreen ? 1 : 0);
    }
}
