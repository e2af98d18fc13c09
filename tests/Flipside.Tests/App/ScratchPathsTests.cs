using System.Diagnostics;

namespace Flipside.Tests.App;

/// <summary>What a killed play or check leaves in the temporary folder is cleared by the next process, and nothing
/// a running one still uses.</summary>
public class ScratchPathsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("scratch-sweep-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Only_what_processes_that_are_gone_left_is_cleared()
    {
        int gone = GonePid();
        using var alive = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        int self = Environment.ProcessId;
        try
        {
            var paths = new Dictionary<string, bool>
            {
                [Folder($"flipside-session-{gone}-{Guid.NewGuid():N}", withFile: true)] = true,
                [File($"flipside-check-{gone}-{Guid.NewGuid():N}.txt")] = true,
                [Folder($"flipside-session-{self}-{Guid.NewGuid():N}")] = false,
                [Folder($"flipside-session-{alive.Id}-{Guid.NewGuid():N}")] = false,
                [File($"flipside-check-{alive.Id}-{Guid.NewGuid():N}.txt")] = false,
                // Not ours at all, though it starts alike.
                [Folder($"flipside-test-{gone}-x")] = false,
            };
            // Names from before the process was in them: only old ones go.
            string oldUnowned = Folder("flipside-session-0123456789abcdef0123456789abcdef");
            Directory.SetLastWriteTimeUtc(oldUnowned, DateTime.UtcNow.AddHours(-2));
            paths[oldUnowned] = true;
            paths[Folder("flipside-session-fedcba9876543210fedcba9876543210")] = false;

            int removed = ScratchPaths.Sweep(_folder, self, DateTime.UtcNow);

            foreach (var (path, cleared) in paths)
                Assert.True(cleared != Path.Exists(path), $"{Path.GetFileName(path)} should {(cleared ? "" : "not ")}have been cleared");
            Assert.Equal(paths.Values.Count(c => c), removed);
        }
        finally { alive.Kill(); }
    }

    [Fact]
    public void A_new_path_names_its_process()
    {
        string path = ScratchPaths.New("session");
        Assert.StartsWith($"flipside-session-{Environment.ProcessId}-", Path.GetFileName(path));
        Assert.False(Path.Exists(path));
    }

    private string Folder(string name, bool withFile = false)
    {
        string path = Path.Combine(_folder, name);
        Directory.CreateDirectory(path);
        if (withFile) System.IO.File.WriteAllText(Path.Combine(path, "flipside.log"), "x");
        return path;
    }

    private string File(string name)
    {
        string path = Path.Combine(_folder, name);
        System.IO.File.WriteAllText(path, "course");
        return path;
    }

    // The id of a process that has ended (and been reaped), so that no process has it for a while.
    private static int GonePid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }
}
