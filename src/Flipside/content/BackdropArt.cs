/*
 * Paints a whole level backdrop into the painter's target in one pass from back to front: two
 * gradients, the sun, the scenery's reflection, the scenery itself and a haze. The landmarks are
 * first collected as a list of plain shapes for the theme's icon, measured in pixels above the
 * horizon with y up. Only the drawing step turns them into target positions and theme colours, so
 * one list serves both the upright picture and its mirror. No state is kept between calls, and the
 * order in which shapes are added is the order in which they cover one another.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The still backdrop of a level, the size of the screen: a sky above the track, its cooler mirror below, a low
/// sun and the place's landmarks standing on the horizon with their reflection hanging under it. The scenery stays
/// dark and soft-edged so the obstacles in front of it keep their contrast.
/// </summary>
public static class BackdropArt
{
    /// <summary>
    /// A tone is a role, not a colour: Draw picks the colour from the theme, and in the reflection
    /// Dark and Lit come out the same.
    /// </summary>
    private enum Tone : byte { Dark, Lit, Light }

    /// <summary>
    /// One record holds three kinds of figure, told apart by what is set: Points makes a polygon,
    /// otherwise a B other than (0, 0) makes a line from A, otherwise a disc round A. Size is the
    /// line's width or the disc's radius.
    /// </summary>
    private readonly record struct Shape(Tone Tone, Vector2[]? Points = null, Vector2 A = default, Vector2 B = default, float Size = 0);

    public static void Paint(Painter p, LevelTheme theme)
    {
        float w = p.Target.Width, h = p.Target.Height, horizon = h / 2;
        p.RoundedRect(new RectF(0, 0, w, horizon), 0, ShapeStyle.Gradient(theme.SkyTop, theme.SkyHorizon));
        p.RoundedRect(new RectF(0, horizon, w, h - horizon), 0, ShapeStyle.Gradient(theme.UnderHorizon, theme.UnderDeep));

        // A low sun, high enough to stay clear of the rows the course uses most and soft enough that pale spikes
        // in front of it still stand out.
        var sun = new Vector2(w * 0.74f, horizon - h * 0.3f);
        // The sun is mixed 35% towards the horizon's colour to soften it. On a target 1080 high
        // its centre lies at y = 540 - 324 = 216, with a glow of radius 108 round a disc of about
        // 76.
        var disc = Color.Lerp(theme.Sun, theme.SkyHorizon, 0.35f);
        p.Circle(sun, h * 0.1f, disc.WithAlpha(0.12f));
        p.Circle(sun, h * 0.07f, ShapeStyle.Gradient(disc, Color.Lerp(disc, theme.SkyHorizon, 0.4f))
            .WithShadow(disc.WithAlpha(0.25f), Vector2.Zero, h * 0.03f));

        var shapes = Scenery(theme.Icon, w);
        // The scale comes from the height alone and serves x as well, so shapes keep their
        // proportions; the 1920 authored units span the width exactly at 16:9.
        float scale = h / 1080f;
        // The reflection goes first, so where a thick stroke's mirror image spills over the
        // horizon the upright scenery covers it.
        foreach (var s in shapes) Draw(p, s, theme, horizon, scale, mirrored: true);
        foreach (var s in shapes) Draw(p, s, theme, horizon, scale, mirrored: false);
        // A haze on the horizon softens where scenery meets the track.
        p.RoundedRect(new RectF(0, horizon - 60 * scale, w, 60 * scale), 0, ShapeStyle.Gradient(theme.SkyHorizon.WithAlpha(0), theme.SkyHorizon.WithAlpha(0.35f)));
    }

    private static void Draw(Painter p, Shape s, LevelTheme theme, float horizon, float scale, bool mirrored)
    {
        // The reflection is partly transparent, so the lower gradient shows through it.
        Color c = mirrored
            ? (s.Tone == Tone.Light ? LevelArt.Lighten(theme.SceneryUnder, 0.25f) : theme.SceneryUnder).WithAlpha(0.75f)
            : s.Tone switch { Tone.Dark => theme.Scenery, Tone.Lit => theme.SceneryLit, _ => Color.Lerp(theme.Scenery, theme.Sun, 0.45f) };
        // Target y grows downwards, so upright heights are subtracted and mirrored ones added:
        // with the horizon at 540, a height of 100 lands at 440 or at 640.
        Vector2 At(Vector2 v) => new(v.X * scale, mirrored ? horizon + v.Y * scale : horizon - v.Y * scale);
        if (s.Points != null)
        {
            var pts = new Vector2[s.Points.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = At(s.Points[i]);
            p.Polygon(pts, c);
        }
        else if (s.B != default) p.Line(At(s.A), At(s.B), s.Size * scale, c);
        else p.Circle(At(s.A), s.Size * scale, c);
    }

    /// <summary>
    /// Takes the corners as flat x, y pairs: six numbers give three points. A lone number at the
    /// end would be dropped by the integer division.
    /// </summary>
    private static Shape Poly(Tone tone, params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return new Shape(tone, pts);
    }

    /// <summary>
    /// As y points up, (x, y) is the box's lower-left corner.
    /// </summary>
    private static Shape Box(Tone tone, float x, float y, float width, float height) => Poly(tone, x, y, x + width, y, x + width, y + height, x, y + height);
    /// <summary>
    /// The end point must not be (0, 0), which Draw would take for a disc.
    /// </summary>
    private static Shape Stroke(Tone tone, float x0, float y0, float x1, float y1, float width) => new(tone, A: new(x0, y0), B: new(x1, y1), Size: width);
    private static Shape Disc(Tone tone, float x, float y, float r) => new(tone, A: new(x, y), Size: r);

    // Heights are pixels above the horizon on the 1080-pixel screen.
    private static List<Shape> Scenery(CollectableIcon place, float width)
    {
        // Later shapes cover earlier ones, so each lit face or cap has to follow the dark body it
        // lies on.
        var s = new List<Shape>();
        switch (place)
        {
            case CollectableIcon.Cat:
                s.Add(Poly(Tone.Lit, 0, 0, 0, 30, 320, 60, 700, 22, 1100, 52, 1500, 20, 1920, 48, 1920, 0));
                s.Add(Poly(Tone.Dark, 150, 0, 290, 130, 430, 0));
                s.Add(Poly(Tone.Dark, 760, 0, 1040, 270, 1320, 0));
                // The lit face shares the apex and right corner of the dark triangle before it, on
                // the side nearer the sun.
                s.Add(Poly(Tone.Lit, 1040, 270, 1320, 0, 1120, 0));
                s.Add(Poly(Tone.Dark, 1330, 0, 1480, 150, 1630, 0));
                s.Add(Poly(Tone.Lit, 1480, 150, 1630, 0, 1520, 0));
                Palm(s, 560, 1f);
                Palm(s, 1760, 0.75f);
                break;
            case CollectableIcon.Doll:
                s.Add(Poly(Tone.Dark, 420, 0, 1000, 360, 1580, 0));
                // The cap's outer corners sit on the mountain's slopes: at x = 880 the slope is
                // 360 * 460 / 580, about 285, high.
                s.Add(Poly(Tone.Lit, 1000, 360, 880, 285, 930, 300, 970, 270, 1030, 295, 1070, 275, 1120, 285));
                for (int i = 0; i < 4; i++)
                {
                    // Tiers are 62 apart, the 22 of a roof plus the 40 of the next wall, so each
                    // wall starts where the roof below ends. The half width shrinks from 110 to
                    // 56.
                    float y = 40 + i * 62, half = 110 - i * 18;
                    s.Add(Box(Tone.Dark, 1640 - half * 0.55f, y - 40, half * 1.1f, 40));
                    s.Add(Poly(Tone.Dark, 1640 - half, y, 1640 + half, y, 1640 + half * 0.6f, y + 22, 1640 - half * 0.6f, y + 22));
                }
                s.Add(Stroke(Tone.Dark, 1640, 280, 1640, 330, 8));
                s.Add(Box(Tone.Dark, 250, 0, 22, 170));
                s.Add(Box(Tone.Dark, 400, 0, 22, 170));
                s.Add(Poly(Tone.Dark, 210, 170, 462, 170, 475, 192, 197, 192));
                s.Add(Box(Tone.Dark, 230, 132, 212, 14));
                break;
            case CollectableIcon.Perfume:
                for (int i = 0; i < 6; i++)
                {
                    // The remainder gives uneven heights that are the same on every run: 90, 127,
                    // 114, 101, 138, 125.
                    float x = 60 + i * 130, hgt = 90 + (i * 37 % 50);
                    s.Add(Box(Tone.Dark, x, 0, 120, hgt));
                    s.Add(Poly(Tone.Lit, x - 6, hgt, x + 126, hgt, x + 100, hgt + 40, x + 20, hgt + 40));
                }
                // The tower is three stacked polygons that share their edges at heights 260 and
                // 400; the notch in this one is the opening between the legs.
                s.Add(Poly(Tone.Dark, 1180, 0, 1290, 0, 1330, 120, 1370, 120, 1410, 0, 1520, 0, 1395, 260, 1305, 260));
                s.Add(Poly(Tone.Dark, 1305, 260, 1395, 260, 1370, 400, 1330, 400));
                s.Add(Poly(Tone.Dark, 1330, 400, 1370, 400, 1350, 520));
                s.Add(Box(Tone.Lit, 1290, 255, 120, 12));
                s.Add(Stroke(Tone.Dark, 1660, 0, 1660, 120, 8));
                s.Add(Disc(Tone.Light, 1660, 128, 12));
                break;
            case CollectableIcon.Mask:
                s.Add(Box(Tone.Dark, 1330, 0, 90, 330));
                s.Add(Poly(Tone.Dark, 1320, 330, 1430, 330, 1375, 430));
                s.Add(Box(Tone.Lit, 1355, 250, 40, 50));
                s.Add(Box(Tone.Dark, 300, 30, 700, 22));
                for (int i = 0; i < 4; i++) s.Add(Box(Tone.Dark, 330 + i * 200, 0, 36, 40));
                for (int i = 0; i < 5; i++)
                {
                    // Heights run 80, 121, 102, 83, 124, and the last house ends at 1840 + 80 =
                    // 1920, the authored right edge.
                    float x = 1480 + i * 90, hgt = 80 + (i * 41 % 60);
                    s.Add(Box(i % 2 == 0 ? Tone.Dark : Tone.Lit, x, 0, 80, hgt));
                }
                s.Add(Poly(Tone.Dark, 60, 10, 260, 10, 300, 30, 20, 30));
                s.Add(Stroke(Tone.Dark, 230, 30, 260, 110, 5));
                break;
            // Any icon without a case of its own gets this scenery.
            default:
                Britain(s);
                break;
        }
        return s;
    }

    // A bridge with two towers over the river on the left, a great wheel in the middle, and the parliament with its
    // clock tower on the right, low enough that the spire stays clear of the percentage and pause buttons.
    private static void Britain(List<Shape> s)
    {
        // The bridge: a deck on piers, two towers with pointed roofs and corner turrets, the high walkway between.
        s.Add(Box(Tone.Dark, 160, 38, 960, 22));
        // Seven piers leave six gaps; each reaches 2 into the deck so no seam shows.
        for (int i = 0; i < 7; i++) s.Add(Poly(Tone.Dark, 190 + i * 140, 0, 230 + i * 140, 0, 224 + i * 140, 40, 196 + i * 140, 40));
        // Each arch spans from one pier's foot to the next, 230 to 330 for the first, and its rise
        // of 34 stays under the deck at 38.
        for (int i = 0; i < 6; i++) Arch(s, 230 + i * 140, 330 + i * 140, 8, 34);
        foreach (float x in new[] { 420f, 800f })
        {
            s.Add(Box(Tone.Dark, x - 40, 0, 80, 210));
            s.Add(Poly(Tone.Dark, x - 44, 210, x + 44, 210, x, 262));
            foreach (float dx in new[] { -40f, 40f })
            {
                s.Add(Box(Tone.Dark, x + dx - 7, 190, 14, 45));
                s.Add(Poly(Tone.Dark, x + dx - 9, 235, x + dx + 9, 235, x + dx, 258));
            }
            s.Add(Box(Tone.Lit, x - 30, 60, 60, 6));
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 2; c++) s.Add(Box(Tone.Light, x - 20 + c * 28, 90 + r * 38, 12, 20));
        }
        // The walkway runs from 460 to 760, exactly between the inner faces of the towers centred
        // on 420 and 800.
        s.Add(Box(Tone.Dark, 460, 172, 300, 14));
        s.Add(Box(Tone.Dark, 460, 150, 300, 8));
        for (int i = 0; i < 9; i++) s.Add(Stroke(Tone.Lit, 470 + i * 35, 150, 470 + i * 35, 172, 3));
        for (int i = 0; i < 8; i++)
        {
            float x = 200 + i * 125;
            // Leaves out lamps that would stand in or against a tower: those at 450 and 825.
            if (MathF.Abs(x - 420) < 60 || MathF.Abs(x - 800) < 60) continue;
            s.Add(Stroke(Tone.Dark, x, 60, x, 100, 4));
            s.Add(Disc(Tone.Light, x, 104, 6));
        }

        // The wheel: rim, spokes, cabins and the legs it stands on.
        var hub = new Vector2(1090, 215);
        const float rim = 165;
        // A disc can only be filled, so the rim is made of 36 short chords of 10 degrees each.
        for (int i = 0; i < 36; i++)
        {
            float a0 = i * MathF.Tau / 36, a1 = (i + 1) * MathF.Tau / 36;
            s.Add(Stroke(Tone.Dark, hub.X + rim * MathF.Cos(a0), hub.Y + rim * MathF.Sin(a0), hub.X + rim * MathF.Cos(a1), hub.Y + rim * MathF.Sin(a1), 7));
        }
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16;
            s.Add(Stroke(Tone.Lit, hub.X, hub.Y, hub.X + rim * MathF.Cos(a), hub.Y + rim * MathF.Sin(a), 2.5f));
            s.Add(Disc(Tone.Lit, hub.X + (rim + 9) * MathF.Cos(a), hub.Y + (rim + 9) * MathF.Sin(a), 8));
        }
        // Added after the spokes to cover the point where they meet.
        s.Add(Disc(Tone.Dark, hub.X, hub.Y, 16));
        s.Add(Stroke(Tone.Dark, hub.X, hub.Y, hub.X - 70, 0, 10));
        s.Add(Stroke(Tone.Dark, hub.X, hub.Y, hub.X + 70, 0, 10));

        // The parliament: a long hall with pinnacles and tall windows, and its clock tower at the east end.
        s.Add(Box(Tone.Dark, 1290, 0, 300, 105));
        s.Add(Poly(Tone.Dark, 1290, 105, 1590, 105, 1575, 122, 1305, 122));
        // The bound is inclusive: 13 pinnacles, from x = 1296 to 1584, cover both ends of the
        // hall.
        for (int i = 0; i <= 12; i++)
        {
            float x = 1296 + i * 24;
            s.Add(Stroke(Tone.Dark, x, 100, x, 140, 5));
            s.Add(Poly(Tone.Dark, x - 4, 138, x + 4, 138, x, 150));
        }
        for (int i = 0; i < 11; i++) s.Add(Box(Tone.Light, 1306 + i * 26, 36, 9, 42));
        s.Add(Box(Tone.Dark, 1360, 0, 60, 165));
        s.Add(Poly(Tone.Dark, 1356, 165, 1424, 165, 1390, 196));

        const float cx = 1650, half = 38;
        s.Add(Box(Tone.Dark, cx - half, 0, 2 * half, 252));
        for (int i = 0; i < 3; i++) s.Add(Stroke(Tone.Lit, cx - 22 + i * 22, 20, cx - 22 + i * 22, 200, 3));
        s.Add(Box(Tone.Dark, cx - half - 6, 200, 2 * half + 12, 62));
        // The face is centred in the stage behind it, which runs from 200 to 262; the hands must
        // come after it to be seen.
        s.Add(Disc(Tone.Light, cx, 231, 25));
        s.Add(Stroke(Tone.Dark, cx, 231, cx, 250, 3.5f));
        s.Add(Stroke(Tone.Dark, cx, 231, cx + 12, 226, 3.5f));
        s.Add(Box(Tone.Dark, cx - half + 2, 262, 2 * half - 4, 30));
        for (int i = 0; i < 3; i++) s.Add(Box(Tone.Lit, cx - 26 + i * 20, 268, 10, 18));
        s.Add(Poly(Tone.Dark, cx - half - 2, 292, cx + half + 2, 292, cx, 372));
        foreach (float dx in new[] { -half, half })
        {
            s.Add(Stroke(Tone.Dark, cx + dx, 262, cx + dx, 310, 6));
            s.Add(Poly(Tone.Dark, cx + dx - 5, 308, cx + dx + 5, 308, cx + dx, 326));
        }
        // Starts 4 below the roof's tip so the two join, and ends at 388, which is y = 152 on a
        // 1080-pixel screen.
        s.Add(Stroke(Tone.Dark, cx, 368, cx, 388, 3));
    }

    // A round arch under a bridge deck, from one pier to the next.
    private static void Arch(List<Shape> s, float x0, float x1, float width, float rise)
    {
        const int steps = 8;
        float mid = (x0 + x1) / 2, r = (x1 - x0) / 2;
        for (int i = 0; i < steps; i++)
        {
            // The minus before the cosine makes the chords run from x0 to x1; the curve is half an
            // ellipse, (x1 - x0) / 2 wide each side and rise high.
            float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps;
            s.Add(Stroke(Tone.Lit, mid - r * MathF.Cos(a0), rise * MathF.Sin(a0), mid - r * MathF.Cos(a1), rise * MathF.Sin(a1), width * 0.5f));
        }
    }

    /// <summary>
    /// x is the foot of the trunk and k scales everything else, stroke widths included. At k = 1
    /// the crown, where the five fronds start, is 30 to the right and 220 up.
    /// </summary>
    private static void Palm(List<Shape> s, float x, float k)
    {
        s.Add(Stroke(Tone.Dark, x, 0, x + 12 * k, 120 * k, 16 * k));
        s.Add(Stroke(Tone.Dark, x + 12 * k, 120 * k, x + 30 * k, 220 * k, 14 * k));
        float tx = x + 30 * k, ty = 220 * k;
        foreach (var (dx, dy) in new[] { (-100f, -30f), (-80f, 30f), (95f, -35f), (85f, 28f), (10f, 50f) })
            s.Add(Stroke(Tone.Dark, tx, ty, tx + dx * k, ty + dy * k, 14 * k));
    }
}
