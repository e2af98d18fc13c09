using System.Diagnostics;
using Flipside.Platform;

namespace Flipside.Benchmarks;

/// <summary>
/// How building a level scene grows with its course: the Egypt course's groups repeated to 1k, 3k, 10k and 30k
/// groups, each built into a fresh runtime and started (the first frame), timed once each after a warm-up. The
/// time per group should stay about the same from the smallest course to the largest.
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
        Console.WriteLine("groups  build s  first frame s  us a group");
        foreach (int n in sizes)
        {
            var course = Repeat(egypt, n);
            var (build, frame) = Build(course);
            Console.WriteLine($"{n,6}  {build,7:F2}  {frame,13:F3}  {(build + frame) * 1e6 / n,10:F1}");
        }
    }

    private static (double Build, double Frame) Build(Course course)
    {
        GameStats.dataFolder = Directory.CreateTempSubdirectory("flipside-bench-").FullName;
        using var rt = new Runtime();
        var watch = Stopwatch.StartNew();
        rt.Batch(() => LevelScene.Build(rt, course, LevelTheme.Egypt, playable: false));
        double build = watch.Elapsed.TotalSeconds;
        watch.Restart();
        rt.Frame(1f / 60);
        return (build, watch.Elapsed.TotalSeconds);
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
