using System.Text.Json;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Ads;

/// <summary>Japan unlocked the way a player does it: level select, Japan's card, the rewarded house ad watched to
/// its end, all from the keyboard through the real command line; the flag is in the statistics after quitting.</summary>
[Collection("Game process state")]
public class UnlockEndToEndTests
{
    [Theory]
    [InlineData(true, true)]    // watched to the end, then closed
    [InlineData(false, false)]  // closed as soon as it can be: no reward
    public void A_rewarded_ad_watched_to_its_end_unlocks_Japan_and_the_flag_is_stored(bool watchToTheEnd, bool unlocked)
    {
        GameState.Reset();
        using var dir = new TempFolder();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, StatsFile.FileName), StatsFile.Encode(new StatsData { egyptCollectibles = 63, egyptComplete = 100 }));
        // Asked and answered before: no consent question this time.
        File.WriteAllText(Path.Combine(data, "preferences.txt"), "npa=1\nTutorial=1\n");

        // The splash and its fade, the intro, then: Enter (level select), Right (Japan), Enter (the rewarded ad).
        // The ad's bar runs 5 s; Escape closes it (at once the second time, before the reward).
        int close = watchToTheEnd ? 1100 : 760;
        var script = string.Join("\n",
            "600-604 hold Enter", "605 up Enter",
            "660-664 hold Right", "665 up Right",
            "700-704 hold Enter", "705 up Enter",
            $"{close}-{close + 4} hold Escape", $"{close + 5} up Escape",
            "1300 quit") + "\n";
        var input = Path.Combine(dir.Path, "unlock.input");
        File.WriteAllText(input, script);
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(0, AppCommandLine.Invoke(new[] { "--headless", "--data-dir", data, "--input", input }, Flipside.App.RunGame, TextWriter.Null));
        }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }

        var output = new StringWriter();
        Assert.Equal(0, AppCommandLine.Invoke(new[] { "stats", "--data-dir", data, "--json" }, _ => 0, TextWriter.Null, output));
        using var json = JsonDocument.Parse(output.ToString());
        var japan = json.RootElement.GetProperty("levels").EnumerateArray().Single(e => e.GetProperty("level").GetString() == "JapanLevel");
        Assert.Equal(unlocked, japan.GetProperty("unlocked").GetBoolean());
        var log = File.ReadAllText(Path.Combine(data, "flipside.log"));
        Assert.Contains("Ad request: rewarded", log);
    }
}
