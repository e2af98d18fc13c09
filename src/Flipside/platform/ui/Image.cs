using System.Numerics;

namespace Flipside.Platform;

/// <summary>A sprite, or a solid rectangle when <see cref="Sprite"/> is null, filling the object's rectangle.</summary>
public sealed class Image : Graphic
{
    private static readonly RectF WhiteSource = new(0, 0, 1, 1);
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>The picture; null draws a solid rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Shows the sprite at its own width-to-height ratio, as large as fits, centred in the rectangle.
    /// The whole rectangle still catches the pointer.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Paint(DrawList list, in Matrix3x2 toScreen, RectF rect)
    {
        var tint = Color * TintFactor;
        if (tint.A <= 0) return;
        var sprite = Sprite;
        if (sprite != null && PreserveAspect) rect = Fit(rect, sprite.Source.Width / sprite.Source.Height);
        if (!QuadPlacement.TryFrom(toScreen, rect, out var q)) return;
        if (sprite == null)
            list.AddQuad(Texture.White, WhiteSource, q.Center, q.Size, Half, q.Rotation, tint, flipY: q.Mirrored);
        else
            list.AddQuad(sprite.Texture, sprite.Source, q.Center, q.Size, Half, q.Rotation, tint, flipY: q.Mirrored);
    }

    private static RectF Fit(RectF rect, float aspect)
    {
        if (!(aspect > 0) || !(rect.Height > 0)) return rect;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return RectF.FromCenter(rect.Center, new Vector2(w, h));
    }
}
