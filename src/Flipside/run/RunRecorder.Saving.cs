using Flipside.Platform;

namespace Flipside;

// A best run is saved at a death or a finish, the frames a player watches most, and a write flushed to disk takes
// half a millisecond on a quiet disk and ten on a busy one: it goes to the disk beside the game, as the statistics do.
public sealed partial class RunRecorder
{
    private static readonly object saveGate = new();
    // The newest run of each file not yet written: one asked for while another is under way replaces any still
    // waiting for the same file, so each file ends with the last run kept whatever the disk's pace.
    private static readonly Dictionary<string, PendingSave> queued = new();
    private static readonly List<string> queuedOrder = new();
    private static Task? saver;
    // What the writes ended in, told on the main thread in the order they were written.
    private static readonly Queue<(PendingSave Save, string? Problem)> landed = new();

    private sealed record PendingSave(string Path, byte[] Bytes, RunTape Run, DebugLog Log);

    /// <summary>Saves as <see cref="SaveBest"/> does (beside the old file, flushed, then put in its place, so a kill
    /// leaves the old run or the new one). In a run on the wall clock it writes on a thread of its own so the frame
    /// does not wait, and the log line ("Best run of ... saved", or why not) is written on the main thread at the first
    /// frame after the write is done; reading a best run, leaving the level and quitting wait for it first. Off the
    /// wall clock the frame waits for the disk anyway, so the same input gives the same run: there it writes at once.</summary>
    internal static void SaveBestInBackground(Runtime runtime, string dataFolder, RunTape run)
    {
        var path = BestRunPath(dataFolder, run.Level)!;
        var save = new PendingSave(path, System.Text.Encoding.UTF8.GetBytes(run.Write()), run, runtime.Log);
        if (!runtime.Options.WallClock)
        {
            // The frame would wait for the write anyway: it is done here, and the log's lines keep their order.
            WaitForSaves();
            Tell(save, Write(save));
            return;
        }
        lock (saveGate)
        {
            if (!queued.ContainsKey(path)) queuedOrder.Add(path);
            queued[path] = save;
            saver ??= Task.Run(WriteQueued);
        }
    }

    /// <summary>Waits for the best runs still on their way to the disk, if any, and tells how they went.</summary>
    public static void WaitForSaves()
    {
        while (true)
        {
            Task? t;
            lock (saveGate) t = saver;
            if (t == null) break;
            t.Wait();
        }
        TellLanded();
    }

    private static void WriteQueued()
    {
        while (true)
        {
            PendingSave save;
            lock (saveGate)
            {
                if (queuedOrder.Count == 0)
                {
                    saver = null;
                    return;
                }
                save = queued[queuedOrder[0]];
                queued.Remove(queuedOrder[0]);
                queuedOrder.RemoveAt(0);
            }
            string? problem = Write(save);
            lock (saveGate) landed.Enqueue((save, problem));
        }
    }

    // Null when saved, else why not.
    private static string? Write(PendingSave save)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(save.Path)!);
            AtomicFile.WriteAllBytes(save.Path, save.Bytes);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    private static void TellLanded()
    {
        while (true)
        {
            PendingSave save;
            string? problem;
            lock (saveGate)
            {
                if (landed.Count == 0) return;
                (save, problem) = landed.Dequeue();
            }
            Tell(save, problem);
        }
    }

    private static void Tell(PendingSave save, string? problem)
    {
        var run = save.Run;
        if (problem == null) save.Log.Info($"Best run of {run.Level} saved ({LevelPercentage.PercentText(run.Percent)}, {run.Frames} frames).");
        else save.Log.Warning($"The best run of {run.Level} was not saved: {problem}");
    }

    protected internal override void Update()
    {
        if (Runtime.Options.WallClock) TellLanded();
    }
}
