/*
 * Drives collectibles through built scenes frame by frame and checks what they do against measured
 * positions, sizes and texts. Most tests start `collectAnimation` as a routine on a separate
 * holder object, advance the runtime, then read the pickup, the HUD and the static
 * `CollectablePickup.totalCollected`. The last one plays a whole recorded run instead. The count,
 * the flight target and the `LevelControl` flags are static, so they outlive a scene; the shared
 * xunit collection keeps these tests from running in parallel with others that touch them.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>Collectibles: the idle pulse, the pickup sound, the flight to the HUD, the counter, and the reset after a
/// restart.</summary>
[Collection("Game process state")]
public class CollectableTests
{
    /// <summary>
    /// Inactive objects are included because groups after the first start inactive, and a plain
    /// search would leave their collectibles out.
    /// </summary>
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
        // The target is a world point, so it is checked by projecting it back: seen through this
        // camera, it must fall exactly on the icon's pivot.
        Assert.Equal(iconOnScreen, scene.Objects.Camera.WorldToScreen(target));

        // Starting the routine runs it up to its first yield, so the count and the detaching from
        // the group are visible below before any frame has passed.
        square.StartRoutine(pickup.collectAnimation());
        Assert.Equal(1, CollectablePickup.totalCollected);
        Assert.Null(pickup.Transform.Parent);

        float t = 0, size = pickup.Transform.LocalScale.X;
        while (pickup.GameObject.ActiveSelf)
        {
            // The shrinking flight is what shows, not the idle pulse.
            Assert.True(pickup.Transform.LocalScale.X <= size, "the collectible grew during its flight");
            size = pickup.Transform.LocalScale.X;
            // Read before every frame in which the pickup is still active, so the text may change
            // only in the frame that also deactivates it.
            Assert.Equal("0", hud.CounterText.Value);
            scene.Runtime.Frame(0.01f);
            t += 0.01f;
        }
        // 0.3 s is 30 frames of 0.01 s. The range leaves about one frame either way, which also
        // absorbs the rounding in the repeated sums of `t`.
        Assert.InRange(t, 0.29f, 0.31f);
        Assert.Equal("1", hud.CounterText.Value);
        Assert.True(Vector3.Distance(target, pickup.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Taking_a_collectible_plays_the_pickup_sound_and_no_other()
    {
        using var course = new SoundedCourse();
        var pickup = course.Objects.Level.obstacles[0].GameObject.GetComponentsInChildren<CollectablePickup>()[0];
        // `Playing()` must name the effect alone, so the music is silenced first.
        foreach (var m in course.Rig.Music) m.Stop();

        course.NewHolder().StartRoutine(pickup.collectAnimation());

        Assert.Equal("e6", course.Rig.Playing());
        Assert.Same(AudioManager.collectiblePickupSFX, course.Rig.Effects[6]);
    }

    [Fact]
    public void A_waiting_collectible_grows_by_0_09_over_0_35_s_and_back_over_and_over_and_starts_over_when_reset()
    {
        using var scene = new TestCourseScene();
        var pickup = All(scene)[0];
        // The pickup is taken and its flight run out first (30 frames are 0.5 s, the flight 0.3
        // s), so the reset has an inactive, shrunken object to bring back.
        scene.NewHolder().StartRoutine(pickup.collectAnimation());
        scene.Run(30);
        Assert.False(pickup.GameObject.ActiveSelf);

        // Frames of 0.01 s: the pulse's first step, taken as the reset brings it back, is 0.01 s in.
        scene.Runtime.Frame(0.01f);
        pickup.resetCollectable();
        var size = pickup.startingScale;
        // The sample at index 0 is taken right after the reset and stands for 0.01 s, so index k
        // stands for (k + 1) × 0.01 s. With the 150 frames below, the samples reach 1.51 s, enough
        // for two full pulses of 0.7 s.
        var growth = new List<float> { pickup.Transform.LocalScale.X - size.X };
        for (int i = 0; i < 150; i++)
        {
            scene.Runtime.Frame(0.01f);
            var now = pickup.Transform.LocalScale;
            Assert.Equal(now.X - size.X, now.Y - size.Y, 5);
            Assert.Equal(size.Z, now.Z);
            growth.Add(now.X - size.X);
        }
        // Turns a time into its sample: 0.35 s is step 35, so index 34. `Around(0.35f)` takes
        // indexes 30 to 38, which is 0.31 to 0.39 s, four frames either side.
        float At(float seconds) => growth[(int)MathF.Round(seconds / 0.01f) - 1];
        // Each half may run a frame over, so later turning points are looked for a little either side.
        IEnumerable<float> Around(float seconds) => growth.Skip((int)MathF.Round(seconds / 0.01f) - 5).Take(9);

        Assert.Equal(0.09f, growth.Max(), 4);
        Assert.Equal(0f, growth.Min(), 4);
        // Growth at an even rate gives 0.09 / 35, about 0.0026, in the first step, and 0.045 at
        // the halfway times 0.175 s and 0.525 s. A pulse that eased in slowly would fall below the
        // first range.
        Assert.InRange(At(0.01f), 0.002f, 0.003f);
        Assert.InRange(At(0.175f), 0.04f, 0.05f);
        Assert.Equal(0.09f, Around(0.35f).Max(), 4);
        Assert.InRange(At(0.525f), 0.04f, 0.05f);
        Assert.Equal(0f, Around(0.7f).Min(), 4);
        Assert.Equal(0.09f, Around(1.05f).Max(), 4);
        Assert.Equal(0f, Around(1.4f).Min(), 4);
    }

    [Fact]
    public void The_counter_swells_when_a_flight_lands_and_not_before()
    {
        using var scene = new TestCourseScene();
        var counter = scene.Objects.Hud.CounterText.GameObject;
        var anim = counter.GetRequiredComponent<Animator>();
        var pickup = All(scene)[0];

        scene.NewHolder().StartRoutine(pickup.collectAnimation());
        while (pickup.GameObject.ActiveSelf)
        {
            Assert.False(anim.IsInState("CollectableCountIncrease"), "the counter swelled before the flight landed");
            scene.Run(1);
        }
        // No frame is run between the end of the loop and this check, so the swell must begin in
        // the very frame the flight lands.
        Assert.True(anim.IsInState("CollectableCountIncrease"));
        scene.Run(6);
        Assert.True(counter.Transform.LocalScale.X > 1.2f, $"the counter is {counter.Transform.LocalScale.X} large 0.1 s into the swell");
    }

    [Fact]
    public void After_a_restart_every_collectible_is_back_under_its_parent_where_and_as_large_as_it_was_made()
    {
        using var scene = new TestCourseScene();
        var pickups = All(scene);
        Assert.Equal(TestCourseScene.Course.CollectableCount, pickups.Count);
        // Recorded before anything scrolls or is taken; these values are what the reset is held
        // to.
        var made = pickups.Select(p => (p.Transform.Parent, p.Transform.Position, p.Transform.LocalScale)).ToList();
        LevelControl.gameRunning = true;
        scene.Run(30);
        var square = scene.NewHolder();
        // Only collectibles of groups in play are taken. The others stay untouched, so the reset
        // is also checked on pickups that never flew.
        foreach (var p in pickups.Where(p => p.GameObject.ActiveInHierarchy)) square.StartRoutine(p.collectAnimation());
        scene.Run(40);
        LevelControl.gameRunning = false;

        // World positions are compared below, and a pickup's depends on its parent's, so the
        // scrolled groups have to be back at their starts as well.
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
        // Rules out an unset target, with which the comparison at the end would prove nothing.
        Assert.NotEqual(Vector3.Zero, first);

        // The next level, still in the same process: its camera stands elsewhere, and the target stays.
        CollectablePickup.totalCollected = 0;
        using var rt = new Runtime();
        rt.Batch(() => LevelScene.Build(rt, TestCourseScene.Course, LevelTheme.Japan).Camera.Transform.Position = new Vector3(50, 0, -10));
        // Gives the new level a frame in which it could overwrite the target. With the camera
        // moved to x = 50, a fresh calculation would give another point.
        rt.Frame(TestCourseScene.Frame);
        Assert.Equal(first, CollectablePickup.TargetWorldPosition);
    }

    [Fact]
    public void A_collectible_touched_again_on_its_way_to_the_counter_counts_once_and_counts_again_after_a_reset()
    {
        using var scene = new TestCourseScene();
        var pickup = All(scene)[0];
        var square = scene.NewHolder();
        square.StartRoutine(pickup.collectAnimation());
        // Four frames are about 0.07 s, well inside the 0.3 s flight, so the second touch meets
        // the pickup in the air.
        scene.Run(4);
        // The square runs into the flying collectible again, as a jump under its flight path does.
        square.StartRoutine(pickup.collectAnimation());
        scene.Run(30);
        Assert.Equal(1, CollectablePickup.totalCollected);
        Assert.False(pickup.GameObject.ActiveSelf);

        pickup.resetCollectable();
        // Zeroed so that the 1 expected below can come only from the take after the reset.
        CollectablePickup.totalCollected = 0;
        square.StartRoutine(pickup.collectAnimation());
        Assert.Equal(1, CollectablePickup.totalCollected);
    }

    [Fact]
    public void The_run_through_Egypt_counts_each_collectible_it_takes_once()
    {
        // The committed solution jumps into one collectible's flight a few frames after taking it.
        var levels = Tools.SolutionRecorder.RepositoryLevels();
        var course = LevelFormat.Load(Path.Combine(levels, "EgyptLevel.txt")).Course!;
        var script = InputScript.Load(Path.Combine(levels, "EgyptLevel.solution.input"), out var errors);
        Assert.Empty(errors);
        using var scene = new PlayableScene(tutorialDone: false, course: course);
        var all = scene.Objects.Level.obstacles.SelectMany(g => g.GameObject.GetComponentsInChildren<CollectablePickup>(includeInactive: true)).ToList();
        // Ends at the completion pop-up; the frame limit makes a run that never finishes fail at
        // the assertion below instead of looping on.
        for (long frame = 0; frame < 6000 && !scene.Objects.Hud.Popup.ActiveSelf; frame++)
        {
            script.Apply(frame, scene.Runtime.Input);
            scene.Runtime.Frame(PlayableScene.Frame);
        }
        Assert.True(scene.Objects.Hud.Popup.ActiveSelf, "the run completes the level");
        // Being taken detaches a collectible from its group, so a null parent marks it. This
        // counts objects while `totalCollected` counts takes, so one collectible counted twice
        // would make the two differ.
        int taken = all.Count(c => c.Transform.Parent == null);
        Assert.InRange(taken, 1, all.Count);
        Assert.Equal(taken, CollectablePickup.totalCollected);
    }
}
