using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The painted sprites of a level, one set per theme, made on first use and shared by every level scene of that
/// theme. World sprites are painted at the camera's pixels per unit, so they are shown one texel to a pixel on
/// the 1080-pixel-high screen; HUD sprites at their size on screen. Pixel coordinates here are the painter's
/// (origin top-left, y down).
/// </summary>
public sealed class LevelArt
{
    /// <summary>Screen pixels per world unit: the camera shows 1080 logical pixels over 12 world units.</summary>
    public const float PixelsPerUnit = 90f;

    /// <summary>Size of a collectible in the world, in units.</summary>
    public const float CollectableSize = 0.8f;

    private static readonly Dictionary<(string, HazardContrast), LevelArt> Sets = new();

    private LevelArt(LevelTheme theme)
    {
        Theme = theme;
        string n = theme.ArtName;
        Block = BlockSprite(1, 1);
        Spike = Painter.PaintSprite($"{n} spike", 1, 0.5f, PixelsPerUnit, PaintSpikes);
        Triangle = Painter.PaintSprite($"{n} triangle", 1, 1, PixelsPerUnit, PaintTriangle);
        Collectable = Painter.PaintSprite($"{n} collectable", CollectableSize, CollectableSize, PixelsPerUnit,
            p => CollectableArt.Paint(p, CollectableSize * PixelsPerUnit, theme));
        Finish = Painter.PaintSprite($"{n} finish", 0.5f, FinishDrawnHeight, PixelsPerUnit, PaintFinish);
        Track = Painter.PaintSprite($"{n} track", TrackWidth, LevelScene.TrackThickness + 0.2f, PixelsPerUnit, PaintTrack);
        // The contrast looks leave the sky and the scenery as painted: they share the standard look's backdrop, the
        // largest picture of a level.
        Backdrop = theme.Vision != HazardContrast.Standard
            ? For(theme.Seen(HazardContrast.Standard)).Backdrop
            : Painter.PaintSprite($"{n} backdrop", LogicalScreen.Width / PixelsPerUnit, LogicalScreen.Height / PixelsPerUnit, PixelsPerUnit,
                p => BackdropArt.Paint(p, theme));
        HudIcon = Painter.PaintSprite($"{n} hud icon", 96, 96, 1, p => CollectableArt.Paint(p, 96, theme));
    }

    public static LevelArt For(LevelTheme theme)
    {
        lock (Sets)
        {
            if (!Sets.TryGetValue((theme.Level, theme.Vision), out var art)) Sets[(theme.Level, theme.Vision)] = art = new LevelArt(theme);
            return art;
        }
    }

    public LevelTheme Theme { get; }

    /// <summary>A block of one cell.</summary>
    public Sprite Block { get; }

    private readonly Dictionary<(int Width, int Height), Sprite> _blocks = new();

    /// <summary>A block of <paramref name="width"/> × <paramref name="height"/> cells, each cell its own tile as a
    /// lone block looks; painted once a size and shared by every block of that size.</summary>
    public Sprite BlockSprite(int width, int height)
    {
        lock (_blocks)
        {
            if (!_blocks.TryGetValue((width, height), out var sprite))
            {
                string name = width == 1 && height == 1 ? $"{Theme.ArtName} block" : $"{Theme.ArtName} block {width}x{height}";
                _blocks[(width, height)] = sprite = Painter.PaintSprite(name, width, height, PixelsPerUnit, p =>
                {
                    for (int row = 0; row < height; row++)
                        for (int column = 0; column < width; column++)
                            ObstacleMaterials.Block(p, Theme, new Vector2(column, row) * PixelsPerUnit);
                });
            }
            return sprite;
        }
    }

    public Sprite Spike { get; }
    public Sprite Triangle { get; }
    public Sprite Collectable { get; }
    public Sprite Finish { get; }
    public Sprite Track { get; }

    /// <summary>The whole view, the track's height at its middle.</summary>
    public Sprite Backdrop { get; }

    public Sprite HudIcon { get; }

    /// <summary>Width of the track band in world units: a little more than the view.</summary>
    public const float TrackWidth = 26f;

    /// <summary>The finish gate reaches across the track and the rows on both sides.</summary>
    public const float FinishHeight = 2 * (LevelFormat.MaxRows + LevelScene.TrackThickness / 2) + 0.3f;

    /// <summary>The gate as drawn: as high as the course reaches and no higher, so it passes under the HUD's strip
    /// and over none of the notices.</summary>
    public const float FinishDrawnHeight = 2 * (LevelFormat.MaxRows + LevelScene.TrackThickness / 2);

    private ShapeStyle Outlined(Color top, Color bottom, float width) =>
        ShapeStyle.Gradient(top, bottom).WithOutline(Theme.Outline, width);

    // Three low teeth in the place's material.
    private void PaintSpikes(Painter p)
    {
        for (int i = 0; i < 3; i++) ObstacleMaterials.Tooth(p, Theme, new RectF(1 + i * 29.3f, 4, 29.3f, 40), 3.5f, large: false);
    }

    private void PaintTriangle(Painter p)
    {
        ObstacleMaterials.Tooth(p, Theme, new RectF(2, 3, 86, 85), 5, large: true);
        // A gloss along the lit edge.
        p.Line(new Vector2(20, 74), new Vector2(41, 22), 4, Color.White.WithAlpha(0.55f));
    }

    private void PaintFinish(Painter p)
    {
        var t = Theme;
        var px = p.Target;
        float cell = 0.25f * PixelsPerUnit;
        int rows = (int)MathF.Ceiling(px.Height / cell);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < 2; c++)
            {
                var colour = (r + c) % 2 == 0 ? Color.White : t.Outline;
                p.RoundedRect(new RectF(c * cell, r * cell, cell, cell), 0, colour.WithAlpha(0.9f));
            }
        p.RoundedRect(new RectF(0, 0, px.Width, px.Height), 0, new ShapeStyle(Color.Clear, Color.Clear, t.Outline, 3));
    }

    // The band the square runs on: a bright top face, a darker body and the underside tinted toward the mirror
    // world, so the two sides feel like two places.
    private void PaintTrack(Painter p)
    {
        var t = Theme;
        float w = p.Target.Width, h = p.Target.Height;
        float band = LevelScene.TrackThickness * PixelsPerUnit;
        float top = (h - band) / 2;
        p.RoundedRect(new RectF(-10, top + 3, w + 20, band), 0, t.Outline.WithAlpha(0.45f));
        // The body is kept dark, so the spikes standing on the band are far lighter than what they stand on.
        p.RoundedRect(new RectF(-10, top, w + 20, band), 0, Outlined(Darken(t.TrackBody, 0.2f), Darken(t.TrackBody, 0.5f), 3));
        p.RoundedRect(new RectF(-10, top + 3, w + 20, 9), 0, ShapeStyle.Gradient(t.TrackFace, Lighten(t.TrackBody, 0.2f)));
        p.RoundedRect(new RectF(-10, top + band - 12, w + 20, 9), 0, ShapeStyle.Gradient(Darken(t.TrackUnder, 0.2f), t.TrackUnder));
        // Seams every world unit, so the band reads as built from blocks like the course.
        for (float x = 0; x < w; x += PixelsPerUnit)
            p.Line(new Vector2(x, top + 15), new Vector2(x, top + band - 15), 2, t.Outline.WithAlpha(0.22f));
    }

    public static Color Lighten(Color c, float by) => Color.Lerp(c, Color.White, by).WithAlpha(c.A);
    public static Color Darken(Color c, float by) => Color.Lerp(c, Color.Black, by).WithAlpha(c.A);
}
