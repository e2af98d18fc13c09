using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The look the main menu's pop-up panels share: the menu's night-blue palette, a dimmed screen that
/// keeps taps off the menu behind, a rounded panel with a five-colour stripe, and cream pill buttons.</summary>
internal static class PanelStyle
{
    public static readonly Color Night = Color.Hex("#141B33");
    public static readonly Color Dusk = Color.Hex("#2B3A67");
    public static readonly Color Cream = Color.Hex("#FFF4DC");
    public static readonly Color Outline = Color.Hex("#0D1226");

    public static readonly Color Egypt = Color.Hex("#E2B04A");
    public static readonly Color Japan = Color.Hex("#F4A7B9");
    public static readonly Color France = Color.Hex("#B4A7E5");
    public static readonly Color Italy = Color.Hex("#3FA7A3");
    public static readonly Color Britain = Color.Hex("#D7263D");

    /// <summary>The five places' colours in unlock order.</summary>
    public static readonly Color[] Places = { Egypt, Japan, France, Italy, Britain };

    /// <summary>The colour of a level name; cream for anything else (what belongs to every place).</summary>
    public static Color PlaceColour(string? level)
    {
        int i = level == null ? -1 : Array.IndexOf(LevelNames.All, level);
        return i < 0 ? Cream : Places[i];
    }

    /// <summary>Quiet lettering on the cream panels (hints, captions, second lines): softer than the titles and
    /// still well over 4.5:1 on the cream.</summary>
    public static readonly Color QuietInk = Color.Hex("#3A3F58");

    /// <summary>The relative luminance of a colour, as contrast ratios are measured.</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>From 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="fill"/>, lightened or darkened away from <paramref name="ink"/> as far as it takes
    /// for the ink to read at 4.5:1 on all of a pill button's shaded fill. A place's colour as it stands when it
    /// already does.</summary>
    public static Color ReadableFill(Color fill, Color ink)
    {
        bool lighten = Luminance(ink) < 0.18f;
        var c = fill;
        for (int i = 0; i < 20; i++)
        {
            // The pill's gradient runs 15 % either way from its fill.
            var worst = lighten ? LevelArt.Darken(c, 0.15f) : LevelArt.Lighten(c, 0.15f);
            if (Contrast(ink, worst) >= 4.6f) return c;
            c = lighten ? LevelArt.Lighten(c, 0.05f) : LevelArt.Darken(c, 0.05f);
        }
        return c;
    }

    /// <summary>Whichever of <paramref name="dark"/> and <paramref name="light"/> contrasts more with
    /// <paramref name="fill"/>.</summary>
    public static Color ReadableInk(Color fill, Color dark, Color light) =>
        Contrast(dark, fill) >= Contrast(light, fill) ? dark : light;

    /// <summary>Ink that reads on <paramref name="fill"/>: night blue on light colours, cream on dark ones.</summary>
    public static Color InkOn(Color fill) =>
        0.2126f * fill.R + 0.7152f * fill.G + 0.0722f * fill.B > 0.45f ? Night : Cream;

    /// <summary>The pop-up's root: it fills <paramref name="parent"/> and dims what lies behind. Built hidden.</summary>
    public static RectTransform Root(Runtime rt, string name, Transform parent)
    {
        var root = UiKit.Rect(rt, name, parent).Stretch();
        root.GameObject.AddComponent<Image>().Color = Night.WithAlpha(0.78f);
        return root;
    }

    /// <summary>The panel itself, centred in the root, with the places' stripe along its top edge.</summary>
    public static RectTransform Panel(Runtime rt, Transform root, Vector2 size)
    {
        var panel = UiKit.Rect(rt, "Panel", root).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // The painted sprite has room round the box for its shadow: its picture is laid out that much larger, so
        // the box itself is exactly the panel's rectangle.
        const float shadowRoom = 2 + 12 + 28;
        var back = UiKit.Rect(rt, "Panel Back", panel.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size + new Vector2(2 * shadowRoom));
        back.GameObject.AddComponent<Image>().Sprite = Cached($"menu panel {size.X}x{size.Y}", () =>
            Painter.RoundedRectSprite($"menu panel {size.X}x{size.Y}", size.X, size.Y, 48, 1,
                ShapeStyle.Gradient(Dusk, Night).WithOutline(Cream.WithAlpha(0.3f), 4)
                    .WithShadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -12), 28)));

        // Five short bands, one per place, sitting on the top edge: the menu's colours, quietly.
        const float band = 120, gap = 10, height = 10;
        float start = -(5 * band + 4 * gap) / 2 + band / 2;
        for (int i = 0; i < Places.Length; i++)
        {
            var stripe = UiKit.Rect(rt, $"Stripe {i + 1}", panel.Transform)
                .Place(new Vector2(0.5f, 1), new Vector2(start + i * (band + gap), -2), new Vector2(band, height));
            var image = stripe.GameObject.AddComponent<Image>();
            image.Sprite = Cached("menu panel stripe", () => Painter.RoundedRectSprite("menu panel stripe", band, height, height / 2, 1, Color.White));
            image.Color = Places[i];
            image.RaycastTarget = false;
        }
        return panel;
    }

    /// <summary>A cream pill with night-blue lettering: the panel's way out.</summary>
    public static Button PillButton(Runtime rt, Transform parent, string label, Vector2 at, float width) =>
        UiKit.PillButton(rt, parent, label, at, width, Cream, Night, Outline, 46);

    /// <summary>A left-aligned label centred at <paramref name="at"/>.</summary>
    public static Text Left(Runtime rt, string name, Transform parent, string value, float size, FontFace font, Color color, Vector2 at, Vector2 box)
    {
        var text = UiKit.Label(rt, name, parent, value, size, font, color, at, box);
        text.Alignment = TextAlign.Left;
        return text;
    }

    /// <summary>A right-aligned label centred at <paramref name="at"/>.</summary>
    public static Text Right(Runtime rt, string name, Transform parent, string value, float size, FontFace font, Color color, Vector2 at, Vector2 box)
    {
        var text = UiKit.Label(rt, name, parent, value, size, font, color, at, box);
        text.Alignment = TextAlign.Right;
        return text;
    }

    private static readonly Dictionary<string, Sprite> Sprites = new();

    /// <summary>A sprite painted once for the whole game, however many panels show it.</summary>
    public static Sprite Cached(string name, Func<Sprite> make)
    {
        lock (Sprites)
        {
            if (!Sprites.TryGetValue(name, out var sprite)) Sprites[name] = sprite = make();
            return sprite;
        }
    }
}
