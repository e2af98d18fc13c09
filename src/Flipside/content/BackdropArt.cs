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
    // Far: the haze-blue distance behind the silhouettes; Dark: the silhouettes; Lit: their side toward the sun;
    // Light: windows and lamps, dim, in the sun's own tint.
    private enum Tone : byte { Dark, Lit, Light, Far }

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

        // A low sun. It stands in the rows the course uses, so it is a soft glow well under the spikes' pale: a
        // spike passing in front of it must stand out as it does against the sky.
        var sun = new Vector2(w * 0.74f, horizon - h * 0.3f);
        // The disc is the sky behind it lifted a little toward the glow, row by row, so it is as soft at its top
        // as at its foot.
        Color SkyAt(float y) => Color.Lerp(theme.SkyTop, theme.SkyHorizon, y / horizon);
        var glow = Color.Lerp(theme.SkyHorizon, theme.Sun, 0.5f);
        float radius = h * 0.07f;
        var disc = Color.Lerp(SkyAt(sun.Y), glow, 0.2f);
        p.Circle(sun, h * 0.1f, disc.WithAlpha(0.1f));
        p.Circle(sun, radius, ShapeStyle.Gradient(Color.Lerp(SkyAt(sun.Y - radius), glow, 0.2f), Color.Lerp(SkyAt(sun.Y + radius), glow, 0.2f))
            .WithShadow(disc.WithAlpha(0.2f), Vector2.Zero, h * 0.03f));

        var shapes = Scenery(theme.Icon, w);
        float scale = h / 1080f;
        foreach (var s in shapes) Draw(p, s, theme, horizon, scale, mirrored: true);
        foreach (var s in shapes) Draw(p, s, theme, horizon, scale, mirrored: false);
        // A haze on the horizon softens where scenery meets the track.
        p.RoundedRect(new RectF(0, horizon - 60 * scale, w, 60 * scale), 0, ShapeStyle.Gradient(theme.SkyHorizon.WithAlpha(0), theme.SkyHorizon.WithAlpha(0.2f)));
    }

    private static void Draw(Painter p, Shape s, LevelTheme theme, float horizon, float scale, bool mirrored)
    {
        Color c = mirrored
            ? (s.Tone == Tone.Light ? LevelArt.Lighten(theme.SceneryUnder, 0.25f) : theme.SceneryUnder).WithAlpha(0.75f)
            : s.Tone switch
            {
                Tone.Dark => theme.Scenery,
                Tone.Lit => theme.SceneryLit,
                Tone.Far => LevelBackground.Mute(Color.Lerp(theme.Scenery, theme.SkyHorizon, 0.3f), 0.5f),
                _ => Color.Lerp(theme.Scenery, theme.Sun, 0.35f),
            };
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
        var s = new List<Shape>();
        switch (place)
        {
            case CollectableIcon.Cat:
                s.Add(Poly(Tone.Lit, 0, 0, 0, 30, 320, 60, 700, 22, 1100, 52, 1500, 20, 1920, 48, 1920, 0));
                s.Add(Poly(Tone.Dark, 150, 0, 290, 130, 430, 0));
                s.Add(Poly(Tone.Dark, 760, 0, 1040, 270, 1320, 0));
                s.Add(Poly(Tone.Lit, 1040, 270, 1320, 0, 1120, 0));
                s.Add(Poly(Tone.Dark, 1330, 0, 1480, 150, 1630, 0));
                s.Add(Poly(Tone.Lit, 1480, 150, 1630, 0, 1520, 0));
                Palm(s, 560, 1f);
                Palm(s, 1760, 0.75f);
                break;
            case CollectableIcon.Doll:
                s.Add(Poly(Tone.Dark, 420, 0, 1000, 360, 1580, 0));
                s.Add(Poly(Tone.Lit, 1000, 360, 880, 285, 930, 300, 970, 270, 1030, 295, 1070, 275, 1120, 285));
                for (int i = 0; i < 4; i++)
                {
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
                France(s);
                break;
            case CollectableIcon.Mask:
                Italy(s);
                break;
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

    // Paris at dusk: the hill of Montmartre and its white domes far off on the left, a row of stone houses under
    // slate mansards with their lit windows, a bridge with its lamps, and the iron tower on the right, its lattice
    // open to the sky and its west flank catching the sun.
    private static void France(List<Shape> s)
    {
        // Far off: the hill and the basilica's domes.
        s.Add(Poly(Tone.Far, 0, 0, 0, 70, 120, 120, 260, 150, 400, 128, 520, 84, 640, 40, 700, 0));
        foreach (var (x, y, r) in new[] { (250f, 170f, 34f), (205f, 160f, 18f), (298f, 160f, 18f) })
        {
            s.Add(Box(Tone.Far, x - r * 0.7f, y - 30, r * 1.4f, 30));
            s.Add(Disc(Tone.Far, x, y, r * 0.72f));
            s.Add(Stroke(Tone.Far, x, y + r * 0.7f, x, y + r * 0.7f + 14, 4));
        }
        s.Add(Box(Tone.Far, 330, 120, 22, 90));
        s.Add(Poly(Tone.Far, 326, 210, 356, 210, 341, 240));

        // Stone houses under mansard roofs: a steep slate roof with dormers, chimney stacks, and two floors of windows.
        float x0 = 40;
        for (int i = 0; i < 7; i++)
        {
            float w = 118 + (i * 29 % 3) * 16, hgt = 96 + (i * 37 % 4) * 14;
            s.Add(Box(Tone.Dark, x0, 0, w, hgt));
            s.Add(Poly(Tone.Dark, x0 - 5, hgt, x0 + w + 5, hgt, x0 + w - 14, hgt + 46, x0 + 14, hgt + 46));
            s.Add(Stroke(Tone.Lit, x0 + w - 14, hgt + 46, x0 + w + 5, hgt, 4));
            s.Add(Box(Tone.Lit, x0 - 5, hgt - 4, w + 10, 5));
            for (int d = 0; d < 2; d++)
            {
                float dx = x0 + w * (0.3f + 0.4f * d);
                s.Add(Box(Tone.Dark, dx - 9, hgt + 10, 18, 24));
                s.Add(Poly(Tone.Dark, dx - 12, hgt + 34, dx + 12, hgt + 34, dx, hgt + 44));
                s.Add(Box(Tone.Light, dx - 5, hgt + 14, 10, 14));
            }
            s.Add(Box(Tone.Dark, x0 + w * 0.15f, hgt + 40, 14, 22));
            s.Add(Box(Tone.Dark, x0 + w * 0.72f, hgt + 40, 14, 26));
            for (int r = 0; r < 2; r++)
            {
                float wy = 22 + r * 36;
                s.Add(Box(Tone.Lit, x0 + 4, wy - 5, w - 8, 3));
                for (int c = 0; c < 4; c++)
                    if ((i + r + c) % 3 != 0) s.Add(Box(Tone.Light, x0 + 12 + c * (w - 24) / 4f, wy, (w - 24) / 4f - 10, 20));
            }
            x0 += w + 14;
            if (x0 > 1020) break;
        }

        // A bridge over the river with its lamps.
        s.Add(Box(Tone.Dark, 0, 26, 1100, 10));
        for (int i = 0; i < 8; i++)
        {
            float x = 70 + i * 140;
            s.Add(Stroke(Tone.Dark, x, 36, x, 74, 4));
            s.Add(Disc(Tone.Light, x, 78, 6));
        }

        // The tower: four legs joined by the arch, two platforms, the lattice open between its members.
        const float cx = 1420;
        s.Add(Poly(Tone.Dark, cx - 150, 0, cx - 96, 0, cx - 56, 120, cx + 56, 120, cx + 96, 0, cx + 150, 0, cx + 78, 150, cx - 78, 150));
        s.Add(Poly(Tone.Far, cx - 70, 0, cx + 70, 0, cx + 62, 40, cx + 40, 74, cx, 86, cx - 40, 74, cx - 62, 40));
        s.Add(Box(Tone.Dark, cx - 88, 150, 176, 16));
        s.Add(Box(Tone.Lit, cx - 88, 162, 176, 4));
        s.Add(Poly(Tone.Dark, cx - 70, 166, cx + 70, 166, cx + 34, 300, cx - 34, 300));
        s.Add(Poly(Tone.Far, cx - 30, 172, cx + 30, 172, cx + 14, 240, cx - 14, 240));
        s.Add(Box(Tone.Dark, cx - 42, 300, 84, 12));
        s.Add(Box(Tone.Lit, cx - 42, 308, 84, 4));
        s.Add(Poly(Tone.Dark, cx - 30, 312, cx + 30, 312, cx + 7, 440, cx - 7, 440));
        s.Add(Box(Tone.Dark, cx - 12, 440, 24, 14));
        s.Add(Stroke(Tone.Dark, cx, 454, cx, 478, 3));
        s.Add(Disc(Tone.Light, cx, 448, 4));
        // The lattice: crossed members in each leg and the flank toward the sun lit.
        for (int i = 0; i < 4; i++)
        {
            float y0 = 8 + i * 34, y1 = y0 + 34;
            float l0 = cx - 150 + 54 * y0 / 120 * 1.1f, l1 = cx - 150 + 54 * y1 / 120 * 1.1f;
            s.Add(Stroke(Tone.Far, l0 + 8, y0, l1 + 34, y1, 2.5f));
            s.Add(Stroke(Tone.Far, l0 + 34, y0, l1 + 8, y1, 2.5f));
            s.Add(Stroke(Tone.Far, 2 * cx - l0 - 8, y0, 2 * cx - l1 - 34, y1, 2.5f));
            s.Add(Stroke(Tone.Far, 2 * cx - l0 - 34, y0, 2 * cx - l1 - 8, y1, 2.5f));
        }
        for (int i = 0; i < 6; i++)
        {
            float y0 = 172 + i * 22;
            float half = 70 - 36 * (y0 - 166) / 134f;
            s.Add(Stroke(Tone.Far, cx - half + 10, y0, cx + half - 10, y0 + 18, 2));
            s.Add(Stroke(Tone.Far, cx + half - 10, y0, cx - half + 10, y0 + 18, 2));
        }
        s.Add(Stroke(Tone.Lit, cx - 150, 0, cx - 78, 150, 5));
        s.Add(Stroke(Tone.Lit, cx - 70, 166, cx - 34, 300, 4));
        s.Add(Stroke(Tone.Lit, cx - 30, 312, cx - 7, 440, 3));

        // Trees along the quay and a street lamp.
        foreach (float x in new[] { 1120f, 1205f, 1640f, 1760f, 1860f })
        {
            s.Add(Stroke(Tone.Dark, x, 0, x, 40, 6));
            s.Add(Disc(Tone.Dark, x, 58, 28));
            s.Add(Disc(Tone.Lit, x + 10, 66, 12));
        }
        s.Add(Stroke(Tone.Dark, 1700, 0, 1700, 120, 6));
        s.Add(Box(Tone.Dark, 1688, 120, 24, 10));
        s.Add(Disc(Tone.Light, 1700, 136, 10));
    }

    // Venice at dusk: the island church far off on the left, a stone bridge over a canal, palaces with their pointed
    // windows lit, the domed church and the bell tower with its belfry open to the sky, funnel chimneys and mooring
    // poles at the water.
    private static void Italy(List<Shape> s)
    {
        // Far off across the lagoon: the island with its church, dome and campanile.
        s.Add(Box(Tone.Far, 40, 0, 330, 46));
        s.Add(Poly(Tone.Far, 120, 46, 260, 46, 240, 70, 140, 70));
        s.Add(Disc(Tone.Far, 190, 84, 40));
        s.Add(Stroke(Tone.Far, 190, 120, 190, 150, 6));
        s.Add(Box(Tone.Far, 300, 0, 30, 190));
        s.Add(Poly(Tone.Far, 294, 190, 336, 190, 315, 236));

        // The bridge: one wide arch with its shops on top.
        s.Add(Poly(Tone.Dark, 420, 0, 470, 0, 520, 52, 600, 70, 680, 52, 730, 0, 780, 0, 760, 70, 700, 96, 500, 96, 440, 70));
        s.Add(Poly(Tone.Dark, 500, 96, 700, 96, 650, 140, 550, 140));
        s.Add(Stroke(Tone.Lit, 700, 96, 650, 140, 4));
        for (int i = 0; i < 5; i++) s.Add(Box(Tone.Light, 520 + i * 34, 104, 14, 20));

        // Palaces along the canal: pointed windows in rows, a loggia, crenels along the roof.
        float x0 = 800;
        for (int i = 0; i < 3; i++)
        {
            float w = 150 + i * 20, hgt = 150 - i * 16;
            s.Add(Box(Tone.Dark, x0, 0, w, hgt));
            s.Add(Box(Tone.Lit, x0 + w - 8, 0, 8, hgt));
            for (int c = 0; c < (int)(w / 12); c += 3) s.Add(Box(Tone.Dark, x0 + c * 12, hgt, 8, 10));
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 4; c++)
                {
                    float wx = x0 + 16 + c * (w - 32) / 4f, wy = 18 + r * 42;
                    if ((i + r + c) % 4 == 3) continue;
                    s.Add(Box(Tone.Light, wx, wy, 16, 20));
                    s.Add(Poly(Tone.Light, wx, wy + 20, wx + 16, wy + 20, wx + 8, wy + 30));
                }
            s.Add(Stroke(Tone.Dark, x0 + w * 0.3f, hgt + 10, x0 + w * 0.3f, hgt + 34, 8));
            s.Add(Poly(Tone.Dark, x0 + w * 0.3f - 12, hgt + 34, x0 + w * 0.3f + 12, hgt + 34, x0 + w * 0.3f + 6, hgt + 44, x0 + w * 0.3f - 6, hgt + 44));
            x0 += w + 10;
        }

        // The domed church: its drum, the great dome lit on the sun's side, the lantern, a small dome behind.
        const float dx = 1240;
        s.Add(Box(Tone.Dark, dx - 130, 0, 260, 110));
        s.Add(Poly(Tone.Dark, dx - 140, 110, dx + 140, 110, dx, 150));
        s.Add(Box(Tone.Dark, dx - 80, 110, 160, 70));
        for (int i = 0; i < 5; i++) s.Add(Box(Tone.Light, dx - 64 + i * 30, 124, 10, 34));
        s.Add(Disc(Tone.Dark, dx, 180, 84));
        s.Add(Box(Tone.Dark, dx - 86, 140, 172, 40));
        s.Add(Poly(Tone.Lit, dx + 20, 262, dx + 48, 250, dx + 70, 226, dx + 82, 196, dx + 84, 180, dx + 60, 180, dx + 52, 214, dx + 36, 240));
        s.Add(Box(Tone.Dark, dx - 14, 260, 28, 36));
        s.Add(Disc(Tone.Dark, dx, 300, 16));
        s.Add(Stroke(Tone.Dark, dx, 312, dx, 336, 4));
        foreach (float v in new[] { -96f, 96f }) s.Add(Disc(Tone.Dark, dx + v, 118, 18));
        s.Add(Disc(Tone.Dark, dx + 190, 130, 44));
        s.Add(Box(Tone.Dark, dx + 146, 0, 88, 130));

        // The bell tower: the brick shaft with its pilasters, the belfry's arches open to the sky, the cube above,
        // the green spire and the angel on its tip.
        const float tx = 1560, half = 44;
        s.Add(Box(Tone.Dark, tx - half, 0, 2 * half, 300));
        for (int i = 0; i < 4; i++) s.Add(Stroke(Tone.Lit, tx - 30 + i * 20, 12, tx - 30 + i * 20, 290, 3));
        s.Add(Box(Tone.Lit, tx + half - 8, 0, 8, 300));
        s.Add(Box(Tone.Dark, tx - half - 6, 296, 2 * half + 12, 10));
        s.Add(Box(Tone.Dark, tx - half, 306, 2 * half, 54));
        for (int i = 0; i < 4; i++)
        {
            float ax = tx - 34 + i * 20;
            s.Add(Box(Tone.Far, ax, 312, 12, 32));
            s.Add(Disc(Tone.Far, ax + 6, 344, 6));
        }
        s.Add(Box(Tone.Dark, tx - half - 4, 360, 2 * half + 8, 8));
        s.Add(Box(Tone.Dark, tx - half + 4, 368, 2 * half - 8, 40));
        s.Add(Box(Tone.Lit, tx + half - 12, 368, 8, 40));
        s.Add(Poly(Tone.Dark, tx - half + 2, 408, tx + half - 2, 408, tx, 470));
        s.Add(Poly(Tone.Lit, tx, 470, tx + half - 2, 408, tx + 14, 408));
        s.Add(Disc(Tone.Lit, tx, 474, 5));

        // Houses with funnel chimneys on the right, and mooring poles at the water.
        for (int i = 0; i < 3; i++)
        {
            float x = 1640 + i * 96, hgt = 110 + (i * 41 % 50);
            s.Add(Box(Tone.Dark, x, 0, 88, hgt));
            s.Add(Box(Tone.Lit, x + 80, 0, 8, hgt));
            for (int r = 0; r < 2; r++) s.Add(Box(Tone.Light, x + 18 + r * 36, hgt * 0.55f, 14, 22));
            s.Add(Stroke(Tone.Dark, x + 60, hgt, x + 60, hgt + 26, 7));
            s.Add(Poly(Tone.Dark, x + 50, hgt + 26, x + 70, hgt + 26, x + 66, hgt + 38, x + 54, hgt + 38));
        }
        foreach (float x in new[] { 380f, 395f, 410f, 1080f, 1094f, 1860f, 1874f })
            s.Add(Stroke(Tone.Dark, x, 0, x + (x % 3 - 1) * 2, 60 + x % 20, 6));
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
