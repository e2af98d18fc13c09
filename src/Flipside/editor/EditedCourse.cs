using System.Collections.Immutable;
using Flipside.Platform;

namespace Flipside;

/// <summary>A place on the editor's grid: a group, a column in it, and a lane. Lanes 1 to
/// <see cref="LevelFormat.MaxRows"/> are the rows above the track (1 touches it), 0 is the track itself, and -1 to
/// -<see cref="LevelFormat.MaxRows"/> the rows below it.</summary>
public readonly record struct GridPlace(int Group, int Column, int Lane)
{
    public bool OnTrack => Lane == 0;
    public bool Below => Lane < 0;
    /// <summary>The row counted away from the track, as the level format counts it.</summary>
    public int Row => Math.Abs(Lane) - 1;

    public static int LaneOf(int row, bool below) => below ? -(row + 1) : row + 1;
}

/// <summary>What the editor places: the elements of the level format, and the finish on the track.</summary>
public enum EditorTool { Square, Spike, Triangle, Collectable, Finish }

/// <summary>One group as the editor holds it: its cells by place, so a change copies only the group it touches.</summary>
public sealed record EditedGroup(string Name, int Width, ImmutableDictionary<(int Column, int Lane), CourseElement> Cells, int? Finish)
{
    public static EditedGroup Empty(string name, int width) =>
        new(name, width, ImmutableDictionary<(int, int), CourseElement>.Empty, null);

    public static EditedGroup From(CourseGroup group)
    {
        var cells = ImmutableDictionary.CreateBuilder<(int, int), CourseElement>();
        foreach (var c in group.Cells)
            if (c.Row < LevelFormat.MaxRows) cells[(c.Column, GridPlace.LaneOf(c.Row, c.Below))] = c.Element;
        return new EditedGroup(group.Name, group.Width, cells.ToImmutable(), group.FinishColumn);
    }

    /// <summary>The group as the level format holds it, its cells in the order the reader finds them (top row
    /// first, left to right), so a course read, opened and handed on is the very same course.</summary>
    public CourseGroup ToCourseGroup()
    {
        var cells = new List<CourseCell>(Cells.Count);
        foreach (var ((column, lane), element) in Cells)
            cells.Add(new CourseCell(element, column, Math.Abs(lane) - 1, lane < 0));
        cells.Sort((a, b) =>
        {
            int la = GridPlace.LaneOf(a.Row, a.Below), lb = GridPlace.LaneOf(b.Row, b.Below);
            return la != lb ? lb.CompareTo(la) : a.Column.CompareTo(b.Column);
        });
        return new CourseGroup(Name, Width, cells, Finish);
    }

    public CourseElement? At(int column, int lane) => Cells.TryGetValue((column, lane), out var e) ? e : null;
}

/// <summary>A rule of the level format the course breaks, where it breaks it: a cell, or a whole group when
/// <see cref="Place"/> has no column to point at (column -1).</summary>
public sealed record EditorProblem(GridPlace Place, string Message)
{
    public bool WholeGroup => Place.Column < 0;
}

/// <summary>
/// The course being edited, with its whole history: every change makes a new version of the groups (sharing the
/// ones it did not touch), so undo and redo step through versions and never have to reverse a change by hand.
/// The rules are the level reader's own: the course is written as the file would be and read back, and each
/// problem's line and column are mapped to the cell or group they point at.
/// </summary>
public sealed class EditedCourse
{
    /// <summary>The width of a new group: about a screen of the course.</summary>
    public const int NewGroupWidth = 16;

    /// <summary>The widest group the editor makes; a file may hold wider ones, and they open as they are.</summary>
    public const int MaxWidth = 1000;

    private readonly record struct Step(ImmutableArray<EditedGroup> Groups, string What, GridPlace Where);

    private readonly List<Step> _history = new();
    private int _now;
    private int _savedAt = -1;
    private IReadOnlyList<EditorProblem>? _problems;
    private int _strokeFrom;
    private bool _inStroke;

    public string FileName { get; }

    public EditedCourse(IEnumerable<EditedGroup> groups, string fileName)
    {
        FileName = fileName;
        _history.Add(new Step(groups.ToImmutableArray(), "Opened", default));
    }

    /// <summary>A new course: a run-up and a group with the finish at its end, which is a course the reader takes.</summary>
    public static EditedCourse New(string fileName) => new(new[]
    {
        EditedGroup.Empty("Start", NewGroupWidth),
        EditedGroup.Empty("Finish", NewGroupWidth) with { Finish = NewGroupWidth - 1 },
    }, fileName);

    public static EditedCourse From(Course course, string fileName) => new(course.Groups.Select(EditedGroup.From), fileName);

    public ImmutableArray<EditedGroup> Groups => _history[_now].Groups;

    /// <summary>Changes made since the last save (or since the course was opened, when never saved).</summary>
    public bool Unsaved => _now != _savedAt && !(_savedAt < 0 && _now == 0);

    public bool CanUndo => _now > 0 && !_inStroke;
    public bool CanRedo => _now < _history.Count - 1 && !_inStroke;

    /// <summary>What the next undo would take back, for the status line.</summary>
    public string? UndoName => CanUndo ? _history[_now].What : null;
    public string? RedoName => CanRedo ? _history[_now + 1].What : null;

    public int Version => _now;

    /// <summary>Where the last change (or the one undone or redone last) was made.</summary>
    public GridPlace LastPlace => _history[_now].Where;

    /// <summary>The course as the level format holds it.</summary>
    public Course ToCourse() => new(FileName, Groups.Select(g => g.ToCourseGroup()).ToList());

    /// <summary>The text of the file: exactly what <see cref="LevelFormat.Write"/> gives.</summary>
    public string Text => LevelFormat.Write(ToCourse());

    // ---------------------------------------------------------------- changes

    /// <summary>Starts a drag of the pointer: every cell it paints shows at once, and the whole stroke is one
    /// change to undo.</summary>
    public void BeginStroke()
    {
        if (_inStroke) return;
        _inStroke = true;
        _strokeFrom = _now;
    }

    public void EndStroke(string what)
    {
        if (!_inStroke) return;
        _inStroke = false;
        if (_now <= _strokeFrom) return;
        var painted = Groups;
        var where = _history[_now].Where;
        string name = _now == _strokeFrom + 1 ? _history[_now].What : what;
        _history.RemoveRange(_strokeFrom + 1, _now - _strokeFrom);
        if (_savedAt > _strokeFrom) _savedAt = -2;
        _now = _strokeFrom;
        Commit(painted, name, where);
    }

    /// <summary>Puts <paramref name="tool"/>'s element at <paramref name="at"/>. False, with why, when the place
    /// does not take it (nothing changes then).</summary>
    public bool Place(GridPlace at, EditorTool tool, out string? why)
    {
        why = null;
        if (!InGroup(at, out var g, extraColumn: true)) { why = "There is no group there."; return false; }
        if (at.Column == g.Width)
        {
            if (g.Width >= MaxWidth) { why = $"A group is at most {MaxWidth} columns wide."; return false; }
            g = g with { Width = g.Width + 1 };
        }
        if (tool == EditorTool.Finish)
        {
            if (g.Finish == at.Column) return false;
            return Change(at, g with { Finish = at.Column }, "Place the finish");
        }
        if (at.OnTrack) { why = "The track takes only the finish: place elements above or below it."; return false; }
        var element = tool switch
        {
            EditorTool.Square => CourseElement.Square,
            EditorTool.Spike => CourseElement.Spike,
            EditorTool.Triangle => CourseElement.Triangle,
            _ => CourseElement.Collectable,
        };
        if (g.At(at.Column, at.Lane) == element && g.Width == Groups[at.Group].Width) return false;
        return Change(at, g with { Cells = g.Cells.SetItem((at.Column, at.Lane), element) }, $"Place {Name(element)}");
    }

    public bool Erase(GridPlace at)
    {
        if (!InGroup(at, out var g, extraColumn: false)) return false;
        if (at.OnTrack)
            return g.Finish == at.Column && Change(at, g with { Finish = null }, "Erase the finish");
        if (!g.Cells.ContainsKey((at.Column, at.Lane))) return false;
        return Change(at, g with { Cells = g.Cells.Remove((at.Column, at.Lane)) }, $"Erase {Name(g.Cells[(at.Column, at.Lane)])}");
    }

    /// <summary>Adds an empty group after <paramref name="after"/>.</summary>
    public void AddGroup(int after)
    {
        int at = Math.Clamp(after + 1, 0, Groups.Length);
        Commit(Groups.Insert(at, EditedGroup.Empty(FreeName("Group"), NewGroupWidth)), "Add a group", new GridPlace(at, 0, 1));
    }

    /// <summary>Adds a copy of a group after it. The finish stays where it was: a course has one.</summary>
    public void DuplicateGroup(int index)
    {
        if (index < 0 || index >= Groups.Length) return;
        var g = Groups[index];
        Commit(Groups.Insert(index + 1, g with { Name = FreeName(g.Name), Finish = null }), $"Duplicate \"{g.Name}\"", new GridPlace(index + 1, 0, 1));
    }

    /// <summary>Deletes a group; the only group left is kept, since a course of none cannot even be drawn.</summary>
    public bool DeleteGroup(int index)
    {
        if (index < 0 || index >= Groups.Length || Groups.Length == 1) return false;
        Commit(Groups.RemoveAt(index), $"Delete \"{Groups[index].Name}\"", new GridPlace(Math.Min(index, Groups.Length - 2), 0, 1));
        return true;
    }

    /// <summary>Moves a group one place earlier (-1) or later (+1).</summary>
    public bool MoveGroup(int index, int by)
    {
        int to = index + by;
        if (index < 0 || index >= Groups.Length || to < 0 || to >= Groups.Length) return false;
        var g = Groups[index];
        Commit(Groups.RemoveAt(index).Insert(to, g), by < 0 ? $"Move \"{g.Name}\" earlier" : $"Move \"{g.Name}\" later", new GridPlace(to, 0, 1));
        return true;
    }

    /// <summary>Renames a group. Names are one line, trimmed, as the file's "group NAME" line reads them back.</summary>
    public bool RenameGroup(int index, string name, out string? why)
    {
        why = null;
        name = CleanName(name);
        if (index < 0 || index >= Groups.Length) return false;
        if (name.Length == 0) { why = "A group needs a name."; return false; }
        if (name == Groups[index].Name) return false;
        Commit(Groups.SetItem(index, Groups[index] with { Name = name }), $"Rename \"{Groups[index].Name}\" to \"{name}\"", new GridPlace(index, 0, 1));
        return true;
    }

    /// <summary>Widens (+1) or narrows (-1) a group at its right edge; narrowing drops what stood in its last column.</summary>
    public bool Resize(int index, int by)
    {
        if (index < 0 || index >= Groups.Length) return false;
        var g = Groups[index];
        int width = Math.Clamp(g.Width + by, 1, Math.Max(MaxWidth, g.Width));
        if (width == g.Width) return false;
        var cells = g.Cells;
        foreach (var key in g.Cells.Keys)
            if (key.Column >= width) cells = cells.Remove(key);
        int? finish = g.Finish >= width ? null : g.Finish;
        Commit(Groups.SetItem(index, g with { Width = width, Cells = cells, Finish = finish }),
            by > 0 ? $"Widen \"{g.Name}\"" : $"Narrow \"{g.Name}\"", new GridPlace(index, width - 1, 1));
        return true;
    }

    public GridPlace? Undo()
    {
        if (!CanUndo) return null;
        var where = _history[_now].Where;
        _now--;
        _problems = null;
        return where;
    }

    public GridPlace? Redo()
    {
        if (!CanRedo) return null;
        _now++;
        _problems = null;
        return _history[_now].Where;
    }

    private bool Change(GridPlace at, EditedGroup changed, string what)
    {
        // Within a stroke each cell is a version of its own, folded into one when the stroke ends.
        Commit(Groups.SetItem(at.Group, changed), what, at);
        return true;
    }

    private void Commit(ImmutableArray<EditedGroup> groups, string what, GridPlace where)
    {
        // A change after undos drops the versions that were undone, as every editor does; a saved one among them
        // can no longer be reached.
        if (_history.Count - 1 > _now)
        {
            if (_savedAt > _now) _savedAt = -2;
            _history.RemoveRange(_now + 1, _history.Count - 1 - _now);
        }
        _history.Add(new Step(groups, what, where));
        _now++;
        _problems = null;
    }

    private bool InGroup(GridPlace at, out EditedGroup group, bool extraColumn)
    {
        group = null!;
        if (at.Group < 0 || at.Group >= Groups.Length || Math.Abs(at.Lane) > LevelFormat.MaxRows) return false;
        group = Groups[at.Group];
        return at.Column >= 0 && at.Column < group.Width + (extraColumn ? 1 : 0);
    }

    private string FreeName(string stem)
    {
        var taken = new HashSet<string>(Groups.Select(g => g.Name));
        if (stem == "Group")
        {
            for (int n = Groups.Length + 1; ; n++)
                if (!taken.Contains($"Group {n}")) return $"Group {n}";
        }
        for (int n = 2; ; n++)
            if (!taken.Contains($"{stem} {n}")) return $"{stem} {n}";
    }

    /// <summary>A group name as the file can hold it: one line of printable characters, no space at either end.</summary>
    public static string CleanName(string name)
    {
        var kept = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
            if (!char.IsControl(c)) kept.Append(c);
        return kept.ToString().Trim();
    }

    public static string Name(CourseElement e) => e switch
    {
        CourseElement.Square => "a square",
        CourseElement.Spike => "spikes",
        CourseElement.Triangle => "a triangle",
        _ => "a collectible",
    };

    // ---------------------------------------------------------------- rules

    /// <summary>Every rule the course breaks, each at its cell or group, in the order of the file.</summary>
    public IReadOnlyList<EditorProblem> Problems => _problems ??= Check(Groups, FileName);

    /// <summary>The problems at <paramref name="at"/>: its cell's own, then its group's.</summary>
    public IEnumerable<EditorProblem> ProblemsAt(GridPlace at)
    {
        foreach (var p in Problems)
            if (p.Place.Group == at.Group && (p.WholeGroup || p.Place.Column == at.Column && p.Place.Lane == at.Lane)) yield return p;
    }

    private static IReadOnlyList<EditorProblem> Check(ImmutableArray<EditedGroup> groups, string fileName)
    {
        var course = new Course(fileName, groups.Select(g => g.ToCourseGroup()).ToList());
        var text = LevelFormat.Write(course);
        var read = LevelFormat.Parse(text, fileName);
        if (read.Ok) return [];
        var lines = LineMap(course);
        var found = new List<EditorProblem>();
        string prefix = fileName + ":";
        foreach (var p in read.Problems)
        {
            // "file:line:column: what"; the last line that only counts the rest has no line.
            var rest = p.StartsWith(prefix, StringComparison.Ordinal) ? p[prefix.Length..] : p;
            var parts = rest.Split(':', 3);
            if (parts.Length < 3 || !int.TryParse(parts[0], out int line) || !int.TryParse(parts[1], out int column))
            {
                found.Add(new EditorProblem(new GridPlace(0, -1, 0), rest.Trim()));
                continue;
            }
            var (group, lane, header) = lines.TryGetValue(line, out var l) ? l : (0, 0, true);
            var message = parts[2].Trim();
            found.Add(new EditorProblem(header || column < 1 ? new GridPlace(group, -1, 0) : new GridPlace(group, column - 1, lane), Sentence(message)));
        }
        return found;
    }

    // Which group and lane each line of the written file holds (or the group's header and end lines).
    private static Dictionary<int, (int Group, int Lane, bool Header)> LineMap(Course course)
    {
        var map = new Dictionary<int, (int, int, bool)>();
        int line = 1;
        for (int g = 0; g < course.Groups.Count; g++)
        {
            var group = course.Groups[g];
            if (g > 0) line++;
            map[line++] = (g, 0, true);
            int above = 0, below = 0;
            foreach (var c in group.Cells)
            {
                if (c.Below) below = Math.Max(below, c.Row + 1);
                else above = Math.Max(above, c.Row + 1);
            }
            for (int row = above - 1; row >= 0; row--) map[line++] = (g, row + 1, false);
            map[line++] = (g, 0, false);
            for (int row = 0; row < below; row++) map[line++] = (g, -(row + 1), false);
            map[line++] = (g, 0, true);
        }
        return map;
    }

    private static string Sentence(string message) =>
        message.Length == 0 ? message : char.ToUpperInvariant(message[0]) + message[1..] + (message.EndsWith('.') || message.EndsWith(')') ? "" : ".");

    // ---------------------------------------------------------------- files

    /// <summary>Writes the course to <paramref name="path"/> if it breaks no rule: beside the file first, then
    /// renamed over it, so the last good file is there until the new one is whole. False, with why, otherwise;
    /// the file is then untouched.</summary>
    public bool Save(string path, out string? why)
    {
        why = null;
        if (Problems.Count > 0)
        {
            why = $"Not saved: the course has {(Problems.Count == 1 ? "a problem" : $"{Problems.Count} problems")} (marked in red). The file keeps its last good course.";
            return false;
        }
        if (OutsideFile.NotRegular(path) is string notFile)
        {
            why = $"Not saved: {path} cannot be written, {notFile}.";
            return false;
        }
        try { AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(Text)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = $"Not saved: {path} could not be written ({e.Message.TrimEnd('.')}). The file keeps its last good course.";
            return false;
        }
        _savedAt = _now;
        return true;
    }
}
