using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The built My levels page: its component and the controls the tests and the menu reach for.</summary>
public sealed record MyLevelsObjects(GameObject Root, UIMyLevels Page, Button Open, Button Back, Button Import, Button Paste,
    UITextField PathField, Text Message, Button[] Buttons);

/// <summary>
/// Level select's page of the player's own courses, built in the look of the rest of level select: the night
/// backdrop, a heading, a row per course on a dark well with the place's colour on its place button, and the
/// path field, Import and Paste at the foot. Four rows a page keep the foot clear of the house-ad strip at 1280 × 720.
/// </summary>
public static class MyLevelsPage
{
    public const int RowsPerPage = 4;
    public const float RowWidth = 1720, RowHeight = 108, RowSpacing = 118, FirstRowY = 270;
    /// <summary>Where a row's place and Play buttons stand, from the row's centre.</summary>
    public const float PlaceX = 225, PlayX = 440;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static Sprite RowWell => _rowWell ??= Painter.RoundedRectSprite("my levels row", RowWidth, RowHeight, 30, 1, new Color(0.03f, 0.04f, 0.1f, 0.5f));
    private static Sprite? _rowWell;

    private static Sprite FieldWell => _fieldWell ??= Painter.RoundedRectSprite("my levels field", 820, 96, 30, 1,
        ShapeStyle.Gradient(new Color(0.03f, 0.04f, 0.1f, 0.75f), new Color(0.05f, 0.06f, 0.14f, 0.75f)).WithOutline(MenuArt.Ink.WithAlpha(0.5f), 3));
    private static Sprite? _fieldWell;

    /// <summary>Builds the page (hidden) beside <paramref name="levelSelect"/>, and its button on level select.</summary>
    public static MyLevelsObjects Build(Runtime rt, Transform root, GameObject levelSelect)
    {
        var page = UiKit.Rect(rt, "My Levels", root).Stretch();
        var p = page.Transform;
        UiKit.Label(rt, "Heading", p, "My levels", 96, FontFace.Display, MenuArt.Ink, new Vector2(0, 410), new Vector2(900, 130));
        var previous = UiKit.PillButton(rt, p, "Previous", new Vector2(-700, 410), 240, MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 40);
        var next = UiKit.PillButton(rt, p, "Next", new Vector2(700, 410), 240, MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 40);
        var pageText = UiKit.Label(rt, "Page", p, "1 / 1", 36, FontFace.Body, MenuArt.Ink.WithAlpha(0.85f), new Vector2(700, 340), new Vector2(240, 44));
        var empty = UiKit.Label(rt, "Empty", p, "No courses yet. Make one with Create on the main menu, import a level file or paste one.",
            40, FontFace.Body, MenuArt.Ink.WithAlpha(0.85f), new Vector2(0, 120), new Vector2(1400, 120));

        var buttons = new List<Button> { previous, next };
        var rows = new UIMyLevelRow[RowsPerPage];
        for (int i = 0; i < RowsPerPage; i++)
        {
            float y = FirstRowY - i * RowSpacing;
            var rowRect = UiKit.Rect(rt, $"Row {i + 1}", p).Place(Centre, new Vector2(0, y), new Vector2(RowWidth, RowHeight));
            var well = rowRect.GameObject.AddComponent<Image>();
            well.Sprite = RowWell;
            well.RaycastTarget = false;
            var r = rowRect.Transform;
            var row = new UIMyLevelRow { root = rowRect.GameObject };
            row.name = PanelStyle.Left(rt, "Name", r, "", UIMyLevels.NameSize, FontFace.Display, MenuArt.Ink, new Vector2(-465, 24), new Vector2(750, 54));
            row.status = PanelStyle.Left(rt, "Status", r, "", UIMyLevels.StatusSize, FontFace.Body, MenuArt.Ink.WithAlpha(0.85f), new Vector2(-465, -26), new Vector2(750, 52));
            row.best = UiKit.Label(rt, "Best", r, "0 %", 44, FontFace.Display, MenuArt.Ink, new Vector2(0, 20), new Vector2(180, 54));
            row.attempts = UiKit.Label(rt, "Attempts", r, "0 attempts", 28, FontFace.Body, MenuArt.Ink.WithAlpha(0.85f), new Vector2(0, -28), new Vector2(180, 40));

            var place = UiKit.PillButton(rt, r, "Place", new Vector2(PlaceX, 0), 230, Color.White, MenuArt.Dark, MenuArt.Dark, 42);
            row.place = place;
            // A white pill tinted with the place's colour (see the page's refresh), its label in ink that reads on it.
            row.placeText = place.GameObject.GetComponentsInChildren<Text>()[0];
            row.play = UiKit.PillButton(rt, r, "Play", new Vector2(PlayX, 0), 180, MenuArt.PlaceColours[0], MenuArt.Dark, MenuArt.Dark, 44);
            // Dimmed as a closed level card is, not see-through, so its label still reads.
            row.play.DisabledColor = new Color(0.78f, 0.78f, 0.82f, 1f);
            row.edit = UiKit.PillButton(rt, r, "Edit", new Vector2(620, 0), 160, MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 40);
            row.copy = UiKit.PillButton(rt, r, "Copy", new Vector2(785, 0), 150, MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 40);
            buttons.AddRange(new[] { row.place, row.play, row.edit, row.copy });
            rows[i] = row;
        }

        float footY = FirstRowY - RowsPerPage * RowSpacing - 20;
        var fieldRect = UiKit.Rect(rt, "Path Field", p).Place(Centre, new Vector2(-400, footY), new Vector2(820, 96));
        fieldRect.GameObject.AddComponent<Image>().Sprite = FieldWell;
        var fieldButton = fieldRect.GameObject.AddComponent<Button>();
        fieldButton.FocusCornerRadius = 30;
        var fieldText = PanelStyle.Left(rt, "Path", fieldRect.Transform, "", 34, FontFace.Body, MenuArt.Ink, new Vector2(0, 0), new Vector2(770, 60));
        var field = fieldRect.GameObject.AddComponent<UITextField>();
        field.button = fieldButton;
        field.shown = fieldText;
        field.placeholder = "Path of a level file to import";
        field.ink = MenuArt.Ink;
        field.hint = MenuArt.Ink.WithAlpha(0.55f);
        var import = UiKit.PillButton(rt, p, "Import", new Vector2(150, footY), 240, MenuArt.PlaceColours[3], MenuArt.Dark, MenuArt.Dark, 44);
        var paste = UiKit.PillButton(rt, p, "Paste", new Vector2(410, footY), 240, MenuArt.PlaceColours[2], MenuArt.Dark, MenuArt.Dark, 44);
        var message = UiKit.Label(rt, "Message", p, "", UIMyLevels.MessageSize, FontFace.Body, MenuArt.Ink, new Vector2(0, footY - 92), new Vector2(1720, 76));
        // Where level select has its Back: the same key and the same place lead out of both.
        var back = UiKit.PillButton(rt, p, "Back", new Vector2(0, -416), 300, MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 52);
        buttons.AddRange(new[] { fieldButton, import, paste, back });

        var ui = page.GameObject.AddComponent<UIMyLevels>();
        ui.rows = rows;
        ui.pageText = pageText;
        ui.previousPage = previous;
        ui.nextPage = next;
        ui.emptyText = empty;
        ui.pathField = field;
        ui.import = import;
        ui.paste = paste;
        ui.message = message;
        ui.levelSelect = levelSelect;
        ui.back = back;
        var scope = page.GameObject.AddComponent<FocusScope>();
        scope.first = rows[0].play;
        scope.back = back;
        page.GameObject.SetActive(false);

        // On level select, right of its Back.
        var open = UiKit.PillButton(rt, levelSelect.Transform, "My levels", new Vector2(420, -416), 340, MenuArt.PlaceColours[1], MenuArt.Dark, MenuArt.Dark, 52);
        open.OnClick.AddListener(ui.open);
        return new MyLevelsObjects(page.GameObject, ui, open, back, import, paste, field, message, buttons.ToArray());
    }
}
