namespace Flipside.Tests.Ads;

/// <summary>When a death lets an interstitial through: the play count against the interval, the delay of game
/// time since start or since the last interstitial, and the first scene load already counting as a play.
/// The scripts are explained on <see cref="AdsGame.Play"/>; the delay is a new asset's 20 seconds.</summary>
[Collection("Game process state")]
public class AdPacingTests
{
    public AdPacingTests() => GameState.Reset();

    // Every play is due; the delay alone paces, strictly more than 20 s, restarting from the shown interstitial.
    private const string EveryPlay = "+19.75 d +0.25 d +0.25 I +19.75 d +0.5 I";
    // Held time (the consent question) holds the delay.
    private const string HeldTime = "~30 +19.75 d +0.5 I";
    // A due interstitial stays due until one is let through; deaths that do not qualify restart at once.
    private const string EveryThird = "+5 d +5 d +15 I +15 d +15 I +15 d +15 d +15 I";
    // Scene loads count as plays.
    private const string LoadsCount = "L L +21 I";
    // Rewarded ads count nothing.
    private const string RewardedCountsNothing = "+21 R d +1 I";
    // A let-through interstitial the provider has no ad for still spends the pacing.
    private const string NoneReady = "+21 x +5 d +16 I";

    [Theory]
    [InlineData(0, EveryPlay)]
    [InlineData(1, EveryPlay)]
    [InlineData(1, HeldTime)]
    [InlineData(3, EveryThird)]
    [InlineData(3, LoadsCount)]
    [InlineData(3, RewardedCountsNothing)]
    [InlineData(1, NoneReady)]
    public void Deaths_let_an_interstitial_through_when_both_count_and_delay_allow(int interval, string script)
    {
        using var game = new AdsGame(interval);
        Assert.Equal(script, game.Play(script));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(250)]
    public void An_interval_above_100_is_used_as_100(int interval)
    {
        // The start's scene load is play 1, so the 99th death is play 100.
        string script = "+21 d" + string.Concat(Enumerable.Repeat(" +1 d", 97)) + " +1 I" + string.Concat(Enumerable.Repeat(" +30 d", 3));
        using var game = new AdsGame(interval);
        Assert.Equal(script, game.Play(script));
    }

    [Theory]
    [InlineData(0, EveryPlay)]
    [InlineData(3, EveryThird)]
    [InlineData(1, NoneReady)]
    [InlineData(3, RewardedCountsNothing)]
    public void Without_a_provider_every_request_finds_no_ad(int interval, string script)
    {
        using var game = new AdsGame(interval, withProvider: false);
        string expected = script.Replace('I', 'd').Replace('x', 'd');
        Assert.Equal(expected, game.Play(script)); // Play also checks that no reward was ever earned
        Assert.Empty(game.Runtime.Log.Lines);
    }
}
