namespace Flipside.Platform;

/// <summary>A list of actions run together, in the order they were added (a button's click).
///
/// <para>Two kinds of listener: those code adds while the game runs (<see cref="AddListener"/>), and those that
/// are part of the scene's content, the control's own action as its scene builds it (<see cref="AddSceneListener"/>).
/// <see cref="RemoveAllListeners"/> takes away only the first kind, so a screen that rewires its buttons each
/// time it opens never strips a control of what the scene gave it.</para></summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    // Parallel to _listeners: whether each one came with the scene.
    private readonly List<bool> _fromScene = new();
    // Invoked from a copy, so a listener may add or remove listeners while the event runs; the copy is
    // remade only after such a change, so clicking makes no garbage.
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => Add(listener, fromScene: false);

    /// <summary>Adds an action that belongs to the scene's content: <see cref="RemoveAllListeners"/> leaves it.</summary>
    public void AddSceneListener(Action listener) => Add(listener, fromScene: true);

    private void Add(Action listener, bool fromScene)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _fromScene.Add(fromScene);
        _changed = true;
    }

    /// <summary>Removes the first registration of <paramref name="listener"/>, if any, of either kind.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.IndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _fromScene.RemoveAt(i);
        _changed = true;
    }

    /// <summary>Removes every listener added with <see cref="AddListener"/>; those the scene added stay.</summary>
    public void RemoveAllListeners()
    {
        int w = 0;
        for (int r = 0; r < _listeners.Count; r++)
        {
            if (!_fromScene[r]) continue;
            _listeners[w] = _listeners[r];
            _fromScene[w] = true;
            w++;
        }
        if (w == _listeners.Count) return;
        _listeners.RemoveRange(w, _listeners.Count - w);
        _fromScene.RemoveRange(w, _fromScene.Count - w);
        _changed = true;
    }

    /// <summary>Runs every listener, in the order they were added.</summary>
    public void Invoke()
    {
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++) run[i]();
    }

    internal UiEvent Clone()
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners);
        copy._fromScene.AddRange(_fromScene);
        copy._changed = true;
        return copy;
    }
}
