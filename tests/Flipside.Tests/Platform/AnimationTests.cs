/*
 * Steps an Animator inside a real Runtime by fixed frames and checks which state it is in, what
 * pose it shows and which clip events fire. A test builds clips and a controller, creates the
 * animated object inside Runtime.Batch, then runs frames and reads the animator, the transform or
 * a helper component. Square supplies a ready five-state graph; several tests build smaller
 * controllers instead. EventProbe records event calls, and FakeLabel receives colour and text
 * tracks. The controller, and a Play that should replace the default state, are set inside the
 * batch, because the animator already shows its first state when Batch returns.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>Counts the calls animation events make on it.</summary>
internal sealed class EventProbe : Component
{
    public int Hits;
    public readonly List<float> At = new();

    public void Hit()
    {
        Hits++;
        // The game time is kept beside the count, so a test can check in which frame an event came
        // and not just how often.
        At.Add(Runtime.Time.Time);
    }
}

/// <summary>Stands in for a UI widget: a colour and a string found by name, with no common base.</summary>
internal sealed class FakeLabel : Component
{
    private string _value = "";
    /// <summary>
    /// Counts assignments, not changes: writing the same text again still adds one, so a track that
    /// rewrote its text every frame would show up here.
    /// </summary>
    public int ValueWrites;

    public Color Color { get; set; } = Color.White;

    public string Value
    {
        get => _value;
        set { _value = value; ValueWrites++; }
    }
}

public class AnimatorTests
{
    /// <summary>
    /// At 60 frames a second a 0.25 s clip lasts 15 frames; the frame counts passed to Run are
    /// worked out from this step, so changing it means recounting them.
    /// </summary>
    private const float Dt = 1f / 60;

    private static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(Dt);
    }

    /// <summary>A square that idles, shrinks on "Shrink" (0.25 s) into "Small", grows back on "Expand", and
    /// dies from any state on "Dead".</summary>
    private sealed class Square
    {
        public readonly Runtime Rt = new();
        public GameObject Go = null!;
        public Animator Anim = null!;
        public readonly AnimatorController Ctl = new("square");

        /// <summary>
        /// The three axes differ, so a pose that mixed them up would not compare equal.
        /// </summary>
        public static readonly Vector3 SmallScale = new(0.3f, 0.7f, 1f);

        public Square(Action<AnimatorController>? extra = null)
        {
            // Shrink ends on the scale that Small holds and Expand starts from, so the pose has no
            // jump along that path, and SmallScale is the value to expect once Shrink has run out.
            var shrink = new AnimationClip("Shrink", 0.25f).Scale("", (0f, Vector3.One), (0.25f, SmallScale));
            var small = new AnimationClip("Small", 1f, looping: true).Scale("", (0f, SmallScale));
            var expand = new AnimationClip("Expand", 0.25f).Scale("", (0f, SmallScale), (0.25f, Vector3.One));
            // Idle must stay the first state added, because that is the one the layer starts in.
            // It has no clip, so nothing in it writes the scale.
            var idle = Ctl.AddState("Idle");
            var sShrink = Ctl.AddState("Shrink", shrink);
            var sSmall = Ctl.AddState("Small", small);
            var sExpand = Ctl.AddState("Expand", expand);
            var dead = Ctl.AddState("Dead");
            idle.AddTransition(sShrink, trigger: "Shrink");
            // The exit time is a fraction of the clip, not seconds: 1 means the end, so Shrink is
            // left after 0.25 s without a trigger.
            sShrink.AddTransition(sSmall, exitTime: 1f);
            sSmall.AddTransition(sExpand, trigger: "Expand");
            sExpand.AddTransition(idle, exitTime: 1f);
            Ctl.BaseLayer.AddAnyStateTransition(dead, trigger: "Dead");
            // The extra states go in after Idle, which keeps Idle the default, and before the
            // batch, so the animator starts with the whole graph. The tests that add one give it
            // no incoming transition and enter it with Play.
            extra?.Invoke(Ctl);
            // Batch has run its callback by the time it returns, so Go and Anim are set when the
            // constructor ends. The components are added and given their controller before the
            // animator starts.
            Rt.Batch(() =>
            {
                Go = Rt.Create("square");
                Go.AddComponent<EventProbe>();
                Anim = Go.AddComponent<Animator>();
                Anim.Controller = Ctl;
            });
        }
    }

    [Fact]
    public void Trigger_ids_are_stable_and_distinct()
    {
        int shrink = Animator.StringToHash("Shrink"), expand = Animator.StringToHash("Expand"), dead = Animator.StringToHash("Dead");
        Assert.Equal(3, new HashSet<int> { shrink, expand, dead }.Count);
        Assert.Equal(shrink, Animator.StringToHash("Shrink"));
        // Known FNV-1a values: the ids do not change from one run (or machine) to the next.
        Assert.Equal(unchecked((int)0x811C9DC5u), Animator.StringToHash(""));
        // Ids are signed ints, but these hash values lie above int.MaxValue, so the constant cast
        // compiles only inside unchecked and gives a negative number with the same bits.
        Assert.Equal(unchecked((int)0xE40C292Cu), Animator.StringToHash("a"));
        Assert.Equal(unchecked((int)0xBF9CF968u), Animator.StringToHash("foobar"));
    }

    [Fact]
    public void A_trigger_moves_to_the_next_state_and_is_consumed()
    {
        var s = new Square();
        Run(s.Rt, 3);
        Assert.True(s.Anim.IsInState("Idle"));

        s.Anim.SetTrigger("Shrink");
        // The trigger is set by name and read here by its hash; both lead to the same flag.
        // Setting it changes no state yet, which takes the next frame.
        Assert.True(s.Anim.IsTriggerSet(Animator.StringToHash("Shrink")));
        s.Rt.Frame(Dt);
        Assert.True(s.Anim.IsInState("Shrink"));
        Assert.False(s.Anim.IsTriggerSet("Shrink"));

        // The exit time then carries it on without any trigger.
        Run(s.Rt, 15);
        // The 15 frames just run make up Shrink's 0.25 s, so its exit time has been reached.
        Assert.True(s.Anim.IsInState("Small"));
        Assert.Equal(Square.SmallScale, s.Go.Transform.LocalScale);
    }

    [Fact]
    public void A_set_trigger_stays_readable_until_a_transition_consumes_it()
    {
        var s = new Square();
        // Nothing leaves Idle on "Expand": it waits, set, through the frames.
        s.Anim.SetTrigger("Expand");
        Run(s.Rt, 10);
        Assert.True(s.Anim.IsInState("Idle"));
        Assert.True(s.Anim.IsTriggerSet("Expand"));

        // Two triggers are now set, and each waits for the state that listens to it. One frame
        // takes "Shrink" and 15 more play its 0.25 s, so 16 frames are enough to pass through
        // Small as well.
        s.Anim.SetTrigger("Shrink");
        Run(s.Rt, 16); // Shrink, then Small, where the waiting "Expand" fires at once
        Assert.True(s.Anim.IsInState("Expand"));
        Assert.False(s.Anim.IsTriggerSet("Expand"));
        Assert.False(s.Anim.IsTriggerSet("Shrink"));
    }

    [Fact]
    public void ResetTrigger_clears_a_trigger_before_it_fires()
    {
        var s = new Square();
        s.Anim.SetTrigger("Shrink");
        s.Anim.SetTrigger("Expand");
        // Clearing by hash removes what was set by name and leaves the other trigger alone.
        // "Expand" may stay set through the frames below because no transition out of Idle uses
        // it.
        s.Anim.ResetTrigger(Animator.StringToHash("Shrink"));
        Assert.False(s.Anim.IsTriggerSet("Shrink"));
        Assert.True(s.Anim.IsTriggerSet("Expand"));
        Run(s.Rt, 5);
        Assert.True(s.Anim.IsInState("Idle"));
    }

    [Fact]
    public void A_transition_from_any_state_fires_from_wherever_the_layer_is_but_does_not_restart_its_target()
    {
        var s = new Square();
        s.Anim.SetTrigger("Shrink");
        Run(s.Rt, 2);
        s.Anim.SetTrigger("Dead");
        s.Rt.Frame(Dt);
        Assert.True(s.Anim.IsInState("Dead"));
        Run(s.Rt, 5);
        // The state has run for about five frames here. Had the second "Dead" restarted it, two
        // more frames could bring its time to about two frames at most, below this value; a time
        // that grew proves it ran on.
        float before = s.Anim.GetCurrentStateInfo().Time;
        s.Anim.SetTrigger("Dead");
        Run(s.Rt, 2);
        Assert.True(s.Anim.GetCurrentStateInfo().Time > before);
    }

    [Fact]
    public void Play_jumps_to_a_named_state_and_time_and_shows_its_pose_at_once()
    {
        var s = new Square();
        s.Rt.Frame(Dt);
        // No frame runs between Play and the checks, so the pose must be written by Play itself.
        // Half of the 0.25 s clip is 0.125 s, and the scale halfway from (1, 1, 1) to (0.3, 0.7,
        // 1) is (0.65, 0.85, 1).
        s.Anim.Play("Shrink", normalizedTime: 0.5f);
        Assert.True(s.Anim.IsInState("Shrink"));
        Assert.Equal(0.5f, s.Anim.GetCurrentStateInfo().NormalizedTime, 5);
        AssertClose(Vector3.Lerp(Vector3.One, Square.SmallScale, 0.5f), s.Go.Transform.LocalScale);
        Assert.Throws<ArgumentException>(() => s.Anim.Play("Nowhere"));
    }

    [Fact]
    public void Play_asked_before_the_animator_runs_replaces_the_default_state()
    {
        var rt = new Runtime();
        var ctl = new AnimatorController();
        ctl.AddState("Idle");
        ctl.AddState("Intro");
        Animator anim = null!;
        rt.Batch(() =>
        {
            anim = rt.Create("a").AddComponent<Animator>();
            anim.Controller = ctl;
            // Inside the batch the animator has not started, so the request has to be remembered
            // and used in place of Idle, the first state added. No frame is run before the check.
            anim.Play("Intro");
        });
        Assert.True(anim.IsInState("Intro"));
    }

    /// <summary>
    /// The two speeds multiply: the 1 s clip takes 1 / (2 × 1) = 0.5 s or 30 frames in the first
    /// two cases, and 1 / (0.5 × 1) = 2 s or 120 frames in the last.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 30)]
    [InlineData(1f, 2f, 30)]
    [InlineData(0.5f, 1f, 120)]
    public void Animator_and_state_speeds_set_how_long_a_clip_takes(float animatorSpeed, float stateSpeed, int framesToFinish)
    {
        var rt = new Runtime();
        var ctl = new AnimatorController();
        var grow = ctl.AddState("Grow", new AnimationClip("Grow", 1f).Scale("", (0f, Vector3.Zero), (1f, Vector3.One)), stateSpeed);
        grow.AddTransition(ctl.AddState("Done"), exitTime: 1f);
        Animator anim = null!;
        rt.Batch(() =>
        {
            anim = rt.Create("a").AddComponent<Animator>();
            anim.Controller = ctl;
            anim.Speed = animatorSpeed;
        });
        // Stops one frame short of the end, where the normalised time is 29/30 = 0.967 or 119/120
        // = 0.992; both fit the range below, and the next frame must finish the clip.
        Run(rt, framesToFinish - 1);
        Assert.True(anim.IsInState("Grow"));
        Assert.InRange(anim.GetCurrentStateInfo().NormalizedTime, 0.95f, 0.999f);
        rt.Frame(Dt);
        Assert.True(anim.IsInState("Done"));
        // Done has no clip, so the scale seen here was left by Grow: its last key must be written
        // even though the layer leaves the state in that same frame.
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
    }

    [Fact]
    public void A_state_entered_as_a_clip_ends_shows_its_own_pose_in_that_frame()
    {
        var ctl = new AnimatorController();
        var pop = ctl.AddState("Pop", new AnimationClip("Pop", 0.1f).Scale("", (0f, Vector3.One), (0.1f, new Vector3(2f))));
        pop.AddTransition(ctl.AddState("Rest", new AnimationClip("Rest", 1f).Scale("", (0f, new Vector3(3f)))), exitTime: 1f);
        var rt = new Runtime();
        Animator anim = null!;
        rt.Batch(() => { anim = rt.Create("a").AddComponent<Animator>(); anim.Controller = ctl; });
        // Six frames are the 0.1 s of Pop. A scale of 2 afterwards would mean that Pop's last pose
        // was shown for a frame after Rest had been entered; 3 is Rest's own.
        Run(rt, 6);
        Assert.True(anim.IsInState("Rest"));
        Assert.Equal(new Vector3(3f), anim.Transform.LocalScale);
    }

    [Fact]
    public void Tracks_reach_their_end_keys_exactly_and_ease_between_keys()
    {
        var end = new Vector3(0.3f, 0.7f, 1f);
        // 0.31 s is 18.6 frames, so no frame lands on the last key. The exact comparisons further
        // down hold only if the time is clamped to the clip's length before the tracks are read.
        var clip = new AnimationClip("Pop", 0.31f)
            .Scale("", (0f, Vector3.One), (0.31f, end))
            .Position("", Easing.EaseOut, (0f, Vector3.Zero), (0.31f, new Vector3(2f, 0f, 0f)))
            .Rotation("", (0f, 0f), (0.31f, 90f));
        var rt = new Runtime();
        var ctl = new AnimatorController();
        ctl.AddState("Pop", clip);
        Animator anim = null!;
        rt.Batch(() => { anim = rt.Create("a").AddComponent<Animator>(); anim.Controller = ctl; });

        // At half time the linear tracks are halfway, so the rotation is 45 degrees, while
        // ease-out has covered 1 - 0.5² = 0.75 of the 2 units.
        anim.Play("Pop", normalizedTime: 0.5f);
        var t = anim.Transform;
        AssertClose(Vector3.Lerp(Vector3.One, end, 0.5f), t.LocalScale);
        Assert.Equal(1.5f, t.LocalPosition.X, 4); // ease-out: three quarters of the way at half time
        Assert.Equal(45f, t.LocalEulerZ, 3);

        anim.Play("Pop");
        // 25 frames are 0.417 s, well past the end. The clip does not loop and the state has no
        // transition, so it must hold its last pose with a normalised time of exactly 1.
        Run(rt, 25);
        Assert.Equal(end, t.LocalScale);
        Assert.Equal(new Vector3(2f, 0f, 0f), t.LocalPosition);
        Assert.Equal(90f, t.LocalEulerZ, 3);
        Assert.Equal(1f, anim.GetCurrentStateInfo().NormalizedTime);
    }

    /// <summary>
    /// The 60-frame rows run twice the clip's length, so an event repeated while the clip holds its
    /// end would be counted. 87 frames stop at 1.45 s, short of the round boundary at 1.5 s, where
    /// one more start or end event would fall due. In the last row a frame of 16.7 ms crosses 2.5,
    /// 7.5 and 12.5 ms, and the next crossing, 17.5 ms, lies beyond it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.25f, 60, 1)]
    [InlineData(0.5f, false, 0.5f, 60, 1)]   // at the very end of a clip that holds
    [InlineData(0.5f, false, 0f, 60, 1)]     // at the very start
    [InlineData(0.5f, true, 0.25f, 87, 3)]   // 1.45 s of a looping clip: 0.25, 0.75, 1.25
    [InlineData(0.5f, true, 0f, 87, 3)]      // each round's start: 0, 0.5, 1.0
    [InlineData(0.5f, true, 0.5f, 87, 2)]    // each round's end: 0.5, 1.0
    [InlineData(0.005f, false, 0.005f, 3, 1)] // a clip shorter than a frame still ends with its event
    [InlineData(0.005f, true, 0.0025f, 1, 3)] // three rounds of a short loop go by in one frame
    public void An_event_fires_once_each_time_playback_crosses_it(float length, bool looping, float eventTime, int frames, int expected)
    {
        var clip = new AnimationClip("Clip", length, looping)
            .Event(AnimationEvent.Call<EventProbe>(eventTime, p => p.Hit()));
        var rt = new Runtime();
        var ctl = new AnimatorController();
        ctl.AddState("S", clip);
        EventProbe probe = null!;
        rt.Batch(() =>
        {
            var go = rt.Create("a");
            probe = go.AddComponent<EventProbe>();
            go.AddComponent<Animator>().Controller = ctl;
        });
        Run(rt, frames);
        Assert.Equal(expected, probe.Hits);
    }

    [Fact]
    public void An_event_fires_in_the_frame_that_crosses_its_time_with_the_animated_object()
    {
        GameObject? seen = null;
        var clip = new AnimationClip("Clip", 1f)
            .Event(AnimationEvent.Call<EventProbe>(0.25f, p => p.Hit()))
            .Event(0.25f, go => seen = go);
        var s = new Square(c => c.AddState("Timed", clip));
        s.Anim.Play("Timed");
        // No frame has run before Play, so game time and clip time advance together and the
        // probe's time can be compared with the event time directly.
        Run(s.Rt, 60);
        var probe = s.Go.GetRequiredComponent<EventProbe>();
        Assert.Equal(1, probe.Hits);
        // The event is due at 0.25 s and can be seen only when a frame has reached that time,
        // hence up to one frame late; the last term allows for float rounding.
        Assert.InRange(probe.At[0], 0.25f, 0.25f + Dt + 1e-4f);
        Assert.Same(s.Go, seen);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_animation_and_its_events()
    {
        var clip = new AnimationClip("Grow", 1f)
            .Scale("", (0f, Vector3.Zero), (1f, Vector3.One))
            .Event(AnimationEvent.Call<EventProbe>(0.5f, p => p.Hit()));
        var s = new Square(c => c.AddState("Grow", clip));
        s.Anim.Play("Grow");
        // 20 frames bring the clip to 0.33 s, before the event at 0.5 s. If the 60 paused frames
        // counted, they would add a full second and fire it; the 20 frames after the pause reach
        // 0.67 s and must fire it once.
        Run(s.Rt, 20);
        var scale = s.Go.Transform.LocalScale;
        float time = s.Anim.GetCurrentStateInfo().Time;

        s.Rt.Time.TimeScale = 0;
        Run(s.Rt, 60);
        Assert.Equal(scale, s.Go.Transform.LocalScale);
        Assert.Equal(time, s.Anim.GetCurrentStateInfo().Time);
        Assert.Equal(0, s.Go.GetRequiredComponent<EventProbe>().Hits);

        s.Rt.Time.TimeScale = 1;
        Run(s.Rt, 20);
        Assert.True(s.Go.Transform.LocalScale.X > scale.X);
        Assert.Equal(1, s.Go.GetRequiredComponent<EventProbe>().Hits);
    }

    [Fact]
    public void An_unscaled_animator_runs_while_the_game_is_paused()
    {
        var s = new Square();
        s.Anim.UnscaledTime = true;
        s.Rt.Time.TimeScale = 0;
        s.Anim.SetTrigger("Shrink");
        // Game time stands still here, so just the unscaled clock can move the clip. One frame for
        // the trigger and 15 for Shrink fit into the 20.
        Run(s.Rt, 20);
        Assert.True(s.Anim.IsInState("Small"));
    }

    [Fact]
    public void A_colour_track_animates_the_sprite_renderer_of_its_target()
    {
        // "Body" is the name of a child below the animator's object, while an empty path, as in
        // the other clips, means the object itself. Only alpha differs between the two keys, so
        // red must stay at 1 throughout.
        var fade = new AnimationClip("Fade", 1f).Color("Body", (0f, Color.White), (1f, Color.White.WithAlpha(0)));
        var rt = new Runtime();
        var ctl = new AnimatorController();
        ctl.AddState("Fade", fade);
        SpriteRenderer body = null!;
        Animator anim = null!;
        rt.Batch(() =>
        {
            var root = rt.Create("square");
            var child = rt.Create("Body", root.Transform);
            body = child.AddComponent<SpriteRenderer>();
            anim = root.AddComponent<Animator>();
            anim.Controller = ctl;
        });
        Run(rt, 30);
        Assert.InRange(body.Color.A, 0.45f, 0.55f);
        Assert.Equal(1f, body.Color.R);
        // 70 frames in all run past the 1 s clip, so the last colour must be exact and held.
        Run(rt, 40);
        Assert.Equal(Color.White.WithAlpha(0), body.Color);
    }

    [Fact]
    public void Colour_and_text_tracks_bind_to_any_component_by_property_name()
    {
        var clip = new AnimationClip("Count", 1f)
            .Color("", (0f, Color.Black), (1f, Color.White))
            .Text("", (0f, "3"), (0.4f, "2"), (0.8f, "1"));
        var rt = new Runtime();
        var ctl = new AnimatorController();
        ctl.AddState("Count", clip);
        FakeLabel label = null!;
        rt.Batch(() =>
        {
            var go = rt.Create("label");
            label = go.AddComponent<FakeLabel>();
            go.AddComponent<Animator>().Controller = ctl;
        });
        // The first key is already applied when the batch returns, before any frame. At 30 frames
        // (0.5 s) the text is the key set at 0.4 s, not a mix with the next one, while the colour
        // is halfway between its keys.
        Assert.Equal("3", label.Value);
        Run(rt, 30);
        Assert.Equal("2", label.Value);
        Assert.InRange(label.Color.R, 0.45f, 0.55f);
        Run(rt, 30);
        Assert.Equal("1", label.Value);
        Assert.Equal(Color.White, label.Color);
        Assert.Equal(3, label.ValueWrites); // a stepwise text is written when its key changes, not every frame
    }

    [Fact]
    public void An_active_track_switches_a_child_on_and_off()
    {
        var blink = new AnimationClip("Blink", 1f, looping: true).Active("Light", (0f, true), (0.5f, false));
        var rt = new Runtime();
        var ctl = new AnimatorController();
        ctl.AddState("Blink", blink);
        GameObject light = null!;
        rt.Batch(() =>
        {
            var root = rt.Create("lamp");
            light = rt.Create("Light", root.Transform);
            // The child starts switched off, so finding it active after the batch shows that the
            // track's first key was applied, and that the track can find a child that is inactive.
            light.SetActive(false);
            root.AddComponent<Animator>().Controller = ctl;
        });
        Assert.True(light.ActiveSelf);
        // 35 frames are 0.58 s, past the key at 0.5 s that turns the light off. 30 more make 1.08
        // s, which wraps to 0.08 s of the next round, where it is on again.
        Run(rt, 35);
        Assert.False(light.ActiveSelf);
        Run(rt, 30);
        Assert.True(light.ActiveSelf);
    }

    [Fact]
    public void Each_activation_starts_again_in_the_default_state_with_no_triggers()
    {
        var s = new Square();
        s.Anim.SetTrigger("Shrink");
        Run(s.Rt, 20);
        Assert.True(s.Anim.IsInState("Small"));
        // This trigger is set but no frame runs before the object goes inactive, so it is still
        // pending. If it outlived the deactivation, the transition from any state would take the
        // animator to Dead in the frames below.
        s.Anim.SetTrigger("Dead");
        s.Go.SetActive(false);
        // An inactive animator is in no state, not even the one it stopped in; activation puts it
        // into Idle at once, without waiting for a frame.
        Assert.False(s.Anim.IsInState("Small"));
        s.Go.SetActive(true);
        Assert.True(s.Anim.IsInState("Idle"));
        Assert.False(s.Anim.IsTriggerSet("Dead"));
        Run(s.Rt, 3);
        Assert.True(s.Anim.IsInState("Idle"));
    }

    [Fact]
    public void Higher_layers_run_their_own_states_over_layer_zero()
    {
        var ctl = new AnimatorController();
        ctl.AddState("Big", new AnimationClip("Big", 1f).Scale("", (0f, new Vector3(2f))));
        var overlay = ctl.AddLayer("Overlay");
        // A state without a clip writes nothing, so while layer 1 is in None the scale of layer 0
        // shows through.
        var none = overlay.AddState("None");
        var squash = overlay.AddState("Squash", new AnimationClip("Squash", 0.1f).Scale("", (0f, new Vector3(1f, 0.5f, 1f))));
        none.AddTransition(squash, trigger: "Squash");
        var rt = new Runtime();
        Animator anim = null!;
        rt.Batch(() => { anim = rt.Create("a").AddComponent<Animator>(); anim.Controller = ctl; });
        Run(rt, 2);
        Assert.Equal(new Vector3(2f), anim.Transform.LocalScale);
        // Both layers write the same scale in the coming frame, and the higher one must come last.
        // The result is exactly (1, 0.5, 1): it replaces layer 0's scale of 2 and does not blend
        // or multiply with it.
        anim.SetTrigger("Squash");
        rt.Frame(Dt);
        Assert.True(anim.IsInState("Big", 0));
        Assert.True(anim.IsInState("Squash", 1));
        Assert.Equal(new Vector3(1f, 0.5f, 1f), anim.Transform.LocalScale);
    }

    [Fact]
    public void A_copied_object_animates_its_own_hierarchy()
    {
        var fade = new AnimationClip("Fade", 1f).Color("Body", (0f, Color.White), (1f, Color.Clear));
        var ctl = new AnimatorController();
        ctl.AddState("Idle").AddTransition(ctl.AddState("Fade", fade), trigger: "Fade");
        var rt = new Runtime();
        GameObject original = null!;
        rt.Batch(() =>
        {
            original = rt.Create("square");
            rt.Create("Body", original.Transform).AddComponent<SpriteRenderer>();
            original.AddComponent<Animator>().Controller = ctl;
        });
        // Original and copy use the same controller, so triggers, current state and track targets
        // must belong to the animator. The trigger is set on the copy alone; had its track kept
        // the original's child as target, the wrong Body would fade.
        var copy = rt.Copy(original);
        copy.GetRequiredComponent<Animator>().SetTrigger("Fade");
        // One frame takes the trigger and 60 play the fade, so 70 leave both objects at rest.
        Run(rt, 70);
        Assert.Equal(Color.White, original.Transform.Find("Body")!.GameObject.GetRequiredComponent<SpriteRenderer>().Color);
        Assert.Equal(Color.Clear, copy.Transform.Find("Body")!.GameObject.GetRequiredComponent<SpriteRenderer>().Color);
    }

    [Fact]
    public void Frames_allocate_nothing()
    {
        // The event raises the count directly and does not call Hit, because Hit also adds to a
        // list whose growth would allocate and spoil the measurement.
        var clip = new AnimationClip("Loop", 0.5f, looping: true)
            .Scale("", (0f, Vector3.One), (0.25f, new Vector3(2f)), (0.5f, Vector3.One))
            .Color("", (0f, Color.White), (0.5f, Color.Black))
            .Text("", (0f, "a"), (0.25f, "b"))
            .Event(AnimationEvent.Call<EventProbe>(0.1f, p => p.Hits++));
        var ctl = new AnimatorController();
        var a = ctl.AddState("A", clip);
        var b = ctl.AddState("B", clip);
        a.AddTransition(b, trigger: "Go");
        b.AddTransition(a, trigger: "Go");
        var rt = new Runtime();
        Animator anim = null!;
        rt.Batch(() =>
        {
            var go = rt.Create("a");
            go.AddComponent<EventProbe>();
            go.AddComponent<FakeLabel>();
            anim = go.AddComponent<Animator>();
            anim.Controller = ctl;
        });
        // Warms up both states and both transitions with the text, colour and event tracks bound,
        // so that first-use work falls outside the measured part.
        for (int i = 0; i < 120; i++) { anim.SetTrigger("Go"); anim.LateUpdate(); rt.Frame(Dt); }

        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                if (i % 7 == 0) anim.SetTrigger("Go");
                // LateUpdate, where the animator does its work, is called directly, so the count
                // covers the animator and not the rest of a frame. The trigger every seventh call
                // keeps state changes inside the measured part.
                anim.LateUpdate();
            }
        }));
    }

    /// <summary>
    /// Compares by distance, because interpolated poses carry rounding error; poses that sit on a
    /// key are compared exactly with Assert.Equal.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
