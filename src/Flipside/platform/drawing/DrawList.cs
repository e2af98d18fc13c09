using System.Numerics;

namespace Flipside.Platform;

public enum DrawKind : byte { Quad, Text }

public enum FontFace : byte
{
    /// <summary>Rounded and heavy: titles and numbers.</summary>
    Display,
    /// <summary>Plain and readable: pop-up texts.</summary>
    Body,
}

public enum TextAlign : byte { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A piece of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// One thing to draw, in logical pixels (bottom-left origin, y up). A quad is a textured rectangle of
/// <see cref="Size"/> centred on the pivot point <see cref="Position"/> (offset by <see cref="Pivot"/>),
/// turned counter-clockwise by <see cref="Rotation"/> degrees. A text fills the same rectangle with its runs.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    /// <summary>Texture region in pixels (top-left origin).</summary>
    public RectF Source;
    /// <summary>Where the pivot lands, logical pixels.</summary>
    public Vector2 Position;
    /// <summary>Size in logical pixels.</summary>
    public Vector2 Size;
    /// <summary>Pivot as a fraction of the size from the lower-left corner.</summary>
    public Vector2 Pivot;
    public float Rotation;
    public Color Tint;
    public bool FlipX, FlipY, Additive;
    // Text
    public TextRun[]? Runs;
    public float FontSize;
    public FontFace Font;
    public TextAlign Align;
}

/// <summary>The frame's drawing, in painting order (first drawn first). The core builds it; a backend only
/// paints it, so headless runs and tests can look at what would be drawn.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }
    public ref DrawCommand this[int index] => ref _items[index];

    /// <summary>Colour the screen is cleared to before painting.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public void Clear() => Count = 0;

    private readonly List<Texture> _resident = new();
    private readonly HashSet<Texture> _residentSet = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pictures that may come on screen at any moment but seldom do, such as a full-screen ad's: a backend
    /// readies them early in the run and keeps them for good, so neither their first showing nor one after a long
    /// while makes the process grow or a frame wait. Only ever added to.</summary>
    public IReadOnlyList<Texture> Resident => _resident;

    /// <summary>Adds <paramref name="texture"/> to <see cref="Resident"/> (once). Nothing is painted for it here.</summary>
    public void KeepResident(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_residentSet.Add(texture)) _resident.Add(texture);
    }

    public ref DrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        return ref c;
    }

    public void AddQuad(Texture texture, RectF source, Vector2 position, Vector2 size, Vector2 pivot, float rotation, Color tint, bool flipX = false, bool flipY = false, bool additive = false)
    {
        ref var c = ref Add();
        c.Kind = DrawKind.Quad;
        c.Texture = texture;
        c.Source = source;
        c.Position = position;
        c.Size = size;
        c.Pivot = pivot;
        c.Rotation = rotation;
        c.Tint = tint;
        c.FlipX = flipX;
        c.FlipY = flipY;
        c.Additive = additive;
    }

    /// <summary>A solid rectangle (lower-left corner and size).</summary>
    public void AddRect(RectF rect, Color color) =>
        AddQuad(Texture.White, new RectF(0, 0, 1, 1), rect.Center, rect.Size, new Vector2(0.5f, 0.5f), 0, color);

    public void AddText(TextRun[] runs, Vector2 position, Vector2 size, Vector2 pivot, float rotation, float fontSize, FontFace font, TextAlign align, Color tint)
    {
        ref var c = ref Add();
        c.Kind = DrawKind.Text;
        c.Runs = runs;
        c.Position = position;
        c.Size = size;
        c.Pivot = pivot;
        c.Rotation = rotation;
        c.FontSize = fontSize;
        c.Font = font;
        c.Align = align;
        c.Tint = tint;
    }
}
