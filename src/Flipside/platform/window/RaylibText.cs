using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Flipside.Platform.Window;

/// <summary>
/// The game's two fonts and the layout of text commands. Fonts are rasterised once at a large size with
/// mipmaps, so text drawn smaller stays sharp instead of being a blown-up small bitmap. Runs flow left to right,
/// lines break at '\n', and the block is placed in the command's rectangle by its alignment, all turned about
/// the command's pivot.
/// </summary>
internal sealed class RaylibText : IDisposable
{
    private const int BaseSize = 128;
    // Wide gaps between glyphs in the atlas keep the smaller mipmap levels from bleeding neighbours together.
    private const int GlyphPadding = 12;
    private const float LineAdvance = 1.15f;

    private readonly Font[] _fonts = new Font[2];
    private readonly bool[] _owned = new bool[2];
    private byte[] _utf8 = new byte[256];

    // Per-command layout, reused: each piece is one run's text on one line.
    private Piece[] _pieces = new Piece[16];
    private float[] _lineWidths = new float[4];

    private struct Piece
    {
        public int Run, Start, Length, Line;
        public float X, Width;
    }

    // Rasterising the glyphs is most of a font's cost and needs no graphics context: it runs on a worker while the
    // window opens, and only the upload of the atlas waits for the window.
    private static Task<Rasterised?[]>? _rasterising;

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");
    private static readonly string[] Files = ["Comfortaa-Bold.ttf", "Lato-Bold.ttf"];

    /// <summary>The glyphs and the atlas picture of a font, in the library's memory, not yet on the graphics card.</summary>
    private sealed unsafe class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        // The atlas with every mipmap level after it, made on the worker too; outside the managed heap, as it is
        // needed only until it is uploaded (see UploadReady).
        public byte* Levels;
        public int Width, Height, LevelCount;
        public PixelFormat Format;
        public int Count;
    }

    /// <summary>Starts rasterising both fonts on a worker thread; the text made next takes them from there.</summary>
    public static void StartRasterising() => _rasterising ??= Task.Run(() => Files.Select(f => Rasterise(Path.Combine(Folder, f))).ToArray());

    public RaylibText()
    {
        StartRasterising();
        var fonts = _rasterising!.Result;
        _rasterising = null;
        string? missing = null;
        for (int slot = 0; slot < Files.Length; slot++)
        {
            if (Upload((FontFace)slot, fonts[slot])) continue;
            missing = missing == null ? Files[slot] : missing + " and " + Files[slot];
        }
        if (missing != null)
            Console.Error.WriteLine($"Flipside: could not load {missing} from {Folder}; text falls back to the built-in font.");
    }

    private static int[] Codepoints()
    {
        var list = new List<int>(256);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Typographic extras the game's texts use: Ł and ł (a font author's name in the credits), quotes, dashes,
        // bullet, ellipsis, euro, arrows.
        list.AddRange([0x0141, 0x0142, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]);
        return list.ToArray();
    }

    private static unsafe Rasterised? Rasterise(string path)
    {
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        var codepoints = Codepoints();
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            // Each glyph's own picture is in the atlas now, and drawing and measuring text read only the atlas and
            // the glyphs' metrics: some 2 MB a font that would be held for the whole run. (Unloading the font later
            // frees what is left; a glyph without a picture is simply skipped.)
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            try
            {
                // The atlas is grey and alpha, two bytes a pixel.
                const int channels = 2;
                if (atlas.Format != PixelFormat.UncompressedGrayAlpha) throw new InvalidDataException($"a font atlas in {atlas.Format}");
                int levels = UploadReady.LevelCount(atlas.Width, atlas.Height);
                int chainBytes = checked((int)UploadReady.ChainBytes(atlas.Width, atlas.Height, levels, channels));
                var levelsData = (byte*)NativeMemory.Alloc((nuint)chainBytes);
                var chain = new Span<byte>(levelsData, chainBytes);
                new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * channels).CopyTo(chain);
                UploadReady.FillLevels(chain, atlas.Width, atlas.Height, levels, channels);
                return new Rasterised
                {
                    Glyphs = glyphs, Recs = recs, Levels = levelsData, Width = atlas.Width, Height = atlas.Height,
                    LevelCount = levels, Format = atlas.Format, Count = codepoints.Length,
                };
            }
            finally { Raylib.UnloadImage(atlas); }
        }
    }

    /// <summary>Uploads a rasterised font into its slot, or puts the built-in font there and returns false.</summary>
    private unsafe bool Upload(FontFace face, Rasterised? r)
    {
        int slot = (int)face;
        if (r != null)
        {
            var texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = r.Levels, Width = r.Width, Height = r.Height, Mipmaps = r.LevelCount, Format = r.Format });
            NativeMemory.Free(r.Levels);
            r.Levels = null;
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = r.Count,
                GlyphPadding = GlyphPadding,
                Texture = texture,
                Recs = r.Recs,
                Glyphs = r.Glyphs,
            };
            if (font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
                _fonts[slot] = font;
                _owned[slot] = true;
                return true;
            }
        }
        _fonts[slot] = Raylib.GetFontDefault();
        _owned[slot] = false;
        return false;
    }

    /// <summary>Draws a text command into the current target (logical pixels, y down from the top).</summary>
    public unsafe void Draw(in DrawCommand cmd, float targetHeight)
    {
        var runs = cmd.Runs;
        if (runs == null || runs.Length == 0 || cmd.FontSize <= 0 || cmd.Tint.A <= 0) return;
        var font = _fonts[(int)cmd.Font];
        float size = cmd.FontSize;
        float spacing = Spacing(cmd.Font, size);

        int pieces = Layout(runs, font, size, spacing, out int lines);
        if (pieces == 0) return;

        float w = cmd.Size.X, h = cmd.Size.Y;
        float advance = size * LineAdvance;
        float blockHeight = size + (lines - 1) * advance;
        float blockY = cmd.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
            TextAlign.Left or TextAlign.Center or TextAlign.Right => (h - blockHeight) / 2,
            _ => h - blockHeight,
        };
        int column = cmd.Align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
            TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 1,
            _ => 2,
        };

        // The rectangle's top-left corner from the pivot, in y-down target space.
        float left = -cmd.Pivot.X * w, top = -(1 - cmd.Pivot.Y) * h;
        var pivot = new Vector2(cmd.Position.X, targetHeight - cmd.Position.Y);
        float rotation = -cmd.Rotation;
        bool upright = rotation == 0;

        for (int i = 0; i < pieces; i++)
        {
            ref var p = ref _pieces[i];
            float lineWidth = _lineWidths[p.Line];
            float lineX = column == 0 ? 0 : column == 1 ? (w - lineWidth) / 2 : w - lineWidth;
            var local = new Vector2(left + lineX + p.X, top + blockY + p.Line * advance);
            var run = runs[p.Run];
            var color = ToStraight(cmd.Tint * run.Color);
            if (color.A == 0) continue;
            Encode(run.Text.AsSpan(p.Start, p.Length));
            fixed (byte* text = _utf8)
            {
                if (upright)
                {
                    // Whole pixels keep unturned text from being smeared across two texel columns.
                    var at = new Vector2(MathF.Round(pivot.X + local.X), MathF.Round(pivot.Y + local.Y));
                    Raylib.DrawTextEx(font, (sbyte*)text, at, size, spacing, color);
                }
                else
                {
                    Raylib.DrawTextPro(font, (sbyte*)text, pivot, -local, rotation, size, spacing, color);
                }
            }
        }
    }

    // Real fonts space their glyphs by their own advances; the built-in bitmap font needs a gap, scaled as Raylib does.
    private float Spacing(FontFace face, float size) => _owned[(int)face] ? 0 : size / 10f;

    /// <summary>Splits the runs into pieces per line and measures them; returns the piece count.</summary>
    private unsafe int Layout(TextRun[] runs, Font font, float size, float spacing, out int lines)
    {
        int count = 0, line = 0;
        float x = 0;
        for (int r = 0; r < runs.Length; r++)
        {
            var text = runs[r].Text;
            if (string.IsNullOrEmpty(text)) continue;
            int start = 0;
            while (start <= text.Length)
            {
                int end = text.IndexOf('\n', start);
                int stop = end < 0 ? text.Length : end;
                if (stop > start)
                {
                    Encode(text.AsSpan(start, stop - start));
                    float width;
                    fixed (byte* t = _utf8) width = Raylib.MeasureTextEx(font, (sbyte*)t, size, spacing).X;
                    if (count == _pieces.Length) Array.Resize(ref _pieces, count * 2);
                    _pieces[count++] = new Piece { Run = r, Start = start, Length = stop - start, Line = line, X = x, Width = width };
                    x += width + spacing;
                }
                if (end < 0) break;
                SetLineWidth(line, MathF.Max(0, x - spacing));
                line++;
                x = 0;
                start = end + 1;
            }
        }
        SetLineWidth(line, MathF.Max(0, x - spacing));
        lines = line + 1;
        return count;
    }

    private void SetLineWidth(int line, float width)
    {
        if (line >= _lineWidths.Length) Array.Resize(ref _lineWidths, Math.Max(line + 1, _lineWidths.Length * 2));
        _lineWidths[line] = width;
    }

    /// <summary>Writes <paramref name="text"/> as null-terminated UTF-8 into the shared buffer.</summary>
    private void Encode(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
    }

    private static RlColor ToStraight(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    public void Dispose()
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_owned[i]) Raylib.UnloadFont(_fonts[i]);
            _owned[i] = false;
        }
    }
}
