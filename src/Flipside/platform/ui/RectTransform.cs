using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// Places a UI object inside its parent's rectangle (the parent's <see cref="RectTransform"/> or, at a
/// <see cref="Canvas"/>, the whole logical screen). Pixels, y up.
///
/// <para>The anchors pick a region of the parent rectangle (0..1 of its size). The object's size is that
/// region's size plus <see cref="SizeDelta"/>; its <see cref="Pivot"/> sits at <see cref="AnchoredPosition"/>
/// from the anchor reference point (the point of the anchor region at the pivot's fraction). The object's
/// <see cref="Transform.LocalScale"/> (x, y) and z rotation then apply about the pivot, composed down the
/// hierarchy. The transform's local position is not used: a UI object is placed only by its anchors.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly RectF ScreenRectangle = new(0, 0, LogicalScreen.Width, LogicalScreen.Height);

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point the object is placed by, turns and scales about: 0..1 of its size from the lower-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset in pixels from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Pixels added to the anchor region's size (the whole size when the anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Draw-only scale about the pivot (button press feedback), never part of layout or hit tests.</summary>
    internal float FeedbackScale = 1f;

    /// <summary>The size as laid out (before scale). Setting it keeps the anchors and changes <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get => Rect.Size;
        set => SizeDelta = value - (AnchorMax - AnchorMin) * ParentRect().Size;
    }

    /// <summary>Lower-left corner relative to the anchor region's lower-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner relative to the anchor region's upper-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>The rectangle in the object's own space: the pivot is at (0, 0).</summary>
    public RectF Rect
    {
        get
        {
            if (IsCanvasRoot) return CanvasLocalRect(Pivot);
            Place(ParentRect(), out _, out var rect);
            return rect;
        }
    }

    /// <summary>The axis-aligned box the object covers on screen, logical pixels, scale and rotation included.</summary>
    public RectF ScreenRect
    {
        get
        {
            ComputeSpace(false, out var m, out var r);
            return BoundsOf(m, r);
        }
    }

    /// <summary>Where the pivot lies on screen.</summary>
    public Vector2 ScreenPivot
    {
        get
        {
            ComputeSpace(false, out var m, out _);
            return m.Translation;
        }
    }

    /// <summary>Whether <paramref name="screenPoint"/> (logical pixels) lies on the object's rectangle as drawn
    /// (scale and rotation honoured). Points on the edge count as inside.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        ComputeSpace(false, out var m, out var r);
        return Contains(m, r, screenPoint);
    }

    /// <summary>Sets every placement value at once; returns this, for scene builders.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>A fixed-size box anchored to one point of the parent (0..1 of its size), e.g. (0, 1) for the
    /// top-left corner; the pivot defaults to the centre.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null) =>
        Set(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), anchoredPosition, size);

    /// <summary>Fills the parent, inset by the given pixels on each side.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    // ---------------------------------------------------------------- geometry

    // A canvas always covers the screen, whatever its own placement values say.
    private bool IsCanvasRoot => GameObject.GetComponent<Canvas>() != null;

    /// <summary>Places this object in a parent rectangle: <paramref name="local"/> maps the object's space
    /// (pivot at the origin) into the parent's space.</summary>
    internal void Place(RectF parent, out Matrix3x2 local, out RectF rect, bool feedback = false)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = parent.Size;
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta;
        var pivotAt = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        rect = new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        local = LocalMatrix(Transform, pivotAt, feedback ? FeedbackScale : 1f);
    }

    internal static Matrix3x2 LocalMatrix(Transform t, Vector2 pivotAt, float extraScale)
    {
        var s = t.LocalScale;
        var q = t.LocalRotation;
        var m = Matrix3x2.CreateScale(s.X * extraScale, s.Y * extraScale);
        if (q.Z != 0) m *= Matrix3x2.CreateRotation(2f * MathF.Atan2(q.Z, q.W));
        m.Translation += pivotAt;
        return m;
    }

    /// <summary>The space of a canvas object: the screen, with the origin moved to its pivot when it has a
    /// <see cref="RectTransform"/> (so its children see the same rectangle either way).</summary>
    internal static void CanvasSpace(GameObject canvasObject, out Matrix3x2 m, out RectF rect)
    {
        var pivot = canvasObject.GetComponent<RectTransform>()?.Pivot ?? Vector2.Zero;
        m = Matrix3x2.CreateTranslation(pivot * ScreenRectangle.Size);
        rect = CanvasLocalRect(pivot);
    }

    private static RectF CanvasLocalRect(Vector2 pivot) =>
        new(-pivot.X * LogicalScreen.Width, -pivot.Y * LogicalScreen.Height, LogicalScreen.Width, LogicalScreen.Height);

    /// <summary>Object space to screen, walking up to the canvas (or the root).</summary>
    internal void ComputeSpace(bool feedback, out Matrix3x2 toScreen, out RectF rect)
    {
        if (IsCanvasRoot)
        {
            CanvasSpace(GameObject, out toScreen, out rect);
            return;
        }
        SpaceOf(Transform.Parent, feedback, out var parentM, out var parentRect);
        Place(parentRect, out var local, out rect, feedback);
        toScreen = local * parentM;
    }

    private RectF ParentRect()
    {
        SpaceOf(Transform.Parent, false, out _, out var r);
        return r;
    }

    // Objects without a RectTransform between UI objects pass their parent's space through unchanged.
    private static void SpaceOf(Transform? t, bool feedback, out Matrix3x2 m, out RectF rect)
    {
        for (; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<Canvas>() != null)
            {
                CanvasSpace(go, out m, out rect);
                return;
            }
            var rt = go.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.ComputeSpace(feedback, out m, out rect);
                return;
            }
        }
        m = Matrix3x2.Identity;
        rect = ScreenRectangle;
    }

    internal static bool Contains(in Matrix3x2 toScreen, RectF rect, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(toScreen, out var inv)) return false;
        var p = Vector2.Transform(screenPoint, inv);
        // A hair of slack keeps edge points inside after a rotation's rounding.
        const float eps = 1e-3f;
        return p.X >= rect.X - eps && p.X <= rect.XMax + eps && p.Y >= rect.Y - eps && p.Y <= rect.YMax + eps;
    }

    internal static RectF BoundsOf(in Matrix3x2 m, RectF r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
