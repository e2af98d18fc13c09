using System.Numerics;

namespace Flipside.Platform;

/// <summary>Something a <see cref="Canvas"/> draws for a UI object: it fills the object's
/// <see cref="RectTransform"/> rectangle (the parent's, when the object has none).</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    /// <summary>The graphic's own colour (alpha included). A button tints over it without changing it.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            OnColorChanged();
        }
    }

    /// <summary>Whether the graphic catches the pointer: the topmost catching graphic under the pointer gets
    /// the press, and hides whatever lies below it. A fully transparent graphic still catches it (a pop-up's
    /// invisible backdrop blocks the menu behind).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplied in at draw time by a button's state tint; game code never sees it in <see cref="Color"/>.</summary>
    internal Color TintFactor = Color.White;

    private protected virtual void OnColorChanged() { }

    /// <summary>Adds the graphic's drawing. <paramref name="toScreen"/> maps object space (pivot at the origin)
    /// to logical pixels; <paramref name="rect"/> is the object's rectangle in that space.</summary>
    internal abstract void Paint(DrawList list, in Matrix3x2 toScreen, RectF rect);
}

/// <summary>A rectangle in object space as the draw list describes it: centre, size and turn on screen.</summary>
internal readonly struct QuadPlacement
{
    public readonly Vector2 Center;
    public readonly Vector2 Size;
    public readonly float Rotation;
    /// <summary>The placement mirrors the picture (a negative scale on one axis).</summary>
    public readonly bool Mirrored;
    public readonly float VerticalScale;

    private QuadPlacement(Vector2 center, Vector2 size, float rotation, bool mirrored, float verticalScale)
    {
        Center = center;
        Size = size;
        Rotation = rotation;
        Mirrored = mirrored;
        VerticalScale = verticalScale;
    }

    /// <summary>False when nothing would show (empty rectangle or zero scale).</summary>
    public static bool TryFrom(in Matrix3x2 m, RectF rect, out QuadPlacement placement)
    {
        placement = default;
        if (!(rect.Width > 0) || !(rect.Height > 0)) return false;
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        float sx = xAxis.Length(), sy = yAxis.Length();
        if (sx == 0 || sy == 0) return false;
        float rotation = Angles.Normalize(MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI));
        // Turning by the x axis' angle and flipping vertically reproduces a mirrored placement exactly,
        // because the rectangle is described by its centre.
        bool mirrored = xAxis.X * yAxis.Y - xAxis.Y * yAxis.X < 0;
        placement = new QuadPlacement(Vector2.Transform(rect.Center, m), new Vector2(rect.Width * sx, rect.Height * sy), rotation, mirrored, sy);
        return true;
    }
}
