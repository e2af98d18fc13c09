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

    public bool CloseRequested => false;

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

    public void Present(DrawList list) => Presented++;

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
