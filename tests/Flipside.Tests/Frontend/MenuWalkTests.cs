using System.Text.Json;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Frontend;

/// <summary>The committed keyboard walk of every menu path (tools/menu-walk/menu-walk.input), each key a one-frame
/// tap, played through the real command line from a fresh data folder: one lost tap and it never gets to its end.</summary>
[Collection("Game process state")]
public class MenuWalkTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props"))) return dir.FullName;
        throw new DirectoryNotFoundException("no repository root above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_tapped_walk_reaches_every_menu_and_Egypt_and_quits_by_its_two_last_Escapes_as_its_report_says()
    {
        GameState.Reset();
        using var dir = new TempFolder();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.txt"), "Tutorial=1\n");
        var walk = Path.Combine(RepoRoot(), "tools", "menu-walk", "menu-walk.input");
        var report = Path.Combine(dir.Path, "walk.json");
        var saved = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            Assert.Equal(0, AppCommandLine.Invoke(new[] { "--headless", "--data-dir", data, "--input", walk, "--report", report },
                Flipside.App.RunGame, TextWriter.Null));
        }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }

        var lines = File.ReadAllLines(walk).Select(l => l.Split('#')[0].Trim()).Where(l => l.Length > 0).ToList();
        Assert.All(lines.Where(l => !l.EndsWith("quit")), l => Assert.Contains(" tap ", l));
        int lastEscape = int.Parse(lines.Last(l => l.EndsWith("tap Escape")).Split(' ')[0]);

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal(new[] { 0, 1, 2, 1 }, root.GetProperty("scenes").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal("quit asked", root.GetProperty("quit").GetString());
        Assert.Equal(lastEscape + 1, root.GetProperty("frames").GetInt32());
        var prefs = File.ReadAllLines(Path.Combine(data, "preferences.txt"));
        // Declined, the music switched off and on again, its volume a step down.
        Assert.Contains("npa=1", prefs);
        Assert.Contains("Music=1", prefs);
        Assert.Contains("VolumeMusic=95", prefs);

        // The committed report is this run's.
        using var committed = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "tools", "menu-walk", "menu-walk.report.json")));
        Assert.Equal(root.ToString(), committed.RootElement.ToString());
    }
}
