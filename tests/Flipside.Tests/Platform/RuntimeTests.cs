/*
 * Checks callback order, the object tree, copying, scene loads, timed destruction and the
 * main-thread queue of a Runtime that the tests advance by calling Frame. Components that record
 * callbacks are added inside Batch or a registered scene builder, which holds back Awake until the
 * lambda has returned; this lets a test set their fields before the first callback. Several
 * Journal instances can write into one list, so a single comparison fixes the order across
 * objects. Timing differs between calls: SetActive acts at once, while Destroy and Scenes.Load
 * wait for the end of the frame.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>Records every callback it gets into a shared journal.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// Has to be replaced, along with Label, before Awake runs; otherwise the first entries land in
    /// this component's own list and the shared log misses them.
    /// </summary>
    public List<string> Log = new();
    public string Label = "";

    private void Note(string what) => Log.Add($"{Label}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnGUI() => Note("OnGUI");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}

/// <summary>
/// Holds references in several shapes (object, transform, component, array, list) next to a plain
/// number, so that a copy can be checked for where each one leads. It overrides no callback, which
/// also makes it a neutral owner for routines.
/// </summary>
internal sealed class Plain : Component
{
    public GameObject? Other;
    public Transform? OtherTransform;
    public Plain? Buddy;
    public GameObject[] Several = Array.Empty<GameObject>();
    public List<Plain> Friends = new();
    public int Number;
}

public class LifeCycleTests
{
    [Fact]
    public void Callbacks_come_in_the_documented_order_within_a_frame()
    {
        var rt = new Runtime();
        var log = new List<string>();
        Journal j = null!;
        rt.Batch(() =>
        {
            j = rt.Create("a").AddComponent<Journal>();
            j.Log = log;
            j.Label = "a";
        });
        // Fields set after AddComponent are visible in Awake because a batch awakes afterwards.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        log.Clear();

        // 0.02 s is exactly one physics step, so FixedUpdate appears once.
        rt.Frame(0.02f, _ => log.Add("draw"));
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnGUI", "draw" }, log);

        log.Clear();
        rt.Destroy(j.GameObject);
        Assert.False(j.GameObject.IsDestroyed); // takes effect at the end of the frame
        rt.Frame(0.02f);
        // The object still plays its whole last frame before it is disabled and destroyed. Start
        // does not come again, and "draw" is missing because this frame is given no draw callback.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnGUI", "a.OnDisable", "a.OnDestroy" }, log);
        Assert.True(j.GameObject.IsDestroyed);
        Assert.DoesNotContain(j.GameObject, rt.Objects);
    }

    [Fact]
    public void Start_runs_after_every_object_of_the_scene_exists()
    {
        var rt = new Runtime();
        var log = new List<string>();
        // Log and Label are set after AddComponent, yet a.Awake and b.Awake reach the shared log
        // with their labels. So LoadNow, like a batch, awakes the objects only after the builder
        // has finished.
        rt.Scenes.Register(0, r =>
        {
            var a = r.Create("a").AddComponent<Journal>(); a.Log = log; a.Label = "a";
            var b = r.Create("b").AddComponent<Journal>(); b.Log = log; b.Label = "b";
        });
        rt.Scenes.LoadNow(0);
        // A millisecond is too short for a 0.02 s physics step, which keeps FixedUpdate out of the
        // list.
        rt.Frame(0.001f);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnGUI", "b.OnGUI" }, log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        var rt = new Runtime();
        var log = new List<string>();
        GameObject parent = null!;
        rt.Batch(() =>
        {
            parent = rt.Create("p");
            var child = rt.Create("c", parent.Transform).AddComponent<Journal>();
            child.Log = log; child.Label = "c";
        });
        rt.Frame(0.001f);
        log.Clear();
        parent.SetActive(false);
        rt.Frame(0.001f);
        parent.SetActive(true);
        rt.Frame(0.001f);
        // The child is switched only through its parent. The frame played while it was inactive
        // leaves no entry, and Start is not repeated either.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate", "c.OnGUI" }, log);
    }

    [Fact]
    public void An_object_made_inactive_is_awoken_only_when_first_activated()
    {
        var rt = new Runtime();
        var log = new List<string>();
        GameObject go = null!;
        rt.Batch(() =>
        {
            go = rt.Create("x");
            // Switched off before the component is added and before the batch ends, so the batch
            // finds nothing to awake here.
            go.SetActive(false);
            var j = go.AddComponent<Journal>(); j.Log = log; j.Label = "x";
        });
        rt.Frame(0.001f);
        Assert.Empty(log);
        go.SetActive(true);
        // Outside a batch, SetActive awakes the component before it returns; Start still waits for
        // the next frame.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, log);
        rt.Frame(0.001f);
        Assert.Equal("x.Start", log[2]);
    }

    [Fact]
    public void Quit_runs_once_on_every_awoken_component()
    {
        var rt = new Runtime();
        var log = new List<string>();
        rt.Batch(() => { var j = rt.Create("q").AddComponent<Journal>(); j.Log = log; j.Label = "q"; });
        rt.RunQuit();
        rt.RunQuit();
        // Counts only entries equal to this text, so Awake and OnEnable in the same log do not
        // matter. No frame has run, so a component that is awake but not yet started is told to
        // quit as well.
        Assert.Single(log, "q.OnApplicationQuit");
    }
}

public class SceneObjectTests
{
    [Fact]
    public void Tag_lookups_find_active_objects_only_in_creation_order()
    {
        var rt = new Runtime();
        GameObject a = null!, b = null!, c = null!, parent = null!;
        rt.Batch(() =>
        {
            a = rt.Create("a"); a.Tag = "Spike";
            parent = rt.Create("p");
            b = rt.Create("b", parent.Transform); b.Tag = "Spike";
            c = rt.Create("c"); c.Tag = "Spike";
        });
        Assert.Equal(new[] { a, b, c }, rt.FindAllWithTag("Spike"));
        a.SetActive(false);
        // b is not switched off itself; it drops out of the lookup because its parent is inactive.
        parent.SetActive(false);
        Assert.Same(c, rt.FindWithTag("Spike"));
        Assert.Equal(new[] { c }, rt.FindAllWithTag("Spike"));
        Assert.Null(rt.FindWithTag("Triangle"));
    }

    [Fact]
    public void Set_parent_keeps_the_world_position_and_transforms_compose()
    {
        var rt = new Runtime();
        var parent = rt.Create("p");
        parent.Transform.Position = new System.Numerics.Vector3(10, 2, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        parent.Transform.EulerZ = 90;
        var child = rt.Create("c");
        child.Transform.Position = new System.Numerics.Vector3(10, 4, 0);
        child.Transform.SetParent(parent.Transform);
        AssertNear(new(10, 4, 0), child.Transform.Position);
        AssertNear(new(1, 0, 0), child.Transform.LocalPosition); // up in the world is local +x after a quarter turn, halved
        parent.Transform.Position = new System.Numerics.Vector3(0, 0, 0);
        // The local offset (1, 0), doubled by the scale and turned by 90 degrees, is (0, 2) from
        // the parent's new place at the origin.
        AssertNear(new(0, 2, 0), child.Transform.Position);
        Assert.Equal(0, child.Transform.EulerZ, 3); // it kept its world orientation
        // A world angle of 0 under a parent at 90 is -90, which reads back as 270.
        Assert.Equal(270, child.Transform.LocalEulerZ, 3);
    }

    /// <summary>
    /// 450 - 360 = 90 and -90 + 360 = 270. The case -0.0001 shows that wrapping alone is not
    /// enough: it would give about 359.9999, but has to read back as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-90, 270)]
    [InlineData(450, 90)]
    [InlineData(720, 0)]
    [InlineData(-0.0001, 0)]
    [InlineData(-270, 90)]
    [InlineData(-180, 180)]
    [InlineData(270, 270)]
    public void Euler_angles_are_normalised_to_a_whole_turn(float set, float expected)
    {
        var rt = new Runtime();
        var t = rt.Create("t").Transform;
        t.EulerZ = set;
        Assert.Equal(expected, t.EulerZ); // exactly: a whole angle reads back whole
        // The cast cuts off the fraction, so an angle of 89.99999 would become 89 here.
        Assert.Equal(expected, (int)t.EulerZ);
        Assert.InRange(t.EulerZ, 0f, 359.9999f);
    }

    /// <summary>
    /// root refers to its own child as well as to outside, and child refers to outside. In the
    /// copy, references to objects below root must lead to their copies, also inside the array and
    /// the list, while references to outside keep pointing at the same object.
    /// </summary>
    [Fact]
    public void A_copy_has_its_own_children_and_components_with_references_moved_into_the_copy()
    {
        var rt = new Runtime();
        GameObject root = null!, outside = null!;
        rt.Batch(() =>
        {
            outside = rt.Create("outside");
            root = rt.Create("root"); root.Tag = "ObstacleEnd"; root.Layer = 9;
            var child = rt.Create("child", root.Transform);
            child.Transform.LocalPosition = new(1, 0, 0);
            var p = root.AddComponent<Plain>();
            var q = child.AddComponent<Plain>();
            p.Other = child; p.OtherTransform = child.Transform; p.Buddy = q; p.Number = 7;
            p.Several = new[] { child, outside }; p.Friends = new List<Plain> { q };
            q.Other = outside;
        });
        root.Transform.Position = new(5, 0, 0);
        var copy = rt.Copy(root);
        var cp = copy.GetRequiredComponent<Plain>();
        var copiedChild = copy.Transform.GetChild(0).GameObject;
        Assert.NotSame(root, copy);
        Assert.Equal(("root", "ObstacleEnd", 9), (copy.Name, copy.Tag, copy.Layer));
        Assert.Same(copiedChild, cp.Other);
        Assert.Same(copiedChild.Transform, cp.OtherTransform);
        Assert.Same(copiedChild.GetComponent<Plain>(), cp.Buddy);
        Assert.Equal(new[] { copiedChild, outside }, cp.Several);
        Assert.Same(copiedChild.GetComponent<Plain>(), Assert.Single(cp.Friends));
        Assert.Same(outside, copiedChild.GetRequiredComponent<Plain>().Other);
        Assert.Equal(7, cp.Number);
        // The copy stands at the root's position (5, 0, 0), and the child's local (1, 0, 0) is
        // added to it.
        AssertNear(new(6, 0, 0), copiedChild.Transform.Position);
        Assert.Same(root.Transform.GetChild(0).GameObject, root.GetRequiredComponent<Plain>().Other); // original untouched
    }

    [Fact]
    public void A_scene_load_keeps_survivors_and_reports_the_index()
    {
        var rt = new Runtime();
        var loaded = new List<int>();
        rt.Scenes.SceneLoaded += loaded.Add;
        GameObject keeper = null!, first = null!;
        rt.Scenes.Register(0, r =>
        {
            keeper = r.Create("keeper");
            r.KeepAcrossLoads(keeper);
            first = r.Create("first");
            r.Create("first-child", first.Transform);
        });
        rt.Scenes.Register(1, r => r.Create("second"));
        rt.Scenes.LoadNow(0);
        rt.Frame(0.01f);
        rt.Scenes.Load(1);
        Assert.Equal(0, rt.Scenes.ActiveIndex); // at the end of the frame, not before
        rt.Frame(0.01f);
        Assert.Equal(1, rt.Scenes.ActiveIndex);
        // Both ways of loading, LoadNow and the deferred Load, raise SceneLoaded.
        Assert.Equal(new[] { 0, 1 }, loaded);
        Assert.True(first.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // first-child is gone too, since it goes with its parent. keeper was exempted while scene
        // 0 was being built and stays ahead of the newer object.
        Assert.Equal(new[] { "keeper", "second" }, rt.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Timed_destroy_waits_game_time()
    {
        var rt = new Runtime();
        var dust = rt.Create("dust");
        rt.Destroy(dust, 3f);
        // 179 frames are about 2.983 s. Two more reach 3 s whichever way the sum of 1/60 s rounds.
        for (int i = 0; i < 179; i++) rt.Frame(1f / 60);
        Assert.False(dust.IsDestroyed);
        rt.Frame(1f / 60);
        rt.Frame(1f / 60);
        Assert.True(dust.IsDestroyed);
    }

    /// <summary>
    /// Rotation and scaling leave small float errors, so positions are compared by distance and not
    /// for equality.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

public class MainThreadTests
{
    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_main_thread_at_the_next_frame()
    {
        using var rt = new Runtime();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Value, int Thread)>();
        // Four threads queue 50 actions each. seen is a plain list without a lock, which works
        // because the actions run only inside Frame, on this thread, and the joins make sure that
        // the posting is over before then.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) rt.MainThread.Post(() => seen.Add((i, Environment.CurrentManagedThreadId)));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);
        rt.Frame(1f / 60);
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));

        // One posted while the queue drains waits for the frame after.
        rt.MainThread.Post(() => rt.MainThread.Post(() => seen.Add((-1, 0))));
        rt.Frame(1f / 60);
        // The outer action has run, and the inner one is queued but not run. If the queue were
        // drained until empty, an action that posts itself again would hold the frame for good.
        Assert.Equal(200, seen.Count);
        rt.Frame(1f / 60);
        Assert.Equal(201, seen.Count);
    }
}
