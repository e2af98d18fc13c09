using System.Globalization;
using System.Text;

namespace Flipside.Platform;

/// <summary>
/// The integer preference store. Kept in "preferences.txt" in the data folder, one "key=value" line each;
/// every write replaces the file atomically, so a crash never leaves it half-written. Without a folder
/// (tests) the values live in memory only.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.txt";

    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DebugLog? _log;
    private bool _keepOffFile;

    /// <summary>The largest preferences file read: a handful of short lines, so anything near this is not ours.</summary>
    public const int MaxFileBytes = 64 << 10;

    public Preferences(string? dataFolder, DebugLog? log)
    {
        _log = log;
        if (dataFolder == null) return;
        _path = Path.Combine(dataFolder, FileName);
        RemoveStaleTemps();
        Load();
    }

    // The store is written like the statistics, through a temporary file: a game killed mid-save leaves one, and
    // each start clears those no live game is still writing. Housekeeping only: it never keeps the values from loading.
    private void RemoveStaleTemps()
    {
        try
        {
            int removed = AtomicFile.RemoveStaleTemps(_path!);
            if (removed > 0) _log?.Info($"Removed {removed} temporary file(s) left by preference saves that were cut short.");
        }
        catch (Exception e)
        {
            _log?.Warning($"Left-over temporary preference files were not cleared: {e.Message}");
        }
    }

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (string.IsNullOrEmpty(key) || key.Contains('=') || key.Contains('\n') || key.Contains('\r'))
            throw new ArgumentException($"A preference key is a non-empty name without '=' or line breaks: \"{key}\".", nameof(key));
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    private void Load()
    {
        if (_path == null) return;
        var state = OutsideFile.TryReadText(_path, MaxFileBytes, out var text, out var problem);
        if (state == OutsideFileState.Missing) return;
        if (state == OutsideFileState.Refused)
        {
            // Saving would replace what is there unread, and it may be the player's (a file grown too big, one
            // that cannot be opened now): this run keeps its preferences in memory and leaves the file alone.
            _keepOffFile = true;
            _log?.Warning($"Preferences could not be read from {_path} ({problem}); using defaults, and this run's changes are not saved over it.");
            return;
        }
        int bad = Parse(text, _values);
        if (bad > 0) _log?.Warning($"Preferences file {_path}: {bad} unreadable line(s) ignored.");
    }

    /// <summary>Reads "key=value" lines into <paramref name="values"/>; returns how many lines were not such a line
    /// (comments and empty lines aside).</summary>
    internal static int Parse(string text, IDictionary<string, int> values)
    {
        var lines = text.Split('\n');
        int bad = 0;
        foreach (var raw in lines)
        {
            var line = raw;
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                bad++;
                continue;
            }
            values[line[..eq]] = v;
        }
        return bad;
    }

    private void Save()
    {
        if (_path == null || _keepOffFile) return;
        var sb = new StringBuilder("# Flipside preferences\n");
        foreach (var (k, v) in _values) sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        try { AtomicFile.WriteAllBytes(_path, Encoding.UTF8.GetBytes(sb.ToString())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Preferences could not be saved to {_path}: {e.Message}");
        }
    }
}
