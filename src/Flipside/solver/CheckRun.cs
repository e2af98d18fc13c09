using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Flipside;

/// <summary>
/// The check itself, in the process that runs it: the solver finds a run, then the measure and the person model
/// say how hard that run is for a person. The solver's search is quick when the course is fair and long when it
/// is not, so it is given a fixed part of the bar and the measure the rest.
/// </summary>
internal static class CheckRun
{
    public const string Solving = "Solving", Measuring = "Measuring";

    // The solver's share of the bar. A fair course is solved in a second or two and measured for most of a minute;
    // a course that cannot be finished spends all of its time here, moving the bar by its spent tries.
    private const double SolveShare = 0.15;

    /// <summary>The longest run the person model measures, in seconds of play. The solver bounds its own search;
    /// the measure plays the run a few thousand times, so a run of five minutes takes about as many minutes on
    /// eight cores; a longer one is only solved.</summary>
    public const double MaxMeasuredSeconds = 300;

    /// <summary>Checks <paramref name="course"/> played as <paramref name="level"/>, telling
    /// <paramref name="progress"/> the stage and how much of the whole is done (0-1, never less than before).</summary>
    public static CheckResult Run(string level, Course course, CancellationToken cancel, Action<string, double>? progress)
    {
        string hash = CourseCheck.HashOf(course);
        double shown = 0;
        var gate = new object();
        void Tell(string stage, double done)
        {
            if (progress == null) return;
            lock (gate)
            {
                if (done < shown) done = shown;
                shown = done;
                progress(stage, done);
            }
        }

        Tell(Solving, 0);
        var deaths = new List<SolveTry>();
        var solver = new Solver
        {
            Course = course,
            Cancel = cancel,
            Progress = t =>
            {
                if (!t.Completed && !t.OutOfFrames) deaths.Add(t);
                Tell(Solving, SolveShare * Math.Clamp(Math.Max(t.Percentage / 100.0, t.Spent), 0, 1));
            },
        };
        var solved = solver.Solve(level);
        if (!solved.Solved) return Unfinishable(course, solved, deaths, hash);

        if (solved.CourseSeconds > MaxMeasuredSeconds)
        {
            Tell(Measuring, 1);
            return new CheckResult(true, null, null, Array.Empty<CheckPlace>(), Array.Empty<CheckPlace>(), string.Create(CultureInfo.InvariantCulture,
                $"Can be finished: a run gets through, but it lasts {solved.CourseSeconds / 60:0.#} minutes, too long to measure how hard it is for a person (the check measures runs of up to {MaxMeasuredSeconds / 60:0} minutes)."), hash);
        }

        Tell(Measuring, SolveShare);
        var script = PressScript.Parse(solved.Script!, level + ".input", out var problems)
            ?? throw new InvalidOperationException("the solver's run could not be read back: " + string.Join("; ", problems));
        if (script.Presses.Count == 0)
        {
            // Nothing for a person's hands to get wrong: no window, no spread.
            Tell(Measuring, 1);
            return new CheckResult(true, null, null, Array.Empty<CheckPlace>(), Array.Empty<CheckPlace>(),
                "Can be finished without a single press.", hash);
        }
        // The windows, then the person model, as the measure runs them; the model here, for what it keeps.
        // The windows take about a third of the time: the model's plays are whole ones, and most of them.
        const double windowsShare = 0.3;
        void Measured(double d) => Tell(Measuring, SolveShare + (1 - SolveShare) * Math.Clamp(d, 0, 1));
        var report = new DifficultyMeasure { Course = course, Cancel = cancel, Progress = d => Measured(d * windowsShare) }
            .Measure(level, script);
        if (!report.Completed)
            throw new InvalidOperationException("the solver's run did not finish the course when it was played again");
        var model = new PersonModel
        {
            Course = course, Cancel = cancel, Progress = d => Measured(windowsShare + d * (1 - windowsShare)),
        };
        var person = model.Run(level, script, report.Windows);
        Tell(Measuring, 1);

        int? tightest = report.Windows.Count == 0 ? null : report.Tightest;
        double spreadMs = Math.Round(person.SpreadAtHalf * CourseSession.FrameTime * 1000, 1);
        // Where a person who knows the course dies; when no run died at that steadiness, where shakier hands do,
        // so the editor always has a place to mark on a course a person can fail.
        bool steady = person.Deadliest.Count > 0 || model.DeadliestPastHalf.Count == 0;
        var hardest = (steady ? person.Deadliest : model.DeadliestPastHalf)
            .Select(d => new CheckPlace(d.GroupIndex, d.Group, Math.Max(0, d.Column), Math.Round(d.Share, 4)))
            .ToList();
        double hardestAtMs = Math.Round((steady ? person.Spread : model.PastHalf) * CourseSession.FrameTime * 1000, 1);
        return new CheckResult(true, tightest, spreadMs, hardest, Array.Empty<CheckPlace>(),
            FinishableSummary(tightest, spreadMs, person.SpreadAtHalf >= PersonModel.MaxSpread, hardest, hardestAtMs), hash)
            { HardestAtSpreadMs = hardest.Count > 0 ? hardestAtMs : null };
    }

    private static string FinishableSummary(int? tightest, double spreadMs, bool widest, IReadOnlyList<CheckPlace> hardest, double hardestAtMs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("Can be finished by a person-like run");
        if (tightest is int t)
            sb.Append(string.Create(inv, $": the tightest press has a window of {t} frames ({Math.Round(t * CourseSession.FrameTime * 1000)} ms)"));
        sb.Append(widest
            ? string.Create(inv, $"; runs still finish half the time with presses {spreadMs:0} ms off, the most the check tries")
            : string.Create(inv, $"; half the runs finish with presses about {spreadMs:0} ms off"));
        if (hardest.Count > 0)
            sb.Append(string.Create(inv, $"; with presses about {hardestAtMs:0} ms off they die most in {hardest[0].GroupName} at column {hardest[0].Column + 1}"));
        return sb.Append('.').ToString();
    }

    // The summary counts columns from 1, as the editor's grid and status line do; the places keep the course's own
    // count from 0.
    // Where the solver's tries died, the commonest place first. A search that found nothing ends where its tries
    // kept dying, so that is the place to show.
    private static CheckResult Unfinishable(Course course, SolveResult solved, List<SolveTry> deaths, string hash)
    {
        var inv = CultureInfo.InvariantCulture;
        var places = deaths
            .GroupBy(t => (t.GroupIndex, Column: Math.Max(0, t.Column)))
            .Select(g => new CheckPlace(g.Key.GroupIndex, GroupName(course, g.Key.GroupIndex, g.First().Group), g.Key.Column,
                Math.Round((double)g.Count() / deaths.Count, 4)))
            .OrderByDescending(p => p.Share).ThenBy(p => p.Group).ThenBy(p => p.Column)
            .Take(10)
            .ToList();
        string summary;
        if (solved.Stop == SolveStop.OutOfFrames)
            summary = string.Create(inv,
                $"Cannot be checked to the end: the square was still going at {solved.HardestPercentage:0} % in {solved.HardestGroup} when the course should have been over.");
        else if (places.Count == 0)
            summary = solved.Stop == SolveStop.Frames
                ? "Cannot be checked: the course is too long for the solver to play through in the frames it may play."
                : "Cannot be finished: no try got through.";
        else if (places.Count == 1)
            summary = $"Cannot be finished: every try died in {places[0].GroupName} at column {places[0].Column + 1}.";
        else
            summary = string.Create(inv,
                $"Cannot be finished: of {deaths.Count} tries, {places[0].Share * 100:0} % died in {places[0].GroupName} at column {places[0].Column + 1}, the rest in {places.Count - 1} other place{(places.Count == 2 ? "" : "s")}.");
        return new CheckResult(false, null, null, Array.Empty<CheckPlace>(), places, summary, hash);
    }

    private static string GroupName(Course course, int index, string fallback) =>
        index >= 0 && index < course.Groups.Count ? course.Groups[index].Name : fallback;

    // The file beside a course. Small and versioned; read back only when every field is as written.
    internal const int FileVersion = 1;
    internal const int MaxFileBytes = 64 * 1024;

    public static string ToJson(CheckResult r)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FileVersion);
            w.WriteString("courseHash", r.CourseHash);
            w.WriteBoolean("finishable", r.Finishable);
            if (r.TightestWindowFrames is int t) w.WriteNumber("tightestWindowFrames", t); else w.WriteNull("tightestWindowFrames");
            if (r.SpreadAtHalfMs is double s) w.WriteNumber("spreadAtHalfMs", s); else w.WriteNull("spreadAtHalfMs");
            if (r.HardestAtSpreadMs is double h) w.WriteNumber("hardestAtSpreadMs", h); else w.WriteNull("hardestAtSpreadMs");
            Places(w, "hardestPlaces", r.HardestPlaces);
            Places(w, "deathPlaces", r.DeathPlaces);
            w.WriteString("summary", r.Summary);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static void Places(Utf8JsonWriter w, string name, IReadOnlyList<CheckPlace> places)
    {
        w.WriteStartArray(name);
        foreach (var p in places)
        {
            w.WriteStartObject();
            w.WriteNumber("group", p.Group);
            w.WriteString("groupName", p.GroupName);
            w.WriteNumber("column", p.Column);
            w.WriteNumber("share", p.Share);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>The result in <paramref name="json"/>, or null when it is not one this game wrote: another version,
    /// a field missing or of the wrong kind, a value out of range.</summary>
    public static CheckResult? FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version != FileVersion)
                return null;
            string hash = root.GetProperty("courseHash").GetString() ?? throw new FormatException();
            bool finishable = root.GetProperty("finishable").GetBoolean();
            var t = root.GetProperty("tightestWindowFrames");
            int? tightest = t.ValueKind == JsonValueKind.Null ? null : t.GetInt32();
            var s = root.GetProperty("spreadAtHalfMs");
            double? spread = s.ValueKind == JsonValueKind.Null ? null : s.GetDouble();
            // Optional: the places mean the same without it.
            double? hardestAt = root.TryGetProperty("hardestAtSpreadMs", out var h) && h.ValueKind == JsonValueKind.Number ? h.GetDouble() : null;
            if (tightest < 0 || spread < 0 || spread is double d && !double.IsFinite(d)) return null;
            var hardest = ReadPlaces(root.GetProperty("hardestPlaces"));
            var deaths = ReadPlaces(root.GetProperty("deathPlaces"));
            string summary = root.GetProperty("summary").GetString() ?? throw new FormatException();
            if (hardest == null || deaths == null) return null;
            return new CheckResult(finishable, tightest, spread, hardest, deaths, summary, hash) { HardestAtSpreadMs = hardestAt };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    private static List<CheckPlace>? ReadPlaces(JsonElement array)
    {
        var list = new List<CheckPlace>();
        foreach (var p in array.EnumerateArray())
        {
            int group = p.GetProperty("group").GetInt32();
            int column = p.GetProperty("column").GetInt32();
            double share = p.GetProperty("share").GetDouble();
            string name = p.GetProperty("groupName").GetString() ?? throw new FormatException();
            if (group < 0 || column < 0 || !(share >= 0 && share <= 1)) return null;
            list.Add(new CheckPlace(group, name, column, share));
        }
        return list;
    }
}
