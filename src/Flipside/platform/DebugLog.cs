namespace Flipside.Platform;

/// <summary>
/// The debug log: information and warning lines, to the console (optional) and to a file.
///
/// <para>Writing a line never throws. A full disk, a removed folder or a closed terminal only cost the line: the
/// game must play on whatever happens to its log. The first failed file write is told once on the console and the
/// file is given up for the rest of the run.</para>
///
/// <para>A log with a file keeps no lines in memory, so a long run does not grow; the file is rotated at
/// <see cref="MaxFileBytes"/>, keeping one older file beside it (<c>flipside.log.1</c>). A log without a file
/// (tests, tools) has no other record of its lines and keeps them in <see cref="Lines"/>. Anyone else who wants
/// the lines listens to <see cref="LineWritten"/>.</para>
/// </summary>
public sealed class DebugLog : IDisposable
{
    /// <summary>The size at which the log file is moved aside and a new one begun.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly string? _path;
    private readonly bool _echo;
    private readonly List<string>? _lines;
    private readonly object _gate = new();
    private StreamWriter? _file;
    private long _fileBytes;
    private bool _consoleBroken;

    /// <param name="filePath">Log file (appended to), or null for none.</param>
    /// <param name="echoToConsole">Also write each line to standard error.</param>
    public DebugLog(string? filePath, bool echoToConsole)
    {
        _echo = echoToConsole;
        if (filePath == null)
        {
            _lines = new List<string>();
            return;
        }
        _path = filePath;
        try
        {
            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Say($"Flipside: cannot write the log file {filePath} ({e.Message.TrimEnd('.')}); {(_echo ? "logging to the console only" : "nothing is logged")}.");
        }
    }

    /// <summary>Whether information lines reach the console too; warnings always do (when echoing at all). The
    /// file keeps every line either way: a player's terminal should show what needs them, not the game's chatter.</summary>
    public bool EchoInfo { get; init; } = true;

    /// <summary>Every line written so far, in order. Only a log without a file keeps them.</summary>
    public IReadOnlyList<string> Lines =>
        _lines ?? throw new InvalidOperationException("A log with a file keeps no lines in memory: listen to LineWritten instead.");

    /// <summary>Raised with each line as it is written (without the time stamp).</summary>
    public event Action<string>? LineWritten;

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warning", message);

    private void Write(string level, string message)
    {
        string line = level == "info" ? message : $"warning: {message}";
        // The game logs from its main thread, but a line from another one must not tear the file's byte count
        // (and with it the rotation) or the kept lines.
        lock (_gate)
        {
            _lines?.Add(line);
            if (_echo && (level != "info" || EchoInfo)) Say(line);
            if (_file != null) WriteToFile($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}");
        }
        LineWritten?.Invoke(line);
    }

    public bool Contains(string line) => Lines.Contains(line);

    private void Open()
    {
        var stream = OutsideFile.OpenToAppend(_path!, out var problem) ?? throw new IOException(problem);
        _fileBytes = stream.CanSeek ? stream.Length : 0;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    private void WriteToFile(string text)
    {
        try
        {
            long bytes = _file!.Encoding.GetByteCount(text) + _file.NewLine.Length;
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes) Rotate();
            _file!.WriteLine(text);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            // The line is lost either way; a writer whose flush failed would fail again on every line, so the file is
            // given up rather than retried.
            var broken = _file;
            _file = null;
            try { broken?.Dispose(); } catch (Exception de) when (de is IOException or ObjectDisposedException) { }
            Say($"Flipside: the log file {_path} cannot be written ({e.Message.TrimEnd('.')}); {(_echo ? "log lines go to the console only" : "log lines are dropped")} from now on.");
        }
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        // Another game on the same folder may have rotated it already: then there is nothing to move.
        try { File.Move(_path!, _path + ".1", overwrite: true); }
        catch (FileNotFoundException) { }
        Open();
    }

    // The console may be gone too (a closed terminal answers writes with an error): then nothing more is said there.
    private void Say(string text)
    {
        if (_consoleBroken) return;
        try { Console.Error.WriteLine(text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { _consoleBroken = true; }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            _file = null;
        }
    }
}
