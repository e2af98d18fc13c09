using Flipside.Platform;

namespace Flipside;

/// <summary>
/// A level's look under the hazard contrast the player chose. High contrast puts a bright outline round every
/// danger (painted with the obstacles) and a dark veil over the backdrop and the scenery (<see cref="VeilAlpha"/>),
/// and lights the dangers a little. The two colour-vision looks move the dangers' and the collectibles' colours
/// off the axis the viewer cannot tell apart and onto the ones they can: what a red-green (deuteranope) or
/// blue-yellow (tritanope) viewer would lose of a colour is added back to the channels they still see, and the
/// dangers and collectibles are lit a little so none reads darker than before. The world round them stays as painted.
/// </summary>
public static class HazardVision
{
    /// <summary>How much the veil of high contrast darkens the backdrop and the scenery behind the course.</summary>
    public const float VeilAlpha = 0.55f;

    /// <summary>The outline high contrast draws round every danger.</summary>
    public static readonly Color Outline = Color.Hex("#FFE84A");

    /// <summary>The look of <paramref name="theme"/> under <paramref name="contrast"/>; itself for the standard look.</summary>
    public static LevelTheme Seen(this LevelTheme theme, HazardContrast contrast)
    {
        if (contrast == theme.Vision) return theme;
        if (theme.Vision != HazardContrast.Standard) theme = LevelTheme.For(theme.Level);
        return contrast switch
        {
            HazardContrast.High => theme with
            {
                Vision = contrast,
                // The track's body is kept darker too: the spikes stand on it.
                TrackBody = LevelArt.Darken(theme.TrackBody, 0.35f),
                SpikeLit = LevelArt.Lighten(theme.SpikeLit, 0.4f),
                SpikeShade = LevelArt.Lighten(theme.SpikeShade, 0.4f),
                Danger = LevelArt.Lighten(theme.Danger, 0.4f),
                DangerShade = LevelArt.Lighten(theme.DangerShade, 0.4f),
                MaterialLit = LevelArt.Lighten(theme.MaterialLit, 0.25f),
                MaterialDeep = LevelArt.Lighten(theme.MaterialDeep, 0.25f),
                // The veil darkens what is behind the collectibles too: they are lit to stay apart from it.
                IconMain = LevelArt.Lighten(theme.IconMain, 0.35f),
                IconSecond = LevelArt.Lighten(theme.IconSecond, 0.35f),
            },
            HazardContrast.RedGreen or HazardContrast.BlueYellow => Shifted(theme, contrast),
            _ => theme,
        };
    }

    private static LevelTheme Shifted(LevelTheme t, HazardContrast c)
    {
        // Blue-yellow moves more of a warm colour's light into the channels it keeps, so its dangers are lit further.
        float more = c == HazardContrast.BlueYellow ? 0.2f : 0;
        Color Fix(Color colour, float light) => LevelArt.Lighten(Daltonize(colour, c), light > 0 ? light + more : 0);
        var behind = Color.Lerp(t.SkyHorizon, t.Scenery, 0.5f);
        return t with
        {
            Vision = c,
            Block = Fix(t.Block, 0.1f),
            BlockShade = Fix(t.BlockShade, 0),
            Danger = Fix(t.Danger, 0.3f),
            DangerShade = Fix(t.DangerShade, 0.3f),
            MaterialLit = Fix(t.MaterialLit, 0.15f),
            MaterialDeep = Fix(t.MaterialDeep, 0.15f),
            MaterialJoint = Fix(t.MaterialJoint, 0),
            MaterialTrim = Fix(t.MaterialTrim, 0.1f),
            SpikeLit = Fix(t.SpikeLit, 0.3f),
            SpikeShade = Fix(t.SpikeShade, 0.3f),
            SpikeBand = Fix(t.SpikeBand, 0.1f),
            IconMain = Apart(t.IconMain, c, behind),
            IconSecond = Apart(t.IconSecond, c, behind),
        };
    }

    // A collectible's colour moved for the viewer, then pushed away from the sky behind it (the horizon and the
    // scenery there) until the viewer sees it at least as far from it as before, and a little further: moving a
    // colour's hue can take light from it or give it some, and a collectible must not sink into the sky.
    private static Color Apart(Color colour, HazardContrast vision, Color behind)
    {
        var moved = Daltonize(colour, vision);
        float target = SeenLuminance(colour, vision);
        bool lighter = target >= SeenLuminance(behind, vision);
        Color Push(float by) => lighter ? LevelArt.Lighten(moved, by) : LevelArt.Darken(moved, by);
        bool Enough(float by) => lighter ? SeenLuminance(Push(by), vision) >= target : SeenLuminance(Push(by), vision) <= target;
        float lo = 0, hi = 1;
        if (!Enough(0))
            for (int i = 0; i < 14; i++)
            {
                float mid = (lo + hi) / 2;
                if (Enough(mid)) hi = mid;
                else lo = mid;
            }
        else hi = 0;
        return Push(hi + 0.15f * (1 - hi));
    }

    // The relative luminance of the colour as the viewer sees it.
    private static float SeenLuminance(Color c, HazardContrast vision)
    {
        var (r, g, b) = Simulate(Linear(c.R), Linear(c.G), Linear(c.B), vision);
        return 0.2126f * Math.Clamp(r, 0, 1) + 0.7152f * Math.Clamp(g, 0, 1) + 0.0722f * Math.Clamp(b, 0, 1);
    }

    // The full-severity matrices of Machado, Oliveira and Fernandes (2009), in linear light.
    private static (float R, float G, float B) Simulate(float r, float g, float b, HazardContrast vision) =>
        vision == HazardContrast.BlueYellow
            ? (1.255528f * r - 0.076749f * g - 0.178779f * b, -0.078411f * r + 0.930809f * g + 0.147602f * b, 0.004733f * r + 0.691367f * g + 0.303900f * b)
            : (0.367322f * r + 0.860646f * g - 0.227968f * b, 0.280085f * r + 0.672501f * g + 0.047413f * b, -0.011820f * r + 0.042940f * g + 0.968881f * b);

    /// <summary>
    /// <paramref name="c"/> with what a viewer of the given colour vision loses of it moved to channels they see:
    /// the colour as they would see it is taken from it, and that difference is spread onto green and blue for a red-green viewer, onto
    /// red and green for a blue-yellow one.
    /// </summary>
    public static Color Daltonize(Color c, HazardContrast vision)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var (sr, sg, sb) = Simulate(r, g, b, vision);
        float er = r - sr, eg = g - sg, eb = b - sb;
        float nr, ng, nb;
        if (vision == HazardContrast.BlueYellow)
        {
            nr = r + er + 0.7f * eb;
            ng = g + eg + 0.7f * eb;
            nb = b;
        }
        else
        {
            nr = r;
            ng = g + 0.7f * er + eg;
            nb = b + 0.7f * er + eb;
        }
        return new Color(Encode(nr), Encode(ng), Encode(nb), c.A);
    }

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float Encode(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
    }
}
