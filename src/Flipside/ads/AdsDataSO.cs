namespace Flipside;

/// <summary>
/// The ads configuration: pacing, switches and ad unit identifiers. A new asset has the values below; the
/// game's content makes the one it ships with and fills in its own.
/// </summary>
public sealed class AdsDataSO
{
    // Filled in by the game's content; read through the properties.
    internal int _interstitialAdInterval = 0;
    internal float _minDelayBetweenInterstitial = 20f;
    internal float _rewardedAdFrequency = 0.5f; // 0 to 1
    internal float _minDelayBetweenRewarded = 20f;
    internal bool _GDPR = true;
    internal AdsType _adsType = AdsType.Admob;
    internal bool _enableBanner = true;
    internal bool _enableInterstitial = true;
    internal bool _enableRewarded = true;

    // Copies made by AdsControlSO; nothing reads them while the game runs.
    public bool controlBanner = true;
    public bool controlInterstitial = true;
    public bool controlRewarded = true;

    // The game's own ad units: the house network serves each format under these names, and they never change,
    // so a log line names its unit the same way in every version.
    internal string idBanner = "flipside-banner";
    internal string idInterstitial = "flipside-interstitial";
    internal string idReward = "flipside-rewarded";

    /// <summary>An interstitial is due every this many plays. Used clamped to 1..100.</summary>
    public int InterstitialAdInterval => _interstitialAdInterval;

    /// <summary>Seconds of game time before the first interstitial and between two of them.</summary>
    public float MinDelayBetweenInterstitial => _minDelayBetweenInterstitial;

    /// <summary>Not used by the pacing.</summary>
    public float RewardedAdFrequency => _rewardedAdFrequency;

    /// <summary>Not used by the pacing: rewarded ads are shown whenever the player asks.</summary>
    public float MinDelayBetweenRewarded => _minDelayBetweenRewarded;

    public bool HasGDPR => _GDPR;

    public bool EnableGDPR { set => _GDPR = value; }

    public AdsType GetAdsType => _adsType;

    public bool BannerEnabled => _enableBanner;

    public bool InterstitialEnabled => _enableInterstitial;

    public bool RewardedEnabled => _enableRewarded;

    public string BannerID => idBanner;

    public string InterstitialID => idInterstitial;

    public string RewardedID => idReward;
}
