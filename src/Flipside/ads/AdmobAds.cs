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
/// <para>A load that fails (the network says so, or throws) is asked again after a wait that doubles with every
/// failure in a row, from <see cref="RetryFirstSeconds"/> up to <see cref="RetryMostSeconds"/>, so a network that
/// was down for a while gives ads again once it is back, without being asked every frame meanwhile.</para>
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

    /// <summary>Seconds of game time before the first new try after a failed load; each failure in a row doubles
    /// the wait, up to <see cref="RetryMostSeconds"/>.</summary>
    public const float RetryFirstSeconds = 2f, RetryMostSeconds = 60f;

    // Failed loads in a row, per format; a load that gives an ad (seen ready, or shown) starts the count again.
    private int _interstitialFailures, _rewardedFailures;

    /// <summary>The wait before the next try after <paramref name="failures"/> failed loads in a row.</summary>
    public static float RetryDelay(int failures) =>
        MathF.Min(RetryMostSeconds, RetryFirstSeconds * MathF.Pow(2, Math.Clamp(failures, 1, 16) - 1));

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

    public override bool IsRewardedAdLoaded()
    {
        bool loaded = AdReward != null && Loaded(AdReward.IsLoaded);
        if (loaded) _rewardedFailures = 0;
        return loaded;
    }

    public override void ShowBanner()
    {
        _bannerHidden = false;
        if (_isInitComplete && AdBanner != null) Guarded("show the banner", AdBanner.Show);
    }

    // A network's banner shows once loaded: one made while it is to stay hidden is hidden as it is made.
    private bool _bannerHidden;

    public override void HideBanner()
    {
        _bannerHidden = true;
        if (AdBanner != null) Guarded("hide the banner", AdBanner.Hide);
    }

    public override bool ShowInterstitial()
    {
        var ad = AdInterstitial;
        if (ad == null || !Loaded(ad.IsLoaded)) return false;
        _interstitialFailures = 0;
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
            if (_bannerHidden) AdBanner.Hide();
            AdBanner.LoadAd(CreateAdRequest());
        });
    }

    public void RequestInterstitialAd()
    {
        if (!_data.InterstitialEnabled || network == null) return;
        bool asked = Guarded("load an interstitial", () =>
        {
            var ad = network.CreateInterstitial(_data.InterstitialID);
            AdInterstitial = ad;
            ad.OnAdClosed += HandleInterstitialAdClosed;
            ad.OnAdFailedToLoad += HandleInterstitialAdFailedToLoad;
            ad.LoadAd(CreateAdRequest());
        });
        if (!asked) retryInterstitial();
    }

    public void RequestRewardAd()
    {
        if (!_data.RewardedEnabled || network == null) return;
        bool asked = Guarded("load a rewarded ad", () =>
        {
            var ad = network.CreateRewarded(_data.RewardedID);
            AdReward = ad;
            ad.OnAdClosed += HandleOnRewardedAdClosed;
            ad.OnUserEarnedReward += HandleOnRewardedAdWatched;
            ad.OnAdFailedToLoad += HandleOnRewardedAdFailedToLoad;
            ad.LoadAd(CreateAdRequest());
        });
        if (!asked) retryRewarded();
    }

    // A failed load is asked again, later each time: players expect an ad service to come back once the network
    // does, and a level to be unlockable again then, not only after a restart of the game.
    private void retryInterstitial()
    {
        if (IsDestroyed) return;
        float wait = RetryDelay(++_interstitialFailures);
        Runtime.Log.Info($"No interstitial loaded; asking again in {wait:0} s.");
        Invoke(RequestInterstitialAd, wait);
    }

    private void retryRewarded()
    {
        if (IsDestroyed) return;
        float wait = RetryDelay(++_rewardedFailures);
        Runtime.Log.Info($"No rewarded ad loaded; asking again in {wait:0} s.");
        Invoke(RequestRewardAd, wait);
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
        ad.OnAdFailedToLoad -= HandleInterstitialAdFailedToLoad;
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

    public void HandleInterstitialAdFailedToLoad(object? sender, EventArgs args) => OnMain(() =>
    {
        // Only the current ad's failure counts: one from an ad already replaced has been retried already.
        if (sender != null && !ReferenceEquals(sender, AdInterstitial)) return;
        DestroyInterstitialAd();
        retryInterstitial();
    });

    public void HandleOnRewardedAdFailedToLoad(object? sender, EventArgs args) => OnMain(() =>
    {
        if (sender != null && !ReferenceEquals(sender, AdReward)) return;
        if (AdReward is { } failed)
        {
            failed.OnAdClosed -= HandleOnRewardedAdClosed;
            failed.OnUserEarnedReward -= HandleOnRewardedAdWatched;
            failed.OnAdFailedToLoad -= HandleOnRewardedAdFailedToLoad;
        }
        AdReward = null;
        retryRewarded();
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
