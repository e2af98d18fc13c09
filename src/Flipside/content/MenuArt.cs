using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The pictures of the main menu, painted once on first use: a night sky over a skyline of the five places, the
/// track the intro's square runs on, the round menu buttons with their icons, the level cards, the padlock and the
/// switches. Pixel coordinates are the painter's (origin top-left, y down); UI sprites are painted at one pixel per
/// logical unit.
/// </summary>
public static class MenuArt
{
    public static readonly Color Night = PanelStyle.Night;
    public static readonly Color Dusk = PanelStyle.Dusk;
    public static readonly Color Ink = PanelStyle.Cream;
    public static readonly Color Dark = PanelStyle.Outline;

    /// <summary>The five places' colours, in level order.</summary>
    public static readonly Color[] PlaceColours = PanelStyle.Places;

    /// <summary>Where the track's top face stands, in logical pixels above the bottom of the screen.</summary>
    public const float TrackTop = 250;

    private static Sprite? _backdrop, _track, _cardWell, _lock, _toast;
    private static readonly Dictionary<string, Sprite> Cache = new();

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        if (!Cache.TryGetValue(key, out var s)) Cache[key] = s = make();
        return s;
    }

    // ---------------------------------------------------------------- backdrop

    /// <summary>The whole screen: the sky, stars, a skyline of the five places and its reflection in the water.</summary>
    public static Sprite Backdrop => _backdrop ??= new Sprite(Painter.PaintTexture("menu backdrop", 960, 540, PaintBackdrop), 0.5f);

    private static void PaintBackdrop(Painter p)
    {
        const float w = 960, h = 540, horizon = h - TrackTop / 2;
        p.RoundedRect(new RectF(0, 0, w, horizon), 0, ShapeStyle.Gradient(Color.Hex("#0E1430"), Color.Hex("#3A3F78")));
        p.RoundedRect(new RectF(0, horizon, w, h - horizon), 0, ShapeStyle.Gradient(Color.Hex("#1B2550"), Color.Hex("#0A0F24")));

        // Stars: a fixed scatter, denser and brighter up high.
        uint seed = 2024;
        for (int i = 0; i < 90; i++)
        {
            seed = seed * 1664525 + 1013904223;
            float x = (seed >> 8) % 960;
            seed = seed * 1664525 + 1013904223;
            float y = (seed >> 8) % (int)(horizon * 0.7f);
            float r = 0.6f + (i % 5) * 0.25f;
            p.Circle(new Vector2(x, y), r, Ink.WithAlpha(0.25f + 0.5f * (1 - y / horizon)));
        }
        // A big soft moon on the right, clear of the title.
        p.Circle(new Vector2(790, 95), 70, Ink.WithAlpha(0.05f));
        p.Circle(new Vector2(790, 95), 44, ShapeStyle.Gradient(Color.Hex("#FFF1CF"), Color.Hex("#E9D3A8")).WithShadow(Ink.WithAlpha(0.3f), Vector2.Zero, 18));

        // The skyline: one landmark per place, in its colour dimmed toward the night so the menu stays in front.
        for (int mirror = 1; mirror >= 0; mirror--)
            for (int i = 0; i < 5; i++)
            {
                var colour = Color.Lerp(PlaceColours[i], Night, mirror == 1 ? 0.82f : 0.55f).WithAlpha(mirror == 1 ? 0.7f : 1f);
                Landmark(p, i, 96 + i * 192, horizon, mirror == 1, colour);
            }
        p.RoundedRect(new RectF(0, horizon - 24, w, 24), 0, ShapeStyle.Gradient(Color.Hex("#3A3F78").WithAlpha(0), Color.Hex("#3A3F78").WithAlpha(0.5f)));
    }

    private static void Landmark(Painter p, int place, float x, float horizon, bool mirrored, Color colour)
    {
        float s = mirrored ? -0.6f : 1f;
        Vector2 P(float dx, float dy) => new(x + dx, horizon - dy * s);
        ShapeStyle fill = colour;
        switch (place)
        {
            case 0: // two pyramids
                p.Polygon([P(-80, 0), P(80, 0), P(0, 120)], fill);
                p.Polygon([P(30, 0), P(120, 0), P(75, 70)], fill);
                break;
            case 1: // a pagoda of three roofs
                for (int k = 0; k < 3; k++)
                {
                    float y0 = k * 42, half = 70 - k * 16;
                    p.Polygon([P(-half, y0 + 22), P(half, y0 + 22), P(half - 18, y0 + 34), P(-half + 18, y0 + 34)], fill);
                    p.Polygon([P(-half + 22, y0), P(half - 22, y0), P(half - 22, y0 + 22), P(-half + 22, y0 + 22)], fill);
                }
                p.Polygon([P(-4, 126), P(4, 126), P(0, 160)], fill);
                break;
            case 2: // an iron tower
                p.Polygon([P(-60, 0), P(-30, 0), P(-6, 150), P(-10, 150)], fill);
                p.Polygon([P(30, 0), P(60, 0), P(10, 150), P(6, 150)], fill);
                p.Polygon([P(-44, 50), P(44, 50), P(40, 60), P(-40, 60)], fill);
                p.Polygon([P(-20, 110), P(20, 110), P(18, 118), P(-18, 118)], fill);
                p.Polygon([P(-6, 150), P(6, 150), P(0, 200)], fill);
                break;
            case 3: // a bell tower and an arched bridge
                p.Polygon([P(-22, 0), P(22, 0), P(22, 150), P(-22, 150)], fill);
                p.Polygon([P(-28, 150), P(28, 150), P(0, 190)], fill);
                p.Polygon([P(30, 0), P(120, 0), P(120, 26), P(110, 30), P(75, 40), P(40, 30), P(30, 26)], fill);
                break;
            default: // a clock tower
                p.Polygon([P(-24, 0), P(24, 0), P(24, 160), P(-24, 160)], fill);
                p.Polygon([P(-30, 160), P(30, 160), P(0, 215)], fill);
                p.Circle(P(0, 130), 13, Color.Lerp(colour, Ink, 0.35f));
                break;
        }
    }

    /// <summary>The track across the screen: a bright top face over a darker band, as in the levels.</summary>
    public static Sprite Track => _track ??= Painter.PaintSprite("menu track", 1920, 70, 1, p =>
    {
        p.RoundedRect(new RectF(0, 0, 1920, 70), 0, ShapeStyle.Gradient(Color.Hex("#5A5F9A"), Color.Hex("#232A55")));
        p.RoundedRect(new RectF(0, 0, 1920, 12), 0, Color.Hex("#F6CF74"));
        for (int x = 0; x < 1920; x += 96) p.RoundedRect(new RectF(x, 18, 3, 46), 1, Color.Hex("#1A2048").WithAlpha(0.6f));
    });

    // ---------------------------------------------------------------- panels and pop-ups

    /// <summary>The dark pill the exit notice stands on.</summary>
    public static Sprite Toast => _toast ??= Painter.RoundedRectSprite("menu toast", 760, 96, 48, 1,
        ShapeStyle.Solid(new Color(0.03f, 0.04f, 0.1f, 0.85f)).WithOutline(Ink.WithAlpha(0.7f), 3));

    // ---------------------------------------------------------------- round menu buttons

    public enum Icon { Settings, Achievements, Credits, Like, Rate, MoreGames, Create }

    /// <summary>A round button with an icon, turning slowly in the menu.</summary>
    public static Sprite RoundButton(Icon icon, Color fill) => Cached($"round {icon} {fill}", () => Painter.PaintSprite($"menu round {icon}", 150, 150, 1, p =>
    {
        var c = new Vector2(75, 75);
        p.Circle(c, 70, ShapeStyle.Gradient(LevelArt.Lighten(fill, 0.2f), LevelArt.Darken(fill, 0.2f)).WithOutline(Dark, 5));
        p.Circle(c, 56, ShapeStyle.Solid(LevelArt.Lighten(fill, 0.1f).WithAlpha(0.35f)));
        var ink = Dark;
        switch (icon)
        {
            case Icon.Settings:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var side = new Vector2(-dir.Y, dir.X);
                    p.Polygon([c + dir * 30 + side * 9, c + dir * 46 + side * 7, c + dir * 46 - side * 7, c + dir * 30 - side * 9], ink);
                }
                p.Circle(c, 33, ink);
                p.Circle(c, 14, LevelArt.Lighten(fill, 0.1f));
                break;
            case Icon.Achievements:
                // A cup: a wide bowl on a short stem and a foot, handles either side.
                p.Ring(new Vector2(48, 58), 13, 8, ink);
                p.Ring(new Vector2(102, 58), 13, 8, ink);
                p.Polygon([new(46, 38), new(104, 38), new(100, 64), new(88, 82), new(62, 82), new(50, 64)], ink);
                p.RoundedRect(new RectF(69, 80, 12, 18), 2, ink);
                p.RoundedRect(new RectF(52, 96, 46, 14), 5, ink);
                break;
            case Icon.Credits:
                // A star: who made the game.
                {
                    Span<Vector2> star = stackalloc Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        float a = -MathF.PI / 2 + i * MathF.PI / 5;
                        float r = i % 2 == 0 ? 44 : 19;
                        star[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                    p.Polygon(star, ink);
                }
                break;
            case Icon.Create:
                // A block on the track with spikes beside it, and a plus: make a course of your own.
                p.RoundedRect(new RectF(34, 96, 84, 8), 3, ink);
                p.RoundedRect(new RectF(38, 58, 36, 36), 6, ink);
                p.RoundedRect(new RectF(44, 64, 24, 24), 3, LevelArt.Lighten(fill, 0.1f));
                p.Polygon([new(78, 95), new(96, 95), new(87, 72)], ink);
                p.Polygon([new(96, 95), new(114, 95), new(105, 72)], ink);
                p.RoundedRect(new RectF(91, 30, 10, 34), 3, ink);
                p.RoundedRect(new RectF(79, 42, 34, 10), 3, ink);
                break;
            default:
                p.Circle(c, 22, ink);
                break;
        }
    }));

    /// <summary>A tilted tile in a place's colour, for the intro's colours flying past.</summary>
    public static Sprite Tile(Color colour) => Cached($"tile {colour}", () => Painter.RoundedRectSprite($"menu tile {colour}", 84, 84, 18, 1,
        ShapeStyle.Gradient(LevelArt.Lighten(colour, 0.2f), LevelArt.Darken(colour, 0.2f)).WithOutline(Dark, 5)));

    // ---------------------------------------------------------------- level select

    /// <summary>A level card in the place's colour.</summary>
    public static Sprite Card(Color colour) => Cached($"card {colour}", () => Painter.RoundedRectSprite($"menu card {colour}", 300, 440, 36, 1,
        ShapeStyle.Gradient(LevelArt.Lighten(colour, 0.18f), LevelArt.Darken(colour, 0.28f)).WithOutline(Dark, 6).WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -8), 16)));

    /// <summary>The dark well at the bottom of a card that the figures stand in.</summary>
    public static Sprite CardWell => _cardWell ??= Painter.RoundedRectSprite("menu card well", 250, 120, 24, 1, new Color(0.03f, 0.04f, 0.1f, 0.45f));

    /// <summary>The card's round info button.</summary>
    public static Sprite InfoButton => Cached("info", () => Painter.PaintSprite("menu info", 76, 76, 1, p =>
    {
        p.Circle(new Vector2(38, 38), 33, ShapeStyle.Solid(Ink).WithOutline(Dark, 4));
        p.Circle(new Vector2(38, 22), 5.5f, Dark);
        p.RoundedRect(new RectF(33, 32, 10, 26), 3, Dark);
    }));

    /// <summary>The practice button beside a card's statistics: a flag, as a checkpoint is marked in practice.</summary>
    public static Sprite PracticeButton => Cached("practice", () => Painter.PaintSprite("menu practice", 76, 76, 1, p =>
    {
        p.Circle(new Vector2(38, 38), 33, ShapeStyle.Solid(Ink).WithOutline(Dark, 4));
        p.RoundedRect(new RectF(25, 17, 7, 42), 3, Dark);
        p.Polygon([new(32, 17), new(56, 27), new(32, 37)], Dark);
    }));

    /// <summary>The "Watch best run" button beside a card's statistics: a play mark.</summary>
    public static Sprite WatchButton => Cached("watch", () => Painter.PaintSprite("menu watch", 76, 76, 1, p =>
    {
        p.Circle(new Vector2(38, 38), 33, ShapeStyle.Solid(Ink).WithOutline(Dark, 4));
        p.Polygon([new(29, 22), new(56, 38), new(29, 54)], Dark);
    }));

    /// <summary>A padlock over a closed level.</summary>
    public static Sprite Lock => _lock ??= Painter.PaintSprite("menu lock", 150, 170, 1, p =>
    {
        p.Ring(new Vector2(75, 62), 36, 16, ShapeStyle.Solid(Color.Hex("#C9CFDA")).WithOutline(Dark, 4));
        p.RoundedRect(new RectF(22, 66, 106, 92), 18, ShapeStyle.Gradient(Color.Hex("#F2C94C"), Color.Hex("#C78A2C")).WithOutline(Dark, 5));
        p.Circle(new Vector2(75, 104), 12, Dark);
        p.Polygon([new(69, 108), new(81, 108), new(84, 134), new(66, 134)], Dark);
    });

    // ---------------------------------------------------------------- switches

    /// <summary>A switch's look: on (bright, knob right) or off (grey, knob left).</summary>
    public static Sprite Switch(bool on) => Cached($"switch {on}", () => Painter.PaintSprite($"menu switch {(on ? "on" : "off")}", 200, 96, 1, p =>
    {
        var track = on ? Color.Hex("#3FBF7F") : Color.Hex("#8A8FA3");
        p.RoundedRect(new RectF(4, 4, 192, 88), 44, ShapeStyle.Gradient(LevelArt.Lighten(track, 0.1f), LevelArt.Darken(track, 0.15f)).WithOutline(Dark, 5));
        var knob = new Vector2(on ? 148 : 52, 48);
        p.Circle(knob, 34, ShapeStyle.Gradient(Color.White, Color.Hex("#E3E6EE")).WithOutline(Dark, 4));
    }));
}
