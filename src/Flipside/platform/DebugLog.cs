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
    // Room on the log's disk is asked at the first line and then after every CheckEvery bytes of lines, written or
    // dropped: often enough that the log cannot eat the last of it, seldom enough to cost nothing.
    private long _sinceRoomAsked = CheckEvery;
    private bool _roomless;

    /// <summary>The room the log leaves on its disk for the game's saves: below it, lines are dropped.</summary>
    public const long ReserveBytes = 1024 * 1024;

    private const long CheckEvery = 16 * 1024;

    /// <summary>The bytes free on the log file's disk, or null when that cannot be told (then the log writes on).
    /// Tests stand in for a nearly full disk here.</summary>
    internal Func<long?> FreeBytes { get; init; }

    /// <param name="filePath">Log file (appended to), or null for none.</param>
    /// <param name="echoToConsole">Also write each line to standard error.</param>
    public DebugLog(string? filePath, bool echoToConsole)
    {
        _echo = echoToConsole;
        FreeBytes = () => FreeOnDisk(filePath);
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

    private static long? FreeOnDisk(string? filePath)
    {
        if (filePath == null) return null;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            return folder == null ? null : new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    // False while the disk is nearly full: a line then is dropped, so that the statistics' next save still finds
    // room. Told once on the console when it starts, and in the log when there is room again.
    private bool RoomFor(long bytes)
    {
        _sinceRoomAsked += bytes;
        if (_sinceRoomAsked < CheckEvery) return !_roomless;
        _sinceRoomAsked = 0;
        long? free = FreeBytes();
        if (free == null) return !_roomless;
        if (!_roomless && free < ReserveBytes)
        {
            _roomless = true;
            Say($"Flipside: the disk of the log file {_path} is nearly full ({free} bytes free): log lines are dropped until there is room again, so the game's saves keep theirs.");
        }
        else if (_roomless && free >= 2 * ReserveBytes)
        {
            _roomless = false;
            _file!.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} info The disk has room again: the log goes on (lines were dropped while it was nearly full).");
        }
        return !_roomless;
    }

    private void WriteToFile(string text)
    {
        try
        {
            long bytes = _file!.Encoding.GetByteCount(text) + _file.NewLine.Length;
            if (!RoomFor(bytes)) return;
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
