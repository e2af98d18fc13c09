/*
 * Paints shapes onto small pixmaps through Painter and checks the resulting pixels, either at
 * chosen points or as a sum of coverage. Canvas gives each test its own transparent pixmap, so
 * nothing is shared but the two colours. Coordinates are in pixels with y growing downwards, and
 * pixel n spans n to n + 1 with its centre at n + 0.5; the expected values rest on that.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class PainterTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    /// <summary>
    /// The pixmap starts fully transparent, which lets an alpha of 0 stand for "never painted" in
    /// the tests.
    /// </summary>
    private static (Pixmap Pixmap, Painter Painter) Canvas(int width = 64, int height = 64)
    {
        var p = new Pixmap(width, height);
        return (p, new Painter(p));
    }

    /// <summary>
    /// Four bytes per pixel, row by row, alpha last: pixel (1, 2) of a 64 wide pixmap is at (2 * 64
    /// + 1) * 4 + 3 = 519.
    /// </summary>
    private static int Alpha(Pixmap p, int x, int y) => p.Data[(y * p.Width + x) * 4 + 3];

    /// <summary>Painted area in pixels: the sum of every pixel's alpha.</summary>
    private static double Area(Pixmap p)
    {
        // An opaque pixel counts 1 and a half-covered one about 0.5. The sum equals the area only
        // for an opaque fill on an empty canvas.
        double sum = 0;
        for (int i = 3; i < p.Data.Length; i += 4) sum += p.Data[i] / 255.0;
        return sum;
    }

    [Fact]
    public void Circle_covers_its_centre_fully_leaves_far_corners_empty_and_blends_its_edge()
    {
        var (p, g) = Canvas();
        // The edge at x = 51.5 runs through the centre of pixel 51.
        g.Circle(new Vector2(32, 32), 19.5f, Red);

        Assert.Equal(Red, p.Get(32, 32));
        Assert.Equal(0, Alpha(p, 0, 0));
        Assert.Equal(0, Alpha(p, 63, 63));
        // Half covered, in the fill's colour.
        Assert.InRange(Alpha(p, 51, 32), 120, 135);
        // The red byte stays 255 although the pixel is half covered: colour is stored unmultiplied
        // by alpha. Premultiplied storage would give about 128 here.
        Assert.Equal(255, p.Data[(32 * 64 + 51) * 4]);
        // Just inside and just outside the edge.
        Assert.Equal(255, Alpha(p, 50, 32));
        Assert.Equal(0, Alpha(p, 53, 32));
    }

    /// <summary>
    /// The sizes must agree with the calls in the test below. A rounded rectangle loses (4 - π)r²
    /// at its corners: 1200 - 54.9 = 1145.1. The ring's radius of 20 is the middle of its 8 px
    /// band, so it runs from 16 to 24. The capsule is a 30 by 10 bar plus two half discs of radius
    /// 5.
    /// </summary>
    public static TheoryData<string, double> Shapes => new()
    {
        { "circle", Math.PI * 20 * 20 },
        { "ellipse", Math.PI * 24 * 12 },
        { "rounded rect", 40 * 30 - (4 - Math.PI) * 8 * 8 },
        { "triangle", 0.5 * 40 * 30 },
        { "spike", 0.5 * 20 * 40 },
        { "ring", Math.PI * (24 * 24 - 16 * 16) },
        { "capsule", 30 * 10 + Math.PI * 5 * 5 },
    };

    /// <summary>Summed coverage matches the true area: catches wrong signs, scales and gaps along edges.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Coverage_adds_up_to_the_shape_area(string shape, double area)
    {
        var (p, g) = Canvas();
        var c = new Vector2(32, 32);
        // A name without a case paints nothing, and an area of 0 then fails the range check.
        switch (shape)
        {
            case "circle": g.Circle(c, 20, Red); break;
            case "ellipse": g.Ellipse(c, new Vector2(24, 12), Red); break;
            case "rounded rect": g.RoundedRect(new RectF(12, 17, 40, 30), 8, Red); break;
            case "triangle": g.Triangle(new Vector2(12, 47), new Vector2(52, 47), new Vector2(12, 17), Red); break;
            case "spike": g.Spike(new RectF(22, 12, 20, 40), Red); break;
            case "ring": g.Ring(c, 20, 8, Red); break;
            case "capsule": g.Line(new Vector2(17, 32), new Vector2(47, 32), 10, Red); break;
        }
        Assert.InRange(Area(p), area * 0.985, area * 1.015);
    }

    [Fact]
    public void Polygon_is_the_same_in_either_winding_and_fills_only_its_inside()
    {
        // The edges lie on pixel borders, so pixel 10 is fully covered, pixel 9 is empty, and the
        // area is 30 * 30 = 900 with no soft edge to allow for.
        Vector2[] square = [new(10, 10), new(40, 10), new(40, 40), new(10, 40)];
        var (a, ga) = Canvas();
        var (b, gb) = Canvas();
        ga.Polygon(square, Red);
        gb.Polygon([square[3], square[2], square[1], square[0]], Red);

        Assert.Equal(a.Data, b.Data);
        Assert.Equal(255, Alpha(a, 25, 25));
        Assert.Equal(255, Alpha(a, 10, 10));
        Assert.Equal(0, Alpha(a, 9, 25));
        Assert.Equal(0, Alpha(a, 45, 45));
        Assert.InRange(Area(a), 899.5, 900.5);
    }

    [Fact]
    public void Outline_lies_inside_the_edge_around_the_fill()
    {
        var (p, g) = Canvas();
        // The 4 px outline takes the band from radius 15.5 to 19.5, which to the right of the
        // centre is x = 47.5 to 51.5.
        g.Circle(new Vector2(32, 32), 19.5f, ShapeStyle.Solid(Blue).WithOutline(Red, 4));

        Assert.Equal(Blue, p.Get(32, 32));
        Assert.Equal(Red, p.Get(49, 32));          // 2 px in from the edge
        Assert.Equal(Blue, p.Get(45, 32));         // past the outline's inner edge
        var edge = p.Get(51, 32);                  // on the edge: half-covered outline
        Assert.Equal(1f, edge.R);
        Assert.InRange(edge.A, 0.3f, 0.7f);
    }

    [Fact]
    public void Gradient_runs_from_the_top_colour_to_the_bottom_colour_of_the_shape()
    {
        var (p, g) = Canvas(32, 100);
        // The shape covers rows 20 to 79 of 100. A gradient stretched over the canvas instead
        // would already be about a fifth blue at row 20 and fail.
        g.RoundedRect(new RectF(0, 20, 32, 60), 0, ShapeStyle.Gradient(Red, Blue));

        var top = p.Get(16, 20);
        var middle = p.Get(16, 50);
        var bottom = p.Get(16, 79);
        Assert.True(top.R > 0.95f && top.B < 0.05f, $"top {top}");
        Assert.True(bottom.B > 0.95f && bottom.R < 0.05f, $"bottom {bottom}");
        Assert.InRange(middle.R, 0.4f, 0.6f);
        Assert.InRange(middle.B, 0.4f, 0.6f);
        Assert.Equal(0, Alpha(p, 16, 10));         // the gradient spans the shape, and nothing is painted above it
    }

    [Fact]
    public void Shadow_falls_on_the_offset_side_and_fades_out()
    {
        var (p, g) = Canvas();
        // The shadow's centre is (34, 34). Pixel (40, 40) lies about 9.2 from it, inside the
        // radius of 12, but 17.7 from the circle's own centre. Its alpha is therefore the shadow's
        // alone: 0.5 * 255 = 127.5. Pixel (42, 42) is 12.0 away, right on the soft edge.
        g.Circle(new Vector2(28, 28), 12, ShapeStyle.Solid(Red).WithShadow(new Color(0, 0, 0, 0.5f), new Vector2(6, 6), 4));

        Assert.Equal(Red, p.Get(28, 28));           // the shape lies over its own shadow
        int below = Alpha(p, 40, 40);               // inside the offset shadow, outside the shape
        Assert.InRange(below, 120, 135);
        Assert.Equal(0, Alpha(p, 12, 12));          // nothing on the far side
        Assert.InRange(Alpha(p, 42, 42), 1, below - 30);   // the shadow softens towards its edge
        Assert.Equal(0, Alpha(p, 55, 55));
    }

    [Fact]
    public void Translucent_fill_over_an_opaque_pixel_mixes_colours_and_stays_opaque()
    {
        var (p, g) = Canvas(16, 16);
        p.Fill(Color.White);
        // Half blue over white: red is 0 * 0.5 + 1 * 0.5 = 0.5, blue stays 1, and alpha is 0.5 + 1
        // * 0.5 = 1.
        g.Circle(new Vector2(8, 8), 6, Blue.WithAlpha(0.5f));

        var c = p.Get(8, 8);
        Assert.Equal(1f, c.A);
        Assert.InRange(c.R, 0.48f, 0.52f);
        Assert.Equal(1f, c.B);
    }

    [Fact]
    public void Shapes_reaching_past_the_pixmap_are_clipped()
    {
        var (p, g) = Canvas(16, 16);
        // Three kinds of overlap: a circle with only a quarter inside, a line that leaves on both
        // sides, and a ring wholly outside, which must paint nothing and not throw.
        g.Circle(new Vector2(0, 0), 10, Red);
        g.Line(new Vector2(-50, 8), new Vector2(80, 8), 4, Blue);
        g.Ring(new Vector2(100, 100), 5, 2, Red);

        Assert.Equal(Red, p.Get(1, 1));
        Assert.Equal(Blue, p.Get(15, 8));
        Assert.Equal(0, Alpha(p, 15, 15));
    }

    [Fact]
    public void Painting_is_deterministic()
    {
        static byte[] Paint()
        {
            var (p, g) = Canvas(96, 96);
            var style = ShapeStyle.Gradient(Red, Blue).WithOutline(Color.White, 2.5f).WithShadow(new Color(0, 0, 0, 0.4f), new Vector2(3, 4), 5);
            g.Circle(new Vector2(30, 30), 17.3f, style);
            g.RoundedRect(new RectF(40, 50, 45, 30), 7, style);
            g.Polygon([new(5, 90), new(20, 60), new(35, 90)], style);
            g.Ring(new Vector2(70, 25), 14, 5, style);
            g.Line(new Vector2(10, 10), new Vector2(85, 40), 3, style);
            return p.Data;
        }
        // Each call paints on a fresh canvas, and the arrays are compared byte by byte, with
        // gradient, outline, shadow and overlapping shapes all in play.
        Assert.Equal(Paint(), Paint());
    }

    [Fact]
    public void Sprite_helpers_paint_at_their_pixels_per_unit_around_a_centred_pivot()
    {
        var sprite = Painter.CircleSprite("coin", 0.5f, 64, ShapeStyle.Solid(Red).WithOutline(Blue, 0.05f));
        var pixels = sprite.Texture.Pixels;

        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.InRange(pixels.Width, 33, 40);       // the disc plus a thin margin for its soft edge
        // Across the middle row the disc spans its diameter in pixels: 0.5 units × 64.
        int y = pixels.Height / 2;
        double span = 0;
        for (int x = 0; x < pixels.Width; x++) span += Alpha(pixels, x, y) / 255.0;
        Assert.InRange(span, 31, 33);
        Assert.Equal(Red, pixels.Get(pixels.Width / 2, y));
        // The first term is the margin left of the 32 px disc: with a width of 36 it is 2, so
        // pixel 3 is checked, one in from the edge and well within the outline.
        Assert.Equal(Blue, pixels.Get((pixels.Width - 32) / 2 + 1, y));   // outline: 0.05 units = 3.2 px
        Assert.Equal(0, Alpha(pixels, 0, 0));
    }
}
