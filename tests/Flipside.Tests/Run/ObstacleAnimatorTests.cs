using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>Obstacle elements popping in at the right edge and out near the left.</summary>
[Collection("Game process state")]
public class ObstacleAnimatorTests
{
    private static ObstacleAnimator First(TestCourseScene scene, string tag) =>
        scene.Groups[0].GameObject.GetComponentsInChildren<ObstacleAnimator>().First(a => a.Tag == tag);

    private static Transform Animated(ObstacleAnimator a) => a.triangle ? a.Transform.Parent! : a.Transform;

    // Puts a trigger over the element's left edge, where it meets the element as the course brings it in.
    private static void TriggerAt(GameObject trigger, ObstacleAnimator element)
    {
        var p = Animated(element).Position;
        trigger.Transform.Position = new Vector3(p.X - 0.45f, p.Y, 0);
    }

    [Fact]
    public void An_element_meeting_the_enable_trigger_while_the_run_is_stopped_stays_full_size_and_opaque()
    {
        using var scene = new TestCourseScene();
        var square = First(scene, "Square");
        TriggerAt(scene.Objects.EnableTrigger, square);
        scene.Run(10);
        Assert.Equal(square.initScale, square.Transform.LocalScale);
        Assert.Equal(1f, square.sprite!.Color.A);
    }

    [Fact]
    public void A_pop_in_grows_once_from_nothing_freezes_with_the_run_and_finishes_after_it()
    {
        using var scene = new TestCourseScene();
        var square = First(scene, "Square");
        TriggerAt(scene.Objects.EnableTrigger, square);
        LevelControl.gameRunning = true;

        // Growing from nothing it leaves the trigger and meets it again: that must not start it over.
        var sizes = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            scene.Run(1);
            sizes.Add(square.Transform.LocalScale.X);
        }
        Assert.True(sizes[0] < 1f);
        for (int i = 1; i < sizes.Count; i++) Assert.True(sizes[i] >= sizes[i - 1], $"the pop-in started over: {string.Join(", ", sizes)}");
        float paused = square.Transform.LocalScale.X;
        Assert.InRange(paused, 0.01f, 0.99f);

        LevelControl.gameRunning = false;
        scene.Run(30);
        Assert.Equal(paused, square.Transform.LocalScale.X);

        LevelControl.gameRunning = true;
        scene.Run(12);
        Assert.Equal(square.initScale, square.Transform.LocalScale);
        Assert.Equal(1f, square.sprite!.Color.A, 4);
    }

    [Fact]
    public void A_long_block_pops_out_whole_only_once_its_last_cell_has_reached_the_line()
    {
        using var scene = new TestCourseScene(PlayableScene.ParseGroup("long",
            "group Long\n" + "..######" + new string('.', 12) + "\n" + new string('=', 19) + "F\nend\n"));
        var block = First(scene, "Square");
        Assert.Equal(6f, block.outline!.Bounds.Size.X);
        scene.Objects.EnableTrigger.Transform.Position = new Vector3(0, 100, 0);
        var line = scene.Objects.DisableTrigger;
        line.Transform.Position = new Vector3(block.outline.Bounds.Min.X + 0.05f, 0, 0);
        float lineEnd = line.GetRequiredComponent<BoxCollider2D>().Bounds.Max.X;
        LevelControl.gameRunning = true;

        // Full size while the square could still run on its far cells; then gone as a whole.
        float? startedAt = null;
        for (int i = 0; i < 60 && startedAt == null; i++)
        {
            scene.Run(1);
            if (block.Transform.LocalScale.X < 1) startedAt = block.Transform.Position.X + 3;
        }
        Assert.NotNull(startedAt);
        float step = LevelManager.levelSpeed * TestCourseScene.Frame;
        Assert.InRange(startedAt!.Value - lineEnd, ObstacleAnimator.PopOutReach - step, ObstacleAnimator.PopOutReach);
        scene.Run(12);
        Assert.Equal(Vector3.Zero, block.Transform.LocalScale);
        Assert.Equal(0f, block.sprite!.Color.A);
    }

    [Fact]
    public void A_pop_in_fades_in_along_a_smoothstep_of_its_growth()
    {
        using var scene = new TestCourseScene();
        var square = First(scene, "Square");
        LevelManager.levelSpeed = 0; // the course stands still: no trigger starts a pop of its own
        LevelControl.gameRunning = true;
        // A routine takes its first step as it starts, with the last frame's time: so one frame of a fifth of the
        // pop before it, then frames of the same length.
        float frame = ObstacleAnimator.PopSeconds / 5;
        scene.Runtime.Frame(frame);

        square.StartRoutine(square.enableObstacle(square.Transform));
        (float Growth, float Alpha)[] expected = { (0.2f, 0.104f), (0.4f, 0.352f), (0.6f, 0.648f), (0.8f, 0.896f), (1f, 1f) };
        foreach (var (growth, alpha) in expected)
        {
            Assert.Equal(growth, square.Transform.LocalScale.X / square.initScale.X, 3);
            Assert.Equal(alpha, square.sprite!.Color.A, 3);
            scene.Runtime.Frame(frame);
        }
    }

    [Fact]
    public void A_triangle_pops_out_its_parent_which_stays_in_play_until_its_group_comes_back_full_size()
    {
        using var scene = new TestCourseScene();
        var hitbox = First(scene, "Triangle");
        var picture = hitbox.Transform.Parent!;
        Assert.Same(picture.GameObject.GetComponent<SpriteRenderer>(), hitbox.sprite);
        TriggerAt(scene.Objects.DisableTrigger, hitbox);
        LevelControl.gameRunning = true;
        scene.Run(20);

        Assert.Equal(Vector3.Zero, picture.LocalScale);
        Assert.Equal(0f, hitbox.sprite!.Color.A);
        Assert.Equal(Vector3.One, hitbox.Transform.LocalScale);
        Assert.True(hitbox.GameObject.ActiveInHierarchy);

        LevelControl.gameRunning = false;
        scene.Objects.Level.resetLevel();
        Assert.Equal(hitbox.initScale, picture.LocalScale);
        Assert.Equal(1f, hitbox.sprite.Color.A);
    }
}
