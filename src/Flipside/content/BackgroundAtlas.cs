using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Many small background pictures painted into one texture, so the whole drifting background of a scene draws
/// from a single texture and the backend can send it in one batch. Pieces are authored in world units with y up
/// from the piece's bottom edge (<see cref="Brush"/>); the atlas is painted once, when the first sprite is asked for.
/// </summary>
internal sealed class BackgroundAtlas
{
    /// <summary>Texels per world unit: the background is soft and far away, so it is painted at two thirds of the
    /// screen's resolution and drawn a little enlarged.</summary>
    public const float PixelsPerUnit = 60f;

    private const int AtlasWidth = 2048, Gap = 4;

    private readonly string _name;
    private readonly List<(float W, float H, Action<Brush> Paint)> _pieces = new();
    private RectF[] _rects = Array.Empty<RectF>();
    private Texture? _texture;

    public BackgroundAtlas(string name) => _name = name;

    /// <summary>Reserves a piece of <paramref name="width"/> × <paramref name="height"/> world units.</summary>
    public int Add(float width, float height, Action<Brush> paint)
    {
        if (_texture != null) throw new InvalidOperationException("The atlas is already painted.");
        _pieces.Add((width, height, paint));
        return _pieces.Count - 1;
    }

    /// <summary>The piece as a sprite placed by <paramref name="pivot"/> (0..1 from its lower-left corner).</summary>
    public Sprite Sprite(int piece, Vector2 pivot)
    {
        var texture = Texture;
        return new Sprite(texture, PixelsPerUnit, pivot, _rects[piece]) { Name = $"{_name} {piece}" };
    }

    public Texture Texture => _texture ??= Paint();

    // Shelves, tallest first, so the texture stays short.
    private Texture Paint()
    {
        _rects = new RectF[_pieces.Count];
        var order = Enumerable.Range(0, _pieces.Count).OrderByDescending(i => _pieces[i].H).ToArray();
        float x = Gap, y = Gap, shelf = 0;
        foreach (int i in order)
        {
            float w = MathF.Ceiling(_pieces[i].W * PixelsPerUnit), h = MathF.Ceiling(_pieces[i].H * PixelsPerUnit);
            if (x + w + Gap > AtlasWidth) { x = Gap; y += shelf + Gap; shelf = 0; }
            _rects[i] = new RectF(x, y, w, h);
            x += w + Gap;
            shelf = MathF.Max(shelf, h);
        }
        int height = (int)(y + shelf + Gap);
        return new Texture(AtlasWidth, height, atlas =>
        {
            // Each piece is painted on a pixmap of its own and copied in, so nothing a piece draws past its edges
            // lands on its neighbours.
            for (int i = 0; i < _pieces.Count; i++)
            {
                var r = _rects[i];
                var piece = new Pixmap((int)r.Width, (int)r.Height);
                _pieces[i].Paint(new Brush(new Painter(piece), new RectF(0, 0, r.Width, r.Height)));
                int row = piece.Width * 4;
                for (int y = 0; y < piece.Height; y++)
                    Buffer.BlockCopy(piece.Data, y * row, atlas.Data, (((int)r.Y + y) * AtlasWidth + (int)r.X) * 4, row);
            }
        }) { Name = _name };
    }
}

/// <summary>Paints inside one atlas piece in world units, y up from the piece's bottom edge.</summary>
internal readonly struct Brush
{
    private readonly Painter _p;
    private readonly RectF _r;
    private const float S = BackgroundAtlas.PixelsPerUnit;

    public Brush(Painter p, RectF rect)
    {
        _p = p;
        _r = rect;
    }

    public float Width => _r.Width / S;
    public float Height => _r.Height / S;

    public Vector2 At(float x, float y) => new(_r.X + x * S, _r.Y + _r.Height - y * S);

    public void Poly(in ShapeStyle style, params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = At(xy[2 * i], xy[2 * i + 1]);
        _p.Polygon(pts, style);
    }

    public void Poly(in ShapeStyle style, ReadOnlySpan<Vector2> points)
    {
        var pts = new Vector2[points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = At(points[i].X, points[i].Y);
        _p.Polygon(pts, style);
    }

    public void Circle(float x, float y, float r, in ShapeStyle style) => _p.Circle(At(x, y), r * S, style);
    public void Ellipse(float x, float y, float rx, float ry, in ShapeStyle style) => _p.Ellipse(At(x, y), new Vector2(rx, ry) * S, style);
    public void Line(float x0, float y0, float x1, float y1, float width, in ShapeStyle style) => _p.Line(At(x0, y0), At(x1, y1), width * S, style);

    /// <summary>A box with its lower-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Box(float x, float y, float w, float h, float radius, in ShapeStyle style)
    {
        var tl = At(x, y + h);
        _p.RoundedRect(new RectF(tl.X, tl.Y, w * S, h * S), radius * S, style);
    }
}
