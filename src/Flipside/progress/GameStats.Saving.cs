using Flipside.Platform;

namespace Flipside;

// Saves made while a level runs go to the disk beside the game: a write flushed to disk takes half a millisecond on a
// quiet disk and ten on a busy one, and a death or a finish must not hitch the frame it happens in.
public sealed partial class GameStats
{
    private static readonly object saveGate = new();
    // The newest values not yet written: a save asked for while another is under way replaces any still waiting,
    // so the file ends with the last values whatever the disk's pace.
    private static byte[]? queuedBytes;
    private static string? queuedPath;
    private static Task? saver;
    // What the writes ended in (null: saved, or why not), told on the main thread in the order they were written.
    private static readonly Queue<string?> landed = new();

    /// <summary>Saves as <see cref="saveData"/> does (atomic, flushed, a killed save leaves the old file or the new
    /// one), but writes on a thread of its own so the frame does not wait. Its outcome ("Data saved.", or "Data not
    /// saved." and <see cref="saveProblem"/>) is told on the main thread: in a run on the wall clock at the first frame
    /// after the write is done, otherwise at the end of the frame that asked, which waits for it, so the same input
    /// gives the same run. Quitting, a load, a reset and any plain save wait for it first.</summary>
    public static void saveInBackground(Runtime runtime)
    {
        // An own course's figures are its record's: the statistics file is not written for them.
        if (MyLevelRun.active)
        {
            MyLevelRun.Save(debugLog);
            return;
        }
        string? path = filePath;
        if (path == null || keepUnreadableBeforeSave || savesRefused != null || ReplayRun.StatsBefore != null)
        {
            // Nothing to write, a file to copy aside first, saves refused, or a replay (whose file keeps the values
            // from before it): rare, and done at once.
            saveData();
            return;
        }
        byte[] bytes = StatsFile.Encode(toRecord());
        lock (saveGate)
        {
            queuedBytes = bytes;
            queuedPath = path;
            saver ??= Task.Run(writeQueued);
        }
        if (!runtime.Options.WallClock) runtime.WaitAtFrameEnd(waitForSaveAction);
    }

    private static readonly Action waitForSaveAction = waitForSave;

    /// <summary>Waits for a save under way, if any, and tells how it went.</summary>
    public static void waitForSave()
    {
        while (true)
        {
            Task? t;
            lock (saveGate) t = saver;
            if (t == null) break;
            t.Wait();
        }
        tellLanded();
    }

    private static void writeQueued()
    {
        while (true)
        {
            byte[] bytes;
            string path;
            lock (saveGate)
            {
                if (queuedBytes == null)
                {
                    saver = null;
                    return;
                }
                bytes = queuedBytes;
                path = queuedPath!;
                queuedBytes = null;
            }
            string? problem = null;
            try { StatsFile.Write(path, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                problem = StatsFile.SaveProblem(path, e, keeping: false);
            }
            catch (Exception e)
            {
                problem = e.Message;
            }
            lock (saveGate) landed.Enqueue(problem);
        }
    }

    /// <summary>Tells, on the main thread, how the writes done since the last look went.</summary>
    private static void tellLanded()
    {
        while (true)
        {
            string? problem;
            lock (saveGate)
            {
                if (landed.Count == 0) return;
                problem = landed.Dequeue();
            }
            saveProblem = problem;
            if (problem == null) toldSaveProblem = null;
            else tellSaveProblem();
            debugLog?.Info(problem == null ? "Data saved." : "Data not saved.");
        }
    }

    protected internal override void Update()
    {
        if (Runtime.Options.WallClock) tellLanded();
    }
}
