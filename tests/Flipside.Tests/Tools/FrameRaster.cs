using System.IO.Compression;
using System.Numerics;
using System.Linq;
using Flipside.Platform;

namespace Flipside.Tests.Tools;

/// <summary>
/// Paints a frame's draw list on the processor, the way the window paints it (textured quads blended over or added,
/// flips mirrored about the pivot), so a headless test can look at the picture. Texts are not painted (there is no
/// font here); each is kept with what lay behind it when it was drawn. One pixel of the picture is
/// <see cref="Step"/> logical pixels; row 0 is the top of the screen.
/// </summary>
public sealed class FrameRaster
{
    public FrameRaster(int step = 2)
    {
        Step = step;
        Width = LogicalScreen.Width / step;
        Height = LogicalScreen.Height / step;
        Pixels = new Vector3[Width * Height];
    }

    public int Step { get; }
    public int Width { get; }
    public int Height { get; }
    public Vector3[] Pixels { get; }

    /// <summary>A text of the frame: its box on screen (logical pixels), its colour with the tint applied, and
    /// the picture behind it when it was drawn, at its centre and a quarter of its box from the centre each way.</summary>
    public readonly record struct DrawnText(string Text, RectF Box, Color Colour, Color[] Behind);

    public List<DrawnText> Texts { get; } = new();

    public Color this[int x, int y] { get { var p = Pixels[y * Width + x]; return new Color(p.X, p.Y, p.Z); } }

    /// <summary>The pixel under the logical point (bottom-left origin).</summary>
    public Color At(Vector2 logical) =>
        this[Math.Clamp((int)(logical.X / Step), 0, Width - 1), Math.Clamp(Height - 1 - (int)(logical.Y / Step), 0, Height - 1)];

    public static FrameRaster Of(Runtime runtime, int step = 2)
    {
        var raster = new FrameRaster(step);
        runtime.Frame(1f / 60, raster.Paint);
        return raster;
    }

    public void Paint(DrawList list)
    {
        var clear = list.ClearColor;
        Array.Fill(Pixels, new Vector3(clear.R, clear.G, clear.B));
        for (int i = 0; i < list.Count; i++)
        {
            ref var cmd = ref list[i];
            if (cmd.Kind == DrawKind.Quad) Quad(cmd);
            else if (cmd.Runs is { Length: > 0 } runs) Text(cmd, runs);
        }
    }

    private void Quad(in DrawCommand cmd)
    {
        if (cmd.Texture == null || cmd.Tint.A <= 0) return;
        float w = cmd.Size.X, h = cmd.Size.Y;
        bool flipX = cmd.FlipX, flipY = cmd.FlipY;
        if (w < 0) { w = -w; flipX = !flipX; }
        if (h < 0) { h = -h; flipY = !flipY; }
        if (w == 0 || h == 0) return;
        float px = flipX ? 1 - cmd.Pivot.X : cmd.Pivot.X;
        float py = flipY ? 1 - cmd.Pivot.Y : cmd.Pivot.Y;
        float angle = cmd.Rotation * MathF.PI / 180;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);

        // The quad's corners on screen, for the box of pixels to visit.
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new(-px * w, -py * h);
        corners[1] = new((1 - px) * w, -py * h);
        corners[2] = new((1 - px) * w, (1 - py) * h);
        corners[3] = new(-px * w, (1 - py) * h);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var s = cmd.Position + new Vector2(c.X * cos - c.Y * sin, c.X * sin + c.Y * cos);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }

        var pixels = cmd.Texture.Pixels;
        var src = cmd.Source;
        var tint = cmd.Tint;
        int x0 = Math.Max(0, (int)(minX / Step)), x1 = Math.Min(Width - 1, (int)(maxX / Step));
        int r0 = Math.Max(0, Height - 1 - (int)(maxY / Step)), r1 = Math.Min(Height - 1, Height - 1 - (int)(minY / Step));
        for (int row = r0; row <= r1; row++)
            for (int x = x0; x <= x1; x++)
            {
                // The pixel's centre, back into the quad's own frame.
                var q = new Vector2((x + 0.5f) * Step, (Height - 1 - row + 0.5f) * Step) - cmd.Position;
                var d = new Vector2(q.X * cos + q.Y * sin, -q.X * sin + q.Y * cos);
                float u = d.X / w + px, v = d.Y / h + py;
                if (u < 0 || u >= 1 || v < 0 || v >= 1) continue;
                if (flipX) u = 1 - u;
                if (flipY) v = 1 - v;
                int tx = Math.Clamp((int)(src.X + u * src.Width), 0, pixels.Width - 1);
                int ty = Math.Clamp((int)(src.Y + (1 - v) * src.Height), 0, pixels.Height - 1);
                var t = pixels.Get(tx, ty);
                float a = t.A * tint.A;
                if (a <= 0) continue;
                var colour = new Vector3(t.R * tint.R, t.G * tint.G, t.B * tint.B);
                ref var dst = ref Pixels[row * Width + x];
                dst = cmd.Additive ? Vector3.Min(Vector3.One, dst + colour * a) : colour * a + dst * (1 - a);
            }
    }

    private void Text(in DrawCommand cmd, TextRun[] runs)
    {
        var box = new RectF(cmd.Position.X - cmd.Pivot.X * cmd.Size.X, cmd.Position.Y - cmd.Pivot.Y * cmd.Size.Y, cmd.Size.X, cmd.Size.Y);
        var c = box.Center;
        var q = box.Size / 4;
        var behind = new[] { c, c + new Vector2(-q.X, 0), c + new Vector2(q.X, 0), c + new Vector2(0, -q.Y), c + new Vector2(0, q.Y) }
            .Select(At).ToArray();
        foreach (var run in runs)
        {
            var colour = new Color(run.Color.R * cmd.Tint.R, run.Color.G * cmd.Tint.G, run.Color.B * cmd.Tint.B, run.Color.A * cmd.Tint.A);
            Texts.Add(new DrawnText(run.Text, box, colour, behind));
        }
    }

    /// <summary>The picture with every pixel passed through <paramref name="map"/>.</summary>
    public FrameRaster Map(Func<Color, Color> map)
    {
        var copy = new FrameRaster(Step);
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            var c = map(new Color(p.X, p.Y, p.Z));
            copy.Pixels[i] = new Vector3(c.R, c.G, c.B);
        }
        return copy;
    }

    /// <summary>Writes the picture as a PNG file.</summary>
    public void Save(string path)
    {
        var raw = new byte[Height * (Width * 3 + 1)];
        int k = 0;
        for (int y = 0; y < Height; y++)
        {
            raw[k++] = 0;
            for (int x = 0; x < Width; x++)
            {
                var p = Pixels[y * Width + x];
                raw[k++] = Color.ToByte(p.X);
                raw[k++] = Color.ToByte(p.Y);
                raw[k++] = Color.ToByte(p.Z);
            }
        }
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)Width);
        BigEndian(header, 4, (uint)Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFF);
        crc = Crc(data, crc) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
