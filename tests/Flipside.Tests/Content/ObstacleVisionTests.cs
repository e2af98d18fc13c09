using System.Globalization;
using System.Numerics;
using Flipside.Platform;
using Flipside.Tests.Run;
using Flipside.Tests.Tools;
using Xunit.Abstractions;

namespace Flipside.Tests.Content;

/// <summary>
/// Whether the dangers read, in every level's look, for everyone: a frame of a sample course is painted headless,
/// and each spike, triangle and block is measured against the ground it stands on and the backdrop round it, as
/// seen and as a deuteranope sees it. With FLIPSIDE_ART_FRAMES set to a folder, the frames are written there as PNG files.
/// </summary>
[Collection("Game process state")]
public class ObstacleVisionTests(ITestOutputHelper output)
{
    /// <summary>Spikes and triangles on both sides, a post above and one below, all on screen at once.</summary>
    private static readonly Course Sample = PlayableScene.ParseGroup("sample",
        "group Sample\n" +
        "..................\n" +
        ".........##.......\n" +
        ".^^......##..A..^.\n" +
        "==================\n" +
        ".vv..........V.##.\n" +
        "...............##.\n" +
        "end\n");

    /// <summary>Collectibles on both sides, clear of the track.</summary>
    private static readonly Course Collectibles = PlayableScene.ParseGroup("collectibles",
        "group Collectibles\n" +
        "..................\n" +
        "...o.....o....o...\n" +
        "..................\n" +
        "==================\n" +
        "..................\n" +
        "......o.....o.....\n" +
        "end\n");

    public static IEnumerable<object[]> Themes() => LevelTheme.All.Select(t => new object[] { t.Level });

    /// <summary>What one kind of obstacle looks like in a frame: the mean of its own pixels inside its outline,
    /// and of the ground and the backdrop round it.</summary>
    public readonly record struct Reading(string Kind, Color Element, Color Ground, Color Backdrop);

    /// <summary>The frame of the sample course in <paramref name="level"/>'s look, its obstacles in full view.</summary>
    public static (FrameRaster Frame, List<Reading> Readings) Measure(string level, HazardContrast contrast = HazardContrast.Standard,
        bool collectibles = false)
    {
        using var scene = new PlayableScene(course: collectibles ? Collectibles : Sample, theme: LevelTheme.For(level),
            before: rt => ComfortSettings.SetContrast(rt.Preferences, contrast));
        scene.FramesUntil(() => LevelControl.gameRunning);
        // Out of the way, over the top of the view: the frame is about the course, and the square would die on
        // the first spike.
        scene.Pin(9);
        scene.Seconds(1.5f);
        Assert.False(scene.Player.dead);
        var frame = FrameRaster.Of(scene.Runtime);
        var camera = scene.Objects.Camera;
        var sprites = scene.Objects.Level.obstacles
            .SelectMany(g => g.GameObject.GetComponentsInChildren<SpriteRenderer>())
            .Where(s => s.Tag == "Collectable" == collectibles).ToList();
        var boxes = sprites.Select(s => ScreenBox(camera, s)).ToList();

        float trackTop = camera.WorldToScreen(new Vector3(0, LevelScene.TrackThickness / 2, 0)).Y;
        float trackBottom = camera.WorldToScreen(new Vector3(0, -LevelScene.TrackThickness / 2, 0)).Y;
        var readings = new List<Reading>();
        foreach (var kind in collectibles ? new[] { "Collectable" } : new[] { "Spike", "Triangle", "Square" })
        {
            var own = new List<Color>();
            var ground = new List<Color>();
            var backdrop = new List<Color>();
            for (int i = 0; i < sprites.Count; i++)
            {
                var s = sprites[i];
                if (collectibles ? s.Tag != kind : s.GameObject.Name != kind) continue;
                var box = boxes[i];
                Assert.True(box.X > 0 && box.XMax < LogicalScreen.Width, $"{kind} at {box} is on screen");
                var pixels = s.Sprite!.Texture.Pixels;
                // Its own pixels: where its picture is solid, inside its outline.
                for (float y = box.Y; y < box.YMax; y += frame.Step)
                    for (float x = box.X; x < box.XMax; x += frame.Step)
                    {
                        float u = (x - box.X) / box.Width, v = (y - box.Y) / box.Height;
                        if (s.FlipY) v = 1 - v;
                        if (Inside(pixels, (int)(u * pixels.Width), (int)((1 - v) * pixels.Height))) own.Add(frame.At(new Vector2(x, y)));
                    }
                // Round it: a band a fifth of a unit wide, split into the track and the backdrop, leaving out
                // whatever other obstacle stands there.
                const float ring = 18;
                for (float y = box.Y - ring; y < box.YMax + ring; y += frame.Step)
                    for (float x = box.X - ring; x < box.XMax + ring; x += frame.Step)
                    {
                        var p = new Vector2(x, y);
                        if (box.Contains(p) || boxes.Any(b => b.Contains(p))) continue;
                        (y >= trackBottom && y <= trackTop ? ground : backdrop).Add(frame.At(p));
                    }
            }
            Assert.NotEmpty(own);
            readings.Add(new Reading(kind, Mean(own), Mean(ground), Mean(backdrop)));
        }

        return (frame, readings);
    }

    // Solid and away from the picture's edge by more than the outline is wide: the fill, not the outline.
    private static bool Inside(Pixmap pixels, int x, int y)
    {
        const int outline = 6;
        bool Solid(int px, int py) => px >= 0 && py >= 0 && px < pixels.Width && py < pixels.Height && pixels.Get(px, py).A > 0.95f;
        return Solid(x, y) && Solid(x - outline, y) && Solid(x + outline, y) && Solid(x, y - outline) && Solid(x, y + outline);
    }

    private static RectF ScreenBox(Camera camera, SpriteRenderer s)
    {
        var b = s.Bounds;
        var min = camera.WorldToScreen(new Vector3(b.Min, 0));
        var max = camera.WorldToScreen(new Vector3(b.Max, 0));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Color Mean(List<Color> colours)
    {
        if (colours.Count == 0) return Color.Clear;
        float r = 0, g = 0, b = 0;
        foreach (var c in colours) { r += c.R; g += c.G; b += c.B; }
        return new Color(r / colours.Count, g / colours.Count, b / colours.Count);
    }

    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Hex(Color c) => $"#{Color.ToByte(c.R):X2}{Color.ToByte(c.G):X2}{Color.ToByte(c.B):X2}";

    [Theory]
    [MemberData(nameof(Themes))]
    public void Spikes_triangles_and_blocks_stay_distinct_from_the_ground_and_the_backdrop_for_a_deuteranope(string level)
    {
        var (frame, readings) = Measure(level);
        string? folder = Environment.GetEnvironmentVariable("FLIPSIDE_ART_FRAMES");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            frame.Save(Path.Combine(folder, $"{level}.png"));
            frame.Map(ColourVision.Deuteranopia).Save(Path.Combine(folder, $"{level}-deuteranopia.png"));
        }

        var weak = new List<string>();
        foreach (var r in readings)
        {
            var (e, g, b) = (r.Element, r.Ground, r.Backdrop);
            var (de, dg, db) = (ColourVision.Deuteranopia(e), ColourVision.Deuteranopia(g), ColourVision.Deuteranopia(b));
            string line = $"{level} {r.Kind} {Hex(e)} on ground {Hex(g)}, backdrop {Hex(b)}: " +
                $"contrast {F(ColourVision.Contrast(e, g))}:1 / {F(ColourVision.Contrast(e, b))}:1, " +
                $"distance {F(ColourVision.Distance(e, g))} / {F(ColourVision.Distance(e, b))}; deuteranopia " +
                $"contrast {F(ColourVision.Contrast(de, dg))}:1 / {F(ColourVision.Contrast(de, db))}:1, " +
                $"distance {F(ColourVision.Distance(de, dg))} / {F(ColourVision.Distance(de, db))}";
            output.WriteLine(line);
            if (!string.IsNullOrEmpty(folder)) File.AppendAllText(Path.Combine(folder, "figures.txt"), line + "\n");
            // A block is large, outlined in the darkest colour and lit along its top edge, and those carry it
            // against any sky; its face still has to stand apart from the backdrop by 2:1.
            if (r.Kind == "Square")
            {
                if (ColourVision.Contrast(de, db) < 2) weak.Add($"block on the backdrop: {F(ColourVision.Contrast(de, db))}:1");
                continue;
            }
            // Graphics that must be seen want 3:1 against what touches them; a large colour distance alone does
            // not make a danger stand out at a glance, so the contrast is what is asked for.
            if (ColourVision.Contrast(de, db) < 3) weak.Add($"{r.Kind} on the backdrop: {F(ColourVision.Contrast(de, db))}:1");
            if (ColourVision.Contrast(de, dg) < 3) weak.Add($"{r.Kind} on the ground: {F(ColourVision.Contrast(de, dg))}:1");
        }
        Assert.True(weak.Count == 0, $"{level}: " + string.Join("; ", weak));
    }

    public static IEnumerable<object[]> ThemesAndLooks() =>
        from t in LevelTheme.All
        from c in new[] { HazardContrast.High, HazardContrast.RedGreen, HazardContrast.BlueYellow }
        select new object[] { t.Level, c };

    /// <summary>The simulations a look is judged under: high contrast as seen and as a deuteranope sees it, each
    /// colour-vision look under the vision it is made for.</summary>
    private static (string Name, Func<Color, Color> See)[] Simulations(HazardContrast contrast) => contrast switch
    {
        HazardContrast.High => [("seen", c => c), ("deuteranopia", ColourVision.Deuteranopia)],
        HazardContrast.RedGreen => [("deuteranopia", ColourVision.Deuteranopia)],
        _ => [("tritanopia", ColourVision.Tritanopia)],
    };

    // The standard look's readings of a place, obstacles then collectibles, measured once for its three other looks.
    private static readonly Dictionary<string, List<Reading>> Standard = new();

    private static List<Reading> StandardReadings(string level)
    {
        lock (Standard)
        {
            if (!Standard.TryGetValue(level, out var readings))
            {
                readings = Measure(level).Readings;
                readings.AddRange(Measure(level, collectibles: true).Readings);
                Standard[level] = readings;
            }
            return readings;
        }
    }

    [Theory]
    [MemberData(nameof(ThemesAndLooks))]
    public void Every_contrast_look_keeps_each_danger_at_least_as_distinct_as_the_standard_look(string level, HazardContrast contrast)
    {
        var standard = StandardReadings(level);
        var (frame, readings) = Measure(level, contrast);
        // The collectibles float clear of the track: only the backdrop is round them.
        readings.AddRange(Measure(level, contrast, collectibles: true).Readings);
        string? folder = Environment.GetEnvironmentVariable("FLIPSIDE_ART_FRAMES");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            frame.Save(Path.Combine(folder, $"{level}-{contrast}.png"));
        }

        var weaker = new List<string>();
        foreach (var (name, see) in Simulations(contrast))
            for (int i = 0; i < readings.Count; i++)
            {
                var (r, s) = (readings[i], standard[i]);
                float ground = ColourVision.Contrast(see(r.Element), see(r.Ground)), backdrop = ColourVision.Contrast(see(r.Element), see(r.Backdrop));
                float groundBefore = ColourVision.Contrast(see(s.Element), see(s.Ground)), backdropBefore = ColourVision.Contrast(see(s.Element), see(s.Backdrop));
                string line = $"{level} {contrast} {r.Kind} {name}: contrast " +
                    (r.Ground.A > 0 ? $"on ground {F(ground)}:1 (standard {F(groundBefore)}:1), " : "") +
                    $"on backdrop {F(backdrop)}:1 (standard {F(backdropBefore)}:1)";
                output.WriteLine(line);
                if (!string.IsNullOrEmpty(folder)) File.AppendAllText(Path.Combine(folder, "figures.txt"), line + "\n");
                // A hundredth for the rounding of painted pixels.
                if (r.Ground.A > 0 && ground < groundBefore - 0.01f) weaker.Add($"{r.Kind} on the ground, {name}: {F(ground)}:1 against {F(groundBefore)}:1");
                if (backdrop < backdropBefore - 0.01f) weaker.Add($"{r.Kind} on the backdrop, {name}: {F(backdrop)}:1 against {F(backdropBefore)}:1");
            }
        Assert.True(weaker.Count == 0, $"{level} {contrast}: " + string.Join("; ", weaker));
    }
}
