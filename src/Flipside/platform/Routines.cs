namespace Flipside.Platform;

/// <summary>What a routine waits for before its next step. A small value: yielding one allocates nothing.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;

    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Duration = seconds;
    }

    /// <summary>Waits this many seconds of game time (stands still while the time scale is 0). The step after it runs in
    /// the routine phase of the first frame whose game time reaches the end of the wait, never in the same frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Waits to the end of the current frame: after drawing and the GUI pass.</summary>
    public static readonly Wait EndOfFrame = new(WaitKind.EndOfFrame, 0);

    /// <summary>Waits one frame: the next step runs in the routine phase of the next frame.</summary>
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0);
}

internal enum WaitKind : byte { NextFrame, Seconds, EndOfFrame }

/// <summary>Identifies a started routine; stale once the routine has ended.</summary>
public readonly record struct RoutineHandle(int Slot, int Generation);

/// <summary>
/// Runs timed routines. A routine belongs to the component that started it and ends when that component
/// is destroyed or its object is deactivated or destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    private sealed class Record
    {
        public IEnumerator<Wait>? Body;
        public Component? Owner;
        public WaitKind Kind;
        public double ResumeAt;
        public long ReadyFrame;
        public int Generation;
        public bool Running; // inside MoveNext: a stop then only marks it
        public bool Dead = true;
    }

    // Records made up front: a course starts routines all through a run (pop-ins, pulses), and a pool that
    // grew on the way would make garbage each time it reached a new peak.
    private const int InitialRecords = 32;
    private readonly List<Record> _records = new(InitialRecords);
    private readonly Stack<int> _free = new(InitialRecords);
    private readonly GameTime _time;
    private bool _inEndOfFramePhase;

    internal RoutineScheduler(GameTime time)
    {
        _time = time;
        for (int i = 0; i < InitialRecords; i++) _records.Add(new Record());
        for (int i = InitialRecords - 1; i >= 0; i--) _free.Push(i); // slot 0 is taken first
    }

    /// <summary>Number of routines alive.</summary>
    public int Count { get; private set; }

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"A routine cannot start on \"{owner.Name}\": the object is inactive.");
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            slot = _records.Count;
            _records.Add(new Record());
        }
        var r = _records[slot];
        r.Body = body;
        r.Owner = owner;
        r.Dead = false;
        r.Generation++;
        Count++;
        var handle = new RoutineHandle(slot, r.Generation);
        Step(slot);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.Slot < 0 || handle.Slot >= _records.Count) return;
        var r = _records[handle.Slot];
        if (!r.Dead && r.Generation == handle.Generation) Kill(handle.Slot);
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _records.Count; i++)
            if (!_records[i].Dead && _records[i].Owner == owner) Kill(i);
    }

    internal void StopAllOn(GameObject go)
    {
        for (int i = 0; i < _records.Count; i++)
            if (!_records[i].Dead && _records[i].Owner!.GameObject == go) Kill(i);
    }

    public bool IsRunning(RoutineHandle handle) =>
        handle.Slot >= 0 && handle.Slot < _records.Count && !_records[handle.Slot].Dead && _records[handle.Slot].Generation == handle.Generation;

    /// <summary>Resumes routines waiting for a frame or for seconds whose time has come.</summary>
    internal void ResumeFrame()
    {
        long frame = _time.FrameCount;
        double now = _time.GameSeconds;
        int n = _records.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _records[i];
            if (r.Dead || r.Running || r.Kind == WaitKind.EndOfFrame || r.ReadyFrame > frame) continue;
            if (r.Kind == WaitKind.Seconds && now < r.ResumeAt) continue;
            Step(i);
        }
    }

    internal void ResumeEndOfFrame()
    {
        long frame = _time.FrameCount;
        _inEndOfFramePhase = true;
        int n = _records.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _records[i];
            if (r.Dead || r.Running || r.Kind != WaitKind.EndOfFrame || r.ReadyFrame > frame) continue;
            Step(i);
        }
        _inEndOfFramePhase = false;
    }

    private void Step(int slot)
    {
        var r = _records[slot];
        int gen = r.Generation;
        bool more;
        r.Running = true;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            r.Running = false;
            var owner = r.Owner;
            if (!r.Dead && r.Generation == gen) Kill(slot);
            owner?.Runtime.Log.Warning($"A routine of {owner} failed and was stopped: {e}");
            return;
        }
        r.Running = false;
        if (r.Dead || r.Generation != gen) return; // stopped from inside its own step
        if (!more)
        {
            Kill(slot);
            return;
        }
        var w = r.Body.Current;
        r.Kind = w.Kind;
        long frame = _time.FrameCount;
        switch (w.Kind)
        {
            case WaitKind.Seconds:
                r.ResumeAt = _time.GameSeconds + Math.Max(0f, w.Duration);
                r.ReadyFrame = frame + 1;
                break;
            case WaitKind.EndOfFrame:
                r.ReadyFrame = _inEndOfFramePhase ? frame + 1 : frame;
                break;
            default:
                r.ReadyFrame = frame + 1;
                break;
        }
    }

    private void Kill(int slot)
    {
        var r = _records[slot];
        if (r.Dead) return;
        r.Dead = true;
        var body = r.Body;
        var owner = r.Owner;
        r.Body = null;
        r.Owner = null;
        Count--;
        _free.Push(slot);
        // Disposing runs the routine's finally blocks: one that throws is told like a failed step, and must not take
        // the stop (or the frame that stopped it) down with it.
        if (!r.Running && body is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { owner?.Runtime.Log.Warning($"A routine of {owner} failed as it was stopped: {e}"); }
        }
    }
}
