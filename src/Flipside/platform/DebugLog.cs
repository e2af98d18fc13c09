namespace Flipside.Platform;

/// <summary>The debug log: information and warning lines, to the console (optional) and to a file.</summary>
public sealed class DebugLog : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly bool _echo;
    private readonly List<string> _lines = new();

    /// <param name="filePath">Log file (appended to), or null for none.</param>
    /// <param name="echoToConsole">Also write each line to standard error.</param>
    public DebugLog(string? filePath, bool echoToConsole)
    {
        _echo = echoToConsole;
        if (filePath != null)
        {
            try
            {
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Flipside: cannot write the log file {filePath} ({e.Message}); logging to the console only.");
            }
        }
    }

    /// <summary>Whether information lines reach the console too; warnings always do (when echoing at all). The
    /// file keeps every line either way: a player's terminal should show what needs them, not the game's chatter.</summary>
    public bool EchoInfo { get; init; } = true;

    /// <summary>Every line written so far, in order (kept for tests and tools; the game writes few).</summary>
    public IReadOnlyList<string> Lines => _lines;

    public event Action<string>? LineWritten;

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warning", message);

    private void Write(string level, string message)
    {
        string line = level == "info" ? message : $"warning: {message}";
        _lines.Add(line);
        if (_echo && (level != "info" || EchoInfo)) Console.Error.WriteLine(line);
        _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}");
        LineWritten?.Invoke(line);
    }

    public bool Contains(string line) => _lines.Contains(line);

    public void Dispose() => _file?.Dispose();
}
