using System.Globalization;
using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// What a practice run adds to the screen: "Practice" with the number of checkpoints, in the bottom strip right of
/// the banner (the unlock notice that otherwise stands there never comes in practice), and a flag button in the top
/// strip beside the counter that sets a checkpoint. Both keep to the strips the course never reaches, so neither
/// covers what comes toward the square; the button's press is never a jump, since the control areas end under the
/// top strip. Its own canvas, on only in practice.
/// </summary>
public sealed class PracticeHud
{
    public required GameObject Root { get; init; }
    public required Text Label { get; init; }
    public required Button CheckpointButton { get; init; }

    private static readonly Color Ink = Color.Hex("#FFF8EC");
    private static readonly Color Pill = new(0.03f, 0.04f, 0.1f, 0.55f);

    public static PracticeHud Build(Runtime rt, LevelArt art, PracticeRun practice)
    {
        var canvas = rt.Create("Practice HUD").AddComponent<Canvas>();
        canvas.SortingOrder = 6;
        var root = canvas.Transform;
        var topLeft = new Vector2(0, 1);

        var back = UiKit.Rect(rt, "Practice Back", root).Place(new Vector2(1, 0), new Vector2(-420, LevelRunUi.NoticeStrip / 2), new Vector2(440, 46));
        var backImage = back.GameObject.AddComponent<Image>();
        backImage.Sprite = Painter.RoundedRectSprite("practice label", 440, 46, 23, 1, ShapeStyle.Solid(Pill).WithOutline(art.Theme.Accent, 3));
        backImage.RaycastTarget = false;
        var label = UiKit.Label(rt, "Practice Label", back.Transform, UIPracticeLabel.TextFor(0, PracticeRun.active ? ComfortSettings.PracticeSpeed(rt.Preferences) : 100), 30, FontFace.Display, Ink);

        var flag = UiKit.Rect(rt, "Checkpoint Button", root).Place(topLeft, new Vector2(232, -LevelHud.Strip / 2), new Vector2(50, 50));
        flag.GameObject.AddComponent<Image>().Sprite = Painter.PaintSprite("checkpoint button", 96, 96, 1, p =>
        {
            p.Circle(new Vector2(48, 48), 45, ShapeStyle.Solid(new Color(0.03f, 0.04f, 0.1f, 0.55f)).WithOutline(Ink.WithAlpha(0.85f), 3));
            p.RoundedRect(new RectF(32, 22, 7, 54), 3, Ink);
            p.Polygon([new Vector2(39, 22), new Vector2(72, 35), new Vector2(39, 48)], art.Theme.Accent);
        });
        var button = flag.GameObject.AddComponent<Button>();
        button.FocusCornerRadius = 25;
        button.OnClick.AddListener(practice.requestCheckpoint);

        var shown = canvas.GameObject.AddComponent<UIPracticeLabel>();
        shown.label = label;
        shown.practice = practice;
        practice.changed = shown.refresh;

        canvas.GameObject.SetActive(PracticeRun.active);
        return new PracticeHud { Root = canvas.GameObject, Label = label, CheckpointButton = button };
    }
}

/// <summary>What a replay adds to the screen: "Replay" where practice says "Practice", and how to leave it.</summary>
public static class ReplayHud
{
    private static readonly Color Ink = Color.Hex("#FFF8EC");
    private static readonly Color Pill = new(0.03f, 0.04f, 0.1f, 0.55f);

    public static GameObject Build(Runtime rt, LevelArt art)
    {
        var canvas = rt.Create("Replay HUD").AddComponent<Canvas>();
        canvas.SortingOrder = 6;
        var root = canvas.Transform;
        var back = UiKit.Rect(rt, "Replay Back", root).Place(new Vector2(1, 0), new Vector2(-420, LevelRunUi.NoticeStrip / 2), new Vector2(440, 46));
        var backImage = back.GameObject.AddComponent<Image>();
        backImage.Sprite = Painter.RoundedRectSprite("replay label", 440, 46, 23, 1, ShapeStyle.Solid(Pill).WithOutline(art.Theme.Accent, 3));
        backImage.RaycastTarget = false;
        UiKit.Label(rt, "Replay Label", back.Transform, $"{ReplayRun.HudLabel}  ·  Escape leaves", 30, FontFace.Display, Ink);
        return canvas.GameObject;
    }
}

/// <summary>Shows "Practice" and the checkpoints placed so far; it changes only when a checkpoint is placed.</summary>
public sealed class UIPracticeLabel : Component
{
    public Text? label;
    public PracticeRun? practice;

    /// <summary>"Practice  ·  no checkpoint", "Practice  ·  1 checkpoint", "Practice  ·  3 checkpoints"; below full
    /// speed the speed too: "Practice 50 %  ·  1 checkpoint".</summary>
    public static string TextFor(int checkpoints, int speedPercent = 100)
    {
        string head = speedPercent == 100 ? "Practice" : "Practice " + speedPercent.ToString(CultureInfo.InvariantCulture) + " %";
        return checkpoints switch
        {
            0 => head + "  ·  no checkpoint",
            1 => head + "  ·  1 checkpoint",
            _ => head + "  ·  " + checkpoints.ToString(CultureInfo.InvariantCulture) + " checkpoints",
        };
    }

    public void refresh()
    {
        if (label != null && practice != null) label.Value = TextFor(practice.Checkpoints, practice.SpeedPercent);
    }
}
