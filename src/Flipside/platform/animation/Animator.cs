namespace Flipside.Platform;

/// <summary>Where one layer of an <see cref="Animator"/> is.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, double time)
    {
        State = state;
        Time = (float)time;
        Length = state?.Clip?.Length ?? 0f;
        NormalizedTime = Length > 0 ? (float)(time / Length) : 1f;
    }

    /// <summary>Null while the animator is not running.</summary>
    public AnimatorState? State { get; }
    public string Name => State?.Name ?? "";
    public int NameHash => State?.NameHash ?? 0;

    /// <summary>Seconds of clip time since the state was entered (a clip that does not loop stops at its length).</summary>
    public float Time { get; }
    public float Length { get; }

    /// <summary>Clip time ÷ clip length: 1 when a clip has played once, above 1 while a looping clip goes round again.
    /// An empty state (or a clip of length 0) reads 1: it is finished as soon as it is entered.</summary>
    public float NormalizedTime { get; }

    public bool IsName(string name) => State != null && State.Name == name;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object. Each frame, in the late update, every layer in order:
/// transitions are checked (triggers set during the frame's update count), the state's clip advances by the frame's
/// delta time × <see cref="Speed"/> × the state's speed (firing the events it crosses), its pose is written, and
/// transitions are checked again (so a clip that ended this frame leaves its state this frame, after showing its
/// last keys; a state entered then writes its first pose at once).
/// <para>Each time the animator becomes enabled on an active object it enters every layer's default state and
/// writes that pose at once; a <see cref="Play"/> asked while it was not running is honoured instead. Going
/// inactive forgets the state and every set trigger.</para>
/// <para>Targets of the tracks are found when the animator is enabled (and when the controller changes): call
/// <see cref="Rebind"/> after adding children it should animate.</para>
/// </summary>
public sealed class Animator : Component
{
    private sealed class StateRun
    {
        public required AnimatorState State;
        public AnimationClip? Clip;
        public TrackBinding[] Bindings = [];
    }

    private sealed class LayerRun
    {
        public required AnimatorLayer Layer;
        public required StateRun[] States;
        public StateRun? Current;
        public double Time;
        // Set on entering a state: the first advance includes events at exactly the start time.
        public bool Fresh;
        // Bumped on every state entry, so an event that changed the state stops the rest of the frame's work.
        public int Entries;
    }

    private readonly record struct PendingPlay(int Layer, string State, float NormalizedTime);

    private const int MaxTransitionsPerFrame = 8;
    private const int MaxLoopsPerFrame = 16;
    // Exit times are compared with this much slack (seconds), so frames summing to a clip's length end it.
    private const double TimeEpsilon = 1e-5;

    private AnimatorController? _controller;
    private int _boundVersion = -1;
    private LayerRun[] _layers = [];
    private int[] _triggers = new int[8];
    private int _triggerCount;
    private List<PendingPlay>? _pending;
    private bool _running;
    private float _speed = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _boundVersion = -1;
            _layers = [];
            _running = false;
            if (Live) Begin();
        }
    }

    /// <summary>Multiplies the playback speed of every layer (0 holds the pose).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The speed is a finite number of at least 0.");
            _speed = value;
        }
    }

    /// <summary>Advances by real time instead of game time, so the animation runs while the game is paused.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>A stable id for a trigger or state name: FNV-1a of its UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++)
            {
                h ^= utf8[i];
                h *= 16777619;
            }
        }
        return unchecked((int)h);
    }

    // ---------------------------------------------------------------- triggers

    /// <summary>Sets a trigger. It stays set until a transition it fires consumes it, <see cref="ResetTrigger(int)"/>
    /// clears it, or the animator goes inactive.</summary>
    public void SetTrigger(int id)
    {
        if (IsTriggerSet(id)) return;
        if (_triggerCount == _triggers.Length) Array.Resize(ref _triggers, _triggers.Length * 2);
        _triggers[_triggerCount++] = id;
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        for (int i = 0; i < _triggerCount; i++)
            if (_triggers[i] == id)
            {
                _triggers[i] = _triggers[--_triggerCount];
                return;
            }
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public bool IsTriggerSet(int id)
    {
        for (int i = 0; i < _triggerCount; i++)
            if (_triggers[i] == id) return true;
        return false;
    }

    public bool IsTriggerSet(string name) => IsTriggerSet(StringToHash(name));

    // ---------------------------------------------------------------- states

    /// <summary>Jumps layer <paramref name="layer"/> to the named state at <paramref name="normalizedTime"/> and
    /// writes its pose now. Events at exactly that time fire with the next advance.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var c = _controller ?? throw new InvalidOperationException($"The animator on \"{Name}\" has no controller.");
        if ((uint)layer >= (uint)c.Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The controller has {c.Layers.Count} layer(s).");
        if (c.Layers[layer].FindState(stateName) == null) throw new ArgumentException($"Layer {layer} has no state \"{stateName}\".", nameof(stateName));
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A normalised time is at least 0.");
        if (!_running)
        {
            (_pending ??= new()).Add(new PendingPlay(layer, stateName, normalizedTime));
            return;
        }
        EnsureBound();
        var run = _layers[layer];
        Enter(run, run.States[c.Layers[layer].FindState(stateName)!.Index], normalizedTime);
        Sample(run);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if ((uint)layer >= (uint)_layers.Length || !_running) return default;
        var run = _layers[layer];
        return new AnimatorStateInfo(run.Current?.State, run.Time);
    }

    public bool IsInState(string stateName, int layer = 0) =>
        _running && (uint)layer < (uint)_layers.Length && _layers[layer].Current?.State.Name == stateName;

    /// <summary>Finds the tracks' targets again, keeping every layer where it is.</summary>
    public void Rebind()
    {
        _boundVersion = -1;
        if (_running) EnsureBound();
    }

    // ---------------------------------------------------------------- life cycle

    protected internal override void OnEnable() => Begin();

    protected internal override void OnDisable()
    {
        _running = false;
        _triggerCount = 0;
        for (int i = 0; i < _layers.Length; i++) _layers[i].Current = null;
    }

    protected internal override void OnCopied(Component original)
    {
        // The copy finds targets in its own hierarchy and keeps its own triggers.
        _layers = [];
        _boundVersion = -1;
        _running = false;
        _triggers = (int[])_triggers.Clone();
        _pending = _pending == null ? null : new List<PendingPlay>(_pending);
    }

    private void Begin()
    {
        if (_controller == null) return;
        _boundVersion = -1;
        EnsureBound();
        _running = true;
        for (int i = 0; i < _layers.Length; i++)
        {
            var run = _layers[i];
            var d = run.Layer.DefaultState;
            if (d != null) Enter(run, run.States[d.Index], 0f);
            else run.Current = null;
        }
        if (_pending != null)
        {
            var pending = _pending;
            _pending = null;
            foreach (var p in pending)
            {
                if (p.Layer >= _layers.Length) continue;
                var s = _layers[p.Layer].Layer.FindState(p.State);
                if (s != null) Enter(_layers[p.Layer], _layers[p.Layer].States[s.Index], p.NormalizedTime);
            }
        }
        for (int i = 0; i < _layers.Length && _running; i++) Sample(_layers[i]);
    }

    protected internal override void LateUpdate()
    {
        if (!_running || _controller == null) return;
        if (_controller.Version != _boundVersion) EnsureBound();
        float dt = (UnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.DeltaTime) * _speed;
        var layers = _layers;
        for (int i = 0; i < layers.Length; i++)
        {
            var run = layers[i];
            if (run.Current == null) continue;
            Transitions(run);
            if (!_running) return;
            Advance(run, dt * run.Current!.State.Speed);
            if (!_running) return;
            // The pose is written before leaving the state, so a clip that ends this frame shows its last keys.
            Sample(run);
            if (!_running) return;
            int entries = run.Entries;
            Transitions(run);
            if (!_running) return;
            if (run.Entries != entries) Sample(run);
            if (!_running) return;
        }
    }

    // ---------------------------------------------------------------- stepping

    private void Enter(LayerRun run, StateRun state, float normalizedTime)
    {
        if (state.Clip != state.State.Clip || state.Clip != null && state.Bindings.Length != state.Clip.Tracks.Count) Bind(state);
        run.Current = state;
        run.Time = normalizedTime * (double)(state.Clip?.Length ?? 0f);
        if (state.Clip is { Looping: false } c) run.Time = Math.Min(run.Time, c.Length);
        run.Fresh = true;
        run.Entries++;
        var b = state.Bindings;
        for (int i = 0; i < b.Length; i++) b[i].LastStep = -1;
    }

    private void Transitions(LayerRun run)
    {
        for (int n = 0; n < MaxTransitionsPerFrame; n++)
        {
            var cur = run.Current;
            if (cur == null) return;
            var fire = First(run, run.Layer.AnyStateTransitions, cur.State) ?? First(run, cur.State.Transitions, cur.State);
            if (fire == null) return;
            if (fire.HasTrigger) ResetTrigger(fire.TriggerId);
            Enter(run, run.States[fire.To.Index], 0f);
        }
    }

    private AnimatorTransition? First(LayerRun run, IReadOnlyList<AnimatorTransition> list, AnimatorState current)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.To == current && !t.CanTransitionToSelf) continue;
            if (t.HasTrigger && !IsTriggerSet(t.TriggerId)) continue;
            if (t.ExitTime is { } exit)
            {
                double length = run.Current!.Clip?.Length ?? 0f;
                if (length > 0 && run.Time + TimeEpsilon < exit * length) continue;
            }
            return t;
        }
        return null;
    }

    private void Advance(LayerRun run, float dt)
    {
        // At time scale 0 nothing moves and no event fires, not even one at the very start.
        if (!(dt > 0)) return;
        var clip = run.Current!.Clip;
        double prev = run.Time, next = prev + dt;
        bool fresh = run.Fresh;
        run.Fresh = false;
        if (clip == null)
        {
            run.Time = next;
            return;
        }
        double len = clip.Length;
        if (!clip.Looping || len <= 0)
        {
            next = Math.Min(next, len);
            run.Time = next;
            Fire(run, clip, prev, next, fresh);
            return;
        }
        run.Time = next;
        double ca = Math.Floor(prev / len), cb = Math.Floor(next / len);
        double from = prev - ca * len, to = next - cb * len;
        if (ca == cb)
        {
            Fire(run, clip, from, to, fresh);
            return;
        }
        // Wrapped: the rest of this round, any whole rounds skipped over, then the start of the new one.
        if (!Fire(run, clip, from, len, fresh)) return;
        double whole = Math.Min(cb - ca - 1, MaxLoopsPerFrame);
        for (int i = 0; i < whole; i++)
            if (!Fire(run, clip, 0, len, true)) return;
        Fire(run, clip, 0, to, true);
    }

    // Fires the clip's events in [from, to] (or (from, to] unless inclusive); false when one of them changed the
    // layer's state or stopped the animator, so the caller stops too.
    private bool Fire(LayerRun run, AnimationClip clip, double from, double to, bool inclusive)
    {
        var events = clip.Events;
        if (events.Count == 0) return true;
        int entries = run.Entries;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            double t = e.Time;
            if (t > to) break;
            if (t < from || t == from && !inclusive) continue;
            try { e.Action(GameObject); }
            catch (Exception ex) { Runtime.Log.Warning($"Event at {e.Time} s of clip \"{clip.Name}\" on \"{Name}\" failed: {ex}"); }
            if (!_running || run.Entries != entries) return false;
        }
        return true;
    }

    private void Sample(LayerRun run)
    {
        var state = run.Current;
        var clip = state?.Clip;
        if (clip == null) return;
        double len = clip.Length;
        float t = (float)(clip.Looping && len > 0 ? run.Time % len : Math.Min(run.Time, len));
        var b = state!.Bindings;
        int entries = run.Entries;
        for (int i = 0; i < b.Length; i++)
        {
            b[i].Apply(t);
            // An active track may have switched this object off.
            if (!_running || run.Entries != entries) return;
        }
    }

    // ---------------------------------------------------------------- binding

    private void EnsureBound()
    {
        var c = _controller;
        if (c == null || _boundVersion == c.Version) return;
        var old = _layers;
        var layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var layer = c.Layers[i];
            var states = new StateRun[layer.States.Count];
            for (int s = 0; s < states.Length; s++)
            {
                states[s] = new StateRun { State = layer.States[s] };
                Bind(states[s]);
            }
            var run = new LayerRun { Layer = layer, States = states };
            // Keep a layer where it was when only the targets or the controller's contents changed.
            if (i < old.Length && old[i].Layer == layer && old[i].Current != null && old[i].Current!.State.Layer == layer)
            {
                run.Current = states[old[i].Current!.State.Index];
                run.Time = old[i].Time;
                run.Fresh = old[i].Fresh;
                run.Entries = old[i].Entries + 1;
            }
            else if (_running && layer.DefaultState != null) Enter(run, states[layer.DefaultState.Index], 0f);
            layers[i] = run;
        }
        _layers = layers;
        _boundVersion = c.Version;
    }

    private void Bind(StateRun state)
    {
        var clip = state.State.Clip;
        state.Clip = clip;
        if (clip == null)
        {
            state.Bindings = [];
            return;
        }
        var tracks = clip.Tracks;
        var bindings = new TrackBinding[tracks.Count];
        for (int i = 0; i < bindings.Length; i++)
        {
            bindings[i] = TrackBinding.Bind(GameObject, tracks[i]);
            if (!bindings[i].Bound)
                Runtime.Log.Warning($"Animator on \"{Name}\": clip \"{clip.Name}\" animates {tracks[i].Property} of \"{tracks[i].Path}\", which it cannot find.");
        }
        state.Bindings = bindings;
    }
}
