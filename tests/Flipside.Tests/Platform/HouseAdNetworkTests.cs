/*
 * Drives the house-ad network through a real runtime in fixed frames and checks what the player,
 * the game and the log get to see. The order is initialise, create an ad, load it, run frames
 * until it is ready, show it and close it; the stage wraps that path, and tests that need a step
 * at an exact frame call the network themselves. Because time moves by a fixed amount per frame,
 * delays are asserted as frame counts: 0.3 s is 18 frames, 3 s is 180, 5 s is 300. Input is set
 * before a frame and acts in the frame that follows. A probe component and plain buttons stand in
 * the scene as the game, to show which keys and clicks get past an ad, and the last test does the
 * same with a playable level.
 */
using System.Numerics;
using Flipside.Platform;
using Flipside.Platform.Ads;
using Flipside.Tests.Run;

namespace Flipside.Tests.Platform;

/// <summary>A runtime with the house-ad network and the game's own cards, run a frame of 1/60 s at a time. Frames
/// count from 1; <see cref="Frame"/> is the number of the last one run.</summary>
internal sealed class AdStage : IDisposable
{
    /// <summary>
    /// Expected frame counts throughout the tests are seconds times 60, so changing this value
    /// breaks them: a load of 0.3 s would no longer end on the 18th frame.
    /// </summary>
    public const float Dt = 1f / 60;

    /// <summary>
    /// True only when the constructor made the runtime. A runtime passed in belongs to the caller,
    /// and Dispose leaves it running.
    /// </summary>
    private readonly bool _ownRuntime;

    /// <summary>
    /// The wall-clock choice goes into the options of a new runtime, so it has no effect when a
    /// runtime is passed in; that one keeps the options it was made with.
    /// </summary>
    public AdStage(HouseAdFaults? faults = null, bool wallClock = false, Runtime? runtime = null)
    {
        _ownRuntime = runtime == null;
        Runtime = runtime ?? new Runtime(new RuntimeOptions { WallClock = wallClock });
        Faults = faults ?? new HouseAdFaults();
        Network = new HouseAdNetwork(Runtime, HouseAds.Content, Faults);
        // This is the thread that constructs the stage. It equals the thread that runs the frames
        // only if the test builds the stage and steps it on the same one, so a stage built on a
        // worker must not be compared against it.
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public Runtime Runtime { get; }
    public HouseAdNetwork Network { get; }
    public HouseAdFaults Faults { get; }
    public int MainThreadId { get; }
    /// <summary>
    /// Only Step advances this. Tests that call Runtime.Frame directly to see the draw list, or
    /// that run frames through a level, move the runtime on without changing the count.
    /// </summary>
    public int Frame { get; private set; }
    public InputState Input => Runtime.Input;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void Step()
    {
        // Counted before the frame runs, so a handler called from inside Runtime.Frame reads the
        // number of the frame in progress. Raising it afterwards would make each recorded event
        // look one frame early.
        Frame++;
        Runtime.Frame(Dt);
    }

    /// <summary>Runs frames until <paramref name="until"/> holds; the frame it first held in.</summary>
    public int FramesUntil(Func<bool> until, int limit = 2000)
    {
        // The condition is looked at only after a step, so at least one frame runs even if it
        // already held. Running out of frames throws, which turns an ad that never loads into a
        // failed test and not an endless loop.
        for (int i = 0; i < limit; i++)
        {
            Step();
            if (until()) return Frame;
        }
        throw new Xunit.Sdk.XunitException($"Not reached in {limit} frames.");
    }

    /// <summary>Initialises the network as the adapter does, handing the follow-up to the main thread.</summary>
    public void Initialise(Action? followUp = null)
    {
        // The network calls its handler on a thread of its own, so the follow-up is posted to the
        // main thread from there. With no follow-up the posted action does nothing.
        Network.Initialize(() => Runtime.MainThread.Post(() => followUp?.Invoke()));
        // Initialisation takes 18 frames at this rate, so 120 leaves ample room and still fails
        // quickly if it never completes.
        FramesUntil(() => Network.IsInitialized, 120);
    }

    /// <summary>
    /// Makes a new request each time, so a test can chain further extras onto the result without
    /// changing the request of another ad.
    /// </summary>
    public static AdRequest Request(string npa = "1") => new AdRequest().AddExtra("npa", npa);

    public IInterstitialAd LoadedInterstitial()
    {
        // Initialises on first use only, so several loaded ads can be made on one stage without
        // starting the network again.
        if (!Network.IsInitialized) Initialise();
        var ad = Network.CreateInterstitial("flipside-interstitial");
        ad.LoadAd(Request());
        // A load needs 18 frames, well inside the limit of 60. When this returns the ad is ready
        // but not yet shown, and Frame stands at the frame in which it became ready.
        FramesUntil(ad.IsLoaded, 60);
        return ad;
    }

    public IRewardedAd LoadedRewarded()
    {
        // The same steps as for an interstitial. Each call makes a new ad object, yet the cards go
        // on in rotation, since the turn is kept per format and not per ad.
        if (!Network.IsInitialized) Initialise();
        var ad = Network.CreateRewarded("flipside-rewarded");
        ad.LoadAd(Request());
        FramesUntil(ad.IsLoaded, 60);
        return ad;
    }

    public void Tap(Key key)
    {
        // Set before the step, so the key acts in the very frame that Step runs. That lets a test
        // compare the frame of a close with the value of Frame straight after the tap.
        Input.TapKey(key);
        Step();
    }

    public void Press(Key key, int frames = 3)
    {
        // The key is down for the given number of frames and comes up in one more, so the default
        // press takes 4 frames. Tests that count up to a close delay have to include them.
        Input.SetKey(key, true);
        Frames(frames);
        Input.SetKey(key, false);
        Step();
    }

    public void Click(Vector2 at)
    {
        // A click needs two frames, one with the pointer down and one with it up, both at the same
        // place. Setting both before a single step would not show the network a press followed by
        // a release.
        Input.SetPointer(true, at);
        Step();
        Input.SetPointer(false, at);
        Step();
    }

    /// <summary>
    /// Compares whole lines, so an expected text must match the log exactly, including the reason
    /// in brackets. Tests use a count of 1 to prove both that something was logged and that it was
    /// not repeated.
    /// </summary>
    public int Count(string line) => Runtime.Log.Lines.Count(l => l == line);

    public void Dispose()
    {
        // The network goes first because it was built on the runtime and may still use it while
        // shutting down. The runtime follows only if this stage made it.
        Network.Dispose();
        if (_ownRuntime) Runtime.Dispose();
    }
}

public sealed class HouseAdNetworkTests
{
    /// <summary>
    /// The middle of the close control, taken from the network's own rectangle so that the tests
    /// follow the control if it is moved.
    /// </summary>
    private static readonly Vector2 Close = HouseAdNetwork.CloseRect.Center;

    // ---------------------------------------------------------------- initialisation and requests

    [Fact]
    public void Initialise_calls_its_handler_once_on_a_thread_of_its_own_after_the_delay()
    {
        using var s = new AdStage();
        var calls = new List<(int Thread, int Frame)>();
        // The handler runs on another thread yet adds to the list without a lock. The asserts
        // after the 18th frame depend on the handler having finished by the time that frame
        // returns, which holds for a runtime that is not on the wall clock.
        s.Network.Initialize(() => calls.Add((Environment.CurrentManagedThreadId, s.Frame)));
        // 17 frames are 0.283 s, just short of the delay of 0.3 s, so nothing may have happened
        // yet.
        s.Frames(17);
        Assert.Empty(calls);
        Assert.False(s.Network.IsInitialized);
        s.Frames(1);
        // 0.3 s at 60 frames a second: the eighteenth frame, on a thread that is not the game's.
        var call = Assert.Single(calls);
        Assert.Equal(18, call.Frame);
        Assert.NotEqual(s.MainThreadId, call.Thread);
        Assert.True(s.Network.IsInitialized);
        // Five more seconds, to catch a handler that is called again later.
        s.Frames(300);
        Assert.Single(calls);
        Assert.Equal(1, s.Count("Ad network initialised"));
    }

    [Fact]
    public void Requests_and_the_request_configuration_are_logged_with_format_and_extras()
    {
        using var s = new AdStage();
        s.Network.SetRequestConfiguration(new RequestConfiguration(ChildDirectedTag.Yes));
        s.Initialise();
        s.Network.CreateInterstitial("i").LoadAd(AdStage.Request("1"));
        s.Network.CreateRewarded("r").LoadAd(AdStage.Request("0").AddExtra("max_ad_content_rating", "G"));
        // A request without extras is logged as the format alone, with no trailing comma; the
        // other two show one extra and two extras, listed in the order they were added.
        s.Network.CreateBanner("b", BannerPosition.Bottom).LoadAd(new AdRequest());
        Assert.Equal(1, s.Count("Ad request configuration: child-directed tag 1 (yes)"));
        Assert.Equal(1, s.Count("Ad request: interstitial, npa=1"));
        Assert.Equal(1, s.Count("Ad request: rewarded, npa=0, max_ad_content_rating=G"));
        Assert.Equal(1, s.Count("Ad request: banner"));
        Assert.Equal(ChildDirectedTag.Yes, s.Network.RequestConfiguration.TagForChildDirectedTreatment);
    }

    [Fact]
    public void A_load_takes_three_tenths_of_a_second_of_unscaled_time_even_with_the_game_stopped()
    {
        using var s = new AdStage();
        s.Initialise();
        s.Runtime.Time.TimeScale = 0; // the consent question holds the game still; loading goes on
        var ad = s.Network.CreateInterstitial("i");
        ad.LoadAd(AdStage.Request());
        int asked = s.Frame;
        // The 17 and 1 split pins the load to one exact frame. If loading followed the scaled
        // time, a scale of 0 would keep it from ever finishing.
        s.Frames(17);
        Assert.False(ad.IsLoaded());
        s.Frames(1);
        Assert.True(ad.IsLoaded());
        Assert.Equal(asked + 18, s.Frame);
        Assert.Equal(1, s.Count("Ad loaded: interstitial, \"Japan waits\""));
    }

    [Fact]
    public async Task A_network_made_on_another_thread_works_on_the_thread_that_runs_the_frames()
    {
        // A window run builds the game on a worker while its window opens, then runs the frames on its own thread.
        using var s = await Task.Run(() => new AdStage());
        // The stage was built on a worker, so this first frame is what ties the network to the
        // thread used from here on. The calls below must then count as main-thread calls, which
        // the missing warning in the log confirms.
        s.Frames(1);
        s.Initialise();
        var ad = s.Network.CreateInterstitial("i");
        ad.LoadAd(AdStage.Request());
        s.Frames(18);
        Assert.True(ad.IsLoaded());
        Assert.DoesNotContain(s.Runtime.Log.Lines, l => l.Contains("off the main thread"));
    }

    [Fact]
    public void A_load_asked_before_initialisation_waits_for_it()
    {
        using var s = new AdStage();
        var ad = s.Network.CreateInterstitial("i");
        ad.LoadAd(AdStage.Request());
        // The load was asked for first. Its own 0.3 s starts when initialisation ends, so it is
        // ready at frame 36: not after 30 frames, but after 40.
        s.Network.Initialize(() => { });
        s.Frames(30);
        Assert.False(ad.IsLoaded());
        s.Frames(10);
        // Initialised at frame 18, loaded 18 frames later.
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void The_cards_come_in_a_fixed_rotation_per_format()
    {
        var names = HouseAds.Content.Cards.Select(c => c.Name).ToArray();
        Assert.InRange(names.Length, 5, 10);
        Assert.Equal("Japan waits", names[0]);
        Assert.Contains("Hold to jump", names);
        Assert.Contains("Flip under", names);
        Assert.Contains("Thousand Leaps", names);

        // Each run builds a fresh stage, so the rotation starts from the first card again.
        // Comparing two runs proves that the order depends on nothing left over from before.
        string[] Run()
        {
            using var s = new AdStage();
            s.Initialise();
            var ad = s.Network.CreateInterstitial("i");
            var shown = new List<string>();
            // Two showings more than there are cards, to see the rotation wrap: with 5 cards the
            // interstitials would be 0, 1, 2, 3, 4, 0, 1.
            for (int i = 0; i < names.Length + 2; i++)
            {
                ad.LoadAd(AdStage.Request());
                s.FramesUntil(ad.IsLoaded, 60);
                ad.Show();
                shown.Add(s.Network.FullScreen!.Card);
                // One frame past the 180 for which an interstitial refuses to close, so the Escape
                // that follows is accepted and the next load can be shown.
                s.Frames(181);
                s.Tap(Key.Escape);
            }
            // Another format keeps its own turn.
            var rewarded = s.Network.CreateRewarded("r");
            rewarded.LoadAd(AdStage.Request());
            s.FramesUntil(rewarded.IsLoaded, 60);
            rewarded.Show();
            shown.Add(s.Network.FullScreen!.Card);
            return shown.ToArray();
        }

        var first = Run();
        // The whole deck, its first two cards again, and then the first card once more, which is
        // the rewarded format's own first turn after all those interstitials.
        Assert.Equal(names.Concat(names.Take(2)).Append(names[0]), first);
        Assert.Equal(first, Run());
    }

    // ---------------------------------------------------------------- interstitial

    [Fact]
    public void An_interstitial_can_be_closed_only_after_three_seconds_and_reports_its_close_once()
    {
        using var s = new AdStage();
        var ad = s.LoadedInterstitial();
        var closes = new List<(int Frame, int Thread, bool StillShown)>();
        // Notes whether the card is still up at the moment of the event, so the test can tell that
        // the network clears the card first and reports the close afterwards.
        ad.OnAdClosed += (_, _) => closes.Add((s.Frame, Environment.CurrentManagedThreadId, s.Network.FullScreen != null));
        ad.Show();
        int shown = s.Frame;
        Assert.Equal(HouseAdFormat.Interstitial, s.Network.FullScreen!.Format);
        Assert.False(ad.IsLoaded()); // shown once; the next show needs a new load

        // For 3 s nothing closes it: not Escape, not B, not Enter, not a click on the close control.
        s.Frames(100);
        s.Click(Close);
        s.Tap(Key.Escape);
        s.Tap(Key.PadEast);
        s.Press(Key.Enter);
        // Tops up to exactly 179 frames after the show. The inputs above took 100 + 2 + 1 + 1 + 4
        // = 108, so 71 run here; deriving the number from Frame keeps it right if those steps
        // change.
        s.Frames(shown + 179 - s.Frame);
        var before = s.Network.FullScreen!;
        Assert.False(before.CloseActive);
        Assert.Equal(179 / 60f, (float)before.Seconds, 3);
        // The 180th frame, at which 3 s are reached and the close control becomes active with the
        // focus and its ring. The earlier inputs must not have been saved up, so there is still no
        // close.
        s.Step();
        var now = s.Network.FullScreen!;
        Assert.True(now.CloseActive);
        Assert.True(now.CloseFocused);
        Assert.True(now.RingShown);
        Assert.Empty(closes);

        s.Tap(Key.Escape);
        Assert.Null(s.Network.FullScreen);
        // Once, in the frame of the dismissal, after the card had gone, on the main thread.
        var close = Assert.Single(closes);
        Assert.Equal(s.Frame, close.Frame);
        Assert.Equal(s.MainThreadId, close.Thread);
        Assert.False(close.StillShown);
        // More input after the close, on a card that is gone, must not report a second close.
        s.Tap(Key.Escape);
        s.Click(Close);
        s.Frames(60);
        Assert.Single(closes);
        Assert.Equal(1, s.Count("Ad closed: interstitial (back)"));
    }

    [Fact]
    public void The_close_control_closes_with_a_click_on_it_or_with_Enter_once_it_is_active()
    {
        using var s = new AdStage();
        int closed = 0;
        var ad = s.LoadedInterstitial();
        ad.OnAdClosed += (_, _) => closed++;
        ad.Show();
        // The full close delay. Before this point the stray press below would prove nothing,
        // because the control would ignore a proper click as well.
        s.Frames(180);
        // A press that starts off the control and ends on it is no click.
        s.Input.SetPointer(true, new Vector2(900, 500));
        s.Step();
        s.Input.SetPointer(false, Close);
        s.Step();
        Assert.NotNull(s.Network.FullScreen);
        s.Click(Close);
        Assert.Null(s.Network.FullScreen);
        Assert.Equal(1, closed);

        // The same ad object is loaded and shown again, with its handler still attached, so the
        // second close brings the count to 2.
        ad.LoadAd(AdStage.Request());
        s.FramesUntil(ad.IsLoaded, 60);
        ad.Show();
        s.Frames(180);
        // Enter closes in the frame in which it goes down, without waiting for its release,
        // because the close control holds the focus. The log tells this apart from a click:
        // pressed, not clicked.
        s.Input.SetKey(Key.Enter, true);
        s.Step();
        Assert.Null(s.Network.FullScreen);
        s.Input.SetKey(Key.Enter, false);
        s.Step();
        Assert.Equal(2, closed);
        Assert.Equal(1, s.Count("Ad closed: interstitial (the close control clicked)"));
        Assert.Equal(1, s.Count("Ad closed: interstitial (the close control pressed)"));
    }

    [Fact]
    public void After_the_mouse_the_first_key_only_brings_the_focus_ring_back()
    {
        using var s = new AdStage();
        var ad = s.LoadedInterstitial();
        ad.Show();
        s.Frames(180);
        Assert.True(s.Network.FullScreen!.RingShown);
        // Gives the pointer a first position, so that the next change is a movement from a known
        // place and not merely its first appearance.
        s.Input.SetPointer(false, new Vector2(400, 400));
        s.Step();
        s.Input.SetPointer(false, new Vector2(600, 400)); // the mouse moves: no ring
        s.Step();
        Assert.False(s.Network.FullScreen!.RingShown);
        // With the ring hidden the player can't see what Enter would press, so this first press is
        // spent on showing the ring and the ad stays up.
        s.Press(Key.Enter);
        Assert.NotNull(s.Network.FullScreen);
        Assert.True(s.Network.FullScreen!.RingShown);
        // The pad's confirm button does what Enter does, and now that the ring is visible it
        // closes the ad.
        s.Press(Key.PadSouth);
        Assert.Null(s.Network.FullScreen);
    }

    [Fact]
    public void Nothing_shows_before_a_load_and_a_second_ad_waits_its_turn()
    {
        using var s = new AdStage();
        s.Initialise();
        var ad = s.Network.CreateInterstitial("i");
        // Showing an ad that was not loaded only writes a log line. It must not capture the input,
        // or the game would be left deaf with no card to close.
        ad.Show();
        Assert.Null(s.Network.FullScreen);
        Assert.False(s.Input.IsCaptured);
        Assert.Equal(1, s.Count("Ad not shown: the interstitial is not loaded"));

        var first = s.LoadedInterstitial();
        var second = s.LoadedRewarded();
        first.Show();
        // Refused because the interstitial is up. The refusal does not use up the load, so the
        // rewarded ad is still ready to be shown later.
        second.Show();
        Assert.Equal(HouseAdFormat.Interstitial, s.Network.FullScreen!.Format);
        Assert.True(second.IsLoaded());
    }

    // ---------------------------------------------------------------- rewarded

    [Fact]
    public void A_rewarded_ad_watched_to_its_end_rewards_then_reports_its_close()
    {
        using var s = new AdStage();
        var ad = s.LoadedRewarded();
        var events = new List<string>();
        ad.OnUserEarnedReward += (_, reward) => events.Add($"reward {s.Frame} {reward.Type}");
        ad.OnAdClosed += (_, _) => events.Add($"closed {s.Frame}");
        ad.Show();
        int shown = s.Frame;
        // Its close control works at once, and has the focus.
        Assert.True(s.Network.FullScreen!.CloseActive);
        // 150 of the 300 frames are half of the 5 s, so the bar stands at 0.5.
        s.Frames(150);
        Assert.Equal(0.5f, s.Network.FullScreen!.Progress, 2);
        Assert.Empty(events);
        // Brings the total to 299, one frame short of the reward; the single step below is the
        // 300th and earns it.
        s.Frames(149);
        Assert.False(s.Network.FullScreen!.RewardEarned);
        s.Step();
        Assert.True(s.Network.FullScreen!.RewardEarned);
        Assert.Equal([$"reward {shown + 300} house"], events);
        // Still up until the player closes it.
        s.Frames(120);
        Assert.NotNull(s.Network.FullScreen);
        s.Click(Close);
        Assert.Equal([$"reward {shown + 300} house", $"closed {s.Frame}"], events);
        Assert.Equal(1, s.Count("Ad closed: rewarded (the close control clicked, reward earned)"));
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_end_earns_nothing()
    {
        using var s = new AdStage();
        var ad = s.LoadedRewarded();
        int rewards = 0, closes = 0;
        ad.OnUserEarnedReward += (_, _) => rewards++;
        ad.OnAdClosed += (_, _) => closes++;
        ad.Show();
        // The tap runs one more frame, so the close falls on the 299th. That is the closest a
        // player can come to the end without earning the reward.
        s.Frames(298);
        s.Tap(Key.Escape); // the 299th frame: a frame short of the end
        Assert.Null(s.Network.FullScreen);
        // Ten more seconds, to show that the reward's clock stops with the card and doesn't pay
        // out after the close.
        s.Frames(600);
        Assert.Equal(0, rewards);
        Assert.Equal(1, closes);
        Assert.Equal(1, s.Count("Ad closed: rewarded (back, no reward)"));
    }

    // ---------------------------------------------------------------- the input

    [Fact]
    public void A_click_or_a_key_under_a_shown_ad_never_reaches_the_game()
    {
        using var s = new AdStage();
        var clicks = new List<string>();
        // A game panel with a button right under the close control and one in the middle, the focus on it.
        Button under = null!, middle = null!;
        s.Runtime.Batch(() =>
        {
            var canvas = s.Runtime.Create("Game Canvas").AddComponent<Canvas>();
            canvas.Transform.GameObject.AddComponent<FocusScope>();
            under = MakeButton(s.Runtime, canvas.Transform, "Under", HouseAdNetwork.CloseRect);
            middle = MakeButton(s.Runtime, canvas.Transform, "Middle", RectF.FromCenter(new Vector2(960, 540), new Vector2(400, 200)));
        });
        under.OnClick.AddListener(() => clicks.Add("under"));
        middle.OnClick.AddListener(() => clicks.Add("middle"));
        s.Frames(2);
        // The focus makes this button the one Enter or Space would press, so a key that leaked
        // through the ad would show up in the clicks. The click that follows proves the button
        // works before the ad covers it.
        Assert.True(s.Runtime.Focus.Focus(middle));
        s.Click(new Vector2(960, 540));
        Assert.Equal(["middle"], clicks); // the game's buttons work
        clicks.Clear();

        var ad = s.LoadedInterstitial();
        ad.Show();
        var seen = new List<string>();
        // Added after the ad is up, so the list holds only what the game could see from then on
        // and not the earlier click on the middle button.
        var probe = s.Runtime.Create("Probe").AddComponent<InputProbe>();
        probe.seen = seen;
        s.Frames(10);
        s.Click(new Vector2(960, 540));
        s.Press(Key.Enter);
        s.Press(Key.Space);
        s.Press(Key.Tab);
        s.Tap(Key.P);
        // With the presses above this makes 10 + 2 + 4 + 4 + 4 + 1 + 160 = 185 frames since the
        // show, past the 180 after which the close control works.
        s.Frames(160);
        // Closed with a click on the control, which lies over the game's button.
        s.Click(Close);
        Assert.Null(s.Network.FullScreen);
        // A few frames after the close, in case the release of the closing click reaches the
        // button that lies under the control.
        s.Frames(5);
        Assert.Empty(clicks);
        Assert.Empty(seen);
        // Tab was pressed while the ad was up, so this also shows that the ad's focus handling
        // neither moved nor dropped the game's own focus.
        Assert.Same(middle, s.Runtime.Focus.Focused);

        // The game has its input back.
        s.Click(new Vector2(960, 540));
        Assert.Equal(["middle"], clicks);
        Assert.NotEmpty(seen);
    }

    [Fact]
    public void The_key_that_closes_an_ad_is_hidden_from_the_game_until_it_is_let_go()
    {
        using var s = new AdStage();
        var clicks = 0;
        Button button = null!;
        s.Runtime.Batch(() =>
        {
            var canvas = s.Runtime.Create("Game Canvas").AddComponent<Canvas>();
            canvas.GameObject.AddComponent<FocusScope>();
            button = MakeButton(s.Runtime, canvas.Transform, "Button", RectF.FromCenter(new Vector2(960, 540), new Vector2(400, 200)));
        });
        button.OnClick.AddListener(() => clicks++);
        // A rewarded ad suits this test because its close control works at once, with no delay to
        // wait out.
        var ad = s.LoadedRewarded();
        ad.Show();
        s.Frames(10);
        s.Input.SetKey(Key.Enter, true);
        s.Step();
        Assert.Null(s.Network.FullScreen);
        s.Frames(30); // held on after the close
        // The key is physically still down, but the ad swallowed the press, so the game must not
        // see it as held. Otherwise closing an ad would also press whatever the game has in focus.
        Assert.False(s.Input.IsKeyHeld(Key.Enter));
        s.Input.SetKey(Key.Enter, false);
        s.Step();
        // The release is hidden too, so a control that acts on release gets nothing either. Only
        // after this is the key the game's again.
        Assert.False(s.Input.WasKeyReleased(Key.Enter));
        s.Frames(2);
        Assert.Equal(0, clicks);
        s.Press(Key.Enter); // a new press is the game's
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_key_held_as_an_ad_comes_up_does_not_act_on_the_ad()
    {
        using var s = new AdStage();
        var ad = s.LoadedRewarded();
        s.Input.SetKey(Key.Enter, true); // the press that asked for the ad
        s.Step();
        ad.Show();
        // Enter went down before the show, so neither holding it for 20 frames nor letting it go
        // may count as a press on the ad's close control, which is already active and focused.
        s.Frames(20);
        s.Input.SetKey(Key.Escape, false);
        s.Input.SetKey(Key.Enter, false);
        s.Step();
        Assert.NotNull(s.Network.FullScreen);
    }

    [Fact]
    public void A_press_on_the_banner_is_the_banner_s()
    {
        using var s = new AdStage();
        s.Initialise();
        var banner = s.Network.CreateBanner("b", BannerPosition.Bottom);
        banner.LoadAd(AdStage.Request());
        // The rectangle is null until the banner has loaded and is on screen, so waiting for it
        // ensures there is something to press.
        s.FramesUntil(() => s.Network.BannerRect != null, 60);
        var at = s.Network.BannerRect!.Value.Center;
        var seen = new List<string>();
        s.Runtime.Create("Probe").AddComponent<InputProbe>().seen = seen;
        s.Input.SetPointer(true, at);
        // Unlike a full-screen ad, a banner takes only a pointer press that starts on it. The
        // probe must see nothing of it for as long as it is held.
        s.Frames(10);
        Assert.Empty(seen);
        Assert.False(s.Input.PointerHeld);
        s.Input.SetPointer(false, at);
        s.Frames(2);
        // The keys stay the game's all the while, and the pointer comes back.
        s.Press(Key.Space);
        // Well away from the banner, which lies between 4 and 54 in height, so this press belongs
        // to the game.
        s.Click(new Vector2(400, 600));
        Assert.Contains("key Space", seen);
        Assert.Contains("pointer", seen);
    }

    // ---------------------------------------------------------------- banner

    [Fact]
    public void Every_banner_position_lies_inside_the_screen_and_clear_of_the_hud_and_the_course()
    {
        var keepClear = HouseAds.Content.KeepClear;
        Assert.Contains(HouseAds.HudStrip, keepClear);
        Assert.Contains(HouseAds.PlayArea, keepClear);
        // The course: the track at mid-height with five rows a side, from 58.5 to 1021.5.
        Assert.Equal(58.5f, HouseAds.PlayArea.Y, 3);
        Assert.Equal(1021.5f, HouseAds.PlayArea.YMax, 3);
        foreach (var position in Enum.GetValues<BannerPosition>())
        {
            // The play area begins at 58.5, so the strip beneath it has room for a banner 50 high
            // placed at 4, ending at 54. Positions that would cover the course or the HUD are
            // moved there.
            var rect = HouseAdNetwork.PlaceBanner(position, keepClear);
            Assert.True(rect != null, $"{position} has a place");
            var r = rect!.Value;
            Assert.Equal(new Vector2(320, 50), r.Size);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= LogicalScreen.Width && r.YMax <= LogicalScreen.Height, $"{position} inside: {r}");
            // Heights grow upwards here, so a banner is below something when its YMax is less than
            // that thing's Y.
            Assert.True(r.YMax < HouseAds.HudStrip.Y, $"{position} below the HUD strip: {r}");
            Assert.True(r.YMax < HouseAds.PlayArea.Y, $"{position} below the course: {r}");
        }
        // The game asks for the bottom: the centre of the strip under the course, 4 px up from the edge.
        Assert.Equal(new RectF(800, 4, 320, 50), HouseAdNetwork.PlaceBanner(BannerPosition.Bottom, keepClear));
        // The side survives the move: a banner asked for at the top left goes down to the free
        // strip but keeps its place 4 px from the left edge.
        Assert.Equal(new RectF(4, 4, 320, 50), HouseAdNetwork.PlaceBanner(BannerPosition.TopLeft, keepClear));
        // Without anything to keep clear of, the codes are the usual places.
        Assert.Equal(new RectF(800, 1026, 320, 50), HouseAdNetwork.PlaceBanner(BannerPosition.Top, []));
        // Half of what is left over on each axis: (1920 - 320) / 2 = 800 and (1080 - 50) / 2 =
        // 515. At the top it is 1080 - 50 - 4 = 1026.
        Assert.Equal(new RectF(800, 515, 320, 50), HouseAdNetwork.PlaceBanner(BannerPosition.Center, []));
        // When the area to keep clear fills the screen there is no place left, and the answer is
        // null rather than a banner over the game.
        Assert.Null(HouseAdNetwork.PlaceBanner(BannerPosition.Bottom, [new RectF(0, 0, 1920, 1080)]));
    }

    [Fact]
    public void A_banner_shows_once_loaded_until_hidden_or_destroyed_and_draws_in_the_gui_pass()
    {
        using var s = new AdStage();
        s.Initialise();
        var banner = s.Network.CreateBanner("b", BannerPosition.Top);
        // The move is worked out and logged when the banner is created, before it has been loaded
        // or drawn.
        Assert.Equal(1, s.Count("Banner at Top would cover the game: drawn at 800, 4 (320 x 50) instead"));
        banner.LoadAd(AdStage.Request());
        s.Frames(17);
        Assert.Null(s.Network.BannerRect);
        s.Step();
        Assert.Equal(new RectF(800, 4, 320, 50), s.Network.BannerRect);
        Assert.Equal("Japan waits", s.Network.BannerCard);

        var drawn = new List<DrawCommand>();
        // The commands are copied out inside the callback so they can be examined once the frame
        // is over. Calling the runtime directly leaves the stage's own frame count as it was.
        s.Runtime.Frame(AdStage.Dt, list => { for (int i = 0; i < list.Count; i++) drawn.Add(list[i]); });
        Assert.Contains(drawn, c => c.Kind == DrawKind.Text && c.Runs![0].Text == "Japan waits");
        Assert.Contains(drawn, c => c.Kind == DrawKind.Text && c.Runs![0].Text == "Ad");
        // A command's position is its centre, so half its height is taken off and added on to get
        // its edges. Nothing may stick out of the banner's 4 to 54, give or take rounding.
        Assert.All(drawn, c => Assert.True(c.Position.Y - c.Size.Y / 2 >= 4 - 1e-3 && c.Position.Y + c.Size.Y / 2 <= 54 + 1e-3));

        banner.Hide();
        s.Step();
        Assert.Null(s.Network.BannerRect);
        // Hiding keeps the loaded card, so showing again needs no new load. Destroying is final: a
        // later load request brings nothing back.
        banner.Show();
        s.Step();
        Assert.NotNull(s.Network.BannerRect);
        // Every 30 s it turns to the next card.
        s.Frames(30 * 60);
        Assert.Equal(HouseAds.Content.Cards[1].Name, s.Network.BannerCard);
        banner.Destroy();
        s.Step();
        Assert.Null(s.Network.BannerRect);
        banner.LoadAd(AdStage.Request());
        s.Frames(30);
        Assert.Null(s.Network.BannerRect);
    }

    // While the bar fills, its label counts down the time truly left: whole seconds said "Reward in 5 s" for the
    // whole first second, with the bar already a fifth full.
    [Fact]
    public void The_rewarded_bars_label_counts_down_the_time_left_while_it_fills()
    {
        using var s = new AdStage();
        var ad = s.LoadedRewarded();
        ad.Show();
        // Runs one frame and returns the only text in it that begins with "Reward". Two such
        // texts, or none, fail the test.
        string Label()
        {
            var texts = new List<string>();
            s.Runtime.Frame(AdStage.Dt, list =>
            {
                for (int i = 0; i < list.Count; i++)
                    if (list[i].Kind == DrawKind.Text && list[i].Runs![0].Text.StartsWith("Reward")) texts.Add(list[i].Runs![0].Text);
            });
            return Assert.Single(texts);
        }
        int shown = 0;
        double last = double.MaxValue;
        foreach (int at in new[] { 30, 60, 150, 270 })
        {
            // One frame fewer than the distance to the next mark, because Label runs the last one
            // itself: 29 + 1 reach frame 30, then 29 + 1 more reach 60.
            s.Frames(at - shown - 1);
            shown = at;
            var label = Label();
            var m = System.Text.RegularExpressions.Regex.Match(label, @"^Reward in (\d+\.\d) s$");
            Assert.True(m.Success, label);
            // The pattern demands a point as the decimal sign, so the number is read the same way
            // whatever the machine's culture.
            double said = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            double left = HouseAdNetwork.RewardSeconds - at * AdStage.Dt;
            // At frame 30 there are 5 - 0.5 = 4.5 s left, so anything from 4.45 to 4.65 passes.
            // The margin covers rounding to a tenth; whole seconds would fall outside it.
            Assert.InRange(said, left - 0.05, left + 0.15);
            Assert.True(said < last, $"{label} after {last}");
            last = said;
        }
        // 270 + 60 frames are past the 300 at which the reward is earned, so the countdown has
        // given way to the final text.
        s.Frames(60);
        Assert.Equal("Reward earned!", Label());
    }

    [Fact]
    public void Full_screen_cards_draw_over_the_game_and_its_fade()
    {
        using var s = new AdStage();
        var ad = s.LoadedRewarded();
        ad.Show();
        // The frame drawn below is the 151st, with 5 - 151 / 60 = 2.48 s left, which the label
        // gives as 2.5.
        s.Frames(150);
        var drawn = new List<DrawCommand>();
        s.Runtime.Frame(AdStage.Dt, list => { for (int i = 0; i < list.Count; i++) drawn.Add(list[i]); });
        var texts = drawn.Where(c => c.Kind == DrawKind.Text).Select(c => c.Runs![0].Text).ToList();
        Assert.Contains("Japan waits", texts);
        Assert.Contains("Reward in 2.5 s", texts);
        Assert.Contains("Ad", texts);
        // The first thing drawn covers the whole screen.
        Assert.Equal(new Vector2(1920, 1080), drawn[0].Size);
    }

    // The tips name the keys in use, the bound one when there is one, and the pad's button as a pad's: "or A" read as
    // the keyboard's A, which does nothing.
    [Theory]
    [InlineData("Hold to jump", "KeyJump", -1, "Keep the left side held (or\nSpace, W or Up; on a pad,\nthe A button)")]
    [InlineData("Hold to jump", "KeyJump", (int)Key.K, "Keep the left side held (or\nK; on a pad,\nthe A button)")]
    [InlineData("Flip under", "KeyFlip", -1, "Tap the right side (or\nS, Down or Shift; on a pad,\nthe B button)")]
    [InlineData("Flip under", "KeyFlip", (int)Key.J, "Tap the right side (or\nJ; on a pad,\nthe B button)")]
    public void A_tip_card_names_the_keys_in_use_and_the_pads_button_as_the_pads(string card, string preference, int bound, string start)
    {
        using var s = new AdStage();
        // -1 stands for no stored preference, in which case the tip must name the default keys. It
        // is set before any card is shown, so the tip is built with the binding in place.
        if (bound >= 0) s.Runtime.Preferences.SetInt(preference, bound);
        // Rewarded cards close at once; each showing takes the next card of the rotation.
        for (int shown = 0; ; shown++)
        {
            // Bounds the search: once as many cards have been shown as there are in the deck, the
            // wanted one is missing and the test fails rather than going round for good.
            Assert.True(shown < HouseAds.Content.Cards.Count, $"{card} never shown");
            var ad = s.LoadedRewarded();
            ad.Show();
            s.Frames(2);
            if (s.Network.FullScreen!.Card == card) break;
            s.Tap(Key.Escape);
            s.FramesUntil(() => s.Network.FullScreen == null, 120);
        }
        var drawn = new List<DrawCommand>();
        s.Runtime.Frame(AdStage.Dt, list => { for (int i = 0; i < list.Count; i++) drawn.Add(list[i]); });
        // One text command may be split into several runs, so they are joined before comparing;
        // the expected text could otherwise be cut in two.
        var texts = drawn.Where(c => c.Kind == DrawKind.Text).Select(c => string.Concat(c.Runs!.Select(r => r.Text))).ToList();
        // Only the beginning is compared, line breaks included, so the rest of the tip can change
        // without touching this test.
        Assert.Contains(texts, t => t.StartsWith(start, StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_and_a_card_on_screen_make_no_garbage_from_frame_to_frame()
    {
        using var s = new AdStage();
        s.Initialise();
        s.Network.CreateBanner("b", BannerPosition.Bottom).LoadAd(AdStage.Request());
        var ad = s.LoadedRewarded();
        ad.Show();
        // A static lambda captures nothing, and the one delegate is reused for each frame, so the
        // test itself adds no garbage to what it measures.
        Action<DrawList> present = static _ => { };
        // Every countdown text and the reward's once, before measuring.
        for (int i = 0; i < 360; i++) s.Runtime.Frame(AdStage.Dt, present);
        // The second showing brings the next card of the rotation. Its first 30 frames are left
        // out of the measurement, since anything made once for that card falls into them.
        ad.LoadAd(AdStage.Request());
        s.Click(Close);
        s.FramesUntil(ad.IsLoaded, 60);
        ad.Show();
        for (int i = 0; i < 30; i++) s.Runtime.Frame(AdStage.Dt, present);
        // Frames with the banner up and the bar filling again. The countdown texts were made
        // during the first showing, so drawing them now must allocate nothing.
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 20; i++) s.Runtime.Frame(AdStage.Dt, present);
        }));
    }

    [Fact]
    public void Every_picture_any_card_draws_is_resident_from_the_network_s_start()
    {
        using var s = new AdStage();
        s.Frames(1);
        Assert.False(s.Network.Prepared); // the first frame is not kept waiting for it
        s.Initialise();
        Assert.True(s.Network.Prepared);
        // Textures are compared by identity, so a second copy of the same picture would count as
        // missing. The equal counts on the next line show that the resident list holds no picture
        // twice.
        var resident = s.Runtime.DrawList.Resident.ToHashSet(ReferenceEqualityComparer.Instance);
        Assert.Equal(resident.Count, s.Runtime.DrawList.Resident.Count);
        Assert.All(s.Network.Pictures, p => Assert.Contains(p, resident));
        var missing = new SortedSet<string>();
        var banners = new HashSet<string>();
        // Runs frames while collecting the names of drawn textures that were not resident from the
        // start, and the names of the banner cards seen. Missing names are gathered rather than
        // asserted at once, so a failure lists them all together.
        void Look(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                s.Runtime.Frame(AdStage.Dt, list =>
                {
                    for (int i = 0; i < list.Count; i++)
                        if (list[i].Kind == DrawKind.Quad && list[i].Texture is Texture t && !resident.Contains(t)) missing.Add(t.Name);
                });
                if (s.Network.BannerCard is string card) banners.Add(card);
            }
        }
        void Close()
        {
            // Escape, held as a player would: the close control with its focus ring is on screen by then.
            s.Input.SetKey(Key.Escape, true);
            Look(5);
            s.Input.SetKey(Key.Escape, false);
            Look(2);
            Assert.Null(s.Network.FullScreen);
        }

        s.Network.CreateBanner("b", BannerPosition.Bottom).LoadAd(AdStage.Request());
        var interstitial = s.Network.CreateInterstitial("i");
        var rewarded = s.Network.CreateRewarded("r");
        int cards = HouseAds.Content.Cards.Count;
        var shown = new HashSet<string>();
        // Each format has its own rotation, so as many rounds as there are cards bring each card
        // up once as an interstitial and once as a rewarded ad.
        for (int round = 0; round < cards; round++)
        {
            interstitial.LoadAd(AdStage.Request());
            Look(30);
            interstitial.Show();
            shown.Add(s.Network.FullScreen!.Card);
            // Half a second beyond the close delay, so the frames looked at include the active
            // close control and its focus ring, pictures that are not drawn earlier.
            Look((int)(HouseAdNetwork.CloseDelaySeconds * 60) + 30);
            Assert.True(s.Network.FullScreen!.RingShown);
            Close();
            rewarded.LoadAd(AdStage.Request());
            Look(30);
            rewarded.Show();
            // Half a second beyond the reward, so the look of a finished bar is covered as well as
            // the filling one.
            Look((int)(HouseAdNetwork.RewardSeconds * 60) + 30);
            Assert.True(s.Network.FullScreen!.RewardEarned);
            Close();
        }
        // The banner turns every 30 s, so a minute of 3600 frames brings two more cards. The loop
        // stops as soon as each card has been on the banner, and after eight minutes at the
        // latest.
        for (int minute = 0; minute < 8 && banners.Count < cards; minute++) Look(3600);

        Assert.Equal(cards, shown.Count);
        Assert.Empty(missing);
    }

    // ---------------------------------------------------------------- faults

    [Fact]
    public void With_every_load_failing_nothing_is_ever_ready_and_the_game_runs_on()
    {
        using var s = new AdStage(new HouseAdFaults { EveryLoadFails = true });
        s.Initialise();
        var inter = s.Network.CreateInterstitial("i");
        var rewarded = s.Network.CreateRewarded("r");
        var banner = s.Network.CreateBanner("b", BannerPosition.Bottom);
        inter.LoadAd(AdStage.Request());
        rewarded.LoadAd(AdStage.Request());
        banner.LoadAd(AdStage.Request());
        // Ten seconds, far more than a load needs. The counts of 1 below also show that a failed
        // load is not tried again by itself in that time.
        s.Frames(600);
        Assert.False(inter.IsLoaded());
        Assert.False(rewarded.IsLoaded());
        Assert.Null(s.Network.BannerRect);
        inter.Show();
        rewarded.Show();
        Assert.Null(s.Network.FullScreen);
        Assert.False(s.Input.IsCaptured);
        Assert.Equal(1, s.Count("Ad failed to load: interstitial (no fill: the load-fails fault is on)"));
        Assert.Equal(1, s.Count("Ad failed to load: rewarded (no fill: the load-fails fault is on)"));
        Assert.Equal(1, s.Count("Ad failed to load: banner (no fill: the load-fails fault is on)"));
    }

    [Fact]
    public void With_initialisation_never_completing_the_handler_never_runs_and_nothing_loads()
    {
        using var s = new AdStage(new HouseAdFaults { InitNeverCompletes = true });
        int calls = 0;
        s.Network.Initialize(() => calls++);
        var ad = s.Network.CreateRewarded("r");
        ad.LoadAd(AdStage.Request());
        // Twenty seconds without the handler being called. The load asked for above waits for
        // initialisation, so it neither succeeds nor fails.
        s.Frames(1200);
        Assert.Equal(0, calls);
        Assert.False(s.Network.IsInitialized);
        Assert.False(ad.IsLoaded());
        ad.Show();
        Assert.Null(s.Network.FullScreen);
        Assert.False(s.Input.IsCaptured);
    }

    [Fact]
    public void With_events_on_a_worker_thread_the_game_s_hand_over_still_brings_them_to_the_main_thread_in_the_same_frame()
    {
        using var s = new AdStage(new HouseAdFaults { EventsOnWorkerThread = true });
        var ad = s.LoadedRewarded();
        var raised = new List<(string What, int Thread)>();
        var handled = new List<(string What, int Thread, int Frame)>();
        // Does what the game's handlers do: notes the thread the event came on and posts the real
        // work to the main thread. The first list is filled from worker threads and needs the
        // lock; the second is touched only by posted actions.
        void Hand(string what)
        {
            lock (raised) raised.Add((what, Environment.CurrentManagedThreadId));
            s.Runtime.MainThread.Post(() => handled.Add((what, Environment.CurrentManagedThreadId, s.Frame)));
        }
        ad.OnUserEarnedReward += (_, _) => Hand("reward");
        ad.OnAdClosed += (_, _) => Hand("closed");
        ad.Show();
        s.Frames(300);
        s.Frames(10);
        s.Tap(Key.Escape);
        int closedAt = s.Frame;

        Assert.Equal(["reward", "closed"], raised.Select(r => r.What));
        Assert.All(raised, r => Assert.NotEqual(s.MainThreadId, r.Thread));
        Assert.Equal(["reward", "closed"], handled.Select(h => h.What));
        Assert.All(handled, h => Assert.Equal(s.MainThreadId, h.Thread));
        // The close was handled in the frame of the tap itself. An event raised on a worker must
        // therefore be handed over before that frame ends, not in the next one.
        Assert.Equal(closedAt, handled[1].Frame);
    }

    [Fact]
    public void Faults_are_read_from_the_developer_variable_s_list()
    {
        // Names are trimmed and read without regard to case, and unknown ones are handed back
        // instead of throwing. ToString gives the known names in their plain spelling, and a null
        // list means no faults.
        var faults = HouseAdFaults.Parse(" load-fails, WORKER-EVENTS ,nonsense", out var unknown);
        Assert.True(faults.EveryLoadFails);
        Assert.False(faults.InitNeverCompletes);
        Assert.True(faults.EventsOnWorkerThread);
        Assert.Equal(["nonsense"], unknown);
        Assert.Equal("load-fails, worker-events", faults.ToString());
        var all = HouseAdFaults.Parse("all", out _);
        Assert.True(all.EveryLoadFails && all.InitNeverCompletes && all.EventsOnWorkerThread);
        Assert.Equal("none", HouseAdFaults.Parse(null, out _).ToString());
        Assert.Equal("FLIPSIDE_AD_FAULTS", HouseAdFaults.EnvironmentVariable);
    }

    // ---------------------------------------------------------------- threads and determinism

    [Fact]
    public void Calls_made_off_the_main_thread_are_done_on_it_at_the_next_frame()
    {
        using var s = new AdStage();
        var ad = s.LoadedInterstitial();
        var thread = new Thread(ad.Show);
        thread.Start();
        // The call has returned before the card is looked for, so its absence shows that the call
        // was put off until a frame runs and not merely slow to arrive.
        thread.Join();
        Assert.Null(s.Network.FullScreen);
        s.Step();
        Assert.NotNull(s.Network.FullScreen);
        Assert.Contains(s.Runtime.Log.Lines, l => l.Contains("interstitial Show was called off the main thread"));
    }

    [Fact]
    public void On_the_wall_clock_the_network_s_threads_finish_by_themselves_and_hand_over_to_the_main_thread()
    {
        using var s = new AdStage(wallClock: true);
        Assert.True(s.Network.WallClock);
        int initThread = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        s.Network.Initialize(() => initThread = Environment.CurrentManagedThreadId);
        var ad = s.Network.CreateInterstitial("i");
        ad.LoadAd(AdStage.Request());
        // Real time has to pass for the network's threads, and frames have to run for their
        // results to be handed over, so the loop does both. The limit of 10 s ends it if the load
        // never comes.
        while (!ad.IsLoaded() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
            s.Step();
        }
        Assert.True(ad.IsLoaded());
        // The load starts only after initialisation, so the two waits add up to 0.6 s. The bound
        // is a little lower to allow for the precision of timers, yet well above the 0.3 s of a
        // single wait.
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.55), $"init and load each wait 0.3 s: {watch.Elapsed}");
        Assert.NotEqual(0, initThread);
        Assert.NotEqual(s.MainThreadId, initThread);
        int closedOn = 0;
        ad.OnAdClosed += (_, _) => closedOn = Environment.CurrentManagedThreadId;
        ad.Show();
        // These frames run without sleeping, so the card's 3 s are counted in frame time even on
        // the wall clock: 200 frames are past the 180 needed for Escape to close it.
        s.Frames(200);
        s.Tap(Key.Escape);
        Assert.Equal(s.MainThreadId, closedOn);
    }

    [Fact]
    public void A_scripted_run_with_ads_repeats_itself_frame_for_frame()
    {
        static List<string> Run()
        {
            using var s = new AdStage();
            var events = new List<string>();
            s.Network.Initialize(() => s.Runtime.MainThread.Post(() => events.Add($"init {s.Frame}")));
            var inter = s.Network.CreateInterstitial("i");
            var rewarded = s.Network.CreateRewarded("r");
            inter.OnAdClosed += (_, _) => events.Add($"interstitial closed {s.Frame}");
            rewarded.OnAdClosed += (_, _) => events.Add($"rewarded closed {s.Frame}");
            rewarded.OnUserEarnedReward += (_, _) => events.Add($"reward {s.Frame}");
            // Input and calls are made before the step, so f is the frame in which they take
            // effect, while a show made here happens after frame f - 1.
            for (int f = 1; f <= 900; f++)
            {
                if (f == 30) { inter.LoadAd(AdStage.Request()); rewarded.LoadAd(AdStage.Request()); }
                // Loaded by frame 47, as both loads were asked for after frame 29. Shown after
                // frame 59, the interstitial can be closed from frame 239, which is why Escape at
                // 100 does nothing and at 250 closes it.
                if (f == 60) inter.Show();
                if (f == 100 || f == 250) s.Input.TapKey(Key.Escape); // too early, then in time
                if (f == 300) rewarded.Show();
                if (f == 700) s.Input.SetPointer(true, Close);
                // The pointer is down for frames 700 and 701 and comes up in 702. A click counts
                // on release, so the close is expected at 702.
                if (f == 702) s.Input.SetPointer(false, Close);
                s.Step();
                if (inter.IsLoaded() && !events.Contains("interstitial loaded")) events.Add("interstitial loaded");
            }
            // The log is compared along with the events, so two runs must agree in the network's
            // messages and their order too.
            events.AddRange(s.Runtime.Log.Lines);
            return events;
        }

        var first = Run();
        Assert.Contains("init 18", first);
        Assert.Contains("interstitial closed 250", first);
        Assert.Contains("reward 599", first); // shown before frame 300 ran, so 5 s on is frame 599
        Assert.Contains("rewarded closed 702", first);
        Assert.Equal(first, Run());
    }

    // ---------------------------------------------------------------- helpers

    private static Button MakeButton(Runtime rt, Transform parent, string name, RectF at)
    {
        // Placed by centre and size, so a screen rectangle such as that of the close control can
        // be passed in as it is, to put a button exactly under it.
        var rect = rt.Create(name, parent).AddComponent<RectTransform>()
            .Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), at.Center, at.Size);
        rect.GameObject.AddComponent<Image>();
        return rect.GameObject.AddComponent<Button>();
    }
}

/// <summary>Notes every key and pointer the game sees.</summary>
internal sealed class InputProbe : Component
{
    /// <summary>
    /// Nothing is noted while this is null, so a test can add the probe first and hand it a list
    /// afterwards.
    /// </summary>
    public List<string>? seen;

    protected internal override void Update()
    {
        // Reads the same input state the game reads. What an ad or a banner hides from the game is
        // therefore missing here as well, which is what the tests look for.
        var input = Runtime.Input;
        // A key is noted in each frame in which it is pressed, held or released, so one press
        // leaves several equal entries. Tests check whether an entry is there, not how many there
        // are.
        foreach (var key in Enum.GetValues<Key>())
            if (input.IsKeyHeld(key) || input.WasKeyPressed(key) || input.WasKeyReleased(key)) seen?.Add($"key {key}");
        if (input.PointerHeld || input.PointerPressed || input.PointerReleased) seen?.Add("pointer");
    }
}

/// <summary>The square under a shown ad: the game's own input mapping and its jump and flip see nothing.</summary>
[Collection("Game process state")]
public sealed class HouseAdLevelTests
{
    [Fact]
    public void Under_a_shown_ad_the_square_neither_jumps_nor_flips_and_does_so_again_once_it_is_closed()
    {
        using var level = new PlayableScene(course: PlayableScene.Empty);
        // Shares the level's runtime, so frames run through either object move the same game on.
        // It is declared second and so disposed first, leaving the runtime to the level.
        using var ads = new AdStage(runtime: level.Runtime);
        level.Frames(2);
        var ad = ads.LoadedInterstitial();
        ad.Show();
        ads.Frames(10);
        // The height before any input, compared at the end: a jump or a flip that slipped past the
        // counters would still move the square.
        float y = level.Player.Transform.Position.Y;

        level.Key(Key.Space, true);
        level.Frames(30);
        level.Key(Key.Space, false);
        level.Key(Key.S, true);
        level.Frames(10);
        level.Key(Key.S, false);
        level.Runtime.Input.SetPointer(true, new Vector2(300, 500)); // the jump side
        level.Frames(20);
        level.Runtime.Input.SetPointer(false, new Vector2(300, 500));
        level.Runtime.Input.SetPointer(true, new Vector2(1500, 500)); // the flip side
        level.Frames(10);
        level.Runtime.Input.SetPointer(false, new Vector2(1500, 500));
        level.Frames(2);
        // The statistics are reached through static calls and so are shared across the process.
        // Tests in the same named collection do not run beside each other, which keeps another
        // test from changing these counts midway.
        Assert.Equal(0, GameStats.getJumps("EgyptLevel"));
        Assert.Equal(0, GameStats.getTeleports("EgyptLevel"));
        Assert.Equal(y, level.Player.Transform.Position.Y, 3);

        // The frames above already come to 82, so with 120 more the interstitial has been up for
        // over 180 and Escape can close it.
        level.Frames(120);
        ads.Tap(Key.Escape);
        Assert.Null(ads.Network.FullScreen);
        level.Frames(2);
        level.Key(Key.Space, true);
        level.Frames(10);
        level.Key(Key.Space, false);
        // Exactly one jump, from the press made after the close. It shows that the input came back
        // and that the earlier Space was not kept and played later.
        Assert.Equal(1, GameStats.getJumps("EgyptLevel"));
    }
}
