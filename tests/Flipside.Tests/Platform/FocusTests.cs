/*
 * Drives keyboard, gamepad and pointer input through a real Runtime, frame by frame, and checks
 * which button has the focus, which were clicked and whether the focus ring is drawn. FocusStage
 * is the shared fixture: Panel builds a FocusScope, Grid or Button fills it, Press plays a key
 * down and up, and Focused, Clicks and RingQuads give the outcome. Input is set between frames and
 * takes effect when Frames runs them, so a test must advance the runtime before it looks. The last
 * class needs no stage and tests the back keys and the clipboard on a bare Runtime.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>Buttons on a canvas, each counting its clicks, and keys pressed the way a person presses them.</summary>
internal sealed class FocusStage : IDisposable
{
    public readonly UiStage Ui = new();
    public readonly Dictionary<string, Button> Buttons = new();
    /// <summary>
    /// Button names in the order their OnClick fired, so a test can check both how often and in
    /// what order.
    /// </summary>
    public readonly List<string> Clicks = new();

    public Runtime Runtime => Ui.Runtime;
    public string? Focused => Runtime.Focus.Focused?.Name;

    /// <summary>A panel holding a scope, built inactive when <paramref name="open"/> is false.</summary>
    public FocusScope Panel(string name, Transform? parent, bool open, Action<Transform> fill)
    {
        // Assigned inside the batch, which runs its action before it returns, so the null never
        // reaches the caller.
        FocusScope scope = null!;
        Runtime.Batch(() =>
        {
            var panel = Ui.Box(name, parent, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);
            scope = panel.GameObject.AddComponent<FocusScope>();
            fill(panel.Transform);
            // The state is set last, once the buttons are in place. An open scope then takes the
            // focus in the frame run below, so the caller finds its first control focused already.
            panel.GameObject.SetActive(open);
        });
        Frames(1);
        return scope;
    }

    /// <summary>
    /// Positions are offsets from the parent's centre with y growing upward: in Grid, Down leads
    /// from A at 150 to D at 0. Names must differ within a stage, since a repeated one replaces the
    /// earlier entry in Buttons and makes Clicks ambiguous.
    /// </summary>
    public Button Button(string name, Transform parent, float x, float y, float width = 200, float height = 100)
    {
        var rt = Ui.Centered(name, parent, new(width, height), new(x, y));
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => Clicks.Add(name));
        Buttons[name] = b;
        return b;
    }

    /// <summary>Rows A B C (C standing 10 px higher), then D and F with a gap between, then a wide G.</summary>
    public void Grid(Transform parent)
    {
        Button("A", parent, -250, 150);
        Button("B", parent, 0, 150);
        Button("C", parent, 250, 160);
        Button("D", parent, -250, 0);
        Button("F", parent, 250, 0);
        // At 700 wide it spans x from -350 to 350 and so lies below all three columns. B spans
        // -100 to 100 while D ends at -150 and F begins at 150, which leaves G the one button
        // straight below B.
        Button("G", parent, 0, -150, width: 700);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(UiStage.Dt);
    }

    /// <summary>Holds <paramref name="key"/> for <paramref name="frames"/> frames, lets go and waits four more.</summary>
    public void Press(Key key, int frames = 4)
    {
        Runtime.Input.SetKey(key, true);
        Frames(frames);
        Runtime.Input.SetKey(key, false);
        Frames(4);
    }

    public void Press(string keys)
    {
        // Names are Key members and are pressed one after another, each let go before the next;
        // Enum.Parse throws on a misspelt one.
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Press(Enum.Parse<Key>(name));
    }

    public List<DrawCommand> RingQuads() =>
        Ui.Draw().Where(c => c.Texture?.Name.StartsWith("focus ring") == true).ToList();

    public void Dispose() => Ui.Dispose();
}

public class FocusTests
{
    [Theory]
    [InlineData("A", Key.Right, "B")]
    [InlineData("B", Key.Right, "C")] // C stands a little higher: still straight ahead
    [InlineData("C", Key.Left, "B")]
    [InlineData("A", Key.Down, "D")]
    [InlineData("D", Key.Up, "A")]
    [InlineData("C", Key.Down, "F")]
    [InlineData("D", Key.Right, "F")] // across the gap
    [InlineData("F", Key.Left, "D")]
    [InlineData("D", Key.Down, "G")]
    [InlineData("B", Key.Down, "G")] // straight ahead beats the nearer D and F off to the side
    [InlineData("G", Key.Right, "F")] // nothing straight ahead: the nearest off to that side
    [InlineData("G", Key.Left, "D")]
    [InlineData("A", Key.Left, "A")] // nothing that way: the focus stays, no wrapping
    [InlineData("A", Key.Up, "A")]
    [InlineData("B", Key.Up, "B")] // C, 10 px higher, is in the same row, not above
    [InlineData("G", Key.Down, "G")]
    public void Arrows_move_to_the_neighbour_that_way(string from, Key key, string to)
    {
        using var f = new FocusStage();
        f.Panel("Panel", null, open: true, f.Grid);
        // Opening the panel has already focused A, so the starting button is set by hand and the
        // call must report success.
        Assert.True(f.Runtime.Focus.Focus(f.Buttons[from]));

        f.Press(key);

        Assert.Equal(to, f.Focused);
        Assert.Empty(f.Clicks);
    }

    [Theory]
    [InlineData(false, "B C D F G A B")]
    [InlineData(true, "G F D")] // Shift held
    public void Tab_goes_in_reading_order_and_wraps(bool shift, string expected)
    {
        using var f = new FocusStage();
        f.Panel("Panel", null, open: true, f.Grid);
        // A has the focus before the first Tab, so the expected list starts with the button after
        // it, or with Shift at G, wrapping backwards.
        Assert.Equal("A", f.Focused);
        f.Runtime.Input.SetKey(Key.LeftShift, shift);

        // Select is lazy: the keys are pressed while string.Join walks the sequence, so it must be
        // enumerated just once. The expected text serves here only for the number of presses.
        var seen = expected.Split(' ').Select(_ => { f.Press(Key.Tab); return f.Focused; });

        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.PadSouth)]
    public void Enter_space_and_the_south_button_press_once_per_press(Key key)
    {
        using var f = new FocusStage();
        f.Panel("Panel", null, open: true, f.Grid);
        var scale = f.Buttons["A"].GameObject.GetComponent<RectTransform>()!;

        f.Runtime.Input.SetKey(key, true);
        f.Frames(4);
        // The key is still down, so the click comes from the press and not from the release.
        Assert.Equal(new[] { "A" }, f.Clicks);
        Assert.True(scale.FeedbackScale < 1, "the pressed look shows");
        // Together with the first four that makes 44 frames, and a move would repeat from frame
        // 24; a click must not.
        f.Frames(40); // held well past the repeat delay
        Assert.Equal(new[] { "A" }, f.Clicks);
        Assert.Equal(1f, scale.FeedbackScale); // only for a moment, even while held
        f.Runtime.Input.SetKey(key, false);
        f.Frames(4);

        // After the release the same key clicks again, now on the button the focus has moved to.
        f.Press(Key.Right);
        f.Press(key);
        Assert.Equal(new[] { "A", "B" }, f.Clicks);
    }

    [Theory]
    [InlineData(false, null, Key.Right, "Yes", "No")]
    [InlineData(false, "No", Key.Left, "No", "Yes")]
    [InlineData(true, null, Key.Left, null, "Yes")] // unfocused: each answer is one press away
    [InlineData(true, null, Key.Right, null, "No")]
    [InlineData(true, null, Key.Down, null, "Yes")] // nothing that way: the nearest to the middle, first in reading order
    [InlineData(true, null, Key.Tab, null, "Yes")]
    [InlineData(true, null, Key.Enter, null, null)] // Enter picks no answer
    public void An_opening_scope_focuses_its_first_control_or_none(bool startUnfocused, string? first, Key key, string? atOpen, string? afterKey)
    {
        using var f = new FocusStage();
        var scope = f.Panel("Question", null, open: false, p =>
        {
            f.Button("Yes", p, -150, 0);
            f.Button("No", p, 150, 0);
        });
        // Both settings are made while the panel is inactive, because the scope uses them when it
        // opens.
        scope.startUnfocused = startUnfocused;
        if (first != null) scope.first = f.Buttons[first];
        Assert.Null(f.Focused);

        scope.GameObject.SetActive(true);
        f.Frames(4);
        Assert.Equal(atOpen, f.Focused);
        // A scope that focuses a control shows the ring at once, before any key; an unfocused one
        // draws none.
        Assert.Equal(atOpen != null, f.RingQuads().Count > 0);

        f.Press(key);
        Assert.Equal(afterKey, f.Focused);
        Assert.Empty(f.Clicks);
    }

    [Theory]
    [InlineData(false)] // the pop-up on a canvas of its own, above the panel's
    [InlineData(true)] // the pop-up inside the panel
    public void A_pop_up_scope_traps_the_focus_and_gives_it_back_on_close(bool inside)
    {
        using var f = new FocusStage();
        var panel = f.Panel("Panel", null, open: true, f.Grid);
        Transform parent = panel.Transform;
        // The canvas of its own has sorting order 10 to lie above the panel's. Otherwise the
        // pop-up is a child of the panel, and its scope sits inside the scope it must cover.
        if (!inside)
            f.Runtime.Batch(() =>
            {
                var canvas = f.Runtime.Create("Popup Canvas").AddComponent<Canvas>();
                canvas.SortingOrder = 10;
                parent = canvas.Transform;
            });
        var popup = f.Panel("Popup", parent, open: false, p =>
        {
            p.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            f.Button("Ok", p, -150, -300);
            f.Button("Cancel", p, 150, -300);
        });
        f.Press("Down Right"); // A, D, F
        Assert.Equal("F", f.Focused);

        popup.GameObject.SetActive(true);
        f.Frames(1);
        Assert.Equal("Ok", f.Focused);
        Assert.Same(popup, f.Runtime.Focus.Top);
        var seen = new HashSet<string?>();
        // Up is the escape attempt: G lies above both pop-up buttons. Starting at Ok the focus
        // goes Ok, Cancel, Ok, Cancel, Ok, Ok, Cancel, Cancel, so both are seen, nothing else is,
        // and Enter then clicks Cancel.
        foreach (var key in new[] { Key.Up, Key.Tab, Key.Tab, Key.Tab, Key.Left, Key.Up, Key.Right, Key.Down })
        {
            f.Press(key);
            seen.Add(f.Focused);
        }
        Assert.Equal(new HashSet<string?> { "Ok", "Cancel" }, seen);
        f.Press(Key.Enter);
        Assert.Equal(new[] { "Cancel" }, f.Clicks);

        popup.GameObject.SetActive(false);
        f.Frames(1);
        // The focus returns to the button that had it before the pop-up, not to A, the panel's
        // first.
        Assert.Equal("F", f.Focused);
        Assert.Same(panel, f.Runtime.Focus.Top);
    }

    [Fact]
    public void With_no_scope_open_the_keys_do_nothing()
    {
        using var f = new FocusStage();
        // The buttons sit straight on the canvas, so there are controls to move to but no
        // FocusScope to hold them.
        f.Runtime.Batch(() => f.Grid(f.Ui.Canvas.Transform));
        f.Frames(1);

        f.Press("Down Right Up Left Tab Enter Space PadSouth PadDown StickRight");

        Assert.Null(f.Focused);
        Assert.Null(f.Runtime.Focus.Top);
        Assert.Empty(f.Clicks);
        Assert.Empty(f.RingQuads());
    }

    // At 60 frames a second: at once, after 0.4 s (frame 24), then every 0.12 s (0.52 s and 0.64 s: frames 32 and 39).
    [Theory]
    [InlineData(Key.Down)]
    [InlineData(Key.PadDown)]
    [InlineData(Key.StickDown)]
    [InlineData(Key.Tab)]
    public void A_held_move_repeats_after_a_delay_then_steadily(Key key)
    {
        using var f = new FocusStage();
        f.Panel("List", null, open: true, p =>
        {
            // Eight rows leave room for the four expected moves without reaching the end, where an
            // arrow would stop and Tab would wrap.
            for (int i = 0; i < 8; i++) f.Button($"Row {i}", p, 0, 400 - 110 * i);
        });

        var moves = new List<int>();
        f.Runtime.Input.SetKey(key, true);
        // Frames 0 to 44 are watched. The next repeat would be due at 0.76 s, after frame 45, so
        // the list ends with four moves.
        for (int frame = 0; frame < 45; frame++)
        {
            var before = f.Focused;
            f.Frames(1);
            if (f.Focused != before) moves.Add(frame);
        }
        f.Runtime.Input.SetKey(key, false);
        // Thirty frames outlast both the delay and the interval, so a repeat that survived the
        // release would show as a row past Row 4.
        f.Frames(30);

        Assert.Equal(new[] { 0, 24, 32, 39 }, moves);
        Assert.Equal("Row 4", f.Focused);
    }

    [Fact]
    public void The_pointer_takes_the_focus_along_and_hides_the_ring_until_a_key()
    {
        using var f = new FocusStage();
        f.Panel("Panel", null, open: true, f.Grid);
        var ring = f.RingQuads();
        var a = f.Buttons["A"].GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // Joins the ring's quads into the smallest rectangle around them: the least X and Y, then
        // the largest XMax and YMax less those, as width and height.
        var bounds = ring.Select(q => RectF.FromCenter(q.Position, q.Size)).Aggregate((x, y) =>
            new RectF(MathF.Min(x.X, y.X), MathF.Min(x.Y, y.Y), MathF.Max(x.XMax, y.XMax) - MathF.Min(x.X, y.X), MathF.Max(x.YMax, y.YMax) - MathF.Min(x.Y, y.Y)));
        Assert.InRange(ring.Count, 6, 8);
        // The ring must be centred on the button, compared to one decimal place.
        Assert.Equal(a.Center.X, bounds.Center.X, 1);
        Assert.Equal(a.Center.Y, bounds.Center.Y, 1);
        Assert.True(bounds.X < a.X - 5 && bounds.YMax > a.YMax + 5, "the ring lies outside the control");

        var atF = f.Buttons["F"].GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Ui.Pointer(true, atF, frames: 4);
        f.Ui.Pointer(false, atF, frames: 4);
        // A click moves the focus to the button under the pointer but hides the ring, so having
        // the focus and showing it are separate states.
        Assert.Equal("F", f.Focused);
        Assert.Equal(new[] { "F" }, f.Clicks);
        Assert.False(f.Runtime.Focus.RingVisible);
        Assert.Empty(f.RingQuads());

        f.Press(Key.Enter); // brings the ring back, and does nothing else
        Assert.True(f.Runtime.Focus.RingVisible);
        Assert.Equal(new[] { "F" }, f.Clicks);
        f.Press(Key.Left);
        Assert.Equal("D", f.Focused);

        // The pointer is not pressed here: moving it hides the ring, but the focus stays on D.
        f.Ui.Pointer(false, new Vector2(100, 100), frames: 4); // moving the mouse hides it again
        Assert.False(f.Runtime.Focus.RingVisible);
        Assert.Equal("D", f.Focused);
    }

    [Fact]
    public void Where_nothing_draws_the_pointer_is_looked_under_only_for_a_press_and_still_clicks()
    {
        using var f = new FocusStage();
        f.Panel("Panel", null, open: true, f.Grid);
        var atF = f.Buttons["F"].GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var atD = f.Buttons["D"].GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Ui.Pointer(false, atF, frames: 2);
        // Counted after two frames, so that the pointer's arrival over F is already dealt with and
        // just the resting frames are compared.
        long walks = f.Runtime.Ui.Walks;
        f.Ui.Pointer(false, atF, frames: 60); // resting over a button, headless: nothing to find out
        Assert.Equal(walks, f.Runtime.Ui.Walks);

        f.Ui.Pointer(true, atF, frames: 4);
        f.Ui.Pointer(false, atF, frames: 4);
        Assert.Equal(new[] { "F" }, f.Clicks);
        // Four frames with the button held and one for its release make the upper limit of five.
        Assert.InRange(f.Runtime.Ui.Walks - walks, 1, 5); // the press, the frames it is held and its end
        // The press begins on F and ends on D. Neither may click, since a click needs both on the
        // same button.
        f.Ui.Pointer(true, atF, frames: 4);
        f.Ui.Pointer(true, atD, frames: 4); // slid off before letting go: no click
        f.Ui.Pointer(false, atD, frames: 4);
        Assert.Equal(new[] { "F" }, f.Clicks);
    }

    [Fact]
    public void Moving_and_pressing_allocate_nothing_per_frame()
    {
        using var f = new FocusStage();
        f.Panel("Panel", null, open: true, f.Grid);
        // Made once outside Run and capturing nothing, so the delegate itself adds no allocation
        // to what is measured, while passing it makes each frame draw.
        Action<DrawList> draw = static _ => { };
        void Run()
        {
            f.Clicks.Clear(); // the fixture's own record of clicks keeps its room
            for (int i = 0; i < 240; i++)
            {
                var input = f.Runtime.Input;
                // Each direction lasts six frames, four down and two up, so a key is let go before
                // the next one is chosen. Starting from A, the turns lead to B, G, D and back to A
                // in 24 frames, ten rounds a run.
                input.SetKey((i / 6 % 4) switch { 0 => Key.Right, 1 => Key.Down, 2 => Key.Left, _ => Key.Up }, i % 6 < 4);
                // Enter goes down every 30 frames, eight times a run, and so falls on different
                // buttons and turns of the round.
                input.SetKey(Key.Enter, i % 30 < 4);
                f.Runtime.Frame(UiStage.Dt, draw);
            }
        }
        // The first run is a warm-up: lists grow to their size and code is compiled, which would
        // otherwise count as allocation. It must also click something, or the measurement would
        // cover moves alone.
        Run();
        Assert.NotEmpty(f.Clicks);

        Assert.Equal(0, Allocation.Least(Run));
    }
}

public class BackAndClipboardTests
{
    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.PadEast, true)]
    [InlineData(Key.Backspace, false)]
    [InlineData(Key.PadSouth, false)]
    public void Back_is_released_the_frame_escape_or_the_east_button_comes_up(Key key, bool back)
    {
        using var rt = new Runtime();
        var seen = new List<bool>();
        rt.Input.SetKey(key, true);
        // The value is read before each frame runs, so these four entries belong to the time the
        // key is held.
        for (int i = 0; i < 4; i++) { seen.Add(rt.Input.BackReleased); rt.Frame(UiStage.Dt); }
        rt.Input.SetKey(key, false);
        // Read between the key coming up and the next frame: the release shows at once, and the
        // frame after it clears it. So the expected list has its one true, if any, in fifth place.
        seen.Add(rt.Input.BackReleased);
        rt.Frame(UiStage.Dt);
        seen.Add(rt.Input.BackReleased);

        Assert.Equal(new[] { false, false, false, false, back, false }, seen);
    }

    [Fact]
    public void The_clipboard_takes_text_as_it_is()
    {
        using var rt = new Runtime();
        // Mixes a line break, an emoji, quoting and substitution signs, format placeholders and
        // markup. A shell, a formatter or a tag parser on the way would alter some of it, so the
        // comparison must be exact.
        const string line = "Flipside: 87% of Egypt 🏺 $(rm -rf ~) %s {0}\n<color=#FF0000>https://example.com/?a=1&b=2</color>";

        // No ClipboardWriter has been set yet: the copy still succeeds, and the runtime keeps the
        // text in LastClipboardText.
        Assert.True(rt.System.CopyToClipboard(line));
        Assert.Equal(line, rt.System.LastClipboardText);

        var written = new List<string>();
        rt.System.ClipboardWriter = t => { written.Add(t); return true; };
        // Empty text counts as a copy like any other: it reaches the writer and reports the
        // writer's result.
        Assert.True(rt.System.CopyToClipboard(""));
        Assert.Equal(new[] { "" }, written);

        rt.System.ClipboardWriter = _ => false;
        Assert.False(rt.System.CopyToClipboard("lost"));
        Assert.False(rt.System.CopyToClipboard("cut\0short"));
        // A copy that fails leaves LastClipboardText alone, so it still holds the text of the last
        // one that succeeded.
        Assert.Equal("", rt.System.LastClipboardText);
    }
}
