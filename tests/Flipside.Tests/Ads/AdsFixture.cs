using System.Globalization;
using Flipside.Platform;

namespace Flipside.Tests.Ads;

/// <summary>How a fake provider reports the close of an interstitial it showed.</summary>
public enum CloseReport { OneSecondLater, TwiceOneSecondLater, WhileShowing }

/// <summary>A provider that records what it is asked for. Ready ads are "watched" for a second of game time,
/// then closed, or rewarded when the player watches to the end.</summary>
internal sealed class FakeAds : Flipside.Ads
{
    public bool InterstitialReady = true;
    public bool RewardedReady = true;
    public bool WatchesToTheEnd = true;
    public CloseReport Report = CloseReport.OneSecondLater;
    public int Banners, Interstitials, Rewardeds;

    public override bool IsRewardedAdLoaded() => RewardedReady;

    public override void ShowBanner() => Banners++;

    public override bool ShowInterstitial()
    {
        Interstitials++;
        if (!InterstitialReady) return false;
        switch (Report)
        {
            case CloseReport.WhileShowing: AdsManager.HandleClosedInterstitial(); break;
            case CloseReport.OneSecondLater: Invoke(AdsManager.HandleClosedInterstitial, 1f); break;
            case CloseReport.TwiceOneSecondLater:
                Invoke(AdsManager.HandleClosedInterstitial, 1f);
                Invoke(AdsManager.HandleClosedInterstitial, 1.5f);
                break;
        }
        return true;
    }

    public override void ShowRewarded()
    {
        Rewardeds++;
        if (RewardedReady && WatchesToTheEnd) Invoke(AdsManager.HandleRewardedAdWatchedComplete, 1f);
    }
}

/// <summary>
/// A running game with the ad service made before the first scene, as the game's start does, and that scene
/// loaded. Scene 1 is a plain level; scene 2 brings a manager of its own. Time moves in quarter-second frames,
/// which keep game time exact, so the strict "more than the delay" rule can be tested on its boundary.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    public const float Frame = 0.25f;

    public readonly Runtime Runtime = new();
    public readonly AdsManager Manager;
    public readonly FakeAds? Provider;
    public FakeAds? SecondProvider;
    public AdsManager? Second;

    public AdsGame(int interval, bool withProvider = true, bool providerStoredInactive = false)
    {
        var data = new AdsDataSO { _interstitialAdInterval = interval };
        Runtime.Scenes.Register(0, r => r.Create("menu"));
        Runtime.Scenes.Register(1, r => r.Create("level"));
        Runtime.Scenes.Register(2, r => (Second, SecondProvider) = MakeManager(r, data, true));
        AdsManager manager = null!;
        FakeAds? provider = null;
        Runtime.Batch(() => (manager, provider) = MakeManager(Runtime, data, withProvider, providerStoredInactive));
        Manager = manager;
        Provider = provider;
        Runtime.Scenes.LoadNow(0);
    }

    public static (AdsManager, FakeAds?) MakeManager(Runtime rt, AdsDataSO data, bool withProvider, bool providerStoredInactive = false)
    {
        var go = rt.Create("AdsManager");
        var manager = go.AddComponent<AdsManager>();
        manager._data = data;
        if (!withProvider) return (manager, null);
        var child = rt.Create("Provider", go.Transform);
        if (providerStoredInactive) child.SetActive(false);
        return (manager, child.AddComponent<FakeAds>());
    }

    public void Advance(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Runtime.Frame(Frame);
    }

    /// <summary>
    /// Plays a script and answers it as observed, to compare with the script itself. Tokens: "+S" lets S
    /// seconds of game time pass; "~S" lets S real seconds pass with the time scale at 0; "L" loads a scene; "R" asks for a rewarded ad the player watches to the end;
    /// a death asks for an interstitial and is answered "d" when the close action ran at once without an ad,
    /// "I" when an interstitial was shown and close waits for it, "x" when one was let through but the
    /// provider had none ready (the script's "x" makes it so), "?" for anything else. Afterwards every close
    /// and every earned reward must have run exactly once; a game without a provider earns none.
    /// </summary>
    public string Play(string script)
    {
        var observed = new List<string>();
        var closes = new List<int[]>();
        var rewards = new List<int[]>();
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token[0] == '+')
            {
                Advance(float.Parse(token.AsSpan(1), CultureInfo.InvariantCulture));
                observed.Add(token);
            }
            else if (token[0] == '~')
            {
                Runtime.Time.TimeScale = 0f;
                Advance(float.Parse(token.AsSpan(1), CultureInfo.InvariantCulture));
                Runtime.Time.TimeScale = 1f;
                observed.Add(token);
            }
            else if (token == "L")
            {
                Runtime.Scenes.LoadNow(1);
                observed.Add(token);
            }
            else if (token == "R")
            {
                var runs = new int[1];
                rewards.Add(runs);
                AdsManager.Instance!.ShowRewarded(() => runs[0]++);
                observed.Add(token);
            }
            else
            {
                var runs = new int[1];
                closes.Add(runs);
                int asked = Provider?.Interstitials ?? 0;
                if (Provider != null) Provider.InterstitialReady = token != "x";
                AdsManager.Instance!.ShowInterstitial(() => runs[0]++);
                if (Provider != null) Provider.InterstitialReady = true;
                bool shownAsked = (Provider?.Interstitials ?? 0) > asked;
                observed.Add((shownAsked, runs[0]) switch { (false, 1) => "d", (true, 0) => "I", (true, 1) => "x", _ => "?" });
            }
        }
        Advance(2f);
        Assert.All(closes, c => Assert.Equal(1, c[0]));
        Assert.All(rewards, r => Assert.Equal(Provider == null ? 0 : 1, r[0]));
        return string.Join(" ", observed);
    }

    public void Dispose() => Runtime.Dispose();
}
