using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Flipside.Platform;

/// <summary>How the loop runs.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames (null: until quit).</summary>
    public long? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public InputScript? Input { get; init; }
    public string? FrameReportPath { get; init; }
    /// <summary>Game time of a frame in a headless or fixed-step run: always this, whatever the machine does.</summary>
    public float FixedFrameTime { get; init; } = 1f / 60f;
    /// <summary>A window run advances by <see cref="FixedFrameTime"/> a frame too, like a headless one, instead of by
    /// the wall clock; it still paces to the target frame rate. A recorded run then replays in the window as it does
    /// headless, however the frames happen to be timed.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Stop on SIGINT, SIGTERM, SIGHUP or SIGQUIT after the current frame, running the quit callbacks first.</summary>
    public bool HandleSignals { get; init; } = true;
    /// <summary>The wall clock a window run measures and paces its frames by (null: the machine's).</summary>
    public IHostClock? Clock { get; init; }
    /// <summary>What the window showed before this loop began (<see cref="LoadingScreen"/>), for the frame report.</summary>
    public LoadingShown? Loading { get; init; }
}

/// <summary>The wall clock of the game loop, in seconds from any starting point.</summary>
public interface IHostClock
{
    double Seconds { get; }

    /// <summary>Returns once <see cref="Seconds"/> has reached <paramref name="seconds"/>.</summary>
    void WaitUntil(double seconds);
}

internal sealed class StopwatchClock : IHostClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Seconds => _watch.Elapsed.TotalSeconds;

    public void WaitUntil(double seconds)
    {
        // Sleep most of the wait, then spin the last millisecond: sleeps are coarse.
        while (true)
        {
            double left = seconds - Seconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(50);
        }
    }
}

/// <summary>
/// The game loop. Each frame: read input (window or script), run the runtime's frame (drawing into the
/// window when there is one), then wait for the target frame rate. A run ends when the window closes,
/// the game or the script asks to quit, the frame limit is reached or a SIGINT, SIGTERM, SIGHUP or SIGQUIT arrives; in every
/// case the quit callbacks run, so data can be saved.
/// </summary>
public sealed class GameHost
{
    private readonly Runtime _runtime;
    private readonly IWindow? _window;
    private readonly HostOptions _options;
    private volatile bool _signalled;

    public GameHost(Runtime runtime, IWindow? window, HostOptions options)
    {
        _runtime = runtime;
        _window = window;
        _options = options;
        // The runtime may have been built on another thread; its frames run on this one.
        runtime.MainThread.Adopt();
        if (window != null)
        {
            runtime.System.ClipboardWriter = window.CopyToClipboard;
            runtime.System.ClipboardReader = window.ReadClipboard;
        }
        if (window is IDisplayControl display) runtime.System.Display = display;
    }

    /// <summary>The frame figures, kept only when a report was asked for (<see cref="HostOptions.FrameReportPath"/>).</summary>
    public FrameReport? Report { get; private set; }

    /// <summary>Asks the loop to stop after the current frame (safe from any thread).</summary>
    public void RequestStop() => _signalled = true;

    /// <summary>Runs until the end. Returns 0, or 1 when the screenshot could not be saved.</summary>
    public int Run()
    {
        var signals = new List<PosixSignalRegistration>();
        if (_options.HandleSignals)
        {
            // A closed terminal sends SIGHUP, and Ctrl+\ SIGQUIT: left to their default they end the process on the
            // spot and the progress since the last save is lost, so they stop the game as SIGTERM does.
            foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
            {
                try
                {
                    signals.Add(PosixSignalRegistration.Create(sig, ctx =>
                    {
                        ctx.Cancel = true;
                        _signalled = true;
                    }));
                }
                catch (PlatformNotSupportedException) { }
            }
        }
        int exit = 0;
        if (_options.FrameReportPath != null) Report = new FrameReport { SkipFrames = _options.Frames is long planned ? planned / 10 : 0 };
        try
        {
            exit = Loop();
        }
        finally
        {
            _runtime.RunQuit();
            foreach (var s in signals) s.Dispose();
        }
        if (Report != null) Report.SolverAllocatedBytes = _runtime.Physics.SolverAllocatedBytes;
        if (_options.FrameReportPath != null) Report!.Write(_options.FrameReportPath, headless: _window == null, _runtime.Time.TargetFrameRate);
        return exit;
    }

    private int Loop()
    {
        var clock = _options.Clock ?? new StopwatchClock();
        double previous = clock.Seconds;
        float delta = _options.FixedFrameTime;
        long frame = 0;
        var young = new YoungCollector(clock);
        Action<DrawList>? present = _window != null ? _window.Present : null;
        // A script owns the pointer and the keys for the whole run (see DeviceInput.Ignore).
        var devices = _options.Input != null ? DeviceInput.Ignore : DeviceInput.Read;
        while (true)
        {
            double frameStart = clock.Seconds;
            if (_window != null)
            {
                if (!_options.FixedStep)
                {
                    delta = (float)(frameStart - previous);
                    if (frame == 0) delta = 1f / Math.Max(1, _runtime.Time.TargetFrameRate);
                }
                previous = frameStart;
                _window.PollInput(_runtime.Input, _runtime.Screen, devices);
                // A replay is the script's alone: whether the window happens to have the focus must not change it.
                if (devices == DeviceInput.Read) _runtime.System.SetFocused(_window.Focused);
                if (_window.CloseRequested)
                {
                    if (HoldClose()) _window.KeepOpen();
                    else
                    {
                        _runtime.QuitReason ??= QuitReason.WindowClosed;
                        break;
                    }
                }
            }
            if (_options.Input != null && _options.Input.Apply(frame, _runtime.Input)) _runtime.Quit();

            var report = Report;
            long alloc0 = report != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long solver0 = _runtime.Physics.SolverAllocatedBytes;
            long work0 = report != null ? Stopwatch.GetTimestamp() : 0;
            _runtime.Frame(delta, present);
            if (report != null)
            {
                double workMs = Stopwatch.GetElapsedTime(work0).TotalMilliseconds;
                report.Add(workMs, GC.GetAllocatedBytesForCurrentThread() - alloc0, _runtime.Physics.SolverAllocatedBytes - solver0);
                if (frame == 0)
                {
                    report.FirstSceneFrameMs = SinceProcessStart();
                    report.LoadingFrames = _options.Loading?.Frames ?? 0;
                    report.FirstFrameMs = _options.Loading is { Frames: > 0 } shown ? shown.FirstFrameMs : report.FirstSceneFrameMs;
                }
                if (_window != null) report.AddDraw(_window.LastDraw);
            }
            frame++;

            bool last = _runtime.QuitRequested || _signalled || (_options.Frames is long max && frame >= max);
            if (last)
            {
                _runtime.QuitReason ??= _runtime.QuitRequested ? QuitReason.QuitAsked
                    : _signalled ? QuitReason.Signal
                    : QuitReason.FramesRanOut;
                if (_options.ScreenshotPath != null && _window != null && !_window.SaveScreenshot(_options.ScreenshotPath, out var error))
                {
                    Console.Error.WriteLine($"Flipside: the screenshot was not saved: {error}");
                    return 1;
                }
                break;
            }
            young.AfterFrame();
            if (_window != null) Pace(clock, frameStart);
        }
        return 0;
    }

    // A fault in whatever asks first must not trap the player in a window that will not close.
    private bool HoldClose()
    {
        try { return _runtime.HoldClose?.Invoke() == true; }
        catch (Exception e)
        {
            _runtime.Log.Warning($"Closing the window: {e.GetType().Name}: {e.Message}; the game closes without asking.");
            return false;
        }
    }

    // Start-up as a player sees it: from the process starting to the first frame drawn (or, headless, run).
    internal static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    private void Pace(IHostClock clock, double frameStart)
    {
        int fps = _runtime.Time.TargetFrameRate;
        if (fps > 0) clock.WaitUntil(frameStart + 1.0 / fps);
    }
}

/// <summary>
/// Collects the young generation now and then when the GC has not. Its budget follows the machine's cache (about
/// 20 MB on a large one) while a frame of play leaves only a few hundred bytes of garbage (the physics library's
/// time-of-impact pass allocates), so on its own the GC may not run for half an hour, and the process grows by all
/// that garbage in the meantime. A young collection of so little is a fraction of a millisecond, taken between
/// frames, outside the measured frame work; where the GC runs by itself (a busy scene, a headless run flat out)
/// nothing is added.
/// <para>After a burst of large allocations (a scene built, its pictures painted and uploaded, a level's sounds
/// made) it collects everything once, compacting the large-object heap too: those arrays are garbage within a
/// frame or two, but that heap is collected only with the oldest generation, which a game with a live heap of a
/// few megabytes reaches seldom, and it keeps the room its arrays once took. The game's live heap is small, so
/// such a collection is a few milliseconds, at most one every <see cref="EverySeconds"/>.</para>
/// </summary>
internal sealed class YoungCollector(IHostClock clock, YoungCollector.IHeap? heap = null)
{
    public const double EverySeconds = 10;

    /// <summary>Allocated since the last full collection, past which the next check makes one.</summary>
    public const long BurstBytes = 32L * 1024 * 1024;

    /// <summary>What the collector reads of the GC and asks of it; tests stand in for it.</summary>
    internal interface IHeap
    {
        long AllocatedBytes { get; }
        int Collections(int generation);
        void CollectYoung();
        void CollectAll();
    }

    private sealed class ProcessHeap : IHeap
    {
        public long AllocatedBytes => GC.GetTotalAllocatedBytes();
        public int Collections(int generation) => GC.CollectionCount(generation);
        public void CollectYoung() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);

        public void CollectAll()
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
    }

    private static readonly IHeap Process = new ProcessHeap();
    private readonly IHeap _heap = heap ?? Process;
    private double _since = clock.Seconds;
    private int _seen = (heap ?? Process).Collections(0);
    // From the start of the process: building the first scene is the first burst.
    private long _allocatedAtFull;

    /// <summary>Full collections this collector asked for.</summary>
    public int FullCollections { get; private set; }

    public void AfterFrame()
    {
        double now = clock.Seconds;
        if (now - _since < EverySeconds) return;
        _since = now;
        // Counted from its own full collections only: one the GC makes by itself is most often a background one,
        // made while the burst is still going on, and it leaves the large-object heap as it is.
        if (_heap.AllocatedBytes - _allocatedAtFull >= BurstBytes)
        {
            _heap.CollectAll();
            FullCollections++;
            _allocatedAtFull = _heap.AllocatedBytes;
        }
        else if (_heap.Collections(0) == _seen) _heap.CollectYoung();
        _seen = _heap.Collections(0);
    }
}
