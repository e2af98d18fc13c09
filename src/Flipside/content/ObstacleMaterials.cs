using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The obstacles painted in their place's material: sandstone ashlar in Egypt, clear-lacquered hinoki framed in
/// vermilion lacquer in Japan, limestone with a wrought-iron balcony rail in France, terracotta tiles in Italy, red brick in Britain. Every
/// piece keeps the theme's dark outline and a light edge inside it, so it reads against a light sky and a dark
/// one alike. Pixel coordinates are the painter's (origin top-left, y down); a cell is 90 pixels.
/// </summary>
internal static class ObstacleMaterials
{
    private const float Cell = LevelArt.PixelsPerUnit;

    /// <summary>One cell of a block, its top-left corner at <paramref name="at"/>. Every cell is painted alike, as
    /// a lone block looks, so a stack reads as cells of one size.</summary>
    public static void Block(Painter p, LevelTheme t, Vector2 at)
    {
        const int seed = 3;
        switch (t.Material)
        {
            case ObstacleMaterial.LacqueredWood: Lacquer(p, t, at); break;
            case ObstacleMaterial.WroughtIron: Iron(p, t, at); break;
            case ObstacleMaterial.Terracotta: Terracotta(p, t, at, seed); break;
            case ObstacleMaterial.RedBrick: Brick(p, t, at, seed); break;
            default: Sandstone(p, t, at, seed); break;
        }
        // High contrast: a bright line round the cell, over the outer half of its dark outline.
        if (t.Vision == HazardContrast.High)
            p.RoundedRect(Box(at, 2, 2, 86, 86), 7, new ShapeStyle(Color.Clear, Color.Clear, HazardVision.Outline, 4));
    }

    private static RectF Box(Vector2 at, float x, float y, float w, float h) => new(at.X + x, at.Y + y, w, h);

    private static Vector2 P(Vector2 at, float x, float y) => new(at.X + x, at.Y + y);

    // A small, fixed scatter of the stone's and the clay's irregularities.
    private static float Jitter(int seed, int i) => ((seed * 7919 + i * 104729) % 1000 + 1000) % 1000 / 1000f;

    private static void Sandstone(Painter p, LevelTheme t, Vector2 at, int seed)
    {
        p.RoundedRect(Box(at, 1, 1, 88, 88), 7, ShapeStyle.Gradient(t.MaterialLit, t.MaterialDeep).WithOutline(t.Outline, 5));
        // Bedding lines of the stone, gently wavering.
        for (int i = 0; i < 3; i++)
        {
            float y = 27 + i * 19 + Jitter(seed, i) * 5;
            float lift = (Jitter(seed, i + 3) - 0.5f) * 5;
            p.Line(P(at, 10, y), P(at, 45, y + lift), 2, t.MaterialJoint.WithAlpha(0.35f));
            p.Line(P(at, 45, y + lift), P(at, 80, y), 2, t.MaterialJoint.WithAlpha(0.35f));
        }
        // Weathered pits.
        for (int i = 0; i < 3; i++)
            p.Circle(P(at, 16 + Jitter(seed, i + 6) * 58, 16 + Jitter(seed, i + 9) * 58), 2.2f, t.MaterialJoint.WithAlpha(0.4f));
        // The chiselled edge: light along the top and left, shade along the foot.
        p.Line(P(at, 10, 9), P(at, 80, 9), 3, t.MaterialTrim.WithAlpha(0.85f));
        p.Line(P(at, 9, 10), P(at, 9, 78), 3, t.MaterialTrim.WithAlpha(0.6f));
        p.Line(P(at, 11, 81), P(at, 80, 81), 3, t.MaterialJoint.WithAlpha(0.35f));
    }

    // Light hinoki under clear lacquer, framed in vermilion lacquer with gold fittings on the corners.
    private static void Lacquer(Painter p, LevelTheme t, Vector2 at)
    {
        p.RoundedRect(Box(at, 1, 1, 88, 88), 9, ShapeStyle.Gradient(t.MaterialLit, t.MaterialDeep).WithOutline(t.Outline, 5));
        // The grain, running across the board.
        for (int i = 0; i < 4; i++)
        {
            float y = 24 + i * 14;
            p.Line(P(at, 14, y), P(at, 46, y + 2), 1.5f, t.MaterialDeep.WithAlpha(0.55f));
            p.Line(P(at, 46, y + 2), P(at, 76, y), 1.5f, t.MaterialDeep.WithAlpha(0.55f));
        }
        p.RoundedRect(Box(at, 9, 9, 72, 72), 6, new ShapeStyle(Color.Clear, Color.Clear, t.MaterialJoint, 5));
        foreach (var (x, y) in new[] { (6f, 6f), (70f, 6f), (6f, 70f), (70f, 70f) })
            p.RoundedRect(Box(at, x, y, 14, 14), 3, ShapeStyle.Solid(t.MaterialTrim).WithOutline(t.Outline, 2));
        // The deep gloss that makes lacquer: a wide soft sheen and a sharp highlight on it.
        p.Polygon([P(at, 16, 15), P(at, 58, 15), P(at, 16, 57)], Color.White.WithAlpha(0.22f));
        p.Line(P(at, 22, 20), P(at, 46, 20), 3, Color.White.WithAlpha(0.75f));
    }

    // A piece of a Paris front: pale limestone coursed in two, with a wrought-iron balcony rail across its foot,
    // balusters curled at their tops and gilded tips, as the spikes are the same rail's spearheads.
    private static void Iron(Painter p, LevelTheme t, Vector2 at)
    {
        p.RoundedRect(Box(at, 1, 1, 88, 88), 5, ShapeStyle.Gradient(t.MaterialLit, t.MaterialDeep).WithOutline(t.Outline, 5));
        // The stone's bed joint and a carved band under the cornice.
        p.Line(P(at, 8, 30), P(at, 82, 30), 2, LevelArt.Darken(t.MaterialDeep, 0.2f).WithAlpha(0.6f));
        p.Line(P(at, 8, 14), P(at, 82, 14), 3, t.MaterialTrim.WithAlpha(0.45f));
        p.Line(P(at, 9, 9), P(at, 81, 9), 2.5f, Color.White.WithAlpha(0.7f));
        // The rail: a top bar and a foot bar, balusters between them with a curl on each.
        p.RoundedRect(Box(at, 7, 46, 76, 5), 2, t.MaterialJoint);
        p.RoundedRect(Box(at, 7, 76, 76, 5), 2, t.MaterialJoint);
        for (int i = 0; i < 6; i++)
        {
            float x = 13 + i * 12.8f;
            p.Line(P(at, x, 50), P(at, x, 77), 2.5f, t.MaterialJoint);
            p.Circle(P(at, x + (i % 2 == 0 ? 3 : -3), 57), 3.5f, new ShapeStyle(Color.Clear, Color.Clear, t.MaterialJoint, 1.8f));
        }
        p.Line(P(at, 8, 46), P(at, 82, 46), 1.2f, Color.White.WithAlpha(0.35f));
        foreach (float x in new[] { 9f, 81f }) p.Circle(P(at, x, 47), 3, ShapeStyle.Solid(t.MaterialTrim).WithOutline(t.MaterialJoint, 1));
    }

    private static void Terracotta(Painter p, LevelTheme t, Vector2 at, int seed)
    {
        // Four fired tiles set in cream grout, each a little different in tone.
        p.RoundedRect(Box(at, 1, 1, 88, 88), 8, ShapeStyle.Solid(t.MaterialJoint).WithOutline(t.Outline, 5));
        for (int i = 0; i < 4; i++)
        {
            float x = 8 + i % 2 * 38, y = 8 + i / 2 * 38;
            float burn = Jitter(seed, i) * 0.18f;
            var lit = LevelArt.Darken(t.MaterialLit, burn);
            p.RoundedRect(Box(at, x, y, 36, 36), 4, ShapeStyle.Gradient(lit, LevelArt.Darken(t.MaterialDeep, burn)));
            p.Line(P(at, x + 4, y + 4), P(at, x + 30, y + 4), 2.5f, t.MaterialTrim.WithAlpha(0.7f));
        }
    }

    private static void Brick(Painter p, LevelTheme t, Vector2 at, int seed)
    {
        // Three courses in running bond on a mortar bed.
        p.RoundedRect(Box(at, 1, 1, 88, 88), 4, ShapeStyle.Solid(t.MaterialJoint).WithOutline(t.Outline, 5));
        const float course = 24, gap = 3, top = 7;
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            float y = top + row * (course + gap);
            ReadOnlySpan<float> joints = row % 2 == 0 ? [7f, 45f, 83f] : [7f, 26f, 64f, 83f];
            for (int b = 0; b + 1 < joints.Length; b++, n++)
            {
                float x0 = joints[b] + (b == 0 ? 0 : gap / 2), x1 = joints[b + 1] - (b + 2 == joints.Length ? 0 : gap / 2);
                float burn = Jitter(seed, n) * 0.2f;
                p.RoundedRect(Box(at, x0, y, x1 - x0, course), 2,
                    ShapeStyle.Gradient(LevelArt.Darken(t.MaterialLit, burn), LevelArt.Darken(t.MaterialDeep, burn)));
                p.Line(P(at, x0 + 2, y + 3), P(at, x1 - 2, y + 3), 2, t.MaterialTrim.WithAlpha(0.55f));
            }
        }
    }

    /// <summary>One tooth: a lit left face and a shaded right one under one outline, the material's band across
    /// its foot and, on a large tooth, the material's marks on its faces.</summary>
    public static void Tooth(Painter p, LevelTheme t, RectF box, float outline, bool large)
    {
        var apex = new Vector2(box.X + box.Width / 2, box.Y);
        var left = new Vector2(box.X, box.YMax);
        var right = new Vector2(box.XMax, box.YMax);
        var mid = new Vector2(apex.X, box.YMax);
        p.Triangle(left, apex, mid, ShapeStyle.Gradient(t.SpikeLit, LevelArt.Lighten(t.SpikeShade, 0.25f)));
        p.Triangle(mid, apex, right, ShapeStyle.Gradient(t.SpikeShade, LevelArt.Darken(t.SpikeShade, 0.2f)));

        // The part of the tooth between two heights (fractions of its height from the apex).
        void Band(float from, float to, Color colour)
        {
            float y0 = box.Y + from * box.Height, y1 = box.Y + to * box.Height;
            float h0 = from * box.Width / 2, h1 = to * box.Width / 2;
            p.Polygon([new(apex.X - h0, y0), new(apex.X + h0, y0), new(apex.X + h1, y1), new(apex.X - h1, y1)], colour);
        }

        // A small tooth carries its material at the tip only: across its body a band would darken the very
        // part that has to stand out from the track.
        switch (t.Material)
        {
            case ObstacleMaterial.Sandstone:
                // A gilded cap, as the tips of the obelisks were.
                Band(0, 0.3f, t.SpikeBand);
                if (large)
                    for (int i = 0; i < 2; i++) Band(0.5f + i * 0.2f, 0.52f + i * 0.2f, t.MaterialJoint.WithAlpha(0.35f));
                break;
            case ObstacleMaterial.LacqueredWood:
                // Gold lacquer with a vermilion tip and, on a large one, a vermilion foot.
                Band(0, 0.22f, t.SpikeBand);
                if (large) Band(0.88f, 1f, t.SpikeBand);
                break;
            case ObstacleMaterial.WroughtIron:
                // A gilded spearhead; a large one stands on its iron collar.
                Band(0, 0.12f, LevelArt.Lighten(t.SpikeLit, 0.5f));
                if (large)
                {
                    Band(0.88f, 1f, t.SpikeBand);
                    p.Circle(new Vector2(apex.X - box.Width * 0.25f, box.Y + box.Height * 0.94f), 2.5f, t.MaterialTrim);
                    p.Circle(new Vector2(apex.X + box.Width * 0.25f, box.Y + box.Height * 0.94f), 2.5f, t.MaterialTrim);
                }
                break;
            case ObstacleMaterial.Terracotta:
                // Tin glaze over the clay, with a painted cobalt tip and, on a large one, a cobalt ring.
                Band(0, 0.2f, t.SpikeBand);
                if (large) Band(0.6f, 0.66f, t.SpikeBand);
                break;
            case ObstacleMaterial.RedBrick:
                // Glazed brick: white faces, the joints between the courses in red.
                if (large)
                    for (int i = 1; i < 4; i++) Band(i * 0.25f - 0.015f, i * 0.25f + 0.015f, t.SpikeBand);
                else Band(0, 0.2f, t.SpikeBand);
                break;
        }
        if (t.Vision != HazardContrast.High)
        {
            p.Triangle(left, apex, right, new ShapeStyle(Color.Clear, Color.Clear, t.Outline, outline));
            return;
        }
        // High contrast: the bright line outside, the dark one just inside it, so the tooth parts from a dark
        // sky and from the light track alike.
        p.Triangle(left, apex, right, new ShapeStyle(Color.Clear, Color.Clear, HazardVision.Outline, outline * 1.4f));
        var centre = (left + apex + right) / 3;
        Vector2 In(Vector2 v) => centre + (v - centre) * (1 - 2.2f * outline / box.Height);
        p.Triangle(In(left), In(apex), In(right), new ShapeStyle(Color.Clear, Color.Clear, t.Outline, outline * 0.6f));
    }
}
