/*
 * Tests the UI layer without a window: rectangle layout, rich text, button clicks and tints, and
 * the order of canvas drawing. Most tests build objects on a UiStage inside a batch, then set the
 * pointer and run frames of a sixtieth of a second, because clicks and fades move on only as
 * frames run. Results are read from rectangles, from the listeners' calls or from the commands of
 * a drawn frame. Expected numbers assume a 1920 × 1080 screen whose y axis points up, so (960,
 * 540) is the middle.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>A canvas in a fresh runtime, and small helpers to build UI objects and to drive the pointer.</summary>
internal sealed class UiStage : IDisposable
{
    public const float Dt = 1f / 60;

    /// <summary>
    /// The canvas is made inside the batch callback, which is why the property starts as null! and
    /// has a private setter.
    /// </summary>
    public UiStage()
    {
        Runtime = new Runtime();
        Runtime.Batch(() =>
        {
            var go = Runtime.Create("Canvas");
            Canvas = go.AddComponent<Canvas>();
        });
    }

    public Runtime Runtime { get; }
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>Makes a UI object; call it inside <see cref="Runtime.Batch"/>.</summary>
    public RectTransform Box(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        // A null parent means directly under the canvas, so the anchors then refer to the whole
        // screen.
        var go = Runtime.Create(name, parent ?? Canvas.Transform);
        return go.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, position, sizeDelta);
    }

    /// <summary>
    /// With all anchors at one point, sizeDelta is the size itself, and position is the offset from
    /// the parent's middle to the box's middle.
    /// </summary>
    public RectTransform Centered(string name, Transform? parent, Vector2 size, Vector2 position = default) =>
        Box(name, parent, new(0.5f), new(0.5f), new(0.5f), position, size);

    /// <summary>
    /// The pointer state stays as set until the next call, so a later Draw or Frame still sees it
    /// held or released.
    /// </summary>
    public void Pointer(bool held, Vector2 at, int frames = 1)
    {
        Runtime.Input.SetPointer(held, at);
        for (int i = 0; i < frames; i++) Runtime.Frame(Dt);
    }

    /// <summary>
    /// Takes two frames, one held at the first point and one released at the second, so press and
    /// release are seen separately.
    /// </summary>
    public void Click(Vector2 down, Vector2 up)
    {
        Pointer(true, down);
        Pointer(false, up);
    }

    /// <summary>The commands of one drawn frame, copied out of the list.</summary>
    public List<DrawCommand> Draw()
    {
        // Drawing runs a whole frame, so each call also moves fades and input on by one step.
        var commands = new List<DrawCommand>();
        Runtime.Frame(Dt, list =>
        {
            for (int i = 0; i < list.Count; i++) commands.Add(list[i]);
        });
        return commands;
    }

    public void Dispose() => Runtime.Dispose();
}

public class RectTransformTests
{
    /// <summary>
    /// Compares to two decimals, since rotation and scaling leave small float errors.
    /// </summary>
    private static void AssertRect(float x, float y, float w, float h, RectF actual)
    {
        Assert.Equal(x, actual.X, 2);
        Assert.Equal(y, actual.Y, 2);
        Assert.Equal(w, actual.Width, 2);
        Assert.Equal(h, actual.Height, 2);
    }

    // The parent is a 400 × 200 box in the middle of the screen: (760, 440) to (1160, 640).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 910f, 515f, 100f, 50f)] // centre
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 770f, 460f, 100f, 50f)] // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1050f, 570f, 100f, 50f)] // top-right corner
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 0f, 0f, 100f, 50f, 760f, 590f, 100f, 50f)] // top-left corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 770f, 460f, 380f, 160f)] // stretch with a margin
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 10f, 0f, 30f, 760f, 550f, 400f, 30f)] // horizontal stretch, bottom pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 5f, 5f, 100f, 50f, 965f, 495f, 100f, 50f)] // pivot at the top-left corner
    public void Screen_rect_follows_anchors_and_pivot_inside_the_parent(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var ui = new UiStage();
        RectTransform child = null!;
        ui.Runtime.Batch(() =>
        {
            var parent = ui.Centered("Panel", null, new(400, 200));
            // The size is the parent's span between the anchors plus sizeDelta, and position moves
            // the pivot from its place in that span. In the margin row the size is 400 - 20 by 200
            // - 40, centred on (960, 540), so the left edge is 960 - 190 = 770 and the bottom 540
            // - 80 = 460. In the last row the pivot lands on (965, 545) and is the top-left
            // corner, so the bottom is 545 - 50 = 495.
            child = ui.Box("Child", parent.Transform, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));
        });

        AssertRect(x, y, w, h, child.ScreenRect);
        Assert.Equal(new Vector2(w, h), child.Size);
    }

    [Fact]
    public void At_a_canvas_the_parent_rectangle_is_the_whole_screen()
    {
        using var ui = new UiStage();
        RectTransform corner = null!, full = null!;
        ui.Runtime.Batch(() =>
        {
            // Anchor and pivot are both the lower-right corner: the pivot sits at (1900, 20), and
            // the left edge is 1900 - 300 = 1600.
            corner = ui.Box("Corner", null, new(1, 0), new(1, 0), new(1, 0), new(-20, 20), new(300, 100));
            full = ui.Canvas.GameObject.AddComponent<RectTransform>(); // a canvas covers the screen whatever it says
            full.Place(new(0.5f), Vector2.Zero, new(10, 10));
        });

        AssertRect(1600, 20, 300, 100, corner.ScreenRect);
        AssertRect(0, 0, 1920, 1080, full.ScreenRect);
        // Read again after the canvas's own rectangle, to show that its 10 × 10 setting does not
        // become the parent area of its children.
        AssertRect(1600, 20, 300, 100, corner.ScreenRect);
    }

    [Fact]
    public void Setting_size_under_stretched_anchors_keeps_the_anchors()
    {
        using var ui = new UiStage();
        RectTransform bar = null!;
        ui.Runtime.Batch(() => bar = ui.Box("Bar", null, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 80)));

        // Size is turned back into a sizeDelta against the anchor span: 1000 - 1920 = -920 across.
        // Both vertical anchors are 1, so the height goes in unchanged as 120. The pivot stays at
        // (960, 1080), which puts the left edge at 460 and the bottom at 960.
        bar.Size = new Vector2(1000, 120);

        Assert.Equal(new Vector2(0, 1), bar.AnchorMin);
        Assert.Equal(new Vector2(-920, 120), bar.SizeDelta);
        AssertRect(460, 960, 1000, 120, bar.ScreenRect);
    }

    [Fact]
    public void Stretch_insets_each_side()
    {
        using var ui = new UiStage();
        RectTransform panel = null!;
        ui.Runtime.Batch(() => panel = ui.Runtime.Create("Panel", ui.Canvas.Transform).AddComponent<RectTransform>().Stretch(10, 20, 30, 40));

        // The insets are left, bottom, right and top: 1920 - 10 - 30 = 1880 wide and 1080 - 20 -
        // 40 = 1020 tall.
        AssertRect(10, 20, 1880, 1020, panel.ScreenRect);
    }

    [Fact]
    public void Scale_and_rotation_apply_about_the_pivot_and_compose_down_the_hierarchy()
    {
        using var ui = new UiStage();
        RectTransform parent = null!, child = null!, corner = null!;
        ui.Runtime.Batch(() =>
        {
            parent = ui.Centered("Parent", null, new(400, 200));
            child = ui.Centered("Child", parent.Transform, new(100, 50), new(100, 0));
            corner = ui.Box("Corner", null, new(0.5f), new(0.5f), Vector2.Zero, Vector2.Zero, new(200, 100));
        });

        // The parent's scale doubles the child's offset as well as its size: its centre moves from
        // 1060 to 960 + 2 × 100 = 1160, and its left edge is 1160 - 100 = 1060.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(1060, 490, 200, 100, child.ScreenRect);

        // The scale goes back to one first, so that the numbers below come from rotation alone.
        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalEulerZ = 90;
        AssertRect(935, 590, 50, 100, child.ScreenRect); // (100, 0) turned a quarter lands above the centre
        // ScreenRect is the upright box around the turned shape, so a quarter turn swaps width and
        // height.
        AssertRect(860, 340, 200, 400, parent.ScreenRect);

        corner.Transform.LocalEulerZ = 90; // pivot at its lower-left corner: it swings to the left of the centre
        AssertRect(860, 540, 100, 200, corner.ScreenRect);
    }

    // A 200 × 100 box centred on (960, 540).
    [Theory]
    [InlineData(1f, 0f, 960f, 540f, true)]
    [InlineData(1f, 0f, 1059f, 589f, true)]
    [InlineData(1f, 0f, 1060f, 590f, true)] // corner
    [InlineData(1f, 0f, 860f, 540f, true)] // left edge
    [InlineData(1f, 0f, 1061f, 540f, false)]
    [InlineData(1f, 0f, 960f, 591f, false)]
    [InlineData(2f, 0f, 1150f, 630f, true)]
    [InlineData(2f, 0f, 1161f, 540f, false)]
    [InlineData(0.5f, 0f, 1020f, 540f, false)]
    [InlineData(0f, 0f, 960f, 540f, false)] // scaled to nothing
    [InlineData(1f, 90f, 960f, 635f, true)] // turned: 100 wide, 200 tall
    [InlineData(1f, 90f, 1005f, 460f, true)]
    [InlineData(1f, 90f, 1050f, 540f, false)]
    [InlineData(1f, 90f, 960f, 640f, true)] // top edge after the turn
    [InlineData(1f, 90f, 960f, 645f, false)]
    public void Contains_screen_point_honours_scale_and_rotation(float scale, float degrees, float x, float y, bool inside)
    {
        using var ui = new UiStage();
        RectTransform box = null!;
        ui.Runtime.Batch(() => box = ui.Centered("Box", null, new(200, 100)));
        box.Transform.LocalScale = new Vector3(scale, scale, 1);
        box.Transform.LocalEulerZ = degrees;

        // Points on the edge count as inside. At scale 2 the half width is 200, so x = 1150 is in
        // and 1161 is out; at 0.5 it is 50, so 1020 is out. After a quarter turn the half sizes
        // are 50 across and 100 up, so (1050, 540) falls outside although the unturned box would
        // hold it. At scale 0 even the centre must give false.
        Assert.Equal(inside, box.ContainsScreenPoint(new Vector2(x, y)));
    }
}

public class RichTextTests
{
    /// <summary>
    /// Writes each run as its text, a bar and the colour as RRGGBBAA, so that a whole run list fits
    /// in one expected string.
    /// </summary>
    private static string Describe(IReadOnlyList<TextRun> runs) =>
        string.Join(";", runs.Select(r => $"{r.Text}|{Color.ToByte(r.Color.R):X2}{Color.ToByte(r.Color.G):X2}{Color.ToByte(r.Color.B):X2}{Color.ToByte(r.Color.A):X2}"));

    /// <summary>
    /// A tag counts only in the exact form with six or eight hex digits; anything else stays as
    /// visible text. Open tags nest, so a closing tag returns to the colour outside it, and a
    /// closing tag with nothing open is plain text too. That is why the five-digit row keeps both
    /// of its tags. Empty runs vanish and neighbours of one colour join, as in the row that gives a
    /// single "ab".
    /// </summary>
    [Theory]
    [InlineData("Hello", "Hello|FFFFFFFF", "Hello")]
    [InlineData("", "", "")]
    [InlineData("a<color=#FF0000>b</color>c", "a|FFFFFFFF;b|FF0000FF;c|FFFFFFFF", "abc")]
    [InlineData("<color=#FF0000>r<color=#00FF0080>g</color>r</color>w", "r|FF0000FF;g|00FF0080;r|FF0000FF;w|FFFFFFFF", "rgrw")]
    [InlineData("<color=#11223344>x</color>", "x|11223344", "x")]
    [InlineData("<color=#aabbcc>x</color>", "x|AABBCCFF", "x")]
    [InlineData("a<color=#0000FF>b", "a|FFFFFFFF;b|0000FFFF", "ab")] // left open: to the end
    [InlineData("a<color=#FF0000></color>b", "ab|FFFFFFFF", "ab")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>|FFFFFFFF", "<color=#12345>x</color>")]
    [InlineData("<color=#GG0000>x", "<color=#GG0000>x|FFFFFFFF", "<color=#GG0000>x")]
    [InlineData("<color=#FF0000 >x", "<color=#FF0000 >x|FFFFFFFF", "<color=#FF0000 >x")]
    [InlineData("<color=FF0000>x", "<color=FF0000>x|FFFFFFFF", "<color=FF0000>x")]
    [InlineData("<colour=#FF0000>x", "<colour=#FF0000>x|FFFFFFFF", "<colour=#FF0000>x")]
    [InlineData("1 < 2 </color>", "1 < 2 </color>|FFFFFFFF", "1 < 2 </color>")]
    [InlineData("<color=#FF0000>x</color></color>", "x|FF0000FF;</color>|FFFFFFFF", "x</color>")]
    [InlineData("<color=#FF0000>x<", "x<|FF0000FF", "x<")]
    public void Value_splits_into_coloured_runs_and_plain_text(string value, string runs, string plain)
    {
        var text = new Text { Value = value };

        Assert.Equal(runs, Describe(text.Runs));
        Assert.Equal(plain, text.PlainText);
    }

    [Fact]
    public void Runs_are_rebuilt_only_when_value_or_colour_change()
    {
        var text = new Text { Value = "Score <color=#FFD700>12</color>" };
        // Held so that the checks below can tell by reference whether the list was rebuilt.
        var first = text.Runs;

        text.Value = "Score <color=#FFD700>" + "12" + "</color>"; // equal text, new string
        Assert.Same(first, text.Runs);

        text.Color = new Color(1, 1, 1, 0.5f);
        var faded = text.Runs;
        Assert.NotSame(first, faded);
        // A tag replaces the colour but its alpha is multiplied by the text's: FF at 0.5 is 127.5,
        // which rounds to 128, or 80 in hex.
        Assert.Equal("Score |FFFFFF80;12|FFD70080", Describe(faded)); // the text's alpha fades tagged parts too

        text.Value = "Score 13";
        Assert.Equal("Score 13|FFFFFF80", Describe(text.Runs));
    }
}

public class ButtonTests
{
    /// <summary>
    /// The fixture's button covers (860, 490) to (1060, 590), so this is its centre and the point
    /// below is well clear of it.
    /// </summary>
    private static readonly Vector2 Inside = new(960, 540);
    private static readonly Vector2 Outside = new(300, 300);

    /// <summary>
    /// A stage with one button and two recording listeners, so one click adds exactly two entries
    /// to Calls.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UiStage Ui = new();
        public Button Button = null!;
        public Image Image = null!;
        public readonly List<string> Calls = new();

        public Fixture(Action<Fixture>? more = null)
        {
            Ui.Runtime.Batch(() =>
            {
                var rt = Ui.Centered("Play", null, new(200, 100));
                Image = rt.GameObject.AddComponent<Image>();
                Button = rt.GameObject.AddComponent<Button>();
                Button.OnClick.AddListener(() => Calls.Add("a"));
                Button.OnClick.AddListener(() => Calls.Add("b"));
                // Runs last in the same batch, so whatever a test adds under the canvas here is a
                // later sibling of the button and lies on top of it.
                more?.Invoke(this);
            });
            // One frame passes before a test touches the pointer, so building and pressing fall in
            // different frames.
            Ui.Runtime.Frame(UiStage.Dt);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Press_and_release_inside_clicks_once_running_listeners_in_order()
    {
        using var f = new Fixture();
        f.Ui.Pointer(true, Inside, frames: 3);
        Assert.Empty(f.Calls);

        // Releases at (1050, 580), a different point but still on the button. The extra frames
        // would reveal a click that repeats while the pointer stays up.
        f.Ui.Pointer(false, Inside + new Vector2(90, 40), frames: 3);

        Assert.Equal(new[] { "a", "b" }, f.Calls);
    }

    [Theory]
    [InlineData(true, false)] // pressed on it, let go elsewhere
    [InlineData(false, true)] // pressed elsewhere, let go on it
    public void A_click_needs_both_press_and_release_on_the_button(bool downInside, bool upInside)
    {
        using var f = new Fixture();
        f.Ui.Click(downInside ? Inside : Outside, upInside ? Inside : Outside);
        // A press left over from the first click would show itself during this second one.
        f.Ui.Click(Outside, Outside);

        Assert.Empty(f.Calls);
    }

    [Fact]
    public void Removed_listeners_do_not_run()
    {
        using var f = new Fixture();
        // Kept in a variable because removal has to be given the same delegate; a second lambda
        // with the same body would not be equal to it.
        Action c = () => f.Calls.Add("c");
        f.Button.OnClick.AddListener(c);
        f.Button.OnClick.RemoveListener(c);
        f.Ui.Click(Inside, Inside);
        Assert.Equal(new[] { "a", "b" }, f.Calls);

        f.Button.OnClick.RemoveAllListeners();
        f.Ui.Click(Inside, Inside);
        Assert.Equal(2, f.Calls.Count);
        Assert.Equal(0, f.Button.OnClick.ListenerCount);
    }

    [Fact]
    public void Removing_all_listeners_keeps_the_actions_the_scene_gave_the_button()
    {
        using var f = new Fixture(x =>
        {
            // Scene listeners are kept apart from those added by AddListener: clearing drops a, b
            // and c but leaves this one, and it runs before the d added afterwards.
            x.Button.OnClick.AddSceneListener(() => x.Calls.Add("scene"));
            x.Button.OnClick.AddListener(() => x.Calls.Add("c"));
        });
        f.Button.OnClick.RemoveAllListeners();
        f.Button.OnClick.AddListener(() => f.Calls.Add("d"));
        f.Ui.Click(Inside, Inside);

        Assert.Equal(new[] { "scene", "d" }, f.Calls);
        f.Button.OnClick.RemoveAllListeners();
        Assert.Equal(1, f.Button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_listener_may_change_the_listeners_while_the_click_runs()
    {
        using var f = new Fixture();
        f.Button.OnClick.AddListener(() => f.Button.OnClick.RemoveAllListeners());
        f.Button.OnClick.AddListener(() => f.Calls.Add("last"));

        f.Ui.Click(Inside, Inside);
        f.Ui.Click(Inside, Inside);

        // The first click still reaches "last" although the listener before it cleared the list,
        // so a running click works on the listeners it began with. The second click finds none and
        // adds nothing.
        Assert.Equal(new[] { "a", "b", "last" }, f.Calls);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("object inactive")]
    [InlineData("component disabled")]
    [InlineData("made uninteractable while held")]
    public void A_button_that_cannot_be_used_never_clicks(string how)
    {
        using var f = new Fixture();
        // The "made uninteractable while held" row matches no case here, so its press starts on a
        // usable button and is cut off only after the first held frame.
        switch (how)
        {
            case "not interactable": f.Button.Interactable = false; break;
            case "object inactive": f.Button.GameObject.SetActive(false); break;
            case "component disabled": f.Button.Enabled = false; break;
        }
        f.Ui.Pointer(true, Inside);
        if (how == "made uninteractable while held") f.Button.Interactable = false;
        f.Ui.Pointer(true, Inside);
        f.Ui.Pointer(false, Inside);

        Assert.Empty(f.Calls);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)] // an overlay that lets the pointer through does not block
    public void A_graphic_drawn_over_the_button_takes_the_press(bool raycastTarget, int clicks)
    {
        using var f = new Fixture(fx =>
        {
            // Anchors from corner to corner with no sizeDelta cover the whole screen, so the
            // overlay lies over the button wherever it is pressed.
            var overlay = fx.Ui.Box("Overlay", null, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            var img = overlay.GameObject.AddComponent<Image>();
            img.Color = new Color(0, 0, 0, 0.6f);
            img.RaycastTarget = raycastTarget;
        });

        f.Ui.Click(Inside, Inside);

        // Each click adds two entries, one for each of the fixture's listeners.
        Assert.Equal(clicks * 2, f.Calls.Count);
    }

    [Fact]
    public void A_canvas_of_higher_order_blocks_one_below_even_when_made_first()
    {
        using var f = new Fixture();
        f.Ui.Runtime.Batch(() =>
        {
            var top = f.Ui.Runtime.Create("Popup canvas").AddComponent<Canvas>();
            top.SortingOrder = 10;
            // The popup's canvas is made later, yet 20 against 10 puts the button's canvas in
            // front, so it is the sorting order that decides.
            f.Ui.Canvas.SortingOrder = 20;
            f.Ui.Centered("Popup", top.Transform, new(600, 400)).GameObject.AddComponent<Image>();
        });
        f.Ui.Click(Inside, Inside);
        Assert.Equal(2, f.Calls.Count); // the button's canvas lies on top

        // Now the 600 × 400 popup is in front and covers the button, so the next click must leave
        // the count at two.
        f.Ui.Canvas.SortingOrder = 0;
        f.Ui.Click(Inside, Inside);
        Assert.Equal(2, f.Calls.Count);
        // The pointer still rests at the centre, so finding a graphic there shows that the click
        // met something and did not just miss.
        Assert.NotNull(Canvas.GraphicUnderPointer(f.Ui.Runtime));
    }

    [Fact]
    public void Graphics_inside_the_button_pass_the_press_to_it()
    {
        using var f = new Fixture(fx =>
        {
            var icon = fx.Ui.Centered("Icon", fx.Button.Transform, new(80, 80));
            icon.GameObject.AddComponent<Image>();
            // The label is as large as the button and made after the icon, so it is the topmost
            // graphic hit. The press has to climb from it to the parent that holds the Button.
            var label = fx.Ui.Centered("Label", fx.Button.Transform, new(200, 100));
            label.GameObject.AddComponent<Text>().Value = "Play";
        });

        f.Ui.Click(Inside, Inside);

        Assert.Equal(2, f.Calls.Count);
    }

    /// <summary>
    /// Runs one frame, which also moves a fade on by one step, and Single fails unless exactly one
    /// quad is drawn.
    /// </summary>
    private static Color DrawnTint(UiStage ui) => ui.Draw().Single(c => c.Kind == DrawKind.Quad).Tint;

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    [Fact]
    public void State_colours_tint_over_the_image_colour_and_fade()
    {
        using var f = new Fixture();
        var own = new Color(0.5f, 1f, 0.8f, 1f);
        f.Image.Color = own;
        f.Button.NormalColor = new Color(1, 1, 1, 1);
        f.Button.DisabledColor = new Color(0.4f, 0.4f, 0.4f, 0.5f);
        // Ten frames, a sixth of a second, are enough for a fade to end, so the checks after such
        // a wait compare with the final colour.
        f.Ui.Pointer(false, Outside, frames: 10);
        AssertColor(own, DrawnTint(f.Ui));

        f.Button.Interactable = false;
        // Only one frame has run since the switch, so the alpha must lie strictly between the
        // normal 1 and the disabled 0.5.
        var midway = DrawnTint(f.Ui);
        Assert.InRange(midway.A, 0.5001f, 0.9999f);
        f.Ui.Pointer(false, Outside, frames: 10);
        // The colours multiply part by part: (0.5, 1, 0.8, 1) times (0.4, 0.4, 0.4, 0.5) gives
        // (0.2, 0.4, 0.32, 0.5).
        AssertColor(own * f.Button.DisabledColor, DrawnTint(f.Ui));
        // The tint is applied only to what is drawn; writing it into Image.Color would lose the
        // colour that game code set.
        Assert.Equal(own, f.Image.Color);

        f.Button.Interactable = true;
        f.Ui.Pointer(false, Outside, frames: 10);
        AssertColor(own, DrawnTint(f.Ui));

        f.Ui.Pointer(false, Inside, frames: 10);
        AssertColor(own * f.Button.HighlightedColor, DrawnTint(f.Ui));
        f.Ui.Pointer(true, Inside, frames: 10);
        AssertColor(own * f.Button.PressedColor, DrawnTint(f.Ui));
    }

    [Fact]
    public void Game_code_writing_the_image_colour_keeps_the_state_tint()
    {
        using var f = new Fixture();
        f.Button.Interactable = false;
        f.Ui.Pointer(false, Outside, frames: 10);

        // Written after the fade has settled, so the new colour must be combined with the current
        // tint and not replace it.
        f.Image.Color = new Color(1, 0, 0, 1);

        AssertColor(new Color(1, 0, 0, 1) * f.Button.DisabledColor, DrawnTint(f.Ui));
    }

    [Fact]
    public void A_held_press_shrinks_the_drawing_only()
    {
        using var f = new Fixture();
        f.Ui.Pointer(true, Inside, frames: 10);

        var held = f.Ui.Draw().Single();
        Assert.True(held.Size.X < 200 && held.Size.Y < 100);
        Assert.Equal(new Vector2(960, 540), held.Position);
        // Transform and rectangle keep their full size during the press, so the area that takes
        // the pointer does not shrink away from a finger near the edge.
        Assert.Equal(Vector3.One, f.Button.Transform.LocalScale);
        Assert.Equal(new Vector2(200, 100), f.Button.GameObject.GetComponent<RectTransform>()!.ScreenRect.Size);

        f.Ui.Pointer(false, Inside, frames: 10);
        Assert.Equal(new Vector2(200, 100), f.Ui.Draw().Single().Size);
    }

    [Fact]
    public void A_copied_button_has_its_own_listeners()
    {
        using var f = new Fixture();
        var copy = f.Ui.Runtime.Copy(f.Button.GameObject, f.Ui.Canvas.Transform).GetComponent<Button>()!;
        copy.OnClick.AddListener(() => f.Calls.Add("copy"));
        // The copy lies exactly over the original, so switching the original off leaves no doubt
        // about which button took the click.
        f.Button.GameObject.SetActive(false);

        f.Ui.Click(Inside, Inside);

        // The copy starts with the listeners present when it was made. The one added later goes to
        // the copy alone, so the original still counts two.
        Assert.Equal(new[] { "a", "b", "copy" }, f.Calls);
        Assert.Equal(2, f.Button.OnClick.ListenerCount);
        // The reference to the tinted image must point into the copy, or the copy's states would
        // colour the original's image.
        Assert.Same(copy.GameObject.GetComponent<Image>(), copy.TargetGraphic);
    }
}

/// <summary>
/// Compares the list of draw commands with the hierarchy; a later command is painted over an
/// earlier one.
/// </summary>
public class CanvasDrawingTests
{
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Grey = new(0.5f, 0.5f, 0.5f);

    [Fact]
    public void A_canvas_draws_its_hierarchy_parent_first_and_later_siblings_on_top()
    {
        using var ui = new UiStage();
        Text label = null!;
        ui.Runtime.Batch(() =>
        {
            var a = ui.Centered("A", null, new(400, 400));
            a.GameObject.AddComponent<Image>().Color = Red;
            ui.Centered("A1", a.Transform, new(100, 100)).GameObject.AddComponent<Image>().Color = Green;
            var b = ui.Centered("B", null, new(300, 80), new(0, -300));
            label = b.GameObject.AddComponent<Text>();
            label.Value = "Go <color=#00FF00>now</color>";
            label.FontSize = 50;
            label.Font = FontFace.Body;
            label.Alignment = TextAlign.Left;
            // An inactive object and a disabled component are two separate ways to be left out;
            // neither may add a command, though both sit between drawn objects.
            var hidden = ui.Centered("Hidden", b.Transform, new(10, 10));
            hidden.GameObject.AddComponent<Image>();
            hidden.GameObject.SetActive(false);
            var off = ui.Centered("Off", b.Transform, new(10, 10)).GameObject.AddComponent<Image>();
            off.Enabled = false;
            ui.Centered("B1", b.Transform, new(20, 20)).GameObject.AddComponent<Image>().Color = Blue;

            var under = ui.Runtime.Create("Under").AddComponent<Canvas>();
            // This canvas is made last but has the lowest order, so its backdrop comes first in
            // the list.
            under.SortingOrder = -1;
            ui.Centered("Backdrop", under.Transform, new(1920, 1080)).GameObject.AddComponent<Image>().Color = Grey;
        });

        var drawn = ui.Draw();

        Assert.Equal(new[] { "Quad", "Quad", "Quad", "Text", "Quad" }, drawn.Select(c => c.Kind.ToString()));
        Assert.Equal(new[] { Grey, Red, Green }, drawn.Take(3).Select(c => c.Tint));
        Assert.Equal(Blue, drawn[4].Tint);
        var text = drawn[3];
        // The command carries the text's own run list, not a rebuilt one.
        Assert.Same(label.Runs, text.Runs);
        // The position is the middle of the box, 300 below the screen's centre: 540 - 300 = 240.
        Assert.Equal(new Vector2(960, 240), text.Position);
        Assert.Equal(new Vector2(300, 80), text.Size);
        Assert.Equal(50, text.FontSize);
        Assert.Equal(FontFace.Body, text.Font);
        Assert.Equal(TextAlign.Left, text.Align);
    }

    [Fact]
    public void A_nested_canvas_is_drawn_once_in_its_own_order()
    {
        using var ui = new UiStage();
        ui.Runtime.Batch(() =>
        {
            ui.Centered("Panel", null, new(400, 400)).GameObject.AddComponent<Image>().Color = Red;
            var inner = ui.Runtime.Create("Inner", ui.Canvas.Transform).AddComponent<Canvas>();
            // The inner canvas is a child of the main one but sorts below it, so blue comes before
            // red. Having exactly two commands shows that the outer walk does not draw the inner
            // canvas's contents a second time.
            inner.SortingOrder = -5;
            ui.Centered("Far", inner.Transform, new(100, 100)).GameObject.AddComponent<Image>().Color = Blue;
        });

        Assert.Equal(new[] { Blue, Red }, ui.Draw().Select(c => c.Tint));
    }

    [Fact]
    public void A_quad_carries_the_composed_scale_and_rotation()
    {
        using var ui = new UiStage();
        RectTransform parent = null!;
        Image image = null!;
        // The texture is twice as wide as it is tall, which matters once PreserveAspect is set.
        // Its painter does nothing, as only the commands are examined.
        var sprite = new Sprite(new Texture(64, 32, _ => { }), 100);
        ui.Runtime.Batch(() =>
        {
            parent = ui.Centered("Parent", null, new(400, 200));
            var child = ui.Centered("Child", parent.Transform, new(100, 100), new(100, 0));
            image = child.GameObject.AddComponent<Image>();
            image.Sprite = sprite;
        });
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerZ = 90;

        var q = ui.Draw().Single();
        Assert.Same(sprite.Texture, q.Texture);
        Assert.Equal(960, q.Position.X, 2);
        // The offset (100, 0) is doubled and turned a quarter to (0, 200), so the centre is at 540
        // + 200 = 740. Size is given before the turn, with the angle kept separately in Rotation.
        Assert.Equal(740, q.Position.Y, 2);
        Assert.Equal(200, q.Size.X, 2);
        Assert.Equal(200, q.Size.Y, 2);
        Assert.Equal(90, q.Rotation, 2);
        Assert.False(q.FlipY);

        // The 2:1 picture is fitted inside the 200 × 200 box: the full width stays, the height
        // drops to 100, and the centre does not move.
        image.PreserveAspect = true;
        q = ui.Draw().Single();
        Assert.Equal(200, q.Size.X, 2);
        Assert.Equal(100, q.Size.Y, 2);
        Assert.Equal(740, q.Position.Y, 2);
    }
}
