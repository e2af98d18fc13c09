using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// The focus ring: a rounded band a few pixels outside the control, a bright gold core between two dark edges
/// with a faint glow outside, so it reads over the light panels and the dark backdrops alike. It follows the
/// control's corners at an even distance, breathes gently, and lands with a small settle when the focus moves.
///
/// <para>Drawn as nine slices of a texture painted once per corner radius, so any size of control, and a pop-up
/// scaling in, costs no new painting; the centre slice is never drawn, so the control stays untouched.</para>
/// </summary>
internal sealed class FocusRing
{
    /// <summary>The largest corner radius a control is given when it does not say its own.</summary>
    public const float AutoRadiusLimit = 56f;

    // From the control's edge outward, in logical pixels: a clear gap, a dark edge, the core, a dark edge, the
    // glow, and room for the anti-aliased rim. They add up to Reach, a whole number, so slices land on pixels.
    private const float Gap = 5f, Edge = 2.5f, Core = 5f, Glow = 6f;
    private const int Reach = 23;

    private const float BreathSeconds = 1.2f;
    private const float SettleSeconds = 0.18f;
    private const float SettleGrow = 10f;

    private static readonly Color CoreColor = Color.Hex("#FFD84A");
    private static readonly Color EdgeColor = Color.Hex("#0D1226");

    private readonly Dictionary<int, Texture> _textures = new();

    /// <param name="since">Seconds since the focus landed on the control (or the ring came back).</param>
    public void Draw(DrawList list, Button control, double now, double since)
    {
        var rt = control.GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        // The ring fades with its control: a menu still fading in, or not yet shown, has no ring floating over it.
        float shown = control.TargetGraphic?.Color.A ?? 1f;
        if (shown <= 0.01f) return;
        rt.ComputeSpace(false, out var m, out var rect);
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (!(shorter > 0)) return;
        float wanted = control.FocusCornerRadius ?? MathF.Min(shorter / 2, AutoRadiusLimit);
        // Whole pixels, and never more than half the shorter side, so the slices always fit.
        int radius = Math.Clamp((int)MathF.Round(wanted), 0, (int)MathF.Floor(shorter / 2));
        var texture = TextureFor(radius);

        float breath = 0.5f + 0.5f * MathF.Sin((float)(now % BreathSeconds / BreathSeconds) * 2 * MathF.PI);
        float settle = Math.Clamp((float)(since / SettleSeconds), 0f, 1f);
        float rest = 1 - settle;
        float grow = Reach + 1.5f * breath + SettleGrow * rest * rest * rest;
        float alpha = (0.85f + 0.15f * breath) * MathF.Min(1f, 0.3f + 1.5f * settle) * MathF.Min(1f, shown);
        var tint = new Color(1, 1, 1, alpha);

        var o = new RectF(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
        float c = radius + Reach;
        float midW = o.Width - 2 * c, midH = o.Height - 2 * c;
        float s = c + 2; // where the right and bottom slices start in the texture
        // Object space runs up, the texture down: the top slices come from the texture's first rows.
        Slice(list, texture, m, new RectF(o.X, o.YMax - c, c, c), new RectF(0, 0, c, c), tint);
        Slice(list, texture, m, new RectF(o.X + c, o.YMax - c, midW, c), new RectF(c, 0, 2, c), tint);
        Slice(list, texture, m, new RectF(o.XMax - c, o.YMax - c, c, c), new RectF(s, 0, c, c), tint);
        Slice(list, texture, m, new RectF(o.X, o.Y + c, c, midH), new RectF(0, c, c, 2), tint);
        Slice(list, texture, m, new RectF(o.XMax - c, o.Y + c, c, midH), new RectF(s, c, c, 2), tint);
        Slice(list, texture, m, new RectF(o.X, o.Y, c, c), new RectF(0, s, c, c), tint);
        Slice(list, texture, m, new RectF(o.X + c, o.Y, midW, c), new RectF(c, s, 2, c), tint);
        Slice(list, texture, m, new RectF(o.XMax - c, o.Y, c, c), new RectF(s, s, c, c), tint);
    }

    private static void Slice(DrawList list, Texture texture, in Matrix3x2 m, RectF dest, RectF source, Color tint)
    {
        if (!QuadPlacement.TryFrom(m, dest, out var q)) return;
        list.AddQuad(texture, source, q.Center, q.Size, new Vector2(0.5f, 0.5f), q.Rotation, tint, flipY: q.Mirrored);
    }

    /// <summary>The ring around a control of corner radius <paramref name="radius"/>: four corners with a
    /// two-pixel straight stretch between them, which the edge slices stretch.</summary>
    private Texture TextureFor(int radius)
    {
        if (!_textures.TryGetValue(radius, out var texture))
        {
            texture = Paint(radius);
            _textures.Add(radius, texture);
        }
        return texture;
    }

    // Apart from the lookup, so the painting's closure is only made on a miss.
    private static Texture Paint(int radius)
    {
        int size = 2 * (radius + Reach) + 2;
        return Painter.PaintTexture($"focus ring {radius}", size, size, p =>
        {
            // The control's own box sits Reach in from the texture's edge; each band is that box grown by e.
            void Band(float e, float width, Color color) =>
                p.RoundedRect(new RectF(Reach - e, Reach - e, size - 2 * Reach + 2 * e, size - 2 * Reach + 2 * e), radius + e,
                    ShapeStyle.Solid(Color.Clear).WithOutline(color, width));

            float outer = Gap + 2 * Edge + Core;
            for (int i = 0; i < 6; i++)
            {
                float fade = 1 - (i + 0.5f) / Glow;
                Band(outer + i + 1, 1.2f, CoreColor.WithAlpha(0.3f * fade * fade));
            }
            Band(outer, 2 * Edge + Core, EdgeColor);
            Band(Gap + Edge + Core, Core, CoreColor);
        });
    }
}
