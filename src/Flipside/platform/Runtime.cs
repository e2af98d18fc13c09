namespace Flipside.Platform;

/// <summary>
/// Everything a running game has: clocks, scenes and their objects, physics, input, drawing, audio,
/// storage and the log. One instance per game (tests build a fresh one each); nothing in the platform is
/// class-wide. <see cref="Frame"/> runs one frame in the order documented on <see cref="Component"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _guiers = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<(GameObject Target, double At)> _timedDestroys = new();
    private readonly List<GameObject> _awakeBatch = new();
    private int _batchDepth;
    private bool _listsDirty;
    private long _serial;
    private bool _quitDone;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Time = new GameTime();
        Routines = new RoutineScheduler(Time);
        Log = Options.Log ?? new DebugLog(null, Options.EchoLogToConsole);
        Random = new RandomSource(Options.RandomSeed);
        Input = new InputState();
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
        Screen = new LogicalScreen();
        Gui = new Gui();
        Audio = new AudioSystem(this, Options.AudioOutput, Options.OutputGain);
        Preferences = Options.Preferences ?? new Preferences(null, Log);
        System = new SystemServices(Log);
        MainThread = new MainThread(Log);
        Focus = new FocusNavigator(this);
    }

    public RuntimeOptions Options { get; }
    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public DebugLog Log { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public Physics2D Physics { get; }
    public LogicalScreen Screen { get; }
    public Gui Gui { get; }
    public AudioSystem Audio { get; }
    public Preferences Preferences { get; }
    public SystemServices System { get; }

    /// <summary>Where other threads hand work to the game: it runs at the next frame update.</summary>
    public MainThread MainThread { get; }

    /// <summary>The keyboard and gamepad focus of the open <see cref="FocusScope"/>.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>The camera objects are seen through: the first enabled camera on an active object, in the order
    /// they were enabled.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;

    internal List<Camera> Cameras { get; } = new();

    /// <summary>Bumped whenever an object changes parent, so caches of what lies above an object know to look again.</summary>
    internal int HierarchyVersion;

    /// <summary>True once a quit was asked (by code, the window or a signal); the loop then stops after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Why the run ended, once the loop knows (null while it runs).</summary>
    public QuitReason? QuitReason { get; set; }

    /// <summary>Asks the application to quit at the end of the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Asked when the window's close button is pressed: true puts the close off, because something asks the
    /// player first (edits not saved) and quits itself if told to.</summary>
    public Func<bool>? HoldClose { get; set; }

    /// <summary>All live objects, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    // ---------------------------------------------------------------- objects

    /// <summary>Makes a new active root object.</summary>
    public GameObject Create(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name) { Serial = ++_serial, Registered = true };
        _objects.Add(go);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Runs <paramref name="build"/> with creation callbacks held back, then awakes and enables every object it
    /// made, in creation order. Scene builders run this way, so components see their fields filled in.
    /// </summary>
    public void Batch(Action build)
    {
        _batchDepth++;
        try { build(); }
        finally
        {
            _batchDepth--;
            if (_batchDepth == 0)
            {
                _flushingBatch = true;
                try { FlushAwakeBatch(); }
                finally { _flushingBatch = false; }
            }
        }
    }

    internal bool Batching => _batchDepth > 0;

    private bool _flushingBatch;

    /// <summary>True while a batch runs or its objects are being awoken at its end: what registers now belongs
    /// to a scene (or a copy) being made.</summary>
    internal bool Building => _batchDepth > 0 || _flushingBatch;

    /// <summary>Copies <paramref name="original"/> with its children and components. References inside the
    /// copied hierarchy (fields holding objects, transforms or components of it, and arrays or lists of them)
    /// point into the copy; every other field is copied as it stands.</summary>
    public GameObject Copy(GameObject original, Transform? parent = null, bool keepWorldPosition = false)
    {
        GameObject copy = null!;
        Batch(() => copy = ObjectCopier.Copy(this, original, parent, keepWorldPosition));
        return copy;
    }

    /// <summary>Destroys the object (and its children) at the end of this frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time, at the end of that frame.</summary>
    public void Destroy(GameObject go, float seconds)
    {
        if (seconds <= 0) { Destroy(go); return; }
        _timedDestroys.Add((go, Time.GameSeconds + seconds));
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null);
        go.KeptAcrossLoads = true;
    }

    /// <summary>The first active object with this tag, in creation order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Every active object with this tag, in creation order.</summary>
    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (go.Tag == tag && go.ActiveInHierarchy) list.Add(go);
        return list.ToArray();
    }

    public GameObject? FindByName(string name)
    {
        foreach (var go in _objects)
            if (go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>Every enabled component of type <typeparamref name="T"/> on an active object.</summary>
    public IEnumerable<T> ActiveComponents<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (!go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t && comps[j].IsActiveAndEnabled) yield return t;
        }
    }

    // ---------------------------------------------------------------- life cycle

    internal void OnComponentAdded(Component c)
    {
        if (Batching) return; // the batch flush awakes it
        if (c.GameObject.ActiveInHierarchy) AwakeAndEnable(c);
    }

    private void FlushAwakeBatch()
    {
        // Objects made during the batch, in creation order; each one's components in order.
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            var comps = go.Components;
            if (!go.ActiveInHierarchy)
            {
                // A pooled object built asleep wakes mid-run: what its colliders need is made now, with the scene.
                for (int j = 0; j < comps.Count; j++)
                    if (comps[j] is Collider2D collider) Physics.PrepareAsleep(collider);
                continue;
            }
            for (int j = 0; j < comps.Count; j++)
                if (!comps[j].Awoken || !comps[j].Live) AwakeAndEnable(comps[j]);
        }
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, "Awake", static x => x.Awake());
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.Live) GoLive(c);
    }

    private void GoLive(Component c)
    {
        c.Live = true;
        var cb = c.Callbacks;
        // A component that went dark and came back before the lists were compacted is still listed.
        var add = cb & ~c.Listed;
        c.Listed |= cb;
        if ((add & ComponentCallbacks.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((add & ComponentCallbacks.Update) != 0) _updaters.Add(c);
        if ((add & ComponentCallbacks.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((add & ComponentCallbacks.OnGUI) != 0) _guiers.Add(c);
        if (c is IPlatformComponent pc) pc.Register(this);
        Guard(c, "OnEnable", static x => x.OnEnable());
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void GoDark(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        _listsDirty = true;
        if (c is IPlatformComponent pc) pc.Unregister(this);
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Component c, bool wasActiveAndEnabled)
    {
        if (Batching) return;
        bool now = c.IsActiveAndEnabled;
        if (now && !wasActiveAndEnabled) AwakeAndEnable(c);
        else if (!now && wasActiveAndEnabled) GoDark(c);
    }

    internal void OnActiveChanged(GameObject go, bool wasActiveInHierarchy)
    {
        bool now = go.ActiveInHierarchy;
        if (now == wasActiveInHierarchy || Batching && now) return;
        if (now) Activate(go);
        else Deactivate(go);
    }

    private void Activate(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) AwakeAndEnable(comps[i]);
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GameObject.ActiveSelf) Activate(kids[i].GameObject);
    }

    private void Deactivate(GameObject go)
    {
        // Children first go dark with their parent; routines of every object below end.
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) GoDark(comps[i]);
        Routines.StopAllOn(go);
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GameObject.ActiveSelf) Deactivate(kids[i].GameObject);
    }

    /// <summary>Runs one frame of <paramref name="rawDeltaSeconds"/> real seconds. <paramref name="draw"/> is
    /// called between the late update and the GUI pass with the frame's draw list (null in headless runs).</summary>
    public void Frame(float rawDeltaSeconds, Action<DrawList>? draw = null)
    {
        MainThread.Adopt();
        HasDrawn |= draw != null;
        // A replay plays each frame for as long as the frame it copies took, whatever the loop measured.
        if (NextFrameTime is float replayed)
        {
            rawDeltaSeconds = replayed;
            NextFrameTime = null;
        }
        Time.BeginFrame(rawDeltaSeconds);
        BeforeSteps = true;
        OverlaysBeginFrame();
        FrameStarting?.Invoke();
        Audio.BeginFrame();
        RunStarts();
        BeforeSteps = false;

        Input.LatchForSteps();
        int steps = Stepper.StepsFor(Time.FrameDelta);
        for (int s = 0; s < steps; s++)
        {
            Time.InFixedStep = true;
            Input.EnterFixedStep(true);
            try
            {
                Each(_fixedUpdaters, static c => c.FixedUpdate(), "FixedUpdate");
                Physics.Step(GameTime.FixedDeltaTime);
            }
            finally
            {
                Time.InFixedStep = false;
                Input.EnterFixedStep(false);
            }
        }
        if (steps > 0) Input.StepsRan();
        Physics.InterpolationAlpha = (float)(Stepper.Accumulated / GameTime.FixedDeltaTime);

        Focus.Navigate();
        MainThread.Drain();
        Each(_updaters, static c => c.Update(), "Update");
        Routines.ResumeFrame();
        Each(_lateUpdaters, static c => c.LateUpdate(), "LateUpdate");
        Focus.Settle();

        if (draw != null)
        {
            DrawList.Clear();
            Renderer.Collect(this, DrawList);
        }
        Gui.BeginPass();
        Each(_guiers, static c => c.OnGUI(), "OnGUI");
        // The overlays' GUI pass only paints (what they decide is decided as the frame begins): nothing to do until
        // something draws. The components' pass runs all the same, as some of them keep time in it.
        if (HasDrawn) OverlaysOnGUI();
        if (draw != null)
        {
            Gui.EndPass(DrawList);
            draw(DrawList);
        }

        AtEndOfFrame = true;
        Routines.ResumeEndOfFrame();
        AtEndOfFrame = false;
        ApplyDestroys();
        Scenes.ApplyPendingLoad();
        for (int i = 0; i < _frameEndWaits.Count; i++) _frameEndWaits[i]();
        _frameEndWaits.Clear();
        Input.EndFrame();
    }

    private readonly List<Action> _frameEndWaits = new();

    /// <summary>Has this frame wait, at its very end, for work it handed to another thread: off the wall clock that
    /// work must land in the frame it began in, whatever the other thread's pace, so the same input gives the same
    /// run.</summary>
    internal void WaitAtFrameEnd(Action wait)
    {
        if (!_frameEndWaits.Contains(wait)) _frameEndWaits.Add(wait);
    }

    /// <summary>Whether any frame was drawn yet. Until one is (all through a headless run), work that only changes the
    /// look can be left out; what it decides about play never is. Once something draws, looks are kept up every frame,
    /// drawn or not, so a picture drawn now and then shows what it would have shown.</summary>
    internal bool HasDrawn { get; private set; }

    /// <summary>Raised at the start of every frame, after the input was read and the screen overlays (an ad on
    /// screen) had their look at it, before anything else: where keys are mapped onto the pointer
    /// (<see cref="InputState.HoldVirtualPointer"/>).</summary>
    public event Action? FrameStarting;

    public FixedStepper Stepper { get; } = new();

    /// <summary>The raw time of the next frame, used once in place of what the loop passes (null: the loop's).</summary>
    public float? NextFrameTime { get; set; }

    /// <summary>True in the part of a frame before its physics steps: the input mapping and the components' starts.
    /// Something begun then takes part in the whole frame; begun later, it missed the frame's steps.</summary>
    public bool BeforeSteps { get; private set; }

    /// <summary>True while the routines waiting for the end of the frame run, after the late updates and drawing.</summary>
    public bool AtEndOfFrame { get; private set; }
    public DrawList DrawList { get; } = new();
    internal SceneRenderer Renderer { get; } = new();

    private void RunStarts()
    {
        // Components enabled while starts run get theirs in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            if ((c.Callbacks & ComponentCallbacks.Start) != 0) Guard(c, "Start", static x => x.Start());
        }
        // Any that were inactive leave the queue: coming back live queues them again. Kept, they were looked at
        // every frame, and a long course holds a great many that stay off for most of a run.
        _startQueue.RemoveAll(static c => c.Started || c.IsDestroyed || !c.IsActiveAndEnabled);
        foreach (var c in _startQueue) c.StartQueued = true;
    }

    private void Each(List<Component> list, Action<Component> call, string what)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Live || !c.Started) continue;
            try { call(c); }
            catch (Exception e) { Log.Warning($"{what} of {c} failed: {e}"); }
        }
        if (_listsDirty) Compact();
    }

    private void Compact()
    {
        _listsDirty = false;
        Prune(_fixedUpdaters);
        Prune(_updaters);
        Prune(_lateUpdaters);
        Prune(_guiers);

        static void Prune(List<Component> list)
        {
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                var c = list[r];
                if (c.Live) list[w++] = c;
                else c.Listed = ComponentCallbacks.None;
            }
            list.RemoveRange(w, list.Count - w);
        }
    }

    // The call takes the component, so a static lambda serves every one: a method group (c.OnEnable) would make
    // a delegate each time, and groups of objects are enabled and disabled all through a run.
    private void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Warning($"{what} of {c} failed: {e}"); }
    }

    private void ApplyDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            double now = Time.GameSeconds;
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
                if (_timedDestroys[i].At <= now)
                {
                    Destroy(_timedDestroys[i].Target);
                    _timedDestroys.RemoveAt(i);
                }
        }
        if (_destroyQueue.Count == 0) return;
        // Destroys asked while destroying (from OnDestroy) are carried out in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        _objects.RemoveAll(static go => go.IsDestroyed);
        Compact();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.ActiveInHierarchy) Deactivate(go);
        Routines.StopAllOn(go);
        var kids = go.Transform.Children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyNow(kids[i].GameObject);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
            c.IsDestroyed = true;
        }
        go.IsDestroyed = true;
        go.DestroyPending = false;
        go.Transform.SetParentQuietly(null);
        _listsDirty = true;
    }

    /// <summary>Destroys every object not kept across loads, now. Used by scene loads.</summary>
    internal void DestroySceneObjects()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var go = _objects[i];
            if (go.Transform.Parent == null && !IsKept(go)) DestroyNow(go);
        }
        _objects.RemoveAll(static go => go.IsDestroyed);
        _destroyQueue.RemoveAll(static go => go.IsDestroyed);
        _timedDestroys.RemoveAll(static t => t.Target.IsDestroyed);
        _startQueue.RemoveAll(static c => c.IsDestroyed);
        Compact();
    }

    private static bool IsKept(GameObject go) => go.KeptAcrossLoads;

    /// <summary>Calls every component's quit callback once (window closed, quit asked or a signal).</summary>
    public void RunQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        QuitRequested = true;
        foreach (var go in _objects.ToArray())
            foreach (var c in go.Components.ToArray())
                if (c.Awoken && !c.IsDestroyed && (c.Callbacks & ComponentCallbacks.OnApplicationQuit) != 0)
                    Guard(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
    }

    public void Dispose()
    {
        Audio.Dispose();
        Log.Dispose();
    }
}

/// <summary>Why a run ended.</summary>
public enum QuitReason
{
    /// <summary>The frame limit (--frames) was reached.</summary>
    FramesRanOut,
    /// <summary>The game or a script asked to quit.</summary>
    QuitAsked,
    /// <summary>The player closed the window.</summary>
    WindowClosed,
    /// <summary>SIGINT or SIGTERM.</summary>
    Signal,
}

/// <summary>How a runtime is set up. Defaults suit tests: no data folder, no audio device, a fixed random seed.</summary>
public sealed class RuntimeOptions
{
    public DebugLog? Log { get; init; }
    public bool EchoLogToConsole { get; init; }
    public Preferences? Preferences { get; init; }
    public IAudioOutput? AudioOutput { get; init; }
    /// <summary>Gain applied after the master volume (0 mutes the run).</summary>
    public float OutputGain { get; init; } = 1f;
    public int RandomSeed { get; init; } = 20261223;
    public string? DataFolder { get; init; }

    /// <summary>The frames advance by the wall clock: a window run without <c>--fixed-step</c>. Work done in the
    /// background (an ad network's loading) may then finish whenever its thread does. False, as in headless and
    /// fixed-step runs and in tests, the same input must give the same run: such work then finishes at fixed points
    /// of the game's own clock.</summary>
    public bool WallClock { get; init; }
}

/// <summary>Platform components that keep registries of their own (renderers, colliders, audio sources).</summary>
internal interface IPlatformComponent
{
    void Register(Runtime runtime);
    void Unregister(Runtime runtime);
}
