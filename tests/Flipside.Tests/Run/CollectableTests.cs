using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>Collectibles: the flight to the HUD, the counter, and the reset after a restart.</summary>
[Collection("Game process state")]
public class CollectableTests
{
    private static List<CollectablePickup> All(TestCourseScene scene) =>
        scene.Groups.SelectMany(g => g.GameObject.GetComponentsInChildren<CollectablePickup>(includeInactive: true)).ToList();

    [Fact]
    public void A_taken_collectible_counts_at_once_and_the_counter_shows_it_when_the_flight_lands_0_3_s_later()
    {
        using var scene = new TestCourseScene();
        var hud = scene.Objects.Hud;
        var pickup = All(scene)[0];
        var square = scene.NewHolder();
        var target = CollectablePickup.TargetWorldPosition;
        var iconOnScreen = hud.CollectableImage.GetComponent<RectTransform>()!.ScreenPivot;
        Assert.Equal(iconOnScreen, scene.Objects.Camera.WorldToScreen(target));

        square.StartRoutine(pickup.collectAnimation());
        Assert.Equal(1, CollectablePickup.totalCollected);
        Assert.Null(pickup.Transform.Parent);

        float t = 0, size = pickup.Transform.LocalScale.X;
        while (pickup.GameObject.ActiveSelf)
        {
            // The shrinking flight is what shows, not the idle pulse.
            Assert.True(pickup.Transform.LocalScale.X <= size, "the collectible grew during its flight");
            size = pickup.Transform.LocalScale.X;
            Assert.Equal("0", hud.CounterText.Value);
            scene.Runtime.Frame(0.01f);
            t += 0.01f;
        }
        Assert.InRange(t, 0.29f, 0.31f);
        Assert.Equal("1", hud.CounterText.Value);
        Assert.True(Vector3.Distance(target, pickup.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void After_a_restart_every_collectible_is_back_under_its_parent_where_and_as_large_as_it_was_made()
    {
        using var scene = new TestCourseScene();
        var pickups = All(scene);
        Assert.Equal(TestCourseScene.Course.CollectableCount, pickups.Count);
        var made = pickups.Select(p => (p.Transform.Parent, p.Transform.Position, p.Transform.LocalScale)).ToList();
        LevelControl.gameRunning = true;
        scene.Run(30);
        var square = scene.NewHolder();
        foreach (var p in pickups.Where(p => p.GameObject.ActiveInHierarchy)) square.StartRoutine(p.collectAnimation());
        scene.Run(40);
        LevelControl.gameRunning = false;

        scene.Objects.Level.resetLevel();
        scene.Objects.Percentage.resetLevelPercentage();
        foreach (var p in pickups) p.resetCollectable();

        for (int i = 0; i < pickups.Count; i++)
        {
            var t = pickups[i].Transform;
            Assert.Same(made[i].Parent, t.Parent);
            Assert.Equal(made[i].Position, t.Position);
            Assert.Equal(made[i].LocalScale, t.LocalScale);
            Assert.True(pickups[i].GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_flight_target_is_worked_out_by_the_first_level_and_kept_for_later_ones()
    {
        using var scene = new TestCourseScene();
        var first = CollectablePickup.TargetWorldPosition;
        Assert.NotEqual(Vector3.Zero, first);

        // The next level, still in the same process: its camera stands elsewhere, and the target stays.
        CollectablePickup.totalCollected = 0;
        using var rt = new Runtime();
        rt.Batch(() => LevelScene.Build(rt, TestCourseScene.Course, LevelTheme.Japan).Camera.Transform.Position = new Vector3(50, 0, -10));
        rt.Frame(TestCourseScene.Frame);
        Assert.Equal(first, CollectablePickup.TargetWorldPosition);
    }
}
