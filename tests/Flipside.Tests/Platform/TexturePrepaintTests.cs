/*
 * Checks that the pictures of a scene's first frame can be found and painted before that frame is
 * drawn. The scene tests register the content, create the persistent objects in a Batch and load a
 * scene, in that order, then run one frame whose callback walks the draw list. One compares that
 * list with what TexturePrepaint found, the other with the pictures LevelScene names in advance.
 * The last test covers what painting on workers rests on: a texture paints once, however many
 * threads ask.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>Painting a scene's pictures ahead on worker threads, as a window run does while its window opens.</summary>
[Collection("Game process state")]
public class TexturePrepaintTests
{
    /// <summary>
    /// The state outlives a single test, and xUnit builds a new instance for each case, so every
    /// case starts from a reset.
    /// </summary>
    public TexturePrepaintTests() => GameState.Reset();

    [Theory]
    [InlineData((int)Scenes.LoadScene)]
    [InlineData((int)Scenes.MainMenu)]
    [InlineData(-1)] // the levels' scenes, Egypt's first
    [InlineData(-2)]
    [InlineData(-3)]
    [InlineData(-4)]
    [InlineData(-5)]
    public async Task What_a_scene_draws_first_is_found_and_painted_ahead(int scene)
    {
        using var dir = new TempFolder();
        using var rt = new Runtime(new RuntimeOptions { DataFolder = dir.Path });
        var courses = GameContent.ShippedCourses(out _);
        GameContent.Register(rt, courses);
        rt.Batch(() => GameContent.CreatePersistent(rt));
        // Negative arguments count through the level names: -1 becomes index 0 and -5 index 4,
        // which is then turned into a scene index.
        rt.Scenes.LoadNow(scene >= 0 ? scene : LevelNames.SceneIndex(LevelNames.All[-scene - 1])!.Value);

        // A level waits for the shown part alone (its closed panels come later); any other scene for them all.
        var all = TexturePrepaint.Unpainted(rt);
        var ahead = TexturePrepaint.Unpainted(rt, out var hidden);
        // Pictures are compared by identity. The sets alone would miss one listed in both parts;
        // the counts below catch it.
        Assert.Equal(all.ToHashSet(ReferenceEqualityComparer.Instance), ahead.Concat(hidden).ToHashSet(ReferenceEqualityComparer.Instance));
        Assert.Equal(all.Count, ahead.Count + hidden.Count);
        if (scene >= 0) ahead = all;
        else Assert.NotEmpty(hidden);
        await TexturePrepaint.Start(ahead);
        Assert.All(ahead, t => Assert.True(t.Painted));

        var unpaintedWhenDrawn = new List<string>();
        int quads = 0;
        rt.Frame(1f / 60, list =>
        {
            for (int i = 0; i < list.Count; i++)
            {
                ref var cmd = ref list[i];
                if (cmd.Kind != DrawKind.Quad || cmd.Texture == null) continue;
                quads++;
                // Readied for the window by an earlier run in this process counts as painted: the window uploads that.
                if (!cmd.Texture.Painted && !cmd.Texture.Held) unpaintedWhenDrawn.Add(cmd.Texture.Name);
            }
        });
        // Without a drawn quad the next assertion would pass with nothing checked.
        Assert.True(quads > 0);
        Assert.Empty(unpaintedWhenDrawn);
    }

    [Theory]
    [InlineData("EgyptLevel")]
    [InlineData("JapanLevel")]
    [InlineData("FranceLevel")]
    [InlineData("ItalyLevel")]
    [InlineData("BritainLevel")]
    public void The_pictures_painted_before_a_level_is_built_are_the_ones_its_first_frame_draws(string level)
    {
        // Asked for before the Runtime exists, so the level built later must pick up these same
        // objects.
        var early = LevelScene.LargestPictures(LevelTheme.For(level));
        using var dir = new TempFolder();
        using var rt = new Runtime(new RuntimeOptions { DataFolder = dir.Path });
        GameContent.Register(rt, GameContent.ShippedCourses(out _));
        rt.Batch(() => GameContent.CreatePersistent(rt));
        rt.Scenes.LoadNow(LevelNames.SceneIndex(level)!.Value);

        var drawn = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        rt.Frame(1f / 60, list =>
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].Kind == DrawKind.Quad && list[i].Texture is { } t) drawn.Add(t);
        });
        // The very textures, not look-alikes: painting copies would only add to the wait.
        Assert.All(early, t => Assert.Contains(t, drawn));
    }

    [Fact]
    public void A_texture_reached_from_many_threads_at_once_is_painted_once_and_the_same_for_all()
    {
        int paints = 0;
        // The sleep keeps the first paint running long enough for other threads to ask for the
        // pixels meanwhile.
        var texture = new Texture(64, 64, p =>
        {
            Interlocked.Increment(ref paints);
            Thread.Sleep(20);
            p.Fill(Color.White);
        });
        var seen = new Pixmap[8];
        // Each index writes its own slot of seen, so the array needs no lock.
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = seen.Length }, i => seen[i] = texture.Pixels);
        Assert.Equal(1, paints);
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.Equal(255, texture.Pixels.Data[^1]);
    }
}
