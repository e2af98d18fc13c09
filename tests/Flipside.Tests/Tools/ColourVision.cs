using Flipside.Platform;

namespace Flipside.Tests.Tools;

/// <summary>
/// How colours read: the relative luminance and contrast ratio that web accessibility guidance uses, a distance in
/// the OKLab space (about 1 per just-noticeable step, ×100), and the look of a colour to a person with no working
/// green cones (deuteranopia) or blue cones (tritanopia), after Machado, Oliveira and Fernandes (2009) at full severity, applied in linear light.
/// </summary>
public static class ColourVision
{
    public static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float Encode(float c) =>
        Math.Clamp(c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f, 0f, 1f);

    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>From 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public static Color Deuteranopia(Color c)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float dr = 0.367322f * r + 0.860646f * g - 0.227968f * b;
        float dg = 0.280085f * r + 0.672501f * g + 0.047413f * b;
        float db = -0.011820f * r + 0.042940f * g + 0.968881f * b;
        return new Color(Encode(dr), Encode(dg), Encode(db), c.A);
    }

    /// <summary>The look of a colour to a person with no working blue cones (tritanopia), from the same work at full severity.</summary>
    public static Color Tritanopia(Color c)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float tr = 1.255528f * r - 0.076749f * g - 0.178779f * b;
        float tg = -0.078411f * r + 0.930809f * g + 0.147602f * b;
        float tb = 0.004733f * r + 0.691367f * g + 0.303900f * b;
        return new Color(Encode(tr), Encode(tg), Encode(tb), c.A);
    }

    /// <summary>The distance of two colours in OKLab, ×100: under 2 looks the same, over 20 is plainly different.</summary>
    public static float Distance(Color a, Color b)
    {
        var (l1, a1, b1) = OkLab(a);
        var (l2, a2, b2) = OkLab(b);
        return 100 * MathF.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (float L, float A, float B) OkLab(Color c)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        float l = MathF.Cbrt(0.4122214708f * r + 0.5363325363f * g + 0.0514459929f * b);
        float m = MathF.Cbrt(0.2119034982f * r + 0.6806995451f * g + 0.1073969566f * b);
        float s = MathF.Cbrt(0.0883024619f * r + 0.2817188376f * g + 0.6299787005f * b);
        return (0.2104542553f * l + 0.7936177850f * m - 0.0040720468f * s,
            1.9779984951f * l - 2.4285922050f * m + 0.4505937099f * s,
            0.0259040371f * l + 0.7827717662f * m - 0.8086757660f * s);
    }

    /// <summary><paramref name="top"/> laid over <paramref name="under"/> with its alpha; the result is opaque.</summary>
    public static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A), 1);

    /// <summary>The mean colour of a pixel region, each pixel weighted by its alpha; clear where nothing is painted.</summary>
    public static Color Mean(Pixmap pixels, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0, w = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(pixels.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(pixels.Width, x1); x++)
            {
                var c = pixels.Get(x, y);
                r += c.R * c.A;
                g += c.G * c.A;
                b += c.B * c.A;
                w += c.A;
            }
        return w == 0 ? Color.Clear : new Color((float)(r / w), (float)(g / w), (float)(b / w), 1);
    }
}
