using System.Globalization;
using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Scripted input for a run, frame by frame. A text file, one event a line:
/// <code>
/// # frame  action   arguments
/// 0        pointer  480 300     # pointer held at logical pixel (480, 300) from frame 0 on
/// 45       release              # pointer let go at frame 45
/// 60-90    pointer  1400 300    # held from frame 60, let go at frame 91
/// 100      hold     Space       # key held from frame 100
/// 130      up       Space       # key let go (released) at frame 130
/// 200      tap      Escape      # key released at frame 200 (a press and release)
/// 250      type     levels/a.txt # the text after "type " typed in that frame, as the keyboard would
/// 260      move     700 500     # pointer moved to (700, 500) without pressing it
/// 270      wheel    -1          # the mouse wheel turned a notch toward the player
/// 300      quit                 # asks the game to quit
/// </code>
/// Frames count from 0, the first frame of the run. Pixels are logical (1920 × 1080, bottom-left origin).
/// Blank lines and text after '#' are ignored.
/// </summary>
public sealed class InputScript
{
    private readonly record struct Event(long Frame, InputAction Action, Vector2 Position, Key Key, string? Text = null);

    private enum InputAction { Pointer, Release, Hold, Up, Tap, Quit, Type, Move, Wheel }

    private readonly Event[] _events;
    private int _next;
    private bool _held;
    private Vector2 _position = new(LogicalScreen.Width / 2f, LogicalScreen.Height / 2f);

    private InputScript(Event[] events) => _events = events;

    public int EventCount => _events.Length;

    /// <summary>Parses a script; every problem is reported with its line.</summary>
    public static InputScript Parse(string text, string sourceName, out List<string> errors)
    {
        errors = new List<string>();
        var events = new List<Event>();
        var lines = text.Split('\n');
        // Lines after the list is full are still checked, only to count them: a damaged file of millions of lines
        // should neither print them all nor hide that there are more.
        int unlisted = 0;
        var listed = errors;
        void Error(string problem)
        {
            if (listed.Count < MaxListedErrors) listed.Add(problem);
            else unlisted++;
        }
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{sourceName}:{n + 1}";
            if (!TryFrames(parts[0], out long from, out long? to))
            {
                Error($"{where}: expected a frame number or a range like 60-90, found \"{parts[0]}\".");
                continue;
            }
            if (parts.Length < 2)
            {
                Error($"{where}: expected an action after the frame (pointer, move, release, hold, up, tap, type, wheel or quit).");
                continue;
            }
            string action = parts[1].ToLowerInvariant();
            switch (action)
            {
                case "pointer":
                    if (parts.Length != 4 || !TryCoordinate(parts[2], LogicalScreen.Width, out var x) || !TryCoordinate(parts[3], LogicalScreen.Height, out var y))
                    {
                        Error($"{where}: \"pointer\" takes two numbers, the x and y pixel on the screen, 0 to {LogicalScreen.Width} and 0 to {LogicalScreen.Height} (for example: 10 pointer 480 300).");
                        continue;
                    }
                    events.Add(new Event(from, InputAction.Pointer, new Vector2(x, y), default));
                    if (to != null) events.Add(new Event(to.Value + 1, InputAction.Release, default, default));
                    break;
                case "move":
                    if (parts.Length != 4 || to != null || !TryCoordinate(parts[2], LogicalScreen.Width, out var mx) || !TryCoordinate(parts[3], LogicalScreen.Height, out var my))
                    {
                        Error($"{where}: \"move\" takes a single frame and two numbers, the x and y pixel the pointer moves to without pressing (for example: 10 move 480 300).");
                        continue;
                    }
                    events.Add(new Event(from, InputAction.Move, new Vector2(mx, my), default));
                    break;
                case "wheel":
                    if (parts.Length != 3 || to != null || !float.TryParse(parts[2], NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var turn) || !float.IsFinite(turn))
                    {
                        Error($"{where}: \"wheel\" takes a single frame and how far the wheel turns (for example: 10 wheel -1).");
                        continue;
                    }
                    events.Add(new Event(from, InputAction.Wheel, new Vector2(turn, 0), default));
                    break;
                case "release":
                case "quit":
                    if (parts.Length != 2 || to != null)
                    {
                        Error($"{where}: \"{action}\" takes a single frame and no arguments.");
                        continue;
                    }
                    events.Add(new Event(from, action == "quit" ? InputAction.Quit : InputAction.Release, default, default));
                    break;
                case "hold":
                case "up":
                case "tap":
                    if (parts.Length != 3 || !KeyNames.TryGetValue(parts[2], out var key))
                    {
                        Error($"{where}: \"{action}\" takes a key name, one of: {string.Join(", ", Enum.GetNames<Key>())}.");
                        continue;
                    }
                    if (to != null && action != "hold")
                    {
                        Error($"{where}: only \"pointer\" and \"hold\" take a range of frames.");
                        continue;
                    }
                    var kind = action switch { "hold" => InputAction.Hold, "up" => InputAction.Up, _ => InputAction.Tap };
                    events.Add(new Event(from, kind, default, key));
                    if (to != null) events.Add(new Event(to.Value + 1, InputAction.Up, default, key));
                    break;
                case "type":
                {
                    // Everything after the action word but the one space that ends it: a path may hold spaces.
                    int at = line.IndexOf(parts[1], line.IndexOf(parts[0], StringComparison.Ordinal) + parts[0].Length, StringComparison.Ordinal) + parts[1].Length;
                    string typed = at < line.Length ? line[(at + 1)..].TrimEnd() : "";
                    if (to != null || typed.Length == 0)
                    {
                        Error($"{where}: \"type\" takes a single frame and the text to type after it (for example: 10 type levels/a.txt).");
                        continue;
                    }
                    events.Add(new Event(from, InputAction.Type, default, default, typed));
                    break;
                }
                default:
                    Error($"{where}: unknown action \"{parts[1]}\"; expected pointer, move, release, hold, up, tap, type, wheel or quit.");
                    break;
            }
        }
        if (unlisted > 0) errors.Add($"... and {unlisted} more problems.");
        return new InputScript(InFrameOrder(events));
    }

    // Stable: events of one frame apply in the order written. Sorted through their indices: a sort of the events
    // themselves made the runtime compile a hundred methods for them at the start of every scripted run.
    private static Event[] InFrameOrder(List<Event> events)
    {
        var ordered = events.ToArray();
        bool sorted = true;
        for (int i = 1; i < ordered.Length && sorted; i++) sorted = ordered[i - 1].Frame <= ordered[i].Frame;
        if (sorted) return ordered;
        var order = new int[ordered.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => ordered[a].Frame != ordered[b].Frame ? ordered[a].Frame.CompareTo(ordered[b].Frame) : a.CompareTo(b));
        var result = new Event[ordered.Length];
        for (int i = 0; i < order.Length; i++) result[i] = ordered[order[i]];
        return result;
    }

    public static InputScript Load(string path, out List<string> errors)
    {
        if (OutsideFile.TryReadText(path, MaxFileBytes, out var text, out var problem) != OutsideFileState.Read)
        {
            errors = new List<string> { $"Cannot read the input script {path}: {problem}." };
            return new InputScript(Array.Empty<Event>());
        }
        return Parse(text, Path.GetFileName(path), out errors);
    }

    /// <summary>The largest script read: at 60 frames a second an hour of presses is well under 1 MB.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>The most problems listed one by one; the rest are counted in a last line.</summary>
    public const int MaxListedErrors = 100;

    // Names only, each one key: Enum.TryParse would also take "3", "W,PadSouth" and "Escape,Space", values the
    // input has no slot for.
    private static readonly Dictionary<string, Key> KeyNames = Enum.GetValues<Key>().ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    private static bool TryCoordinate(string s, int max, out float value) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value) && value >= 0 && value <= max;

    private static bool TryFrames(string s, out long from, out long? to)
    {
        to = null;
        int dash = s.IndexOf('-');
        if (dash < 0) return long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out from);
        from = 0;
        if (!long.TryParse(s.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out from)) return false;
        // The release goes in the frame after the range, so the range must leave one.
        if (!long.TryParse(s.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var end) || end < from || end == long.MaxValue) return false;
        to = end;
        return true;
    }

    /// <summary>Writes frame <paramref name="frame"/>'s input. Returns true when the script asks to quit.</summary>
    public bool Apply(long frame, InputState input)
    {
        bool quit = false;
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            switch (e.Action)
            {
                case InputAction.Pointer: _held = true; _position = e.Position; break;
                case InputAction.Release: _held = false; break;
                case InputAction.Hold: input.SetKey(e.Key, true); break;
                case InputAction.Up: input.SetKey(e.Key, false); break;
                case InputAction.Tap: input.TapKey(e.Key); break;
                case InputAction.Quit: quit = true; break;
                case InputAction.Type: input.Type(e.Text!); break;
                case InputAction.Move: _position = e.Position; break;
                case InputAction.Wheel: input.TurnWheel(e.Position.X); break;
            }
        }
        input.SetPointer(_held, _position);
        return quit;
    }
}
