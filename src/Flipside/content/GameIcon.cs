using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The game's icon: the square on the track, warm side up, with its cool mirror image under the track, on the
/// menu's night blue. Painted like the rest of the art, at any size; the window gets it and
/// <c>--write-icon</c> writes it for the desktop's launchers.
/// </summary>
public static class GameIcon
{
    public const int DesktopSize = 256;

    public static Pixmap Paint(int size)
    {
        var pixels = new Pixmap(size, size);
        var p = new Painter(pixels);
        float s = size;
        var ink = Color.Hex("#0D1226");
        p.RoundedRect(new RectF(0, 0, s, s), s * 0.18f, ShapeStyle.Gradient(Color.Lerp(MenuArt.Night, Color.White, 0.12f), MenuArt.Night));

        float track = s * 0.5f, side = s * 0.36f, x = (s - side) / 2;
        // The mirror image first, so the track's line lies over its edge.
        p.RoundedRect(new RectF(x, track + s * 0.03f, side, side * 0.8f), side * 0.14f,
            ShapeStyle.Gradient(PlayerArt.BottomFill, PlayerArt.BottomShade).WithOutline(ink, s * 0.02f));
        p.RoundedRect(new RectF(x, track - side - s * 0.03f, side, side), side * 0.14f,
            ShapeStyle.Gradient(LevelArt.Lighten(PlayerArt.TopFill, 0.12f), PlayerArt.TopShade).WithOutline(ink, s * 0.02f));
        p.RoundedRect(new RectF(s * 0.08f, track - s * 0.015f, s * 0.84f, s * 0.03f), s * 0.015f, Color.White.WithAlpha(0.9f));

        // Two eyes looking ahead, as on the square in the game.
        float eyeY = track - side * 0.6f - s * 0.03f;
        foreach (float ex in new[] { x + side * 0.5f, x + side * 0.76f })
        {
            p.Ellipse(new Vector2(ex, eyeY), new Vector2(side * 0.085f, side * 0.11f), ShapeStyle.Solid(Color.White).WithOutline(ink, s * 0.008f));
            p.Circle(new Vector2(ex + side * 0.03f, eyeY + side * 0.015f), side * 0.048f, ink);
        }
        return pixels;
    }

    /// <summary>Why <paramref name="path"/> is no place for the icon, or null when it is absent or a regular file.
    /// Only those are written: anything else there is replaced by the write, and as root a device node, or the
    /// file a link leads to, turned into a PNG. A link is refused even to a regular file, since the write would
    /// replace the link and not its target.</summary>
    public static string? Refused(string path)
    {
        try
        {
            var info = new FileInfo(Path.GetFullPath(path));
            if (info.LinkTarget != null) return "it is a symbolic link, not a regular file";
            if (Directory.Exists(path)) return "it is a folder, not a file";
            return OutsideFile.NotRegular(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"it cannot be looked at ({e.Message.TrimEnd('.')})";
        }
    }

    /// <summary>Writes the icon at <see cref="DesktopSize"/> as a PNG. False, with the reason, when the file cannot be written.</summary>
    public static bool Write(string path, out string? error)
    {
        if (Refused(path) is string refused)
        {
            error = $"The icon is not written to {path}: {refused}. Name a new file or a regular one to replace.";
            return false;
        }
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, PngFile.Encode(Paint(DesktopSize)));
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Could not write the icon to {path}: {e.Message}";
            return false;
        }
    }
}
