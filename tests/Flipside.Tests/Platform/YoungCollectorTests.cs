using Flipside.Platform;
using Flipside.Tests.Run;

namespace Flipside.Tests.Platform;

/// <summary>The loop's own collections between frames, against a stand-in for the GC that counts what it is asked.</summary>
public class YoungCollectorTests
{
    private sealed class Heap : YoungCollector.IHeap
    {
        public long AllocatedBytes { get; set; }
        public readonly int[] Counts = new int[3];
        public readonly List<string> Asked = new();

        public int Collections(int generation) => Counts[generation];

        public void CollectYoung()
        {
            Asked.Add("young");
            Counts[0]++;
        }

        public void CollectAll()
        {
            Asked.Add("all");
            Counts[0]++;
            Counts[1]++;
            Counts[2]++;
        }

        /// <summary>A collection the GC made on its own.</summary>
        public void Collected(int generation)
        {
            for (int g = 0; g <= generation; g++) Counts[g]++;
        }
    }

    private const long MB = 1024 * 1024;

    // Each row: what happens before a check (a = allocate that many MB, gN = the GC collects generation N by itself),
    // and what the collector asks at it.
    [Theory]
    [InlineData("a40", "all")] // a scene's build and pictures: all of it, once
    [InlineData("a40 g2", "all")] // the GC's own (most often in the background, during the burst) compacts nothing
    [InlineData("a40 g0", "all")] // a young collection leaves the large arrays where they are
    [InlineData("a20", "young")] // no burst, and the GC has not run: the young generation only
    [InlineData("a20 g0", "")] // no burst, and the GC ran: nothing
    [InlineData("a20 | a20", "young all")] // a burst is counted since the last full collection, not since the last check
    [InlineData("a40 | a1", "all young")] // after the full collection, the count starts again
    public void A_check_collects_everything_after_a_burst_and_only_the_young_generation_otherwise(string events, string asked)
    {
        var heap = new Heap();
        var clock = new InstantClock();
        var collector = new YoungCollector(clock, heap);
        foreach (var check in events.Split('|', StringSplitOptions.TrimEntries))
        {
            foreach (var e in check.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (e[0] == 'a') heap.AllocatedBytes += int.Parse(e[1..]) * MB;
                else heap.Collected(int.Parse(e[1..]));
            }
            // Between checks, frames come and go without asking for anything.
            collector.AfterFrame();
            clock.WaitUntil(clock.Seconds + YoungCollector.EverySeconds / 2);
            collector.AfterFrame();
            clock.WaitUntil(clock.Seconds + YoungCollector.EverySeconds / 2);
            collector.AfterFrame();
        }
        Assert.Equal(asked, string.Join(' ', heap.Asked));
        Assert.Equal(heap.Asked.Count(a => a == "all"), collector.FullCollections);
    }
}
