/*
 * Runs one course check at a time and turns its result into panel text and grid marks. StartCheck
 * hands the course to a CourseCheck held in _check; UpdateCheck polls it and, once it is done,
 * moves the result into the session and releases the check. While _check is set the panel shows
 * progress and its button cancels; afterwards it shows the verdict and the button closes it. The
 * course may change during or after a check, so CheckVerdict, and HardestOnGrid through it, use a
 * result only while its hash matches the current course.
 */
using System.Globalization;
using Flipside.Platform;

namespace Flipside;

// The check: the solver and the person model run on the course in the background while the editor stays in use;
// a panel shows their progress (with Cancel), then the verdict, and the grid marks the hardest places.
public sealed partial class EditorView
{
    /// <summary>
    /// Set only from a successful start until the check is done, cancelled or the view is
    /// destroyed. This view owns it, so each way of clearing it also disposes it.
    /// </summary>
    private CourseCheck? _check;
    private string? _checkHash;
    /// <summary>
    /// Kept apart from _check because the panel stays open after the check ends, to show the
    /// verdict.
    /// </summary>
    private bool _checkPanel;

    /// <summary>The check's verdict on the course as it is now; null before one, or once the course changed.</summary>
    public CheckResult? CheckVerdict => session?.Check is { } r && r.CourseHash == CurrentHash() ? r : null;

    /// <summary>Whether a check is under way.</summary>
    public bool Checking => _check != null;

    private string? _hashFor;
    private int _hashVersion = -1;

    /// <summary>
    /// Hashes the course again only when its Version has moved since the last call. This depends on
    /// every edit changing Version: one that did not would leave an old verdict looking current.
    /// </summary>
    private string CurrentHash()
    {
        if (_hashVersion != Course.Version || _hashFor == null)
        {
            _hashFor = CourseCheck.HashOf(Course.ToCourse());
            _hashVersion = Course.Version;
        }
        return _hashFor;
    }

    private void StartCheck()
    {
        // A second request during a check starts nothing and only brings the panel back.
        if (_check != null) { _checkPanel = true; return; }
        if (Course.Problems.Count > 0)
        {
            Say("Mend the problems marked in red first: only a course that keeps the rules can be checked.");
            return;
        }
        var course = Course.ToCourse();
        try { _check = CourseCheck.Start(course); }
        catch (Exception e) when (e is NotImplementedException or InvalidOperationException)
        {
            Say($"The check could not start: {e.Message}");
            return;
        }
        _checkHash = CourseCheck.HashOf(course);
        _checkPanel = true;
        Runtime.Log.Info($"Editor: checking {Path.GetFileName(session!.Path)}.");
    }

    private void UpdateCheck()
    {
        if (_check is not { Done: true } check) return;
        // Cleared before the result is handled, so Checking turns false and the panel leaves its
        // progress view; the local keeps the check alive until it is disposed below.
        _check = null;
        if (check.Result is CheckResult result)
        {
            // Stored before the write beside the course, so a failed write costs only the file and
            // the verdict still shows in this session.
            session!.Check = result;
            try { result.SaveBeside(session.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say($"The check's result could not be kept beside the course ({e.Message.TrimEnd('.')}).");
            }
            Runtime.Log.Info($"Editor: check of {Path.GetFileName(session.Path)}: {result.Summary}");
        }
        else if (check.Failure != null) Say($"The check failed: {check.Failure}");
        check.Dispose();
    }

    /// <summary>
    /// The result is not read here, so a verdict from an earlier check stays in the session.
    /// </summary>
    private void CancelCheck()
    {
        _check?.Cancel();
        _check?.Dispose();
        _check = null;
        _checkPanel = false;
        Say("Check cancelled");
    }

    /// <summary>
    /// The session outlives the scene but a running check does not: leaving the editor, for a
    /// play-test too, stops it without a verdict.
    /// </summary>
    protected internal override void OnDestroy()
    {
        _check?.Cancel();
        _check?.Dispose();
        _check = null;
    }

    /// <summary>
    /// Every input here does the same thing: cancel while a check runs, otherwise close. Each
    /// branch returns once it has acted, so two inputs in one frame cannot cancel twice.
    /// </summary>
    private void UpdateCheckPanel(InputState input)
    {
        bool running = _check != null;
        if (input.WasKeyReleased(Key.Escape) || input.WasKeyReleased(Key.PadEast))
        {
            if (running) CancelCheck();
            else _checkPanel = false;
            return;
        }
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.PadSouth))
        {
            if (running) CancelCheck();
            else _checkPanel = false;
            return;
        }
        if (input.PointerReleased && CheckButtonRect().Contains(input.PointerPosition))
        {
            if (running) CancelCheck();
            else _checkPanel = false;
        }
    }

    /// <summary>
    /// Yields nothing without a current verdict. An unfinishable course has its death places marked
    /// instead of its hardest ones. Places outside the present groups or columns are skipped, and
    /// shares are held to 0 to 1.
    /// </summary>
    private IEnumerable<(GridPlace Place, double Share)> HardestOnGrid()
    {
        if (CheckVerdict is not { } r) yield break;
        var places = r.Finishable ? r.HardestPlaces : r.DeathPlaces;
        foreach (var p in places)
            if (p.Group >= 0 && p.Group < Course.Groups.Length && p.Column >= 0 && p.Column < Course.Groups[p.Group].Width)
                yield return (new GridPlace(p.Group, p.Column, 1), Math.Clamp(p.Share, 0, 1));
    }

    /// <summary>
    /// Only the height follows the text scale; the width stays 1300, so larger text wraps sooner in
    /// DrawCheckPanel.
    /// </summary>
    private RectF CheckRect()
    {
        float t = Runtime.TextScale;
        return RectF.FromCenter(new System.Numerics.Vector2(LogicalScreen.Width / 2f, LogicalScreen.Height / 2f), new System.Numerics.Vector2(1300, 560 * t));
    }

    /// <summary>
    /// Used for both the click test and the drawing, so the two cannot drift apart. Y grows
    /// upwards: at scale 1 the button covers 40 to 100 above the panel's lower edge.
    /// </summary>
    private RectF CheckButtonRect()
    {
        var panel = CheckRect();
        float t = Runtime.TextScale;
        return RectF.FromCenter(new System.Numerics.Vector2(panel.Center.X, panel.Y + 70 * t), new System.Numerics.Vector2(300 * t, 60 * t));
    }

    /// <summary>The verdict in words, a line each, as the panel shows it.</summary>
    public static List<string> Describe(CheckResult r, IReadOnlyList<EditedGroup>? groups = null)
    {
        var lines = new List<string>();
        var inv = CultureInfo.InvariantCulture;
        lines.Add(r.Finishable ? "A person-like run can finish this course." : "No person-like run finished this course.");
        // Frames become milliseconds at 60 a second: 3 frames give 50 ms.
        if (r.TightestWindowFrames is int frames)
            lines.Add(string.Format(inv, "Tightest window: {0} frames ({1:0} ms)", frames, frames * 1000.0 / 60));
        if (r.SpreadAtHalfMs is double spread)
            lines.Add(string.Format(inv, "Spread at half: {0:0.#} ms (how far a press may stray and still pass half the time)", spread));
        var places = r.Finishable ? r.HardestPlaces : r.DeathPlaces;
        if (places.Count > 0)
        {
            // Columns count from 0 in the data and from 1 in the text, and the share becomes a
            // percentage: column 11 with share 0.25 reads "column 12 (25 %)".
            string Place(CheckPlace p) => string.Format(inv, "\"{0}\" column {1} ({2:0} %)", p.GroupName, p.Column + 1, p.Share * 100);
            lines.Add((r.Finishable ? "Hardest places: " : "Where the tries died: ") + string.Join(", ", places.Take(4).Select(Place)));
        }
        // The summary says the same in one sentence; the lines say it in the editor's words (columns from 1, as
        // the status line counts them).
        return lines;
    }

    // Lines of at most <paramref name="width"/> pixels, broken between words.
    private static IEnumerable<string> Wrap(string text, FontFace face, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            // A line is broken only when it already holds a word, so a single word wider than the
            // limit gets a line to itself, uncut.
            if (line.Length > 0 && TextMeasure.UnitWidth(longer, face) * size > width)
            {
                yield return line;
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0) yield return line;
    }

    private void DrawCheckPanel(Layout l)
    {
        float t = l.Text;
        Rect(new RectF(0, 0, LogicalScreen.Width, LogicalScreen.Height), PanelStyle.Night.WithAlpha(0.6f));
        var panel = CheckRect();
        Panel(panel);
        Text(new RectF(panel.X, panel.YMax - 100 * t, panel.Width, 80 * t), "Check", 52 * t, FontFace.Display, PanelStyle.Cream, TextAlign.Center);
        var button = CheckButtonRect();
        if (_check is CourseCheck running)
        {
            var stage = running.Stage.Length > 0 ? running.Stage : "Starting";
            Text(new RectF(panel.X + 60, panel.Center.Y + 30 * t, panel.Width - 120, 50 * t), $"{stage}...", 32 * t, FontFace.Body, PanelStyle.Cream, TextAlign.Left);
            var track = new RectF(panel.X + 60, panel.Center.Y - 30 * t, panel.Width - 120, 28 * t);
            Pill(track, PanelStyle.Outline);
            float p = (float)Math.Clamp(running.Progress, 0, 1);
            // The fill is never narrower than it is high, which keeps the pill's round ends: at
            // scale 1, 1 % of the 1180 track would be 11.8 wide but is drawn 28. At zero no fill
            // is drawn.
            if (p > 0) Pill(new RectF(track.X, track.Y, MathF.Max(track.Height, track.Width * p), track.Height), PanelStyle.Egypt);
            Text(new RectF(panel.X + 60, panel.Center.Y - 80 * t, panel.Width - 120, 40 * t), $"{p * 100:0} %", 28 * t, FontFace.Display, PanelStyle.Cream.WithAlpha(0.8f), TextAlign.Right);
            Pill(button, PanelStyle.Cream);
            Frame(Grow(button, 5), PanelStyle.Cream, 3);
            Text(button, "Cancel", 30 * t, FontFace.Display, PanelStyle.Night, TextAlign.Center);
            return;
        }
        var verdict = session!.Check;
        var lines = verdict != null ? Describe(verdict) : new List<string> { "The check gave no verdict." };
        float y = panel.YMax - 170 * t;
        float width = panel.Width - 120;
        // Stops before an entry that would start too near the button. At scale 1 the first starts
        // 110 above the panel's centre and the limit is 170 below it; an unwrapped entry takes 52.
        for (int i = 0; i < lines.Count && y > button.YMax + 10; i++)
        {
            // Only the opening line carries the verdict's colour; without a verdict it is cream
            // like the rest.
            var ink = i == 0 && verdict != null ? (verdict.Finishable ? Color.Hex("#8BE0A4") : Problem) : PanelStyle.Cream.WithAlpha(0.9f);
            float size = (i == 0 ? 34 : 26) * t;
            var face = i == 0 ? FontFace.Display : FontFace.Body;
            foreach (var part in Wrap(lines[i], face, size, width))
            {
                Text(new RectF(panel.X + 60, y, width, 44 * t), part, size, face, ink, TextAlign.Left);
                y -= 40 * t;
            }
            y -= 12 * t;
        }
        Pill(button, PanelStyle.Cream);
        Frame(Grow(button, 5), PanelStyle.Cream, 3);
        Text(button, "Close", 30 * t, FontFace.Display, PanelStyle.Night, TextAlign.Center);
    }
}
