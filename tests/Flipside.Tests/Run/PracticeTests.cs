/*
 * Drives whole practice runs through a simulated scene: input is pressed, frames are stepped until
 * a condition holds, and the state read at a checkpoint is compared with the state after the death
 * that follows. The Practice helper builds each practice scene, Hold presses keys, and Take copies
 * what a checkpoint has to bring back. Most of the asserted state, such as PracticeRun.active,
 * GameStats and LevelControl.gameRunning, is static and so shared by the whole process. The
 * collection attribute therefore keeps these tests from running in parallel with others of the
 * same collection.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>Practice runs in a playable scene: checkpoints by key and at every group's start, and a death that goes
/// back to the last one with the square and the course as they were.</summary>
[Collection("Game process state")]
public class PracticeTests
{
    // Open track, then a group whose spike and mirrored spike at column 34 stop the square on either side, then
    // the finish. Nothing is in the way before column 34 of the second group.
    private static readonly Course Walls = PlayableScene.Parse("walls",
        "group Open\n" + new string('.', 40) + "\n" + new string('=', 40) + "\nend\n"
        + "group Wall\n" + new string('.', 34) + "^" + new string('.', 25) + "\n" + new string('=', 60) + "\n"
        + new string('.', 34) + "v" + new string('.', 25) + "\nend\n"
        + "group Finish\n" + new string('.', 10) + "\n" + new string('=', 9) + "F\nend\n");

    /// <summary>
    /// Both settings go in through the before callback, which is handed the scene's runtime: the
    /// static practice flag, and the group checkpoint choice stored as 1 or 0 in that runtime's
    /// preferences. A test that wants to count only checkpoints set by key passes false, or group
    /// starts would add their own.
    /// </summary>
    private static PlayableScene Practice(Course course, bool groupCheckpoints)
    {
        return new PlayableScene(course: course, before: rt =>
        {
            PracticeRun.active = true;
            rt.Preferences.SetInt(PracticeRun.GroupCheckpointsKey, groupCheckpoints ? 1 : 0);
        });
    }

    /// <summary>
    /// The release is only recorded here, as no frame is stepped after it. The game sees the key up
    /// in the next frame the caller runs.
    /// </summary>
    private static void Hold(PlayableScene s, Key key, int frames)
    {
        s.Key(key, true);
        s.Frames(frames);
        s.Key(key, false);
    }

    /// <summary>
    /// Tests compare this field by field. Record equality would compare the two arrays by
    /// reference, so two snapshots with the same contents would still count as different.
    /// </summary>
    private sealed record Taken(bool TopSide, float Height, float[] GroupX, bool[] GroupActive, float Percentage, float Angle);

    /// <summary>
    /// ToArray reads every group at once, so the snapshot stays as it was while the course moves
    /// on.
    /// </summary>
    private static Taken Take(PlayableScene s) => new(
        s.Player.topSide,
        s.Player.Transform.Position.Y,
        s.Objects.Level.obstacles.Select(g => g.pos.X).ToArray(),
        s.Objects.Level.obstacles.Select(g => g.GameObject.ActiveSelf).ToArray(),
        LevelPercentage.percentage,
        s.Player.Transform.EulerZ);

    public enum Where { TopOnTrack, UndersideOnTrack, TopMidJump }

    [Theory]
    [InlineData(Where.TopOnTrack)]
    [InlineData(Where.UndersideOnTrack)]
    [InlineData(Where.TopMidJump)]
    public void A_death_returns_to_the_checkpoint_with_its_side_height_and_course_position(Where where)
    {
        using var s = Practice(Walls, groupCheckpoints: false);
        var practice = s.Run.Practice;
        s.Frames(50);
        if (where == Where.UndersideOnTrack)
        {
            Hold(s, Key.S, 5);
            s.Frames(30);
            Assert.False(s.Player.topSide);
        }
        if (where == Where.TopMidJump)
        {
            // 5 frames held and 8 more make 13, about 0.22 s at 60 frames a second. A jump takes
            // about 0.37 s, so the square is still in the air when the checkpoint is set.
            Hold(s, Key.Space, 5);
            s.Frames(8);
            Assert.True(s.Player.inAir);
        }
        // The key stays down until the count changes, so Take reads the very frame in which the
        // checkpoint appeared. Hold then keeps it down for 3 more frames before letting go, and
        // the count of 1 checked at the end shows that a long press sets one checkpoint only.
        s.Key(Key.C, true);
        s.FramesUntil(() => practice.Checkpoints == 1, 10);
        var kept = Take(s);
        Hold(s, Key.C, 3);

        s.FramesUntil(() => s.Player.dead, 600);
        var atDeath = Take(s);
        // Groups move towards lower X. Without this distance between checkpoint and death, the
        // comparisons below could pass with nothing having been put back.
        Assert.True(atDeath.GroupX[1] < kept.GroupX[1] - 5, "the course ran on past the checkpoint");
        s.FramesUntil(() => !s.Player.dead && LevelControl.gameRunning, 120);

        var back = Take(s);
        Assert.Equal(kept.TopSide, back.TopSide);
        Assert.Equal(kept.Height, back.Height, 3);
        Assert.Equal(kept.GroupActive, back.GroupActive);
        for (int i = 0; i < kept.GroupX.Length; i++) Assert.Equal(kept.GroupX[i], back.GroupX[i], 3);
        Assert.Equal(kept.Percentage, back.Percentage, 3);
        // The angle is not compared with the kept one, because a checkpoint in mid-jump can catch
        // the square partway through its turn. It has to come back at a whole quarter turn, such
        // as 0 or 90.
        Assert.Equal(0f, back.Angle % 90f, 3);
        Assert.Equal(1, practice.Checkpoints);
        // The message belongs to the normal restart, which a practice death must not go through.
        Assert.Equal(0, s.Count("Restarting the game."));

        // And the run goes on from there as from any place: the same wall stops it again, at the same spot give or
        // take a frame (the physics steps need not fall on the same frames as before).
        s.FramesUntil(() => s.Player.dead, 600);
        // One frame of course travel, plus 0.01 for rounding.
        Assert.InRange(MathF.Abs(atDeath.GroupX[1] - s.Objects.Level.obstacles[1].pos.X), 0f, LevelManager.levelSpeed / 60f + 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_checkpoint_plants_a_flag_that_rides_with_the_course_and_is_beside_the_square_again_after_a_death(bool top)
    {
        using var s = Practice(Walls, groupCheckpoints: false);
        var practice = s.Run.Practice;
        // The marker exists before any checkpoint and is only inactive. The same object is
        // followed through the death, so it has to be reused, not replaced.
        var flag = practice.marker!;
        s.Frames(50);
        if (!top)
        {
            Hold(s, Key.S, 5);
            s.Frames(30);
        }
        Assert.False(flag.ActiveSelf);
        s.Key(Key.C, true);
        s.FramesUntil(() => practice.Checkpoints == 1, 10);
        s.Key(Key.C, false);
        var at = flag.Transform.Position;
        Assert.True(flag.ActiveInHierarchy);
        Assert.Equal(s.Player.Transform.Position.X, at.X, 2);
        Assert.Equal(top, at.Y > 0);

        s.Frames(30);
        // 30 frames are half a second, so the flag must have moved left by half of levelSpeed, the
        // same as the groups.
        Assert.Equal(at.X - 30 * LevelManager.levelSpeed / 60f, flag.Transform.Position.X, 1);
        s.FramesUntil(() => s.Player.dead, 600);
        s.FramesUntil(() => !s.Player.dead && LevelControl.gameRunning, 120);
        Assert.True(flag.ActiveInHierarchy);
        Assert.Equal(at.X, flag.Transform.Position.X, 2);
    }

    [Fact]
    public void The_collectibles_come_back_as_they_were_at_the_checkpoint()
    {
        // Pickups stand at column 20 of the first group and column 10 of the second, with a spike
        // at column 31 behind the latter. The second group's start lies between the pickups, so
        // its checkpoint is kept with one collected, and the death comes with two.
        var course = PlayableScene.Parse("pickups",
            "group First\n" + new string('.', 20) + "o" + new string('.', 19) + "\n" + new string('=', 40) + "\nend\n"
            + "group Second\n" + new string('.', 10) + "o" + new string('.', 20) + "^" + new string('.', 8) + "\n" + new string('=', 40) + "\nend\n"
            + "group Finish\n" + new string('.', 10) + "\n" + new string('=', 9) + "F\nend\n");
        using var s = Practice(course, groupCheckpoints: true);
        var practice = s.Run.Practice;
        // Groups further on are still inactive at this point, so the search has to include
        // inactive objects. The finish group has no pickup, and only entries 0 and 1 are used.
        var pickups = s.Objects.Level.obstacles.Select(g => g.GameObject.GetComponentInChildren<CollectablePickup>(includeInactive: true)).ToArray();

        s.FramesUntil(() => practice.Checkpoints == 1, 600);
        Assert.Equal(1, CollectablePickup.totalCollected);
        s.FramesUntil(() => CollectablePickup.totalCollected == 2, 300);
        s.FramesUntil(() => s.Player.dead, 300);
        s.FramesUntil(() => !s.Player.dead && LevelControl.gameRunning, 120);

        Assert.Equal(1, CollectablePickup.totalCollected);
        Assert.Equal("1", s.Objects.Hud.CounterText.Value);
        Assert.False(pickups[0]!.GameObject.ActiveSelf);
        Assert.True(pickups[1]!.GameObject.ActiveSelf);
        // The pickup has to hang under its group again to travel with it. Its local X is then
        // 10.5, the middle of the cell at column 10.
        Assert.Same(pickups[1]!.parent, pickups[1]!.Transform.Parent);
        // It stands where it stood in its group, and the square takes it again on the way.
        Assert.Equal(new Vector3(10.5f, pickups[1]!.Transform.LocalPosition.Y, 0), pickups[1]!.Transform.LocalPosition);
        s.FramesUntil(() => CollectablePickup.totalCollected == 2, 300);
        Assert.Equal("Practice  ·  1 checkpoint", s.Run.PracticeHud.Label.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_switch_on_every_group_s_start_places_a_checkpoint_on_a_surface(bool on)
    {
        // Four groups of 20 columns and the finish give indices 0 to 4. Group 0 is where the run
        // begins, so four starts are left to pass.
        var groups = string.Concat(Enumerable.Range(0, 4).Select(i => $"group G{i}\n" + new string('.', 20) + "\n" + new string('=', 20) + "\nend\n"));
        var course = PlayableScene.Parse("many", groups + "group Finish\n" + new string('.', 10) + "\n" + new string('=', 9) + "F\nend\n");
        using var s = Practice(course, on);
        var practice = s.Run.Practice;
        var level = s.Objects.Level;
        var placedAt = new List<(int Group, float X)>();
        // The handler already in place is kept and called first, since replacing it would leave
        // the label checked at the end without updates.
        var hud = practice.changed;
        practice.changed = () =>
        {
            hud?.Invoke();
            // Only a fallback, as the current group may not have reached the square at x 0 yet.
            // With group 1 at -15 and group 2 active at 5, the loop passes over 2 and settles on
            // 1.
            int g = level.CurrentObstacleIndex;
            // The newest group whose start has reached the square.
            for (int i = level.obstacles.Length - 1; i > 0; i--)
                if (level.obstacles[i].GameObject.ActiveSelf && level.obstacles[i].pos.X <= 0) { g = i; break; }
            placedAt.Add((g, level.obstacles[g].pos.X));
        };
        // A few jumps on the way: a start reached in the air waits for the landing.
        for (int i = 0; i < 6; i++)
        {
            Hold(s, Key.Space, 4);
            s.Frames(50);
        }
        s.FramesUntil(() => s.Control.RunEnded, 1200);

        if (!on)
        {
            Assert.Equal(0, practice.Checkpoints);
            return;
        }
        // Comparing the whole list checks the order too, and that no group's start placed a second
        // checkpoint.
        Assert.Equal(new[] { 1, 2, 3, 4 }, placedAt.Select(p => p.Group));
        Assert.Equal(4, practice.Checkpoints);
        Assert.Equal("Practice  ·  4 checkpoints", s.Run.PracticeHud.Label.Value);
        // At the start or a little after it, by no more than a jump's length.
        foreach (var (_, x) in placedAt) Assert.InRange(x, -14f, 0f);
    }

    [Fact]
    public void A_practice_run_counts_nothing_and_its_finish_stores_nothing()
    {
        using var s = Practice(PlayableScene.Empty, groupCheckpoints: true);
        // A total other than zero shows up both a reset and an addition at the finish.
        GameStats.egyptCollectibles = 7;
        s.Frames(1);
        Assert.True(LevelControl.gameRunning);
        // Jumps and teleports that normal runs would count, so the zeros below mean something.
        for (int i = 0; i < 3; i++)
        {
            Hold(s, Key.Space, 5);
            s.Frames(40);
            Hold(s, Key.S, 5);
            s.Frames(20);
        }
        s.FramesUntil(() => s.Objects.Hud.Popup.ActiveSelf, 900);
        s.Frames(60);
        Assert.Equal(0, GameStats.getAttempts("EgyptLevel"));
        Assert.Equal(0, GameStats.getJumps("EgyptLevel"));
        Assert.Equal(0, GameStats.getTeleports("EgyptLevel"));
        Assert.Equal(0f, GameStats.getLevelCompletion("EgyptLevel"));
        Assert.Equal(7, GameStats.getCollectibles("EgyptLevel"));
        Assert.Equal("7", s.Objects.Hud.PopupTotal.Value);
        Assert.True(s.Run.PracticeHud.Root.ActiveSelf);
        // Its share line claims no attempt count, which would be the normal runs' (here none).
        s.Objects.Hud.ShareButton.OnClick.Invoke();
        Assert.StartsWith("I finished Egypt in practice in Flipside: 0 of ", s.Runtime.System.LastClipboardText);
    }

    [Fact]
    public void Out_of_practice_the_checkpoint_key_does_nothing_and_the_practice_hud_is_off()
    {
        // Built without the Practice helper, so this test does not switch practice on.
        using var s = new PlayableScene(course: Walls);
        s.Frames(50);
        Hold(s, Key.C, 5);
        Assert.Equal(0, s.Run.Practice.Checkpoints);
        Assert.False(s.Run.PracticeHud.Root.ActiveSelf);
        s.FramesUntil(() => s.Player.dead, 600);
        s.FramesUntil(() => !s.Player.dead, 300);
        Assert.Equal(1, s.Count("Restarting the game."));
        // The run itself and the restart after the death.
        Assert.Equal(2, GameStats.getAttempts("EgyptLevel"));
    }

    [Fact]
    public void A_checkpoint_set_while_a_group_s_end_marker_is_in_the_activator_brings_in_the_next_group_once()
    {
        using var s = Practice(Walls, groupCheckpoints: false);
        var level = s.Objects.Level;
        s.FramesUntil(() => level.CurrentObstacleIndex == 1, 600);
        // Pressed as soon as the second group becomes current, while the first group's end marker
        // is still inside the activator.
        s.Key(Key.C, true);
        s.FramesUntil(() => s.Run.Practice.Checkpoints == 1, 10);
        Hold(s, Key.C, 3);

        s.FramesUntil(() => s.Player.dead, 600);
        s.FramesUntil(() => !s.Player.dead && LevelControl.gameRunning, 120);
        s.Frames(3);
        // The marker stands in the activator again, as it did at the checkpoint: that is no second group's end.
        Assert.Equal(1, level.CurrentObstacleIndex);
        // Had the marker been counted again after the return, the finish group would already be
        // active.
        Assert.False(level.obstacles[2].GameObject.ActiveSelf);
    }

    public enum Press { KeyC, PadWest, FlagButton }

    [Theory]
    [InlineData(Press.KeyC)]
    [InlineData(Press.PadWest)]
    [InlineData(Press.FlagButton)]
    public void A_checkpoint_is_set_by_C_the_gamepad_s_left_button_or_the_flag_and_none_of_them_jumps(Press press)
    {
        using var s = Practice(Walls, groupCheckpoints: false);
        s.Frames(40);
        float height = s.Player.Transform.Position.Y;
        var flag = s.Run.PracticeHud.CheckpointButton.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center;
        for (int frame = 0; frame < 5; frame++)
        {
            // The flag is pressed with the pointer at its centre on screen, while the keyboard and
            // gamepad share the key route. The press is repeated for 5 frames and must still give
            // one checkpoint.
            if (press == Press.FlagButton) s.Runtime.Input.SetPointer(true, flag);
            else s.Key(press == Press.KeyC ? Key.C : Key.PadWest, true);
            s.Frames(1);
        }
        if (press == Press.FlagButton) s.Runtime.Input.SetPointer(false, flag);
        else s.Key(press == Press.KeyC ? Key.C : Key.PadWest, false);
        s.Frames(2);

        Assert.Equal(1, s.Run.Practice.Checkpoints);
        Assert.Equal("Practice  ·  1 checkpoint", s.Run.PracticeHud.Label.Value);
        Assert.False(s.Player.inAir);
        // A jump starts at more than 15 units a second, about 0.25 a frame, so even its first
        // frame would break this.
        Assert.Equal(height, s.Player.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pause_panel_s_switch_shows_the_stored_choice_and_flips_it_for_good(bool startOn)
    {
        using var s = Practice(Walls, groupCheckpoints: startOn);
        s.Frames(5);
        Hold(s, Key.Escape, 4);
        s.Frames(1);
        var toggle = s.Run.Pause.GroupCheckpointsButton;
        var label = toggle.GameObject.GetComponentInChildren<Text>()!;
        Assert.True(toggle.GameObject.ActiveInHierarchy);
        Assert.Equal(PauseUi.GroupCheckpointsLabel(startOn), label.Value);
        var at = toggle.GameObject.GetRequiredComponent<RectTransform>().ScreenRect.Center;
        s.Runtime.Input.SetPointer(true, at);
        s.Frames(4);
        s.Runtime.Input.SetPointer(false, at);
        s.Frames(1);
        // The default of -1 tells a missing entry from a stored 0. Starting on, one click must
        // store 0.
        Assert.Equal(startOn ? 0 : 1, s.Runtime.Preferences.GetInt(PracticeRun.GroupCheckpointsKey, -1));
        Assert.Equal(PauseUi.GroupCheckpointsLabel(!startOn), label.Value);

        // Resumed, the square passes the second group's start with a checkpoint or without, as now chosen.
        s.Run.Pause.ResumeButton.OnClick.Invoke();
        s.FramesUntil(() => s.Player.dead, 600);
        // The second group's start passes the square before the spike at its column 34, so by the
        // death the new choice has taken effect: 0 checkpoints if it started on, 1 if it started
        // off.
        Assert.Equal(startOn ? 0 : 1, s.Run.Practice.Checkpoints);
    }
}
