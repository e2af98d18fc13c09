using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>What the menu wires of the achievements panel: <see cref="Root"/> to show and hide (it is built
/// hidden, and reads the statistics afresh each time it is shown), <see cref="CloseButton"/> to the pop-up's
/// fade-out. The close button is also the panel's only control, so it is the first one.</summary>
public sealed record AchievementsPanelUi(
    GameObject Root,
    Button CloseButton,
    Text Summary,
    IReadOnlyList<AchievementCard> Cards,
    UIAchievementsPanel Controller)
{
    public Button FirstControl => CloseButton;

    /// <summary>Reads the statistics again now; showing <see cref="Root"/> does this by itself.</summary>
    public void Refresh() => Controller.Refresh();
}

/// <summary>One achievement's card: its badge (lit in the place's colour, or a grey padlock), its texts and its bar.</summary>
public sealed class AchievementCard
{
    public required Image Background { get; init; }
    public required GameObject LitBadge { get; init; }
    public required GameObject LockedBadge { get; init; }
    public required Text Name { get; init; }
    public required Text Description { get; init; }
    public required Text Progress { get; init; }
    public required RectTransform Fill { get; init; }
}

/// <summary>
/// The achievements screen: every achievement as a card in a grid of three columns, one row per place (its three
/// achievements) and a last row for those over all places, so the whole list fits the screen without scrolling.
/// </summary>
public static class AchievementsPanel
{
    public const float PanelWidth = 1840, PanelHeight = 1000;

    /// <summary>How far the panel stands above the screen's middle: its foot clears the banner strip.</summary>
    public const float RaisedBy = 30;
    public const float CardWidth = 570, CardHeight = 122;
    private const float ColumnGap = 25, RowGap = 12, GridTop = 330;
    private const float BarWidth = 226, BarHeight = 16;

    private static readonly Color Cream = PanelStyle.Cream;

    /// <summary>Builds the panel under <paramref name="parent"/> (a canvas, or an object filling one), hidden.</summary>
    public static AchievementsPanelUi Build(Runtime rt, Transform parent)
    {
        AchievementsPanelUi ui = null!;
        rt.Batch(() => ui = BuildHidden(rt, parent));
        return ui;
    }

    private static AchievementsPanelUi BuildHidden(Runtime rt, Transform parent)
    {
        var root = PanelStyle.Root(rt, "Achievements Panel", parent);
        var panel = PanelStyle.Panel(rt, root.Transform, new Vector2(PanelWidth, PanelHeight));
        // Raised off the bottom edge, so the house-ad banner there never covers the panel's rim.
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, RaisedBy), new Vector2(PanelWidth, PanelHeight));
        var p = panel.Transform;
        float left = -PanelWidth / 2 + 50;

        PanelStyle.Left(rt, "Title", p, "Achievements", 80, FontFace.Display, Cream, new Vector2(left + 500, 435), new Vector2(1000, 100));
        var summary = PanelStyle.Left(rt, "Summary", p, "", 36, FontFace.Body, Cream.WithAlpha(0.8f), new Vector2(left + 500, 372), new Vector2(1000, 50));
        var close = PanelStyle.PillButton(rt, p, "Close", new Vector2(PanelWidth / 2 - 50 - 130, 412), 260);

        var achievements = Achievements.Read();
        var cards = new AchievementCard[achievements.Length];
        float gridLeft = -(3 * CardWidth + 2 * ColumnGap) / 2;
        for (int i = 0; i < achievements.Length; i++)
        {
            int row = i / 3, column = i % 3;
            var at = new Vector2(gridLeft + CardWidth / 2 + column * (CardWidth + ColumnGap),
                GridTop - CardHeight / 2 - row * (CardHeight + RowGap));
            cards[i] = Card(rt, p, i, achievements[i], at);
        }

        var controller = root.GameObject.AddComponent<UIAchievementsPanel>();
        controller.summary = summary;
        controller.cards = cards;
        controller.Refresh();
        root.GameObject.SetActive(false);
        return new AchievementsPanelUi(root.GameObject, close, summary, cards, controller);
    }

    private static AchievementCard Card(Runtime rt, Transform panel, int index, Achievement a, Vector2 at)
    {
        var colour = PanelStyle.PlaceColour(a.Level);
        var rect = UiKit.Rect(rt, $"Achievement {index + 1}", panel).Place(new Vector2(0.5f, 0.5f), at, new Vector2(CardWidth, CardHeight));
        var background = rect.GameObject.AddComponent<Image>();
        background.RaycastTarget = false;
        var t = rect.Transform;

        var badgeAt = new Vector2(-CardWidth / 2 + 62, 0);
        var lit = UiKit.Rect(rt, "Badge", t).Place(new Vector2(0.5f, 0.5f), badgeAt, new Vector2(96, 96));
        lit.GameObject.AddComponent<Image>().Sprite = LitBadge(a.Kind, colour);
        if (a.Kind == AchievementKind.Collector && a.Level != null)
        {
            // The place's own collectible stands in the lit badge.
            var icon = UiKit.Rect(rt, "Badge Icon", lit.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(62, 62));
            icon.GameObject.AddComponent<Image>().Sprite = LevelArt.For(LevelTheme.For(a.Level)).HudIcon;
        }
        var locked = UiKit.Rect(rt, "Locked Badge", t).Place(new Vector2(0.5f, 0.5f), badgeAt, new Vector2(96, 96));
        locked.GameObject.AddComponent<Image>().Sprite = LockedBadge;

        float textLeft = -CardWidth / 2 + 124, textRight = CardWidth / 2 - 22;
        float textWidth = textRight - textLeft, textCentre = (textLeft + textRight) / 2;
        var name = PanelStyle.Left(rt, "Name", t, a.Name, 35, FontFace.Display, Cream, new Vector2(textCentre, 28), new Vector2(textWidth, 46));
        var description = PanelStyle.Left(rt, "Description", t, a.Description, 27, FontFace.Body, Cream.WithAlpha(0.7f),
            new Vector2(textCentre, -8), new Vector2(textWidth, 34));

        var bar = UiKit.Rect(rt, "Bar", t).Place(new Vector2(0.5f, 0.5f), new Vector2(textLeft + BarWidth / 2, -40), new Vector2(BarWidth, BarHeight));
        var trough = bar.GameObject.AddComponent<Image>();
        trough.Sprite = PanelStyle.Cached("achievement bar", () =>
            Painter.RoundedRectSprite("achievement bar", BarWidth, BarHeight, BarHeight / 2, 1, ShapeStyle.Solid(PanelStyle.Outline.WithAlpha(0.7f))));
        trough.RaycastTarget = false;
        var fill = UiKit.Rect(rt, "Fill", bar.Transform).Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Sprite = PanelStyle.Cached($"achievement fill {colour}", () =>
            Painter.RoundedRectSprite($"achievement fill {colour}", BarWidth, BarHeight, BarHeight / 2, 1,
                ShapeStyle.Gradient(LevelArt.Lighten(colour, 0.2f), LevelArt.Darken(colour, 0.1f))));
        fillImage.RaycastTarget = false;

        float progressLeft = textLeft + BarWidth + 14;
        var progress = PanelStyle.Right(rt, "Progress", t, a.ProgressText, 27, FontFace.Display, Cream,
            new Vector2((progressLeft + textRight) / 2, -37), new Vector2(textRight - progressLeft, 38));

        return new AchievementCard
        {
            Background = background,
            LitBadge = lit.GameObject,
            LockedBadge = locked.GameObject,
            Name = name,
            Description = description,
            Progress = progress,
            Fill = fill,
        };
    }

    /// <summary>Shows one achievement on its card.</summary>
    internal static void Show(AchievementCard card, Achievement a)
    {
        var colour = PanelStyle.PlaceColour(a.Level);
        bool done = a.Achieved;
        card.Background.Sprite = done ? AchievedCard(colour) : LockedCard;
        if (card.LitBadge.ActiveSelf != done) card.LitBadge.SetActive(done);
        if (card.LockedBadge.ActiveSelf == done) card.LockedBadge.SetActive(!done);
        card.Name.Value = a.Name;
        card.Name.Color = done ? Cream : Cream.WithAlpha(0.85f);
        card.Description.Value = a.Description;
        card.Progress.Value = a.ProgressText;
        card.Progress.Color = done ? LevelArt.Lighten(colour, 0.3f) : Cream.WithAlpha(0.75f);
        // The fill runs from the bar's left edge to the fraction done; at nothing it has no width and is not drawn.
        card.Fill.AnchorMax = new Vector2(a.Fraction, 1);
        card.Fill.OffsetMin = Vector2.Zero;
        card.Fill.OffsetMax = Vector2.Zero;
    }

    // ---------------------------------------------------------------- art

    private static Sprite AchievedCard(Color colour) => PanelStyle.Cached($"achievement card {colour}", () =>
        Painter.RoundedRectSprite($"achievement card {colour}", CardWidth, CardHeight, 26, 1,
            ShapeStyle.Gradient(Color.Hex("#3A4C85"), Color.Hex("#28366A")).WithOutline(colour, 4)));

    private static Sprite LockedCard => PanelStyle.Cached("achievement card locked", () =>
        Painter.RoundedRectSprite("achievement card locked", CardWidth, CardHeight, 26, 1,
            ShapeStyle.Gradient(Color.Hex("#222C53"), Color.Hex("#1A2244")).WithOutline(Cream.WithAlpha(0.14f), 3)));

    // A disc in the place's colour with a soft halo, and what the achievement counts drawn on it.
    private static Sprite LitBadge(AchievementKind kind, Color colour) => PanelStyle.Cached($"achievement badge {kind} {colour}", () =>
        Painter.PaintSprite($"achievement badge {kind} {colour}", 96, 96, 1, p =>
        {
            var c = new Vector2(48, 48);
            p.Ring(c, 44, 6, colour.WithAlpha(0.55f));
            p.Circle(c, 40, ShapeStyle.Gradient(LevelArt.Lighten(colour, 0.3f), LevelArt.Darken(colour, 0.15f)).WithOutline(PanelStyle.Outline, 4));
            var ink = ShapeStyle.Solid(PanelStyle.InkOn(colour));
            switch (kind)
            {
                case AchievementKind.Completed: Star(p, c, 24, ink); break;
                case AchievementKind.Attempts: Again(p, c, ink); break;
                case AchievementKind.Jumps: Jump(p, ink); break;
                case AchievementKind.Teleports: Flip(p, ink); break;
                case AchievementKind.AllCompleted: FivePlaces(p, c); break;
                // The collector's badge carries the collectible as a separate picture.
            }
        }));

    // Grey, with a padlock: still to earn.
    private static Sprite LockedBadge => PanelStyle.Cached("achievement badge locked", () =>
        Painter.PaintSprite("achievement badge locked", 96, 96, 1, p =>
        {
            var c = new Vector2(48, 48);
            p.Circle(c, 40, ShapeStyle.Gradient(Color.Hex("#5A6182"), Color.Hex("#3A405C")).WithOutline(PanelStyle.Outline, 4));
            var metal = Color.Hex("#C3C7D9");
            p.Ring(new Vector2(48, 43), 12, 7, metal);
            p.RoundedRect(new RectF(29, 42, 38, 29), 6, ShapeStyle.Gradient(Color.Hex("#D4D7E6"), Color.Hex("#989DB6")).WithOutline(PanelStyle.Outline, 2));
            p.Circle(new Vector2(48, 53), 4, PanelStyle.Outline);
            p.Line(new Vector2(48, 54), new Vector2(48, 63), 4, PanelStyle.Outline);
        }));

    private static void Star(Painter p, Vector2 c, float r, ShapeStyle style)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        p.Polygon(pts, style);
    }

    // A round arrow: once more.
    private static void Again(Painter p, Vector2 c, ShapeStyle style)
    {
        const float r = 20, width = 8;
        const float from = -MathF.PI * 0.35f, to = MathF.PI * 1.25f;
        const int steps = 16;
        var prev = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
        for (int i = 1; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            var next = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            p.Line(prev, next, width, style);
            prev = next;
        }
        // The head at the start of the arc, pointing back along it (the arc runs clockwise on screen).
        var tip = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
        var along = new Vector2(MathF.Sin(from), -MathF.Cos(from));
        var across = new Vector2(MathF.Cos(from), MathF.Sin(from));
        p.Polygon([tip + along * 11, tip - along * 3 + across * 11, tip - along * 3 - across * 11], style);
    }

    private static void Jump(Painter p, ShapeStyle style) =>
        p.Polygon([new(48, 16), new(72, 43), new(57, 43), new(57, 76), new(39, 76), new(39, 43), new(24, 43)], style);

    private static void Flip(Painter p, ShapeStyle style)
    {
        p.Line(new Vector2(20, 48), new Vector2(76, 48), 4, style);
        p.Polygon([new(48, 13), new(67, 33), new(55, 33), new(55, 42), new(41, 42), new(41, 33), new(29, 33)], style);
        p.Polygon([new(48, 83), new(67, 63), new(55, 63), new(55, 54), new(41, 54), new(41, 63), new(29, 63)], style);
    }

    // The five places as five small tiles round the disc.
    private static void FivePlaces(Painter p, Vector2 c)
    {
        for (int i = 0; i < PanelStyle.Places.Length; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            var at = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 20;
            p.RoundedRect(new RectF(at.X - 9, at.Y - 9, 18, 18), 4, ShapeStyle.Solid(PanelStyle.Places[i]).WithOutline(PanelStyle.Outline, 2.5f));
        }
    }
}

/// <summary>Keeps the achievements panel true to the statistics: it reads them each time the panel is shown.</summary>
public sealed class UIAchievementsPanel : Component
{
    public Text? summary;
    public AchievementCard[] cards = Array.Empty<AchievementCard>();

    protected internal override void OnEnable() => Refresh();

    public void Refresh()
    {
        var list = Achievements.Read();
        int n = Math.Min(list.Length, cards.Length);
        for (int i = 0; i < n; i++) AchievementsPanel.Show(cards[i], list[i]);
        if (summary != null) summary.Value = Achievements.Summary(list);
    }
}
