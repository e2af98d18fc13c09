namespace Flipside.Platform;

/// <summary>
/// One game at a time on a data folder. Each game keeps the statistics it loaded at start and saves them whole, so
/// two on one folder erase each other's attempts: the second one is told instead.
///
/// <para>The lock is the system's own lock on an open file (<c>flipside.lock</c> in the folder), not the file's
/// presence: the system lets it go when the process ends however it ends, kill -9 and power loss included, so a
/// game that was killed never leaves the folder locked. The file itself stays and only tells, in its one line,
/// which process holds it. A folder whose file cannot be locked at all (a file system without locks) is not
/// refused for it.</para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "flipside.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="folder"/>. Null when another game holds it (<paramref name="heldBy"/>
    /// then names it, as well as is known) and when it cannot be had for another reason (<paramref name="heldBy"/>
    /// null: the folder cannot be written, and the saves will say so themselves).</summary>
    public static DataFolderLock? TryTake(string folder, out string? heldBy)
    {
        heldBy = null;
        string path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            // The lock comes with the share mode: on Linux and macOS an exclusive lock on the open file, on Windows the
            // file's share mode; both go with the process.
            file = Open(path);
        }
        catch (UnauthorizedAccessException) { return null; }
        catch (IOException) when (File.Exists(path))
        {
            heldBy = Holder(path);
            return null;
        }
        catch (IOException) { return null; }
        if (!file.CanWrite) return new DataFolderLock(file);
        try
        {
            file.SetLength(0);
            var line = System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n");
            file.Write(line);
            file.Flush();
        }
        // Only the line that names the holder is lost: the lock is what counts.
        catch (IOException) { }
        return new DataFolderLock(file);
    }

    // A lock file left read-only (the folder's files made so by hand) still takes the lock, only without its line.
    private static FileStream Open(string path)
    {
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    // "another game (process 1234)": the process number from the file, read without asking for the lock.
    private static string Holder(string path)
    {
        if (OutsideFile.TryReadText(path, 64, out var text, out _) == OutsideFileState.Read
            && int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid))
            return $"another Flipside (process {pid})";
        return "another Flipside";
    }

    public void Dispose() => _file.Dispose();
}
