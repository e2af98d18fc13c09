using System.Buffers.Binary;

namespace Flipside.Platform;

/// <summary>
/// How wide a line of text is in the game's fonts, read from the font files' own advance widths: the same widths
/// the window lays its glyphs out by (scaled to the line height as the window scales them, no kerning), so the
/// game can fit a text to its rectangle without a window, and a test can see where a text ends. A face whose file
/// cannot be read measures by a wide average glyph instead, so a fit errs on the small side.
/// </summary>
public static class TextMeasure
{
    /// <summary>Lines of a block are this many line heights apart, as the window draws them.</summary>
    public const float LineAdvance = 1.15f;

    private const float FallbackAdvance = 0.62f;
    private static readonly string[] Files = ["Comfortaa-Bold.ttf", "Lato-Bold.ttf"];
    private static readonly Face?[] Faces = new Face?[2];
    private static readonly bool[] Tried = new bool[2];

    /// <summary>The width of <paramref name="line"/> (one line, no line breaks counted) at a line height of 1.</summary>
    public static float UnitWidth(ReadOnlySpan<char> line, FontFace font)
    {
        var face = FaceOf(font);
        float w = 0;
        foreach (var c in line) w += face?.Advance(c) ?? FallbackAdvance;
        return w;
    }

    /// <summary>The widest line of <paramref name="text"/> at a line height of 1, and how many lines it has.</summary>
    public static (float Widest, int Lines) Block(string text, FontFace font)
    {
        float widest = 0;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = MathF.Max(widest, UnitWidth(text.AsSpan(start, i - start), font));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return (widest, lines);
    }

    /// <summary>The height of a block of <paramref name="lines"/> lines at a line height of 1.</summary>
    public static float UnitHeight(int lines) => 1 + (lines - 1) * LineAdvance;

    private static Face? FaceOf(FontFace font)
    {
        int i = (int)font;
        if (i < 0 || i >= Faces.Length) return null;
        lock (Faces)
        {
            if (!Tried[i])
            {
                Tried[i] = true;
                Faces[i] = Face.Read(Path.Combine(AppContext.BaseDirectory, "content", "fonts", Files[i]));
            }
            return Faces[i];
        }
    }

    // The advance of each character, in line heights: the horizontal metrics through the Unicode character map.
    private sealed class Face
    {
        private readonly Dictionary<char, float> _advance = new();
        private readonly float _missing;

        private Face(Dictionary<char, float> advance, float missing)
        {
            _advance = advance;
            _missing = missing;
        }

        public float Advance(char c) => _advance.TryGetValue(c, out var a) ? a : _missing;

        public static Face? Read(string path)
        {
            try
            {
                var d = File.ReadAllBytes(path);
                return Parse(d);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                return null;
            }
        }

        private static Face? Parse(byte[] d)
        {
            ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
            short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
            uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

            int tables = U16(4), cmap = -1, hhea = -1, hmtx = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
                int offset = (int)U32(rec + 8);
                if (tag == "cmap") cmap = offset;
                else if (tag == "hhea") hhea = offset;
                else if (tag == "hmtx") hmtx = offset;
            }
            if (cmap < 0 || hhea < 0 || hmtx < 0) return null;
            // The window sizes a font by its ascent to its descent, so a line height of 1 is that span.
            float height = S16(hhea + 4) - S16(hhea + 6);
            int metrics = U16(hhea + 34);
            if (height <= 0 || metrics == 0) return null;
            float AdvanceOf(int glyph) => U16(hmtx + 4 * Math.Min(glyph, metrics - 1)) / height;

            int sub = -1;
            int count = U16(cmap + 2);
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(rec), encoding = U16(rec + 2);
                int at = cmap + (int)U32(rec + 4);
                if ((platform == 3 && encoding == 1 || platform == 0) && U16(at) == 4) { sub = at; break; }
            }
            if (sub < 0) return null;

            var advance = new Dictionary<char, float>();
            int segments = U16(sub + 6) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = S16(deltas + 2 * s), range = U16(ranges + 2 * s);
                for (int c = start; c <= end && c < 0xFFFF; c++)
                {
                    int glyph;
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = ranges + 2 * s + range + 2 * (c - start);
                        glyph = U16(at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) advance[(char)c] = AdvanceOf(glyph);
                }
            }
            // A character the font lacks is drawn as its question mark.
            return new Face(advance, advance.TryGetValue('?', out var q) ? q : FallbackAdvance);
        }
    }
}
