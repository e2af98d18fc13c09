using System.Diagnostics;
using Flipside.Platform;

namespace Flipside.Benchmarks;

/// <summary>
/// How a frame grows with the elements of one group: a group of N columns of spikes, and one of four rows of N
/// collectibles, each built into a fresh runtime and run for 20 s of course (1200 frames of 1/60 s) with the run
/// going, so the group scrolls through the view. Prints the median and the slowest tenth of those frames, the
/// managed heap once built, and the process's peak working set so far (the sizes run smallest first, so each
/// peak is that size's or a smaller one's). Only what is near the view should cost anything a frame: the median
/// should stay flat from the smallest group to the largest.
///
///     dotnet run -c Release --project benchmarks/Flipside.Benchmarks -- heavy-course [COLUMNS...]
///     dotnet run -c Release --project benchmarks/Flipside.Benchmarks -- heavy-course groups [GROUPS...]
///
/// The second form measures courses of many short groups instead (peaks are the process's, so run it apart).
/// </summary>
public static class HeavyCourse
{
    private const int Frames = 20 * 60;

    public static void Run(string[] counts)
    {
        bool groupsOnly = counts.Length > 0 && counts[0] == "groups";
        if (groupsOnly) counts = counts[1..];
        var sizes = counts.Length > 0 ? counts.Select(int.Parse).ToArray() : new[] { 1_000, 10_000, 100_000 };
        Measure("^", 1, 200); // warm-up: every path compiled
        Console.WriteLine("group                      elements  median ms  p90 ms  heap MB  peak MB");
        if (groupsOnly)
        {
            foreach (int groups in sizes)
            {
                var (median, p90, heap, peak) = Measure(GroupsOfSpikes(groups));
                Console.WriteLine($"{$"{groups:N0} groups of 10 columns",-25} {groups * 2,9:N0}  {median,9:F3}  {p90,6:F3}  {heap,7:F0}  {peak,7:F0}");
            }
            return;
        }
        foreach (var (what, rows) in new[] { ("spikes", 1), ("collectibles", 4) })
            foreach (int n in sizes)
            {
                if (n * rows > LevelFormat.MaxElements)
                {
                    Console.WriteLine($"{$"{n:N0} columns of {what}",-25} {n * rows,9:N0}  refused by the reader: over {LevelFormat.MaxElements:N0} elements");
                    continue;
                }
                var (median, p90, heap, peak) = Measure(what == "spikes" ? "^" : "o", rows, n);
                Console.WriteLine($"{$"{n:N0} columns of {what}",-25} {n * rows,9:N0}  {median,9:F3}  {p90,6:F3}  {heap,7:F0}  {peak,7:F0}");
            }
    }

    // Many short groups, each with two spikes: the other way a file can grow.
    private static string GroupsOfSpikes(int groups)
    {
        var sb = new System.Text.StringBuilder();
        for (int g = 0; g < groups - 1; g++) sb.Append($"group G{g}\n...^...^..\n==========\n..........\nend\n");
        return sb.Append("group End\n..........\n=====F====\n..........\nend\n").ToString();
    }

    private static (double Median, double P90, double HeapMb, double PeakMb) Measure(string element, int rows, int columns) =>
        Measure($"group Heavy\n{string.Concat(Enumerable.Repeat(new string(element[0], columns) + "\n", rows))}"
            + $"{new string('=', columns)}\n{new string('.', columns)}\nend\ngroup End\n..........\n=====F====\n..........\nend\n");

    private static (double Median, double P90, double HeapMb, double PeakMb) Measure(string text)
    {
        var course = LevelFormat.Parse(text, "heavy.txt").Course ?? throw new InvalidOperationException("The course does not load.");
        GameStats.dataFolder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        ClassWideState.Reset();
        using var rt = new Runtime();
        rt.Batch(() => LevelScene.Build(rt, course, LevelTheme.Egypt, playable: false));
        rt.Frame(1f / 60);
        double heap = GC.GetTotalMemory(forceFullCollection: true) / 1e6;
        LevelControl.gameRunning = true;
        var times = new double[Frames];
        var watch = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            watch.Restart();
            rt.Frame(1f / 60);
            times[f] = watch.Elapsed.TotalMilliseconds;
        }
        ClassWideState.Reset();
        Array.Sort(times);
        using var self = Process.GetCurrentProcess();
        return (times[Frames / 2], times[Frames * 9 / 10], heap, self.PeakWorkingSet64 / 1e6);
    }
}
