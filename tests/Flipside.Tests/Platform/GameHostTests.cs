using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>
/// A window with no display behind it. Polled to read the devices, it does what the real one does: writes its mouse
/// into the pointer and, with nobody at the keyboard, every key as up.
/// </summary>
internal sealed class StandInWindow : IWindow
{
    /// <summary>The mouse at the n-th poll: held, where (logical pixels), and over the picture.</summary>
    public Func<long, (bool Held, Vector2 At, bool Inside)> Mouse { get; init; } = _ => (false, new Vector2(300, 300), true);

    public long Polls { get; private set; }
    public int Presented { get; private set; }

    /// <summary>The close button is pressed before this poll (null: never).</summary>
    public long? CloseAtPoll { get; init; }

    public bool CloseRequested => Polls > CloseAtPoll && !KeptOpen;

    /// <summary>True once the game put the close off (it asks first).</summary>
    public bool KeptOpen { get; private set; }

    public void KeepOpen() => KeptOpen = true;

    public bool Focused { get; set; } = true;

    public void PollInput(InputState input, LogicalScreen screen, DeviceInput devices)
    {
        screen.SetWindowSize(1280, 720);
        if (devices == DeviceInput.Read)
        {
            var (held, at, inside) = Mouse(Polls);
            input.SetPointer(held, at, inside);
            foreach (var key in Enum.GetValues<Key>()) input.SetKey(key, false);
        }
        Polls++;
    }

    /// <summary>What the stand-in says each painted frame took: one sprite per command, each covering a tenth of
    /// the picture.</summary>
    public DrawStats LastDraw { get; private set; }

    /// <summary>When given, the texts of every picture presented, joined by " | ", one string a picture.</summary>
    public List<string>? Pictures { get; init; }

    public void Present(DrawList list)
    {
        if (Pictures != null)
        {
            var texts = new List<string>();
            for (int i = 0; i < list.Count; i++)
                if (list[i].Kind == DrawKind.Text && list[i].Runs is { } runs) texts.Add(string.Concat(runs.Select(r => r.Text)));
            Pictures.Add(string.Join(" | ", texts));
        }
        Presented++;
        LastDraw = new DrawStats { Sprites = list.Count, TextureBinds = 1, DrawCalls = 2, PixelsCovered = list.Count * 1920 * 1080 / 10.0 };
    }

    public string? Clipboard { get; private set; }

    public bool CopyToClipboard(string text)
    {
        Clipboard = text;
        return true;
    }

    public bool SaveScreenshot(string path, out string? error)
    {
        error = "a stand-in window keeps no picture";
        return false;
    }

    public void Dispose() { }
}

/// <summary>A wall clock that never wakes on time: late by a hair, by a hitch, by a stall of seconds, or early,
/// even before the previous frame began.</summary>
internal sealed class JumpyClock : IHostClock
{
    private static readonly double[] Late = [0, 0.004, 0.25, 0, 2.5, -0.012, 0.05, -0.1, 0.0001, 0.7];
    private int _wakes;

    public double Seconds { get; private set; } = 1234.5;

    public void WaitUntil(double seconds) => Seconds = seconds + Late[_wakes++ % Late.Length];
}

internal sealed class DeltaRecorder : Component
{
    public List<float> Deltas = new();
    protected internal override void Update() => Deltas.Add(Runtime.Time.UnscaledDeltaTime);
}

public class GameHostTests
{
    [Theory]
    [InlineData(false, false, false)] // headless
    [InlineData(false, true, false)]  // headless: asking for the fixed step changes nothing
    [InlineData(true, true, false)]   // a window with the fixed step
    [InlineData(true, false, true)]   // a window otherwise lives by the clock
    public void Frame_time_follows_the_wall_clock_only_in_a_window_without_the_fixed_step(bool window, bool fixedStep, bool followsClock)
    {
        using var rt = new Runtime();
        DeltaRecorder recorder = null!;
        rt.Batch(() => recorder = rt.Create("Recorder").AddComponent<DeltaRecorder>());
        var host = new GameHost(rt, window ? new StandInWindow() : null,
            new HostOptions { Frames = 60, FixedStep = fixedStep, Clock = new JumpyClock(), HandleSignals = false });

        Assert.Equal(0, host.Run());

        Assert.Equal(60, recorder.Deltas.Count);
        if (followsClock)
        {
            // The stall and the clock running backwards reach the game, clamped.
            Assert.Contains(GameTime.MaximumDeltaTime, recorder.Deltas);
            Assert.Contains(0f, recorder.Deltas);
        }
        else Assert.All(recorder.Deltas, d => Assert.Equal(1f / 60, d));
    }
}

public class FrameReportTests
{
    [Theory]
    [InlineData(1_000)]
    [InlineData(100_000)] // far past the blocks' first merges
    public void Percentiles_are_within_1_percent_and_the_mean_and_maximum_exact(int frames)
    {
        var report = new FrameReport();
        // Frame times 1 us to 100 ms in a shuffled order: the order must not matter.
        var random = new Random(7);
        var times = Enumerable.Range(1, frames).Select(i => i * 100.0 / frames).OrderBy(_ => random.Next()).ToArray();
        foreach (var t in times) report.Add(t, 0);

        Assert.Equal(frames, report.Frames);
        Assert.Equal(times.Average(), report.MeanMs, 9);
        Assert.Equal(100.0, report.MaxMs);
        Assert.InRange(report.MedianMs, 50 * 0.99, 50 * 1.01);
        Assert.InRange(report.P99Ms, 99 * 0.99, 99 * 1.01);
        Assert.Equal(100.0, report.Percentile(100));
    }

    [Fact]
    public void The_later_figures_leave_out_the_first_tenth_of_a_run_of_known_length()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "frames.json");
        using var rt = new Runtime();
        new GameHost(rt, null, new HostOptions { Frames = 50, HandleSignals = false, FrameReportPath = path }).Run();
        using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)))
            Assert.Equal(5, json.RootElement.GetProperty("later").GetProperty("skippedFrames").GetInt32());

        // Five slow start-up frames are a tenth of the run: all of its p99, none of the later one.
        var report = new FrameReport { SkipFrames = 5 };
        for (int i = 0; i < 50; i++) report.Add(i < 5 ? 40.0 : 2.0, 0);
        Assert.InRange(report.P99Ms, 40 * 0.99, 40.0);
        Assert.InRange(report.LaterP99Ms, 2 * 0.99, 2 * 1.01);
        Assert.Equal(2.0, report.LaterMeanMs, 9);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(1_000)]
    [InlineData(77_777)]
    public void Steady_allocation_is_that_of_the_later_half_of_the_run_with_the_physics_librarys_part_apart(int frames)
    {
        var report = new FrameReport();
        // Start-up allocates a lot, then a steady 8 bytes a frame of ours and 100 of the physics library's.
        for (int i = 0; i < frames; i++) report.Add(1, i < frames / 4 ? 100_000 : 108, i < frames / 4 ? 0 : 100);

        Assert.Equal(108.0, report.SteadyAllocatedBytesPerFrame);
        Assert.Equal(100.0, report.SteadySolverAllocatedBytesPerFrame);
        Assert.Equal(8.0, report.SteadyOwnAllocatedBytesPerFrame);
        Assert.Equal((frames / 4 * 100_000.0 + (frames - frames / 4) * 108.0) / frames, report.AllocatedBytesPerFrame, 6);
        Assert.Equal(8.0, report.RecurringOwnAllocatedBytesPerFrame);
    }

    [Fact]
    public void Work_done_once_late_in_a_run_is_steady_allocation_but_not_recurring()
    {
        var report = new FrameReport();
        // Three one-off allocations in the later half, and the physics library's 80 bytes every frame.
        for (int i = 0; i < 3000; i++) report.Add(1, 80 + (i is 1700 or 2300 or 2900 ? 2000 : 0), 80);

        Assert.InRange(report.SteadyOwnAllocatedBytesPerFrame, 3.5, 4.5); // the later half, to the nearest block
        Assert.Equal(0.0, report.RecurringOwnAllocatedBytesPerFrame);
        Assert.Equal(80.0, report.SteadySolverAllocatedBytesPerFrame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_run_reports_what_painting_took_and_a_headless_one_does_not(bool window)
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "frames.json");
        using var rt = new Runtime();
        rt.Batch(() =>
        {
            rt.Create("Camera").AddComponent<Camera>();
            for (int i = 0; i < 3; i++)
                rt.Create("Sprite " + i).AddComponent<SpriteRenderer>().Sprite = new Sprite(Texture.White, 1);
        });
        new GameHost(rt, window ? new StandInWindow() : null, new HostOptions { Frames = 5, HandleSignals = false, FrameReportPath = path }).Run();

        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        if (!window)
        {
            Assert.False(json.RootElement.TryGetProperty("draw", out _));
            return;
        }
        var draw = json.RootElement.GetProperty("draw");
        Assert.Equal(3, draw.GetProperty("sprites").GetDouble());
        Assert.Equal(2, draw.GetProperty("drawCalls").GetDouble());
        Assert.Equal(1, draw.GetProperty("textureBinds").GetDouble());
        Assert.Equal(0.3, draw.GetProperty("overdraw").GetDouble(), 6);
    }

    // The tools read these names and this layout: a missing figure is left out, never written as null.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_report_is_written_as_the_tools_read_it(bool window)
    {
        var report = new FrameReport { SkipFrames = window ? 1 : 0, SolverAllocatedBytes = 30, FirstFrameMs = window ? 123.456 : double.NaN,
            FirstSceneFrameMs = window ? 120.04 : double.NaN, LoadingFrames = window ? 2 : 0 };
        // Percentiles as the report keeps them, to within its buckets.
        report.Add(4.0, 100, 10);
        report.Add(2.0, 0, 10);
        report.Add(3.0, 50, 10);
        if (window)
            for (int i = 0; i < 2; i++)
                report.AddDraw(new DrawStats { Sprites = 3, Texts = 1, TextureBinds = 2, DrawCalls = 4, TextureUploads = i, PixelsCovered = 1920 * 1080, WindowPixelsCovered = 1000 });
        string expected = window
            ? """
              {
                "frames": 3,
                "headless": false,
                "targetFrameRate": 60,
                "firstFrameMs": 123.5,
                "firstSceneFrameMs": 120,
                "loadingFrames": 2,
                "meanMs": 3,
                "medianMs": 2.996,
                "p99Ms": 3.9982,
                "maxMs": 4,
                "later": {
                  "skippedFrames": 1,
                  "meanMs": 2.5,
                  "medianMs": 1.9924,
                  "p99Ms": 2.996
                },
                "allocatedBytesPerFrame": 50,
                "steadyAllocatedBytesPerFrame": 25,
                "solverAllocatedBytesPerFrame": 10,
                "steadySolverAllocatedBytesPerFrame": 10,
                "steadyOwnAllocatedBytesPerFrame": 15,
                "recurringOwnAllocatedBytesPerFrame": 15,
                "draw": {
                  "drawCalls": 4,
                  "textureBinds": 2,
                  "sprites": 3,
                  "texts": 1,
                  "textureUploads": 0.5,
                  "pixelsCovered": 2073600,
                  "windowPixelsCovered": 1000,
                  "overdraw": 1
                }
              }
              """
            : """
              {
                "frames": 3,
                "headless": true,
                "targetFrameRate": 60,
                "loadingFrames": 0,
                "meanMs": 3,
                "medianMs": 2.996,
                "p99Ms": 3.9982,
                "maxMs": 4,
                "allocatedBytesPerFrame": 50,
                "steadyAllocatedBytesPerFrame": 25,
                "solverAllocatedBytesPerFrame": 10,
                "steadySolverAllocatedBytesPerFrame": 10,
                "steadyOwnAllocatedBytesPerFrame": 15,
                "recurringOwnAllocatedBytesPerFrame": 15
              }
              """;
        Assert.Equal(expected.ReplaceLineEndings("\n"), report.ToJson(headless: !window, 60).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Frame_figures_are_kept_only_when_a_report_is_asked_for()
    {
        using var rt = new Runtime();
        var quiet = new GameHost(rt, null, new HostOptions { Frames = 3, HandleSignals = false });
        quiet.Run();
        Assert.Null(quiet.Report);

        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "frames.json");
        using var rt2 = new Runtime();
        var asked = new GameHost(rt2, null, new HostOptions { Frames = 3, HandleSignals = false, FrameReportPath = path });
        asked.Run();
        Assert.Equal(3, asked.Report!.Frames);
        Assert.True(asked.Report.FirstFrameMs > 0, "the start-up time is missing");
        Assert.True(File.Exists(path));
    }
}

/// <summary>The loading screen paints its own runtime's frames until the game is ready, at least one.</summary>
public class LoadingScreenTests
{
    private sealed class FinishOnFrame : Component
    {
        public int Frame;
        public bool Fail;
        public TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _seen;

        protected internal override void Update()
        {
            if (++_seen != Frame) return;
            if (Fail) Done.SetException(new InvalidOperationException("the build broke"));
            else Done.SetResult();
        }
    }

    [Theory]
    // Ready before the window: still one picture, so the window is never blank.
    [InlineData(0, false, 1)]
    [InlineData(4, false, 4)]
    // A build that fails ends the screen too, without throwing there: the one who waits on it reports it.
    [InlineData(2, true, 2)]
    public void It_shows_frames_until_the_game_is_ready(int readyOnFrame, bool fail, int expected)
    {
        using var screen = new Runtime();
        FinishOnFrame? finish = null;
        screen.Batch(() => finish = screen.Create("Finish").AddComponent<FinishOnFrame>());
        finish!.Frame = readyOnFrame;
        finish.Fail = fail;
        if (readyOnFrame == 0) finish.Done.SetResult();
        var window = new StandInWindow();

        var shown = LoadingScreen.Show(window, screen, finish.Done.Task, new JumpyClock());

        Assert.Equal(expected, shown.Frames);
        Assert.Equal(expected, window.Presented);
        Assert.True(shown.FirstFrameMs > 0, "the time of the first picture is missing");
    }
}
