using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// "flipside stats": shows what the statistics file holds, level by level, without starting the game.
/// It only ever opens the file for reading, so looking at a damaged file never costs it.
/// </summary>
public static class StatsCommand
{
    /// <summary>Exit code 0 with a table (or JSON), 0 when there is no file yet, 2 when the file cannot be read.</summary>
    public static int Run(string? dataDir, bool json, TextWriter output, TextWriter error)
    {
        string folder = DataFolder.Resolve(dataDir);
        if (DataFolder.NotText(folder) is string notText)
        {
            error.WriteLine($"flipside: {notText}");
            return 2;
        }
        // Else a file named as the folder reads as "no statistics yet: .../GameStats.dat does not exist".
        if (File.Exists(folder))
        {
            error.WriteLine($"flipside: the data folder {folder} is a file, not a folder. Name the folder the game keeps its data in.");
            return 2;
        }
        string path = folder + "/" + StatsFile.FileName;
        var state = StatsFile.Read(path, out var data, out var problem);
        switch (state)
        {
            case StatsFileState.Missing:
                if (json) WriteJson(output, path, null);
                else output.WriteLine($"No statistics yet: {path} does not exist. The game writes it after the first death, the first completed level or when it quits.");
                return 0;
            case StatsFileState.Unreadable:
                error.WriteLine($"flipside: the statistics file {path} cannot be read: {problem}. It was left as it is.");
                return 2;
        }
        if (json) WriteJson(output, path, data);
        else WriteTable(output, path, data!);
        return 0;
    }

    private readonly record struct Row(string Level, int Collectibles, int Attempts, int Jumps, int Teleports, float Complete, bool Unlocked);

    private static Row[] Rows(StatsData d) => new[]
    {
        new Row(GameStats.EgyptLevel, d.egyptCollectibles, d.egyptAttempts, d.egyptJumps, d.egyptTeleports, d.egyptComplete, d.egyptUnlocked),
        new Row(GameStats.JapanLevel, d.japanCollectibles, d.japanAttempts, d.japanJumps, d.japanTeleports, d.japanComplete, d.japanUnlocked),
        new Row(GameStats.FranceLevel, d.franceCollectibles, d.franceAttempts, d.franceJumps, d.franceTeleports, d.franceComplete, d.franceUnlocked),
        new Row(GameStats.ItalyLevel, d.italyCollectibles, d.italyAttempts, d.italyJumps, d.italyTeleports, d.italyComplete, d.italyUnlocked),
        new Row(GameStats.BritainLevel, d.britainCollectibles, d.britainAttempts, d.britainJumps, d.britainTeleports, d.britainComplete, d.britainUnlocked),
    };

    private static void WriteTable(TextWriter output, string path, StatsData d)
    {
        var inv = CultureInfo.InvariantCulture;
        string[] head = { "level", "collectibles", "attempts", "jumps", "teleports", "best", "unlocked" };
        var cells = new List<string[]> { head };
        foreach (var r in Rows(d))
        {
            cells.Add(new[]
            {
                r.Level, r.Collectibles.ToString(inv), r.Attempts.ToString(inv), r.Jumps.ToString(inv), r.Teleports.ToString(inv),
                // As the level select screen shows it: a whole number, halves to the even neighbour.
                float.IsFinite(r.Complete) ? GameStats.roundCompletion(r.Complete).ToString("0", inv) + " %" : r.Complete.ToString(inv),
                r.Unlocked ? "yes" : "no",
            });
        }
        var width = new int[head.Length];
        foreach (var row in cells)
            for (int c = 0; c < row.Length; c++) width[c] = Math.Max(width[c], row[c].Length);

        output.WriteLine($"Statistics in {path}");
        output.WriteLine();
        foreach (var row in cells)
        {
            var line = new StringBuilder();
            for (int c = 0; c < row.Length; c++)
            {
                if (c > 0) line.Append("  ");
                // Names and words to the left, numbers to the right.
                bool left = c == 0 || c == row.Length - 1;
                line.Append(left ? row[c].PadRight(width[c]) : row[c].PadLeft(width[c]));
            }
            output.WriteLine(line.ToString().TrimEnd());
        }
        output.WriteLine();
        output.WriteLine("EgyptLevel is always open; each other level opens once it is unlocked on the level select screen.");
    }

    private static void WriteJson(TextWriter output, string path, StatsData? d)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("file", path);
            w.WriteBoolean("exists", d != null);
            w.WriteStartArray("levels");
            if (d != null)
            {
                foreach (var r in Rows(d))
                {
                    w.WriteStartObject();
                    w.WriteString("level", r.Level);
                    w.WriteNumber("collectibles", r.Collectibles);
                    w.WriteNumber("attempts", r.Attempts);
                    w.WriteNumber("jumps", r.Jumps);
                    w.WriteNumber("teleports", r.Teleports);
                    // Unrounded, as stored; JSON has no NaN or infinity, so those become null.
                    if (float.IsFinite(r.Complete)) w.WriteNumber("bestCompletion", r.Complete);
                    else w.WriteNull("bestCompletion");
                    w.WriteBoolean("unlocked", r.Unlocked);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
    }
}

/// <summary>
/// A hidden command for the crash test: saves, over and over, a set of values derived from a counter, and
/// reports each save that finished on standard output. The test kills it at random moments and checks that
/// the file left behind always loads and holds one whole set.
/// </summary>
internal static class StatsSaveLoop
{
    public const string CommandName = "stats-save-loop";

    public static int Run(string dataDir, int count, double seconds, TextWriter output)
    {
        GameStats.dataFolder = DataFolder.Ensure(Path.GetFullPath(dataDir));
        var log = new DebugLog(null, false);
        GameStats.debugLog = log;
        GameStats.loadStep();
        int from = GameStats.egyptAttempts;
        output.WriteLine($"from {from}");
        output.Flush();
        var clock = Stopwatch.StartNew();
        for (int i = 1; i <= count && clock.Elapsed.TotalSeconds < seconds; i++)
        {
            int n = from + i;
            GameStats.fromRecord(Values(n));
            GameStats.saveData();
            if (log.Lines[^1] != "Data saved.") return 1;
            output.WriteLine($"saved {n}.");
            output.Flush();
        }
        return 0;
    }

    /// <summary>The thirty values of save number <paramref name="n"/>: every one differs from save to save, so a
    /// file that mixed two saves would show.</summary>
    public static StatsData Values(int n)
    {
        var d = new StatsData
        {
            egyptAttempts = n,
            japanAttempts = n * 3, franceAttempts = n * 5, italyAttempts = n * 7, britainAttempts = n * 11,
            egyptCollectibles = n + 1, japanCollectibles = n + 2, franceCollectibles = n + 3, italyCollectibles = n + 4, britainCollectibles = n + 5,
            egyptJumps = 2 * n, japanJumps = 4 * n, franceJumps = 6 * n, italyJumps = 8 * n, britainJumps = 10 * n,
            egyptTeleports = n ^ 0x55, japanTeleports = n ^ 0xAA, franceTeleports = n ^ 0x5A5A, italyTeleports = n ^ 0xA5A5, britainTeleports = n ^ 0x7777,
            // Within 0 to 100, as a game's are: a load counts anything else as 0.
            egyptComplete = n % 701 / 7f, japanComplete = n % 1101 / 11f, franceComplete = n % 1301 / 13f, italyComplete = n % 1701 / 17f, britainComplete = n % 1901 / 19f,
            egyptUnlocked = (n & 1) != 0, japanUnlocked = (n & 2) != 0, franceUnlocked = (n & 4) != 0, italyUnlocked = (n & 8) != 0, britainUnlocked = (n & 16) != 0,
        };
        return d;
    }
}
