using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The screen side of a run: the two control areas, the first-run tutorial that shows them, and the three in-level
/// notices (the attempt number, a new best, the next place ready to unlock). The control areas are the left and
/// the right half of the screen below the HUD strip, so the pause button and the HUD never take a touch meant
/// for the square.
/// </summary>
public sealed class LevelRunUi
{
    /// <summary>Height of the HUD strip along the top, in logical pixels: no control area reaches into it.</summary>
    public const float HudStrip = 150f;

    /// <summary>
    /// Neither control area carries a graphic, so resizing one changes where touches count without
    /// any visible sign; the highlights are separate objects and must be kept in step.
    /// </summary>
    public required RectTransform JumpArea { get; init; }
    public required RectTransform TeleportArea { get; init; }
    /// <summary>
    /// The two highlights and two indicators come back inactive. Band and indicator are siblings,
    /// so showing one half of the tutorial means activating both of its objects.
    /// </summary>
    public required GameObject LeftHighlight { get; init; }
    public required GameObject LeftIndicator { get; init; }
    public required GameObject RightHighlight { get; init; }
    public required GameObject RightIndicator { get; init; }
    /// <summary>
    /// Sits on the notice's text object. The pill behind it is a sibling that only follows the
    /// text's alpha, so moving this object would leave the pill where it is.
    /// </summary>
    public required UIAttempts Attempts { get; init; }
    public required UINewBest NewBest { get; init; }
    public required UINotificationLevelUnlock Unlock { get; init; }

    /// <summary>
    /// Ink and Night must stay above the badges and the attempts pill: static initialisers run in
    /// textual order, and a sprite painted earlier would get default colours.
    /// </summary>
    private static readonly Color Ink = Color.Hex("#FFF8EC");
    private static readonly Color Night = Color.Hex("#0D1226");

    /// <summary>Where a key that stands for a touch in the area holds the pointer: the area's centre.</summary>
    public static Vector2 Centre(RectTransform area) => area.ScreenRect.Center;

    public static LevelRunUi Build(Runtime rt, LevelArt art)
    {
        var canvas = rt.Create("Run UI").AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        var root = canvas.Transform;
        float half = LogicalScreen.Width / 2f, h = LogicalScreen.Height - HudStrip;

        // Invisible: only their rectangles are read, by the square.
        var jump = UiKit.Rect(rt, "Jump Area", root).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(half, h));
        var teleport = UiKit.Rect(rt, "Teleport Area", root).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(half, 0), new Vector2(half, h));

        // Both halves are the same size: one picture serves both.
        var band = Painter.RoundedRectSprite("tutorial band", half - 32, h - 32, 48, 1,
            ShapeStyle.Solid(Color.White.WithAlpha(0.13f)).WithOutline(Color.White.WithAlpha(0.7f), 6));
        var leftBg = Highlight(rt, root, "Left Tutorial Highlight", 0, half, h, band);
        var rightBg = Highlight(rt, root, "Right Tutorial Highlight", half, half, h, band);
        var leftIndicator = Indicator(rt, root, "Left Tutorial Indicator", half / 2, h, jumpArrows: true,
            "Hold to jump", $"{KeyBindings.Describe(rt.Preferences, GameAction.Jump)}  ·  hold the left side");
        var rightIndicator = Indicator(rt, root, "Right Tutorial Indicator", half + half / 2, h, jumpArrows: false,
            "Tap to flip", $"{KeyBindings.Describe(rt.Preferences, GameAction.Flip)}  ·  tap the right side");

        var attempts = BuildAttempts(rt, root);
        var newBest = BuildNewBest(rt, root);
        var unlock = BuildUnlock(rt, root, art.Theme);

        return new LevelRunUi
        {
            JumpArea = jump,
            TeleportArea = teleport,
            LeftHighlight = leftBg,
            LeftIndicator = leftIndicator,
            RightHighlight = rightBg,
            RightIndicator = rightIndicator,
            Attempts = attempts,
            NewBest = newBest,
            Unlock = unlock,
        };
    }

    // ---------------------------------------------------------------- tutorial

    private static GameObject Highlight(Runtime rt, Transform root, string name, float x, float w, float h, Sprite band)
    {
        var rect = UiKit.Rect(rt, name, root).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x + 16, 16), new Vector2(w - 32, h - 32));
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = band;
        image.RaycastTarget = false;
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    private static GameObject Indicator(Runtime rt, Transform root, string name, float x, float h, bool jumpArrows, string label, string hint)
    {
        var rect = UiKit.Rect(rt, name, root).Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, h * 0.3f), new Vector2(720, 520));
        var t = rect.Transform;
        var disc = UiKit.Rect(rt, "Badge", t).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(240, 240));
        var badge = disc.GameObject.AddComponent<Image>();
        badge.Sprite = jumpArrows ? JumpBadge : FlipBadge;
        badge.RaycastTarget = false;
        var caption = UiKit.Label(rt, "Label", t, label, 92, FontFace.Display, Ink, new Vector2(0, -110), new Vector2(720, 110));
        caption.RaycastTarget = false;
        var hintText = UiKit.Label(rt, "Hint", t, hint, 38, FontFace.Body, Ink.WithAlpha(0.85f), new Vector2(0, -190), new Vector2(720, 56));
        // With the gamepad in hand the card names its button instead.
        var action = jumpArrows ? GameAction.Jump : GameAction.Flip;
        UIInputHint.On(hintText, prefs => $"{UIInputHint.Pad(prefs, action)} on the gamepad");
        rect.GameObject.AddComponent<Animator>().Controller = jumpArrows ? JumpPulse : FlipPulse;
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    private static readonly Sprite JumpBadge = Badge("tutorial jump badge", flip: false);
    private static readonly Sprite FlipBadge = Badge("tutorial flip badge", flip: true);

    // A round badge with the gesture drawn in: an arrow up for the jump, two arrows through a line for the flip.
    private static Sprite Badge(string name, bool flip) => Painter.PaintSprite(name, 240, 240, 1, p =>
    {
        // Painter coordinates grow downward: the jump arrow's tip is at y = 38 and its foot at y =
        // 184.
        var c = new Vector2(120, 120);
        p.Circle(c, 112, ShapeStyle.Gradient(Color.Hex("#2B3566"), Night).WithOutline(Ink, 7));
        var arrow = ShapeStyle.Solid(Ink);
        if (!flip)
        {
            p.Polygon([new(120, 38), new(180, 106), new(142, 106), new(142, 184), new(98, 184), new(98, 106), new(60, 106)], arrow);
            return;
        }
        // The line at y = 120 is the track. The second arrow is the first one mirrored in it, each
        // y becoming 240 - y: the tip goes from 34 to 206, the foot from 104 to 136.
        p.Line(new Vector2(48, 120), new Vector2(192, 120), 8, Color.Hex("#F6CF74"));
        p.Polygon([new(120, 34), new(164, 82), new(136, 82), new(136, 104), new(104, 104), new(104, 82), new(76, 82)], arrow);
        p.Polygon([new(120, 206), new(164, 158), new(136, 158), new(136, 136), new(104, 136), new(104, 158), new(76, 158)],
            ShapeStyle.Solid(Color.Hex("#6FD8FF")));
    });

    // The badge breathes and its arrow nudges the way the square will go.
    private static readonly AnimatorController JumpPulse = Pulse("tutorial jump pulse", 26);
    /// <summary>
    /// A rise of 0 leaves the flip badge swelling in place, since its two arrows already point both
    /// ways.
    /// </summary>
    private static readonly AnimatorController FlipPulse = Pulse("tutorial flip pulse", 0);

    private static AnimatorController Pulse(string name, float rise)
    {
        var ctl = new AnimatorController(name);
        // First and last keys are equal in scale and position, so the loop has no visible seam.
        // For the jump the badge climbs from 80 to 106 in 0.45 s and is back at 80 at 0.9 s.
        ctl.AddState("Pulse", new AnimationClip("Pulse", 0.9f, looping: true)
            .Scale("Badge", Easing.EaseInOut, (0f, Vector3.One), (0.45f, new Vector3(1.12f, 1.12f, 1)), (0.9f, Vector3.One))
            .Position("Badge", Easing.EaseInOut, (0f, new Vector2(0, 80)), (0.45f, new Vector2(0, 80 + rise)), (0.9f, new Vector2(0, 80))));
        return ctl;
    }

    // ---------------------------------------------------------------- notices

    /// <summary>The notices' strip along the bottom edge, in logical pixels: the course's lowest row ends 58.5 px
    /// above the edge, so a notice there never lies over anything coming toward the square. The house-ad banner
    /// takes the strip's centre; the attempt and the new best sit left of it, the unlock notice right of it.</summary>
    public const float NoticeStrip = 54f;

    /// <summary>
    /// Centred at 27 and 46 high, a notice covers 4 to 50 of the 54 px strip, leaving 4 px free
    /// above and below.
    /// </summary>
    private const float NoticeMiddle = NoticeStrip / 2;
    private const float NoticeHeight = 46f;
    private static readonly Color NoticeBack = new(0.03f, 0.04f, 0.1f, 0.8f);

    /// <summary>
    /// Painted once for the class and shared by every build. It reads NoticeBack and Ink, so it has
    /// to stay below both.
    /// </summary>
    private static readonly Sprite AttemptsPill = Painter.RoundedRectSprite("attempts notice", 300, NoticeHeight, NoticeHeight / 2, 1,
        ShapeStyle.Solid(NoticeBack).WithOutline(Ink.WithAlpha(0.6f), 2));

    private static UIAttempts BuildAttempts(Runtime rt, Transform root)
    {
        // Centred at 180 and 300 wide, the notice covers x 30 to 330; the new-best ribbon begins
        // at 350, so the two can show together.
        var at = new Vector2(180, NoticeMiddle);
        var back = UiKit.Rect(rt, "Attempts Back", root).Place(Vector2.Zero, at, new Vector2(300, NoticeHeight));
        var pill = back.GameObject.AddComponent<Image>();
        pill.Sprite = AttemptsPill;
        pill.Color = Color.Clear;
        pill.RaycastTarget = false;
        var rect = UiKit.Rect(rt, "Attempts", root).Place(Vector2.Zero, at, new Vector2(300, NoticeHeight));
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = "Attempt 1";
        text.FontSize = 36;
        text.Font = FontFace.Display;
        // Starts transparent. The text's alpha is the one value that shows or hides the notice,
        // because the pill takes its own from it.
        text.Color = Color.Clear;
        text.RaycastTarget = false;
        text.GameObject.Tag = "UIAttempts";
        // Added after the pill's Image, since the follower's Awake looks for a graphic on its own
        // object and does nothing without one. White as its colour keeps the sprite's painted
        // colours and lets only the alpha vary.
        var follow = back.GameObject.AddComponent<UIFadeFollower>();
        follow.source = text;
        follow.color = Color.White;
        return text.GameObject.AddComponent<UIAttempts>();
    }

    private static UINewBest BuildNewBest(Runtime rt, Transform root)
    {
        var rect = UiKit.Rect(rt, "New Best", root).Place(Vector2.Zero, new Vector2(570, NoticeMiddle), new Vector2(440, NoticeHeight));
        rect.GameObject.Tag = "UINewBest";
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = Painter.PaintSprite("new best ribbon", 440, NoticeHeight, 1, p =>
        {
            // Drawn 1 px inside the sprite's edges; the radius of 22 is half the remaining height
            // of 44, which makes the ends fully round.
            p.RoundedRect(new RectF(1, 1, 438, NoticeHeight - 2), NoticeHeight / 2 - 1, ShapeStyle.Solid(NoticeBack).WithOutline(Color.Hex("#F6CF74"), 3));
            Star(p, new Vector2(28, NoticeHeight / 2), 13);
            Star(p, new Vector2(412, NoticeHeight / 2), 13);
        });
        image.Color = Color.Clear;
        image.RaycastTarget = false;
        // Caption and value meet around the middle: the caption is right-aligned and ends at x =
        // 17, the value is left-aligned and starts at 34, so the gap stays the same whether the
        // value is "7 %" or "100 %".
        var caption = UiKit.Label(rt, "New Best Caption", rect.Transform, "New best!", 32, FontFace.Body, Color.Clear, new Vector2(-78, 0), new Vector2(190, NoticeHeight));
        caption.Alignment = TextAlign.Right;
        var value = UiKit.Label(rt, "New Best Value", rect.Transform, "0 %", 40, FontFace.Display, Color.Clear, new Vector2(104, 0), new Vector2(140, NoticeHeight));
        value.Alignment = TextAlign.Left;
        var newBest = rect.GameObject.AddComponent<UINewBest>();
        newBest.newBestImage = image;
        newBest.newBestText = value;
        // The caption is not the notice's own text: it fades along with it, in gold.
        var follow = caption.GameObject.AddComponent<UIFadeFollower>();
        // UINewBest is given only the ribbon image and the value, so the caption follows the
        // value's alpha to appear and vanish with them.
        follow.source = value;
        follow.color = Color.Hex("#F6CF74");
        return newBest;
    }

    /// <summary>
    /// Draws a five-pointed star from ten points 36 degrees apart, alternating between the full
    /// radius and 0.45 of it. For r = 13 the inner points lie at 5.85, and the first point, at -90
    /// degrees, is the tip at the top.
    /// </summary>
    private static void Star(Painter p, Vector2 c, float r)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        p.Polygon(pts, ShapeStyle.Solid(Color.Hex("#F6CF74")));
    }

    /// <summary>Where the unlock notice rests when shown and when hidden (off the right edge), in the notices'
    /// strip right of the banner.</summary>
    public static readonly Vector2 UnlockShown = new(-400, NoticeMiddle), UnlockHidden = new(400, NoticeMiddle);

    /// <summary>
    /// Used for the slide in and the slide out. The slide in is part of UnlockShowSeconds, so the
    /// notice rests in place for 3 - 0.35 = 2.65 s.
    /// </summary>
    public const float UnlockSlideSeconds = 0.35f;

    /// <summary>How long the unlock notice stays before it puts itself away.</summary>
    public const float UnlockShowSeconds = 3f;

    private static UINotificationLevelUnlock BuildUnlock(Runtime rt, Transform root, LevelTheme theme)
    {
        // The index is found in LevelNames.All but used on LevelTheme.All, so both must list the
        // levels in the same order. The last level, or one not found (-1), has no next place: the
        // notice then goes without an icon and says "A new place".
        int i = Array.IndexOf(LevelNames.All, theme.Level);
        var next = i >= 0 && i + 1 < LevelTheme.All.Length ? LevelTheme.All[i + 1] : null;
        // Anchored to the bottom right corner. The 780 px notice covers -790 to -10 when shown and
        // +10 to +790 when hidden, so a wider one would need both resting positions moved.
        var rect = UiKit.Rect(rt, "Level Unlock Notification", root).Place(new Vector2(1, 0), UnlockHidden, new Vector2(780, NoticeHeight));
        rect.GameObject.AddComponent<Image>().Sprite = Painter.RoundedRectSprite("unlock notice", 780, NoticeHeight, NoticeHeight / 2, 1,
            ShapeStyle.Gradient(Color.Hex("#FFF8EC"), Color.Hex("#F1E2C8")).WithOutline(Night, 3));
        var t = rect.Transform;
        if (next != null)
        {
            var icon = UiKit.Rect(rt, "Icon", t).Place(new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(40, 40));
            icon.GameObject.AddComponent<Image>().Sprite = LevelArt.For(next).HudIcon;
        }
        string place = next?.Place ?? "A new place";
        var title = PanelStyle.Left(rt, "Title", t, $"{place} can be unlocked!", 28, FontFace.Display, Night, new Vector2(-160, 0), new Vector2(400, NoticeHeight));
        title.RaycastTarget = false;
        PanelStyle.Right(rt, "Body", t, "Open it from the level screen", 24, FontFace.Body, PanelStyle.QuietInk, new Vector2(200, 0), new Vector2(340, NoticeHeight));
        rect.GameObject.AddComponent<Animator>().Controller = UnlockSlide;
        return rect.GameObject.AddComponent<UINotificationLevelUnlock>();
    }

    /// <summary>
    /// Must stay below UnlockShown and UnlockHidden: its clips copy their values on creation, and
    /// above them it would copy (0, 0) for both.
    /// </summary>
    private static readonly AnimatorController UnlockSlide = MakeUnlockSlide();

    private static AnimatorController MakeUnlockSlide()
    {
        var ctl = new AnimatorController("level unlock notification");
        var hidden = ctl.AddState("Hidden", new AnimationClip("Hidden", 0f).Position("", (0f, UnlockHidden)));
        // Slides from x = 400 to -424 in 0.245 s, 24 px past its resting place, then settles at
        // -400 by 0.35 s. The event at the clip's end asks the component to hide the notice.
        var shown = ctl.AddState("Shown", new AnimationClip("Shown", UnlockShowSeconds)
            .Position("", Easing.EaseOut, (0f, UnlockHidden), (UnlockSlideSeconds * 0.7f, UnlockShown + new Vector2(-24, 0)), (UnlockSlideSeconds, UnlockShown))
            .Event(AnimationEvent.Call<UINotificationLevelUnlock>(UnlockShowSeconds, n => n.hideLevelUnlockNotification())));
        var hiding = ctl.AddState("Hiding", new AnimationClip("Hiding", UnlockSlideSeconds)
            .Position("", Easing.EaseIn, (0f, UnlockShown), (UnlockSlideSeconds, UnlockHidden)));
        // Shown has no exit time, so only the HideNotification trigger leaves it. Hiding returns
        // to Hidden by itself when its clip ends, at the same position, ready for the next
        // ShowNotification.
        hidden.AddTransition(shown, trigger: "ShowNotification");
        shown.AddTransition(hiding, trigger: "HideNotification");
        hiding.AddTransition(hidden, exitTime: 1f);
        return ctl;
    }
}

/// <summary>Fades a graphic together with another one: it takes the other's alpha over a colour of its own.</summary>
public sealed class UIFadeFollower : Component
{
    public Graphic? source;
    public Color color = Color.White;
    private Graphic? own;
    /// <summary>
    /// Below any real alpha, so the first LateUpdate always writes the colour, even when the source
    /// starts at 0.
    /// </summary>
    private float shown = -1;

    protected internal override void Awake() => own = GameObject.GetComponent<Graphic>();

    /// <summary>
    /// Runs after the frame's Update calls, so an alpha set there is followed in the same frame.
    /// The colour is written only when the source's alpha changes; a new value in color alone waits
    /// for the next change.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (source == null || own == null) return;
        float a = source.Color.A;
        if (a == shown) return;
        shown = a;
        // The alphas multiply: a colour of alpha 0.5 over a source at 0.4 shows at 0.2.
        own.Color = color.WithAlpha(color.A * a);
    }
}

/// <summary>Small helpers for building screen widgets.</summary>
internal static class UiKit
{
    public static RectTransform Rect(Runtime rt, string name, Transform parent) => rt.Create(name, parent).AddComponent<RectTransform>();

    /// <summary>
    /// Without at, the label fills its parent and box is ignored. With at, box is required: leaving
    /// it out throws when its value is read.
    /// </summary>
    public static Text Label(Runtime rt, string name, Transform parent, string value, float size, FontFace font, Color color,
        Vector2? at = null, Vector2? box = null)
    {
        var rect = Rect(rt, name, parent);
        if (at == null) rect.Stretch();
        else rect.Place(new Vector2(0.5f, 0.5f), at.Value, box!.Value);
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Font = font;
        text.Color = color;
        return text;
    }

    /// <summary>A rounded button with a shaded fill, a dark outline and its label, centred at <paramref name="at"/>.</summary>
    public static Button PillButton(Runtime rt, Transform parent, string label, Vector2 at, float width, Color fill, Color ink,
        Color outline, float fontSize)
    {
        // The height is fixed at 104 and the corner radius is half of it, 52, so the ends are
        // round at any width above that.
        var rect = Rect(rt, label + " Button", parent).Place(new Vector2(0.5f, 0.5f), at, new Vector2(width, 104));
        rect.GameObject.AddComponent<Image>().Sprite = Painter.RoundedRectSprite($"button {label} {fill}", width, 104, 52, 1,
            ShapeStyle.Gradient(LevelArt.Lighten(fill, 0.15f), LevelArt.Darken(fill, 0.15f)).WithOutline(outline, 5));
        var button = rect.GameObject.AddComponent<Button>();
        // No position is passed, so the label stretches over the whole button and follows its
        // width.
        Label(rt, label + " Label", rect.Transform, label, fontSize, FontFace.Display, ink);
        return button;
    }
}
