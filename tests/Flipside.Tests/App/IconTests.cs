/*
 * Checks the PNG that `--write-icon` produces and what the command does with the path it is given.
 * The first class reads the written file back with a small PNG reader of its own and compares the
 * pixels with a fresh painting, then compares the packaged copy with a fresh encoding. The second
 * class puts something at the path beforehand: a regular file is replaced, while a pipe, link or
 * folder is refused with exit code 2. It swaps the process-wide Console.Error, so it shares a test
 * collection with other tests and does not run in parallel with them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Flipside.Platform;
using Flipside.Tests.Platform;

namespace Flipside.Tests.App;

/// <summary>The icon the window shows and the desktop's launchers use.</summary>
public class IconTests
{
    /// <summary>The pixels of a PNG as our encoder writes them (8-bit RGBA, unfiltered rows).</summary>
    private static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            // A chunk is a big-endian length, four letters of type, the data and a check sum. An
            // IHDR at 8 with 13 bytes of data has them from 16, its check sum at 29, and the next
            // chunk at 8 + 12 + 13 = 33.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The check sum covers the type and the data but not the length field, hence the start
            // at + 4 and the four extra bytes.
            Assert.Equal(Crc32(png.AsSpan(at + 4, length + 4)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray());
            }
            // Image data may be split over several IDAT chunks that form one zlib stream, so they
            // are joined before inflating.
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
            if (type == "IEND") break;
        }
        // The writes left the position at the end; without the rewind the decompressor would read
        // nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row has a filter byte before its pixels: at width 2 the rows start at 0, 9 and
            // 18. Only filter 0 leaves the bytes as they are, so another value would make the
            // plain copy below wrong.
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Array.Copy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    // The PNG check sum, bit by bit (the encoder uses a table).
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// The "sub" folder is not made here, so the command has to create it.
    /// </summary>
    [Fact]
    public void Write_icon_writes_the_painted_icon_as_a_png_that_decodes_to_its_pixels()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "sub", "flipside.png");
        Assert.Equal(0, AppCommandLine.Invoke(new[] { "--write-icon", path }, Flipside.App.RunGame, TextWriter.Null));
        var (w, h, rgba) = Decode(File.ReadAllBytes(path));
        var painted = GameIcon.Paint(GameIcon.DesktopSize);
        Assert.Equal((painted.Width, painted.Height), (w, h));
        Assert.Equal(painted.Data, rgba);
        // The corners are clear and the middle is not: a rounded tile, not a square of background.
        Assert.Equal(0, rgba[3]);
        Assert.Equal(255, rgba[(h / 2 * w + w / 2) * 4 + 3]);
    }

    [Fact]
    public void The_packaged_icon_is_the_one_the_game_paints_now()
    {
        // Made with `--write-icon packaging/flipside.png`; this fails when the icon's drawing changed and it was not re-made.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Flipside.sln"))) root = Path.GetDirectoryName(root)!;
        // The walk up needs the tests to run from below the folder with the solution; elsewhere it
        // ends in an exception.
        var packaged = File.ReadAllBytes(Path.Combine(root, "packaging", "flipside.png"));
        // Whole files are compared, so a change in the encoder's output fails this too, even with
        // the same pixels.
        Assert.Equal(PngFile.Encode(GameIcon.Paint(GameIcon.DesktopSize)), packaged);
        Assert.Contains("Icon=flipside", File.ReadAllText(Path.Combine(root, "packaging", "flipside.desktop")));
    }
}

/// <summary>--write-icon writes a new file or replaces a regular one, and nothing else: run as root, a write through
/// a link or over a device node turned it into a PNG.</summary>
[Collection("Game process state")]
public class IconPathTests
{
    [Theory]
    [InlineData("fifo", "it is a FIFO (a named pipe), not a regular file")]
    [InlineData("link", "it is a symbolic link, not a regular file")]
    [InlineData("dangling link", "it is a symbolic link, not a regular file")]
    [InlineData("folder", "it is a folder, not a file")]
    public void Write_icon_refuses_what_is_not_a_regular_file_and_leaves_it_as_it_was(string what, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        string target = Path.Combine(dir.Path, "target.txt");
        File.WriteAllText(target, "not an icon");
        string path = Path.Combine(dir.Path, "flipside.png");
        switch (what)
        {
            case "fifo": WrittenFileTests.MakeFifo(dir.Path, "flipside.png"); break;
            case "link": File.CreateSymbolicLink(path, target); break;
            // A write through this link would create nowhere.png, which is looked for below.
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(dir.Path, "nowhere.png")); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        // The message is caught whether it goes to the writer passed in or to Console.Error, and
        // the finally restores the latter for other tests even if the call throws.
        try { code = AppCommandLine.Invoke(["--write-icon", path], Flipside.App.RunGame, err); }
        finally { Console.SetError(saved); }
        Assert.Equal(2, code);
        Assert.Contains($"The icon is not written to {path}: {reason}.", err.ToString());
        Assert.Equal("not an icon", File.ReadAllText(target));
        Assert.False(File.Exists(Path.Combine(dir.Path, "nowhere.png")));
        var info = new FileInfo(path);
        // Both link cases end in "link" and must still be links; for the pipe and the folder
        // LinkTarget is null.
        Assert.Equal(what.EndsWith("link"), info.LinkTarget != null);
        if (what == "fifo") Assert.Contains("FIFO", Flipside.Platform.OutsideFile.NotRegular(path));
    }

    [Fact]
    public void Write_icon_replaces_a_regular_file()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "flipside.png");
        File.WriteAllText(path, "old");
        Assert.Equal(0, AppCommandLine.Invoke(["--write-icon", path], Flipside.App.RunGame, TextWriter.Null));
        Assert.Equal(0x89, File.ReadAllBytes(path)[0]);
    }
}
