using Flipside.Platform;
using Flipside.Platform.Ads;
using Flipside.Tests.Frontend;

namespace Flipside.Tests.Ads;

/// <summary>An unlockable level tapped with no rewarded ad ready, on the shipped menu over the house ads with
/// their loads failing: the player is told why, and the failed load is asked again, later each time.</summary>
[Collection("Game process state")]
public class RewardedNotReadyTests
{
    private static RealMenu Menu(HouseAdFaults faults)
    {
        var network = GameContent.AdNetworkFor;
        GameContent.AdNetworkFor = rt => new HouseAdNetwork(rt, HouseAds.Content, faults);
        try
        {
            var menu = new RealMenu(intro: false);
            // Enough cats for Japan to be unlocked by a video.
            GameStats.fromRecord(new StatsData { egyptCollectibles = 63, egyptComplete = 100 });
            return menu;
        }
        finally { GameContent.AdNetworkFor = network; }
    }

    private static int Requests(RealMenu menu) => menu.Runtime.Log.Lines.Count(l => l.Contains("Ad request: rewarded"));

    [Fact]
    public void A_tap_with_no_video_ready_says_so_and_the_failed_load_is_asked_again_later_each_time()
    {
        var faults = new HouseAdFaults { EveryLoadFails = true };
        using var menu = Menu(faults);
        menu.Seconds(1f);
        menu.Click(menu.Objects.Play);
        menu.Seconds(0.5f);
        var japan = menu.Objects.LevelButtons[1];
        menu.Click(japan);
        Assert.True(menu.Objects.LockedPopup.ActiveSelf);
        Assert.Equal(UILevel.NoVideoText, menu.Objects.LockedPopupText.Value);
        Assert.False(menu.Runtime.Input.IsCaptured, "no ad went up");

        // Each failure asks again, after a wait twice the last.
        menu.Seconds(35f);
        var waits = menu.Runtime.Log.Lines.Where(l => l.Contains("No rewarded ad loaded; asking again in"))
            .Select(l => l[(l.IndexOf(" in ", StringComparison.Ordinal) + 4)..].Split(' ')[0]).ToList();
        Assert.Equal(new[] { "2", "4", "8", "16" }, waits.Take(4));
        int asked = Requests(menu);
        Assert.InRange(asked, 5, 6);

        // The network is back: the next try gives a video, and the tap shows it.
        faults.EveryLoadFails = false;
        menu.Seconds(35f);
        Assert.True(Requests(menu) > asked);
        menu.Click(menu.Objects.LockedPopup.GetComponentsInChildren<Button>()[0]);
        menu.Seconds(0.5f);
        Assert.False(menu.Objects.LockedPopup.ActiveSelf);
        menu.Click(japan);
        Assert.True(menu.Runtime.Input.IsCaptured, "the video is on screen");
        Assert.False(menu.Objects.LockedPopup.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(4, 16f)]
    [InlineData(6, 60f)]
    [InlineData(40, 60f)]
    public void The_wait_before_a_new_try_doubles_up_to_a_minute(int failures, float seconds) =>
        Assert.Equal(seconds, AdmobAds.RetryDelay(failures));
}
