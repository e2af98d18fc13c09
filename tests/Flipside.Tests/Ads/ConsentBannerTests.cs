/*
 * Boots the shipped courses and persistent objects on a bare runtime, then steps frames by hand
 * and reads the banner's rectangle from the house ad network that the swapped factory hands over.
 * The rectangle must be null before and just after either answer, and set once the main menu is
 * active.
 */
using Flipside.Platform;
using Flipside.Platform.Ads;

namespace Flipside.Tests.Ads;

/// <summary>The shipped game from its loading scene on a first start, over the house ads: no ad shows before the
/// consent question is answered.</summary>
[Collection("Game process state")]
public class ConsentBannerTests
{
    private const float F = 1f / 60;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_banner_shows_while_the_question_waits_and_the_menu_has_one_once_it_is_answered(bool accept)
    {
        GameState.Reset();
        HouseAdNetwork? houseAds = null;
        // The factory is static, so the old one is put back in the finally block even when the
        // start throws; houseAds is filled when the start calls the replacement.
        var network = GameContent.AdNetworkFor;
        GameContent.AdNetworkFor = rt => houseAds = new HouseAdNetwork(rt, HouseAds.Content);
        using var rt = new Runtime(new RuntimeOptions { Preferences = new Preferences(null, null) });
        try
        {
            GameContent.Register(rt, GameContent.ShippedCourses(out _));
            rt.Batch(() => GameContent.CreatePersistent(rt));
            rt.Scenes.LoadNow((int)Scenes.LoadScene);
        }
        finally { GameContent.AdNetworkFor = network; }
        void Seconds(float s) { for (int i = 0; i < (int)(s / F); i++) rt.Frame(F); }

        var loading = rt.Objects.Select(o => o.GetComponent<Loading1>()).First(l => l != null)!;
        Seconds(5f);
        Assert.True(loading.GDPR!.ActiveInHierarchy);
        Assert.NotNull(houseAds);
        Assert.Null(houseAds!.BannerRect);

        if (accept) loading.OnUserClickAccept();
        else loading.OnUserClickCancel();
        // One second after the answer the splash still runs, so there is no banner yet; three more
        // seconds outlast the splash and its fade.
        Seconds(1f);
        Assert.Null(houseAds.BannerRect);
        Seconds(3f);
        Assert.Equal((int)Scenes.MainMenu, rt.Scenes.ActiveIndex);
        Assert.NotNull(houseAds.BannerRect);
        GameState.Reset();
    }
}
