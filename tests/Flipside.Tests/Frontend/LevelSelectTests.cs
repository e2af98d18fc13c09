/*
 * Checks the level select panel through a scripted frontend game: which levels are locked,
 * unlockable or open, what their popups say and which taps start a level. Each test puts figures
 * into the static GameStats fields, opens the panel and then reads the entries from game.Menu. The
 * order matters, because an entry's state is worked out when the panel opens, so a figure changed
 * later shows only at the next opening. As GameStats and AudioManager are static, the class
 * belongs to the collection for tests that share process state.
 */
namespace Flipside.Tests.Frontend;

[Collection("Game process state")]
public class LevelSelectTests
{
    /// <summary>
    /// EgyptLevel is left out because it is open from the first start; these four begin with the
    /// lock showing.
    /// </summary>
    private static readonly string[] Closed = { "JapanLevel", "FranceLevel", "ItalyLevel", "BritainLevel" };

    /// <summary>
    /// Writes straight to the static counter of the named level. BritainLevel has no case, so a
    /// call with it changes nothing; the tests here only ask for the level before a closed one,
    /// which is Britain at no time.
    /// </summary>
    private static void SetCollectibles(string level, int count)
    {
        switch (level)
        {
            case "EgyptLevel": GameStats.egyptCollectibles = count; break;
            case "JapanLevel": GameStats.japanCollectibles = count; break;
            case "FranceLevel": GameStats.franceCollectibles = count; break;
            case "ItalyLevel": GameStats.italyCollectibles = count; break;
        }
    }

    /// <summary>
    /// Relies on LevelNames.All being in unlock order, so that JapanLevel gives EgyptLevel. The
    /// first name would ask for index -1 and an unknown one for -2, and both throw.
    /// </summary>
    private static string Previous(string level) => LevelNames.All[Array.IndexOf(LevelNames.All, level) - 1];

    [Fact]
    public void On_a_first_start_only_Egypt_is_open_and_a_tap_on_Japan_tells_what_it_needs()
    {
        using var game = new FrontendGame();
        game.OpenLevelSelect();

        var egypt = game.Menu["EgyptLevel"];
        Assert.Equal(("0 %", "0"), (egypt.Percentage, egypt.Collectibles));
        Assert.False(egypt.Lock.GameObject.ActiveSelf);
        Assert.Equal(egypt.Button.NormalColor, egypt.Image.Color);
        foreach (var level in Closed)
        {
            var e = game.Menu[level];
            Assert.Equal(("0 %", "0"), (e.Percentage, e.Collectibles));
            Assert.True(e.Lock.GameObject.ActiveSelf, level);
            Assert.Equal(e.Button.DisabledColor, e.Image.Color);
            Assert.False(e.LockAnimator.IsTriggerSet("Unlockable") || e.ButtonAnimator.IsTriggerSet("Unlockable"), level);
        }

        var japan = game.Menu["JapanLevel"];
        game.Click(japan.Button);
        Assert.True(japan.LockedPopup.ActiveSelf);
        Assert.Equal("Collect 50 \"Egyptian Cats\"  to unlock this level!\n\n<color=#F1D6B2FF>0 / 50</color>", japan.LockedText);
        Assert.True(AudioManager.levelLockSFX!.IsPlaying);
        // A level start needs about half a second of fade before its scene loads, so a full second
        // is enough for a wrong start to show up in the scene number.
        game.Seconds(1f);
        Assert.Equal(1, game.Scene); // a closed level does not start
    }

    [Theory]
    [InlineData("JapanLevel", 12, "Collect 50 \"Egyptian Cats\"  to unlock this level!\n\n<color=#F1D6B2FF>12 / 50</color>")]
    [InlineData("FranceLevel", 99, "Collect 100 \"Japanese Dolls\"  to unlock this level!\n\n<color=#F1D6B2FF>99 / 100</color>")]
    [InlineData("ItalyLevel", 0, "Collect 150 \"French Fragrances\"  to unlock this level!\n\n<color=#F1D6B2FF>0 / 150</color>")]
    [InlineData("BritainLevel", 199, "Collect 200 \"Venetian Masks\"  to unlock this level!\n\n<color=#F1D6B2FF>199 / 200</color>")]
    public void The_locked_popup_counts_the_previous_levels_collectibles_in_colour(string level, int previous, string text)
    {
        using var game = new FrontendGame();
        // The count belongs to the level before the one tapped: the row for JapanLevel with 12
        // sets Egypt's counter, and Japan's popup then reads "12 / 50".
        SetCollectibles(Previous(level), previous);
        game.OpenLevelSelect();
        var entry = game.Menu[level];
        game.Click(entry.Button);

        Assert.Equal(text, entry.LockedText);
        // The text is also checked as it is split for drawing: the last run holds just the
        // figures, such as "99 / 100", with the colour tag turned into the run's own colour.
        var runs = entry.Entry.lockedLevelPopupText!.Runs;
        Assert.Equal($"{previous} / {entry.Entry.collectiblesToUnlockLevel}", runs[^1].Text);
        Assert.Equal(Flipside.Platform.Color.Hex("#F1D6B2"), runs[^1].Color);
    }

    [Fact]
    public void Once_Egypt_has_the_collectibles_Japan_plays_unlockable_at_the_next_opening_and_a_tap_asks_for_an_ad()
    {
        using var game = new FrontendGame(ads: RewardedAds.Granted);
        game.OpenLevelSelect();
        // The panel is already open here, so reaching the 50 that Japan needs must not change its
        // entry yet.
        SetCollectibles("EgyptLevel", 50);
        var japan = game.Menu["JapanLevel"];
        Assert.False(japan.LockAnimator.IsTriggerSet("Unlockable")); // worked out at the opening, not before

        game.Click(game.Menu.BackFromLevelSelect);
        // Lets the panel change back to the start menu finish before the panel is opened again.
        game.Seconds(0.5f);
        game.OpenLevelSelect();
        Assert.True(japan.LockAnimator.IsTriggerSet("Unlockable"));
        Assert.True(japan.ButtonAnimator.IsTriggerSet("Unlockable"));
        // Egypt's count opens the way to Japan only; France depends on Japan's counter, which is
        // still 0.
        Assert.False(game.Menu["FranceLevel"].LockAnimator.IsTriggerSet("Unlockable"));

        game.Click(japan.Button);
        Assert.Equal(1, game.Ads!.Rewardeds);
        Assert.False(japan.LockedPopup.ActiveSelf);
        Assert.False(AudioManager.levelLockSFX!.IsPlaying);
    }

    [Theory]
    [InlineData(RewardedAds.Granted)]
    [InlineData(RewardedAds.Withheld)] // the player left the ad before its end
    [InlineData(RewardedAds.None)]     // no provider: never a reward
    public void An_unlockable_level_opens_only_when_the_rewarded_ad_pays_out(RewardedAds ads)
    {
        using var game = new FrontendGame(ads: ads);
        SetCollectibles("EgyptLevel", 50);
        game.OpenLevelSelect();
        var japan = game.Menu["JapanLevel"];

        game.Click(japan.Button);
        game.Seconds(1.25f); // the ad is watched for a second
        bool opens = ads == RewardedAds.Granted;
        Assert.Equal(opens, GameStats.japanUnlocked);
        Assert.Equal(opens, japan.LockAnimator.IsTriggerSet("Unlock"));
        Assert.Equal(opens, japan.ButtonAnimator.IsTriggerSet("Unlock"));
        // The image colour tells whether the button looks open, apart from the lock's animation:
        // normal once the ad has paid out, disabled otherwise.
        Assert.Equal(opens ? japan.Button.NormalColor : japan.Button.DisabledColor, japan.Image.Color);
        Assert.Equal(opens, AudioManager.levelUnlockSFX!.IsPlaying);

        // Open: the button starts the level. Still unlockable: the tap asks again.
        game.Click(japan.Button);
        game.Seconds(1f);
        // Scene 3 is Japan and scene 1 the main menu, so the same tap either starts the level or
        // leaves the player where they were.
        Assert.Equal(opens ? 3 : 1, game.Scene);
        // With RewardedAds.None there may be no ads object to count on, hence the null check. With
        // Withheld the count is 2, one request for each tap.
        if (!opens && game.Ads != null) Assert.Equal(2, game.Ads.Rewardeds);
    }

    [Fact]
    public void Opening_the_panel_three_times_still_shows_the_same_statistics_and_starts_a_level_once()
    {
        using var game = new FrontendGame();
        (GameStats.egyptAttempts, GameStats.egyptJumps, GameStats.egyptTeleports, GameStats.egyptComplete) = (7, 31, 4, 45.5f);
        // The first pass opens the panel from the start menu; the two later ones must go back
        // first and wait for that panel change to end.
        for (int i = 0; i < 3; i++)
        {
            if (i > 0)
            {
                game.Click(game.Menu.BackFromLevelSelect);
                game.Seconds(0.5f);
            }
            game.OpenLevelSelect();
        }

        var egypt = game.Menu["EgyptLevel"];
        game.Click(egypt.Info);
        Assert.True(egypt.InfoPopup.ActiveSelf);
        // Attempts, jumps, teleports and best percentage, one to a line. The stored 45.5 lies
        // midway between 45 and 46 and goes to the even 46.
        Assert.Equal("7\n31\n4\n46 %", egypt.InfoText);

        game.Click(egypt.Button);
        game.Seconds(1.5f);
        // Loads lists the scenes in order, the menu and then Egypt; a second start that got
        // through would add another entry.
        Assert.Equal(new[] { 1, 2 }, game.Loads);
    }

    /// <summary>
    /// 62.5 and 63.5 are both exact ties: the first goes down to 62 and the second up to 64, so
    /// rounding ties upwards would fail on the first row. 57.4 is no tie and goes to the nearest
    /// number.
    /// </summary>
    [Theory]
    [InlineData(62.5f, "62 %")]
    [InlineData(63.5f, "64 %")]
    [InlineData(57.4f, "57 %")]
    [InlineData(100f, "100 %")]
    public void The_best_percentage_shows_rounded_half_to_even(float stored, string shown)
    {
        using var game = new FrontendGame();
        GameStats.egyptComplete = stored;
        // Setting the flag directly opens Japan without collectibles or an ad, so its percentage
        // can be checked on an entry that began closed.
        GameStats.japanUnlocked = true;
        GameStats.japanComplete = stored;
        game.OpenLevelSelect();

        Assert.Equal(shown, game.Menu["EgyptLevel"].Percentage);
        var japan = game.Menu["JapanLevel"];
        Assert.Equal(shown, japan.Percentage);
        Assert.False(japan.Lock.GameObject.ActiveSelf);
        game.Click(japan.Info);
        Assert.EndsWith("\n" + shown, japan.InfoText);
    }
}
