using System.Globalization;
using System.Numerics;
using Flipside.Platform;
using Flipside.Tests.Tools;
using Xunit.Abstractions;

namespace Flipside.Tests.Content;

/// <summary>
/// Nothing behind the course may pass for part of it. Each level's scene is built headless with its course hidden,
/// and every drifting thing of its background is woken and laid across the view, a pool at a time; the frame's
/// play bands (the five rows on either side of the track that a course can fill) are then searched for pixels whose
/// colour is close to a colour of the level's spikes, triangles, blocks or collectible, taken from their own
/// pictures. With FLIPSIDE_ART_FRAMES set to a folder, each frame is written there, with the pixels found painted
/// magenta in a copy.
/// </summary>
[Collection("Game process state")]
public class PlayBandTests(ITestOutputHelper output)
{
    // A colour this close to one of the course's, in OKLab ×100, is taken for it at running speed: 2 is a just
    // noticeable step and 20 plainly another colour, and the same paint a little dimmed (a pale pennant in the dusk,
    // a red bus beside red bricks) comes within 12.
    private const float Near = 12;

    // More than this many logical pixels of such colour for each thing in view, and the scenery shows a hazard's
    // colour over an area the eye picks out: 5 % of a cell, a patch about a fifth of a unit on a side. Below it
    // are the anti-aliased fringes where a dark shape meets a warm sky, which no eye reads as anything.
    private const float AllowedArea = 0.05f * LevelArt.PixelsPerUnit * LevelArt.PixelsPerUnit;

    public static IEnumerable<object[]> Levels() => LevelTheme.All.Select(t => new object[] { t.Level });

    /// <summary>One frame of a level's background: its name and the logical area of course colour in its play bands.</summary>
    public readonly record struct Finding(string Frame, int Things, float Area, FrameRaster Raster, bool[] Marked);

    /// <summary>The course's colours in OKLab: the colour families of the fill of its pictures, inside their dark
    /// outline (which every solid thing in every level shares and no scenery carries). A colour counts when the
    /// colours near it cover at least 5 % of a picture's fill; the thin inner lines and small shadows are not what
    /// the eye knows a spike or a cat by.</summary>
    private static List<Vector3> CoursePalette(LevelTheme theme)
    {
        var art = LevelArt.For(theme);
        var palette = new List<Vector3>();
        foreach (var sprite in new[] { art.Spike, art.Triangle, art.Block, art.Collectable })
        {
            var pixels = sprite.Texture.Pixels;
            var src = sprite.Source;
            var bins = new Dictionary<(int, int, int), (int Count, Vector3 Sum)>();
            int fill = 0;
            for (int y = (int)src.Y; y < (int)src.YMax; y++)
                for (int x = (int)src.X; x < (int)src.XMax; x++)
                {
                    if (!Solid(pixels, x, y, 4)) continue;
                    var c = pixels.Get(x, y);
                    if (ColourVision.Distance(c, theme.Outline) < Near) continue;
                    fill++;
                    var key = ((int)(c.R * 48), (int)(c.G * 48), (int)(c.B * 48));
                    bins.TryGetValue(key, out var bin);
                    bins[key] = (bin.Count + 1, bin.Sum + OkLab(c));
                }
            var colours = bins.Values.Select(b => (b.Count, Lab: b.Sum / b.Count)).ToList();
            foreach (var c in colours)
                if (Cue(c.Lab) && colours.Where(o => Vector3.Distance(o.Lab, c.Lab) < Near).Sum(o => o.Count) >= 0.05f * fill) palette.Add(c.Lab);
        }
        return palette;
    }

    // Light, or colourful and not dark: what sets the course apart. Its dark or dull colours (outlines, shadows, a
    // doll's hair, the deep folds of a mask) are those of every silhouette on the horizon, dark and dull on purpose.
    private static bool Cue(Vector3 lab) => lab.X >= 75 || (lab.X >= 45 && MathF.Sqrt(lab.Y * lab.Y + lab.Z * lab.Z) >= 8);

    // Near in OKLab, and of one kind: two greys, or two colours of one hue. At low lightness a small step in
    // OKLab can be another hue altogether (an indigo mountain is no vermilion frame) or grey against colour (a
    // grey bush is no red doll), while a dim red is still a red.
    private static bool Alike(Vector3 a, Vector3 b)
    {
        if (Vector3.DistanceSquared(a, b) >= Near * Near) return false;
        const float grey = 6;
        float ca = MathF.Sqrt(a.Y * a.Y + a.Z * a.Z), cb = MathF.Sqrt(b.Y * b.Y + b.Z * b.Z);
        if (ca < grey || cb < grey) return ca < grey && cb < grey;
        float turn = MathF.Abs(MathF.Atan2(a.Z, a.Y) - MathF.Atan2(b.Z, b.Y));
        return MathF.Min(turn, MathF.Tau - turn) <= MathF.PI / 6;
    }

    private static bool Solid(Pixmap p, int x, int y, int margin)
    {
        bool S(int px, int py) => px >= 0 && py >= 0 && px < p.Width && py < p.Height && p.Get(px, py).A > 0.95f;
        return S(x, y) && S(x - margin, y) && S(x + margin, y) && S(x, y - margin) && S(x, y + margin);
    }

    private static Vector3 OkLab(Color c)
    {
        float r = ColourVision.Linear(c.R), g = ColourVision.Linear(c.G), b = ColourVision.Linear(c.B);
        float l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        float m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        float s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return 100 * new Vector3(0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    /// <summary>The level's scene with its course out of sight, a frame with nothing woken and then one a spawned
    /// pool, its objects spread across the view; each searched.</summary>
    public static List<Finding> Search(string level)
    {
        var theme = LevelTheme.For(level);
        var palette = CoursePalette(theme);
        GameState.Reset();
        using var rt = new Runtime();
        LevelSceneObjects objects = null!;
        rt.Batch(() => objects = LevelScene.Build(rt, PlayableSceneCourse, theme));
        rt.Frame(1f / 60);
        foreach (var group in objects.Level.obstacles) group.GameObject.SetActive(false);
        objects.Finish.SetActive(false);

        var env = rt.ActiveComponents<EnvironmentManager>().Single();
        var camera = objects.Camera;
        float left = camera.Transform.Position.X - camera.ViewSize.X / 2, width = camera.ViewSize.X;
        float bandLow = camera.WorldToScreen(new Vector3(0, LevelScene.TrackThickness / 2, 0)).Y;
        float bandHigh = camera.WorldToScreen(new Vector3(0, LevelScene.TrackThickness / 2 + LevelFormat.MaxRows, 0)).Y;
        float mirrorLow = camera.WorldToScreen(new Vector3(0, -LevelScene.TrackThickness / 2 - LevelFormat.MaxRows, 0)).Y;
        float mirrorHigh = camera.WorldToScreen(new Vector3(0, -LevelScene.TrackThickness / 2, 0)).Y;

        var spawned = env.backgroundPools.Where(p => !p.continuousBackground).ToList();
        foreach (var p in spawned) foreach (var o in p.objectList) o.SetActive(false);
        var findings = new List<Finding>();
        for (int k = -1; k < spawned.Count; k++)
        {
            string name = k < 0 ? "layers" : spawned[k].pool!.Name;
            if (k >= 0)
            {
                var list = spawned[k].objectList;
                for (int i = 0; i < list.Count; i++)
                {
                    var go = list[i];
                    var pos = go.Transform.Position;
                    go.Transform.Position = new Vector3(left + width * (i + 0.5f) / list.Count, pos.Y, pos.Z);
                    go.SetActive(true);
                }
            }
            var raster = FrameRaster.Of(rt);
            var marked = new bool[raster.Pixels.Length];
            int count = 0;
            for (int row = 0; row < raster.Height; row++)
            {
                float y = (raster.Height - 1 - row + 0.5f) * raster.Step;
                if (!(y >= bandLow && y <= bandHigh) && !(y >= mirrorLow && y <= mirrorHigh)) continue;
                // The empty sky at this height: the backdrop's gradient, from the top down to the horizon and from
                // the horizon down to the bottom.
                float f = y >= LogicalScreen.Height / 2f ? (LogicalScreen.Height - y) / (LogicalScreen.Height / 2f) : (LogicalScreen.Height / 2f - y) / (LogicalScreen.Height / 2f);
                var sky = OkLab(y >= LogicalScreen.Height / 2f ? Color.Lerp(theme.SkyTop, theme.SkyHorizon, f) : Color.Lerp(theme.UnderHorizon, theme.UnderDeep, f));
                for (int x = 0; x < raster.Width; x++)
                {
                    var lab = OkLab(raster[x, row]);
                    // As near the empty sky as that is nothing in front of it.
                    if (Vector3.DistanceSquared(lab, sky) < Near * Near) continue;
                    foreach (var q in palette)
                        if (Alike(lab, q)) { marked[row * raster.Width + x] = true; count++; break; }
                }
            }
            // A drifting pool is charged with what it adds to the frame without it.
            if (k >= 0)
            {
                var still = findings[0].Marked;
                for (int i = 0; i < marked.Length; i++)
                    if (marked[i] && still[i]) { marked[i] = false; count--; }
            }
            // The still frame holds the backdrop and the tiles of the ground layers, each a thing of its own.
            int things = k < 0 ? 1 + env.backgroundPools.Where(p => p.continuousBackground).Sum(p => p.objectList.Count) : spawned[k].objectList.Count;
            findings.Add(new Finding(name, things, count * raster.Step * raster.Step, raster, marked));
            if (k >= 0) foreach (var o in spawned[k].objectList) o.SetActive(false);
        }
        GameState.Reset();
        return findings;
    }

    // A course of bare track: the scene's course is hidden anyway, and this one builds fastest.
    private static readonly Course PlayableSceneCourse = Flipside.Tests.Run.PlayableScene.Empty;

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_play_bands_hold_no_scenery_in_the_colours_of_the_course(string level)
    {
        var findings = Search(level);
        string? folder = Environment.GetEnvironmentVariable("FLIPSIDE_ART_FRAMES");
        var over = new List<string>();
        foreach (var f in findings)
        {
            string line = $"{level} {f.Frame}: {f.Area.ToString("0", CultureInfo.InvariantCulture)} px² near the course's colours";
            output.WriteLine(line);
            if (f.Area > AllowedArea * f.Things) over.Add(line);
            if (string.IsNullOrEmpty(folder)) continue;
            Directory.CreateDirectory(folder);
            string file = $"{level}-{f.Frame.Replace(' ', '-').ToLowerInvariant()}";
            f.Raster.Save(Path.Combine(folder, file + ".png"));
            int i = 0;
            f.Raster.Map(c => f.Marked[i++] ? new Color(1, 0, 1) : c).Save(Path.Combine(folder, file + "-found.png"));
        }
        Assert.True(over.Count == 0, $"more than {AllowedArea:0} px² a thing in view: " + string.Join("; ", over));
    }
}
