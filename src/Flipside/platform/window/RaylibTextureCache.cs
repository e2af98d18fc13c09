using Raylib_cs;

namespace Flipside.Platform.Window;

/// <summary>
/// GPU copies of the game's textures, keyed by <see cref="Texture.Id"/>. A texture is uploaded the first time it is
/// drawn and again whenever its <see cref="Texture.Version"/> moves. Pixels go up premultiplied by alpha, so
/// filtering and mipmaps never pull the black of transparent pixels into a sprite's edge.
/// </summary>
internal sealed class RaylibTextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsedFrame;
    }

    // Copies not drawn for this many frames go back to the GPU's free memory; the pixels stay on the texture,
    // so a later draw just uploads them again.
    private const long EvictAfterFrames = 3600;
    private const long SweepEveryFrames = 600;

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _stale = new();
    private byte[] _scratch = [];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>Marks the start of a frame, and now and then frees copies that have not been drawn for a long while.</summary>
    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
        if (_frame % SweepEveryFrames != 0) return;
        _stale.Clear();
        foreach (var pair in _entries)
            if (_frame - pair.Value.LastUsedFrame > EvictAfterFrames) _stale.Add(pair.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            Raylib.UnloadTexture(_entries[_stale[i]].Gpu);
            _entries.Remove(_stale[i]);
        }
    }

    /// <summary>Textures sent to the graphics card, new or changed, since the frame began.</summary>
    public int UploadsThisFrame { get; private set; }

    public Texture2D Get(Texture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Update(ref entry.Gpu, texture);
                entry.Version = texture.Version;
                UploadsThisFrame++;
            }
        }
        else
        {
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
            UploadsThisFrame++;
            _entries.Add(texture.Id, entry);
        }
        entry.LastUsedFrame = _frame;
        return entry.Gpu;
    }

    private unsafe Texture2D Upload(Texture texture)
    {
        var pixels = Premultiplied(texture.Pixels);
        Texture2D gpu;
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Sampling(ref gpu, texture.Smooth);
        return gpu;
    }

    private unsafe void Update(ref Texture2D gpu, Texture texture)
    {
        var pixels = Premultiplied(texture.Pixels);
        fixed (byte* data = pixels) Raylib.UpdateTexture(gpu, data);
        // The new pixels reach only the top level; the smaller ones are rebuilt from it.
        Sampling(ref gpu, texture.Smooth);
    }

    private static void Sampling(ref Texture2D gpu, bool smooth)
    {
        if (smooth)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        }
        // Sprites are single pictures: sampling past the edge must not wrap round to the other side.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
    }

    private byte[] Premultiplied(Pixmap pixmap)
    {
        var src = pixmap.Data;
        if (_scratch.Length < src.Length) _scratch = new byte[src.Length];
        var dst = _scratch;
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
        return dst;
    }

    public void Dispose()
    {
        foreach (var pair in _entries) Raylib.UnloadTexture(pair.Value.Gpu);
        _entries.Clear();
    }
}
