/*
 * Exercises the editor's course model directly, with no window or input script. Each test starts
 * from a fresh two-group course, changes it through the calls the editor offers, and reads back
 * Problems, Text or Unsaved. The two tables supply the changes: RuleBreaks holds edits that must
 * each raise one problem and block saving, Changes holds edits that must each be a single undo
 * step. The last test sends a renamed group through the level reader to show that the name
 * survives.
 */
namespace Flipside.Tests.Content;

/// <summary>The editor's course: the level reader's rules mapped onto the grid, and a history that undoes every change.</summary>
public class EditedCourseTests
{
    private static EditedCourse Course() => EditedCourse.New("test.txt");

    /// <summary>
    /// A GridPlace is group, column, lane: lane 0 is the track, positive lanes stand above it and
    /// negative ones hang below. Column -1 marks a whole group, as when deleting group 0 leaves
    /// only one.
    /// </summary>
    public static TheoryData<string, Action<EditedCourse>, GridPlace, string> RuleBreaks => new()
    {
        { "floating spikes", c => c.Place(new GridPlace(0, 3, 3), EditorTool.Spike, out _), new GridPlace(0, 3, 3), "floating in the air" },
        { "a hanging triangle", c => c.Place(new GridPlace(1, 7, -2), EditorTool.Triangle, out _), new GridPlace(1, 7, -2), "hanging in the air" },
        { "a finish outside the last group", c => c.Place(new GridPlace(0, 5, 0), EditorTool.Finish, out _), new GridPlace(0, 5, 0), "expected it in the last group" },
        { "no finish", c => c.Erase(new GridPlace(1, 15, 0)), new GridPlace(1, 0, 0), "Found no finish" },
        { "one group", c => c.DeleteGroup(0), new GridPlace(0, -1, 0), "expected at least 2" },
    };

    [Theory]
    [MemberData(nameof(RuleBreaks))]
    public void A_broken_rule_is_marked_at_its_cell_or_group_with_the_reader_s_message(string what, Action<EditedCourse> change, GridPlace at, string message)
    {
        var course = Course();
        Assert.Empty(course.Problems);
        change(course);
        var problem = Assert.Single(course.Problems);
        Assert.True(problem.Place == at, $"{what}: marked at {problem.Place}, expected {at}");
        Assert.Contains(message, problem.Message);
        // The cursor on the cell (or anywhere in the group) reads it.
        Assert.Contains(problem, course.ProblemsAt(at.Column < 0 ? at with { Column = 2, Lane = 1 } : at));
        Assert.False(course.Save(Path.Combine(Path.GetTempPath(), $"never-{Guid.NewGuid():N}.txt"), out var why));
        Assert.StartsWith("Not saved", why);
    }

    [Fact]
    public void A_spike_on_a_square_keeps_the_rule_and_erasing_the_square_breaks_it()
    {
        var course = Course();
        course.Place(new GridPlace(0, 4, 1), EditorTool.Square, out _);
        course.Place(new GridPlace(0, 4, 2), EditorTool.Spike, out _);
        Assert.Empty(course.Problems);
        // The problem must sit on the spike at lane 2, which lost its support, and not on the
        // emptied cell at lane 1.
        course.Erase(new GridPlace(0, 4, 1));
        Assert.Equal(new GridPlace(0, 4, 2), Assert.Single(course.Problems).Place);
    }

    public static TheoryData<string, Action<EditedCourse>> Changes => new()
    {
        { "place", c => c.Place(new GridPlace(1, 2, -1), EditorTool.Collectable, out _) },
        { "erase", c => c.Erase(new GridPlace(0, 1, 1)) },
        { "add a group", c => c.AddGroup(0) },
        { "duplicate", c => c.DuplicateGroup(0) },
        { "delete", c => c.DeleteGroup(0) },
        { "move later", c => c.MoveGroup(0, 1) },
        { "rename", c => c.RenameGroup(0, "  Long jump\t", out _) },
        { "widen", c => c.Resize(0, 1) },
        { "narrow", c => c.Resize(0, -1) },
        { "a stroke", c => { c.BeginStroke(); for (int x = 3; x < 9; x++) c.Place(new GridPlace(0, x, 1), EditorTool.Square, out _); c.EndStroke("Paint"); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_is_one_step_of_the_history_undone_and_redone_exactly(string what, Action<EditedCourse> change)
    {
        var course = Course();
        // Gives the erase case a square to remove. It is placed before the save, so a single Undo
        // must stop at the saved text and not go back to the empty course.
        course.Place(new GridPlace(0, 1, 1), EditorTool.Square, out _);
        var path = Path.Combine(Path.GetTempPath(), $"edited-{Guid.NewGuid():N}.txt");
        try
        {
            Assert.True(course.Save(path, out _));
            string before = course.Text;
            change(course);
            string after = course.Text;
            Assert.NotEqual(before, after);
            Assert.True(course.Unsaved, what);
            // For the stroke this one Undo has to take back six squares, columns 3 to 8, placed
            // between BeginStroke and EndStroke.
            Assert.NotNull(course.Undo());
            Assert.Equal(before, course.Text);
            Assert.False(course.Unsaved, $"{what}: undone to what was saved");
            Assert.NotNull(course.Redo());
            Assert.Equal(after, course.Text);
            Assert.Null(course.Redo());
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_name_is_kept_as_the_file_reads_it_back()
    {
        var course = Course();
        Assert.True(course.RenameGroup(0, "  Long\tjump  ", out _));
        // The tab is dropped and the outer spaces trimmed. A name with nothing left after that,
        // such as the one below, is refused.
        Assert.Equal("Longjump", course.Groups[0].Name);
        Assert.False(course.RenameGroup(0, " \t ", out var why));
        Assert.Equal("A group needs a name.", why);
        var read = LevelFormat.Parse(course.Text, "test.txt");
        Assert.True(read.Ok);
        Assert.Equal("Longjump", read.Course!.Groups[0].Name);
    }
}
