/*
 * Checks DebugLog against real files in temporary folders and, for a full disk, against a captured
 * console. Each test builds its own log, writes through Info or Warning, then inspects the file,
 * the older file beside it with ".1" added, or what reached Console.Error. That stream belongs to
 * the whole process, so the tests that swap it put it back in a finally block, and the shared
 * collection keeps xUnit from running this class in parallel with others in it.
 */
using System.Runtime.CompilerServices;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>The log never breaks the game and never grows without bound: not on a full disk, not in memory, not on disk.</summary>
[Collection("Game process state")]
public class DebugLogTests
{
    private const long OneMiB = 1024 * 1024;

    [Fact]
    public void On_a_full_disk_the_lines_are_dropped_and_the_console_is_told_once()
    {
        // Linux provides this device, where writes fail for want of space; on a system without it
        // the test ends here.
        if (!File.Exists("/dev/full")) return;
        var console = new StringWriter();
        var saved = Console.Error;
        Console.SetError(console);
        try
        {
            using var log = new DebugLog("/dev/full", echoToConsole: false);
            for (int i = 0; i < 50; i++)
            {
                log.Info("Restarting the game.");
                log.Warning("A routine failed.");
            }
        }
        finally { Console.SetError(saved); }
        var said = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The loop makes 100 calls that cannot be written, yet one line is all the console may
        // show.
        var only = Assert.Single(said);
        Assert.Contains("/dev/full cannot be written", only);
    }

    [Fact]
    public void A_log_with_a_file_keeps_no_line_in_memory()
    {
        using var dir = new TempFolder();
        using var log = new DebugLog(System.IO.Path.Combine(dir.Path, "flipside.log"), false);
        var line = WriteOneLine(log);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(line.IsAlive);
    }

    /// <summary>
    /// Inlined, this could leave the message in a register or stack slot of the test and keep it
    /// alive through the collection. Kept apart, it hands back just a weak reference, so a line
    /// still alive afterwards is held by the log.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference WriteOneLine(DebugLog log)
    {
        var message = new string('x', 64) + Guid.NewGuid().ToString("N");
        log.Info(message);
        return new WeakReference(message);
    }

    [Fact]
    public void The_file_is_moved_aside_at_its_size_limit_and_one_older_file_is_kept()
    {
        using var dir = new TempFolder();
        var path = System.IO.Path.Combine(dir.Path, "flipside.log");
        // About 2.5 MiB of lines: the file is moved aside twice, and only the last older file is kept.
        const int lines = 40000;
        // The block closes the log before the files are measured and read.
        using (var log = new DebugLog(path, false))
        {
            for (int i = 0; i < lines; i++) log.Info($"line {i:D5} of a long run, {new string('.', 20)}");
        }
        Assert.True(new FileInfo(path).Length <= OneMiB);
        Assert.True(new FileInfo(path + ".1").Length <= OneMiB);
        // The older file must be almost full: a move comes when the next line would not fit, and a
        // line here is about 65 bytes, well under the 200 allowed.
        Assert.True(new FileInfo(path + ".1").Length > OneMiB - 200);
        Assert.False(File.Exists(path + ".2"));
        // Nothing is lost across the move: the older file ends where the current one begins.
        var older = File.ReadAllLines(path + ".1");
        var current = File.ReadAllLines(path);
        Assert.Contains($"line {lines - 1:D5} of a long run", current[^1]);
        // Two words stand before the message, so of the pieces 0 to 3 the third is "line" and the
        // fourth its number.
        int lastOlder = int.Parse(older[^1].Split(' ')[3]);
        int firstCurrent = int.Parse(current[0].Split(' ')[3]);
        Assert.Equal(lastOlder + 1, firstCurrent);
    }

    [Fact]
    public void A_log_reopened_on_a_full_file_starts_a_new_one()
    {
        using var dir = new TempFolder();
        var path = System.IO.Path.Combine(dir.Path, "flipside.log");
        // With the newline the file is one byte over 1 MiB before the log opens it, so the first
        // line must already go to a new file.
        File.WriteAllText(path, new string('o', (int)OneMiB) + "\n");
        using (var log = new DebugLog(path, false)) log.Info("Starting the game.");
        Assert.EndsWith("info Starting the game.", File.ReadAllText(path).TrimEnd());
        Assert.StartsWith("ooo", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void On_a_nearly_full_disk_the_log_leaves_the_last_of_it_to_the_saves()
    {
        using var dir = new TempFolder();
        var path = System.IO.Path.Combine(dir.Path, "flipside.log");
        // The FreeBytes delegate captures this variable, so assigning to it changes the disk space
        // the open log sees.
        long free = 100 * OneMiB;
        var console = new StringWriter();
        var saved = Console.Error;
        Console.SetError(console);
        long before, full;
        try
        {
            using var log = new DebugLog(path, echoToConsole: false) { FreeBytes = () => free };
            log.Info("Starting the game.");
            before = new FileInfo(path).Length;
            free = DebugLog.ReserveBytes / 2;
            for (int i = 0; i < 5000; i++) log.Info($"line {i:D4} while the disk fills, {new string('.', 40)}");
            full = new FileInfo(path).Length;
            free = 100 * OneMiB;
            // The log looks at the disk only now and then, so it takes a run of lines before it
            // notices the room and writes again.
            for (int i = 0; i < 1000; i++) log.Info($"line {i:D4} once there is room, {new string('.', 40)}");
        }
        finally { Console.SetError(saved); }
        // At most one stretch between two looks at the disk, not the 350 KB of lines written meanwhile.
        Assert.InRange(full - before, 0, 20 * 1024);
        var said = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is nearly full", said);
        string written = File.ReadAllText(path);
        Assert.Contains("The disk has room again", written);
        Assert.Contains("line 0999 once there is room", written);
        // The real question is answered for the log's own folder.
        using var real = new DebugLog(path, echoToConsole: false);
        Assert.True(real.FreeBytes() > 0);
    }
}
