using System.Diagnostics;

namespace Flipside;

/// <summary>
/// Temporary files and folders of plays and checks, named after the process that made them. A process that is
/// killed (a cancelled check, a stopped test run) cannot clean up after itself, so the next one that makes such a
/// path first clears what processes that no longer run left behind.
/// </summary>
internal static class ScratchPaths
{
    private const string Prefix = "flipside-";
    private static readonly string[] Kinds = { "session", "check" };
    // Names from before they carried the process: cleared once they are this old.
    private static readonly TimeSpan UnownedAge = TimeSpan.FromHours(1);
    private static int _swept;

    /// <summary>A new path in the system's temporary folder: <c>flipside-KIND-PID-GUID</c> plus the extension.</summary>
    public static string New(string kind, string extension = "")
    {
        if (Interlocked.Exchange(ref _swept, 1) == 0) Sweep(Path.GetTempPath(), Environment.ProcessId, DateTime.UtcNow);
        return Path.Combine(Path.GetTempPath(), $"{Prefix}{kind}-{Environment.ProcessId}-{Guid.NewGuid():N}{extension}");
    }

    /// <summary>Deletes the scratch paths in <paramref name="folder"/> whose process is gone; returns how many.</summary>
    internal static int Sweep(string folder, int self, DateTime now)
    {
        int removed = 0;
        IEnumerable<string> entries;
        try { entries = Directory.EnumerateFileSystemEntries(folder, Prefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var path in entries)
        {
            if (!Left(Path.GetFileName(path), path, self, now)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                else File.Delete(path);
                removed++;
            }
            // Another process may be clearing the same path, or it is not ours to delete: leave it.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    private static bool Left(string name, string path, int self, DateTime now)
    {
        foreach (var kind in Kinds)
        {
            string head = $"{Prefix}{kind}-";
            if (!name.StartsWith(head, StringComparison.Ordinal)) continue;
            var rest = name.AsSpan(head.Length);
            int dash = rest.IndexOf('-');
            if (dash > 0 && int.TryParse(rest[..dash], out int pid)) return pid != self && !Running(pid);
            // An older name without its process: only when nothing can still be using it.
            try { return now - Directory.GetLastWriteTimeUtc(path) > UnownedAge; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
        return false;
    }

    private static bool Running(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        // Not ours to look at: someone's, so not gone.
        catch (System.ComponentModel.Win32Exception) { return true; }
    }
}
