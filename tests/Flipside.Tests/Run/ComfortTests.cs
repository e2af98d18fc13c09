/*
 * Drives headless scenes to check what reduced motion and the practice speed change in play:
 * camera shake, death particles, button spin, course pace, jump length, time scale and statistics.
 * Except for the menu button test, each test builds a PlayableScene on the Wall course, whose
 * before callback writes preferences and static state ahead of play. The test then steps frames
 * until a condition such as gameRunning or dead holds, and reads the live objects. A run left
 * without key presses ends at the spike, which is how the tests get a death. Much of the state is
 * static, so the class sits in a shared xUnit collection, whose tests run one after another.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>Reduced motion and the practice speed, in a real level scene driven headless.</summary>
[Collection("Game process state")]
public class ComfortTests
{
    // Open track, then a spike on the top side at column 34 of the second group, then the finish.
    private static readonly Course Wall = PlayableScene.Parse("wall",
        "group Open\n" + new string('.', 40) + "\n" + new string('=', 40) + "\nend\n"
        + "group Wall\n" + new string('.', 34) + "^" + new string('.', 25) + "\n" + new string('=', 60) + "\nend\n"
        + "group Finish\n" + new string('.', 10) + "\n" + new string('=', 9) + "F\nend\n");

    /// <summary>Stored choice (null: none), what the system asks for, and whether motion is reduced.</summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    public void A_death_shakes_the_camera_and_bursts_fully_unless_motion_is_reduced(int? stored, bool systemAsks, bool reduced)
    {
        using var s = new PlayableScene(course: Wall, before: rt =>
        {
            ComfortSettings.SystemAsksForReducedMotion = () => systemAsks;
            // A null choice leaves the key unwritten, so the system's answer decides; a stored 0
            // or 1 overrides it, as with 0 while the system asks, which gives false.
            if (stored is int v) rt.Preferences.SetInt(ComfortSettings.ReducedMotionKey, v);
        });
        Assert.Equal(reduced, ComfortSettings.ReducedMotion(s.Runtime.Preferences));
        var camera = s.Objects.Camera.Transform;
        s.FramesUntil(() => s.Player.dead);
        // Read only once the player is dead, so the distances below measure movement after the
        // death and not before it.
        var home = camera.Position;
        float furthest = 0;
        int particles = 0;
        var death = s.Player.GameObject.GetRequiredComponent<PlayerParticleManager>().deathParticle!;
        // Keeps the peak over 20 frames, since a single sample could catch the camera near home or
        // the burst before or after its height.
        for (int i = 0; i < 20; i++)
        {
            s.Frames(1);
            furthest = MathF.Max(furthest, Vector3.Distance(camera.Position, home));
            particles = Math.Max(particles, death.ParticleCount);
        }
        if (reduced)
        {
            Assert.Equal(0f, furthest);
            // The burst must shrink but not vanish, hence the lower bound of 1.
            Assert.InRange(particles, 1, 12);
        }
        else
        {
            Assert.True(furthest > 0.05f, $"the camera moved {furthest}");
            Assert.True(particles > 24, $"{particles} particles");
        }
    }

    [Fact]
    public void The_menu_round_buttons_stand_still_with_reduced_motion_and_turn_again_without()
    {
        var rt = new Runtime();
        using var _ = rt;
        GameState.Reset();
        UIRotateButton spin = null!;
        rt.Batch(() => spin = rt.Create("Button").AddComponent<UIRotateButton>());
        rt.Frame(PlayableScene.Frame);
        rt.Frame(PlayableScene.Frame);
        Assert.NotEqual(0f, spin.Transform.LocalEulerZ);
        ComfortSettings.SetReducedMotion(rt.Preferences, true);
        rt.Frame(PlayableScene.Frame);
        // The angle must return to zero, not merely stop changing, and within one frame of the
        // setting, on a button that already exists.
        Assert.Equal(0f, spin.Transform.LocalEulerZ);
        rt.Frame(PlayableScene.Frame);
        Assert.Equal(0f, spin.Transform.LocalEulerZ);
        ComfortSettings.SetReducedMotion(rt.Preferences, false);
        rt.Frame(PlayableScene.Frame);
        Assert.NotEqual(0f, spin.Transform.LocalEulerZ);
    }

    private static PlayableScene Run(bool practice, int speed) => new(course: Wall, before: rt =>
    {
        PracticeRun.active = practice;
        rt.Preferences.SetInt(PracticeRun.GroupCheckpointsKey, 0);
        ComfortSettings.SetPracticeSpeed(rt.Preferences, speed);
    });

    [Theory]
    [InlineData(true, 50, 0.5f)]
    [InlineData(true, 75, 0.75f)]
    [InlineData(true, 100, 1f)]
    [InlineData(false, 50, 1f)]
    public void The_practice_speed_slows_the_course_in_practice_only(bool practice, int speed, float pace)
    {
        using var s = Run(practice, speed);
        s.FramesUntil(() => LevelControl.gameRunning);
        s.Frames(5);
        var group = s.Objects.Level.obstacles[0];
        float from = group.pos.X;
        s.Frames(60);
        // The course moves towards lower X, so the difference is positive; over 60 frames it
        // should be levelSpeed times the pace, so half of levelSpeed at speed 50. With practice
        // off, the stored 50 must have no effect.
        Assert.Equal(LevelManager.levelSpeed * pace, from - group.pos.X, 0.25f);
        Assert.Equal(practice ? UIPracticeLabel.TextFor(0, speed) : UIPracticeLabel.TextFor(0), s.Run.PracticeHud.Label.Value);
    }

    // How far the course goes by under one jump from the track, in world units.
    private static float JumpLength(int speed)
    {
        using var s = Run(practice: true, speed);
        s.FramesUntil(() => LevelControl.gameRunning);
        s.Frames(10);
        var group = s.Objects.Level.obstacles[0];
        float ground = s.Player.Transform.Position.Y;
        float from = group.pos.X;
        s.Key(Key.Space, true);
        // The key is released at a height rather than after a frame count, so the press matches at
        // either speed. Leaving the ground first also keeps the landing condition below from
        // holding at once.
        s.FramesUntil(() => s.Player.Transform.Position.Y > ground + 0.5f);
        s.Key(Key.Space, false);
        s.FramesUntil(() => !s.Player.inAir && s.Player.Transform.Position.Y < ground + 0.01f);
        return from - group.pos.X;
    }

    [Fact]
    public void A_jump_at_half_speed_clears_the_same_stretch_of_course_as_at_full_speed()
    {
        float full = JumpLength(100), half = JumpLength(50);
        // Rules out two jumps that agree only because neither covered any ground.
        Assert.True(full > 3, $"a jump covers {full} units");
        Assert.Equal(full, half, 0.35f);
    }

    [Fact]
    public void Pausing_a_slowed_practice_gives_time_its_own_pace_back_and_resuming_slows_it_again()
    {
        using var s = Run(practice: true, 50);
        s.FramesUntil(() => LevelControl.gameRunning);
        s.Frames(2);
        Assert.Equal(0.5f, s.Runtime.Time.TimeScale);
        s.Control.pause();
        s.Frames(2);
        Assert.Equal(1f, s.Runtime.Time.TimeScale);
        s.Control.resume(false);
        s.Frames(2);
        Assert.Equal(0.5f, s.Runtime.Time.TimeScale);
        // A death gives the pace back too, and the level left behind leaves no slow motion to the next scene.
        s.FramesUntil(() => s.Player.dead);
        s.Frames(2);
        Assert.Equal(1f, s.Runtime.Time.TimeScale);
        s.FramesUntil(() => LevelControl.gameRunning);
        s.Frames(2);
        Assert.Equal(0.5f, s.Runtime.Time.TimeScale);
        s.Run.Practice.GameObject.SetActive(false);
        // No frame runs in between, so deactivating the object must itself restore the time scale.
        Assert.Equal(1f, s.Runtime.Time.TimeScale);
    }

    [Fact]
    public void A_slowed_practice_run_counts_nothing()
    {
        using var s = Run(practice: true, 50);
        // Cleared after the scene is built and before play, so the zeros below cover just this
        // run, which includes a jump press and a death.
        GameStats.resetClassWideState();
        s.FramesUntil(() => LevelControl.gameRunning);
        s.Key(Key.Space, true);
        s.Frames(8);
        s.Key(Key.Space, false);
        s.FramesUntil(() => s.Player.dead);
        s.Frames(5);
        Assert.Equal(0, GameStats.getAttempts(GameStats.EgyptLevel));
        Assert.Equal(0, GameStats.getJumps(GameStats.EgyptLevel));
        Assert.Equal(0f, GameStats.getLevelCompletion(GameStats.EgyptLevel));
    }
}
