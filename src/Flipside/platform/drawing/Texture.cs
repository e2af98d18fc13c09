using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// A picture made in code. Its pixels (RGBA, 8 bits a channel, straight alpha, first row at the top) are
/// painted only when a backend first needs them, so headless runs never pay for art they do not show.
/// </summary>
public sealed class Texture
{
    private static int _nextId;
    private readonly Action<Pixmap>? _paint;
    private volatile Pixmap? _pixels;
    // A window run may paint ahead on worker threads (TexturePrepaint) while the main thread already draws.
    private readonly Lock _painting = new();

    public Texture(int width, int height, Action<Pixmap> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture is at least 1 × 1 pixels, not {width} × {height}.");
        Width = width;
        Height = height;
        _paint = paint;
        Id = Interlocked.Increment(ref _nextId);
    }

    public Texture(Pixmap pixels)
    {
        Width = pixels.Width;
        Height = pixels.Height;
        _pixels = pixels;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; init; } = "";

    /// <summary>Smooth (filtered, mipmapped) sampling; false for pixel-exact art.</summary>
    public bool Smooth { get; init; } = true;

    /// <summary>Bumped when the pixels change, so a backend uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels, painted on first use.</summary>
    public Pixmap Pixels
    {
        get
        {
            var pixels = _pixels;
            if (pixels != null) return pixels;
            lock (_painting)
            {
                if (_pixels == null)
                {
                    var p = new Pixmap(Width, Height);
                    _paint?.Invoke(p);
                    _pixels = p;
                }
                return _pixels;
            }
        }
    }

    /// <summary>True while the pixels exist.</summary>
    public bool Painted => _pixels != null;

    /// <summary>True while a backend holds a copy of the pixels (the window's, on the graphics card or readied for
    /// it): nothing needs painting ahead for it, even when the pixels themselves were let go.</summary>
    public bool Held => Volatile.Read(ref _holds) > 0;

    private int _holds;

    /// <summary>A backend took a copy (<paramref name="by"/> 1) or let one go (-1).</summary>
    internal void Hold(int by) => Interlocked.Add(ref _holds, by);

    /// <summary>
    /// Lets the pixels go once a backend holds its own copy, when they can be painted again (the picture was made
    /// with a paint, and never repainted since): under a software renderer the copy sits in the process too, so
    /// keeping both holds every picture twice. Read again, <see cref="Pixels"/> paints them afresh, as the first
    /// time. Returns whether they went.
    /// </summary>
    internal bool ReleasePixels()
    {
        if (_paint == null || Version != 0) return false;
        lock (_painting)
        {
            if (_pixels == null) return false;
            _pixels = null;
            return true;
        }
    }

    public void Repaint(Action<Pixmap> paint)
    {
        paint(Pixels);
        Version++;
    }

    /// <summary>A 1 × 1 white texture, for solid fills and tinted overlays.</summary>
    public static Texture White { get; } = new(1, 1, p => p.Fill(Color.White)) { Name = "white", Smooth = false };
}

/// <summary>RGBA pixels, first row at the top.</summary>
public sealed class Pixmap
{
    public Pixmap(int width, int height)
    {
        Width = width;
        Height = height;
        Data = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Data { get; }

    public void Fill(Color c)
    {
        byte r = Color.ToByte(c.R), g = Color.ToByte(c.G), b = Color.ToByte(c.B), a = Color.ToByte(c.A);
        for (int i = 0; i < Data.Length; i += 4)
        {
            Data[i] = r; Data[i + 1] = g; Data[i + 2] = b; Data[i + 3] = a;
        }
    }

    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Data[i] / 255f, Data[i + 1] / 255f, Data[i + 2] / 255f, Data[i + 3] / 255f);
    }

    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Data[i] = Color.ToByte(c.R); Data[i + 1] = Color.ToByte(c.G); Data[i + 2] = Color.ToByte(c.B); Data[i + 3] = Color.ToByte(c.A);
    }

    /// <summary>Blends <paramref name="c"/> over the pixel with <paramref name="coverage"/> (0..1) of its alpha.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.A * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float da = Data[i + 3] / 255f;
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        float Mix(float src, byte dst) => (src * a + dst / 255f * da * (1 - a)) / oa;
        Data[i] = Color.ToByte(Mix(c.R, Data[i]));
        Data[i + 1] = Color.ToByte(Mix(c.G, Data[i + 1]));
        Data[i + 2] = Color.ToByte(Mix(c.B, Data[i + 2]));
        Data[i + 3] = Color.ToByte(oa);
    }
}

/// <summary>A rectangle: position of its lower-left corner (or, in texture space, its top-left) and size.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public static RectF FromCenter(Vector2 center, Vector2 size) => new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
}

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds(Vector2 Center, Vector2 Size)
{
    public Vector2 Extents => Size / 2;
    public Vector2 Min => Center - Size / 2;
    public Vector2 Max => Center + Size / 2;

    public static Bounds FromMinMax(Vector2 min, Vector2 max) => new((min + max) / 2, max - min);

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}

/// <summary>A region of a texture shown in the world: its size in world units is pixels ÷ <see cref="PixelsPerUnit"/>.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit, Vector2? pivot = null, RectF? source = null)
    {
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Source = source ?? new RectF(0, 0, texture.Width, texture.Height);
    }

    public Texture Texture { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The point the sprite turns about and is placed by, in 0..1 of its size from the lower-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Region of the texture in pixels (top-left origin).</summary>
    public RectF Source { get; }

    public string Name { get; init; } = "";

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    /// <summary>Makes a sprite of <paramref name="worldWidth"/> × <paramref name="worldHeight"/> world units from a
    /// texture painted at <paramref name="pixelsPerUnit"/>.</summary>
    public static Sprite Paint(string name, float worldWidth, float worldHeight, float pixelsPerUnit, Action<Pixmap> paint, Vector2? pivot = null)
    {
        int w = Math.Max(1, (int)MathF.Ceiling(worldWidth * pixelsPerUnit));
        int h = Math.Max(1, (int)MathF.Ceiling(worldHeight * pixelsPerUnit));
        return new Sprite(new Texture(w, h, paint) { Name = name }, pixelsPerUnit, pivot) { Name = name };
    }
}

/// <summary>How a particle system or renderer looks: a texture and a tint.</summary>
public sealed class Material
{
    public Material(Texture texture, Color? tint = null)
    {
        Texture = texture;
        Tint = tint ?? Color.White;
    }

    public Texture Texture { get; set; }
    public Color Tint { get; set; }
    public string Name { get; init; } = "";
    /// <summary>Additive blending (glows) instead of alpha blending.</summary>
    public bool Additive { get; init; }
}
