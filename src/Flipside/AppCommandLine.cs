/*
 * Turns the command line into either an AppOptions record handed to the caller's run function or a
 * call of one subcommand. Invoke is the way in: it has Build make the command tree, parses the
 * arguments, and runs the chosen action only when parsing left no errors. The parsers and
 * validators attached to options report bad values as parse errors, so the actions can read their
 * values without testing them for that again. The output and error writers pass from Invoke
 * through Build into the subcommands. The action's return value becomes the exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Flipside;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Null means the option was not typed, here and in the other nullable members.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public bool FixedStep { get; init; }
    /// <summary>
    /// Null when --frames is absent, otherwise at least 1, because the option's parser refuses the
    /// rest.
    /// </summary>
    public long? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? InputPath { get; init; }
    public string? ReplayPath { get; init; }
    /// <summary>
    /// The text as typed. Parsing does not compare it with LevelNames.All, so the receiver has to
    /// look it up, for instance with LevelNames.SceneIndex, which gives null for an unknown name.
    /// </summary>
    public string? Level { get; init; }
    public string? LevelFile { get; init; }
    public string? FrameReportPath { get; init; }
    public string? RunReportPath { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    public bool Watch { get; init; }
    public bool Practice { get; init; }
    public bool Verbose { get; init; }
    public string? WriteIconPath { get; init; }
    public string? EditPath { get; init; }
    public string? ImportPath { get; init; }
}

/// <summary>The game's command line.</summary>
public static class AppCommandLine
{
    /// <param name="output">Where subcommands print their results (standard output when null).</param>
    /// <param name="error">Where subcommands print their problems (standard error when null).</param>
    public static RootCommand Build(Func<AppOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        // Each option object is both the declaration and the key its value is read by: the action
        // below passes this same object to GetValue.
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep statistics, preferences and the log in DIR instead of the usual data folder.", HelpName = "DIR" };
        var headless = new Option<bool>("--headless") { Description = "Run the same game loop with no window and no audio device, at a fixed frame time of 1/60 s (repeatable runs for tests and tools)." };
        var fixedStep = new Option<bool>("--fixed-step")
        {
            Description = "In a window too, advance the game by exactly 1/60 s a frame, as --headless does, whatever the clock says; "
                + "the window still paces to the frame rate. A recorded --input then replays in the window as it does headless.",
        };
        var frames = new Option<long?>("--frames")
        {
            Description = "Quit after N frames.",
            HelpName = "N",
            CustomParser = r =>
            {
                // Anything but exactly one token becomes empty text, which fails the number test
                // below and so ends in the same error message.
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // NumberStyles.None allows digits alone, so "600" gives 600 while "-5", "+5",
                // "1,000" and " 5" fail to parse. "0" parses but fails the test for at least 1,
                // and a number too large for a long fails instead of wrapping round. The invariant
                // culture keeps the result the same on every machine.
                if (long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long n) && n >= 1) return n;
                r.AddError($"--frames needs a whole number of at least 1, not \"{text}\".");
                // Only a filler: the error just added makes Invoke stop before an action could
                // read this value.
                return null;
            },
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE before quitting (needs a window).", HelpName = "FILE" };
        var input = new Option<string?>("--input")
        {
            Description = "Play a scripted input from FILE, frame by frame. The script has the pointer and the keys to itself: "
                + "a window's mouse, keyboard and gamepad are not read meanwhile.",
            HelpName = "FILE",
        };
        var replay = new Option<string?>("--replay")
        {
            Description = "Play a recorded run from FILE (a level's best run from the data folder's replays/, or one shared from the "
                + "level-complete card) in its level; the game quits when it ends. A run recorded on another course is refused.",
            HelpName = "FILE",
        };
        // The help text is built from LevelNames.All, so a change to that array shows here by
        // itself.
        var level = new Option<string?>("--level") { Description = $"Start in that level's scene: {string.Join(", ", LevelNames.All)}.", HelpName = "NAME" };
        var levelFile = new Option<string?>("--level-file")
        {
            Description = "Play the course in FILE, a level file (see content/levels/README.md), as the level --level names (EgyptLevel when it is left out).",
            HelpName = "FILE",
        };
        // Easy to mix up: the variable report belongs to --frame-report and fills FrameReportPath,
        // while runReport belongs to --report and fills RunReportPath.
        var report = new Option<string?>("--frame-report") { Description = "Write frame work times and allocation per frame as JSON to FILE.", HelpName = "FILE" };
        var runReport = new Option<string?>("--report")
        {
            Description = "Write a JSON report of the run to FILE when the game quits: attempts, deaths with their percentages, best percentage, completed, collectibles, jumps, teleports and frames.",
            HelpName = "FILE",
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)." };
        var mute = new Option<bool>("--mute") { Description = "Silence all sound for this run, without changing the stored settings." };
        // The tie to --level-file exists in the help text alone. Nothing here links one option to
        // another, so the run function can receive Watch true with LevelFile null, and likewise
        // Practice true with Level null.
        var watch = new Option<bool>("--watch")
        {
            Description = "With --level-file: play the course again whenever the file changes; a file with problems shows them and keeps the last good course.",
        };
        var practice = new Option<bool>("--practice") { Description = "With --level: play it in practice, with checkpoints and no statistics." };
        var verbose = new Option<bool>("--verbose") { Description = "Show every line of the log on the console, not only warnings (flipside.log keeps them all anyway)." };
        var edit = new Option<string?>("--edit")
        {
            Description = "Open the level editor on FILE, a level file: an existing one is loaded with its problems shown, a new one is made. "
                + "Leaving the editor quits the game.",
            HelpName = "FILE",
        };
        var import = new Option<string?>("--import")
        {
            Description = "Copy FILE, a level file, into the data folder's levels/ (My levels), under its own name or with \" 2\", \" 3\" ... "
                + "when that is taken, and exit. A file that is no level file is refused with its first problem.",
            HelpName = "FILE",
        };
        var writeIcon = new Option<string?>("--write-icon") { Description = "Write the game's icon as a PNG to FILE and exit.", HelpName = "FILE" };

        // The check for blank names is attached per option, so a new file or folder option gets it
        // only by joining this list.
        foreach (var named in new[] { dataDir, screenshot, input, replay, levelFile, report, runReport, edit, import }) NotEmpty(named);
        // A new option needs three edits: its declaration above, its place in this list, without
        // which typing it is an unrecognised argument, and its line in the AppOptions below,
        // without which its value goes nowhere.
        var root = new RootCommand("Flipside: run, jump and flip a square through five hand-built courses.")
        {
            dataDir, headless, fixedStep, frames, screenshot, input, replay, level, levelFile, report, runReport, fullscreen, mute, watch, practice, verbose, writeIcon, edit, import,
        };
        // Runs when no subcommand was named. The options are read here, at invocation, and what
        // run returns becomes the exit code.
        root.SetAction(parse => run(new AppOptions
        {
            DataDir = parse.GetValue(dataDir),
            Headless = parse.GetValue(headless),
            FixedStep = parse.GetValue(fixedStep),
            Frames = parse.GetValue(frames),
            ScreenshotPath = parse.GetValue(screenshot),
            InputPath = parse.GetValue(input),
            ReplayPath = parse.GetValue(replay),
            Level = parse.GetValue(level),
            LevelFile = parse.GetValue(levelFile),
            FrameReportPath = parse.GetValue(report),
            RunReportPath = parse.GetValue(runReport),
            Fullscreen = parse.GetValue(fullscreen),
            Mute = parse.GetValue(mute),
            Watch = parse.GetValue(watch),
            Practice = parse.GetValue(practice),
            Verbose = parse.GetValue(verbose),
            WriteIconPath = parse.GetValue(writeIcon),
            EditPath = parse.GetValue(edit),
            ImportPath = parse.GetValue(import),
        }));
        root.Subcommands.Add(BuildStats(output, error));
        root.Subcommands.Add(BuildSolve(output, error));
        root.Subcommands.Add(MeasureCommand.Build(output, error));
        root.Subcommands.Add(CheckCommand.Build(output, error));
        // This command and the next are hidden, which keeps them out of the help but leaves them
        // callable by name. They take no error writer.
        root.Subcommands.Add(BuildStatsSaveLoop(output));
        root.Subcommands.Add(BuildBestRunSaveLoop(output));
        return root;
    }

    private static Command BuildStats(TextWriter? output, TextWriter? error)
    {
        // A separate object from the root's --data-dir. The action below reads this one, so the
        // folder has to follow the word stats.
        var dataDir = new Option<string?>("--data-dir") { Description = "Read the statistics in DIR instead of the usual data folder.", HelpName = "DIR" };
        var json = new Option<bool>("--json") { Description = "Print them as JSON." };
        // The loop in Build covers the root's options only, so this one needs its own call.
        NotEmpty(dataDir);
        var cmd = new Command("stats", "Show the statistics of the five levels: collectibles, attempts, jumps, teleports, best completion and unlocked flag. Only reads the statistics file.");
        cmd.Options.Add(dataDir);
        cmd.Options.Add(json);
        // The fallback to the console is chosen when the command runs, not when it is built, so a
        // Console.Out redirected in between is respected.
        cmd.SetAction(parse => StatsCommand.Run(parse.GetValue(dataDir), parse.GetValue(json), output ?? Console.Out, error ?? Console.Error));
        return cmd;
    }

    /// <summary>--min-hold, the shortest press in frames, for the commands that play a level with a person's presses.</summary>
    internal static Option<int> MinHoldOption() => new("--min-hold")
    {
        Description = "The shortest press, in frames (at least 1).",
        HelpName = "N",
        DefaultValueFactory = _ => CourseAutopilot.DefaultMinHold,
        CustomParser = r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // The same digits-only rule as --frames, but for an int: "3" gives 3, while "0", "-1"
            // and "3000000000", which is beyond int.MaxValue, all end in the error.
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
            r.AddError($"--min-hold needs a whole number of frames of at least 1, not \"{text}\".");
            // The option's type has no null, so 0 fills in. It lies outside the valid range, and
            // the error keeps it from reaching a command through Invoke.
            return 0;
        },
        };

    private static Command BuildSolve(TextWriter? output, TextWriter? error)
    {
        // Required makes a missing --level a parse error, which is what entitles the action below
        // to its null-forgiving mark.
        var level = new Option<string>("--level") { Description = $"The level to solve: {string.Join(", ", LevelNames.All)}.", HelpName = "NAME", Required = true };
        var levelFile = new Option<string?>("--level-file") { Description = "Solve the course in FILE, a level file, played as the level --level names.", HelpName = "FILE" };
        var outPath = new Option<string?>("--out") { Description = "Write the input script to FILE instead of standard output.", HelpName = "FILE" };
        // Each call makes a new option object, so a command has its own key for GetValue while the
        // default and the range check stay the same.
        var minHold = MinHoldOption();
        var widen = new Option<bool>("--widen") { Description = "Then move presses toward the middle of their windows (measured as \"flipside measure\" does; slower)." };
        var prune = new Option<bool>("--prune") { Description = "Then take out the presses the run does not need." };
        var collect = new Option<bool>("--collect") { Description = "Then move presses so the run takes as many collectibles as it can, still finishing in one attempt." };
        var cmd = new Command("solve", "Search for a run that completes a level with presses of at least --min-hold frames, "
            + "and write it as an input script (for --input). Progress, one line a try, goes to standard error.");
        cmd.Options.Add(level);
        cmd.Options.Add(levelFile);
        cmd.Options.Add(outPath);
        cmd.Options.Add(minHold);
        cmd.Options.Add(widen);
        cmd.Options.Add(collect);
        cmd.Options.Add(prune);
        // The last three arguments are all bools, in the order widen, collect, prune. Swapping two
        // would still compile and quietly run the wrong step.
        cmd.SetAction(parse => SolveCommand.Run(parse.GetValue(level)!, parse.GetValue(levelFile), parse.GetValue(outPath),
            parse.GetValue(minHold), output ?? Console.Out, error ?? Console.Error, parse.GetValue(widen), parse.GetValue(collect), parse.GetValue(prune)));
        return cmd;
    }

    // For the crash test of the statistics file; not part of the game's interface.
    private static Command BuildStatsSaveLoop(TextWriter? output)
    {
        // Required, so there is no fallback to the usual data folder: leaving it out is a parse
        // error.
        var dataDir = new Option<string>("--data-dir") { Required = true };
        // Both this and --seconds are always passed on, with defaults for what was not typed:
        // "--count 500" alone gives 500 and 30 seconds.
        var count = new Option<int>("--count") { DefaultValueFactory = _ => 100_000 };
        var seconds = new Option<double>("--seconds") { DefaultValueFactory = _ => 30 };
        var cmd = new Command(StatsSaveLoop.CommandName) { Hidden = true };
        cmd.Options.Add(dataDir);
        cmd.Options.Add(count);
        cmd.Options.Add(seconds);
        cmd.SetAction(parse => StatsSaveLoop.Run(parse.GetValue(dataDir)!, parse.GetValue(count), parse.GetValue(seconds), output ?? Console.Out));
        return cmd;
    }

    // For the crash test of the best run's file; not part of the game's interface.
    private static Command BuildBestRunSaveLoop(TextWriter? output)
    {
        var dataDir = new Option<string>("--data-dir") { Required = true };
        var seconds = new Option<double>("--seconds") { DefaultValueFactory = _ => 30 };
        var cmd = new Command(BestRunSaveLoop.CommandName) { Hidden = true };
        cmd.Options.Add(dataDir);
        cmd.Options.Add(seconds);
        // As in the loop above, Required is what lets the folder be taken as not null.
        cmd.SetAction(parse => BestRunSaveLoop.Run(parse.GetValue(dataDir)!, parse.GetValue(seconds), output ?? Console.Out));
        return cmd;
    }

    // An empty name is no file or folder: "--data-dir ''" would otherwise fall back to the usual folder unseen.
    private static void NotEmpty(Option<string?> option) => option.Validators.Add(r =>
    {
        // An absent option has no token and passes, staying null. Spaces count as empty, and the
        // message quotes them: --data-dir "  " gives: --data-dir needs a name, not an empty one ("
        // ").
        if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
            r.AddError($"{option.Name} needs a name, not an empty one (\"{r.Tokens[0].Value}\").");
    });

    /// <summary>Parses and runs. Bad options print a clear message and give exit code 2.</summary>
    public static int Invoke(string[] args, Func<AppOptions, int> run, TextWriter error, TextWriter? output = null)
    {
        var root = Build(run, output, error);
        // Parsing runs the custom parsers and validators but no action, so nothing has started yet
        // when the errors are looked at.
        ParseResult parse = root.Parse(args);
        // This has to come before parse.Invoke, or the library would answer the errors in its own
        // way, with its own text and exit code.
        if (parse.Errors.Count > 0)
        {
            // One line per error, so several mistakes show at once. For "--frames 0" it prints:
            // flipside: --frames needs a whole number of at least 1, not "0".
            foreach (var e in parse.Errors) error.WriteLine($"flipside: {e.Message}");
            error.WriteLine("Try 'flipside --help' for the options.");
            return 2;
        }
        // Failures to write (standard output full or closed) go to App.Main, which exits cleanly; the library's own
        // handler would print a stack trace, and abort when standard error cannot take it either.
        return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }
}
