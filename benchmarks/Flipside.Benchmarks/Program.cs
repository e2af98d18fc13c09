using BenchmarkDotNet.Running;

namespace Flipside.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // Plain timed commands: a run over growing sizes, once each, where BenchmarkDotNet's repeats would take hours.
        if (args.Length > 0 && args[0] == "scene-scaling") SceneBuildScaling.Run(args[1..]);
        else if (args.Length > 0 && args[0] == "level-frames") LevelFrameTimes.Run(args[1..]);
        else if (args.Length > 0 && args[0] == "heavy-course") HeavyCourse.Run(args[1..]);
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
