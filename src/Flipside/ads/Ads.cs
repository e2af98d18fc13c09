using Flipside.Platform;

namespace Flipside;

/// <summary>
/// An ad provider: shows what the ad service asks for and tells it, through
/// <see cref="AdsManager.HandleClosedInterstitial"/> and <see cref="AdsManager.HandleRewardedAdWatchedComplete"/>,
/// when an interstitial was closed and when a reward was earned. It sits on the first child of the service's
/// object, which wakes it when the service is created.
/// </summary>
public abstract class Ads : Component
{
    public abstract bool IsRewardedAdLoaded();

    public abstract void ShowBanner();

    /// <summary>Takes the banner off the screen until the next <see cref="ShowBanner"/>, also one not made yet.</summary>
    public virtual void HideBanner() { }

    /// <summary>Shows an interstitial if one is ready. Returns true when one is on screen, whose closing the
    /// provider will report; false when there was none to show, and then nothing will be reported.</summary>
    public abstract bool ShowInterstitial();

    /// <summary>Shows a rewarded ad if one is ready; otherwise nothing happens and no reward is reported.</summary>
    public abstract void ShowRewarded();

    public virtual void LoadAds() { }
}
