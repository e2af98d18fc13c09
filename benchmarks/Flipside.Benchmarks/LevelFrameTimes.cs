using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Flipside.Benchmarks;

/// <summary>
/// The same stretch of each level as <see cref="LevelFrameBenchmarks"/>, timed over and over for a while rather than
/// in BenchmarkDotNet's few iterations: on a shared machine a short job swings by half from one run to the next,
/// while a mean and a median over some hundred thousand frames hold still. Only the timed frames count; the
/// building and the 1500 frames in are left out. Beside the wall clock it gives the thread's own processor time (on
/// Linux): on a machine shared with other busy work the thread waits for a core now and then, and that wait is no
/// frame's work, so A against B on a loaded machine is read from the processor figures.
///
///     dotnet run -c Release --project benchmarks/Flipside.Benchmarks -- level-frames [SECONDS] [LEVEL...]
/// </summary>
public static class LevelFrameTimes
{
    private const double WarmSeconds = 1;

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        var levels = args.Length > 1 ? args[1..] : ["EgyptLevel", "JapanLevel", "FranceLevel", "ItalyLevel", "BritainLevel"];
        Console.WriteLine("level          frames   mean us  median us  B a frame  x real time  cpu us  x real time (cpu)");
        // Every level is played once untimed first: the code they share is still being compiled for speed over
        // the first seconds of the process, which the level timed first paid alone (Egypt read 17.6 us timed
        // first and 13.8 us timed second, in the same build).
        foreach (var level in levels)
        {
            var warm = new LevelFrameBenchmarks { Level = level };
            warm.Setup();
            warm.Build();
            warm.Frame();
            warm.Cleanup();
        }
        foreach (var level in levels)
        {
            var bench = new LevelFrameBenchmarks { Level = level };
            bench.Setup();
            var perRun = new List<double>();
            var cpuPerRun = new List<double>();
            long frames = 0, bytes = 0;
            int warming = 0;
            var total = Stopwatch.StartNew();
            while (total.Elapsed.TotalSeconds < seconds || perRun.Count - Math.Max(3, warming) < 5)
            {
                // The runs of the first second still compile (the level timed first does most of it, and a run is
                // some tens of milliseconds); they are left out of the figures like BenchmarkDotNet's warm-up.
                if (total.Elapsed.TotalSeconds < WarmSeconds) warming = perRun.Count + 1;
                bench.Build();
                long before = GC.GetAllocatedBytesForCurrentThread();
                double cpu0 = ThreadCpuMicroseconds();
                var watch = Stopwatch.StartNew();
                bench.Frame();
                double us = watch.Elapsed.TotalMicroseconds;
                cpuPerRun.Add((ThreadCpuMicroseconds() - cpu0) / LevelFrameBenchmarks.TimedFrames);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                perRun.Add(us / LevelFrameBenchmarks.TimedFrames);
                bench.CheckStillFirstAttempt();
                frames += LevelFrameBenchmarks.TimedFrames;
            }
            bench.Cleanup();
            int skip = Math.Max(3, warming);
            var steady = perRun.Skip(skip).ToArray();
            double mean = steady.Average();
            double median = steady.Order().ElementAt(steady.Length / 2);
            double cpu = cpuPerRun.Skip(skip).Average();
            Console.WriteLine($"{level,-13} {frames,7}  {mean,8:F1}  {median,9:F1}  {(double)bytes / frames,9:F0}  {1e6 / 60 / mean,11:F0}"
                + (double.IsNaN(cpu) ? "" : $"  {cpu,6:F1}  {1e6 / 60 / cpu,17:F0}"));
        }
    }

    internal static double ThreadCpuMicroseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID
        return clock_gettime(ThreadCpuTimeClock, out var t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : double.NaN;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
