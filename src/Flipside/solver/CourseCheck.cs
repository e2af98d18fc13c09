using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Flipside.Platform;

namespace Flipside;

/// <summary>A place on the course: the group (its index and name), the column from the group's left edge, and the
/// share of the tries that died there, 0-1.</summary>
public sealed record CheckPlace(int Group, string GroupName, int Column, double Share);

/// <summary>The game's verdict on a course: whether a person-like run finishes it, how tight it is, and where runs
/// die. <see cref="CourseHash"/> says which course it is the verdict on.</summary>
public sealed record CheckResult(
    bool Finishable, int? TightestWindowFrames, double? SpreadAtHalfMs,
    IReadOnlyList<CheckPlace> HardestPlaces, IReadOnlyList<CheckPlace> DeathPlaces, string Summary, string CourseHash)
{
    /// <summary>How far off, in ms, the person-like runs' presses were where <see cref="HardestPlaces"/> were
    /// found: the model's steady hands, or shakier ones when no steady run died. Null with no hardest places.</summary>
    public double? HardestAtSpreadMs { get; init; }

    /// <summary>The file a course's result is kept in: "&lt;course path without .txt&gt;.check".</summary>
    public static string PathBeside(string coursePath) =>
        (coursePath.EndsWith(".txt", StringComparison.OrdinalIgnoreCase) ? coursePath[..^4] : coursePath) + ".check";

    /// <summary>Writes the result beside the course, all at once: a crash leaves the old result or the new one.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.</summary>
    public void SaveBeside(string coursePath) =>
        AtomicFile.WriteAllBytes(PathBeside(coursePath), Encoding.UTF8.GetBytes(CheckRun.ToJson(this)));

    /// <summary>The result kept beside <paramref name="coursePath"/>; null when there is none, when it cannot be
    /// read (a pipe, a folder, a damaged or foreign file), or when it is the verdict on another course.</summary>
    public static CheckResult? ReadBeside(string coursePath, string courseHash)
    {
        try
        {
            if (OutsideFile.TryReadText(PathBeside(coursePath), CheckRun.MaxFileBytes, out var text, out _) != OutsideFileState.Read) return null;
            var result = CheckRun.FromJson(text);
            return result != null && result.CourseHash == courseHash ? result : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}

/// <summary>
/// Checks a course while the game goes on: the solver, then the measure, in a process of their own. The game keeps
/// class-wide state that a play of a course resets, so the check cannot share the game's process with the editor
/// that is showing; in its own process it can also be stopped at once, whatever it is doing, and a fault in it
/// is a message, never the game's crash. That process ends by itself when the game does.
/// </summary>
public sealed class CourseCheck : IDisposable
{
    /// <summary>The level whose look a course is played in when none is named.</summary>
    public const string DefaultLevel = "EgyptLevel";

    private readonly object _gate = new();
    private readonly string _hash;
    private readonly string _courseFile;
    private readonly string _level;
    private Process? _process;
    private int? _processId;
    private volatile bool _cancelled;
    private double _progress;
    private string _stage = "Starting";
    private volatile bool _done;
    private CheckResult? _result;
    private string? _failure;

    private CourseCheck(Course course, string level)
    {
        _hash = HashOf(course);
        _level = level;
        _courseFile = ScratchPaths.New("check", ".txt");
    }

    /// <summary>Starts checking <paramref name="course"/> on a thread of its own; returns at once.</summary>
    public static CourseCheck Start(Course course) => Start(course, DefaultLevel);

    /// <summary>Starts checking <paramref name="course"/> played in the look of <paramref name="level"/>.</summary>
    public static CourseCheck Start(Course course, string level)
    {
        var check = new CourseCheck(course, level);
        string text = LevelFormat.Write(course);
        // Said here rather than by the check's process, which would name its temporary file.
        string? problem = LevelNames.SceneIndex(level) == null
            ? $"There is no level \"{level}\" to play the course in; the levels are {string.Join(", ", LevelNames.All)}."
            : LevelFormat.Parse(text, "course").Problems.FirstOrDefault() is string p ? $"The course cannot be checked until it is valid: {p}." : null;
        if (problem != null)
        {
            check.Fail(problem);
            check._done = true;
            return check;
        }
        var thread = new Thread(() => check.Work(text)) { IsBackground = true, Name = "Course check" };
        thread.Start();
        return check;
    }

    /// <summary>0-1, never going back.</summary>
    public double Progress { get { lock (_gate) return _progress; } }

    /// <summary>What the check is doing: "Starting", "Solving", "Measuring", then "Done", "Cancelled" or "Failed".</summary>
    public string Stage { get { lock (_gate) return _stage; } }

    public bool Done => _done;

    /// <summary>Set when <see cref="Done"/> and not cancelled.</summary>
    public CheckResult? Result { get { lock (_gate) return _result; } }

    /// <summary>A message for the player when the check could not be made.</summary>
    public string? Failure { get { lock (_gate) return _failure; } }

    /// <summary>Returns at once; the check's process is ended, so its work stops within a fraction of a second.</summary>
    public void Cancel()
    {
        _cancelled = true;
        Process? process;
        lock (_gate) process = _process;
        Kill(process);
    }

    /// <summary>The check's process once started, to see that a cancelled one is gone.</summary>
    internal int? ProcessId { get { lock (_gate) return _processId; } }

    /// <summary>A stable name of the course: the SHA-256 of its text as the level file writes it, in hex.</summary>
    public static string HashOf(Course course) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(LevelFormat.Write(course))));

    public void Dispose() => Cancel();

    private void Work(string courseText)
    {
        var errors = new List<string>();
        try
        {
            File.WriteAllText(_courseFile, courseText);
            if (_cancelled) return;
            using var process = new Process { StartInfo = CheckCommand.StartInfo(_level, _courseFile) };
            process.Start();
            lock (_gate)
            {
                _process = process;
                _processId = process.Id;
            }
            // Cancelled while it started: nobody else will end it.
            if (_cancelled) Kill(process);
            var output = process.StandardOutput.ReadToEndAsync();
            string? line;
            while ((line = process.StandardError.ReadLine()) != null)
            {
                if (CheckCommand.TryProgress(line, out var stage, out double done)) Report(stage, done);
                else if (line.StartsWith("flipside: ", StringComparison.Ordinal) && errors.Count < 10) errors.Add(line["flipside: ".Length..]);
            }
            process.WaitForExit();
            if (_cancelled) return;
            var result = CheckRun.FromJson(output.Result);
            if (result != null && result.CourseHash == _hash && process.ExitCode is 0 or 1)
            {
                lock (_gate)
                {
                    _result = result;
                    _progress = 1;
                    _stage = "Done";
                }
                return;
            }
            // The command's own messages begin with "flipside: "; a process that died has none, only its trace.
            Fail(errors.Count > 0
                ? Sentence(string.Join(" ", errors)) + " Check again; the course is unchanged."
                : $"The check stopped unexpectedly (exit code {process.ExitCode}) without a verdict. Check again; the course is unchanged.");
        }
        catch (Exception e) when (!_cancelled)
        {
            Fail($"The check could not run: {e.Message}");
        }
        catch (Exception) { }
        finally
        {
            lock (_gate)
            {
                _process = null;
                if (_cancelled)
                {
                    _result = null;
                    _stage = "Cancelled";
                }
            }
            try { File.Delete(_courseFile); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _done = true;
        }
    }

    private static string Sentence(string text) =>
        text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..] + (text.EndsWith('.') ? "" : ".");

    private void Report(string stage, double done)
    {
        lock (_gate)
        {
            if (_cancelled) return;
            _stage = stage;
            _progress = Math.Max(_progress, Math.Clamp(done, 0, 1));
        }
    }

    private void Fail(string message)
    {
        lock (_gate)
        {
            _failure = message;
            _stage = "Failed";
        }
    }

    private static void Kill(Process? process)
    {
        if (process == null) return;
        try { process.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
    }
}
