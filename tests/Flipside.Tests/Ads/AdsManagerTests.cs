/*
 * Checks AdsManager as the one registered ad service, mostly against the recording FakeAds
 * provider. AdsGame builds the manager and loads scene 0, so one play and one banner are already
 * counted when a test begins. Tests ask for ads through the manager, advance game time so that the
 * provider's delayed reports arrive, and then compare counters. The later ones replace or
 * duplicate the manager, run the game's own setup without a network, and validate the control
 * asset.
 */
using Flipside.Platform;

namespace Flipside.Tests.Ads;

/// <summary>The ad service as a persistent object: its provider, the banner per scene load, the caller's
/// actions, duplicates and the lifetime of the registered instance.</summary>
[Collection("Game process state")]
public class AdsManagerTests
{
    /// <summary>
    /// The registered manager is static and would otherwise carry over from one case to the next.
    /// </summary>
    public AdsManagerTests() => GameState.Reset();

    [Fact]
    public void The_provider_on_the_first_child_is_woken_and_shows_the_banner_after_every_scene_load()
    {
        using var game = new AdsGame(3, providerStoredInactive: true);
        var provider = game.Provider!;
        Assert.True(provider.GameObject.ActiveSelf);
        // This banner belongs to the scene load in the AdsGame constructor.
        Assert.Equal(1, provider.Banners);

        game.Runtime.Scenes.LoadNow(1);
        game.Runtime.Frame(1f / 60);
        game.Runtime.Scenes.Load(0); // asked during a frame, loaded at its end
        game.Runtime.Frame(1f / 60);
        game.Runtime.Frame(1f / 60);

        // Scene 0 at the start, scene 1, then scene 0 again make three. The exact count would also
        // catch a banner shown twice for one load.
        Assert.Equal(3, provider.Banners);
        Assert.Same(game.Manager, AdsManager.Instance);
        Assert.False(game.Manager.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(CloseReport.OneSecondLater)]
    [InlineData(CloseReport.TwiceOneSecondLater)]
    [InlineData(CloseReport.WhileShowing)]
    public void The_close_action_of_a_shown_interstitial_runs_once_when_it_closes(CloseReport report)
    {
        using var game = new AdsGame(1);
        game.Provider!.Report = report;
        // Past the 20 seconds of a new asset, so with interval 1 the request is due.
        game.Advance(21);
        int closes = 0;

        game.Manager.ShowInterstitial(() => closes++);
        Assert.Equal(1, game.Provider.Interstitials);
        // WhileShowing reports the close from inside the provider's ShowInterstitial, so the
        // action has already run when the call returns. The other two reports come a second later.
        Assert.Equal(report == CloseReport.WhileShowing ? 1 : 0, closes);

        // Long enough for the second report at 1.5 seconds, which must find no action left to run.
        game.Advance(5);
        Assert.Equal(1, closes);
        game.Advance(21); // a later interstitial's close is its own
        int later = 0;
        game.Manager.ShowInterstitial(() => later++);
        game.Advance(5);
        Assert.Equal((1, 1, 2), (closes, later, game.Provider.Interstitials));
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)] // closed before the reward
    [InlineData(false, true, 0)] // none loaded
    public void The_rewarded_action_runs_only_when_the_reward_is_earned(bool ready, bool watchesToTheEnd, int expected)
    {
        using var game = new AdsGame(3);
        game.Provider!.RewardedReady = ready;
        game.Provider.WatchesToTheEnd = watchesToTheEnd;
        int completes = 0;

        game.Manager.ShowRewarded(() => completes++);
        // Even a reward that will be earned arrives a second later, never within the call.
        Assert.Equal(0, completes);
        game.Advance(5);

        // The request reaches the provider in all three cases, also when it has no ad loaded.
        Assert.Equal(1, game.Provider.Rewardeds);
        Assert.Equal(expected, completes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_manager_destroys_its_own_object_and_does_not_count_the_load_again(bool inTheSameScene)
    {
        using var game = new AdsGame(3);
        FakeAds second;
        if (inTheSameScene)
        {
            AdsManager made = null!;
            FakeAds? provider = null;
            game.Runtime.Batch(() => (made, provider) = AdsGame.MakeManager(game.Runtime, new AdsDataSO(), true));
            // Only the registration of scene 2 fills Second, so this branch sets it by hand.
            game.Second = made;
            second = provider!;
        }
        else
        {
            // This load counts as a play too, which is why pacing is checked for this branch only.
            // In the other one the first death would be play 2 of 3 and answer "d".
            game.Runtime.Scenes.LoadNow(2); // the scene carries its own manager
            second = game.SecondProvider!;
        }
        game.Runtime.Frame(1f / 60);

        Assert.True(game.Second!.GameObject.IsDestroyed);
        Assert.Same(game.Manager, AdsManager.Instance);
        Assert.False(game.Manager.GameObject.IsDestroyed);
        // The duplicate never passed a scene load on to its own provider.
        Assert.Equal(0, second.Banners);

        // Interval 3: the start's load and this one are plays 1 and 2, so the first death is play 3 and due.
        if (!inTheSameScene) Assert.Equal("+21 I", game.Play("+21 I"));
        game.Runtime.Scenes.LoadNow(1);
        Assert.False(game.Manager.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_manager_that_is_gone_or_belongs_to_an_ended_game_gives_way_to_the_next(bool endedGame)
    {
        // No using here: the runtime is either ended in the first branch or reused below, and each
        // one is disposed once.
        var first = new AdsGame(3);
        if (endedGame)
        {
            first.Dispose(); // its objects are never destroyed, as when a headless run ends
        }
        else
        {
            first.Manager.DestroyObject();
            first.Runtime.Frame(1f / 60);
            Assert.Null(AdsManager.Instance);
        }

        // A destroyed manager is followed by the next in the same runtime, an ended game by one in
        // a new runtime.
        var rt = endedGame ? new Runtime() : first.Runtime;
        AdsManager next = null!;
        rt.Batch(() => (next, _) = AdsGame.MakeManager(rt, new AdsDataSO(), false));
        rt.Frame(1f / 60);

        Assert.Same(next, AdsManager.Instance);
        Assert.False(next.GameObject.IsDestroyed);
        rt.Dispose();
    }

    [Fact]
    public void Without_an_ad_network_the_games_own_manager_survives_loads_and_never_holds_up_the_run()
    {
        // The hook is static, so it is put back even when an assertion throws; other tests would
        // otherwise run without a network.
        var network = GameContent.AdNetworkFor;
        GameContent.AdNetworkFor = _ => null;
        try { NeverHoldsUpTheRun(); }
        finally { GameContent.AdNetworkFor = network; }
    }

    /// <summary>
    /// A method of its own, so that its runtime is disposed before the caller restores the hook.
    /// </summary>
    private static void NeverHoldsUpTheRun()
    {
        using var rt = new Runtime();
        rt.Scenes.Register(0, r => r.Create("loading screen"));
        rt.Scenes.Register(2, r => r.Create("level"));
        rt.Batch(() => GameContent.CreatePersistent(rt));
        rt.Scenes.LoadNow(0);
        rt.Scenes.LoadNow(2);
        // 7200 frames of 1/60 second are two minutes of game time.
        for (int i = 0; i < 120 * 60; i++) rt.Frame(1f / 60);
        // Two loads and six deaths at two minutes: plays 3 and 6 are let through, with nothing to show.

        var manager = AdsManager.Instance!;
        Assert.Same(manager, rt.FindByName("AdsManager")!.GetComponent<AdsManager>());
        int closes = 0, rewards = 0;
        for (int death = 0; death < 6; death++)
        {
            manager.ShowInterstitial(() => closes++);
            // The close action must have run by the time each call returns, whether or not pacing
            // let the request through.
            Assert.Equal(death + 1, closes);
        }
        manager.ShowRewarded(() => rewards++);
        // Reports a reward although no provider could show an ad. The count stays 0 only if the
        // action passed just before was not kept.
        AdsManager.HandleRewardedAdWatchedComplete();
        manager.ShowBanner();
        rt.Frame(1f / 60);

        Assert.Equal(0, rewards);
        Assert.Empty(rt.Log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_control_asset_copies_its_switches_or_warns_that_it_has_no_data(bool hasData)
    {
        var data = new AdsDataSO();
        // One switch is turned on, so a copy gives (false, true, false) and can be told from the
        // data's untouched (true, true, true).
        var control = new AdsControlSO { _adsData = hasData ? data : null, _interstitialEnabled = true };
        using var log = new DebugLog(null, false);

        control.Validate(log);

        Assert.Equal(hasData ? Array.Empty<string>() : new[] { "warning: Ads Data References not set in the Inspector!" }, log.Lines);
        Assert.Equal(hasData ? (false, true, false) : (true, true, true), (data.controlBanner, data.controlInterstitial, data.controlRewarded));
    }
}
