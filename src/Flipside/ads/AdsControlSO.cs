using Flipside.Platform;

namespace Flipside;

/// <summary>
/// A content-editing aid: three switches copied into an <see cref="AdsDataSO"/> whenever the asset is checked.
/// The game itself never checks it, and nothing reads the copies while the game runs.
/// </summary>
public sealed class AdsControlSO
{
    internal AdsDataSO? _adsData;
    internal bool _bannerEnabled;
    internal bool _interstitialEnabled;
    internal bool _rewardedEnabled;

    /// <summary>Run by the content tools when the asset is loaded or changed.</summary>
    public void Validate(DebugLog log)
    {
        if (_adsData == null)
        {
            log.Warning("Ads Data References not set in the Inspector!");
            return;
        }
        _adsData.controlBanner = _bannerEnabled;
        _adsData.controlInterstitial = _interstitialEnabled;
        _adsData.controlRewarded = _rewardedEnabled;
    }
}
