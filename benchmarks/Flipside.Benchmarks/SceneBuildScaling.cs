using System.Diagnostics;
using Flipside.Platform;

namespace Flipside.Benchmarks;

/// <summary>
/// How building a level scene grows with its course: the Egypt course's groups repeated to 1k, 3k, 10k and 30k
/// groups, each built into a fresh runtime and started (the first frame), timed once each after a warm-up. The
/// time per group should stay about the same from the smallest course to the largest. Then 300 frames more are
/// timed (the thread's processor time, on Linux, beside the wall clock): a frame should cost about the same
/// whatever the length of the course, since only the groups in play do any work.
///
///     dotnet run -c Release --project benchmarks/Flipside.Benchmarks -- scene-scaling [GROUPS...]
/// </summary>
public static class SceneBuildScaling
{
    public static void Run(string[] counts)
    {
        var sizes = counts.Length > 0 ? counts.Select(int.Parse).ToArray() : new[] { 1_000, 3_000, 10_000, 30_000 };
        var egypt = GameContent.ShippedCourses(out _)["EgyptLevel"];
        Build(Repeat(egypt, 100)); // warm-up: every path compiled
        Console.WriteLine("groups  build s  first frame s  us a group  us a frame  cpu us a frame");
        foreach (int n in sizes)
        {
            var course = Repeat(egypt, n);
            var (build, frame, later, cpu) = Build(course);
            Console.WriteLine($"{n,6}  {build,7:F2}  {frame,13:F3}  {(build + frame) * 1e6 / n,10:F1}  {later,10:F1}  {cpu,14:F1}");
        }
    }

    private const int LaterFrames = 300;

    private static (double Build, double Frame, double LaterUs, double LaterCpuUs) Build(Course course)
    {
        GameStats.dataFolder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        using var rt = new Runtime();
        var watch = Stopwatch.StartNew();
        rt.Batch(() => LevelScene.Build(rt, course, LevelTheme.Egypt, playable: false));
        double build = watch.Elapsed.TotalSeconds;
        watch.Restart();
        rt.Frame(1f / 60);
        double first = watch.Elapsed.TotalSeconds;
        double cpu0 = LevelFrameTimes.ThreadCpuMicroseconds();
        watch.Restart();
        for (int i = 0; i < LaterFrames; i++) rt.Frame(1f / 60);
        double later = watch.Elapsed.TotalMicroseconds / LaterFrames;
        double cpu = (LevelFrameTimes.ThreadCpuMicroseconds() - cpu0) / LaterFrames;
        return (build, first, later, cpu);
    }

    private static Course Repeat(Course course, int groups)
    {
        var list = new List<CourseGroup>(groups);
        for (int i = 0; i < groups; i++)
        {
            var g = course.Groups[i % (course.Groups.Count - 1)];
            list.Add(g with { Name = g.Name + " " + i, FinishColumn = null });
        }
        list[^1] = course.Groups[^1] with { Name = "Finish" };
        return new Course(course.Source, list);
    }
}
