/*
 * Runs the --watch feature end to end: a course file on disk, a live Runtime, and a
 * LevelFileWatcher that polls as frames are stepped. Course builds the text and Save writes it
 * with a distinct file time; the test then advances the game a second and reads the group count
 * and problems panel. GameState and Console.Error are process-wide, so the class shares a
 * collection, and tests put back what they change.
 */
using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.Content;

/// <summary>--watch: a designer saves the course file and the level plays the new course.</summary>
[Collection("Game process state")]
public class LevelFileWatcherTests
{
    private static string Course(int groups)
    {
        var text = "";
        for (int g = 1; g <= groups; g++)
            text += $"group Part {g}\n" + new string('.', 30) + "\n" + new string('=', 29) + (g == groups ? "F" : "=") + "\nend\n";
        return text;
    }

    private static void Save(string path, string text, int generation)
    {
        File.WriteAllText(path, text);
        // File times can be coarse: each save gets a time of its own.
        File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc).AddMinutes(generation));
    }

    [Fact]
    public void A_saved_change_plays_the_new_course_and_a_broken_save_keeps_the_last_good_one_with_its_problems_shown()
    {
        GameState.Reset();
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "my-course.txt");
        Save(path, Course(2), 0);
        using var rt = new Runtime();
        var course = LevelFormat.Load(path).Course!;
        GameContent.Register(rt, new Dictionary<string, Course> { ["JapanLevel"] = course });
        LevelFileWatcher watcher = null!;
        rt.Batch(() =>
        {
            GameContent.CreatePersistent(rt);
            watcher = LevelFileWatcher.Create(rt, path, "JapanLevel");
        });
        rt.Scenes.LoadNow((int)Scenes.JapanLevel);
        void Seconds(float s) { for (int i = 0; i < (int)(s * 60); i++) rt.Frame(1f / 60); }
        // Looked up afresh on each call, because a reload may replace the LevelManager; Single
        // also fails if two levels are active at once.
        int Groups() => rt.ActiveComponents<LevelManager>().Single().obstacles.Length;
        Seconds(1);
        Assert.Equal(2, Groups());

        Save(path, Course(3), 1);
        Seconds(1);
        Assert.Equal(3, Groups());
        Assert.False(watcher.problemsPanel!.ActiveSelf);

        // Two faults, an unknown x and no finish, so the group count must stay at 3.
        Save(path, "group Broken\n....x....\n=========\nend\n", 2);
        Seconds(1);
        Assert.Equal(3, Groups());
        Assert.True(watcher.problemsPanel.ActiveSelf);
        Assert.Contains("my-course.txt", watcher.problemsText!.Value);
        Assert.Contains(rt.Log.Lines, l => l.Contains("my-course.txt:"));

        Save(path, Course(4), 3);
        Seconds(1);
        Assert.Equal(4, Groups());
        Assert.False(watcher.problemsPanel.ActiveSelf);
        GameState.Reset();
    }

    [Fact]
    public void Watch_without_a_level_file_is_refused()
    {
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, AppCommandLine.Invoke(new[] { "--headless", "--watch" }, Flipside.App.RunGame, TextWriter.Null)); }
        finally { Console.SetError(saved); }
        Assert.Contains("--level-file", err.ToString());
    }
}
