using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// How a painted shape looks: a fill that runs from <see cref="Fill"/> at the shape's top to
/// <see cref="FillBottom"/> at its bottom, an optional outline lying inside the shape's edge, and an optional
/// soft shadow painted under it. Widths and offsets are in pixels of the pixmap (y down) for <see cref="Painter"/>;
/// the sprite helpers take them in world units (y up) instead.
/// </summary>
public readonly record struct ShapeStyle(
    Color Fill,
    Color FillBottom,
    Color Outline = default,
    float OutlineWidth = 0,
    Color Shadow = default,
    Vector2 ShadowOffset = default,
    float ShadowBlur = 0)
{
    public static ShapeStyle Solid(Color color) => new(color, color);
    public static ShapeStyle Gradient(Color top, Color bottom) => new(top, bottom);

    public ShapeStyle WithOutline(Color color, float width) => this with { Outline = color, OutlineWidth = width };
    public ShapeStyle WithShadow(Color color, Vector2 offset, float blur) => this with { Shadow = color, ShadowOffset = offset, ShadowBlur = blur };

    public static implicit operator ShapeStyle(Color color) => Solid(color);

    internal bool HasOutline => OutlineWidth > 0 && Outline.A > 0;
    internal bool HasShadow => Shadow.A > 0;

    /// <summary>How far the shadow reaches past the shape, in the same units as the style.</summary>
    internal float ShadowReach => HasShadow ? MathF.Max(MathF.Abs(ShadowOffset.X), MathF.Abs(ShadowOffset.Y)) + ShadowBlur : 0;

    /// <summary>The style in pixels, from world units (y up) at <paramref name="pixelsPerUnit"/>.</summary>
    internal ShapeStyle ToPixels(float pixelsPerUnit) => this with
    {
        OutlineWidth = OutlineWidth * pixelsPerUnit,
        ShadowOffset = new Vector2(ShadowOffset.X, -ShadowOffset.Y) * pixelsPerUnit,
        ShadowBlur = ShadowBlur * pixelsPerUnit,
    };
}

/// <summary>
/// Paints anti-aliased shapes into a <see cref="Pixmap"/>, for art made in code. Every shape is a signed distance
/// (negative inside), and a pixel's coverage follows from its distance to the edge, so edges stay smooth at any
/// size. Paint a texture at the resolution it is shown (see the sprite helpers) rather than scaling it later.
/// Coordinates are pixmap pixels: origin at the top-left corner, y down, pixel centres at half pixels.
/// Shapes blend over what is already painted, in call order.
/// </summary>
public sealed class Painter
{
    public Painter(Pixmap target) => Target = target;

    public Pixmap Target { get; }

    public void Circle(Vector2 center, float radius, in ShapeStyle style) =>
        Paint(new CircleShape(center, radius), center - new Vector2(radius), center + new Vector2(radius), style);

    public void Ellipse(Vector2 center, Vector2 radii, in ShapeStyle style)
    {
        if (MathF.Abs(radii.X - radii.Y) < 1e-4f) { Circle(center, radii.X, style); return; }
        Paint(new EllipseShape(center, radii), center - radii, center + radii, style);
    }

    /// <summary>A rectangle (top-left corner and size, in pixels) with corners rounded by <paramref name="radius"/>.</summary>
    public void RoundedRect(RectF rect, float radius, in ShapeStyle style)
    {
        var half = rect.Size / 2;
        float r = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        var min = new Vector2(rect.X, rect.Y);
        Paint(new RoundedBoxShape(min + half, half, r), min, min + rect.Size, style);
    }

    /// <summary>A polygon through <paramref name="points"/> in order (either winding; convex or not, but not crossing itself).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, in ShapeStyle style)
    {
        if (points.Length < 3) return;
        var copy = points.ToArray();
        Vector2 min = copy[0], max = copy[0];
        for (int i = 1; i < copy.Length; i++)
        {
            min = Vector2.Min(min, copy[i]);
            max = Vector2.Max(max, copy[i]);
        }
        Paint(new PolygonShape(copy), min, max, style);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, in ShapeStyle style) => Polygon([a, b, c], style);

    /// <summary>A spike standing in <paramref name="box"/> (top-left corner and size): base along the bottom, tip at the top centre.</summary>
    public void Spike(RectF box, in ShapeStyle style) =>
        Polygon([new Vector2(box.X, box.YMax), new Vector2(box.X + box.Width / 2, box.Y), new Vector2(box.XMax, box.YMax)], style);

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round caps (a capsule).</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, in ShapeStyle style)
    {
        float r = thickness / 2;
        Paint(new CapsuleShape(a, b, r), Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r), style);
    }

    /// <summary>A ring whose band of <paramref name="thickness"/> is centred on <paramref name="radius"/>.</summary>
    public void Ring(Vector2 center, float radius, float thickness, in ShapeStyle style)
    {
        float outer = radius + thickness / 2;
        Paint(new RingShape(center, radius, thickness / 2), center - new Vector2(outer), center + new Vector2(outer), style);
    }

    // ---- Textures and sprites ----------------------------------------------------------------------------------

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> pixels painted on first use.</summary>
    public static Texture PaintTexture(string name, int width, int height, Action<Painter> paint, bool smooth = true) =>
        new(width, height, p => paint(new Painter(p))) { Name = name, Smooth = smooth };

    /// <summary>A sprite of <paramref name="worldWidth"/> × <paramref name="worldHeight"/> world units painted at
    /// <paramref name="pixelsPerUnit"/>; <paramref name="paint"/> draws in the texture's pixels.</summary>
    public static Sprite PaintSprite(string name, float worldWidth, float worldHeight, float pixelsPerUnit, Action<Painter> paint, Vector2? pivot = null) =>
        Sprite.Paint(name, worldWidth, worldHeight, pixelsPerUnit, p => paint(new Painter(p)), pivot);

    /// <summary>A disc of <paramref name="worldDiameter"/>, centred on its pivot. The style is in world units.</summary>
    public static Sprite CircleSprite(string name, float worldDiameter, float pixelsPerUnit, ShapeStyle style)
    {
        var px = style.ToPixels(pixelsPerUnit);
        float margin = Margin(px);
        float d = worldDiameter * pixelsPerUnit;
        return PaddedSprite(name, d, d, margin, pixelsPerUnit, (g, o) => g.Circle(o + new Vector2(d / 2), d / 2, px));
    }

    /// <summary>A rounded box of <paramref name="worldWidth"/> × <paramref name="worldHeight"/>, centred on its pivot.
    /// Radius and style are in world units.</summary>
    public static Sprite RoundedRectSprite(string name, float worldWidth, float worldHeight, float worldRadius, float pixelsPerUnit, ShapeStyle style)
    {
        var px = style.ToPixels(pixelsPerUnit);
        float margin = Margin(px);
        float w = worldWidth * pixelsPerUnit, h = worldHeight * pixelsPerUnit;
        return PaddedSprite(name, w, h, margin, pixelsPerUnit, (g, o) => g.RoundedRect(new RectF(o.X, o.Y, w, h), worldRadius * pixelsPerUnit, px));
    }

    /// <summary>A spike of <paramref name="worldWidth"/> × <paramref name="worldHeight"/> pointing up, centred on its pivot.
    /// The style is in world units.</summary>
    public static Sprite SpikeSprite(string name, float worldWidth, float worldHeight, float pixelsPerUnit, ShapeStyle style)
    {
        var px = style.ToPixels(pixelsPerUnit);
        float margin = Margin(px);
        float w = worldWidth * pixelsPerUnit, h = worldHeight * pixelsPerUnit;
        return PaddedSprite(name, w, h, margin, pixelsPerUnit, (g, o) => g.Spike(new RectF(o.X, o.Y, w, h), px));
    }

    /// <summary>A ring of <paramref name="worldRadius"/> (band centre) and <paramref name="worldThickness"/>, centred on its pivot.
    /// The style is in world units.</summary>
    public static Sprite RingSprite(string name, float worldRadius, float worldThickness, float pixelsPerUnit, ShapeStyle style)
    {
        var px = style.ToPixels(pixelsPerUnit);
        float margin = Margin(px);
        float d = (2 * worldRadius + worldThickness) * pixelsPerUnit;
        return PaddedSprite(name, d, d, margin, pixelsPerUnit,
            (g, o) => g.Ring(o + new Vector2(d / 2), worldRadius * pixelsPerUnit, worldThickness * pixelsPerUnit, px));
    }

    // Room around a shape for its anti-aliased edge and its shadow, the same on every side so the pivot stays centred.
    private static float Margin(in ShapeStyle px) => 2 + MathF.Ceiling(px.ShadowReach);

    private static Sprite PaddedSprite(string name, float width, float height, float margin, float pixelsPerUnit, Action<Painter, Vector2> paint)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(width + 2 * margin));
        int h = Math.Max(1, (int)MathF.Ceiling(height + 2 * margin));
        // Centre the shape in the whole-pixel texture.
        var origin = new Vector2((w - width) / 2, (h - height) / 2);
        var texture = new Texture(w, h, p => paint(new Painter(p), origin)) { Name = name };
        return new Sprite(texture, pixelsPerUnit) { Name = name };
    }

    // ---- Rasterising -------------------------------------------------------------------------------------------

    private interface IShape
    {
        /// <summary>Signed distance from the edge in pixels, negative inside.</summary>
        float Distance(float x, float y);
    }

    private void Paint<T>(T shape, Vector2 min, Vector2 max, in ShapeStyle style) where T : struct, IShape
    {
        if (style.HasShadow) PaintShadow(shape, min, max, style);

        var pixmap = Target;
        if (!Clip(min - Vector2.One, max + Vector2.One, out int x0, out int y0, out int x1, out int y1)) return;

        var data = pixmap.Data;
        int width = pixmap.Width;
        float top = min.Y, spanY = MathF.Max(max.Y - min.Y, 1e-3f);
        bool gradient = style.Fill != style.FillBottom;
        bool outline = style.HasOutline;
        float outlineWidth = style.OutlineWidth;
        var fill = style.Fill;
        var outlineColor = style.Outline;

        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            if (gradient) fill = Color.Lerp(style.Fill, style.FillBottom, (py - top) / spanY);
            int row = y * width;
            for (int x = x0; x < x1; x++)
            {
                float d = shape.Distance(x + 0.5f, py);
                float total = Coverage(d);
                if (total <= 0) continue;
                float r, g, b, a;
                if (outline)
                {
                    float inner = Coverage(d + outlineWidth);
                    float ring = total - inner;
                    float fa = fill.A * inner, oa = outlineColor.A * ring;
                    r = fill.R * fa + outlineColor.R * oa;
                    g = fill.G * fa + outlineColor.G * oa;
                    b = fill.B * fa + outlineColor.B * oa;
                    a = fa + oa;
                }
                else
                {
                    a = fill.A * total;
                    r = fill.R * a; g = fill.G * a; b = fill.B * a;
                }
                Over(data, (row + x) * 4, r, g, b, a);
            }
        }
    }

    private void PaintShadow<T>(T shape, Vector2 min, Vector2 max, in ShapeStyle style) where T : struct, IShape
    {
        var offset = style.ShadowOffset;
        float blur = MathF.Max(style.ShadowBlur, 1f);
        var reach = new Vector2(blur + 1);
        if (!Clip(min + offset - reach, max + offset + reach, out int x0, out int y0, out int x1, out int y1)) return;

        var data = Target.Data;
        int width = Target.Width;
        var c = style.Shadow;
        float half = blur / 2;
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f - offset.Y;
            int row = y * width;
            for (int x = x0; x < x1; x++)
            {
                float d = shape.Distance(x + 0.5f - offset.X, py);
                if (d >= half) continue;
                // Smoothstep across the blur width reads as a soft falloff without a real convolution.
                float t = Math.Clamp((half - d) / blur, 0f, 1f);
                float a = c.A * t * t * (3 - 2 * t);
                if (a <= 0) continue;
                Over(data, (row + x) * 4, c.R * a, c.G * a, c.B * a, a);
            }
        }
    }

    // Area of the pixel inside the edge, from its centre's distance: exact for a straight edge through the pixel
    // at 0° or 90°, close enough at other angles.
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private bool Clip(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(min.X));
        y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        x1 = Math.Min(Target.Width, (int)MathF.Ceiling(max.X));
        y1 = Math.Min(Target.Height, (int)MathF.Ceiling(max.Y));
        return x0 < x1 && y0 < y1;
    }

    /// <summary>Composites a premultiplied source over the straight-alpha pixel at <paramref name="i"/>.</summary>
    private static void Over(byte[] data, int i, float r, float g, float b, float a)
    {
        if (a <= 0) return;
        if (a >= 1)
        {
            // Opaque: the common case inside a shape, and nothing of the pixel below survives.
            data[i] = ToByte(r / a);
            data[i + 1] = ToByte(g / a);
            data[i + 2] = ToByte(b / a);
            data[i + 3] = 255;
            return;
        }
        float da = data[i + 3] * (1f / 255f);
        float keep = da * (1 - a);
        float oa = a + keep;
        if (oa <= 0) return;
        float inv = 1f / oa, k = keep * (1f / 255f);
        data[i] = ToByte((r + data[i] * k) * inv);
        data[i + 1] = ToByte((g + data[i + 1] * k) * inv);
        data[i + 2] = ToByte((b + data[i + 2] * k) * inv);
        data[i + 3] = ToByte(oa);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private readonly struct CircleShape(Vector2 c, float r) : IShape
    {
        public float Distance(float x, float y)
        {
            float dx = x - c.X, dy = y - c.Y;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    private readonly struct EllipseShape(Vector2 c, Vector2 radii) : IShape
    {
        // The level set divided by its gradient: exact on the edge, which is where coverage is decided.
        public float Distance(float x, float y)
        {
            float px = (x - c.X) / radii.X, py = (y - c.Y) / radii.Y;
            float k0 = MathF.Sqrt(px * px + py * py);
            float qx = px / radii.X, qy = py / radii.Y;
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            if (k1 < 1e-6f) return -MathF.Min(radii.X, radii.Y);
            return k0 * (k0 - 1) / k1;
        }
    }

    private readonly struct RoundedBoxShape(Vector2 c, Vector2 half, float r) : IShape
    {
        public float Distance(float x, float y)
        {
            float qx = MathF.Abs(x - c.X) - half.X + r, qy = MathF.Abs(y - c.Y) - half.Y + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }
    }

    private readonly struct CapsuleShape(Vector2 a, Vector2 b, float r) : IShape
    {
        private readonly Vector2 _ab = b - a;
        private readonly float _invLen2 = (b - a).LengthSquared() > 0 ? 1f / (b - a).LengthSquared() : 0;

        public float Distance(float x, float y)
        {
            float px = x - a.X, py = y - a.Y;
            float t = Math.Clamp((px * _ab.X + py * _ab.Y) * _invLen2, 0f, 1f);
            float dx = px - _ab.X * t, dy = py - _ab.Y * t;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    private readonly struct RingShape(Vector2 c, float radius, float halfThickness) : IShape
    {
        public float Distance(float x, float y)
        {
            float dx = x - c.X, dy = y - c.Y;
            return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - halfThickness;
        }
    }

    private readonly struct PolygonShape(Vector2[] v) : IShape
    {
        // Distance to the nearest edge, signed by an even-odd crossing count, so any winding works.
        public float Distance(float x, float y)
        {
            float d2 = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
                float wx = x - v[i].X, wy = y - v[i].Y;
                float len2 = ex * ex + ey * ey;
                float t = len2 > 0 ? Math.Clamp((wx * ex + wy * ey) / len2, 0f, 1f) : 0;
                float bx = wx - ex * t, by = wy - ey * t;
                float dd = bx * bx + by * by;
                if (dd < d2) d2 = dd;
                bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
            }
            float d = MathF.Sqrt(d2);
            return inside ? -d : d;
        }
    }
}
