/*
 * Checks how a runtime steps routines (iterators that yield waits), how it scales and clamps frame
 * time, and how many fixed physics steps a frame gets. Nearly every test builds a runtime, hangs a
 * component on an object, and then drives frames by hand with chosen lengths, so game time comes
 * from those numbers and not from the wall clock. Routines append to a list or bump a counter as
 * they run, and the assertions compare that record with the exact order or count expected. The
 * stepper is also tested alone, without a runtime.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class RoutineTests
{
    /// <summary>
    /// The one frame run here puts game time at 1/60 s, not 0, before a test starts; tests that log
    /// times have to subtract it.
    /// </summary>
    private static (Runtime rt, Plain owner) Make()
    {
        var rt = new Runtime();
        Plain p = null!;
        rt.Batch(() => p = rt.Create("owner").AddComponent<Plain>());
        rt.Frame(1f / 60);
        return (rt, p);
    }

    /// <summary>
    /// Logs once before the first wait and once after each, so n waits that all end leave n + 1
    /// entries. The clock is a delegate because the time must be read when a step runs, not when
    /// the routine is made.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Func<float> now, params Wait[] waits)
    {
        log.Add($"step0@{now():0.###}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"step{i + 1}@{now():0.###}");
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_seconds_count_game_time()
    {
        var (rt, p) = Make();
        var log = new List<string>();
        p.StartRoutine(Steps(log, () => rt.Time.Time - 1f / 60, Wait.Seconds(0.5f)));
        Assert.Equal(new[] { "step0@0" }, log);
        int frames = 0;
        // The cap of 100 frames turns a wait that never ends into a failed assertion instead of a
        // hang.
        while (log.Count < 2 && frames < 100) { rt.Frame(0.1f); frames++; }
        Assert.Equal(5, frames); // 0.1 s frames: the wait ends in the fifth
        Assert.Equal("step1@0.5", log[1]);
    }

    [Fact]
    public void Waits_stand_still_at_time_scale_zero()
    {
        var (rt, p) = Make();
        var log = new List<string>();
        p.StartRoutine(Steps(log, () => 0, Wait.Seconds(0.2f)));
        rt.Time.TimeScale = 0;
        // 120 frames are two seconds of real time, ten times the wait, yet none of it may count
        // while the scale is zero.
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60);
        Assert.Single(log);
        rt.Time.TimeScale = 1;
        // 12 frames make exactly 0.2 s, where float rounding could fall either side; the 13th puts
        // the wait clearly past its end.
        for (int i = 0; i < 13; i++) rt.Frame(1f / 60);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        var (rt, p) = Make();
        var log = new List<string>();
        IEnumerator<Wait> R()
        {
            log.Add("start");
            yield return Wait.EndOfFrame;
            log.Add("eof1");
            yield return Wait.EndOfFrame;
            log.Add("eof2");
            yield return Wait.NextFrame;
            log.Add("next");
        }
        rt.Frame(1f / 60, _ =>
        {
            log.Add("draw");
            // The count is 1 only in the first draw, so the routine starts once, from inside
            // drawing, and its first end-of-frame wait must still end in that same frame.
            if (log.Count == 1) p.StartRoutine(R());
        });
        Assert.Equal(new[] { "draw", "start", "eof1" }, log);
        // The second end-of-frame wait was yielded while the first was being resumed; it has to
        // last until the end of this frame, or one frame could run a whole chain of them.
        rt.Frame(1f / 60, _ => log.Add("draw"));
        Assert.Equal(new[] { "draw", "start", "eof1", "draw", "eof2" }, log);
        rt.Frame(1f / 60, _ => log.Add("draw"));
        Assert.Equal("next", log[5]);
        Assert.Equal("draw", log[6]);
    }

    [Fact]
    public void Stopping_deactivating_or_destroying_ends_routines()
    {
        var (rt, p) = Make();
        int ticks = 0;
        IEnumerator<Wait> Tick() { while (true) { ticks++; yield return Wait.NextFrame; } }

        p.StartRoutine(Tick());
        p.StartRoutine(Tick());
        rt.Frame(1f / 60);
        Assert.Equal(4, ticks);
        p.StopAllRoutines();
        rt.Frame(1f / 60);
        Assert.Equal(4, ticks);
        Assert.Equal(0, rt.Routines.Count);

        p.StartRoutine(Tick());
        // Deactivating ends the routine for good: switching the object back on does not resume it,
        // so the count stays at the 5 reached by the start itself.
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        rt.Frame(1f / 60);
        Assert.Equal(5, ticks);

        p.StartRoutine(Tick());
        rt.Destroy(p.GameObject);
        rt.Frame(1f / 60);
        rt.Frame(1f / 60);
        Assert.Equal(7, ticks); // one at start, one in the frame before the destroy took effect
        Assert.Throws<InvalidOperationException>(() => p.StartRoutine(Tick()));
    }

    [Fact]
    public void A_routine_can_stop_every_routine_of_its_owner_including_itself()
    {
        var (rt, p) = Make();
        var log = new List<string>();
        IEnumerator<Wait> Other() { yield return Wait.NextFrame; log.Add("other"); }
        // The stop takes effect at the next yield: the running step still logs "stopper", but
        // "never" is not reached. Other was due in the same frame, after this one, and must not
        // run either.
        IEnumerator<Wait> Stopper() { yield return Wait.NextFrame; p.StopAllRoutines(); log.Add("stopper"); yield return Wait.NextFrame; log.Add("never"); }
        p.StartRoutine(Stopper());
        p.StartRoutine(Other());
        rt.Frame(1f / 60);
        rt.Frame(1f / 60);
        Assert.Equal(new[] { "stopper" }, log);
    }

    [Fact]
    public void Invoke_calls_after_a_delay_of_game_time()
    {
        var (rt, p) = Make();
        int calls = 0;
        p.Invoke(() => calls++, 1f);
        for (int i = 0; i < 59; i++) rt.Frame(1f / 60);
        Assert.Equal(0, calls);
        // Frame 60 brings the sum to about 1 s, which rounding may leave just short, so a second
        // frame follows; the count of 1 also shows the call does not repeat.
        rt.Frame(1f / 60);
        rt.Frame(1f / 60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Waiting_allocates_nothing_per_frame()
    {
        var (rt, p) = Make();
        IEnumerator<Wait> Loop() { while (true) { yield return Wait.Seconds(0.05f); yield return Wait.EndOfFrame; yield return Wait.NextFrame; } }
        for (int i = 0; i < 10; i++) p.StartRoutine(Loop());
        // One second of warm-up takes each routine through all three kinds of wait, keeping
        // first-time costs out of the measured frames.
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60);
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 600; i++) rt.Frame(1f / 60);
        }));
    }


    [Fact]
    public void Routines_due_in_one_frame_resume_in_the_order_they_were_started_whatever_they_waited_for()
    {
        // Sleepers of every length: each wakes in the first frame its time has come, and routines due together run
        // in start order (a frame wait among them), while a stopped sleeper and a restarted one keep to their own.
        var (rt, p) = Make();
        var log = new List<string>();
        var frames = new Dictionary<string, long>();
        IEnumerator<Wait> Sleeper(string name, float seconds)
        {
            yield return Wait.Seconds(seconds);
            log.Add(name);
            frames[name] = rt.Time.FrameCount;
            yield return Wait.NextFrame;
            log.Add(name + "+1");
        }
        long f0 = rt.Time.FrameCount;
        var a = p.StartRoutine(Sleeper("a", 0.2f));
        p.StartRoutine(Sleeper("b", 0.1f));
        var c = p.StartRoutine(Sleeper("c", 0.2f));
        p.StartRoutine(Sleeper("d", 0f));
        // These sleep at least 100 s while the test runs 20 frames, a third of a second, so none
        // wakes and exactly these 300 remain at the end.
        for (int i = 0; i < 300; i++) p.StartRoutine(Sleeper("late" + i, 100f + i));
        p.StopRoutine(c);
        var e = p.StartRoutine(Sleeper("e", 0.2f)); // takes c's slot: after a, before d
        for (int i = 0; i < 20; i++) rt.Frame(1f / 60);
        Assert.Equal(new[] { "d", "d+1", "b", "b+1", "a", "e", "a+1", "e+1" }, log);
        Assert.Equal(f0 + 1, frames["d"]); // a wait of nothing still lets the frame go by
        Assert.Equal(frames["a"], frames["e"]);
        Assert.False(rt.Routines.IsRunning(a));
        Assert.False(rt.Routines.IsRunning(e));
        Assert.Equal(300, rt.Routines.Count);
    }
    /// <summary>
    /// The stop comes while the iterator is executing, so it can only be ended once it reaches its
    /// next yield. Paused there, it runs its finally block only if it is disposed, which is what
    /// the "finally" entry proves.
    /// </summary>
    private static IEnumerator<Wait> StopsItself(Component owner, Func<RoutineHandle> self, List<string> log, bool deactivate)
    {
        try
        {
            yield return Wait.NextFrame;
            if (deactivate) owner.GameObject.SetActive(false);
            else owner.StopRoutine(self());
            log.Add("after the stop");
            yield return Wait.NextFrame;
            log.Add("never");
        }
        finally { log.Add("finally"); }
    }

    [Theory]
    [InlineData(false)] // StopRoutine on its own handle
    [InlineData(true)]  // its object taken out of play
    public void A_routine_stopped_from_inside_its_own_step_ends_there_and_runs_its_finally_once(bool deactivate)
    {
        var (rt, p) = Make();
        var log = new List<string>();
        // The handle is known only after StartRoutine returns, and the first step runs inside that
        // call. The routine therefore reads it through a delegate, one frame later, when it has
        // been assigned.
        RoutineHandle handle = default;
        handle = p.StartRoutine(StopsItself(p, () => handle, log, deactivate));
        for (int i = 0; i < 5; i++) rt.Frame(1f / 60);
        Assert.Equal(new[] { "after the stop", "finally" }, log);
        Assert.Equal(0, rt.Routines.Count);
    }
}

public class TimeTests
{
    [Fact]
    public void Frame_time_is_clamped_scaled_and_inside_physics_steps_is_the_step()
    {
        var rt = new Runtime();
        var seen = new List<float>();
        rt.Batch(() => rt.Create("p").AddComponent<StepProbe>().Seen = seen);
        rt.Frame(2f); // a two-second hitch
        Assert.Equal(1f / 3f, rt.Time.DeltaTime, 5);
        // 0.3333 / 0.02 is 16.67, so 16 whole steps run; the unclamped two seconds would have
        // called for 100.
        Assert.Equal(16, seen.Count); // 1/3 s of 0.02 s steps
        Assert.All(seen, d => Assert.Equal(0.02f, d, 6));
        rt.Time.TimeScale = 0.5f;
        rt.Frame(0.1f);
        Assert.Equal(0.05f, rt.Time.DeltaTime, 6);
        Assert.Equal(0.1f, rt.Time.UnscaledDeltaTime, 6);
        Assert.Equal(1f / 3f + 0.05f, rt.Time.Time, 5);
    }

    [Theory]
    [InlineData(1f / 60, 60, 50)] // one second of 60 Hz frames gives 50 steps
    [InlineData(0.02f, 50, 50)]
    [InlineData(1f / 144, 144, 50)]
    public void The_stepper_runs_fifty_steps_a_second_whatever_the_frame_rate(float frame, int frames, int expected)
    {
        var s = new FixedStepper();
        int steps = 0;
        for (int i = 0; i < frames; i++) steps += s.StepsFor(frame);
        // Summing rounded frame lengths can leave the last step just short of due, so one step
        // fewer is accepted, but never one more.
        Assert.InRange(steps, expected - 1, expected);
    }

    [Fact]
    public void The_stepper_runs_nothing_at_time_scale_zero_and_drops_debt_it_cannot_pay()
    {
        var s = new FixedStepper();
        Assert.Equal(0, s.StepsFor(0));
        // Ten seconds would be 500 steps of 0.02 s. The call returns only the cap, and the zero
        // left in the accumulator means later frames do not try to catch up.
        Assert.Equal(FixedStepper.MaxStepsPerFrame, s.StepsFor(10f));
        Assert.Equal(0, s.Accumulated);
    }

    private sealed class StepProbe : Component
    {
        public List<float> Seen = new();
        protected internal override void FixedUpdate() => Seen.Add(Runtime.Time.DeltaTime);
    }
}

/// <summary>A routine that throws is stopped and logged; the frame, and every other routine, go on.</summary>
public class FailingRoutineTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the log itself cannot be written: a full disk
    public void A_failing_routine_is_logged_and_stopped_and_the_others_run_on(bool fullDisk)
    {
        // Writes to /dev/full fail as on a full disk. Where the system has no such device, this
        // case returns early and passes without checking anything.
        if (fullDisk && !File.Exists("/dev/full")) return;
        using var log = new DebugLog(fullDisk ? "/dev/full" : null, false);
        var warnings = new List<string>();
        // Warnings are gathered from the event rather than the log file, so they can be checked
        // even when the file cannot be written.
        log.LineWritten += l => { if (l.StartsWith("warning")) warnings.Add(l); };
        var rt = new Runtime(new RuntimeOptions { Log = log });
        Plain p = null!;
        rt.Batch(() => p = rt.Create("owner").AddComponent<Plain>());
        rt.Frame(1f / 60);
        int ticks = 0;
        IEnumerator<Wait> Fails()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("broken step");
        }
        IEnumerator<Wait> Counts()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
        var failing = p.StartRoutine(Fails());
        p.StartRoutine(Counts());
        for (int i = 0; i < 10; i++) rt.Frame(1f / 60);
        Assert.False(rt.Routines.IsRunning(failing));
        // One tick at the start and one in each of the 10 frames, including the frame in which the
        // other routine threw.
        Assert.Equal(11, ticks);
        Assert.Single(warnings, w => w.Contains("broken step"));
    }
}
