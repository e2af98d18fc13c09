/*
 * Checks two rules of the backdrop cache: which draw commands count as a backdrop, and when a kept
 * painting replaces painting again. The first is a table of commands given to IsBackdrop. The
 * second drives one BackdropCopy through a run of frames, where Decide compares each key with what
 * it remembers from earlier calls. The sections of that test therefore depend on the state the
 * previous one left, and their order matters.
 */
using System.Numerics;
using Flipside.Platform;
using Flipside.Platform.Window;

namespace Flipside.Tests.Platform;

/// <summary>When the window shows a kept painting of the backdrop instead of painting it again.</summary>
public class BackdropCopyTests
{
    private static readonly Texture Sky = new(1920, 1080, p => p.Fill(Color.White)) { Name = "sky" };

    private static DrawCommand Quad(Vector2 position, Vector2 size, Vector2 pivot, float rotation = 0, bool flipX = false, float alpha = 1) => new()
    {
        Kind = DrawKind.Quad, Texture = Sky, Source = new RectF(0, 0, 1920, 1080), Position = position, Size = size,
        Pivot = pivot, Rotation = rotation, Tint = new Color(1, 1, 1, alpha), FlipX = flipX,
    };

    /// <summary>
    /// The quad must reach all four edges of the 1920 by 1080 picture. A width of -1920 from x =
    /// 1920 spans 1920 down to 0 and passes, while FlipX about pivot 0 at x = 0 lands on -1920 to 0
    /// and fails. The turned quad and the text are 4000 wide, so size is not what rules them out.
    /// </summary>
    public static TheoryData<string, DrawCommand, bool> Commands => new()
    {
        { "the picture exactly", Quad(new(960, 540), new(1920, 1080), new(0.5f, 0.5f)), true },
        { "a little larger, for shake", Quad(new(960, 540), new(1961.4f, 1121.4f), new(0.5f, 0.5f)), true },
        { "from its corner", Quad(Vector2.Zero, new(1920, 1080), Vector2.Zero), true },
        { "a pixel short", Quad(Vector2.Zero, new(1919, 1080), Vector2.Zero), false },
        { "mirrored off the left edge", Quad(new(0, 0), new(1920, 1080), new(0f, 0f), flipX: true), false },
        { "mirrored by a negative size", Quad(new(1920, 0), new(-1920, 1080), new(0f, 0f)), true },
        { "turned", Quad(new(960, 540), new(4000, 4000), new(0.5f, 0.5f), rotation: 10), false },
        { "invisible", Quad(new(960, 540), new(1920, 1080), new(0.5f, 0.5f), alpha: 0), false },
        { "text", new DrawCommand { Kind = DrawKind.Text, Position = new(960, 540), Size = new(4000, 4000), Pivot = new(0.5f, 0.5f), Tint = Color.White }, false },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_backdrop_is_an_upright_visible_quad_over_the_whole_picture(string what, DrawCommand cmd, bool backdrop) =>
        Assert.True(BackdropCopy.IsBackdrop(cmd) == backdrop, what);

    [Fact]
    public void The_copy_is_kept_once_the_backdrop_has_been_the_same_two_frames_and_shown_until_it_changes()
    {
        var copy = new BackdropCopy();
        var viewport = new RectF(0, 0, 1280, 720);
        var still = Quad(new(960, 540), new(1920, 1080), new(0.5f, 0.5f));
        var moved = Quad(new(961, 540), new(1920, 1080), new(0.5f, 0.5f));
        // The last argument is the scale from picture to window: 1280 / 1920 and 720 / 1080 are
        // both 2/3.
        BackdropCopy.Key Key(DrawCommand c, RectF? v = null) => BackdropCopy.KeyOf(c, Color.Black, v ?? viewport, 2f / 3);

        var uses = new List<BackdropCopy.Use>();
        // One call stands for one frame, since Decide both answers and remembers the key for the
        // next call.
        void Frame(BackdropCopy.Key key) => uses.Add(copy.Decide(key));
        Frame(Key(still));
        Frame(Key(still));
        Frame(Key(still));
        Frame(Key(still));
        Assert.Equal([BackdropCopy.Use.Paint, BackdropCopy.Use.Keep, BackdropCopy.Use.Copy, BackdropCopy.Use.Copy], uses);

        // Moving every frame, it is painted in the frame each time and never twice.
        uses.Clear();
        // The x positions 900, 901 and 902 give three different keys, so no frame matches the one
        // before it and nothing is kept.
        for (int i = 0; i < 3; i++) Frame(Key(Quad(new(900 + i, 540), new(1920, 1080), new(0.5f, 0.5f))));
        Assert.Equal([BackdropCopy.Use.Paint, BackdropCopy.Use.Paint, BackdropCopy.Use.Paint], uses);

        // Whatever the painting depends on counts: the picture's pixels, the window's size.
        uses.Clear();
        Frame(Key(moved));
        Frame(Key(moved));
        // Only the viewport's top edge moves, from 0 to 40, yet that drops the copy just kept and
        // the count starts again.
        Frame(Key(moved, new RectF(0, 40, 1280, 720)));
        Frame(Key(moved, new RectF(0, 40, 1280, 720)));
        // Taken before the repaint: the same command and viewport must give another key
        // afterwards, or the old pixels would stay on show.
        var before = Key(moved, new RectF(0, 40, 1280, 720));
        Sky.Repaint(p => p.Fill(Color.Black));
        Frame(Key(moved, new RectF(0, 40, 1280, 720)));
        Assert.NotEqual(before, Key(moved, new RectF(0, 40, 1280, 720)));
        Assert.Equal([BackdropCopy.Use.Paint, BackdropCopy.Use.Keep, BackdropCopy.Use.Paint, BackdropCopy.Use.Keep, BackdropCopy.Use.Paint], uses);

        // A frame without a backdrop in between: the next one starts afresh rather than counting as steady.
        uses.Clear();
        Frame(Key(still));
        copy.NoBackdrop();
        Frame(Key(still));
        Frame(Key(still));
        Assert.Equal([BackdropCopy.Use.Paint, BackdropCopy.Use.Paint, BackdropCopy.Use.Keep], uses);

        // A copy that could not be made is never shown.
        uses.Clear();
        // The last answer was Keep, so this same key would get Copy next; Forget makes it Paint
        // and then Keep again.
        copy.Forget();
        Frame(Key(still));
        Frame(Key(still));
        Assert.Equal([BackdropCopy.Use.Paint, BackdropCopy.Use.Keep], uses);
    }
}
