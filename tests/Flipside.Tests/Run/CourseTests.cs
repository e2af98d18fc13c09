/*
 * Runs a built level by setting `LevelControl.gameRunning` and stepping frames, then compares the
 * groups, the finish and the progress figures with the course data. The world moves rather than
 * the square: groups and the progress target scroll left, and each group is switched on as its
 * predecessor makes room. Restarts are checked by calling the level's reset and then the
 * percentage's, or by a real death in a playable scene. The run flag and the percentage are
 * static, hence the shared test collection.
 */
using System.Numerics;

namespace Flipside.Tests.Run;

/// <summary>The course of a built test level: scrolling, groups coming into play and leaving, restarts, and the
/// length the progress is measured against.</summary>
[Collection("Game process state")]
public class CourseTests
{
    [Theory]
    [InlineData(true, 13f)]
    [InlineData(false, 0f)]
    public void Groups_and_the_progress_target_scroll_13_units_a_second_only_while_the_run_goes(bool running, float expected)
    {
        using var scene = new TestCourseScene();
        var group = scene.Groups[0].Transform;
        var target = scene.Objects.Target.Transform;
        float groupX = group.Position.X, targetX = target.Position.X;
        string text = scene.Objects.Hud.PercentageText.Value;

        LevelControl.gameRunning = running;
        scene.Run(60);

        // The 60 frames make one second, so a running course has moved 13 units and a stopped one
        // none.
        Assert.Equal(groupX - expected, group.Position.X, 3);
        Assert.Equal(targetX - expected, target.Position.X, 3);
        if (!running) Assert.Equal(text, scene.Objects.Hud.PercentageText.Value);
    }

    [Fact]
    public void Groups_come_into_play_one_after_another_joined_up_and_leave_past_the_left_edge()
    {
        using var scene = new TestCourseScene();
        var groups = scene.Groups;
        Assert.True(groups[0].GameObject.ActiveSelf);
        Assert.All(groups.Skip(1), g => Assert.False(g.GameObject.ActiveSelf));

        LevelControl.gameRunning = true;
        // Null means not seen yet. Group 0 is in play from the start and gets frame 0, so the look
        // at group i - 1 below is never made for it.
        var activatedAt = new int?[groups.Length];
        var leftAt = new int?[groups.Length];
        activatedAt[0] = 0;
        float leftEdge = scene.Objects.Camera.Transform.Position.X - scene.Objects.Camera.ViewSize.X / 2;
        for (int frame = 1; frame < 900; frame++)
        {
            scene.Run(1);
            for (int i = 0; i < groups.Length; i++)
            {
                bool active = groups[i].GameObject.ActiveSelf;
                if (active && activatedAt[i] == null)
                {
                    activatedAt[i] = frame;
                    // It joins the group before it: that group's right edge is where this one's first column starts.
                    var before = TestCourseScene.Course.Groups[i - 1];
                    float rightEdge = groups[i - 1].Transform.Position.X + before.Width;
                    // Allows an overlap of 0.05 or a gap of 0.5 units. The course moves 13 / 60,
                    // about 0.22 units, a frame, so the gap may be a little over two frames of
                    // scrolling.
                    Assert.InRange(groups[i].Transform.Position.X - rightEdge, -0.05f, 0.5f);
                }
                // A group still waiting for its turn is inactive too, so leaving counts only after
                // an activation has been recorded, and only the first time.
                if (!active && activatedAt[i] != null && leftAt[i] == null)
                {
                    leftAt[i] = frame;
                    // Out of play only once its last column is off the screen.
                    Assert.True(groups[i].Transform.Position.X + TestCourseScene.Course.Groups[i].Width < leftEdge, $"group {i} left while on screen");
                }
            }
        }
        // A comparison with null is false, so this also fails if either group never came into
        // play.
        Assert.True(activatedAt[1] < activatedAt[2]);
        Assert.NotNull(leftAt[0]);
        Assert.NotNull(leftAt[1]);
        Assert.Equal(groups.Length, scene.Objects.Level.CurrentObstacleIndex + 1);
    }

    [Fact]
    public void Calls_for_a_next_group_past_the_last_only_count_on_and_bring_nothing_into_play()
    {
        using var scene = new TestCourseScene();
        var level = scene.Objects.Level;
        level.nextObstacle();
        level.nextObstacle();
        // Two calls take the index from 0 to 2, the last of the three groups. The two calls
        // further down take it to 4, so the index can lie beyond the array.
        Assert.Equal(scene.Groups.Length - 1, level.CurrentObstacleIndex);
        // All taken out, as the resetor does once they have passed: none may come back.
        foreach (var g in scene.Groups) g.GameObject.SetActive(false);

        level.nextObstacle();
        level.nextObstacle();

        Assert.Equal(scene.Groups.Length + 1, level.CurrentObstacleIndex);
        Assert.All(scene.Groups, g => Assert.False(g.GameObject.ActiveSelf));
    }

    [Fact]
    public void After_a_restart_only_group_0_is_in_play_all_stand_at_their_starts_and_the_length_uses_the_restart_term()
    {
        using var scene = new TestCourseScene();
        var p = scene.Objects.Percentage;
        float firstLength = p.levelDistance;
        LevelControl.gameRunning = true;
        // 150 frames are 2.5 s, or 32.5 units of scrolling, which brings the second group into
        // play and gives the reset something to undo.
        scene.Run(150);
        Assert.True(scene.Groups[1].GameObject.ActiveSelf);
        LevelControl.gameRunning = false;

        // The groups go back first, because the length is measured from where the end markers and
        // the finish stand; measured on a scrolled course it would come out different.
        scene.Objects.Level.resetLevel();
        p.resetLevelPercentage();

        Assert.Equal(new[] { true, false, false }, scene.Groups.Select(g => g.GameObject.ActiveSelf));
        Assert.All(scene.Groups, g => Assert.Equal(g.initialPosition, g.Transform.Position));
        Assert.All(scene.Groups, g => Assert.Equal(g.initialPosition, g.pos));
        Assert.Equal(0, scene.Objects.Level.CurrentObstacleIndex);
        Assert.Equal(0f, LevelPercentage.percentage);

        float sum = p.obstacleEnds.Sum(e => Planar(e.Transform.Position)) + Planar(scene.Objects.Finish.Transform.Position);
        int markers = p.obstacleEnds.Length;
        Assert.Equal(3, markers);
        // With three markers the restart term is 13 × 3 - 26 = 13, so the length is the sum of the
        // distances less 13.
        Assert.Equal(sum - (13 * markers - 26), p.levelDistance, 3);
        Assert.Equal(new Vector3(p.levelDistance, 0, 0), scene.Objects.Target.Transform.Position);
        // The activator stands where both measures agree.
        Assert.Equal(firstLength, p.levelDistance, 3);
    }

    [Fact]
    public void The_whole_course_reads_100_percent_as_the_finish_reaches_the_square_and_never_steps_back()
    {
        using var scene = new TestCourseScene();
        LevelControl.gameRunning = true;
        var finish = scene.Objects.Finish.Transform;
        float previous = 0;
        // One frame moves the finish about 0.217 units, so the loop ends with it between roughly
        // -0.02 and 0.2, at the square.
        while (finish.Position.X > 0.2f)
        {
            scene.Run(1);
            // Half a point of fall from one frame to the next is tolerated.
            Assert.True(LevelPercentage.percentage >= previous - 0.5f, $"the progress fell from {previous} to {LevelPercentage.percentage}");
            previous = LevelPercentage.percentage;
        }
        Assert.Equal(100f, LevelPercentage.percentage);
        Assert.Equal("100 %", scene.Objects.Hud.PercentageText.Value);
    }

    [Fact]
    public void A_two_group_course_measures_the_same_length_after_a_death_and_reads_100_percent_at_the_finish()
    {
        using var s = new PlayableScene(course: PlayableScene.Empty);
        s.Frames(1);
        var p = s.Objects.Percentage;
        float firstLength = p.levelDistance;
        // A death with the second group in play, so the restart has a moved course to put back.
        s.FramesUntil(() => s.Objects.Level.obstacles[1].GameObject.ActiveSelf, 1200);
        s.Player.StartRoutine(s.Player.killPlayer("Test"));
        // The log line marks the restart, so the length is compared only after the course has been
        // put back.
        s.FramesUntil(() => s.Count("Restarting the game.") > 0, 400);

        Assert.Equal(firstLength, p.levelDistance, 3);
        s.Frames(1);
        Assert.True(LevelControl.gameRunning);
        s.FramesUntil(() => !LevelControl.gameRunning, 1200);
        // The run also stops on a death, so this makes sure that it was the finish that ended it.
        Assert.False(s.Player.dead);
        Assert.Equal(100f, LevelPercentage.percentage);
        Assert.Equal("100 %", s.Objects.Hud.PercentageText.Value);
    }

    /// <summary>
    /// Distance from the world origin in the plane of play; Z is left out so that depth does not
    /// lengthen the course.
    /// </summary>
    private static float Planar(Vector3 v) => new Vector2(v.X, v.Y).Length();
}
