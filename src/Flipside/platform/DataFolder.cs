namespace Flipside.Platform;

/// <summary>Where the game keeps its files (statistics, preferences, log).</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "FLIPSIDE_DATA_DIR";

    /// <summary>The folder to use: <paramref name="overridePath"/> (from --data-dir) if given, else
    /// $FLIPSIDE_DATA_DIR, else the platform's usual place ($XDG_DATA_HOME/Flipside or
    /// ~/.local/share/Flipside on Linux).</summary>
    public static string Resolve(string? overridePath, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        var env = getEnv(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Flipside");
        var home = getEnv("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Flipside");
        var xdg = getEnv("XDG_DATA_HOME");
        // An XDG path must be absolute; a relative one is ignored, as the XDG rules say.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Flipside");
        return Path.Combine(home, ".local", "share", "Flipside");
    }

    /// <summary>Why <paramref name="path"/> cannot be the data folder's name, or null. The system hands a name that
    /// is not UTF-8 over with its bad bytes replaced (U+FFFD), so the game would quietly make and use another folder
    /// than the one named, and never find the named one again.</summary>
    public static string? NotText(string path) => path.Contains('\uFFFD')
        ? $"The data folder name {path} is not valid text (UTF-8): the game would use another folder than the one named. Choose a folder whose name is text with --data-dir or {EnvironmentVariable}."
        : null;

    /// <summary>Creates the folder when missing. Throws <see cref="DataFolderException"/> with a readable message
    /// when it cannot be created or is not a folder.</summary>
    public static string Ensure(string path)
    {
        if (NotText(path) is string notText) throw new DataFolderException(notText) { BadInput = true };
        try
        {
            if (File.Exists(path))
                throw new DataFolderException($"The data folder {path} is a file, not a folder. Move it away or choose another folder with --data-dir.") { BadInput = true };
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Cannot create the data folder {path}: {e.Message.TrimEnd('.')}. Choose a folder you can write with --data-dir or {EnvironmentVariable}.");
        }
    }
}

public sealed class DataFolderException(string message) : Exception(message)
{
    /// <summary>True when the path names something that is not a folder (the player's input is wrong, exit code 2);
    /// false when a folder could not be made there (a failure of the machine, exit code 1).</summary>
    public bool BadInput { get; init; }
}

/// <summary>Writes a file so that a crash leaves either the old or the new contents, never a mix.</summary>
public static class AtomicFile
{
    // A save is a few milliseconds. A temporary file younger than this may still be another game's save under way
    // (on another machine sharing the folder, its process cannot be seen from here), so it is never touched.
    private static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    // Past this, a temporary file is left over whoever holds its process number now: no save takes this long.
    private static readonly TimeSpan AbandonedAfter = TimeSpan.FromHours(1);

    // Folders made for one play and removed after it (the solver's and the measure's sessions, thousands a
    // measure): nothing in them outlives the process, so a crash has nothing there to keep, and waiting for the
    // disk at every death of every play made a measure a fifth slower.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> Scratch = new();

    /// <summary>Writes in <paramref name="folder"/> are still atomic but no longer wait for the disk, until
    /// <see cref="ForgetScratch"/>. Only for folders the process deletes before it ends.</summary>
    public static void MarkScratch(string folder) => Scratch[Path.GetFullPath(folder)] = 0;

    public static void ForgetScratch(string folder) => Scratch.TryRemove(Path.GetFullPath(folder), out _);

    /// <summary>Writes <paramref name="bytes"/> to a temporary file beside the file, flushes it to disk and renames it
    /// over the file. A symbolic link is written through: the file it leads to is replaced and the link stays.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var target = FinalTarget(path);
        var dir = Path.GetDirectoryName(target)!;
        var temp = Path.Combine(dir, $"{TempPrefix(target)}{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: Scratch.IsEmpty || !Scratch.ContainsKey(dir));
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The file that <paramref name="path"/> leads to, as a full path: itself, or the end of a chain of
    /// symbolic links. A chain that loops, or cannot be followed, gives the path itself.</summary>
    public static string FinalTarget(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget == null) return full;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return full;
        }
    }

    /// <summary>Removes the temporary files that writes of <paramref name="path"/> left behind when their process
    /// was killed, beside the path and beside the file it links to. Only names this class makes are touched, and
    /// only when no live process could still be writing them: older than a minute, and either their process is gone
    /// or they are older than an hour. Returns how many were removed.</summary>
    public static int RemoveStaleTemps(string path)
    {
        var full = Path.GetFullPath(path);
        var target = FinalTarget(full);
        int removed = RemoveStaleTemps(Path.GetDirectoryName(full)!, TempPrefix(full));
        if (target != full) removed += RemoveStaleTemps(Path.GetDirectoryName(target)!, TempPrefix(target));
        return removed;
    }

    private static string TempPrefix(string target) => $".{Path.GetFileName(target)}.";

    private static int RemoveStaleTemps(string dir, string prefix)
    {
        int removed = 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        var now = DateTime.UtcNow;
        try
        {
            foreach (var file in files)
            {
                if (!IsOurTemp(Path.GetFileName(file), prefix, out int pid)) continue;
                var info = new FileInfo(file);
                if (info.LinkTarget != null) continue;
                var age = now - info.LastWriteTimeUtc;
                if (age < StaleAfter) continue;
                if (age < AbandonedAfter && IsRunning(pid)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    // ".{name}.{process id}.{32 hex digits}.tmp", exactly as WriteAllBytes makes them.
    private static bool IsOurTemp(string name, string prefix, out int pid)
    {
        pid = 0;
        if (name.Length <= prefix.Length + 4 || !name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var rest = name.AsSpan(prefix.Length, name.Length - prefix.Length - 4);
        int dot = rest.IndexOf('.');
        if (dot <= 0 || rest.Length - dot - 1 != 32) return false;
        foreach (char c in rest[..dot]) if (c is < '0' or > '9') return false;
        foreach (char c in rest[(dot + 1)..]) if (!char.IsAsciiHexDigitLower(c)) return false;
        return int.TryParse(rest[..dot], out pid);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        // Cannot tell: then it may be writing.
        catch (Exception) { return true; }
    }
}
