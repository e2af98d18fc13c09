namespace Flipside.Platform;

/// <summary>
/// Scenes by index. A scene is a builder that makes the scene's objects. A load asked during a frame happens
/// at the end of that frame: every object not kept across loads is destroyed, the builder runs, the new
/// objects are awoken and enabled, then <see cref="SceneLoaded"/> is raised with the index. The new objects
/// start at the beginning of the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly Dictionary<int, SceneBuilder> _builders = new();
    private int? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Index of the active scene; -1 before the first load.</summary>
    public int ActiveIndex { get; private set; } = -1;

    /// <summary>Raised after a scene has loaded, with its index.</summary>
    public event Action<int>? SceneLoaded;

    public void Register(int index, SceneBuilder builder) => _builders[index] = builder;

    public bool Has(int index) => _builders.ContainsKey(index);

    public int? PendingIndex => _pending;

    /// <summary>Loads scene <paramref name="index"/> at the end of the current frame.</summary>
    public void Load(int index)
    {
        if (!_builders.ContainsKey(index))
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There is no scene {index}.");
        _pending = index;
    }

    /// <summary>Loads scene <paramref name="index"/> now. Meant for start-up and tests, outside a frame.</summary>
    public void LoadNow(int index)
    {
        Load(index);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        LoadScene(index);
    }

    // Apart from the check above, so the builder's closure is only made when a load happens.
    private void LoadScene(int index)
    {
        _runtime.DestroySceneObjects();
        ActiveIndex = index;
        _runtime.Batch(() => _builders[index](_runtime));
        SceneLoaded?.Invoke(index);
    }
}

/// <summary>Makes a scene's objects.</summary>
public delegate void SceneBuilder(Runtime runtime);
