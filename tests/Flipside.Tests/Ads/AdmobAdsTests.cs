/*
 * Drives AdmobAds and AdsManager over a fake ad network and checks what the network is asked for,
 * in which order and on which thread. AdapterGame builds the runtime, manager and provider, loads
 * the first scene and runs a frame. A test then calls Init, asks for ads with Die or AskReward,
 * and plays the network's part with Dismiss or Watch. Effects of those events may be handed to a
 * later frame, so Frames has to run before the results are read. The evidence is one log, into
 * which both the fake's calls and the test's own actions write.
 */
using Flipside.Platform;
using Flipside.Platform.Ads;

namespace Flipside.Tests.Ads;

/// <summary>Faults a network can have; each one a real network has been seen to have.</summary>
[Flags]
public enum NetworkFault { None = 0, LoadsFail = 1, InitNeverCompletes = 2, EventsOnWorker = 4 }

/// <summary>A network that writes what it is asked into one log, shared with the test's own lines ("restart",
/// "reward"), so orders can be read off. Ready-reports and events come on a worker thread when asked, joined
/// before the call returns, so the test stays deterministic.</summary>
internal sealed class FakeAdNetwork : IAdNetwork
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Read at the moment of each load or event, so a change counts from the next one on.
    /// </summary>
    public NetworkFault Faults;
    public RequestConfiguration? Configuration;
    /// <summary>
    /// Null until Initialize is called, and kept afterwards, so CompleteInit can choose when the
    /// network becomes ready.
    /// </summary>
    private Action? _onInit;
    public readonly List<FakeInterstitial> Interstitials = new();
    public readonly List<FakeRewarded> Rewardeds = new();
    public readonly List<FakeBanner> Banners = new();

    /// <summary>
    /// Locked because an action raised on a worker thread can write here too.
    /// </summary>
    public void Note(string line) { lock (Log) Log.Add(line); }

    /// <summary>
    /// Runs the action on the caller's thread, or on a new thread that is joined. The join means
    /// that everything the action logged or queued is there when Raise returns, so tests need no
    /// waiting of their own.
    /// </summary>
    public void Raise(Action action)
    {
        if (!Faults.HasFlag(NetworkFault.EventsOnWorker)) { action(); return; }
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;
    public void Initialize(Action onComplete) => _onInit = onComplete;

    /// <summary>The network says it is ready, unless it never does.</summary>
    public void CompleteInit()
    {
        if (Faults.HasFlag(NetworkFault.InitNeverCompletes) || _onInit == null) return;
        Raise(_onInit);
    }

    /// <summary>
    /// Each created ad is kept in its list, so a test can act on the newest with [^1] or count how
    /// many were ever asked for.
    /// </summary>
    public IBannerView CreateBanner(string adUnitId, BannerPosition position) { Note($"create banner {adUnitId}"); var b = new FakeBanner(this); Banners.Add(b); return b; }
    public IInterstitialAd CreateInterstitial(string adUnitId) { Note($"create interstitial {adUnitId}"); var i = new FakeInterstitial(this); Interstitials.Add(i); return i; }
    public IRewardedAd CreateRewarded(string adUnitId) { Note($"create rewarded {adUnitId}"); var r = new FakeRewarded(this); Rewardeds.Add(r); return r; }

    internal sealed class FakeBanner(FakeAdNetwork n) : IBannerView
    {
        public void LoadAd(AdRequest request) => n.Note($"load banner {request}");
        public void Show() => n.Note("show banner");
        /// <summary>
        /// Logs nothing, so hiding a banner does not disturb the exact log comparisons.
        /// </summary>
        public void Hide() { }
        public void Destroy() => n.Note("destroy banner");
    }

    internal sealed class FakeInterstitial(FakeAdNetwork n) : IInterstitialAd
    {
        private bool _loaded;
        /// <summary>
        /// The outcome is settled before the call returns, with no loading phase in between. A
        /// failing load still writes its line, so the log shows the request and not its success.
        /// </summary>
        public void LoadAd(AdRequest request) { n.Note($"load interstitial {request}"); _loaded = !n.Faults.HasFlag(NetworkFault.LoadsFail); }
        public bool IsLoaded() => _loaded;
        public void Show() => n.Note("show interstitial");
        /// <summary>
        /// Only logs: the loaded flag and the event handlers stay, so an ad can still report a
        /// close after it was destroyed.
        /// </summary>
        public void Destroy() => n.Note("destroy interstitial");
        public event EventHandler? OnAdClosed;
        /// <summary>
        /// Raises the close on every call, shown or not, which lets a test play a network that
        /// reports twice.
        /// </summary>
        public void Dismiss() => n.Raise(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    internal sealed class FakeRewarded(FakeAdNetwork n) : IRewardedAd
    {
        private bool _loaded;
        public void LoadAd(AdRequest request) { n.Note($"load rewarded {request}"); _loaded = !n.Faults.HasFlag(NetworkFault.LoadsFail); }
        public bool IsLoaded() => _loaded;
        public void Show() => n.Note("show rewarded");
        public event EventHandler? OnAdClosed;
        public event EventHandler<AdReward>? OnUserEarnedReward;
        /// <summary>
        /// Both events go through one Raise, so they arrive on the same thread with the reward
        /// ahead of the close. When the ad is left early only the close comes.
        /// </summary>
        public void Watch(bool toTheEnd) => n.Raise(() =>
        {
            if (toTheEnd) OnUserEarnedReward?.Invoke(this, new AdReward("unlock", 1));
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }
}

/// <summary>The ad service with the real provider over a fake network; every play is due and no delay holds.</summary>
internal sealed class AdapterGame : IDisposable
{
    public readonly Runtime Runtime;
    public readonly FakeAdNetwork Network = new();
    public readonly AdmobAds Provider;
    public readonly AdsManager Manager;
    public int Restarts, Rewards;

    public AdapterGame(NetworkFault faults = NetworkFault.None, int? npa = null, bool banner = true, bool interstitial = true, bool rewarded = true)
    {
        Network.Faults = faults;
        var prefs = new Preferences(null, null);
        // With null nothing is stored, which is a different case from a stored 0: the provider
        // then has to fall back on its own default.
        if (npa is int n) prefs.SetInt(AdmobAds.NpaKey, n);
        Runtime = new Runtime(new RuntimeOptions { Preferences = prefs });
        Runtime.Scenes.Register(0, r => r.Create("level"));
        var data = new AdsDataSO { _interstitialAdInterval = 1, _minDelayBetweenInterstitial = 0, _enableBanner = banner, _enableInterstitial = interstitial, _enableRewarded = rewarded };
        // Locals carry the two components out, because C# does not let a lambda assign readonly
        // fields, even inside a constructor.
        AdmobAds provider = null!;
        AdsManager manager = null!;
        // Components and the fields they depend on are set up in one batch; keep the data and
        // network assignments inside it. The provider goes on a child of the manager's object.
        Runtime.Batch(() =>
        {
            var go = Runtime.Create("AdsManager");
            manager = go.AddComponent<AdsManager>();
            manager._data = data;
            provider = Runtime.Create("AdmobAds", go.Transform).AddComponent<AdmobAds>();
            provider._data = data;
            provider.network = Network;
        });
        Provider = provider;
        Manager = manager;
        Runtime.Scenes.LoadNow(0);
        Frames(1);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Frame(1f / 60); }

    /// <summary>Ready, and the follow-up run on the main thread.</summary>
    public void Init() { Network.CompleteInit(); Frames(1); }

    /// <summary>What the death routine does: ask for an interstitial whose close restarts the level.</summary>
    public void Die() => Manager.ShowInterstitial(() => { Restarts++; Network.Note("restart"); });

    /// <summary>
    /// The counter shows how often the reward ran, the log line where it fell among the network
    /// calls.
    /// </summary>
    public void AskReward() => Manager.ShowRewarded(() => { Rewards++; Network.Note("reward"); });

    /// <summary>
    /// Takes the lines written after a mark, which is a Log.Count read earlier. ToList copies them
    /// while the lock is still held.
    /// </summary>
    public List<string> LogSince(int mark) { lock (Network.Log) return Network.Log.Skip(mark).ToList(); }

    public void Dispose() => Runtime.Dispose();
}

[Collection("Game process state")]
public class AdmobAdsTests
{
    /// <summary>
    /// xUnit builds the class anew for each case, so static state such as AdsManager.Instance is
    /// reset before every one.
    /// </summary>
    public AdmobAdsTests() => GameState.Reset();

    [Fact]
    public void Nothing_is_asked_for_before_the_network_is_ready_then_banner_rewarded_and_interstitial_in_that_order()
    {
        using var game = new AdapterGame();
        Assert.Equal(ChildDirectedTag.No, game.Network.Configuration!.TagForChildDirectedTreatment);
        game.Manager.ShowBanner();
        game.Die();
        game.AskReward();
        // The death's own "restart" is the one line allowed: with no ad to show, its close action
        // runs at once.
        Assert.DoesNotContain(game.Network.Log, l => l != "restart");
        Assert.Equal((1, false), (game.Restarts, game.Provider.IsRewardedAdLoaded()));

        game.Init();
        // The whole log is compared, so this also shows that the banner request made before
        // readiness was neither queued nor shown later.
        Assert.Equal(new[] { "create banner flipside-banner", "load banner npa=1", "create rewarded flipside-rewarded", "load rewarded npa=1",
            "create interstitial flipside-interstitial", "load interstitial npa=1" }, game.Network.Log.Where(l => l != "restart"));
        game.Manager.ShowBanner();
        Assert.Equal("show banner", game.Network.Log[^1]);
    }

    [Theory]
    [InlineData(null, "npa=1")]
    [InlineData(0, "npa=0")]
    [InlineData(1, "npa=1")]
    public void Every_load_carries_the_stored_consent_read_anew_with_1_when_none_is_stored(int? stored, string sent)
    {
        using var game = new AdapterGame(npa: stored);
        game.Init();
        Assert.All(game.Network.Log.Where(l => l.StartsWith("load")), l => Assert.EndsWith(" " + sent, l));

        // The answer given meanwhile counts from the next load on.
        game.Runtime.Preferences.SetInt(AdmobAds.NpaKey, 0);
        // A further load comes only after a close, so one interstitial is shown and dismissed.
        // With 1 stored, the first three loads say npa=1 and this one npa=0.
        game.Die();
        game.Network.Interstitials[^1].Dismiss();
        game.Frames(1);
        Assert.Equal("load interstitial npa=0", game.Network.Log.Last(l => l.StartsWith("load")));
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_format_switched_off_is_never_asked_for_and_shows_nothing(bool banner, bool interstitial, bool rewarded)
    {
        using var game = new AdapterGame(banner: banner, interstitial: interstitial, rewarded: rewarded);
        game.Init();
        // A second scene load gives the banner another occasion to be asked for, now that the
        // network is ready.
        game.Runtime.Scenes.LoadNow(0);
        game.Frames(1);
        game.Die();
        game.AskReward();
        var log = game.Network.Log;
        // Each network line names its format, so a text search is enough. The test's own "reward"
        // line would not match "rewarded".
        Assert.Equal(banner, log.Any(l => l.Contains("banner")));
        Assert.Equal(interstitial, log.Any(l => l.Contains("interstitial")));
        Assert.Equal(rewarded, log.Any(l => l.Contains("rewarded")));
        // Switched on, the interstitial is showing and nobody dismisses it, so the restart still
        // waits. Switched off, the death restarts at once.
        Assert.Equal(interstitial ? 0 : 1, game.Restarts);
    }

    [Theory]
    [InlineData(NetworkFault.None)]
    [InlineData(NetworkFault.EventsOnWorker)]
    public void A_closed_interstitial_is_destroyed_and_asked_for_again_before_the_restart_which_runs_once_on_the_main_thread(NetworkFault faults)
    {
        using var game = new AdapterGame(faults);
        game.Init();
        int mark = game.Network.Log.Count;
        game.Die();
        Assert.Equal(0, game.Restarts);
        // Frames are run by the test itself, so its thread is the main thread here.
        int mainThread = Environment.CurrentManagedThreadId;
        // Stays null if the close is never announced, which fails the last comparison just as a
        // wrong thread does.
        int? ranOn = null;
        AdsManager.OnClosedInterstitial += () => ranOn = Environment.CurrentManagedThreadId;

        // Held before the close, because afterwards [^1] is the replacement.
        var shown = game.Network.Interstitials[^1];
        shown.Dismiss();
        shown.Dismiss(); // a network reporting twice
        Assert.Equal(0, game.Restarts); // handed to the next frame, not run on the network's call
        // More frames than one restart needs, so that a second one caused by the repeated report
        // would show up.
        game.Frames(3);

        Assert.Equal(new[] { "show interstitial", "destroy interstitial", "create interstitial flipside-interstitial", "load interstitial npa=1", "restart" },
            game.LogSince(mark));
        Assert.Equal((1, mainThread), (game.Restarts, ranOn));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_rewarded_ad_reports_its_reward_once_if_watched_to_the_end_and_is_replaced_without_being_destroyed(bool toTheEnd, int rewards)
    {
        using var game = new AdapterGame(NetworkFault.EventsOnWorker);
        game.Init();
        Assert.True(game.Provider.IsRewardedAdLoaded());
        int mark = game.Network.Log.Count;
        game.AskReward();
        var shown = game.Network.Rewardeds[^1];
        shown.Watch(toTheEnd);
        shown.Watch(toTheEnd); // repeated reports pay nothing more and ask for nothing more
        game.Frames(3);

        // Without a "reward" line the replacement follows the show directly; with it, the reward
        // comes first, as Watch raises it before the close.
        var expected = new List<string> { "show rewarded" };
        if (toTheEnd) expected.Add("reward");
        expected.AddRange(new[] { "create rewarded flipside-rewarded", "load rewarded npa=1" });
        Assert.Equal(expected, game.LogSince(mark));
        Assert.Equal(rewards, game.Rewards);
        // One ad from the start and one replacement, although the close was reported twice.
        Assert.Equal(2, game.Network.Rewardeds.Count);
    }

    [Theory]
    [InlineData(NetworkFault.LoadsFail)]
    [InlineData(NetworkFault.InitNeverCompletes)]
    [InlineData(NetworkFault.EventsOnWorker)]
    [InlineData(NetworkFault.LoadsFail | NetworkFault.EventsOnWorker)]
    public void Whatever_the_network_does_every_death_restarts_the_level_exactly_once(NetworkFault faults)
    {
        using var game = new AdapterGame(faults);
        game.Init();
        for (int death = 1; death <= 3; death++)
        {
            int before = game.Network.Interstitials.Count;
            game.Die();
            // Only a death that really showed an ad has one to dismiss. When loads fail or the
            // network never gets ready, the last line is "restart" instead. The count check keeps
            // [^1] from throwing on an empty log.
            if (game.Network.Log.Count > 0 && game.Network.Log[^1] == "show interstitial") game.Network.Interstitials[^1].Dismiss();
            game.Frames(5);
            // Checked after each death, so a missing restart cannot be hidden by a doubled one in
            // a later round.
            Assert.Equal(death, game.Restarts);
        }
        // A failed load is not tried again: only a close asks for a new one, and nothing failed was shown.
        if (faults.HasFlag(NetworkFault.LoadsFail)) Assert.Single(game.Network.Interstitials);
        // Without readiness not even a create line may appear.
        if (faults.HasFlag(NetworkFault.InitNeverCompletes)) Assert.DoesNotContain(game.Network.Log, l => l != "restart");
    }

    [Fact]
    public void When_the_provider_goes_the_banner_and_the_interstitial_go_with_it_and_the_rewarded_ad_stays()
    {
        using var game = new AdapterGame();
        game.Init();
        int mark = game.Network.Log.Count;
        game.Runtime.Destroy(game.Provider.GameObject);
        game.Frames(1);
        // The exact list also rules out a replacement being created while the provider is torn
        // down.
        Assert.Equal(new[] { "destroy banner", "destroy interstitial" }, game.LogSince(mark));
    }
}
