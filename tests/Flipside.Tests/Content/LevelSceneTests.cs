using Flipside.Platform;
using Flipside.Tests.Platform;
using Flipside.Tests.Run;

namespace Flipside.Tests.Content;

/// <summary>The scene a level file is built into, and playing a level file from the command line.</summary>
[Collection("Game process state")]
public class LevelSceneTests
{
    [Fact]
    public void The_built_scene_has_what_the_course_the_run_and_the_scene_flow_look_for()
    {
        using var scene = new TestCourseScene();
        var o = scene.Objects;
        var rt = scene.Runtime;

        Assert.Equal("EgyptLevel", o.Level.Name);
        Assert.Equal(3, o.Level.obstacles.Length);
        foreach (var g in o.Level.obstacles)
        {
            Assert.Same(o.Level.Transform, g.Transform.Parent);
            Assert.Single(g.Transform.Children, c => c.GameObject.Tag == "ObstacleEnd");
        }
        Assert.Equal(System.Numerics.Vector3.Zero, o.Percentage.Transform.Position);
        Assert.Equal(3, o.Percentage.obstacleEnds.Length);
        Assert.Same(o.Finish, o.Percentage.levelEnd);
        Assert.Same(o.Level.obstacles[^1].Transform, o.Finish.Transform.Parent);
        Assert.Same(o.Target, o.Percentage.levelPercentageTarget);
        Assert.NotNull(rt.FindWithTag("UICollectableImage"));
        Assert.Same(o.LevelScripts, rt.FindWithTag("LevelScripts"));
        Assert.NotNull(rt.FindWithTag("ObstacleAnimatorEnable"));
        Assert.NotNull(rt.FindWithTag("ObstacleAnimatorDisable"));
        Assert.False(o.Hud.Popup.ActiveSelf);
        Assert.All(o.Info.levelObjectReferences, r => Assert.NotNull(r.GetComponent<Button>()));
        Assert.Equal(3, o.Info.levelObjectReferences.Length);

        Assert.Equal(8, rt.FindByName("Track")!.Layer);
        var elements = o.Level.obstacles.SelectMany(g => g.GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true)).Select(c => c.GameObject).ToList();
        Assert.All(elements.Where(e => e.Tag == "Square"), e => Assert.Equal(9, e.Layer));
        Assert.All(elements.Where(e => e.Tag is "Square" or "Spike" or "Triangle"), e => Assert.NotNull(e.GetComponent<ObstacleAnimator>()));
        Assert.Equal(3, elements.Count(e => e.Tag == "Collectable"));
    }

    [Fact]
    public void Below_the_track_the_course_is_mirrored()
    {
        using var scene = new TestCourseScene();
        var spikes = scene.Groups[0].GameObject.GetComponentsInChildren<SpriteRenderer>().Where(s => s.Tag == "Spike").ToList();
        var up = spikes.Single(s => s.Transform.Position.Y > 0);
        var down = spikes.Single(s => s.Transform.Position.Y < 0);
        Assert.False(up.FlipY);
        Assert.True(down.FlipY);
        Assert.Equal(up.Transform.LocalPosition.Y, -down.Transform.LocalPosition.Y, 5);
        Assert.Equal(-up.GameObject.GetComponent<Collider2D>()!.Bounds.Min.Y, down.GameObject.GetComponent<Collider2D>()!.Bounds.Max.Y, 4);
    }

    private static (int Code, string Error) Play(params string[] args)
    {
        using var dir = new TempFolder();
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            var all = new[] { "--headless", "--data-dir", dir.Path, "--frames", "30" }.Concat(args).ToArray();
            return (AppCommandLine.Invoke(all, Flipside.App.RunGame, err), err.ToString());
        }
        finally
        {
            Console.SetError(saved);
            GameState.Reset();
        }
    }

    [Fact]
    public void A_level_file_plays_as_the_level_named()
    {
        var (code, error) = Play("--level-file", TestCourseScene.CoursePath, "--level", "JapanLevel");
        Assert.Equal(0, code);
        Assert.DoesNotContain("flipside:", error);
    }

    [Fact]
    public void A_bad_level_file_prints_every_problem_and_exits_2_without_a_stack_trace()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "broken.txt");
        File.WriteAllText(path, "group A\n..x..\n=====\nend\ngroup B\n=====\nend\n");
        var (code, error) = Play("--level-file", path);
        Assert.Equal(2, code);
        Assert.Contains("flipside: broken.txt:2:3: found 'x'", error);
        Assert.Contains("broken.txt:6:1: found no finish", error);
        Assert.Contains("EgyptLevel was not started: the level file has 2 problems.", error);
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_missing_level_file_exits_2()
    {
        var (code, error) = Play("--level-file", "/nonexistent/course.txt");
        Assert.Equal(2, code);
        Assert.Contains("cannot read the level file", error);
    }

    [Fact]
    public void An_unknown_level_lists_the_five_and_exits_2()
    {
        var (code, error) = Play("--level-file", TestCourseScene.CoursePath, "--level", "MarsLevel");
        Assert.Equal(2, code);
        Assert.Contains("The levels are: EgyptLevel, JapanLevel, FranceLevel, ItalyLevel, BritainLevel.", error);
    }
}
