using System.Text;
using Flipside.Platform;

namespace Flipside;

/// <summary>What stands in one cell of a course.</summary>
public enum CourseElement : byte
{
    /// <summary>A square obstacle: land on its face, die on its near wall. <c>#</c></summary>
    Square,
    /// <summary>A low row of spikes. <c>^</c> above the track, <c>v</c> below.</summary>
    Spike,
    /// <summary>A tall triangle. <c>A</c> above the track, <c>V</c> below.</summary>
    Triangle,
    /// <summary>A collectible. <c>o</c></summary>
    Collectable,
}

/// <summary>One element of a group: its column from the group's left edge, its row counted away from the track
/// (0 touches it) and the side of the track it is on.</summary>
public readonly record struct CourseCell(CourseElement Element, int Column, int Row, bool Below);

/// <summary>One obstacle group: <see cref="Width"/> columns of one world unit each. Its end marker stands at its right
/// edge; the last group also carries the finish.</summary>
public sealed record CourseGroup(string Name, int Width, IReadOnlyList<CourseCell> Cells, int? FinishColumn)
{
    /// <summary>The line of the file the group starts on (0 when it was not read from a file).</summary>
    public int Line { get; init; }
}

/// <summary>A level's course: its groups in the order they come into play.</summary>
public sealed record Course(string Source, IReadOnlyList<CourseGroup> Groups)
{
    /// <summary>Column of the finish in the last group.</summary>
    public int FinishColumn => Groups[^1].FinishColumn ?? Groups[^1].Width - 1;

    public int CollectableCount
    {
        get
        {
            int n = 0;
            foreach (var g in Groups)
                foreach (var c in g.Cells)
                    if (c.Element == CourseElement.Collectable) n++;
            return n;
        }
    }
}

/// <summary>A course read from a file, or every problem that kept it from being read.</summary>
public sealed record LevelLoadResult(Course? Course, IReadOnlyList<string> Problems)
{
    /// <summary>How many problems the file has: <see cref="Problems"/> lists at most
    /// <see cref="LevelFormat.MaxListedProblems"/> of them, then one line that counts the rest.</summary>
    public int ProblemCount { get; init; } = Problems.Count;

    public bool Ok => Course != null && Problems.Count == 0;

    /// <summary>The groups that could be read, problems or not: what the editor opens a rejected file as.</summary>
    public IReadOnlyList<CourseGroup> ReadGroups { get; init; } = Course?.Groups ?? [];
}

/// <summary>
/// The level file: a course drawn in text, one group after another, so a course can be read at a glance and
/// reviewed as a diff. The format is described, with an example, in content/levels/README.md. The reader checks
/// the whole file and reports every problem as "file:line:column: what was found, what was expected".
/// </summary>
public static class LevelFormat
{
    /// <summary>The most rows above (and below) the track that the screen shows.</summary>
    public const int MaxRows = 5;

    /// <summary>The largest level file read. The longest shipped course is a few KB; a file over this is not a level.</summary>
    public const int MaxFileBytes = 1 << 20;

    // A course is built whole when its scene loads, about 2 KB of memory an element, so the reader bounds what
    // it takes: the largest course it accepts stays within a few hundred MB. The shipped courses have about twenty
    // groups and three thousand elements.

    /// <summary>The most groups a course may have.</summary>
    public const int MaxGroups = 10_000;

    /// <summary>The most elements (squares, spikes, triangles, collectibles) a course may have, all groups together.</summary>
    public const int MaxElements = 100_000;

    /// <summary>The most problems listed one by one; the rest are counted in a last line, "... and N more problems".</summary>
    public const int MaxListedProblems = 100;

    public const char Empty = '.', Track = '=', Finish = 'F', Square = '#', Collectable = 'o';
    public const char SpikeUp = '^', SpikeDown = 'v', TriangleUp = 'A', TriangleDown = 'V';

    /// <summary>Reads a level file. A file that cannot be read is one problem, like any other.</summary>
    public static LevelLoadResult Load(string path)
    {
        string name = Path.GetFileName(path);
        if (OutsideFile.TryReadText(path, MaxFileBytes, out var text, out var problem) != OutsideFileState.Read)
            return new LevelLoadResult(null, new[] { $"{path}: cannot read the level file: {problem}" });
        return Parse(text, name);
    }

    /// <summary>Reads a course from the text of a level file; <paramref name="fileName"/> names it in problems.</summary>
    public static LevelLoadResult Parse(string text, string fileName)
    {
        var reader = new Reader(fileName);
        reader.Read(text);
        var problems = reader.SortedProblems(out int count);
        var course = count == 0 ? new Course(fileName, reader.Groups) : null;
        return new LevelLoadResult(course, problems) { ProblemCount = count, ReadGroups = reader.Groups };
    }

    /// <summary>Writes a course in the file format; reading it back gives the same course.</summary>
    public static string Write(Course course)
    {
        var sb = new StringBuilder();
        for (int g = 0; g < course.Groups.Count; g++)
        {
            var group = course.Groups[g];
            if (g > 0) sb.Append('\n');
            sb.Append("group ").Append(group.Name).Append('\n');
            int above = 0, below = 0;
            foreach (var c in group.Cells)
            {
                if (c.Below) below = Math.Max(below, c.Row + 1);
                else above = Math.Max(above, c.Row + 1);
            }
            for (int row = above - 1; row >= 0; row--) WriteRow(sb, group, row, below: false);
            for (int x = 0; x < group.Width; x++) sb.Append(group.FinishColumn == x ? Finish : Track);
            sb.Append('\n');
            for (int row = 0; row < below; row++) WriteRow(sb, group, row, below: true);
            sb.Append("end\n");
        }
        return sb.ToString();
    }

    private static void WriteRow(StringBuilder sb, CourseGroup group, int row, bool below)
    {
        var line = new char[group.Width];
        Array.Fill(line, Empty);
        foreach (var c in group.Cells)
            if (c.Below == below && c.Row == row) line[c.Column] = Symbol(c.Element, below);
        sb.Append(line).Append('\n');
    }

    public static char Symbol(CourseElement element, bool below) => element switch
    {
        CourseElement.Square => Square,
        CourseElement.Spike => below ? SpikeDown : SpikeUp,
        CourseElement.Triangle => below ? TriangleDown : TriangleUp,
        _ => Collectable,
    };

    private sealed class Reader(string file)
    {
        public readonly List<CourseGroup> Groups = new();
        // Only the first problems in file order are kept (the largest on top, to be dropped when an earlier one
        // comes); the others are counted. A file of bad characters would otherwise hold a million messages.
        private readonly PriorityQueue<string, (int Line, int Column, int Seq)> _problems =
            new(Comparer<(int Line, int Column, int Seq)>.Create((a, b) => b.CompareTo(a)));
        private int _problemCount;

        private readonly List<(int Line, string Text)> _rows = new();
        private readonly List<(int Line, int Column, int Group)> _finishes = new();
        private string? _groupName;
        private int _groupLine;
        private int _groupsOpened;
        private int _lastTrackLine;

        public void Read(string text)
        {
            var lines = text.Replace("\r\n", "\n").Split('\n');
            // A file that ends with a newline has no last, empty line.
            int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
            bool reportedStray = false;
            for (int i = 0; i < count; i++)
            {
                int lineNo = i + 1;
                string raw = lines[i];
                string t = raw.Trim();
                // A space is empty space, so a row of spaces is a row like any other; only a truly empty line is
                // blank. Between groups there is no row to keep, and a line of spaces is passed over.
                if (raw.Length == 0 || t.StartsWith("//", StringComparison.Ordinal)) continue;
                if (t.Length == 0 && _groupName == null) continue;
                bool isGroup = t == "group" || t.StartsWith("group ", StringComparison.Ordinal);
                if (_groupName == null)
                {
                    if (isGroup) { Open(t, lineNo); reportedStray = false; }
                    else if (t == "end") Problem(lineNo, 1, "found \"end\" outside a group, expected \"group NAME\" before it");
                    else if (!reportedStray)
                    {
                        Problem(lineNo, 1, "found a row outside a group, expected \"group NAME\" on the line before the group's rows");
                        reportedStray = true;
                    }
                    continue;
                }
                if (isGroup)
                {
                    Problem(_groupLine, 1, $"group \"{_groupName}\" has no end: expected \"end\" before the next group on line {lineNo}");
                    Close();
                    Open(t, lineNo);
                }
                else if (t == "end") Close();
                else _rows.Add((lineNo, raw));
            }
            if (_groupName != null)
            {
                Problem(_groupLine, 1, $"group \"{_groupName}\" has no end: expected \"end\" before the end of the file");
                Close();
            }
            CheckCourse(count);
        }

        private void Open(string header, int lineNo)
        {
            string name = header.Length > 5 ? header[5..].Trim() : "";
            _groupName = name.Length > 0 ? name : $"Group {Groups.Count + 1}";
            _groupLine = lineNo;
            if (++_groupsOpened == MaxGroups + 1)
                Problem(lineNo, 1, $"found more than {MaxGroups} groups, expected at most {MaxGroups} in a course: a course this long is too heavy to play (split it into several files)");
            _rows.Clear();
        }

        private void Close()
        {
            var group = ReadGroup(_groupName!, _groupLine);
            if (group != null) Groups.Add(group with { Line = _groupLine });
            _groupName = null;
        }

        private void CheckCourse(int lineCount)
        {
            // The restart measures the course with a whole-number stand-in for the activator's share, and the
            // activator can stand where both measures agree only when there are two groups or more: with one the
            // finish would read short of 100 % after the first death. Groups count as written, read or not.
            if (_groupsOpened == 1)
                Problem(_groupLine, 1, "found 1 group, expected at least 2: with a single group the progress is measured wrongly after a restart (split the group in two)");
            if (Groups.Count == 0)
            {
                if (_problemCount == 0)
                    Problem(Math.Max(1, lineCount), 1, "found no groups, expected at least two \"group NAME\" with their rows and \"end\"");
                return;
            }
            int elements = 0;
            foreach (var group in Groups)
            {
                elements += group.Cells.Count;
                if (elements <= MaxElements) continue;
                Problem(group.Line, 1, $"found more than {MaxElements} elements by group \"{group.Name}\", expected at most {MaxElements} in a course: a course this full is too heavy to play (split it into several files)");
                break;
            }
            int last = Groups.Count - 1;
            int inLast = 0;
            foreach (var (line, column, group) in _finishes)
            {
                if (group != last)
                    Problem(line, column, $"found the finish F in group \"{Groups[group].Name}\", expected it in the last group, \"{Groups[last].Name}\"");
                else if (++inLast > 1)
                    Problem(line, column, "found a second finish F, expected one finish in the course");
            }
            if (inLast == 0)
                Problem(_lastTrackLine, 1, $"found no finish, expected an F in the track row of the last group, \"{Groups[last].Name}\"");
        }

        // Null when the group has no track row: nothing else about it can be read.
        private CourseGroup? ReadGroup(string name, int groupLine)
        {
            int track = -1;
            for (int i = 0; i < _rows.Count; i++)
            {
                if (!_rows[i].Text.Contains(Track)) continue;
                if (track < 0) track = i;
                else Problem(_rows[i].Line, _rows[i].Text.IndexOf(Track) + 1, "found a second track row, expected one row of = in each group");
            }
            if (track < 0)
            {
                Problem(groupLine, 1, $"group \"{name}\" has no track row: expected a row of = between the rows above and below the track");
                return null;
            }
            var (trackLine, trackText) = _rows[track];
            _lastTrackLine = trackLine;
            int width = trackText.Length;
            int? finish = null;
            for (int x = 0; x < width; x++)
            {
                char c = trackText[x];
                if (c == Finish)
                {
                    finish ??= x;
                    _finishes.Add((trackLine, x + 1, Groups.Count));
                }
                else if (c != Track) Problem(trackLine, x + 1, $"found {Show(c)} in the track row, expected = or the finish F");
            }

            var cells = new List<CourseCell>();
            for (int i = 0; i < _rows.Count; i++)
            {
                if (i == track) continue;
                var (line, text) = _rows[i];
                if (text.Length != width)
                {
                    Problem(line, Math.Min(text.Length, width) + 1,
                        $"found a row {text.Length} wide, expected {width} like the group's track row (use . for empty space)");
                }
                bool below = i > track;
                int row = below ? i - track - 1 : track - 1 - i;
                for (int x = 0; x < Math.Min(text.Length, width); x++)
                {
                    var element = Element(text[x], below, line, x + 1);
                    if (element is not CourseElement e) continue;
                    if (row >= MaxRows)
                        Problem(line, x + 1, $"found {Show(text[x])} {row + 1} rows {(below ? "below" : "above")} the track, out of the screen: expected at most {MaxRows} rows {(below ? "below" : "above")} it");
                    cells.Add(new CourseCell(e, x, row, below));
                }
            }
            CheckStanding(cells, track);
            return new CourseGroup(name, width, cells, finish);
        }

        private CourseElement? Element(char c, bool below, int line, int column)
        {
            switch (c)
            {
                case Empty or ' ': return null;
                case Square: return CourseElement.Square;
                case Collectable: return CourseElement.Collectable;
                case SpikeUp when !below: return CourseElement.Spike;
                case SpikeDown when below: return CourseElement.Spike;
                case TriangleUp when !below: return CourseElement.Triangle;
                case TriangleDown when below: return CourseElement.Triangle;
                case SpikeUp or TriangleUp:
                    Problem(line, column, $"found {Show(c)} below the track, expected {(c == SpikeUp ? SpikeDown : TriangleDown)}: below the track everything is mirrored and points down");
                    return null;
                case SpikeDown or TriangleDown:
                    Problem(line, column, $"found {Show(c)} above the track, expected {(c == SpikeDown ? SpikeUp : TriangleUp)}: above the track spikes and triangles point up");
                    return null;
                case Track or Finish:
                    Problem(line, column, $"found {Show(c)} outside the track row, expected one of {Allowed(below)}");
                    return null;
                default:
                    Problem(line, column, $"found {Show(c)}, expected one of {Allowed(below)}");
                    return null;
            }
        }

        // Spikes and triangles stand on something: the track, or a square on the side nearer the track.
        // A set of the squares, so a long course costs one look-up per spike, not a search of every cell.
        private void CheckStanding(List<CourseCell> cells, int track)
        {
            var squares = new HashSet<(int Column, int Row, bool Below)>();
            foreach (var c in cells)
                if (c.Element == CourseElement.Square) squares.Add((c.Column, c.Row, c.Below));
            foreach (var c in cells)
            {
                if (c.Element is not (CourseElement.Spike or CourseElement.Triangle) || c.Row == 0) continue;
                if (squares.Contains((c.Column, c.Row - 1, c.Below))) continue;
                int line = _rows[c.Below ? track + 1 + c.Row : track - 1 - c.Row].Line;
                Problem(line, c.Column + 1, c.Below
                    ? $"found {Show(Symbol(c.Element, true))} hanging in the air, expected it to hang from the track or from a # right above it"
                    : $"found {Show(Symbol(c.Element, false))} floating in the air, expected it to stand on the track or on a # right below it");
            }
        }

        private static string Allowed(bool below) => below
            ? ". # v V o (below the track)"
            : ". # ^ A o (above the track)";

        private static string Show(char c) => c switch
        {
            '\t' => "a tab",
            '"' => "'\"'",
            _ when char.IsControl(c) => $"the control character U+{(int)c:X4}",
            _ => $"'{c}'",
        };

        private void Problem(int line, int column, string what)
        {
            var at = (line, column, _problemCount++);
            if (_problems.Count < MaxListedProblems) _problems.Enqueue(what, at);
            else if (_problems.TryPeek(out _, out var last) && at.CompareTo(last) < 0) _problems.DequeueEnqueue(what, at);
        }

        // In file order, whatever order the checks found them in.
        public List<string> SortedProblems(out int count)
        {
            count = _problemCount;
            var first = new List<(string What, (int Line, int Column, int Seq) At)>(_problems.UnorderedItems);
            first.Sort((a, b) => a.At.CompareTo(b.At));
            var listed = first.ConvertAll(p => $"{file}:{p.At.Line}:{p.At.Column}: {p.What}");
            if (count > listed.Count) listed.Add($"{file}: ... and {count - listed.Count} more problems");
            return listed;
        }
    }
}
