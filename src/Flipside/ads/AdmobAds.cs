using System.Globalization;
using Flipside.Platform;
using Flipside.Platform.Ads;

namespace Flipside;

/// <summary>
/// The game's ad provider over an <see cref="IAdNetwork"/>. When it starts it initialises the network; once the
/// network says it is ready it makes one banner, one rewarded ad and one interstitial, each only when that format
/// is switched on in <see cref="AdsDataSO"/>. It reloads an interstitial or a rewarded ad after it has been
/// closed, and passes "closed" and "reward earned" on to <see cref="AdsManager"/>. Every load carries the
/// player's consent answer as the extra "npa".
///
/// <para>A network may call back on a thread of its own: nothing is done there but handing the work to the main
/// thread, so the caller's actions (a level restart, a level unlock) always run on the main thread.</para>
///
/// <para>Whatever the network does, an interstitial's close action runs once: a show that puts nothing on screen
/// (nothing loaded, the network not ready, a network that throws) says so, and the service then runs it at
/// once; a second close report, or one from an ad already replaced, is ignored.</para>
/// </summary>
public sealed class AdmobAds : Ads
{
    /// <summary>The preference the consent question stores: 0 personalised ads allowed, 1 not.</summary>
    public const string NpaKey = "npa";

    /// <summary>Switches and ad unit identifiers; set by the scene.</summary>
    public AdsDataSO _data = new();
    public BannerPosition _bannerPosition = BannerPosition.Top;
    public ChildDirectedTag _tagForChildDirectedTreatment = ChildDirectedTag.No;

    /// <summary>The network the ads come from; set by the scene. Without one no ad is ever ready.</summary>
    public IAdNetwork? network;

    private IBannerView? AdBanner;
    private IInterstitialAd? AdInterstitial;
    private IRewardedAd? AdReward;
    private bool _isInitComplete;

    // Set on the main thread when the provider starts, so the network's threads never touch the runtime.
    private MainThread? _mainThread;
    private bool _initAsked;
    // The rewarded ad whose reward was last reported: a network repeating the report must not pay twice.
    private IRewardedAd? _lastPaid;

    /// <summary>Whether the network said it is ready and the first ads have been asked for.</summary>
    public bool IsInitComplete => _isInitComplete;

    protected internal override void Start()
    {
        _mainThread = Runtime.MainThread;
        if (network == null || _initAsked) return;
        _initAsked = true;
        var main = _mainThread;
        Guarded("set the request configuration", () => network.SetRequestConfiguration(new RequestConfiguration(_tagForChildDirectedTreatment)));
        // The completion may come on the network's thread: only the hand-over happens there.
        Guarded("initialise the ad network", () => network.Initialize(() => main.Post(AfterInit)));
    }

    private void AfterInit()
    {
        // A network that reports ready twice must not leave two of each ad behind.
        if (_isInitComplete || IsDestroyed) return;
        _isInitComplete = true;
        RequestAndShowBanner();
        RequestRewardAd();
        RequestInterstitialAd();
    }

    public override bool IsRewardedAdLoaded() => AdReward != null && Loaded(AdReward.IsLoaded);

    public override void ShowBanner()
    {
        if (_isInitComplete && AdBanner != null) Guarded("show the banner", AdBanner.Show);
    }

    public override void HideBanner()
    {
        if (AdBanner != null) Guarded("hide the banner", AdBanner.Hide);
    }

    public override bool ShowInterstitial()
    {
        var ad = AdInterstitial;
        if (ad == null || !Loaded(ad.IsLoaded)) return false;
        // A show that throws put nothing on screen we could wait for: the service then closes at once.
        return Guarded("show an interstitial", ad.Show);
    }

    public override void ShowRewarded()
    {
        var ad = AdReward;
        if (ad != null && Loaded(ad.IsLoaded)) Guarded("show a rewarded ad", ad.Show);
    }

    /// <summary>A new request for every load, so a consent answer given meanwhile counts from the next load on.</summary>
    private AdRequest CreateAdRequest() =>
        new AdRequest().AddExtra(NpaKey, Runtime.Preferences.GetInt(NpaKey, 1).ToString(CultureInfo.InvariantCulture));

    public void RequestAndShowBanner()
    {
        if (!_data.BannerEnabled || network == null) return;
        Guarded("load the banner", () =>
        {
            AdBanner = network.CreateBanner(_data.BannerID, _bannerPosition);
            AdBanner.LoadAd(CreateAdRequest());
            // Started in a replay, the game shows its first banner when the replay is over.
            if (ReplayRun.active) AdBanner.Hide();
        });
    }

    public void RequestInterstitialAd()
    {
        if (!_data.InterstitialEnabled || network == null) return;
        Guarded("load an interstitial", () =>
        {
            var ad = network.CreateInterstitial(_data.InterstitialID);
            AdInterstitial = ad;
            ad.OnAdClosed += HandleInterstitialAdClosed;
            ad.LoadAd(CreateAdRequest());
        });
    }

    public void RequestRewardAd()
    {
        if (!_data.RewardedEnabled || network == null) return;
        Guarded("load a rewarded ad", () =>
        {
            var ad = network.CreateRewarded(_data.RewardedID);
            AdReward = ad;
            ad.OnAdClosed += HandleOnRewardedAdClosed;
            ad.OnUserEarnedReward += HandleOnRewardedAdWatched;
            ad.LoadAd(CreateAdRequest());
        });
    }

    public void DestroyBannerAd()
    {
        var banner = AdBanner;
        AdBanner = null;
        if (banner != null) Guarded("destroy the banner", banner.Destroy);
    }

    public void DestroyInterstitialAd()
    {
        var ad = AdInterstitial;
        AdInterstitial = null;
        if (ad == null) return;
        ad.OnAdClosed -= HandleInterstitialAdClosed;
        Guarded("destroy an interstitial", ad.Destroy);
    }

    // ---------------------------------------------------------------- network events (any thread)

    public void HandleInterstitialAdClosed(object? sender, EventArgs args) => OnMain(() =>
    {
        // Only the current ad's first close counts: a repeated report, or one from an ad already replaced, would
        // restart the level a second time.
        if (sender != null && !ReferenceEquals(sender, AdInterstitial)) return;
        DestroyInterstitialAd();
        RequestInterstitialAd();
        AdsManager.HandleClosedInterstitial();
    });

    public void HandleOnRewardedAdClosed(object? sender, EventArgs args) => OnMain(() =>
    {
        // The closed ad is replaced, not destroyed; a late report from one already replaced asks for nothing.
        if (sender != null && !ReferenceEquals(sender, AdReward)) return;
        if (AdReward != null)
        {
            AdReward.OnAdClosed -= HandleOnRewardedAdClosed;
        }
        RequestRewardAd();
    });

    public void HandleOnRewardedAdWatched(object? sender, Platform.Ads.AdReward reward) => OnMain(() =>
    {
        if (sender is IRewardedAd ad)
        {
            if (ReferenceEquals(ad, _lastPaid)) return;
            _lastPaid = ad;
        }
        AdsManager.HandleRewardedAdWatchedComplete();
    });

    private void OnMain(Action action)
    {
        // Before Start nothing was requested, so no event can be ours yet.
        var main = _mainThread;
        main?.Post(() =>
        {
            if (!IsDestroyed) action();
        });
    }

    // ---------------------------------------------------------------- life cycle

    protected internal override void OnDestroy()
    {
        DestroyBannerAd();
        DestroyInterstitialAd();
    }

    // ---------------------------------------------------------------- faults of the network

    // The network is someone else's code: one that throws must cost the player an ad, never the game.
    private bool Guarded(string what, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Runtime.Log.Warning($"The ad network failed to {what}: {e.Message}");
            return false;
        }
    }

    private bool Loaded(Func<bool> isLoaded)
    {
        try { return isLoaded(); }
        catch (Exception e)
        {
            Runtime.Log.Warning($"The ad network failed to say whether an ad is loaded: {e.Message}");
            return false;
        }
    }
}
