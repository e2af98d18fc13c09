using System.Numerics;

namespace Flipside.Platform.Window;

/// <summary>
/// Decides when a frame's backdrop, the first quad when it covers the whole picture, is copied from a painting of
/// it kept at the window's size instead of being painted again. Painting it is most of a frame under a software
/// renderer (every pixel of the picture, sampled from a larger texture and blended), where a one-to-one copy with
/// no blending is a fraction of that. The copy holds the frame's clear with the backdrop over it, painted exactly
/// as the frame would paint them, so what the window shows does not change.
/// <para>A backdrop that changes every frame (a fade, a slow pan) would be painted twice a frame; it is kept only
/// once it has been the same for two frames running, and until it changes.</para>
/// </summary>
internal sealed class BackdropCopy
{
    /// <summary>Everything the painting depends on: the command, the picture's version, the clear beneath, and
    /// where and at what scale the picture lands in the window.</summary>
    public readonly record struct Key(
        int Texture, int Version, RectF Source, Vector2 Position, Vector2 Size, Vector2 Pivot, float Rotation, Color Tint,
        bool FlipX, bool FlipY, bool Additive, Color Clear, RectF Viewport, float Scale);

    public enum Use
    {
        /// <summary>Paint it in the frame as usual.</summary>
        Paint,
        /// <summary>Paint it into the copy, then show the copy.</summary>
        Keep,
        /// <summary>The copy already holds it: show the copy.</summary>
        Copy,
    }

    private Key? _kept, _last;

    /// <summary>Whether <paramref name="cmd"/>, a frame's first command, is a backdrop: a quad with a picture that
    /// covers the whole picture upright.</summary>
    public static bool IsBackdrop(in DrawCommand cmd)
    {
        if (cmd.Kind != DrawKind.Quad || cmd.Texture == null || cmd.Tint.A <= 0 || cmd.Rotation != 0) return false;
        // Placed as the window places it: a negative size is a flip, and a flip mirrors the pivot.
        float w = cmd.Size.X, h = cmd.Size.Y;
        bool flipX = cmd.FlipX ^ (w < 0), flipY = cmd.FlipY ^ (h < 0);
        w = MathF.Abs(w);
        h = MathF.Abs(h);
        float left = cmd.Position.X - (flipX ? 1 - cmd.Pivot.X : cmd.Pivot.X) * w;
        float bottom = cmd.Position.Y - (flipY ? 1 - cmd.Pivot.Y : cmd.Pivot.Y) * h;
        return Covers(left, w, LogicalScreen.Width) && Covers(bottom, h, LogicalScreen.Height);
    }

    private static bool Covers(float start, float length, float side) => start <= 0 && start + length >= side;

    public static Key KeyOf(in DrawCommand cmd, Color clear, RectF viewport, float scale) =>
        new(cmd.Texture!.Id, cmd.Texture.Version, cmd.Source, cmd.Position, cmd.Size, cmd.Pivot, cmd.Rotation, cmd.Tint,
            cmd.FlipX, cmd.FlipY, cmd.Additive, clear, viewport, scale);

    /// <summary>What to do with this frame's backdrop.</summary>
    public Use Decide(in Key key)
    {
        if (_kept == key)
        {
            _last = key;
            return Use.Copy;
        }
        bool steady = _last == key;
        _last = key;
        if (!steady) return Use.Paint;
        _kept = key;
        return Use.Keep;
    }

    /// <summary>A frame with no backdrop, or painted some other way: the next one starts afresh.</summary>
    public void NoBackdrop() => _last = null;

    /// <summary>The copy could not be made: nothing is kept, and the next frames start afresh.</summary>
    public void Forget() => _kept = _last = null;
}
