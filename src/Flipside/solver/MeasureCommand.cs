/*
 * Takes a recorded run of a level from the command line to a printed difficulty report. Build
 * declares the options and their parsers, and its action calls Run, which resolves the course,
 * loads the press script, has DifficultyMeasure measure it and hands the report to WriteTable or
 * WriteJson. The report goes to the output writer and every other message to the error writer, so
 * the output can be piped. ReadJson turns the JSON back into a report; IsolatedMeasure relies on
 * it to bring results over as text from copies of the game, whose types are not its own. The
 * property names in WriteJson, Window and ReadJson therefore form one contract and must change
 * together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Flipside;

/// <summary>
/// "flipside measure": how hard a level's run is for a person (<see cref="DifficultyMeasure"/>): the tightest and
/// the median press window, the five tightest places, and the collectibles no finishing run took. A table, or JSON
/// with --json, on standard output.
/// </summary>
public static class MeasureCommand
{
    /// <summary>Exit code 0 when measured, 1 when the run does not finish the level (there is nothing to measure),
    /// 2 for a bad level, file or option, 1 also when the measure itself fails.</summary>
    public static int Run(string level, string? levelFile, string inputPath, int minHold, bool json, TextWriter output, TextWriter error,
        double spread = PersonModel.DefaultSpread, int copies = PersonModel.DefaultCopies, int seed = PersonModel.DefaultSeed)
    {
        // Nothing is printed here on failure: TryCourse is handed the error writer and the word
        // "measured" for that.
        if (!SolveCommand.TryCourse(level, levelFile, "measured", error, out var course)) return 2;
        // A null script is the sign of failure; the reasons come in problems, one printed line
        // each.
        var script = PressScript.Load(inputPath, out var problems);
        if (script == null)
        {
            foreach (var p in problems) error.WriteLine($"flipside: {p}");
            return 2;
        }
        DifficultyReport report;
        // Only InvalidOperationException counts as a failed measure. IsolatedMeasure and
        // CopyPlayer rethrow whatever fails inside a copy of the game as that type, so this one
        // catch covers those too, while a cancellation passes through to the caller.
        try { report = new DifficultyMeasure { Course = course, MinHold = minHold, Spread = spread, Copies = copies, Seed = seed }.Measure(level, script); }
        catch (InvalidOperationException e)
        {
            // The level and the script were read cleanly: what fails now is the measure itself.
            error.WriteLine($"flipside: the measure failed: {e.Message}");
            return 1;
        }
        // The report is written before Completed is looked at, so a run that does not finish still
        // yields a short table, or JSON with "completed" false, along with exit code 1.
        if (json) WriteJson(output, report);
        else WriteTable(output, report);
        if (!report.Completed)
        {
            error.WriteLine($"flipside: the run in {inputPath} does not finish {level} in one attempt: nothing to measure.");
            return 1;
        }
        // The timing line goes to the error writer so that standard output holds nothing but the
        // table or the JSON.
        error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"measured in {report.Seconds:0.0} s, {report.Runs} plays of the course"));
        return 0;
    }

    /// <summary>
    /// A null writer stands for the console's. It is looked up when the command runs, not when it
    /// is built, so a console redirected in between is respected.
    /// </summary>
    internal static System.CommandLine.Command Build(TextWriter? output, TextWriter? error)
    {
        var level = new System.CommandLine.Option<string>("--level") { Description = $"The level to measure: {string.Join(", ", LevelNames.All)}.", HelpName = "NAME", Required = true };
        var levelFile = new System.CommandLine.Option<string?>("--level-file") { Description = "Play the course in FILE, a level file, as the level --level names.", HelpName = "FILE" };
        var input = new System.CommandLine.Option<string>("--input") { Description = "The run to measure: an input script as \"flipside solve\" writes it (the level's solution.input for a shipped level).", HelpName = "FILE", Required = true };
        var json = new System.CommandLine.Option<bool>("--json") { Description = "Print the measure as JSON." };
        var minHold = AppCommandLine.MinHoldOption();
        var spread = new System.CommandLine.Option<double>("--spread")
        {
            Description = "The person model's timing spread, in frames: each press of the run, first moved to the middle of its window, "
                + "starts round(N(0, S)) frames off. Gives the one-attempt chance at S.",
            HelpName = "S",
            DefaultValueFactory = _ => PersonModel.DefaultSpread,
            CustomParser = r =>
            {
                // Anything but exactly one token becomes an empty text, which fails the parse
                // below and so ends in the same error message.
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // The range test also refuses NaN, for which both comparisons are false, and
                // infinity. NumberStyles.Float allows no thousands separator, so "1,5" is an error
                // and is not read as 15. With MaxSpread at 16, "16" passes and "16.5" does not.
                if (double.TryParse(text, NumberStyles.Float, Inv, out double s) && s >= 0 && s <= PersonModel.MaxSpread) return s;
                r.AddError($"--spread needs a number of frames from 0 to {PersonModel.MaxSpread}, not \"{text}\".");
                return 0;
            },
        };
        // The lower limit is 1 because the model's chance is the finished runs divided by the
        // number of copies.
        var copies = new System.CommandLine.Option<int>("--copies")
        {
            Description = "How many perturbed runs the person model plays at each spread.",
            HelpName = "N",
            DefaultValueFactory = _ => PersonModel.DefaultCopies,
            CustomParser = r => WholeNumber(r, "--copies", 1, 100_000),
        };
        var seed = new System.CommandLine.Option<int>("--seed")
        {
            Description = "The seed of the person model's offsets: the same seed gives the same figures.",
            HelpName = "N",
            DefaultValueFactory = _ => PersonModel.DefaultSeed,
            CustomParser = r => WholeNumber(r, "--seed", 0, int.MaxValue),
        };
        var cmd = new System.CommandLine.Command("measure", "How hard a run of a level is for a person: for every press, the frames it can move alone "
            + "and the level still be finished in one attempt; the tightest and median window, the five tightest places, and the collectibles no finishing run took; "
            + "then the person model: the one-attempt chance at a timing spread, the spread at which half the runs finish, and where they die most.");
        cmd.Options.Add(level);
        cmd.Options.Add(levelFile);
        cmd.Options.Add(input);
        cmd.Options.Add(json);
        cmd.Options.Add(minHold);
        cmd.Options.Add(spread);
        cmd.Options.Add(copies);
        cmd.Options.Add(seed);
        // The two required options can be taken as non-null: a command line without them fails to
        // parse, and this action does not run.
        cmd.SetAction(parse => Run(parse.GetValue(level)!, parse.GetValue(levelFile), parse.GetValue(input)!, parse.GetValue(minHold),
            parse.GetValue(json), output ?? Console.Out, error ?? Console.Error, parse.GetValue(spread), parse.GetValue(copies), parse.GetValue(seed)));
        return cmd;
    }

    /// <summary>
    /// Parses the value of --copies and --seed, both limits included. The 0 returned after an error
    /// only satisfies the signature; it is the added error that rejects the command line.
    /// </summary>
    private static int WholeNumber(System.CommandLine.Parsing.ArgumentResult r, string name, int min, int max)
    {
        string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
        // NumberStyles.None takes digits only, so "-1", "+5" and "1,000" are refused, and a number
        // too large for an int fails here as well. For --copies, 100000 passes and 100001 gets the
        // message.
        if (int.TryParse(text, NumberStyles.None, Inv, out int n) && n >= min && n <= max) return n;
        r.AddError($"{name} needs a whole number from {min} to {max}, not \"{text}\".");
        return 0;
    }

    /// <summary>
    /// Used for parsing and printing alike, so a decimal point stays a point whatever the machine's
    /// language settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void WriteTable(TextWriter output, DifficultyReport r)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(Inv, $"{r.Level}: the course ran {r.CourseSeconds:0.0} s, {r.Groups} groups, {r.Windows.Count} presses, {r.Collectibles} collectibles"));
        // An unfinished run has no windows worth showing, so the table ends after the heading and
        // this sentence.
        if (!r.Completed)
        {
            sb.AppendLine("the run does not finish the level");
            output.Write(sb.ToString());
            return;
        }
        // Frames become milliseconds at 60 frames a second: a window of 3 frames is 3 * 1000 / 60
        // = 50 ms.
        sb.AppendLine(string.Create(Inv, $"tightest window: {r.Tightest} frames ({r.Tightest * 1000 / 60} ms); median window: {r.Median:0.#} frames (presses moved up to {r.Reach} frames either way, at --min-hold {r.MinHold})"));
        sb.AppendLine($"presses at the edge of their window (no frame to spare one way): {r.EdgePresses}");
        sb.AppendLine("the five tightest places:");
        // The field widths in the rows below (6, 9, 5, 8, then 6 and a percent sign) are matched
        // to this heading; change both together.
        sb.AppendLine("  window  moves      frame  press     progress  group");
        foreach (var w in r.TightestFive)
            sb.AppendLine(string.Create(Inv,
                $"  {w.Width,6}  {Shifts(w),-9}  {w.Start,5}  {(w.Teleport ? "teleport" : "jump"),-8}  {w.Percentage,6:0.0} %  {w.Group}, column {w.Column} {(w.Below ? "below" : "above")}"));
        // Person is null when the report carries no figures from the person model, and this
        // section is then left out.
        if (r.Person is { } m)
        {
            sb.AppendLine(string.Create(Inv,
                $"a person who knows the level (each press moved to the middle of its window, then off by a spread; {m.Copies} runs, seed {m.Seed}):"));
            sb.AppendLine(string.Create(Inv,
                $"  one-attempt chance at a spread of {m.Spread:0.##} frames ({m.Spread * 1000 / 60:0} ms): {m.ChanceAtSpread * 100:0.#} %"));
            // PersonModel.HalfWay returns MaxSpread only when at least half the runs still finish
            // at that widest spread, so the figure is then a lower limit and gets "or more". The
            // largest value below it is 15.975, the middle of the last two grid steps, 15.95 and
            // 16.
            sb.AppendLine(string.Create(Inv,
                $"  half the runs finish at a spread of {m.SpreadAtHalf:0.00} frames ({m.SpreadAtHalf * 1000 / 60:0} ms){(m.SpreadAtHalf >= PersonModel.MaxSpread ? " or more" : "")}"));
            // The list is empty when no run died at this spread, and the heading would then stand
            // over nothing.
            if (m.Deadliest.Count > 0)
            {
                sb.AppendLine(string.Create(Inv, $"  where the runs die most, at a spread of {m.Spread:0.##} frames:"));
                sb.AppendLine("    share  died  reached  group");
                // Places come ordered by share, at most five. The share is of the runs that got
                // that far, not of all runs: 10 deaths among 40 that reached a place show as 25 %,
                // even if 200 were played.
                foreach (var d in m.Deadliest)
                    sb.AppendLine(string.Create(Inv,
                        $"    {d.Share * 100,3:0} %  {d.Deaths,4}  {d.Reached,7}  {d.Group}, column {d.Column} {(d.Below ? "below" : "above")}"));
            }
        }
        // Two different counts meet here: NeverTaken looks at all finishing runs together,
        // TakenByTheRun at the measured run alone. The run may have missed a collectible that is
        // not listed, because another finishing run took it.
        if (r.NeverTaken.Count == 0) sb.AppendLine($"collectibles: finishing runs took all {r.Collectibles}; this run took {r.TakenByTheRun}");
        else
        {
            sb.AppendLine($"collectibles: this run took {r.TakenByTheRun} of {r.Collectibles}; no finishing run took {(r.NeverTaken.Count == 1 ? "this one" : $"these {r.NeverTaken.Count}")}:");
            foreach (var c in r.NeverTaken) sb.AppendLine($"  {c}");
        }
        output.Write(sb.ToString());
    }

    /// <summary>
    /// Only a latest shift above zero needs a sign added, since a negative number brings its own:
    /// -3 and 2 give "-3..+2", -3 and 0 give "-3..0".
    /// </summary>
    private static string Shifts(PressWindow w) => $"{w.Earliest}..{(w.Latest > 0 ? "+" : "")}{w.Latest}";

    /// <summary>
    /// Some figures are rounded for reading, so a report read back by ReadJson matches this one
    /// only to those decimals: two for the seconds, one for a window's percentage.
    /// </summary>
    public static void WriteJson(TextWriter output, DifficultyReport r)
    {
        var buffer = new MemoryStream();
        // The writer produces UTF-8 bytes, hence the memory buffer in front of the TextWriter.
        // This block has to end before the buffer is read, because disposing the writer flushes
        // what it still holds.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("level", r.Level);
            w.WriteBoolean("completed", r.Completed);
            w.WriteNumber("minHold", r.MinHold);
            w.WriteNumber("reach", r.Reach);
            w.WriteNumber("courseSeconds", Math.Round(r.CourseSeconds, 2));
            w.WriteNumber("groups", r.Groups);
            w.WriteNumber("presses", r.Windows.Count);
            w.WriteNumber("tightest", r.Tightest);
            w.WriteNumber("median", r.Median);
            w.WriteNumber("edgePresses", r.EdgePresses);
            // These properties sit directly in the root object and are written all or none.
            // ReadJson takes "spreadAtHalf" as the sign that the rest are there, so a new one
            // belongs inside this block.
            if (r.Person is { } m)
            {
                w.WriteNumber("spread", m.Spread);
                w.WriteNumber("copies", m.Copies);
                w.WriteNumber("seed", m.Seed);
                w.WriteNumber("chanceAtSpread", m.ChanceAtSpread);
                w.WriteNumber("spreadAtHalf", m.SpreadAtHalf);
                w.WriteStartArray("deadliestPlaces");
                foreach (var d in m.Deadliest)
                {
                    w.WriteStartObject();
                    w.WriteString("group", d.Group);
                    w.WriteNumber("column", d.Column);
                    w.WriteString("side", d.Below ? "below" : "above");
                    w.WriteNumber("deaths", d.Deaths);
                    w.WriteNumber("reached", d.Reached);
                    // For readers of the JSON only: ReadJson passes over it, and DeathPlace works
                    // the share out again from deaths and reached.
                    w.WriteNumber("share", Math.Round(d.Share, 4));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                // The copies times the spreads tried: 200 copies at 6 spreads make 1200. The
                // report's own Runs figure is "plays", further down.
                w.WriteNumber("personPlays", m.Plays);
            }
            w.WriteStartArray("tightestPlaces");
            // Same shape as the entries of "windows", but ReadJson does not read this array; it
            // rebuilds the report from "windows" alone.
            foreach (var p in r.TightestFive) Window(w, p);
            w.WriteEndArray();
            w.WriteStartArray("windows");
            foreach (var p in r.Windows) Window(w, p);
            w.WriteEndArray();
            w.WriteStartObject("collectibles");
            w.WriteNumber("total", r.Collectibles);
            w.WriteNumber("takenByTheRun", r.TakenByTheRun);
            w.WriteStartArray("neverTaken");
            foreach (var c in r.NeverTaken)
            {
                w.WriteStartObject();
                w.WriteString("group", c.Group);
                w.WriteNumber("column", c.Column);
                w.WriteNumber("row", c.Row);
                w.WriteString("side", c.Below ? "below" : "above");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteNumber("plays", r.Runs);
            w.WriteNumber("seconds", Math.Round(r.Seconds, 2));
            w.WriteEndObject();
        }
        output.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Reads back what <see cref="WriteJson"/> wrote.</summary>
    public static DifficultyReport ReadJson(string text)
    {
        // The elements are views into this document and die with it, so every value is copied into
        // strings, numbers and finished lists before the method returns.
        using var doc = JsonDocument.Parse(text);
        var r = doc.RootElement;
        var windows = new List<PressWindow>();
        // GetProperty throws when a name is missing, so text lacking one of these fails outright.
        // The two-way values are less strict: any kind but "teleport" reads as a jump, and any
        // side but "below" as above.
        foreach (var p in r.GetProperty("windows").EnumerateArray())
            windows.Add(new PressWindow(p.GetProperty("press").GetInt32(), p.GetProperty("frame").GetInt32(),
                p.GetProperty("kind").GetString() == "teleport", p.GetProperty("earliest").GetInt32(), p.GetProperty("latest").GetInt32(),
                p.GetProperty("group").GetString()!, (float)p.GetProperty("percentage").GetDouble()) { Column = p.GetProperty("column").GetInt32(), Below = p.GetProperty("side").GetString() == "below" });
        var c = r.GetProperty("collectibles");
        var never = new List<CollectibleSpot>();
        foreach (var n in c.GetProperty("neverTaken").EnumerateArray())
            never.Add(new CollectibleSpot(n.GetProperty("group").GetString()!, n.GetProperty("column").GetInt32(),
                n.GetProperty("row").GetInt32(), n.GetProperty("side").GetString() == "below"));
        PersonReport? person = null;
        if (r.TryGetProperty("spreadAtHalf", out var half))
        {
            // ToList runs the query now, while the document is still open.
            var places = r.GetProperty("deadliestPlaces").EnumerateArray().Select(d => new DeathPlace(d.GetProperty("group").GetString()!,
                d.GetProperty("column").GetInt32(), d.GetProperty("side").GetString() == "below", d.GetProperty("deaths").GetInt32(),
                d.GetProperty("reached").GetInt32())).ToList();
            person = new PersonReport(r.GetProperty("spread").GetDouble(), r.GetProperty("copies").GetInt32(), r.GetProperty("seed").GetInt32(),
                r.GetProperty("chanceAtSpread").GetDouble(), half.GetDouble(), places, r.GetProperty("personPlays").GetInt32());
        }
        // Most arguments are plain ints that the compiler cannot tell apart, so check their order
        // against the record when adding one. "edgePresses" is the one optional property in this
        // call: without it the count is 0.
        return new DifficultyReport(r.GetProperty("level").GetString()!, r.GetProperty("minHold").GetInt32(), r.GetProperty("reach").GetInt32(),
            r.GetProperty("completed").GetBoolean(), r.GetProperty("courseSeconds").GetDouble(), r.GetProperty("groups").GetInt32(),
            windows, c.GetProperty("total").GetInt32(), never, c.GetProperty("takenByTheRun").GetInt32(),
            r.GetProperty("plays").GetInt32(), r.GetProperty("seconds").GetDouble())
        {
            EdgePresses = r.TryGetProperty("edgePresses", out var edges) ? edges.GetInt32() : 0,
            Person = person,
        };
    }

    /// <summary>
    /// Writes one entry for either window array. "press" is the index into the script's presses,
    /// counted from 0; "earliest" and "latest" are shifts in frames relative to "frame", not frame
    /// numbers themselves.
    /// </summary>
    private static void Window(Utf8JsonWriter w, PressWindow p)
    {
        w.WriteStartObject();
        w.WriteNumber("press", p.Index);
        w.WriteNumber("frame", p.Start);
        w.WriteString("kind", p.Teleport ? "teleport" : "jump");
        w.WriteNumber("earliest", p.Earliest);
        w.WriteNumber("latest", p.Latest);
        w.WriteNumber("window", p.Width);
        w.WriteString("group", p.Group);
        w.WriteNumber("column", p.Column);
        w.WriteString("side", p.Below ? "below" : "above");
        w.WriteNumber("percentage", Math.Round(p.Percentage, 1));
        w.WriteEndObject();
    }
}
