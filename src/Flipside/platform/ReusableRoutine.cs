namespace Flipside.Platform;

/// <summary>
/// A routine body its owner keeps and starts again and again, for routines that run all through a level (a
/// pop-in for every element, a pulse for every collectible, a teleport): an iterator method makes a new object at
/// every start, this makes none. The body is written as steps: <see cref="MoveNext"/> looks at <see cref="Step"/>
/// (0 at every start), does that part's work, sets <see cref="Current"/> and <see cref="Step"/> for what comes
/// next, and returns true to wait, false when done. It is busy from <see cref="Begin"/> until the scheduler lets it
/// go (it ended or was stopped); an owner asked for another while it is busy makes another.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    /// <summary>Where the body is: 0 at every start.</summary>
    protected int Step;

    /// <summary>True from <see cref="Begin"/> until the scheduler is done with it.</summary>
    public bool Busy { get; private set; }

    public Wait Current { get; protected set; } = Wait.EndOfFrame;
    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Readies it for a new start; the owner sets its arguments after this.</summary>
    protected void Begin()
    {
        Busy = true;
        Step = 0;
        Current = Wait.EndOfFrame;
    }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();

    /// <summary>Called by the scheduler when the routine ends or is stopped: free for the next start.</summary>
    public virtual void Dispose() => Busy = false;
}
