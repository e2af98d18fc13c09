namespace Flipside.Tests;

/// <summary>Measures managed allocation of a piece of per-frame work.</summary>
public static class Allocation
{
    /// <summary>Bytes <paramref name="work"/> allocates on this thread, the least over a few rounds. Garbage made every
    /// frame shows in every round; the runtime's own one-off work (recompiling a hot method, loading a type) does not.</summary>
    public static long Least(Action work, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
