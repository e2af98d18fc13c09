using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Pictures the drifting backgrounds share. Layers and birds are painted in greys, white where the scene's tint
/// should show in full, so one picture serves both sides of the track and every place's palette; things with
/// colours of their own (boats, balloons, lanterns) are painted in them, already muted.
/// </summary>
internal static class BackgroundPieces
{
    public static readonly Color White = Color.White;
    public static readonly Color Shade = new(0.78f, 0.78f, 0.8f);
    public static readonly Color Deep = new(0.55f, 0.55f, 0.6f);
    public static readonly Color Ink = new(0.3f, 0.3f, 0.34f);

    public static float Period => BackgroundScene.TileSpacing;
    public static float TileWidth => BackgroundScene.TileSpacing + BackgroundScene.TileOverlap;

    /// <summary>A silhouette along the tile whose height repeats every tile spacing.</summary>
    public static void Ridge(Brush b, float baseHeight, params (int Waves, float Height, float Phase)[] waves)
    {
        var pts = new List<Vector2> { new(0, 0) };
        for (float x = 0; x <= b.Width + 0.001f; x += 0.1f) pts.Add(new Vector2(x, RidgeAt(x, baseHeight, waves)));
        pts.Add(new Vector2(b.Width, 0));
        b.Poly(ShapeStyle.Gradient(White, Shade), pts.ToArray());
    }

    public static float RidgeAt(float x, float baseHeight, (int Waves, float Height, float Phase)[] waves)
    {
        float y = baseHeight;
        foreach (var w in waves) y += w.Height * MathF.Sin(2 * MathF.PI * w.Waves * x / Period + w.Phase);
        return y;
    }

    /// <summary>Things placed along a tile, repeating every tile spacing: those near either end are drawn again one
    /// spacing over, so a tile's ends and the part it shares with the next one match the neighbours.</summary>
    public static void Along(Brush b, float[] xs, Action<float, int> draw)
    {
        const float reach = 1.5f;
        for (int i = 0; i < xs.Length; i++)
        {
            draw(xs[i], i);
            if (xs[i] < BackgroundScene.TileOverlap + reach) draw(xs[i] + Period, i);
            if (xs[i] > Period - reach) draw(xs[i] - Period, i);
        }
    }

    public static float[] Spread(int count, float seed)
    {
        var xs = new float[count];
        for (int i = 0; i < count; i++) xs[i] = (i + 0.5f + 0.35f * MathF.Sin(seed + i * 2.7f)) * Period / count;
        return xs;
    }

    public enum Bird : byte { Ibis, Crane, Pigeon, Gull }

    /// <summary>A small flock: three birds of one kind in flight, wings in different beats.</summary>
    public static void Flock(Brush b, Bird kind)
    {
        var at = new[] { (0.5f, 0.45f, 1f, 0.2f), (1.45f, 0.75f, 0.8f, -0.35f), (2.2f, 0.3f, 0.9f, 0.5f) };
        foreach (var (x, y, k, beat) in at) OneBird(b, kind, x, y, k, beat);
    }

    private static void OneBird(Brush b, Bird kind, float x, float y, float k, float beat)
    {
        float span = kind switch { Bird.Crane => 0.55f, Bird.Ibis => 0.42f, Bird.Gull => 0.45f, _ => 0.3f } * k;
        float body = kind == Bird.Pigeon ? 0.14f * k : 0.1f * k;
        // Wings: one up, one a little down, tips darker.
        b.Poly(White, x - 0.05f, y, x - span * 0.6f, y + span * (0.4f + beat), x - span, y + span * (0.25f + beat), x - 0.02f, y - 0.04f * k);
        b.Poly(White, x + 0.05f, y, x + span * 0.55f, y + span * (0.35f - beat * 0.5f), x + span * 0.9f, y + span * (0.2f - beat * 0.5f), x + 0.02f, y - 0.04f * k);
        b.Circle(x - span * 0.92f, y + span * (0.26f + beat), 0.035f * k, Ink);
        b.Circle(x + span * 0.84f, y + span * (0.21f - beat * 0.5f), 0.035f * k, Ink);
        b.Ellipse(x, y, body * 2.2f, body, White);
        switch (kind)
        {
            case Bird.Ibis:
                b.Line(x - body * 2, y + 0.02f, x - body * 3.2f, y + 0.06f, 0.05f * k, White);
                b.Poly(Ink, x - body * 3.2f, y + 0.08f, x - body * 5.2f, y - 0.06f * k, x - body * 3.1f, y + 0.03f);
                break;
            case Bird.Crane:
                b.Line(x - body * 2, y + 0.02f, x - body * 4.5f, y + 0.05f, 0.045f * k, White);
                b.Circle(x - body * 4.6f, y + 0.05f, 0.05f * k, Ink);
                b.Line(x + body * 2, y - 0.01f, x + body * 5, y - 0.04f, 0.03f * k, Ink);
                break;
            case Bird.Pigeon:
                b.Circle(x - body * 2.2f, y + 0.05f, body * 0.75f, Shade);
                b.Poly(Shade, x + body * 1.8f, y, x + body * 3.2f, y + 0.05f, x + body * 3.2f, y - 0.08f);
                break;
            default:
                b.Circle(x - body * 2.2f, y + 0.03f, body * 0.7f, White);
                b.Poly(Deep, x - body * 2.8f, y + 0.04f, x - body * 3.6f, y + 0.01f, x - body * 2.8f, y);
                break;
        }
    }

    /// <summary>A cloud of soft puffs, lighter on top.</summary>
    public static void Cloud(Brush b, int shape)
    {
        float w = b.Width, h = b.Height;
        var style = ShapeStyle.Gradient(White, Shade);
        int n = 4 + shape;
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n;
            float r = h * (0.28f + 0.18f * MathF.Sin(MathF.PI * t) + 0.05f * MathF.Sin(7 * t + shape));
            b.Circle(w * (0.12f + 0.76f * t), h * 0.3f + r * 0.6f, r, style);
        }
        b.Box(w * 0.06f, h * 0.1f, w * 0.88f, h * 0.32f, h * 0.16f, Shade);
    }

    /// <summary>Short level dashes of light on the water just under the track.</summary>
    public static void Shimmer(Brush b)
    {
        uint seed = 91;
        for (int i = 0; i < 46; i++)
        {
            seed = seed * 1664525 + 1013904223;
            float x = (seed >> 8) % 1000 / 1000f * (Period - 0.6f);
            seed = seed * 1664525 + 1013904223;
            float depth = (seed >> 8) % 1000 / 1000f;
            float y = b.Height * (1 - depth * depth) - 0.1f;
            float len = 0.25f + 0.6f * (1 - depth);
            var c = White.WithAlpha(0.35f * (1 - depth) + 0.08f);
            b.Line(x, y, x + len, y, 0.05f, c);
            if (x < BackgroundScene.TileOverlap + 0.6f) b.Line(x + Period, y, x + Period + len, y, 0.05f, c);
        }
    }

    /// <summary>A small school of fish swimming left.</summary>
    public static void School(Brush b, Color body, Color fin, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = 0.35f + i * (b.Width - 0.7f) / Math.Max(1, count - 1);
            float y = b.Height * (0.3f + 0.4f * ((i * 37) % 5) / 4f);
            float k = 0.8f + 0.25f * (i % 3);
            b.Poly(fin, x + 0.18f * k, y, x + 0.34f * k, y + 0.1f * k, x + 0.34f * k, y - 0.1f * k);
            b.Ellipse(x, y, 0.2f * k, 0.075f * k, ShapeStyle.Gradient(LevelArt.Lighten(body, 0.2f), body));
            b.Circle(x - 0.12f * k, y + 0.015f, 0.018f * k, Ink);
        }
    }
}
