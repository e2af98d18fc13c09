using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>
/// The drifting background: pools built by hand in a bare scene with a recycler at x −5 that sends objects back
/// to x 10, then the shipped level and main-menu scenes run headless with their own pools.
/// </summary>
[Collection("Game process state")]
public class BackgroundTests
{
    private const float F = 1f / 60;
    private const float RecyclerX = -5, ResetX = 10;
    private const int Seed = 4711;

    /// <summary>A scene holding one environment manager and the recycler; pools are added by the test.</summary>
    private sealed class Scene : IDisposable
    {
        private readonly List<(string Name, int Count, bool Continuous, float Speed, bool Active, bool OnPause, int MinDelay, int MaxDelay, int MinStart, int MaxStart)> _pools = new();

        public Scene(int sceneIndex = (int)Scenes.EgyptLevel) => SceneIndex = sceneIndex;

        public int SceneIndex { get; }
        public Runtime Rt { get; private set; } = null!;
        public EnvironmentManager Env { get; private set; } = null!;
        public BackgroundPool this[int i] => Env.backgroundPools[i];

        public Scene Pool(string name, int count, bool continuous = false, float speed = 0, bool active = false, bool onPause = false,
            int minDelay = 5, int maxDelay = 5, int minStart = 0, int maxStart = 0)
        {
            _pools.Add((name, count, continuous, speed, active, onPause, minDelay, maxDelay, minStart, maxStart));
            return this;
        }

        public Scene Start(bool running = true)
        {
            GameState.Reset();
            Rt = new Runtime(new RuntimeOptions { RandomSeed = Seed });
            Rt.Scenes.Register(SceneIndex, Build);
            Rt.Scenes.LoadNow(SceneIndex);
            LevelControl.gameRunning = running;
            return this;
        }

        private void Build(Runtime rt)
        {
            rt.Create("Main Camera").AddComponent<Camera>();
            var recycler = rt.Create("Recycler");
            recycler.Transform.Position = new Vector3(RecyclerX, 0, 0);
            var box = recycler.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(0.2f, 40);
            recycler.AddComponent<BackgroundGarbageCollector>().resetToPositionX = ResetX;

            Env = rt.Create("Environment").AddComponent<EnvironmentManager>();
            var pools = new List<BackgroundPool>();
            foreach (var p in _pools)
            {
                var root = rt.Create(p.Name);
                for (int i = 0; i < p.Count; i++)
                {
                    var go = rt.Create($"{p.Name} {i}", root.Transform);
                    go.Tag = p.Continuous ? BackgroundGarbageCollector.ContinuousTag : BackgroundGarbageCollector.SpawnedTag;
                    go.Transform.Position = new Vector3(3 + 2 * i, 1 + i, 0.5f);
                    go.AddComponent<BoxCollider2D>().Size = new Vector2(0.2f, 0.2f);
                    go.SetActive(p.Active);
                }
                pools.Add(new BackgroundPool
                {
                    pool = root, objectSpeed = p.Speed, direction = new Vector3(-1, 0, 0),
                    minDelay = p.MinDelay, maxDelay = p.MaxDelay, minStartDelay = p.MinStart, maxStartDelay = p.MaxStart,
                    continuousBackground = p.Continuous, movingOnGamePause = p.OnPause,
                });
            }
            Env.backgroundPools = pools.ToArray();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Rt.Frame(F);
        }

        public int ActiveCount(int pool) => this[pool].objectList.Count(o => o.ActiveSelf);

        public int AllActiveLines(string pool) => Rt.Log.Lines.Count(l => l.Contains(BackgroundPool.AllActiveMessage + pool));

        public void Dispose()
        {
            Rt?.Dispose();
            GameState.Reset();
        }
    }

    [Fact]
    public void The_lists_hold_each_pools_children_in_child_order()
    {
        using var s = new Scene().Pool("Birds", 3).Pool("Clouds", 2, continuous: true, active: true).Start();
        s.Frames(1);
        Assert.Equal(new[] { "Birds 0", "Birds 1", "Birds 2" }, s[0].objectList.Select(o => o.Name));
        Assert.Equal(new[] { "Clouds 0", "Clouds 1" }, s[1].objectList.Select(o => o.Name));
    }

    [Fact]
    public void A_continuous_pool_never_activates_anything_and_its_objects_wrap_around_staying_active()
    {
        // Two objects in view and one left asleep; none of them may ever be woken or put to sleep.
        using var s = new Scene().Pool("Hills", 2, continuous: true, speed: 6, active: true).Start();
        var sleeper = s.Rt.Create("Asleep", s[0].pool!.Transform);
        sleeper.Tag = BackgroundGarbageCollector.ContinuousTag;
        sleeper.SetActive(false);
        var first = s.Rt.FindByName("Hills 0")!;
        float highest = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            s.Frames(1);
            Assert.True(first.ActiveSelf);
            Assert.True(s.Rt.FindByName("Hills 1")!.ActiveSelf);
            highest = MathF.Max(highest, first.Transform.Position.X);
        }
        Assert.False(sleeper.ActiveSelf);
        // It met the recycler at −5 and came back in at 10 (seen after that frame's move), keeping its height and depth.
        Assert.InRange(highest, ResetX - 6 * F - 0.001f, ResetX);
        Assert.Equal(new Vector2(1, 0.5f), new Vector2(first.Transform.Position.Y, first.Transform.Position.Z));
    }

    [Fact]
    public void A_spawned_object_that_reaches_the_recycler_sleeps_at_the_reset_x_and_starts_from_there_when_chosen()
    {
        // The one object starts awake and drifts into the recycler long before its spawner's first draw at 3 s.
        using var s = new Scene().Pool("Ibises", 1, speed: 6, active: true, minStart: 3, maxStart: 3).Start();
        s.Frames(2 * 60);
        var ibis = s[0].objectList[0];
        Assert.False(ibis.ActiveSelf);
        Assert.Equal(new Vector3(ResetX, 1, 0.5f), ibis.Transform.Position);

        s.Frames(61);
        Assert.True(ibis.ActiveSelf);
        Assert.InRange(ibis.Transform.Position.X, ResetX - 6 * 3 * F, ResetX);
    }

    [Fact]
    public void A_pool_with_all_its_objects_awake_logs_one_line_naming_it_after_one_more_draw_than_it_has_objects_then_waits_its_delay()
    {
        using var s = new Scene().Pool("Busy", 3, active: true, minDelay: 5, maxDelay: 5).Start();
        // A start delay of no seconds still lets the first frame end before the first draw.
        s.Frames(2);
        Assert.Equal(1, s.AllActiveLines("Busy"));

        // Empty delay ranges draw nothing, so the draws so far were the four index draws: the next number the
        // runtime gives is the fifth of a source with the same seed.
        var reference = new RandomSource(Seed);
        for (int i = 0; i < 4; i++) reference.Range(0, 3);
        Assert.Equal(reference.Range(0, 1_000_000), s.Rt.Random.Range(0, 1_000_000));

        Assert.Equal(3, s.ActiveCount(0));
        Assert.Equal(new[] { new Vector3(3, 1, 0.5f), new Vector3(5, 2, 0.5f), new Vector3(7, 3, 0.5f) }, s[0].objectList.Select(o => o.Transform.Position));
        s.Frames(5 * 60 - 2);
        Assert.Equal(1, s.AllActiveLines("Busy"));
        s.Frames(2);
        Assert.Equal(2, s.AllActiveLines("Busy"));
    }

    [Fact]
    public void An_empty_spawned_pool_wakes_nothing_and_fails_nothing_while_the_others_go_on()
    {
        using var s = new Scene().Pool("Nobody", 0, minDelay: 1, maxDelay: 1).Pool("Gulls", 3, minDelay: 1, maxDelay: 1).Start();
        s.Frames(3 * 60);
        Assert.DoesNotContain(s.Rt.Log.Lines, l => l.Contains("failed"));
        Assert.Equal(3, s.ActiveCount(1));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    public void Equal_bounds_give_exact_delays(int start, int delay)
    {
        using var s = new Scene().Pool("Lanterns", 6, minDelay: delay, maxDelay: delay, minStart: start, maxStart: start).Start();
        var woken = new List<int>();
        int awake = 0;
        for (int frame = 0; woken.Count < 4; frame++)
        {
            s.Frames(1);
            int now = s.ActiveCount(0);
            if (now > awake) woken.Add(frame);
            awake = now;
            Assert.True(frame < 60 * (start + 5 * delay + 1), "the spawner stalled");
        }
        // The first spawn comes after the start delay (frame 0 is the first frame, where the manager starts; a wait
        // of no seconds still ends that frame), the rest exactly one delay apart.
        Assert.Equal(Math.Max(1, start * 60), woken[0]);
        for (int i = 1; i < woken.Count; i++) Assert.Equal(delay * 60, woken[i] - woken[i - 1]);
    }

    [Theory]
    [InlineData(true, 3f, 3f)]
    [InlineData(false, 3f, 0f)]
    public void While_the_run_is_held_only_pools_that_move_on_pause_move(bool running, float movedOnPause, float movedOtherwise)
    {
        using var s = new Scene()
            .Pool("Clouds", 1, continuous: true, speed: 3, active: true, onPause: true)
            .Pool("Dunes", 1, continuous: true, speed: 3, active: true)
            .Start(running);
        LevelControl.gamePaused = !running;
        s.Frames(1);
        float clouds = s[0].objectList[0].Transform.Position.X, dunes = s[1].objectList[0].Transform.Position.X;
        s.Frames(60);
        Assert.Equal(movedOnPause, clouds - s[0].objectList[0].Transform.Position.X, 3);
        Assert.Equal(movedOtherwise, dunes - s[1].objectList[0].Transform.Position.X, 3);
    }

    [Theory]
    [InlineData((int)Scenes.EgyptLevel, 1)]
    [InlineData((int)Scenes.MainMenu, 5)]
    public void In_a_level_a_spawner_holds_after_its_delay_until_the_run_goes_on_but_never_in_the_main_menu(int scene, int awakeAfter4s)
    {
        using var s = new Scene(scene).Pool("Cranes", 8, minDelay: 1, maxDelay: 1).Start(running: false);
        s.Frames(4 * 60 + 2);
        Assert.Equal(awakeAfter4s, s.ActiveCount(0));
        if (scene == (int)Scenes.MainMenu) return;
        // Once the run goes on, the held spawner wakes the next object at once and keeps its rhythm.
        LevelControl.gameRunning = true;
        s.Frames(1);
        Assert.Equal(2, s.ActiveCount(0));
        s.Frames(60);
        Assert.Equal(3, s.ActiveCount(0));
    }

    [Theory]
    [InlineData(1920, 1080, 5, 10, 1.7778f)]
    [InlineData(1024, 768, 5, 10, 1.3333f)]
    [InlineData(1920, 1080, 6, 21.3333f, 1f)]
    public void The_screen_size_adapter_makes_a_sprite_exactly_as_wide_as_the_view(int width, int height, float size, float spriteWidth, float x)
    {
        var scale = ScreenSizeAdapter.Scale(size, width, height, spriteWidth);
        Assert.Equal(x, scale.X, 3);
        Assert.Equal(1, scale.Y);
        Assert.Equal(0, scale.Z);
    }

    [Fact]
    public void The_screen_size_adapter_fits_its_image_when_the_scene_is_made()
    {
        using var rt = new Runtime();
        SpriteRenderer image = null!;
        rt.Batch(() =>
        {
            rt.Create("Main Camera").AddComponent<Camera>().OrthographicSize = 5;
            image = rt.Create("Sky").AddComponent<SpriteRenderer>();
            image.Sprite = Painter.PaintSprite("ten wide", 10, 4, 10, _ => { });
            image.GameObject.AddComponent<ScreenSizeAdapter>().bgImage = image.GameObject;
        });
        Assert.Equal(1.7778f, image.Transform.LocalScale.X, 3);
        Assert.Equal(new Vector2(1, 0), new Vector2(image.Transform.LocalScale.Y, image.Transform.LocalScale.Z));
    }

    // ---------------------------------------------------------------- the shipped scenes, headless

    /// <summary>Runs <paramref name="seconds"/> of a built scene and watches its background: how many times a
    /// spawned object woke and how many times one was put back to sleep.</summary>
    private static (int Woken, int Recycled) Watch(Runtime rt, float seconds)
    {
        var spawned = rt.Objects.Where(o => o.Tag == BackgroundGarbageCollector.SpawnedTag).ToArray();
        var awake = spawned.Select(o => o.ActiveSelf).ToArray();
        int woken = 0, recycled = 0;
        for (int f = 0; f < seconds * 60; f++)
        {
            rt.Frame(F);
            for (int i = 0; i < spawned.Length; i++)
            {
                if (spawned[i].ActiveSelf && !awake[i]) woken++;
                if (!spawned[i].ActiveSelf && awake[i]) recycled++;
                awake[i] = spawned[i].ActiveSelf;
            }
        }
        return (woken, recycled);
    }

    // The one thing a level makes while it runs is a landing's dust, which goes again 3 s later.
    private static HashSet<GameObject> Lasting(Runtime rt) => rt.Objects.Where(o => o.Name != "Jump Particle").ToHashSet();

    [Theory]
    [InlineData("EgyptLevel")]
    [InlineData("JapanLevel")]
    [InlineData("FranceLevel")]
    [InlineData("ItalyLevel")]
    [InlineData("BritainLevel")]
    public void A_level_runs_its_pools_for_a_minute_without_making_or_destroying_anything(string level)
    {
        GameState.Reset();
        using var rt = new Runtime();
        rt.Preferences.SetInt(TutorialManager.TutorialPreference, 1);
        rt.Scenes.Register(LevelNames.SceneIndex(level)!.Value, LevelScene.Builder(TestCourseScene.Course, LevelTheme.For(level)));
        rt.Scenes.LoadNow(LevelNames.SceneIndex(level)!.Value);
        var built = Lasting(rt);
        var manager = rt.Objects.Single(o => o.GetComponent<EnvironmentManager>() != null).GetComponent<EnvironmentManager>()!;
        Assert.True(manager.backgroundPools.Length >= 5, $"{level} has {manager.backgroundPools.Length} pools");

        // No input: the square runs into the course, dies and starts again, so the run flag comes and goes.
        var (woken, recycled) = Watch(rt, 60);

        Assert.True(woken >= 10 && recycled >= 5, $"{level}: {woken} woken, {recycled} recycled");
        Assert.True(built.SetEquals(Lasting(rt)), $"{level} made or destroyed objects while it ran");
        // Each pool holds enough objects that its spawner always finds one asleep.
        Assert.Empty(rt.Log.Lines.Where(l => l.Contains(BackgroundPool.AllActiveMessage)).Distinct());
        GameState.Reset();
    }

    [Theory]
    [InlineData("EgyptLevel")]
    [InlineData("BritainLevel")]
    public void Long_frames_carry_nothing_past_the_recycler_for_good_and_the_rows_keep_their_spacing(string level)
    {
        GameState.Reset();
        using var rt = new Runtime();
        rt.Preferences.SetInt(TutorialManager.TutorialPreference, 1);
        rt.Scenes.Register(LevelNames.SceneIndex(level)!.Value, LevelScene.Builder(TestCourseScene.Course, LevelTheme.For(level)));
        rt.Scenes.LoadNow(LevelNames.SceneIndex(level)!.Value);
        var manager = rt.Objects.Single(o => o.GetComponent<EnvironmentManager>() != null).GetComponent<EnvironmentManager>()!;

        // A hitch of 0.4 s (the frame is cut to 1/3 s) every second, 90 times, as a process stopped now and then.
        for (int i = 0; i < 90; i++)
        {
            rt.Frame(0.4f);
            for (int f = 0; f < 60; f++) rt.Frame(F);
        }

        var recycler = manager.recycler!;
        foreach (var pool in manager.backgroundPools)
        {
            var awake = new List<float>();
            for (int j = 0; j < pool.objectList.Count; j++)
            {
                var go = pool.objectList[j];
                if (!go.ActiveSelf || pool.edges[j] is not { } edge) continue;
                Assert.True(edge.Bounds.Min.X > recycler.LineX,
                    $"{level}: {go.Name} is past the recycler for good, at x {go.Transform.Position.X:0.00}");
                awake.Add(go.Transform.Position.X);
            }
            if (!pool.continuousBackground) continue;
            // A continuous row keeps all its tiles, each exactly one spacing from the next: no seam opens.
            Assert.Equal(BackgroundScene.TilesPerRow, awake.Count);
            awake.Sort();
            for (int k = 1; k < awake.Count; k++)
                Assert.True(MathF.Abs(awake[k] - awake[k - 1] - BackgroundScene.TileSpacing) < 0.01f,
                    $"{level}: {pool.pool!.Name} tiles {awake[k] - awake[k - 1]:0.000} apart, not {BackgroundScene.TileSpacing}");
        }
        Assert.Empty(rt.Log.Lines.Where(l => l.Contains(BackgroundPool.AllActiveMessage)).Distinct());
        GameState.Reset();
    }

    [Fact]
    public void The_main_menu_runs_its_pools_without_the_run_flag_and_without_making_or_destroying_anything()
    {
        GameState.Reset();
        IntroManager.playIntro = false;
        using var rt = new Runtime();
        GameContent.Register(rt, GameContent.ShippedCourses(out _));
        rt.Batch(() => GameContent.CreatePersistent(rt));
        rt.Scenes.Register((int)Scenes.MainMenu, r => MainMenuScene.Make(r));
        rt.Scenes.LoadNow((int)Scenes.MainMenu);
        var built = Lasting(rt);
        var tiles = rt.Objects.Where(o => o.Tag == BackgroundGarbageCollector.ContinuousTag).ToArray();
        var start = tiles.Select(t => t.Transform.Position.X).ToArray();

        var (woken, recycled) = Watch(rt, 60);

        Assert.False(LevelControl.gameRunning);
        Assert.True(woken >= 10 && recycled >= 5, $"{woken} woken, {recycled} recycled");
        Assert.Contains(tiles, t => t.Transform.Position.X != start[Array.IndexOf(tiles, t)]);
        Assert.True(built.SetEquals(Lasting(rt)), "the menu made or destroyed objects while it ran");
        GameState.Reset();
    }
}
