using System.Collections.Concurrent;

namespace Flipside.Platform;

/// <summary>
/// Hands work from any thread to the game's main thread: an action posted here runs at the next frame update,
/// before the components' frame step, in the order posted. Safe to call from any thread; an action that throws
/// is logged and the rest still run.
/// </summary>
public sealed class MainThread
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private readonly DebugLog _log;

    // The thread that runs the frames. A game may be built on another thread than the one that then runs it (a
    // window run builds while its window opens), so it follows the frames rather than staying where it was made.
    private volatile int _threadId = Environment.CurrentManagedThreadId;

    internal MainThread(DebugLog log) => _log = log;

    /// <summary>True on the thread that runs the game's frames (before the first frame: the one that made the game).</summary>
    public bool IsCurrent => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Makes the calling thread the main thread: the one that runs the frames from now on.</summary>
    internal void Adopt() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame update.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>How many actions wait for the next frame.</summary>
    public int Pending => _pending.Count;

    /// <summary>Runs what was posted before this call; actions posted while it runs wait for the next frame.</summary>
    internal void Drain()
    {
        for (int n = _pending.Count; n > 0 && _pending.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { _log.Warning($"An action handed to the main thread failed: {e}"); }
        }
    }
}
