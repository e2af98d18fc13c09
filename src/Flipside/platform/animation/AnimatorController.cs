namespace Flipside.Platform;

/// <summary>
/// The state machines an <see cref="Animator"/> runs: one per layer. Layer 0 always exists. Layers run in order
/// each frame, so where two layers animate the same property the higher layer has the last word.
/// Plain data: one controller can drive many animators.
/// </summary>
/// <example><code>
/// var ctl = new AnimatorController();
/// var idle = ctl.AddState("Idle", idleClip);
/// var shrink = ctl.AddState("Shrink", shrinkClip);
/// idle.AddTransition(shrink, trigger: "Shrink");
/// shrink.AddTransition(idle, exitTime: 1f);
/// ctl.BaseLayer.AddAnyStateTransition(ctl.AddState("Dead", deadClip), trigger: "Dead");
/// </code></example>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = new();

    public AnimatorController(string name = "")
    {
        Name = name ?? "";
        _layers.Add(new AnimatorLayer(this, "Base", 0));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    /// <summary>Bumped by every change, so animators know to find their targets again.</summary>
    internal int Version { get; private set; }

    internal void Changed() => Version++;

    public AnimatorLayer AddLayer(string name)
    {
        var layer = new AnimatorLayer(this, name, _layers.Count);
        _layers.Add(layer);
        Changed();
        return layer;
    }

    /// <summary>Adds a state to layer 0.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f) => BaseLayer.AddState(name, clip, speed);
}

/// <summary>One state machine: states, transitions from any state, and the state it starts in.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _default;

    internal AnimatorLayer(AnimatorController controller, string name, int index)
    {
        Controller = controller;
        Name = name ?? "";
        Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions checked from whichever state is playing, before that state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state entered when the animator is enabled; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            if (value != null && value.Layer != this) throw new ArgumentException($"State \"{value.Name}\" belongs to another layer.", nameof(value));
            _default = value;
            Controller.Changed();
        }
    }

    /// <param name="clip">Null makes an empty state: it animates nothing and counts as already finished.</param>
    /// <param name="speed">Multiplies the playback speed of this state's clip.</param>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (FindState(name) != null) throw new ArgumentException($"Layer \"{Name}\" already has a state \"{name}\".", nameof(name));
        var s = new AnimatorState(this, name, clip, speed, _states.Count);
        _states.Add(s);
        _default ??= s;
        Controller.Changed();
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return _states[i];
        return null;
    }

    /// <summary>A transition taken from whichever state is playing. It does not restart the state it leads to
    /// unless <paramref name="canTransitionToSelf"/>.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, string? trigger = null, float? exitTime = null, bool canTransitionToSelf = false)
    {
        var t = new AnimatorTransition(null, Check(to), trigger, exitTime, canTransitionToSelf);
        _anyState.Add(t);
        Controller.Changed();
        return t;
    }

    internal AnimatorState Check(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (to.Layer != this) throw new ArgumentException($"State \"{to.Name}\" belongs to another layer.", nameof(to));
        return to;
    }
}

/// <summary>A state: a clip played at a speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private AnimationClip? _clip;
    private float _speed;

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip, float speed, int index)
    {
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        _clip = clip;
        Speed = speed;
        Index = index;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public int NameHash { get; }
    internal int Index { get; }

    public AnimationClip? Clip
    {
        get => _clip;
        set { _clip = value; Layer.Controller.Changed(); }
    }

    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A state speed is a finite number of at least 0.");
            _speed = value;
        }
    }

    /// <summary>Checked in the order added; the first that can fire does.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds a transition to <paramref name="to"/>. With a trigger it waits for that trigger; with an exit
    /// time it waits until the state's normalised time reaches it (1: the clip has played once); with both, for both.</summary>
    public AnimatorTransition AddTransition(AnimatorState to, string? trigger = null, float? exitTime = null)
    {
        var t = new AnimatorTransition(this, Layer.Check(to), trigger, exitTime, true);
        _transitions.Add(t);
        Layer.Controller.Changed();
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>A move from one state (or any state) to another, on a trigger, an exit time or both. Transitions are instant.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, string? trigger, float? exitTime, bool canTransitionToSelf)
    {
        if (trigger == null && exitTime == null) throw new ArgumentException("A transition needs a trigger, an exit time or both.");
        if (exitTime is { } e && (!float.IsFinite(e) || e < 0)) throw new ArgumentOutOfRangeException(nameof(exitTime), e, "An exit time is a normalised time of at least 0.");
        From = from;
        To = to;
        Trigger = trigger;
        TriggerId = trigger == null ? 0 : Animator.StringToHash(trigger);
        ExitTime = exitTime;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public string? Trigger { get; }
    public int TriggerId { get; }
    public bool HasTrigger => Trigger != null;
    public float? ExitTime { get; }
    public bool CanTransitionToSelf { get; }
}
