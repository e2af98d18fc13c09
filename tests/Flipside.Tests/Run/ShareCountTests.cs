using Flipside.Platform;

namespace Flipside.Tests.Run;

/// <summary>Share on the level-complete card pressed while the card still counts the run's collectibles up.</summary>
[Collection("Game process state")]
public class ShareCountTests
{
    [Fact]
    public void Share_during_the_tally_copies_the_runs_real_count_and_its_notice_stays_inside_the_panel()
    {
        // Six cats in a row, all taken: the card counts them up over six steps.
        using var s = new PlayableScene(course: PlayableScene.ParseGroup("coins",
            "group Coins\n" + new string('.', 20) + "oooooo" + new string('.', 14) + "\n" + new string('=', 40) + "\nend\n"));
        s.Frames(1);
        s.FramesUntil(() => s.Objects.Hud.Popup.ActiveSelf, 1500);
        var hud = s.Objects.Hud;
        Assert.NotEqual("6", hud.PopupCollected.Value);
        hud.ShareButton.OnClick.Invoke();
        Assert.Equal("I finished Egypt in Flipside: 1 attempt, 6 of 6 cats", s.Runtime.System.LastClipboardText);

        s.Frames(1);
        var notice = hud.CopiedNotice.Transform.Parent!.GameObject.GetRequiredComponent<RectTransform>().ScreenRect;
        var panel = hud.ShareButton.Transform.Parent!.GameObject.GetRequiredComponent<RectTransform>().ScreenRect;
        Assert.True(notice.X >= panel.X && notice.XMax <= panel.XMax && notice.Y >= panel.Y && notice.YMax <= panel.YMax,
            $"the notice {notice} leaves the panel {panel}");
        // The panel's picture ends a little inside its rectangle, just under the row of buttons: the notice keeps
        // above the row's foot, and clear of the Share button it answers and of the figures over it.
        var button = hud.ShareButton.GameObject.GetRequiredComponent<RectTransform>().ScreenRect;
        var figures = hud.PopupAttempts.Transform.Parent!.GameObject.GetRequiredComponent<RectTransform>().ScreenRect;
        Assert.True(notice.Y >= button.YMax, $"the notice {notice} is not above the button {button}");
        Assert.True(notice.YMax <= figures.Y, $"the notice {notice} covers the figures {figures}");
    }
}
