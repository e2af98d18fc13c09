namespace Flipside.Platform.Ads;

/// <summary>Whether ad requests are for a child-directed audience: -1 unspecified, 0 not, 1 child-directed.</summary>
public enum ChildDirectedTag { Unspecified = -1, No = 0, Yes = 1 }

/// <summary>Where a banner is anchored on the screen.</summary>
public enum BannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>Applies to every request made after it is set.</summary>
public sealed record RequestConfiguration(ChildDirectedTag TagForChildDirectedTreatment);

/// <summary>One ad request with its string extras. A new request is built for every load.</summary>
public sealed class AdRequest
{
    private readonly List<KeyValuePair<string, string>> _extras = new();

    public AdRequest AddExtra(string key, string value)
    {
        _extras.Add(new(key, value));
        return this;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Extras => _extras;

    /// <summary>The extras as the log writes them: "npa=1".</summary>
    public override string ToString() => string.Join(", ", _extras.Select(e => $"{e.Key}={e.Value}"));
}

/// <summary>The reward a rewarded ad grants; the game uses neither field.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>
/// An advertising network as the game uses it. Events and completion handlers may be raised on a thread of the
/// network's own; the game hands them to the main thread with <see cref="Flipside.Platform.MainThread"/>.
/// </summary>
public interface IAdNetwork
{
    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Calls <paramref name="onComplete"/> once when the network is ready, possibly on another thread.</summary>
    void Initialize(Action onComplete);

    IBannerView CreateBanner(string adUnitId, BannerPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedAd CreateRewarded(string adUnitId);
}

/// <summary>A banner: the network places and draws it once it is shown.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A full-screen ad between plays.</summary>
public interface IInterstitialAd
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();

    /// <summary>Raised once after a shown ad is dismissed.</summary>
    event EventHandler? OnAdClosed;

    /// <summary>Raised when a load ends without an ad (no fill, no network). A network that never says so leaves
    /// the ad not ready.</summary>
    event EventHandler? OnAdFailedToLoad { add { } remove { } }
}

/// <summary>A full-screen ad that grants a reward when watched to its end.</summary>
public interface IRewardedAd
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();

    /// <summary>Raised when the ad is dismissed, whether or not the reward was earned.</summary>
    event EventHandler? OnAdClosed;

    /// <summary>Raised when the player has watched enough for the reward.</summary>
    event EventHandler<AdReward>? OnUserEarnedReward;

    /// <summary>Raised when a load ends without an ad (no fill, no network). A network that never says so leaves
    /// the ad not ready.</summary>
    event EventHandler? OnAdFailedToLoad { add { } remove { } }
}
