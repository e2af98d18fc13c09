/*
 * Follows a course from its cells to the built scene and on to the command line. The scene tests
 * build a TestCourseScene, from the test course or a small drawing made by Drawn, and measure the
 * objects' tags, layers, bounds and sprites in world units. The command-line tests go through
 * Play, which runs the app headless for 30 frames and returns its exit code and error text. Runs
 * touch process-wide state, hence the shared collection and the clean-up in Play.
 */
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
            // Looks at direct children only: each group must carry exactly one end marker of its
            // own, which gives the three obstacleEnds checked below.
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
        // Inactive objects are included, so an obstacle that is switched off when the scene is
        // built is still checked.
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
        // Single relies on the first group holding exactly one spike on each side of the track, at
        // columns 4 and 9. Adding another to that group of the test course breaks this test.
        var up = spikes.Single(s => s.Transform.Position.Y > 0);
        var down = spikes.Single(s => s.Transform.Position.Y < 0);
        Assert.False(up.FlipY);
        Assert.True(down.FlipY);
        Assert.Equal(up.Transform.LocalPosition.Y, -down.Transform.LocalPosition.Y, 5);
        // The upper spike's lowest edge and the lower one's highest edge must lie equally far from
        // y = 0, so the colliders are mirrored as well as the pictures.
        Assert.Equal(-up.GameObject.GetComponent<Collider2D>()!.Bounds.Min.Y, down.GameObject.GetComponent<Collider2D>()!.Bounds.Max.Y, 4);
    }

    /// <summary>A one-group course drawn in <paramref name="drawing"/> (rows split by '|'), the finish at the end of
    /// its track.</summary>
    private static Course Drawn(string drawing)
    {
        var rows = drawing.Split('|');
        int track = Array.FindIndex(rows, r => r.Contains('='));
        // The last character of the first row holding '=' becomes the finish, so "=====" turns
        // into "====F". A drawing without a track row fails here, as FindIndex gives -1.
        rows[track] = rows[track][..^1] + "F";
        // LevelFormat.Parse refuses a course of one group, so a drawing goes through
        // PlayableScene.ParseGroup.
        return PlayableScene.ParseGroup("drawn", "group Drawn\n" + string.Join("\n", rows) + "\nend\n");
    }

    /// <summary>
    /// Sorts before joining, so the expected strings do not depend on the order blocks are made in:
    /// above the track first, then rows outward from the track, then columns from the left.
    /// </summary>
    private static string Describe(IEnumerable<(int Width, int Height, int Column, int Row, bool Below)> blocks) =>
        string.Join("; ", blocks.OrderBy(b => b.Below).ThenBy(b => b.Row).ThenBy(b => b.Column)
            .Select(b => $"{b.Width}x{b.Height} at {b.Column},{b.Row}{(b.Below ? " below" : "")}"));

    // Each block: its size in cells and the cell nearest the track on the left, counted as the file does.
    [Theory]
    [InlineData("..#|.##|###|===", "3x1 at 0,0; 2x1 at 1,1; 1x1 at 2,2")]                  // stairs: a block a step
    [InlineData(".##.|.##.|====", "2x2 at 1,0")]                                            // a stack two high
    [InlineData("..##..|......|......|======", "2x1 at 2,2")]                               // a floating platform
    [InlineData("#####|.....|=====", "5x1 at 0,1")]                                         // a long floating one
    [InlineData("####|.##.|====", "2x1 at 1,0; 4x1 at 0,1")]                                // wider on top: two
    [InlineData("#..|###|===", "3x1 at 0,0; 1x1 at 0,1")]                                   // an L
    [InlineData("##.##|##.##|=====", "2x2 at 0,0; 2x2 at 3,0")]                             // a gap keeps two apart
    [InlineData("##|##|##|##|##|==|..", "2x5 at 0,0")]                                      // an obelisk
    [InlineData("=====|.##..|.##..|.#...", "2x2 at 1,0 below; 1x1 at 1,2 below")]           // the underside
    [InlineData(".##.|====|.##.|.##.", "2x1 at 1,0; 2x2 at 1,0 below")]                     // each side on its own
    public void Touching_squares_are_built_as_one_block_a_rectangle_one_collider_each(string drawing, string expected)
    {
        var course = Drawn(drawing);
        // Checks the grouping on cells alone, before a scene exists. Neighbours in a row join, and
        // rows stack only when they start and end at the same columns: "####" over ".##." stays
        // two blocks, while "##.##" drawn twice gives two of 2x2.
        Assert.Equal(expected, Describe(LevelElements.Blocks(course.Groups[0].Cells).Select(b => (b.Width, b.Height, b.Column, b.Row, b.Below))));

        using var scene = new TestCourseScene(course);
        var group = scene.Groups[0];
        // The track is centred on y = 0, so half its thickness is the height of the face on which
        // row 0 starts.
        float x0 = group.Transform.Position.X, surface = LevelScene.TrackThickness / 2;
        var squares = group.GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true).Where(c => c.Tag == "Square").ToList();
        // One collider per object, however many cells the block covers.
        Assert.All(squares, c => Assert.Single(c.GameObject.GetComponents<Collider2D>()));
        Assert.All(squares, c => Assert.Equal(LevelElements.SquareLayer, c.GameObject.Layer));
        Assert.All(squares, c => Assert.Same(c.GameObject.GetComponent<SpriteRenderer>(), c.GameObject.GetComponent<ObstacleAnimator>()!.sprite));
        // Picture and outline are the block's size; below the track the picture is mirrored.
        Assert.All(squares, c => Assert.Equal(c.Bounds.Size, c.GameObject.GetComponent<SpriteRenderer>()!.Bounds.Size));
        Assert.All(squares, c => Assert.Equal(c.Bounds.Center.Y < 0, c.GameObject.GetComponent<SpriteRenderer>()!.FlipY));
        // Turns the built colliders back into cell numbers, to compare them with the same expected
        // string. The edge nearest the track, less the track's half thickness, is the row: a block
        // whose near edge lies 2 units beyond the surface is in row 2. Below the track the sign is
        // turned first, so rows count outward there too. Rounding takes up float error.
        var built = squares.Select(c =>
        {
            var b = c.Bounds;
            bool below = b.Center.Y < 0;
            float near = below ? -b.Max.Y : b.Min.Y;
            return ((int)MathF.Round(b.Size.X), (int)MathF.Round(b.Size.Y), (int)MathF.Round(b.Min.X - x0), (int)MathF.Round(near - surface), below);
        });
        Assert.Equal(expected, Describe(built));
    }

    [Fact]
    public void Blocks_of_the_same_size_share_one_picture_painted_at_their_size()
    {
        var art = LevelArt.For(LevelTheme.Egypt);
        var wide = art.BlockSprite(4, 2);
        // The same instance must come back for the same size, a single cell must give the plain
        // block's own sprite, and 2 by 4 must not be mistaken for 4 by 2.
        Assert.Same(wide, art.BlockSprite(4, 2));
        Assert.Same(art.Block, art.BlockSprite(1, 1));
        Assert.NotSame(wide, art.BlockSprite(2, 4));
        Assert.Equal(new System.Numerics.Vector2(4, 2), wide.WorldSize);
        Assert.Equal((int)(4 * LevelArt.PixelsPerUnit), wide.Texture.Width);
        // Each cell is a tile as a lone block is: the same pixels in every cell.
        var tile = art.Block.Texture.Pixels;
        var pixels = wide.Texture.Pixels;
        // Serves as both width and height of a tile. Cell (3, 1) is therefore compared from pixel
        // (3n, n) onward, at every seventh pixel each way to keep the loop short.
        int n = tile.Width;
        foreach (var (cx, cy) in new[] { (0, 0), (3, 0), (1, 1), (3, 1) })
            for (int y = 0; y < n; y += 7)
                for (int x = 0; x < n; x += 7)
                    Assert.Equal(tile.Get(x, y), pixels.Get(cx * n + x, cy * n + y));
    }

    [Fact]
    public void Spikes_and_triangles_stand_on_the_face_of_the_block_under_them()
    {
        // A spike on a platform's middle, a triangle on a stack's top, and the same hanging below the track.
        using var scene = new TestCourseScene(Drawn("..A....|..#.^..|..#####|=======|..#####|..#.v..|..V...."));
        var group = scene.Groups[0].GameObject;
        var blocks = group.GetComponentsInChildren<Collider2D>().Where(c => c.Tag == "Square").Select(c => c.Bounds).ToList();
        // On each side the five-wide row and the single square next to it differ in width, so they
        // stay two blocks, four in all.
        Assert.Equal(4, blocks.Count);
        var standing = group.GetComponentsInChildren<SpriteRenderer>().Where(s => s.Tag == "Spike" || s.Name == "Triangle").ToList();
        Assert.Equal(4, standing.Count);
        foreach (var sr in standing)
        {
            var b = sr.Bounds;
            bool below = b.Center.Y < 0;
            float foot = below ? b.Max.Y : b.Min.Y;
            // Some block must span the element's whole width and have its face turned away from
            // the track at the element's foot: the top edge above the track, the bottom edge below
            // it.
            Assert.Contains(blocks, k => k.Min.X <= b.Min.X && b.Max.X <= k.Max.X
                && MathF.Abs((below ? k.Min.Y : k.Max.Y) - foot) < 1e-4f);
        }
    }

    private static (int Code, string Error) Play(params string[] args)
    {
        using var dir = new TempFolder();
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try
        {
            // The temporary data folder keeps a run apart from other saved data, and the frame
            // limit makes it end by itself. The caller's arguments come last.
            var all = new[] { "--headless", "--data-dir", dir.Path, "--frames", "30" }.Concat(args).ToArray();
            // The tuple is evaluated left to right, so the text is read after the run has finished
            // writing.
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
        // No --level was given, so this also shows that EgyptLevel is the default.
        Assert.Contains("EgyptLevel was not started: the level file has 2 problems.", error);
        // Lines of a .NET stack trace start this way.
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
        // The course file is a good one, so the level's name alone must cause the refusal.
        var (code, error) = Play("--level-file", TestCourseScene.CoursePath, "--level", "MarsLevel");
        Assert.Equal(2, code);
        Assert.Contains("The levels are: EgyptLevel, JapanLevel, FranceLevel, ItalyLevel, BritainLevel.", error);
    }
}
