using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>Scene 0: the title and a spinning loading icon on a night sky with the five places' colours, shown
/// while the flow controller waits out its splash before it moves on to the main menu.</summary>
public static class LoadingScene
{
    // The menu's palette: night blue, cream, and the five places' colours.
    private static readonly Color Night = PanelStyle.Night;
    private static readonly Color Dusk = PanelStyle.Dusk;
    private static readonly Color Cream = PanelStyle.Cream;
    private static readonly Color[] PlaceColours = PanelStyle.Places;

    public static void Build(Runtime rt)
    {
        var (root, spinner) = BuildLook(rt);
        var loading = rt.Create("Loading").AddComponent<Loading1>();
        loading._loadingIcon = spinner;
        loading._data = Policy;
        // The flow controller moves on to the main menu, behind its fade; this one only holds time for the question.
        loading.loadsMainMenu = false;
        ConsentPopup.Build(rt, root, loading);
    }

    /// <summary>The scene's look alone, its icon turning as the scene's controller turns it: what a window shows
    /// while a game started straight in a level is still being made. Nothing in it reads or writes the game's
    /// data, so it runs in a runtime of its own beside the game's.</summary>
    public static void BuildWaiting(Runtime rt)
    {
        var (_, spinner) = BuildLook(rt);
        spinner.GameObject.AddComponent<Spinner>().DegreesPerSecond = -Loading1.IconDegreesPerSecond;
    }

    private static (Transform Root, Transform Spinner) BuildLook(Runtime rt)
    {
        var cam = rt.Create("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Background = Night;

        var canvas = rt.Create("Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;

        var sky = UiObject(rt, "Sky", root).Stretch();
        sky.GameObject.AddComponent<Image>().Sprite = Gradient;

        // Five tilted squares, one per place, drifting round slowly behind the title.
        for (int i = 0; i < PlaceColours.Length; i++)
        {
            var rect = UiObject(rt, $"Place {i + 1}", root).Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 150, -110), new Vector2(96, 96));
            var img = rect.GameObject.AddComponent<Image>();
            img.Sprite = Tile;
            img.Color = PlaceColours[i];
            var spin = rect.GameObject.AddComponent<Spinner>();
            spin.DegreesPerSecond = i % 2 == 0 ? 20 : -20;
            rect.Transform.LocalEulerZ = i * 9;
        }

        var shadow = UiObject(rt, "Title Shadow", root).Place(new Vector2(0.5f, 0.5f), new Vector2(6, 114), new Vector2(1400, 260));
        var shadowText = shadow.GameObject.AddComponent<Text>();
        shadowText.Value = "Flipside";
        shadowText.FontSize = 220;
        shadowText.Color = new Color(0, 0, 0, 0.35f);

        var title = UiObject(rt, "Title", root).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1400, 260));
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.Value = "Flipside";
        titleText.FontSize = 220;
        titleText.Color = Cream;

        // The spinner and its label stand clear of the banner under them, and wholly behind the consent panel
        // while it is up, never cut by its edge.
        var spinner = UiObject(rt, "Loading Icon", root).Place(new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(110, 110));
        spinner.GameObject.AddComponent<Image>().Sprite = SpinnerSprite;

        var label = UiObject(rt, "Loading Label", root).Place(new Vector2(0.5f, 0f), new Vector2(0, 222), new Vector2(600, 60));
        var labelText = label.GameObject.AddComponent<Text>();
        labelText.Value = "Loading…";
        labelText.Font = FontFace.Body;
        labelText.FontSize = 40;
        labelText.Color = Cream.WithAlpha(0.8f);
        return (root, spinner.Transform);
    }

    /// <summary>The privacy policy: the full text ships as PRIVACY.md at the top of the game's repository, and its
    /// short form is shown in the game itself. The link is the studio's page for it; the reserved example domain
    /// stands in until the studio has an address of its own, rather than a page on someone else's site.</summary>
    public static readonly PolicyDataSO Policy = new()
    {
        _privacyPolicyLink = "https://flipside.example/PRIVACY.md",
        _shortText =
            "Flipside keeps three files in its data folder on this computer:\n" +
            "GameStats.dat (your statistics), preferences.txt (your settings\n" +
            "and this answer) and flipside.log (what the game did and when you played).\n" +
            "Nothing leaves this computer: no account, no tracking, no network.\n" +
            "The ads are the game's own cards, made here and shown here.",
    };

    private static RectTransform UiObject(Runtime rt, string name, Transform parent) =>
        rt.Create(name, parent).AddComponent<RectTransform>();

    private static Sprite? _gradient, _tile, _spinner;

    private static Sprite Gradient => _gradient ??= new Sprite(
        Painter.PaintTexture("loading sky", 8, 256, p => p.RoundedRect(new RectF(0, 0, 8, 256), 0, ShapeStyle.Gradient(Dusk, Night))), 100);

    private static Sprite Tile => _tile ??= new Sprite(
        Painter.PaintTexture("loading tile", 192, 192, p => p.RoundedRect(new RectF(8, 8, 176, 176), 32,
            ShapeStyle.Gradient(Color.White, new Color(0.78f, 0.78f, 0.82f)).WithOutline(new Color(0.1f, 0.1f, 0.16f, 0.85f), 8))), 100);

    // Twelve dots fading round a circle: the classic "working on it" wheel.
    private static Sprite SpinnerSprite => _spinner ??= new Sprite(Painter.PaintTexture("loading spinner", 220, 220, p =>
    {
        const int dots = 12;
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            var c = new Vector2(110 + 84 * MathF.Cos(a), 110 - 84 * MathF.Sin(a));
            p.Circle(c, 10 + 7 * i / (float)dots, Cream.WithAlpha(0.15f + 0.85f * i / (dots - 1)));
        }
    }), 100);
}

/// <summary>Turns its object steadily about the view axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 90;

    protected internal override void Update() => Transform.Rotate(DegreesPerSecond * Runtime.Time.DeltaTime);
}
