using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The game's one ad service, alive from start to quit. It counts plays (every scene load and every request
/// for an interstitial), keeps a minimum delay of game time between interstitials, shows the banner after
/// every scene load, and passes the provider's reports on to the caller's action.
///
/// <para>Interstitial pacing: a play that brings the count to a multiple of the interval marks one as due, and
/// it stays due until one is let through; separately, the delay since start or since the last interstitial
/// must have passed. A request lets an interstitial through only when both hold, which clears both and starts
/// the delay again. The count is never reset.</para>
///
/// <para>The provider is the <see cref="Ads"/> on the first child of the manager's object, so make the child in
/// the same batch as the manager. Without one every request finds no ad: the close action runs at once and no
/// reward is ever earned.</para>
/// </summary>
public sealed class AdsManager : Singleton<AdsManager>
{
    /// <summary>The configuration, from the game's content. A manager given none paces by a new asset's values.</summary>
    internal AdsDataSO _data = new();

    private Transform? _adsTransform;
    private Ads? _ads;

    private bool _isInterstitialShouldShow;
    private bool _isInterstitialTimerPassed;
    private float _interstitialTimer; // game time after which the delay has passed

    private static int _gameplayCount;

    /// <summary>What runs when the interstitial on screen is closed. Each let-through request replaces it.</summary>
    public static event Action? OnClosedInterstitial;

    /// <summary>Whether an interstitial holds the screen: from the moment the provider put one up until its close
    /// was reported.</summary>
    public static bool InterstitialShowing => OnClosedInterstitial != null;

    /// <summary>What runs when the player has earned the reward. Each rewarded request replaces it.</summary>
    public static event Action? OnRewardedAdWatchedComplete;

    protected internal override void Awake()
    {
        base.Awake();
        // A duplicate does this too before its object goes; it is harmless, its provider goes with it.
        if (_ads == null) _ads = GetAdsChoice();
    }

    protected internal override void Start() => _interstitialTimer = _data.MinDelayBetweenInterstitial;

    protected internal override void OnEnable()
    {
        // A duplicate is on its way out: it must not count the scene load a second time nor show a banner.
        if (Instance != this) return;
        Runtime.Scenes.SceneLoaded += HandleSceneLoaded;
    }

    protected internal override void OnDisable() => Runtime.Scenes.SceneLoaded -= HandleSceneLoaded;

    protected internal override void Update()
    {
        // Game time, so a time scale of 0 (the consent question) holds the delay.
        if (!_isInterstitialTimerPassed && Runtime.Time.Time > _interstitialTimer) _isInterstitialTimerPassed = true;
    }

    /// <summary>
    /// Counts a play and shows an interstitial if the pacing lets one through. <paramref name="close"/> runs
    /// exactly once: at once when no interstitial is shown (none due, too soon, or the provider had none
    /// ready), otherwise when the provider reports it closed.
    /// </summary>
    public void ShowInterstitial(Action close)
    {
        ShoudShow();
        if (!_isInterstitialTimerPassed || !_isInterstitialShouldShow || AdsHeld)
        {
            close();
            return;
        }

        // Let through: the pacing is spent even when the provider turns out to have nothing to show.
        _isInterstitialShouldShow = false;
        _isInterstitialTimerPassed = false;
        _interstitialTimer = Runtime.Time.Time + _data.MinDelayBetweenInterstitial;

        // Stored before showing, so a provider that reports the close straight away still reaches this action.
        OnClosedInterstitial = close;
        if (_ads != null && _ads.ShowInterstitial()) return;

        // Nothing on screen, so no close report will come. Unless a report already ran it, close now.
        if (OnClosedInterstitial == close)
        {
            OnClosedInterstitial = null;
            close();
        }
    }

    /// <summary>Asks the provider for a rewarded ad. <paramref name="complete"/> runs only if the player earns
    /// the reward; with no ad ready it never runs. No count or delay applies.</summary>
    public void ShowRewarded(Action complete)
    {
        if (_ads == null) return;
        // Stored before showing, for the same reason as the close action. With no ad ready nothing goes on screen,
        // and a stray reward report (a late one from an ad long closed) must not unlock a level for nothing.
        OnRewardedAdWatchedComplete = _ads.IsRewardedAdLoaded() ? complete : null;
        _ads.ShowRewarded();
    }

    /// <summary>Whether ads are held off the screen (<see cref="HoldAds"/>).</summary>
    public bool AdsHeld { get; private set; }

    /// <summary>Holds every ad off the screen while <paramref name="hold"/> is true: the banner is hidden (one made
    /// meanwhile too) and not shown at scene loads, and no interstitial is let through. For the consent question:
    /// no ad shows before it is answered. Let go, the banner comes back at the next scene load.</summary>
    public void HoldAds(bool hold)
    {
        AdsHeld = hold;
        if (hold) _ads?.HideBanner();
    }

    /// <summary>Whether a rewarded ad is ready to be shown now.</summary>
    public bool IsRewardedReady => _ads != null && _ads.IsRewardedAdLoaded();

    public void ShowBanner()
    {
        if (!AdsHeld) _ads?.ShowBanner();
    }

    /// <summary>Called by the provider when an interstitial it showed has been closed.</summary>
    public static void HandleClosedInterstitial()
    {
        // Taken before it runs: a second report for the same ad must not repeat the caller's flow.
        var close = OnClosedInterstitial;
        OnClosedInterstitial = null;
        close?.Invoke();
    }

    /// <summary>Called by the provider when the player has earned the reward.</summary>
    public static void HandleRewardedAdWatchedComplete() => OnRewardedAdWatchedComplete?.Invoke();

    private Ads? GetAdsChoice()
    {
        _adsTransform = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        if (_adsTransform == null) return null;
        _adsTransform.GameObject.SetActive(true);
        return _adsTransform.GameObject.GetComponent<Ads>();
    }

    private void ShoudShow()
    {
        _gameplayCount++;
        int n = Math.Clamp(_data.InterstitialAdInterval, 1, 100);
        if (_gameplayCount % n == 0) _isInterstitialShouldShow = true;
    }

    // Every load counts as a play: the menu, each entry into a level, each return to the menu.
    private void HandleSceneLoaded(int scene)
    {
        // A replay is watched, not played: it counts no play and shows no banner. The editor is work, not play,
        // and its status line has the banner's strip.
        if (ReplayRun.active || scene == (int)Scenes.Editor)
        {
            _ads?.HideBanner();
            return;
        }
        ShoudShow();
        ShowBanner();
    }

    /// <summary>Puts the class-wide state back to how a fresh process has it.</summary>
    internal static void resetClassWideState()
    {
        forgetInstance();
        _gameplayCount = 0;
        OnClosedInterstitial = null;
        OnRewardedAdWatchedComplete = null;
    }
}
