using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// The game always sees a screen of <see cref="Width"/> × <see cref="Height"/> logical pixels, origin at the
/// bottom-left corner. The window shows it scaled to fit, centred, with bars on the sides that do not fit,
/// so resizing the window never changes game logic. This is the one place that converts window pixels.
/// </summary>
public sealed class LogicalScreen
{
    public const int Width = 1920;
    public const int Height = 1080;

    /// <summary>Window size in real pixels (the logical size in headless runs).</summary>
    public int WindowWidth { get; private set; } = Width;
    public int WindowHeight { get; private set; } = Height;

    /// <summary>Where the picture lies in the window, in window pixels (top-left origin).</summary>
    public RectF Viewport { get; private set; } = new(0, 0, Width, Height);

    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale { get; private set; } = 1f;

    public void SetWindowSize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        Scale = MathF.Min(WindowWidth / (float)Width, WindowHeight / (float)Height);
        float w = Width * Scale, h = Height * Scale;
        Viewport = new RectF((WindowWidth - w) / 2f, (WindowHeight - h) / 2f, w, h);
    }

    /// <summary>A window pixel (top-left origin) as a logical pixel (bottom-left origin); <paramref name="inside"/>
    /// tells whether it lies on the picture rather than on a bar.</summary>
    public Vector2 WindowToLogical(Vector2 window, out bool inside)
    {
        float x = (window.X - Viewport.X) / Scale;
        float yFromTop = (window.Y - Viewport.Y) / Scale;
        var p = new Vector2(x, Height - yFromTop);
        const float e = 1e-3f; // a pixel on the picture's edge is on it, whatever the rounding
        inside = p.X >= -e && p.X <= Width + e && p.Y >= -e && p.Y <= Height + e;
        return p;
    }

    /// <summary>A logical pixel (bottom-left origin) as a window pixel (top-left origin).</summary>
    public Vector2 LogicalToWindow(Vector2 logical) =>
        new(Viewport.X + logical.X * Scale, Viewport.Y + (Height - logical.Y) * Scale);
}
