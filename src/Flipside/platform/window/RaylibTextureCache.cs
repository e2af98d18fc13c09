using System.Runtime.InteropServices;
using Raylib_cs;

namespace Flipside.Platform.Window;

/// <summary>
/// GPU copies of the game's textures, keyed by <see cref="Texture.Id"/>. A texture is uploaded the first time it is
/// drawn and again whenever its <see cref="Texture.Version"/> moves. Pixels go up premultiplied by alpha, so
/// filtering and mipmaps never pull the black of transparent pixels into a sprite's edge; the mipmap levels go up
/// with them (<see cref="UploadReady"/>). A copy not drawn for a minute is let go, but for the draw list's resident
/// pictures (<see cref="KeepResident"/>), which go up early and stay. Once a large picture is up or readied for it,
/// its own pixels are let go (<see cref="Texture.ReleasePixels"/>): a software renderer keeps the copy in the
/// process's memory, and a picture drawn again after its copy went is painted again.
/// </summary>
internal sealed class RaylibTextureCache : IDisposable
{
    /// <summary>How a draw wants a smooth picture sampled (see <see cref="Get(Texture, MipmapUse, out bool)"/>).</summary>
    public enum MipmapUse { AsItIs, On, Off }

    private sealed class Entry(Texture texture)
    {
        public readonly Texture Texture = texture;
        public Texture2D Gpu;
        public int Version;
        public long LastUsedFrame;
        public bool Resident;
        // Smooth pictures go up sampled through their mipmaps (trilinear); see Get.
        public bool Mipmapped = true;
    }

    // Copies not drawn for this many frames go back to the GPU's free memory; the pixels stay on the texture,
    // so a later draw just uploads them again.
    private const long EvictAfterFrames = 3600;
    private const long SweepEveryFrames = 600;

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _stale = new();
    private readonly Func<Texture, UploadReady, Texture2D> _send;
    private readonly Action<Texture2D> _free;
    private readonly Action<Texture2D, bool> _sample;
    private long _frame;

    /// <summary>Pictures of at least this many bytes let their pixels go once uploaded. Smaller ones are kept: they
    /// cost little, and painting them again would cost a frame more than they save.</summary>
    internal int ReleasePixelsFrom { get; init; } = LargeBytes;

    private const int LargeBytes = 64 * 1024;

    private static bool Large(Texture texture, int from) => (long)texture.Width * texture.Height * 4 >= from;

    public RaylibTextureCache() : this(Send, Raylib.UnloadTexture, Sample) { }

    /// <summary>A cache that hands its copies to <paramref name="send"/>, <paramref name="free"/> and
    /// <paramref name="sample"/> instead of the graphics library, for tests without a graphics context.</summary>
    internal RaylibTextureCache(Func<Texture, UploadReady, Texture2D> send, Action<Texture2D> free, Action<Texture2D, bool>? sample = null)
    {
        _send = send;
        _free = free;
        _sample = sample ?? ((_, _) => { });
    }

    public int Count => _entries.Count;

    /// <summary>Marks the start of a frame, and now and then frees copies that have not been drawn for a long while.</summary>
    public void BeginFrame()
    {
        _frame++;
        UploadsThisFrame = 0;
        if (_frame % SweepEveryFrames != 0) return;
        _stale.Clear();
        foreach (var pair in _entries)
            if (!pair.Value.Resident && _frame - pair.Value.LastUsedFrame > EvictAfterFrames) _stale.Add(pair.Key);
        List<Texture>? unpainted = null;
        for (int i = 0; i < _stale.Count; i++)
        {
            var entry = _entries[_stale[i]];
            _free(entry.Gpu);
            entry.Texture.Hold(-1);
            _entries.Remove(_stale[i]);
            if (!entry.Texture.Painted && !entry.Texture.Held) (unpainted ??= new()).Add(entry.Texture);
        }
        // A picture whose pixels went with the upload gets them back on a worker: drawn again (a panel opened after
        // a long while), it then only needs its chain made, as before its copy went, not painting on the main
        // thread too (a backdrop takes a tenth of a second or more).
        if (unpainted != null) Repainting = TexturePrepaint.Start(unpainted);
        // A picture the main thread drew while a worker was still readying it was made ready twice; the worker's
        // copy, never to be taken, would be kept for good.
        if (!Ready.IsEmpty)
            foreach (var pair in Ready)
                if (_entries.TryGetValue(pair.Key.Id, out var entry)) DropReady(pair.Key, entry.Version);
    }

    private static void DropReady(Texture texture, int uploaded)
    {
        if (Ready.TryGetValue(texture, out var ready) && ready.Version == uploaded
            && Ready.TryRemove(new KeyValuePair<Texture, UploadReady>(texture, ready))) Unready(texture, ready);
    }

    // ---------------------------------------------------------------- resident pictures

    // Uploads of resident pictures a frame: the largest, an ad card's panel, is some 7 MB with its levels.
    private const int ResidentUploadsPerFrame = 1;

    private readonly System.Collections.Concurrent.ConcurrentQueue<Texture> _residentReady = new();
    private int _residentSeen;

    /// <summary>The painting again of the pictures whose copies were last let go.</summary>
    internal Task Repainting { get; private set; } = Task.CompletedTask;

    /// <summary>The readying of the resident pictures last found new: done once all are ready to upload.</summary>
    internal Task Readying { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Keeps <paramref name="resident"/> (the draw list's <see cref="DrawList.Resident"/>) uploaded and never lets
    /// them go. Pictures new to the list are painted and made ready on workers, from the second frame on so the
    /// first is not slowed, then uploaded here one a frame as they become ready. Call it once a frame, after
    /// <see cref="BeginFrame"/>.
    /// </summary>
    public void KeepResident(IReadOnlyList<Texture> resident)
    {
        if (_frame > 1 && resident.Count > _residentSeen)
        {
            var fresh = new List<Texture>(resident.Count - _residentSeen);
            for (int i = _residentSeen; i < resident.Count; i++)
            {
                // One drawn already is up already.
                if (_entries.TryGetValue(resident[i].Id, out var up)) up.Resident = true;
                else fresh.Add(resident[i]);
            }
            _residentSeen = resident.Count;
            Readying = TexturePrepaint.Start(fresh, t =>
            {
                Prepare(t);
                _residentReady.Enqueue(t);
            });
        }
        for (int n = 0; n < ResidentUploadsPerFrame && _residentReady.TryDequeue(out var texture); n++)
        {
            if (_entries.TryGetValue(texture.Id, out var entry))
            {
                // Drawn before its turn came and uploaded then: what was made ready for it is not needed.
                DropReady(texture, entry.Version);
            }
            else
            {
                entry = new Entry(texture) { Gpu = Upload(texture), Version = texture.Version, LastUsedFrame = _frame };
                UploadsThisFrame++;
                _entries.Add(texture.Id, entry);
            }
            entry.Resident = true;
        }
    }

    /// <summary>Textures sent to the graphics card, new or changed, since the frame began.</summary>
    public int UploadsThisFrame { get; private set; }

    public Texture2D Get(Texture texture) => Get(texture, MipmapUse.AsItIs, out _);

    /// <summary>The copy of <paramref name="texture"/>, sampled as <paramref name="use"/> asks: a smooth picture
    /// switches between its mipmaps (trilinear) and its full-size level alone (bilinear). <paramref name="switched"/>
    /// tells whether the sampling changed, so the batch drawn before it was sent first.</summary>
    public Texture2D Get(Texture texture, MipmapUse use, out bool switched)
    {
        switched = false;
        if (_entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Update(ref entry.Gpu, texture);
                entry.Version = texture.Version;
                entry.Mipmapped = true;
                UploadsThisFrame++;
            }
        }
        else
        {
            entry = new Entry(texture) { Gpu = Upload(texture), Version = texture.Version };
            UploadsThisFrame++;
            _entries.Add(texture.Id, entry);
        }
        entry.LastUsedFrame = _frame;
        if (texture.Smooth && use != MipmapUse.AsItIs && (use == MipmapUse.On) != entry.Mipmapped)
        {
            entry.Mipmapped = use == MipmapUse.On;
            _sample(entry.Gpu, entry.Mipmapped);
            switched = true;
        }
        return entry.Gpu;
    }

    // Quads already in the batch were meant for the old sampling, so they are drawn before it changes.
    private static void Sample(Texture2D gpu, bool mipmapped)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(gpu, mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    private Texture2D Upload(Texture texture)
    {
        Texture2D gpu;
        var ready = TakeReady(texture) ?? UploadReady.Make(texture);
        try { gpu = _send(texture, ready); }
        finally { ready.Dispose(); }
        texture.Hold(1);
        if (Large(texture, ReleasePixelsFrom)) texture.ReleasePixels();
        return gpu;
    }

    private static unsafe Texture2D Send(Texture texture, UploadReady ready)
    {
        Texture2D gpu;
        fixed (byte* data = ready.Data)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = ready.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        // Sprites are single pictures: sampling past the edge must not wrap round to the other side.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private void Update(ref Texture2D gpu, Texture texture)
    {
        // Every level changes with the pixels, so the copy is made again rather than patched.
        _free(gpu);
        texture.Hold(-1);
        gpu = Upload(texture);
    }

    // ---------------------------------------------------------------- made ready off the main thread

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Texture, UploadReady> Ready = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes a texture's pixels ready to upload (painted, premultiplied, every mipmap level), from any
    /// thread: the upload on the main thread then only hands them over.</summary>
    public static void Prepare(Texture texture)
    {
        var ready = UploadReady.Make(texture);
        while (true)
        {
            if (Ready.TryAdd(texture, ready))
            {
                texture.Hold(1);
                break;
            }
            // Readied twice at once: the older is let go, but only once it is out of the table, so that nobody who
            // took it is still reading it.
            if (Ready.TryGetValue(texture, out var older) && Ready.TryUpdate(texture, ready, older))
            {
                older.Dispose();
                break;
            }
        }
        // The chain is what goes up; a picture readied long before it is drawn (a closed panel, the far end of a
        // course) need not keep its pixels too.
        if (Large(texture, LargeBytes)) texture.ReleasePixels();
    }

    private static void Unready(Texture texture, UploadReady ready)
    {
        ready.Dispose();
        texture.Hold(-1);
    }

    internal static bool IsReady(Texture texture) => Ready.ContainsKey(texture);

    private static UploadReady? TakeReady(Texture texture)
    {
        if (!Ready.TryRemove(texture, out var ready)) return null;
        texture.Hold(-1);
        if (ready.Version == texture.Version) return ready;
        ready.Dispose();
        return null;
    }

    public void Dispose()
    {
        foreach (var pair in _entries)
        {
            _free(pair.Value.Gpu);
            pair.Value.Texture.Hold(-1);
        }
        _entries.Clear();
    }
}

/// <summary>
/// A texture's pixels as the graphics card takes them: premultiplied by alpha, then for smooth textures every
/// mipmap level after the full picture, each half the size of the one before (rounded down, at least a pixel),
/// down to 1 × 1. The levels are made here (on a worker when the texture is readied ahead), each sampled from the
/// one above as a driver's own blit does, rather than by the driver: a software driver took up to a tenth of a
/// second a texture for it, on the main thread.
/// <para>The chain lives outside the managed heap and goes back as soon as it is uploaded (<see cref="Dispose"/>): a
/// third larger than the picture and needed for a moment only, as a managed array it was garbage on the large-object
/// heap, which is collected seldom and keeps what it once held.</para>
/// </summary>
internal sealed unsafe class UploadReady : IDisposable
{
    private nint _data;
    private readonly int _length;

    private UploadReady(int length, int levels, int version)
    {
        _length = length;
        Levels = levels;
        Version = version;
        _data = (nint)NativeMemory.Alloc((nuint)Math.Max(length, 1));
    }

    /// <summary>The chain: the picture, then each level after it.</summary>
    public Span<byte> Data
    {
        get
        {
            nint data = _data;
            ObjectDisposedException.ThrowIf(data == 0, this);
            return new Span<byte>((void*)data, _length);
        }
    }

    public int Levels { get; }
    public int Version { get; }

    public static UploadReady Make(Texture texture)
    {
        int version = texture.Version;
        var pixmap = texture.Pixels;
        int w = pixmap.Width, h = pixmap.Height;
        int levels = texture.Smooth ? LevelCount(w, h) : 1;
        var ready = new UploadReady(checked((int)ChainBytes(w, h, levels, 4)), levels, version);
        var data = ready.Data;
        Premultiply(pixmap.Data, data);
        FillLevels(data, w, h, levels, 4);
        return ready;
    }

    /// <summary>Gives the chain back; safe to call more than once.</summary>
    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    // One readied and never taken (its texture not drawn again) goes back with the object.
    ~UploadReady() => Free();

    private void Free()
    {
        nint data = Interlocked.Exchange(ref _data, 0);
        if (data != 0) NativeMemory.Free((void*)data);
    }

    /// <summary>The bytes of a full chain of <paramref name="levels"/> levels from a <paramref name="width"/> ×
    /// <paramref name="height"/> picture of <paramref name="channels"/> bytes a pixel.</summary>
    public static long ChainBytes(int width, int height, int levels, int channels)
    {
        long total = 0;
        for (int l = 0, lw = width, lh = height; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * channels;
        return total;
    }

    /// <summary>Fills the levels after the first in <paramref name="data"/>, whose first level is the picture.</summary>
    public static void FillLevels(Span<byte> data, int width, int height, int levels, int channels)
    {
        int at = 0;
        for (int l = 1, lw = width, lh = height; l < levels; l++)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            int next = at + lw * lh * channels;
            Halve(data, at, lw, lh, next, nw, nh, channels);
            at = next;
            lw = nw;
            lh = nh;
        }
    }

    /// <summary>The levels of a full chain, as the graphics library counts them.</summary>
    public static int LevelCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    private static void Premultiply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
    }

    // Each smaller pixel is the larger picture sampled bilinearly at its centre, as a driver's blit would: for an
    // even size that is the plain average of the 2 × 2 above it, for an odd one the weights lean with the centre.
    private static void Halve(Span<byte> data, int from, int w, int h, int to, int nw, int nh, int channels)
    {
        float sx = (float)w / nw, sy = (float)h / nh;
        for (int y = 0; y < nh; y++)
        {
            float v = Math.Max(0, (y + 0.5f) * sy - 0.5f);
            int y0 = Math.Min((int)v, h - 1), y1 = Math.Min(y0 + 1, h - 1);
            float fy = v - (int)v;
            int row0 = from + y0 * w * channels, row1 = from + y1 * w * channels;
            int o = to + y * nw * channels;
            for (int x = 0; x < nw; x++, o += channels)
            {
                float u = Math.Max(0, (x + 0.5f) * sx - 0.5f);
                int x0 = Math.Min((int)u, w - 1), x1 = Math.Min(x0 + 1, w - 1);
                float fx = u - (int)u;
                x0 *= channels;
                x1 *= channels;
                for (int c = 0; c < channels; c++)
                {
                    float top = data[row0 + x0 + c] + (data[row0 + x1 + c] - data[row0 + x0 + c]) * fx;
                    float bottom = data[row1 + x0 + c] + (data[row1 + x1 + c] - data[row1 + x0 + c]) * fx;
                    data[o + c] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
            }
        }
    }
}
