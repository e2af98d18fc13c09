using System.Collections.Concurrent;
using System.Reflection;

namespace Flipside.Platform;

/// <summary>
/// A behaviour attached to a scene object.
///
/// <para>Life cycle. Each callback is opt-in: override it and the runtime calls it; the runtime
/// learns which ones a type overrides when the type is first registered, so a component without
/// per-frame work costs nothing per frame.</para>
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the hierarchy. Objects made by a scene
/// builder (or copied) are awoken after the whole batch exists, in creation order, so their fields are set.</item>
/// <item><see cref="OnEnable"/> each time the component becomes enabled on an active object.</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which it is enabled, after every object
/// of its scene was created and before any of its physics or frame steps.</item>
/// </list>
/// Then, per frame, in this order: the screen overlays' frame step (an ad on screen reads the input first and may
/// take it from the game, see <see cref="InputState.Capture"/>), physics steps (<see cref="FixedUpdate"/>, the
/// world step, trigger and collision begin notices), focus navigation (keys move the focus in the open
/// <see cref="FocusScope"/> and press the focused button, whose click then runs in its update), actions handed over
/// by other threads (<see cref="MainThread"/>), <see cref="Update"/>, routines resumed after seconds or a frame,
/// <see cref="LateUpdate"/> (animations, particles), the focus settling on scopes opened or closed in the frame,
/// drawing, the GUI pass (<see cref="OnGUI"/>, then the screen overlays: an ad's banner and cards), end-of-frame
/// routines, destroys (<see cref="OnDisable"/>, <see cref="OnDestroy"/>), the pending scene load.
/// <see cref="OnApplicationQuit"/> runs once when the application quits: window closed, quit asked, SIGINT or SIGTERM.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>A disabled component gets no per-frame callbacks; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool was = IsActiveAndEnabled;
            _enabled = value;
            Runtime.OnComponentEnabledChanged(this, was);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _gameObject != null && _gameObject.ActiveInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }

    // Runtime bookkeeping.
    internal bool Awoken;
    internal int FirstRoutine; // slot + 1 of the first of its live routines (see RoutineScheduler), 0: none
    internal bool Started;
    internal bool StartQueued;
    internal bool Live; // OnEnable called and not yet OnDisable
    internal ComponentCallbacks Callbacks;
    internal ComponentCallbacks Listed; // which per-frame lists hold it

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Callbacks = CallbackReflection.Of(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnCollisionEnter(Collision2D collision) { }

    /// <summary>Starts a timed routine owned by this component. Its first step runs at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    public void StopRoutine(RoutineHandle handle) => Runtime.Routines.Stop(handle);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, as a routine of this component.</summary>
    public RoutineHandle Invoke(Action action, float seconds) => StartRoutine(Delayed(action, seconds));

    private static IEnumerator<Wait> Delayed(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>Called on the copy after <see cref="Runtime.Copy"/> cloned the fields, with references into the
    /// copied hierarchy already moved to the copy. Override to deep-copy private state that must not be shared.</summary>
    protected internal virtual void OnCopied(Component original) { }

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.Awoken = c.Started = c.StartQueued = c.Live = false;
        c.Listed = ComponentCallbacks.None;
        c.IsDestroyed = false;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "nothing"}";
}

[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
    OnApplicationQuit = 16,
    OnTriggerEnter = 32,
    OnCollisionEnter = 64,
    Start = 128,
}

internal static class CallbackReflection
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public static ComponentCallbacks Of(Type type) => Cache.GetOrAdd(type, Inspect);

    private static ComponentCallbacks Inspect(Type type)
    {
        var flags = ComponentCallbacks.None;
        Check(nameof(Component.FixedUpdate), ComponentCallbacks.FixedUpdate);
        Check(nameof(Component.Update), ComponentCallbacks.Update);
        Check(nameof(Component.LateUpdate), ComponentCallbacks.LateUpdate);
        Check(nameof(Component.OnGUI), ComponentCallbacks.OnGUI);
        Check(nameof(Component.OnApplicationQuit), ComponentCallbacks.OnApplicationQuit);
        Check(nameof(Component.OnTriggerEnter), ComponentCallbacks.OnTriggerEnter);
        Check(nameof(Component.OnCollisionEnter), ComponentCallbacks.OnCollisionEnter);
        Check(nameof(Component.Start), ComponentCallbacks.Start);
        return flags;

        void Check(string name, ComponentCallbacks flag)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
                name == nameof(Component.OnTriggerEnter) ? new[] { typeof(Collider2D) }
                : name == nameof(Component.OnCollisionEnter) ? new[] { typeof(Collision2D) } : Type.EmptyTypes, null);
            if (m != null && m.DeclaringType != typeof(Component)) flags |= flag;
        }
    }
}
