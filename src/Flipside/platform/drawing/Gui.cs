using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// The immediate-mode GUI pass. During <see cref="Component.OnGUI"/> a component sets <see cref="Color"/> and
/// <see cref="Depth"/> and draws textures (or a part of one) and texts into screen rectangles (logical pixels,
/// bottom-left origin). Everything drawn in the pass lies over the world and the UI; a lower depth lies over a
/// higher one, and equal depths keep their drawing order. The screen overlays (an ad network's banner and cards)
/// draw in the same pass, after the components.
/// </summary>
public sealed class Gui
{
    private struct Item
    {
        public Texture? Texture;
        public RectF Source;
        public TextRun[]? Runs;
        public float FontSize;
        public FontFace Font;
        public TextAlign Align;
        public RectF Rect;
        public Color Tint;
        public int Depth;
        public int Order;
        public bool FlipY;
    }

    private Item[] _items = new Item[16];
    private int _count;

    /// <summary>Tint of what is drawn next.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Depth of what is drawn next.</summary>
    public int Depth { get; set; }

    public int PendingCount => _count;

    public void DrawTexture(RectF screenRect, Texture texture) =>
        DrawTexture(screenRect, texture, new RectF(0, 0, texture.Width, texture.Height));

    /// <summary>Draws the part <paramref name="source"/> of the texture (pixels, top-left origin) into the rectangle.</summary>
    public void DrawTexture(RectF screenRect, Texture texture, RectF source) =>
        Add(new Item { Texture = texture, Source = source, Rect = screenRect });

    /// <summary>Draws the part <paramref name="source"/> of the texture upside down when <paramref name="flipY"/> is set.</summary>
    public void DrawTexture(RectF screenRect, Texture texture, RectF source, bool flipY) =>
        Add(new Item { Texture = texture, Source = source, Rect = screenRect, FlipY = flipY });

    /// <summary>Draws text runs (see <see cref="RichText"/>) in the rectangle, a line <paramref name="fontSize"/>
    /// high, tinted by <see cref="Color"/>. Keep the runs from frame to frame: they are drawn as given.</summary>
    public void DrawText(RectF screenRect, TextRun[] runs, float fontSize, FontFace font, TextAlign align = TextAlign.Center) =>
        Add(new Item { Runs = runs, FontSize = fontSize, Font = font, Align = align, Rect = screenRect });

    private void Add(Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        item.Tint = Color;
        item.Depth = Depth;
        item.Order = _count;
        _items[_count++] = item;
    }

    internal void BeginPass()
    {
        _count = 0;
        Color = Color.White;
        Depth = 0;
    }

    internal void EndPass(DrawList list)
    {
        // Deepest first; stable for equal depths.
        for (int i = 1; i < _count; i++)
        {
            var it = _items[i];
            int j = i - 1;
            while (j >= 0 && _items[j].Depth < it.Depth)
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = it;
        }
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.Texture != null)
                list.AddQuad(it.Texture, it.Source, it.Rect.Center, it.Rect.Size, new Vector2(0.5f, 0.5f), 0, it.Tint, flipY: it.FlipY);
            else if (it.Runs != null)
                list.AddText(it.Runs, it.Rect.Center, it.Rect.Size, new Vector2(0.5f, 0.5f), 0, it.FontSize, it.Font, it.Align, it.Tint);
            it.Texture = null;
            it.Runs = null;
        }
    }
}
