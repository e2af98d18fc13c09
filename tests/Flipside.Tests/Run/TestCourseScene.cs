using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>The shipped test course built into a fresh runtime, headless, with its first frame run (so every object
/// has started) and the run stopped. Frames are 1/60 s.</summary>
public sealed class TestCourseScene : IDisposable
{
    public const float Frame = 1f / 60;

    public static string CoursePath => Path.Combine(AppContext.BaseDirectory, "content", "levels", "test-course.txt");

    public static Course Course { get; } = LevelFormat.Load(CoursePath).Course
        ?? throw new InvalidOperationException("The test course does not load.");

    /// <summary>The scene of the test course, or of <paramref name="course"/>.</summary>
    public TestCourseScene(Course? course = null)
    {
        GameState.Reset();
        Runtime = new Runtime();
        Runtime.Batch(() => Objects = LevelScene.Build(Runtime, course ?? Course, LevelTheme.Egypt));
        Runtime.Frame(Frame);
    }

    public Runtime Runtime { get; }
    public LevelSceneObjects Objects { get; private set; } = null!;
    public Obstacle[] Groups => Objects.Level.obstacles;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(Frame);
    }

    /// <summary>A scene object that is not part of the course, to start routines on (as the square does).</summary>
    public Holder NewHolder() => Runtime.Create("Holder").AddComponent<Holder>();

    public void Dispose()
    {
        Runtime.Dispose();
        GameState.Reset();
    }

    public sealed class Holder : Component;
}
