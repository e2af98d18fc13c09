namespace Flipside.Tests.Run;

/// <summary>
/// A long group costs a frame only what is near the view: its elements are in chunks, and only the chunks near the
/// view are in play. The square still meets a spike far into the group, and the solver still sees it.
/// </summary>
[Collection("Game process state")]
public class LongGroupTests
{
    private static Course Course(int columns, string top)
    {
        var row = string.Concat(Enumerable.Repeat(top, columns / top.Length + 1))[..columns];
        return LevelFormat.Parse($"group Long\n{row}\n{new string('=', columns)}\n{new string('.', columns)}\nend\n"
            + "group End\n..........\n=====F====\n..........\nend\n", "long.txt").Course!;
    }

    [Theory]
    [InlineData(2_000)]
    [InlineData(40_000)]
    public void Only_the_elements_near_the_view_are_in_play_however_long_the_group(int columns)
    {
        // A spike every other column, a quarter of the group scrolled past the view.
        using var scene = new TestCourseScene(Course(columns, "^."));
        LevelControl.gameRunning = true;
        int most = 0;
        for (int f = 0; f < 20 * 60; f++)
        {
            scene.Run(1);
            most = Math.Max(most, scene.Runtime.ActiveComponents<ObstacleAnimator>().Count());
        }
        // The view is about 21 columns wide; with the chunks either side of it, a few dozen spikes.
        Assert.InRange(most, 10, 64);
    }

    [Fact]
    public void A_spike_deep_in_a_long_group_kills_and_the_solver_gets_over_it()
    {
        GameState.Reset();
        // One spike, at column 300: in the tenth chunk of the group.
        var course = Course(400, new string('.', 300) + "^" + new string('.', 99));
        float percentage;
        using (var session = CourseSession.Open("EgyptLevel", course))
        {
            while (!session.Player.dead && session.Frame < 60 * 60) session.Step(null);
            Assert.True(session.Player.dead, "the square ran through the spike");
            percentage = LevelPercentage.percentage;
        }
        // The spike stands at 300 of the course's 410 columns and the spawn stretch before them.
        Assert.InRange(percentage, 60f, 80f);

        var result = new Solver { Course = course, MaxFrames = 300_000 }.Solve("EgyptLevel");
        Assert.True(result.Solved, SolveCommand.NotFound(result));
        GameState.Reset();
    }
}
