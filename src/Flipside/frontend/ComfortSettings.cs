using Flipside.Platform;


namespace Flipside;

/// <summary>How the dangers and collectibles are coloured: as painted, with a bright outline over a dimmed world,
/// or shifted for red-green or blue-yellow colour blindness.</summary>
public enum HazardContrast { Standard = 0, High = 1, RedGreen = 2, BlueYellow = 3 }

/// <summary>
/// The comfort and accessibility choices: reduced motion, the hazards' contrast, the practice speed and the text
/// size. Each is an integer in the preferences and read where it is used, so a change in the settings screen
/// holds from the next thing drawn or the next level started; nothing here keeps state of its own.
/// </summary>
public static class ComfortSettings
{
    public const string ReducedMotionKey = "ReducedMotion";
    public const string HazardContrastKey = "HazardContrast";
    public const string PracticeSpeedKey = "PracticeSpeed";
    public const string TextSizeKey = "TextSize";

    /// <summary>Set to 1 by a desktop (or a player) that asks every program for less motion.</summary>
    public const string ReducedMotionVariable = "FLIPSIDE_REDUCED_MOTION";

    /// <summary>The practice speeds offered, in percent of the course's speed, in the order the control steps through them.</summary>
    public static readonly int[] PracticeSpeeds = { 100, 75, 50 };

    /// <summary>The text sizes offered, in percent.</summary>
    public static readonly int[] TextSizes = { 100, 125, 150 };

    public static readonly HazardContrast[] Contrasts = { HazardContrast.Standard, HazardContrast.High, HazardContrast.RedGreen, HazardContrast.BlueYellow };

    /// <summary>Whether the system asks for reduced motion; the tests put their own answer here.</summary>
    public static Func<bool> SystemAsksForReducedMotion = ReadVariable;

    // Read once: the menu's buttons ask every frame, and reading the environment makes a new string each time.
    private static readonly Lazy<bool> Variable = new(() =>
        Environment.GetEnvironmentVariable(ReducedMotionVariable)?.Trim() is "1" or "true" or "yes" or "on");

    private static bool ReadVariable() => Variable.Value;

    /// <summary>Reduced motion: the stored choice, or, with none stored, what the system asks for.</summary>
    public static bool ReducedMotion(Preferences prefs) =>
        prefs.HasKey(ReducedMotionKey) ? prefs.GetInt(ReducedMotionKey) == 1 : SystemAsksForReducedMotion();

    public static void SetReducedMotion(Preferences prefs, bool on) => prefs.SetInt(ReducedMotionKey, on ? 1 : 0);

    public static HazardContrast Contrast(Preferences prefs) =>
        prefs.GetInt(HazardContrastKey) is int v && v is >= 0 and <= 3 ? (HazardContrast)v : HazardContrast.Standard;

    public static void SetContrast(Preferences prefs, HazardContrast c) => prefs.SetInt(HazardContrastKey, (int)c);

    /// <summary>The practice speed in percent; anything not offered reads as 100.</summary>
    public static int PracticeSpeed(Preferences prefs) => Offered(PracticeSpeeds, prefs.GetInt(PracticeSpeedKey, 100));

    public static void SetPracticeSpeed(Preferences prefs, int percent) => prefs.SetInt(PracticeSpeedKey, Offered(PracticeSpeeds, percent));

    /// <summary>The text size in percent; anything not offered reads as 100.</summary>
    public static int TextSize(Preferences prefs) => Offered(TextSizes, prefs.GetInt(TextSizeKey, 100));

    public static void SetTextSize(Preferences prefs, int percent) => prefs.SetInt(TextSizeKey, Offered(TextSizes, percent));

    /// <summary>Hands the stored text size to the runtime, which draws every text of the menus, pop-ups and HUD by it.</summary>
    public static void ApplyTextSize(Runtime rt) => rt.TextScale = TextSize(rt.Preferences) / 100f;

    private static int Offered(int[] values, int v) => Array.IndexOf(values, v) >= 0 ? v : 100;

    /// <summary>The next value of <paramref name="values"/> after <paramref name="current"/>, or the one before.</summary>
    public static T Step<T>(T[] values, T current, int direction)
    {
        int i = Math.Max(0, Array.IndexOf(values, current));
        return values[((i + direction) % values.Length + values.Length) % values.Length];
    }

    public static string ContrastName(HazardContrast c) => c switch
    {
        HazardContrast.High => "High contrast",
        HazardContrast.RedGreen => "Red-green",
        HazardContrast.BlueYellow => "Blue-yellow",
        _ => "Standard",
    };

    internal static void resetClassWideState() => SystemAsksForReducedMotion = ReadVariable;
}
