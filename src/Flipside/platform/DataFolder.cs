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

    /// <summary>Creates the folder when missing. Throws <see cref="DataFolderException"/> with a readable message
    /// when it cannot be created or is not a folder.</summary>
    public static string Ensure(string path)
    {
        try
        {
            if (File.Exists(path))
                throw new DataFolderException($"The data folder {path} is a file, not a folder. Move it away or choose another folder with --data-dir.") { BadInput = true };
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Cannot create the data folder {path}: {e.Message}. Choose a folder you can write with --data-dir or {EnvironmentVariable}.");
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
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
