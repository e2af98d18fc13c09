/*
 * Paints one of five small pictures into a square, chosen by the theme's icon kind and coloured
 * mostly from that theme. Paint wraps the painter, the size and the theme in a Pen and hands it to
 * one private method per picture. Those methods give positions, radii and widths as fractions with
 * y growing downwards, and Pen multiplies them by the size before calling the painter. Nothing is
 * kept between calls. Within a picture the order of calls matters, because later shapes cover the
 * ends and outlines of earlier ones.
 */
using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The collectible of each place, painted into a square of any size: a sitting cat figurine for Egypt, a
/// wooden doll for Japan, a perfume bottle for France, a carnival mask for Italy and a teacup for Britain. Shapes
/// are laid out in 0..1 of the square, so the world icon and the HUD icon are the same picture.</summary>
public static class CollectableArt
{
    /// <summary>
    /// The pen scales but never offsets, so the square's corner is the painter's (0, 0). Nothing is
    /// cleared first: the picture goes over whatever the painter already holds.
    /// </summary>
    public static void Paint(Painter p, float size, LevelTheme theme)
    {
        var art = new Pen(p, size, theme);
        switch (theme.Icon)
        {
            case CollectableIcon.Cat: Cat(art); break;
            case CollectableIcon.Doll: Doll(art); break;
            case CollectableIcon.Perfume: Perfume(art); break;
            case CollectableIcon.Mask: Mask(art); break;
            // Also catches any icon value not listed above, so a new kind shows a teacup until it
            // gets its own case.
            default: Teacup(art); break;
        }
    }

    private static void Cat(Pen a)
    {
        var t = a.Theme;
        var gold = a.Fill(LevelArt.Lighten(t.IconMain, 0.25f), LevelArt.Darken(t.IconMain, 0.2f));
        // The tail is two strokes meeting at (0.86, 0.62). It goes before the body, which then
        // covers its lower end.
        a.Stroke(new(0.64f, 0.93f), new(0.86f, 0.62f), 0.09f, gold);
        a.Stroke(new(0.86f, 0.62f), new(0.8f, 0.42f), 0.09f, gold);
        a.Ellipse(new(0.5f, 0.72f), new(0.22f, 0.25f), gold);
        a.Poly(gold, new(0.33f, 0.27f), new(0.35f, 0.05f), new(0.49f, 0.2f));
        a.Poly(gold, new(0.67f, 0.27f), new(0.65f, 0.05f), new(0.51f, 0.2f));
        a.Circle(new(0.5f, 0.32f), 0.17f, gold);
        // The head ends at 0.49 and the body starts at 0.47, so this collar, from 0.47 to 0.54,
        // hides the join.
        a.Rect(new(0.33f, 0.47f, 0.34f, 0.07f), 0.03f, a.Fill(t.IconSecond, LevelArt.Darken(t.IconSecond, 0.2f)));
        var eye = a.Plain(t.IconSecond);
        a.Ellipse(new(0.43f, 0.31f), new(0.04f, 0.035f), eye);
        a.Ellipse(new(0.57f, 0.31f), new(0.04f, 0.035f), eye);
        a.Ellipse(new(0.43f, 0.31f), new(0.012f, 0.03f), a.Solid(t.Outline));
        a.Ellipse(new(0.57f, 0.31f), new(0.012f, 0.03f), a.Solid(t.Outline));
        a.Poly(a.Solid(t.Outline), new(0.47f, 0.38f), new(0.53f, 0.38f), new(0.5f, 0.41f));
        // Gloss on the body.
        a.Stroke(new(0.38f, 0.62f), new(0.38f, 0.8f), 0.04f, a.Solid(Color.White.WithAlpha(0.45f)));
    }

    private static void Doll(Pen a)
    {
        var t = a.Theme;
        a.Rect(new(0.28f, 0.42f, 0.44f, 0.53f), 0.16f, a.Fill(LevelArt.Lighten(t.IconMain, 0.15f), LevelArt.Darken(t.IconMain, 0.25f)));
        var flower = a.Plain(t.IconSecond);
        a.Circle(new(0.4f, 0.62f), 0.055f, flower);
        a.Circle(new(0.6f, 0.78f), 0.055f, flower);
        a.Circle(new(0.58f, 0.56f), 0.035f, flower);
        // Hair first, then a smaller face over it: hair spans 0.08 to 0.52 in height and the face
        // 0.21 to 0.49, which leaves a dark rim all round.
        a.Circle(new(0.5f, 0.3f), 0.22f, a.Fill(Color.Hex("#2A1E26"), Color.Hex("#120C12")));
        a.Ellipse(new(0.5f, 0.35f), new(0.165f, 0.14f), a.Fill(t.IconSecond, LevelArt.Darken(t.IconSecond, 0.08f)));
        a.Circle(new(0.41f, 0.4f), 0.03f, a.Plain(Color.Hex("#F4A7B9")));
        a.Circle(new(0.59f, 0.4f), 0.03f, a.Plain(Color.Hex("#F4A7B9")));
        a.Stroke(new(0.41f, 0.33f), new(0.46f, 0.33f), 0.022f, a.Solid(t.Outline));
        a.Stroke(new(0.54f, 0.33f), new(0.59f, 0.33f), 0.022f, a.Solid(t.Outline));
        a.Circle(new(0.5f, 0.43f), 0.016f, a.Solid(Color.Hex("#C7414A")));
    }

    private static void Perfume(Pen a)
    {
        var t = a.Theme;
        var gold = a.Fill(LevelArt.Lighten(t.IconSecond, 0.3f), LevelArt.Darken(t.IconSecond, 0.25f));
        a.Rect(new(0.2f, 0.4f, 0.6f, 0.55f), 0.16f, a.Fill(LevelArt.Lighten(t.IconMain, 0.3f), LevelArt.Darken(t.IconMain, 0.3f)));
        // The neck runs from 0.29 to 0.42, overlapping the bottle's top at 0.4 and the cap's
        // bottom at 0.3, so no gap opens between them.
        a.Rect(new(0.4f, 0.29f, 0.2f, 0.13f), 0.02f, gold);
        a.Rect(new(0.34f, 0.08f, 0.32f, 0.22f), 0.08f, gold);
        a.Rect(new(0.33f, 0.6f, 0.34f, 0.16f), 0.04f, a.Plain(Color.Hex("#FFF4DC")));
        a.Stroke(new(0.29f, 0.5f), new(0.29f, 0.82f), 0.045f, a.Solid(Color.White.WithAlpha(0.55f)));
    }

    private static void Mask(Pen a)
    {
        var t = a.Theme;
        var gold = a.Fill(LevelArt.Lighten(t.IconSecond, 0.3f), LevelArt.Darken(t.IconSecond, 0.25f));
        a.Stroke(new(0.18f, 0.66f), new(0.07f, 0.96f), 0.06f, gold);
        a.Stroke(new(0.72f, 0.36f), new(0.9f, 0.06f), 0.11f, a.Fill(LevelArt.Lighten(t.Accent, 0.2f), LevelArt.Darken(t.Accent, 0.3f)));
        // Ten points, symmetric about x = 0.5, with dents at the top and bottom middle. Drawn
        // after the two strokes so that it covers their inner ends.
        a.Poly(a.Fill(LevelArt.Lighten(t.IconMain, 0.2f), LevelArt.Darken(t.IconMain, 0.3f)),
            new(0.06f, 0.44f), new(0.2f, 0.34f), new(0.5f, 0.42f), new(0.8f, 0.34f), new(0.94f, 0.44f),
            new(0.86f, 0.66f), new(0.62f, 0.72f), new(0.5f, 0.64f), new(0.38f, 0.72f), new(0.14f, 0.66f));
        // The eye holes are painted in the outline colour, not cut out, so the background does not
        // show through.
        var hole = a.Plain(t.Outline);
        a.Ellipse(new(0.32f, 0.53f), new(0.1f, 0.06f), hole);
        a.Ellipse(new(0.68f, 0.53f), new(0.1f, 0.06f), hole);
        a.Stroke(new(0.2f, 0.42f), new(0.44f, 0.46f), 0.03f, a.Solid(t.IconSecond));
        a.Stroke(new(0.56f, 0.46f), new(0.8f, 0.42f), 0.03f, a.Solid(t.IconSecond));
    }

    private static void Teacup(Pen a)
    {
        var t = a.Theme;
        var china = a.Fill(Color.White, LevelArt.Darken(t.IconMain, 0.15f));
        a.Stroke(new(0.4f, 0.28f), new(0.44f, 0.08f), 0.04f, a.Solid(Color.White.WithAlpha(0.6f)));
        a.Stroke(new(0.56f, 0.28f), new(0.6f, 0.1f), 0.04f, a.Solid(Color.White.WithAlpha(0.6f)));
        a.Ellipse(new(0.5f, 0.86f), new(0.44f, 0.09f), china);
        // At this height the cup's side is at about x = 0.795, so the cup drawn next hides the
        // left half of the ring and leaves a handle.
        a.Ring(new(0.8f, 0.56f), 0.11f, 0.06f, china);
        a.Poly(china, new(0.16f, 0.36f), new(0.84f, 0.36f), new(0.74f, 0.8f), new(0.26f, 0.8f));
        // The band narrows with the cup: at 0.48 the cup's side is at about 0.813 and the band
        // stops at 0.8, keeping the cup's outline visible.
        a.Poly(a.Plain(t.IconSecond), new(0.2f, 0.48f), new(0.8f, 0.48f), new(0.78f, 0.56f), new(0.22f, 0.56f));
        a.Ellipse(new(0.5f, 0.37f), new(0.3f, 0.035f), a.Solid(Color.Hex("#8A5A2B")));
    }

    /// <summary>Draws in 0..1 of the icon's square, each shape with the theme's dark outline.</summary>
    private readonly struct Pen(Painter painter, float size, LevelTheme theme)
    {
        public LevelTheme Theme => theme;
        /// <summary>
        /// Outline width grows with the icon but never drops below 1.5: size 64 gives 2.88, while
        /// size 32 would give 1.44 and gets 1.5.
        /// </summary>
        private float Line => MathF.Max(1.5f, size * 0.045f);

        public ShapeStyle Fill(Color top, Color bottom) => ShapeStyle.Gradient(top, bottom).WithOutline(theme.Outline, Line);
        public ShapeStyle Plain(Color c) => ShapeStyle.Solid(c).WithOutline(theme.Outline, Line * 0.7f);
        /// <summary>
        /// No outline, for fine details: at size 32 a cat's pupil is under 0.4 in half-width, and
        /// even Plain's thinner outline of 1.05 would swamp it.
        /// </summary>
        public ShapeStyle Solid(Color c) => ShapeStyle.Solid(c);

        private Vector2 P(Vector2 v) => v * size;

        public void Circle(Vector2 c, float r, ShapeStyle s) => painter.Circle(P(c), r * size, s);
        public void Ellipse(Vector2 c, Vector2 r, ShapeStyle s) => painter.Ellipse(P(c), r * size, s);
        public void Rect(RectF r, float radius, ShapeStyle s) => painter.RoundedRect(new RectF(r.X * size, r.Y * size, r.Width * size, r.Height * size), radius * size, s);
        public void Stroke(Vector2 a, Vector2 b, float width, ShapeStyle s) => painter.Line(P(a), P(b), width * size, s);
        public void Ring(Vector2 c, float r, float width, ShapeStyle s) => painter.Ring(P(c), r * size, width * size, s);

        public void Poly(ShapeStyle s, params Vector2[] points)
        {
            // Scales the caller's array in place. Points listed in the call arrive in a fresh
            // array, but an array kept and passed twice would be scaled twice.
            for (int i = 0; i < points.Length; i++) points[i] = P(points[i]);
            painter.Polygon(points, s);
        }
    }
}
