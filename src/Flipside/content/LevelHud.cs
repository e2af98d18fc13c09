using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The level's screen widgets: the progress bar with its percentage at the top, the collectible counter with its
/// icon in the top-left corner, and the level-complete pop-up, hidden until the level is completed. HUD numbers
/// stand on dark pills so they read over any part of the backdrop.
/// </summary>
public sealed class LevelHud
{
    public required Text PercentageText { get; init; }
    public required UILevelProgressBar ProgressBar { get; init; }
    public required GameObject CollectableImage { get; init; }
    public required Text CounterText { get; init; }
    /// <summary>The counter's pill, icon and number: what the level-complete tally empties into the card.</summary>
    public required GameObject[] Counter { get; init; }
    public required GameObject Popup { get; init; }
    public required Text PopupCollected { get; init; }
    public required Text PopupTotal { get; init; }
    public required Text PopupAttempts { get; init; }
    public required Button MenuButton { get; init; }
    public required Button ContinueButton { get; init; }
    public required Button ShareButton { get; init; }
    /// <summary>Under the card: plays the level's best run again.</summary>
    public Button? WatchButton { get; init; }
    /// <summary>Under the card: saves the run just completed as a file to send.</summary>
    public Button? SaveRunButton { get; init; }
    /// <summary>Says where the run was saved, for a moment.</summary>
    public Text? SavedNotice { get; init; }
    public required Text CopiedNotice { get; init; }

    private static readonly Color Ink = Color.Hex("#FFF8EC");
    private static readonly Color Pill = new(0.03f, 0.04f, 0.1f, 0.5f);

    /// <summary>The HUD's strip along the top edge, in logical pixels. The course reaches up to row
    /// <see cref="LevelFormat.MaxRows"/>, 58.5 px under the top edge; the strip keeps a few pixels above that, so
    /// nothing the square must see is ever under a HUD widget.</summary>
    public const float Strip = 54f;

    /// <summary>How far below the top edge the HUD widgets are centred.</summary>
    private const float Middle = -Strip / 2;

    public static LevelHud Build(Runtime rt, LevelArt art)
    {
        var theme = art.Theme;
        var canvas = rt.Create("HUD").AddComponent<Canvas>();
        var root = canvas.Transform;
        var top = new Vector2(0.5f, 1);

        // Progress: a slim bar across the top centre and the percentage beside it.
        var barBack = Ui(rt, "Progress Bar", root).Place(top, new Vector2(-60, Middle), new Vector2(760, 24));
        barBack.GameObject.AddComponent<Image>().Sprite = Rounded("hud bar", 760, 24, Pill, Ink.WithAlpha(0.85f), 3);
        var fill = Ui(rt, "Progress Fill", barBack.Transform).Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(-10, -10));
        fill.OffsetMin = new Vector2(5, 5);
        fill.OffsetMax = new Vector2(-5, -5);
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = Rounded($"{theme.Place} hud fill", 750, 14, theme.Accent, theme.Accent, 0);
        var bar = barBack.GameObject.AddComponent<UILevelProgressBar>();
        bar.fill = fill;
        var percentBack = Ui(rt, "Percentage Back", root).Place(top, new Vector2(400, Middle), new Vector2(130, 46));
        percentBack.GameObject.AddComponent<Image>().Sprite = Rounded("hud percent", 130, 46, Pill, Color.Clear, 0);
        var percentage = Label(rt, "Percentage", percentBack.Transform, "0 %", 36, FontFace.Display, Ink);

        // Collectibles: the icon the taken ones fly to, and the run's count.
        var corner = new Vector2(0, 1);
        var counterBack = Ui(rt, "Collectables Back", root).Place(corner, new Vector2(104, Middle), new Vector2(176, 46));
        counterBack.GameObject.AddComponent<Image>().Sprite = Rounded("hud counter", 176, 46, Pill, Color.Clear, 0);
        var icon = Ui(rt, "Collectable Image", root).Place(corner, new Vector2(46, Middle), new Vector2(46, 46));
        icon.GameObject.Tag = "UICollectableImage";
        icon.GameObject.AddComponent<Image>().Sprite = art.HudIcon;
        var counter = Ui(rt, "Collectable Count", root).Place(corner, new Vector2(124, Middle), new Vector2(90, 46));
        var counterText = counter.GameObject.AddComponent<Text>();
        counterText.Value = "0";
        counterText.FontSize = 40;
        counterText.Color = Ink;
        counterText.Alignment = TextAlign.Left;
        counter.GameObject.AddComponent<Animator>().Controller = CounterBounce;
        counter.GameObject.AddComponent<UICollectableCount>();

        var popup = BuildPopup(rt, art, out var collected, out var total, out var attempts, out var menu, out var next, out var share, out var copied);
        var (watch, saveRun, saved) = BuildRunButtons(rt, art, popup);
        return new LevelHud
        {
            PercentageText = percentage,
            ProgressBar = bar,
            CollectableImage = icon.GameObject,
            CounterText = counterText,
            Counter = new[] { counterBack.GameObject, icon.GameObject, counter.GameObject },
            Popup = popup,
            PopupCollected = collected,
            PopupTotal = total,
            PopupAttempts = attempts,
            MenuButton = menu,
            ContinueButton = next,
            ShareButton = share,
            WatchButton = watch,
            SaveRunButton = saveRun,
            SavedNotice = saved,
            CopiedNotice = copied,
        };
    }

    private static GameObject BuildPopup(Runtime rt, LevelArt art, out Text collected, out Text total, out Text attempts,
        out Button menu, out Button next, out Button share, out Text copied)
    {
        var theme = art.Theme;
        var canvas = rt.Create("Level Complete Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var popup = Ui(rt, "Level Complete Popup", canvas.Transform).Stretch();
        // The dimmed screen behind the panel keeps taps off the game.
        popup.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.62f);

        var dark = theme.Outline;
        var panel = Ui(rt, "Panel", popup.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 660));
        panel.GameObject.AddComponent<Image>().Sprite = Painter.RoundedRectSprite($"{theme.Place} popup panel", 1000, 660, 44, 1,
            ShapeStyle.Gradient(Color.Hex("#FFF8EC"), Color.Hex("#F1E2C8")).WithOutline(dark, 6).WithShadow(new Color(0, 0, 0, 0.35f), new Vector2(0, -10), 24));
        var p = panel.Transform;
        Label(rt, "Title", p, "Level complete!", 96, FontFace.Display, dark, new Vector2(0, 220), new Vector2(900, 120));
        Label(rt, "Place", p, $"{theme.Place}  ·  {theme.IconName}", 40, FontFace.Body, LevelArt.Lighten(dark, 0.35f), new Vector2(0, 142), new Vector2(900, 60));

        var tile = Rounded($"{theme.Place} popup tile", 270, 190, LevelArt.Lighten(theme.Accent, 0.55f), dark.WithAlpha(0.8f), 4, radius: 28);
        // The place's collectible stands inside the two tiles that count collectibles, beside their numbers.
        collected = Stat(rt, p, "This Run", "this run", -310, tile, art.HudIcon);
        total = Stat(rt, p, "Total", "in all", 0, tile, art.HudIcon);
        attempts = Stat(rt, p, "Attempts", "attempts", 310, tile);

        menu = PopupButton(rt, p, "Menu", -320, 240, LevelArt.Lighten(dark, 0.25f), Color.Hex("#FFF8EC"));
        next = PopupButton(rt, p, "Continue", 0, 300, PanelStyle.ReadableFill(theme.Accent, dark), dark);
        share = PopupButton(rt, p, "Share", 320, 240, LevelArt.Lighten(dark, 0.25f), Color.Hex("#FFF8EC"));
        // Over the Share button it answers, in the gap above it: under it the panel's edge comes before the notice ends.
        var notice = Ui(rt, "Copied Notice", p).Place(new Vector2(0.5f, 0.5f), new Vector2(320, -127), new Vector2(240, 50));
        notice.GameObject.AddComponent<Image>().Sprite = Rounded("hud copied", 240, 50, dark.WithAlpha(0.9f), Color.Clear, 0);
        copied = Label(rt, "Copied Text", notice.Transform, "Copied", 32, FontFace.Body, Color.Hex("#FFF8EC"));
        notice.GameObject.SetActive(false);

        popup.GameObject.AddComponent<FocusScope>().first = next;
        popup.GameObject.SetActive(false);
        return popup.GameObject;
    }

    // Under the card, on the dimmed screen: the run's own file, and the level's best run played again.
    private static (Button Watch, Button Save, Text Saved) BuildRunButtons(Runtime rt, LevelArt art, GameObject popup)
    {
        var dark = art.Theme.Outline;
        var fill = LevelArt.Lighten(dark, 0.25f);
        var ink = Color.Hex("#FFF8EC");
        var p = popup.Transform;
        var watch = UiKit.PillButton(rt, p, "Watch best run", new Vector2(-200, -400), 380, fill, ink, Color.Hex("#0D1226"), 42);
        var save = UiKit.PillButton(rt, p, "Save run", new Vector2(200, -400), 300, fill, ink, Color.Hex("#0D1226"), 42);
        var notice = Ui(rt, "Saved Notice", p).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 368), new Vector2(1100, 52));
        notice.GameObject.AddComponent<Image>().Sprite = Rounded("hud saved", 1100, 52, dark.WithAlpha(0.9f), Color.Clear, 0);
        var saved = Label(rt, "Saved Text", notice.Transform, "", 30, FontFace.Body, ink);
        notice.GameObject.SetActive(false);
        return (watch, save, saved);
    }

    private static Text Stat(Runtime rt, Transform panel, string name, string caption, float x, Sprite tile, Sprite? icon = null)
    {
        var box = Ui(rt, name, panel).Place(new Vector2(0.5f, 0.5f), new Vector2(x, -5), new Vector2(270, 190));
        box.GameObject.AddComponent<Image>().Sprite = tile;
        var dark = Color.Hex("#1A1A2A");
        var at = new Vector2(0, 20);
        var size = new Vector2(250, 100);
        if (icon != null)
        {
            var badge = Ui(rt, name + " Icon", box.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(-80, 22), new Vector2(72, 72));
            badge.GameObject.AddComponent<Image>().Sprite = icon;
            at = new Vector2(46, 20);
            size = new Vector2(160, 100);
        }
        var value = Label(rt, name + " Value", box.Transform, "0", 84, FontFace.Display, dark, at, size);
        Label(rt, name + " Caption", box.Transform, caption, 30, FontFace.Body, CaptionInk, new Vector2(0, -58), new Vector2(260, 44));
        return value;
    }

    /// <summary>The tiles' captions: quieter than the numbers, still 4.5:1 on the tile.</summary>
    internal static readonly Color CaptionInk = Color.Hex("#3A3A4E");

    private static Button PopupButton(Runtime rt, Transform panel, string label, float x, float width, Color fill, Color ink) =>
        UiKit.PillButton(rt, panel, label, new Vector2(x, -205), width, fill, ink, Color.Hex("#0D1226"), 46);

    private static RectTransform Ui(Runtime rt, string name, Transform parent) => UiKit.Rect(rt, name, parent);

    private static Text Label(Runtime rt, string name, Transform parent, string value, float size, FontFace font, Color color,
        Vector2? at = null, Vector2? box = null) => UiKit.Label(rt, name, parent, value, size, font, color, at, box);

    private static readonly Dictionary<string, Sprite> RoundedCache = new();

    // A pill painted at the size it is shown, in logical pixels.
    private static Sprite Rounded(string name, float width, float height, Color fill, Color outline, float outlineWidth, float? radius = null)
    {
        lock (RoundedCache)
        {
            if (RoundedCache.TryGetValue(name, out var s)) return s;
            var style = ShapeStyle.Solid(fill);
            if (outlineWidth > 0) style = style.WithOutline(outline, outlineWidth);
            return RoundedCache[name] = Painter.RoundedRectSprite(name, width, height, radius ?? height / 2, 1, style);
        }
    }

    // A quick swell when the count goes up, small enough to stay inside the strip.
    private static readonly AnimatorController CounterBounce = MakeCounterBounce();

    private static AnimatorController MakeCounterBounce()
    {
        var ctl = new AnimatorController("collectable count");
        var idle = ctl.AddState("Idle");
        var bounce = ctl.AddState(UICollectableCount.IncreaseState, new AnimationClip(UICollectableCount.IncreaseState, 0.3f)
            .Scale("", Easing.EaseOut, (0f, Vector3.One), (0.1f, new Vector3(1.25f, 1.25f, 1)), (0.3f, Vector3.One)));
        bounce.AddTransition(idle, exitTime: 1f);
        return ctl;
    }
}
