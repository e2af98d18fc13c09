using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// The immediate-mode GUI pass. During <see cref="Component.OnGUI"/> a component sets <see cref="Color"/> and
/// <see cref="Depth"/> and draws textures into screen rectangles (logical pixels, bottom-left origin). Everything
/// drawn in the pass lies over the world and the UI; a lower depth lies over a higher one, and equal depths
/// keep their drawing order.
/// </summary>
public sealed class Gui
{
    private struct Item
    {
        public Texture Texture;
        public RectF Rect;
        public Color Tint;
        public int Depth;
        public int Order;
    }

    private Item[] _items = new Item[16];
    private int _count;

    /// <summary>Tint of what is drawn next.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Depth of what is drawn next.</summary>
    public int Depth { get; set; }

    public int PendingCount => _count;

    public void DrawTexture(RectF screenRect, Texture texture)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = new Item { Texture = texture, Rect = screenRect, Tint = Color, Depth = Depth, Order = _count };
        _count++;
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
            list.AddQuad(it.Texture, new RectF(0, 0, it.Texture.Width, it.Texture.Height), it.Rect.Center, it.Rect.Size, new Vector2(0.5f, 0.5f), 0, it.Tint);
            it.Texture = null!;
        }
    }
}
