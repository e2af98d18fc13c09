using System.Diagnostics;
using System.Globalization;

namespace Flipside;

/// <summary>
/// "flipside check": the editor's check from the command line. Solves the course, measures the run with the
/// person model and says whether a person can finish it, how tight it is and where runs die. Progress goes to
/// standard error, a line each time it moves; the verdict to standard output, as text or, with --json, as the
/// file the game keeps beside a course.
/// </summary>
public static class CheckCommand
{
    private const string ProgressPrefix = "check: ";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Exit code 0 when a person-like run finishes the course, 1 when none does or the check failed, 2 for
    /// a bad level, file or option.</summary>
    public static int Run(string level, string? levelFile, bool json, TextWriter output, TextWriter error, bool whileInputOpen = false)
    {
        if (!SolveCommand.TryCourse(level, levelFile, "checked", error, out var course)) return 2;
        if (course == null && !GameContent.ShippedCourses(out _).TryGetValue(level, out course))
        {
            error.WriteLine($"flipside: {level} has no playable course.");
            return 2;
        }
        if (whileInputOpen) EndWhenInputCloses();
        string lastLine = "";
        CheckResult result;
        try
        {
            result = CheckRun.Run(level, course, CancellationToken.None, (stage, done) =>
            {
                // A tenth of a percent is as fine as a bar can show.
                string line = string.Create(Inv, $"{ProgressPrefix}{stage} {done * 100:0.0} %");
                if (line == lastLine) return;
                lastLine = line;
                error.WriteLine(line);
            });
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Said in a line, not a stack trace: the editor shows what follows "flipside: " to the player.
            error.WriteLine($"flipside: the check failed: {e.Message}");
            return 1;
        }
        if (json) output.Write(CheckRun.ToJson(result));
        else WriteText(output, result);
        return result.Finishable ? 0 : 1;
    }

    private static void WriteText(TextWriter output, CheckResult r)
    {
        output.WriteLine(r.Summary);
        void Places(string title, IReadOnlyList<CheckPlace> places)
        {
            if (places.Count == 0) return;
            output.WriteLine(title);
            output.WriteLine("  share  group                     column");
            foreach (var p in places)
                output.WriteLine(string.Create(Inv, $"  {p.Share * 100,3:0} %  {$"{p.Group + 1}. {p.GroupName}",-24}  {p.Column,6}"));
        }
        Places("where the person-like runs die most:", r.HardestPlaces);
        Places("where the tries died:", r.DeathPlaces);
    }

    /// <summary>Reads a progress line of the check: its stage and how much is done, 0-1.</summary>
    internal static bool TryProgress(string line, out string stage, out double done)
    {
        stage = "";
        done = 0;
        if (!line.StartsWith(ProgressPrefix, StringComparison.Ordinal) || !line.EndsWith(" %", StringComparison.Ordinal)) return false;
        var parts = line[ProgressPrefix.Length..^2].Split(' ');
        if (parts.Length != 2 || !double.TryParse(parts[1], NumberStyles.Float, Inv, out double percent)) return false;
        stage = parts[0];
        done = percent / 100;
        return true;
    }

    /// <summary>The game started again to check the course in <paramref name="courseFile"/>: this very
    /// executable when the game is one file or its own launcher, else the runtime's host with the game's assembly.</summary>
    internal static ProcessStartInfo StartInfo(string level, string courseFile)
    {
        string assembly = typeof(CheckCommand).Assembly.Location;
        string? self = Environment.ProcessPath;
        ProcessStartInfo start;
        if (assembly.Length == 0 && self != null) start = new ProcessStartInfo(self);
        else if (self != null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(assembly)) start = new ProcessStartInfo(self);
        else
        {
            start = new ProcessStartInfo(self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet");
            start.ArgumentList.Add(assembly);
        }
        foreach (var a in new[] { "check", "--level", level, "--level-file", courseFile, "--json", WhileInputOpen })
            start.ArgumentList.Add(a);
        start.UseShellExecute = false;
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.CreateNoWindow = true;
        // The check plays thousands of runs on several cores; with the game's one heap its threads wait on each
        // other's collections (Egypt's check: 32.5 s with one heap, 30.5 s with a heap per core). The window's
        // own process keeps its single heap, which holds its memory down.
        start.Environment["DOTNET_gcServer"] = "1";
        return start;
    }

    private const string WhileInputOpen = "--while-input-open";

    // The game that started this check holds its standard input open; when the game ends, however it ends, the
    // input closes, and a check nobody waits for stops with it.
    private static void EndWhenInputCloses()
    {
        var watcher = new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var buffer = new byte[256];
                while (input.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            Environment.Exit(1);
        }) { IsBackground = true, Name = "Check's game watcher" };
        watcher.Start();
    }

    internal static System.CommandLine.Command Build(TextWriter? output, TextWriter? error)
    {
        var level = new System.CommandLine.Option<string>("--level")
        {
            Description = $"The level whose look the course is played in, or whose course is checked without --level-file: {string.Join(", ", LevelNames.All)}.",
            HelpName = "NAME",
            DefaultValueFactory = _ => CourseCheck.DefaultLevel,
        };
        var levelFile = new System.CommandLine.Option<string?>("--level-file") { Description = "Check the course in FILE, a level file.", HelpName = "FILE" };
        var json = new System.CommandLine.Option<bool>("--json") { Description = "Print the verdict as JSON, as the game keeps it beside a course." };
        var whileOpen = new System.CommandLine.Option<bool>(WhileInputOpen) { Hidden = true };
        var cmd = new System.CommandLine.Command("check", "Check that a course can be finished by a person: solve it, then play the found run "
            + "with a person's timing; say how tight its tightest press is, the timing spread at which half the runs still finish, and where runs die. "
            + "Progress goes to standard error.");
        cmd.Options.Add(level);
        cmd.Options.Add(levelFile);
        cmd.Options.Add(json);
        cmd.Options.Add(whileOpen);
        cmd.SetAction(parse => Run(parse.GetValue(level)!, parse.GetValue(levelFile), parse.GetValue(json),
            output ?? Console.Out, error ?? Console.Error, parse.GetValue(whileOpen)));
        return cmd;
    }
}
