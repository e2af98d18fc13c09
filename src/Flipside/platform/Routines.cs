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
        public double ResumeAt;
        public long ReadyFrame;
        public int Generation;
        public bool Running; // inside MoveNext: a stop then only marks it
        public bool Dead = true;
        // Which wait it is in: an entry in a frame list names this, so one left behind by a stop is known stale.
        public long Wait;
        public int HeapIndex = -1; // place in the timed heap while waiting for seconds
        // The other live routines of the same owner, as a list through the records (-1: none).
        public int PrevOfOwner = -1, NextOfOwner = -1;
    }

    // Records made up front: a course starts routines all through a run (pop-ins, pulses), and a pool that
    // grew on the way would make garbage each time it reached a new peak.
    private const int InitialRecords = 32;
    private readonly List<Record> _records = new(InitialRecords);
    private readonly Stack<int> _free = new(InitialRecords);
    private readonly GameTime _time;
    private bool _inEndOfFramePhase;

    // Waiting routines are kept by when they wake, so a frame costs only the routines that are due: a long course
    // has thousands of routines asleep for seconds, and looking at each of them twice a frame was most of a frame.
    // Those waiting a frame or for its end are listed (a stop leaves its entry behind, dropped at the next pass);
    // those waiting seconds sit in a heap by wake time, and a stop takes them out of it.
    private readonly record struct Entry(int Slot, long Wait);
    private List<Entry> _nextFrame = new(InitialRecords), _nextFrameKept = new(InitialRecords);
    private List<Entry> _endOfFrame = new(InitialRecords), _endOfFrameKept = new(InitialRecords);
    private int[] _heap = new int[InitialRecords];
    private int _heapCount;
    private readonly List<int> _deferred = new(InitialRecords);
    private Entry[] _due = new Entry[InitialRecords];
    private long _lastWait;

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
        int first = owner.FirstRoutine - 1;
        r.PrevOfOwner = -1;
        r.NextOfOwner = first;
        if (first >= 0) _records[first].PrevOfOwner = slot;
        owner.FirstRoutine = slot + 1;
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
        if (owner.FirstRoutine == 0) return;
        Span<int> killing = _records.Count <= 256 ? stackalloc int[_records.Count] : new int[_records.Count];
        killing = killing[..Collect(owner, killing, 0)];
        killing.Sort(); // in slot order, as a look through every record would meet them
        foreach (int slot in killing)
            if (!_records[slot].Dead && _records[slot].Owner == owner) Kill(slot);
    }

    // Taking a group out of play reaches every object under it; each component knows the slots of its own
    // routines, so this costs nothing for the many that have none, and never looks through every record.
    internal void StopAllOn(GameObject go)
    {
        var comps = go.Components;
        // Sized by the object's own routines, not by all there are: a long course switches off thousands of
        // objects at once, and a buffer of every routine for each of them was gigabytes of garbage.
        int count = 0;
        for (int i = 0; i < comps.Count; i++)
            for (int s = comps[i].FirstRoutine - 1; s >= 0; s = _records[s].NextOfOwner) count++;
        if (count == 0) return;
        Span<int> killing = count <= 256 ? stackalloc int[count] : new int[count];
        int n = 0;
        for (int i = 0; i < comps.Count; i++) n = Collect(comps[i], killing, n);
        killing = killing[..n];
        killing.Sort();
        foreach (int slot in killing)
            if (!_records[slot].Dead && _records[slot].Owner?.GameObject == go) Kill(slot);
    }

    private int Collect(Component owner, Span<int> into, int n)
    {
        for (int s = owner.FirstRoutine - 1; s >= 0; s = _records[s].NextOfOwner) into[n++] = s;
        return n;
    }

    public bool IsRunning(RoutineHandle handle) =>
        handle.Slot >= 0 && handle.Slot < _records.Count && !_records[handle.Slot].Dead && _records[handle.Slot].Generation == handle.Generation;

    /// <summary>Resumes routines waiting for a frame or for seconds whose time has come, in slot order.</summary>
    internal void ResumeFrame()
    {
        long frame = _time.FrameCount;
        double now = _time.GameSeconds;
        int n = 0;
        (_nextFrame, _nextFrameKept) = (_nextFrameKept, _nextFrame);
        _nextFrame.Clear();
        foreach (var e in _nextFrameKept)
        {
            var r = _records[e.Slot];
            if (r.Dead || r.Wait != e.Wait) continue;
            if (r.ReadyFrame > frame) _nextFrame.Add(e);
            else AddDue(ref n, e);
        }
        _nextFrameKept.Clear();
        // A wait of seconds also lets a frame go by: one begun in this frame waits for the next even when its time
        // has come, and goes back on the heap.
        while (_heapCount > 0 && _records[_heap[0]].ResumeAt <= now)
        {
            int slot = HeapPop();
            if (_records[slot].ReadyFrame > frame) _deferred.Add(slot);
            else AddDue(ref n, new Entry(slot, _records[slot].Wait));
        }
        foreach (int slot in _deferred) HeapPush(slot);
        _deferred.Clear();
        RunDue(n);
    }

    internal void ResumeEndOfFrame()
    {
        long frame = _time.FrameCount;
        _inEndOfFramePhase = true;
        int n = 0;
        (_endOfFrame, _endOfFrameKept) = (_endOfFrameKept, _endOfFrame);
        _endOfFrame.Clear();
        foreach (var e in _endOfFrameKept)
        {
            var r = _records[e.Slot];
            if (r.Dead || r.Wait != e.Wait) continue;
            if (r.ReadyFrame > frame) _endOfFrame.Add(e);
            else AddDue(ref n, e);
        }
        _endOfFrameKept.Clear();
        RunDue(n);
        _inEndOfFramePhase = false;
    }

    private void AddDue(ref int n, Entry e)
    {
        if (n == _due.Length) Array.Resize(ref _due, n * 2);
        _due[n++] = e;
    }

    private static readonly Comparison<Entry> BySlot = static (a, b) => a.Slot.CompareTo(b.Slot);

    // In slot order, as a look through every record would meet them: the same routines in the same order as ever,
    // so a recorded run plays the same. One stopped (or stopped and started again) by an earlier one is passed by.
    private void RunDue(int n)
    {
        if (n == 0) return;
        var due = _due.AsSpan(0, n);
        due.Sort(BySlot);
        for (int i = 0; i < due.Length; i++)
        {
            var r = _records[due[i].Slot];
            if (r.Dead || r.Running || r.Wait != due[i].Wait) continue;
            Step(due[i].Slot);
        }
    }

    // ---------------------------------------------------------------- the heap of routines waiting seconds

    private bool Earlier(int a, int b)
    {
        double ta = _records[a].ResumeAt, tb = _records[b].ResumeAt;
        return ta < tb || ta == tb && a < b;
    }

    private void HeapPush(int slot)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
        _heap[_heapCount] = slot;
        _records[slot].HeapIndex = _heapCount;
        SiftUp(_heapCount++);
    }

    private int HeapPop()
    {
        int top = _heap[0];
        HeapRemoveAt(0);
        return top;
    }

    private void HeapRemoveAt(int i)
    {
        int slot = _heap[i];
        _records[slot].HeapIndex = -1;
        int last = _heap[--_heapCount];
        if (i == _heapCount) return;
        _heap[i] = last;
        _records[last].HeapIndex = i;
        SiftUp(i);
        SiftDown(_records[last].HeapIndex);
    }

    private void SiftUp(int i)
    {
        int slot = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Earlier(slot, _heap[parent])) break;
            _heap[i] = _heap[parent];
            _records[_heap[i]].HeapIndex = i;
            i = parent;
        }
        _heap[i] = slot;
        _records[slot].HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        int slot = _heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && Earlier(_heap[child + 1], _heap[child])) child++;
            if (!Earlier(_heap[child], slot)) break;
            _heap[i] = _heap[child];
            _records[_heap[i]].HeapIndex = i;
            i = child;
        }
        _heap[i] = slot;
        _records[slot].HeapIndex = i;
    }

    private void Step(int slot)
    {
        var r = _records[slot];
        int gen = r.Generation;
        var body = r.Body!;
        bool more;
        r.Wait = 0;
        r.Running = true;
        try
        {
            more = body.MoveNext();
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
        if (r.Dead || r.Generation != gen)
        {
            // Stopped from inside its own step: the stop could not dispose of it then, so it is done here, and
            // its finally blocks run as those of any other stopped routine do.
            body.Dispose();
            return;
        }
        if (!more)
        {
            Kill(slot);
            return;
        }
        var w = body.Current;
        long frame = _time.FrameCount;
        r.Wait = ++_lastWait;
        switch (w.Kind)
        {
            case WaitKind.Seconds:
                r.ResumeAt = _time.GameSeconds + Math.Max(0f, w.Duration);
                r.ReadyFrame = frame + 1;
                HeapPush(slot);
                break;
            case WaitKind.EndOfFrame:
                r.ReadyFrame = _inEndOfFramePhase ? frame + 1 : frame;
                _endOfFrame.Add(new Entry(slot, r.Wait));
                break;
            default:
                r.ReadyFrame = frame + 1;
                _nextFrame.Add(new Entry(slot, r.Wait));
                break;
        }
    }

    private void Kill(int slot)
    {
        var r = _records[slot];
        if (r.Dead) return;
        r.Dead = true;
        if (r.HeapIndex >= 0) HeapRemoveAt(r.HeapIndex);
        r.Wait = 0;
        if (r.Owner != null)
        {
            if (r.PrevOfOwner >= 0) _records[r.PrevOfOwner].NextOfOwner = r.NextOfOwner;
            else r.Owner.FirstRoutine = r.NextOfOwner + 1;
            if (r.NextOfOwner >= 0) _records[r.NextOfOwner].PrevOfOwner = r.PrevOfOwner;
            r.PrevOfOwner = r.NextOfOwner = -1;
        }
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
