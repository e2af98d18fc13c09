/*
 * Checks what LevelFormat makes of level text: Parse takes the text and a name to put in messages,
 * Load takes a path, and both return a result holding a course or a list of problems. A problem
 * reads name:line:column: message, with line and column counted from 1, while the cells of a
 * parsed course count columns and rows from 0. The first tests pin down messages and their order,
 * the middle ones the geometry of a good course and its round trip through Write. The last ones
 * build large texts to exercise the caps on listed problems, elements and groups.
 */
namespace Flipside.Tests.Content;

/// <summary>The level file: what a bad one is told, and the test course read and written back.</summary>
public class LevelFormatTests
{
    /// <summary>
    /// Five cells of bare track with no F, so a group drawn with it has no finish; the rows around
    /// it must be five wide too.
    /// </summary>
    private const string Track = "=====";

    public static TheoryData<string, string> BadFiles => new()
    {
        { "group A\n..x..\n=====\nend\n", "bad.txt:2:3: found 'x', expected one of . # ^ A o (above the track)" },
        { "group A\n.....\n==F==\n..\t..\nend\n", "bad.txt:4:3: found a tab, expected one of . # v V o (below the track)" },
        { "group A\n...\n==F==\nend\n", "bad.txt:2:4: found a row 3 wide, expected 5 like the group's track row (use . for empty space)" },
        { "group A\n..#..\n.....\nend\n", "bad.txt:1:1: group \"A\" has no track row: expected a row of = between the rows above and below the track" },
        { "group A\n==F==\ngroup B\n=====\nend\n", "bad.txt:1:1: group \"A\" has no end: expected \"end\" before the next group on line 3" },
        { "group A\n==F==\n", "bad.txt:1:1: group \"A\" has no end: expected \"end\" before the end of the file" },
        { "group A\n..^..\n.....\n==F==\nend\n", "bad.txt:2:3: found '^' floating in the air, expected it to stand on the track or on a # right below it" },
        { "group A\n==F==\n.....\n..V..\nend\n", "bad.txt:4:3: found 'V' hanging in the air, expected it to hang from the track or from a # right above it" },
        { "group A\n..v..\n==F==\nend\n", "bad.txt:2:3: found 'v' above the track, expected ^: above the track spikes and triangles point up" },
        { "group A\n==F==\n..A..\nend\n", "bad.txt:3:3: found 'A' below the track, expected V: below the track everything is mirrored and points down" },
        { "group A\n=====\nend\n", "bad.txt:2:1: found no finish, expected an F in the track row of the last group, \"A\"" },
        { "group A\n==F==\nend\ngroup B\n==F==\nend\n", "bad.txt:2:3: found the finish F in group \"A\", expected it in the last group, \"B\"" },
        { "group A\n=F=F=\nend\n", "bad.txt:2:4: found a second finish F, expected one finish in the course" },
        { "group A\n==#F=\nend\n", "bad.txt:2:3: found '#' in the track row, expected = or the finish F" },
        { "group A\n=====\n==F==\nend\n", "bad.txt:3:1: found a second track row, expected one row of = in each group" },
        { "..#..\ngroup A\n==F==\nend\n", "bad.txt:1:1: found a row outside a group, expected \"group NAME\" on the line before the group's rows" },
        { "end\ngroup A\n==F==\nend\n", "bad.txt:1:1: found \"end\" outside a group, expected \"group NAME\" before it" },
        { "// nothing yet\n", "bad.txt:1:1: found no groups, expected at least two \"group NAME\" with their rows and \"end\"" },
        { "\n// one group\ngroup A\n..o..\n==F==\nend\n", "bad.txt:3:1: found 1 group, expected at least 2: with a single group the progress is measured wrongly after a restart (split the group in two)" },
        { "group A\n..#..\nend\n", "bad.txt:1:1: found 1 group, expected at least 2: with a single group the progress is measured wrongly after a restart (split the group in two)" },
        { "group A\n#....\n.....\n.....\n.....\n.....\n.....\n==F==\nend\n", "bad.txt:2:1: found '#' 6 rows above the track, out of the screen: expected at most 5 rows above it" },
        // A row of spaces is a row of empty space: the spike above it floats (it once stood on the track, the row dropped).
        { "group A\n..^..\n     \n==F==\nend\n", "bad.txt:2:3: found '^' floating in the air, expected it to stand on the track or on a # right below it" },
        { "group A\n==F==\n     \n..V..\nend\n", "bad.txt:4:3: found 'V' hanging in the air, expected it to hang from the track or from a # right above it" },
        { "group A\n   \n==F==\nend\n", "bad.txt:2:4: found a row 3 wide, expected 5 like the group's track row (use . for empty space)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_where_and_what(string text, string message)
    {
        var result = LevelFormat.Parse(text, "bad.txt");
        // A single problem is enough to withhold the course, so a caller must look at the problems
        // before using it.
        Assert.Null(result.Course);
        // Looks for one whole message in the list, not for the only one: the text may break other
        // rules as well, as the first entry does with its single group and no finish.
        Assert.Contains(message, result.Problems);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_in_file_order()
    {
        // The missing end of B shows only once the text runs out, and the missing finish only once
        // the groups are known, yet both must take their place by line: 6 for B's header, 7 for
        // its track row. Equality also proves that nothing else is reported.
        var result = LevelFormat.Parse("group A\n..x..\n" + Track + "\n.A...\nend\ngroup B\n=====\n", "bad.txt");
        Assert.Equal(new[]
        {
            "bad.txt:2:3: found 'x', expected one of . # ^ A o (above the track)",
            "bad.txt:4:2: found 'A' below the track, expected V: below the track everything is mirrored and points down",
            "bad.txt:6:1: group \"B\" has no end: expected \"end\" before the end of the file",
            "bad.txt:7:1: found no finish, expected an F in the track row of the last group, \"B\"",
        }, result.Problems);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_one_problem()
    {
        // A failed read comes back as a problem, not as an exception. It carries the path but no
        // line or column, and the wording after the fixed start is left open.
        var result = LevelFormat.Load("/nonexistent/course.txt");
        Assert.False(result.Ok);
        Assert.StartsWith("/nonexistent/course.txt: cannot read the level file", Assert.Single(result.Problems));
    }

    [Fact]
    public void The_test_course_reads_as_drawn()
    {
        var result = LevelFormat.Load(Run.TestCourseScene.CoursePath);
        Assert.Empty(result.Problems);
        var course = result.Course!;
        Assert.Equal(new[] { "Warm-up", "Steps", "Flip side" }, course.Groups.Select(g => g.Name));
        Assert.Equal(new[] { 22, 24, 25 }, course.Groups.Select(g => g.Width));
        // Counted within the last group, which is 25 wide: counted along the whole course it would
        // be at least 22 + 24 = 46.
        Assert.Equal(19, course.FinishColumn);
        Assert.Equal(3, course.CollectableCount);

        var warmUp = course.Groups[0].Cells;
        // The arguments are element, column, row and whether it is below the track. Rows count
        // away from the track on either side, 0 being the one that touches it.
        Assert.Contains(new CourseCell(CourseElement.Spike, 4, 0, false), warmUp);
        Assert.Contains(new CourseCell(CourseElement.Square, 11, 1, false), warmUp);
        Assert.Contains(new CourseCell(CourseElement.Triangle, 16, 0, false), warmUp);
        Assert.Contains(new CourseCell(CourseElement.Spike, 9, 0, true), warmUp);
        Assert.Contains(new CourseCell(CourseElement.Collectable, 14, 2, false), warmUp);
        Assert.Contains(new CourseCell(CourseElement.Square, 5, 1, true), course.Groups[2].Cells);
    }

    [Fact]
    public void The_test_course_written_out_reads_back_the_same()
    {
        var course = Run.TestCourseScene.Course;
        string written = LevelFormat.Write(course);
        var again = LevelFormat.Parse(written, "again.txt");
        Assert.Empty(again.Problems);
        Assert.Equal(course.Groups.Count, again.Course!.Groups.Count);
        for (int i = 0; i < course.Groups.Count; i++)
        {
            var (a, b) = (course.Groups[i], again.Course.Groups[i]);
            Assert.Equal((a.Name, a.Width, a.FinishColumn), (b.Name, b.Width, b.FinishColumn));
            // Both sides are sorted first, so the order in which cells are stored may differ but
            // no cell may be lost, added or changed.
            Assert.Equal(a.Cells.OrderBy(Key), b.Cells.OrderBy(Key));
        }
        // Writing the reread course must give the same text, which also covers anything in the
        // text that the comparison of groups doesn't look at.
        Assert.Equal(written, LevelFormat.Write(again.Course));
    }

    [Fact]
    public void A_row_of_spaces_keeps_the_rows_above_it_where_they_are_drawn()
    {
        // The five spaces inside group A count as an empty row, which puts each square in row 1
        // instead of 0. The two spaces between the groups are outside any group and are ignored,
        // whatever their width.
        var result = LevelFormat.Parse("group A\n#....\n     \n=====\n     \n..#..\nend\n  \ngroup B\n==F==\nend\n", "spaces.txt");
        Assert.Empty(result.Problems);
        Assert.Equal(new[] { new CourseCell(CourseElement.Square, 0, 1, false), new CourseCell(CourseElement.Square, 2, 1, true) },
            result.Course!.Groups[0].Cells);
    }

    [Fact]
    public void A_file_of_many_problems_lists_the_first_hundred_in_file_order_and_counts_the_rest()
    {
        var row = new string('x', 1000);
        var text = $"group A\n{row}\n{row}\n{new string('=', 999)}F\nend\ngroup B\n{row}\n{new string('=', 1000)}\nend\n";
        var result = LevelFormat.Parse(text, "bad.txt");
        Assert.Null(result.Course);
        // The extra entry is the closing line that counts the rest.
        Assert.Equal(LevelFormat.MaxListedProblems + 1, result.Problems.Count);
        Assert.Equal(3000 + 2, result.ProblemCount); // each x, the finish outside the last group, no finish in it
        Assert.Equal(Enumerable.Range(1, 100).Select(c => $"bad.txt:2:{c}: found 'x', expected one of . # ^ A o (above the track)"), result.Problems.Take(100));
        // 3002 found less 100 listed leaves 2902. The literals here and above assume a cap of 100
        // and must change along with MaxListedProblems.
        Assert.Equal("bad.txt: ... and 2902 more problems", result.Problems[^1]);
    }

    /// <summary>
    /// Parse is synchronous, so it runs on another thread: only then can WaitAsync give up after
    /// its time and fail the test instead of blocking with it.
    /// </summary>
    [Fact]
    public async Task A_long_course_of_raised_spikes_is_checked_without_a_search_per_spike()
    {
        // 50000 spikes on as many squares, the most elements a course may have: a search of every cell for each
        // spike's square took minutes.
        const int width = LevelFormat.MaxElements / 2;
        var text = $"group A\n{new string('^', width)}\n{new string('#', width)}\n{new string('=', width)}\nend\n"
            + "group B\n==F==\nend\n";
        // A hang guard, not a measure: the check takes milliseconds, the search took minutes.
        var result = await Task.Run(() => LevelFormat.Parse(text, "long.txt")).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(result.Problems);
        // One cell for each spike and one for each square; the track row adds none.
        Assert.Equal(2 * width, result.Course!.Groups[0].Cells.Count);
    }

    [Theory]
    [InlineData(LevelFormat.MaxElements, 0, null)]
    [InlineData(LevelFormat.MaxElements + 1, 0, "heavy.txt:5:1: found more than 100000 elements by group \"B\", expected at most 100000 in a course")]
    [InlineData(10, LevelFormat.MaxGroups - 3, null)]
    [InlineData(10, LevelFormat.MaxGroups - 2, "heavy.txt:30003:1: found more than 10000 groups, expected at most 10000 in a course")]
    public void A_course_too_heavy_to_build_is_refused_where_it_crosses_the_line(int elements, int shortGroups, string? problem)
    {
        // Two groups that share the elements, then short empty groups, then the finish: elements + 3 + shortGroups groups.
        int half = elements / 2;
        var text = new System.Text.StringBuilder($"group A\n{new string('o', half)}\n{new string('=', half)}\nend\n");
        // Takes the remainder, so an odd total loses nothing: 100001 splits into 50000 and 50001.
        // The track is cut to the same width, or the row would be refused for its width instead.
        text.Append($"group B\n{new string('o', elements - half)}\n{new string('=', elements - half)}\nend\n");
        for (int g = 0; g < shortGroups; g++) text.Append($"group G{g}\n=====\nend\n");
        text.Append("group Finish\n==F==\nend\n");
        var result = LevelFormat.Parse(text.ToString(), "heavy.txt");
        // Without an expected problem the course must pass clean; otherwise crossing the limit
        // must be the only thing reported.
        if (problem == null) Assert.Empty(result.Problems);
        else Assert.StartsWith(problem, Assert.Single(result.Problems));
    }

    /// <summary>
    /// Sorts cells above the track before those below, then by row and column. The element is left
    /// out because a place in the drawing holds one character, so the position alone settles the
    /// order.
    /// </summary>
    private static (bool, int, int) Key(CourseCell c) => (c.Below, c.Row, c.Column);
}
