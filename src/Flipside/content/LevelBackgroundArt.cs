/*
 * Builds the background sprites for a level: ground layers, shimmer, fish and, depending on the
 * place, birds, clouds, horizon objects, flyers and gusts. For is the only way in: it keeps one
 * instance per level name and runs the private constructor on the first request. The constructor
 * picks pictures by the theme's icon, adds each to one atlas with a painter callback, keeps the
 * returned indices, and at the end turns them into sprites. The painters below draw with fixed
 * coordinates in the units of their atlas cell, y pointing up, so a cell's size and its painter's
 * numbers must change together. Randomly scattered pictures use fixed seeds and come out the same
 * each time.
 */
using System.Numerics;
using Flipside.Platform;
using static Flipside.BackgroundPieces;

namespace Flipside;

/// <summary>One place's background pictures, painted into one atlas on first use and shared by its scenes.</summary>
internal sealed class LevelBackgroundArt
{
    /// <summary>
    /// Keyed by the theme's Level alone, and no entry is removed here. Two themes with the same
    /// Level share whatever the first one built, even if their icons or colours differ.
    /// </summary>
    private static readonly Dictionary<string, LevelBackgroundArt> Sets = new();

    public static LevelBackgroundArt For(LevelTheme theme)
    {
        // The lock is held through the painting too, so two threads asking for the same new level
        // cannot both build it. A request for another level waits as well.
        lock (Sets)
        {
            // The entry is stored only after the constructor returns. If painting throws, nothing
            // is cached and the next call starts over.
            if (!Sets.TryGetValue(theme.Level, out var art)) Sets[theme.Level] = art = new LevelBackgroundArt(theme);
            return art;
        }
    }

    public Sprite Far { get; }
    public Sprite Near { get; }
    public Sprite Shimmer { get; }
    /// <summary>
    /// Null for an icon with no bird of its own. The array properties signal the same thing by
    /// being empty.
    /// </summary>
    public Sprite? Birds { get; }
    public Sprite[] Clouds { get; } = Array.Empty<Sprite>();
    public Sprite[] Horizon { get; } = Array.Empty<Sprite>();

    /// <summary>What the things on the horizon show in the water, where that is not their mirror image; empty for
    /// a plain mirror.</summary>
    public Sprite[] HorizonReflections { get; } = Array.Empty<Sprite>();
    public Sprite[] Flyers { get; } = Array.Empty<Sprite>();
    public Sprite[] Gusts { get; } = Array.Empty<Sprite>();
    /// <summary>
    /// Holds two sprites whatever the icon, the wider picture first.
    /// </summary>
    public Sprite[] Fish { get; }

    /// <summary>
    /// The icon alone chooses which pictures exist. The theme's colours reach only the fish, and
    /// its Place only the atlas name.
    /// </summary>
    private LevelBackgroundArt(LevelTheme t)
    {
        var atlas = new BackgroundAtlas($"{t.Place} background");
        // Pivots as fractions of a picture: centre for things that float or fly, bottom middle for
        // things that stand on the horizon line.
        var centre = new Vector2(0.5f, 0.5f);
        var foot = new Vector2(0.5f, 0);
        int far = atlas.Add(TileWidth, 1.2f, b => FarLayer(b, t.Icon));
        int near = atlas.Add(TileWidth, 0.95f, b => NearLayer(b, t.Icon));
        // The class name is needed here: a bare Shimmer would mean this class's own sprite
        // property, which hides the painter imported by the static using.
        int shimmer = atlas.Add(TileWidth, 0.9f, BackgroundPieces.Shimmer);
        // Dim shapes deep in the water: the track's underside colour is the collectibles' and the blocks' kin.
        var fishBody = LevelArt.Darken(LevelBackground.Mute(Color.Lerp(t.TrackUnder, t.UnderHorizon, 0.7f), 0.5f), 0.2f);
        // Darkened a second time, on top of the 0.2 above. The fins start from this result, so
        // they stay a step darker than the body. The lambdas below capture the variable itself, so
        // any further change to fishBody belongs before them.
        fishBody = LevelArt.Darken(fishBody, 0.3f);
        var fishFin = LevelArt.Darken(fishBody, 0.2f);
        int fishA = t.Icon == CollectableIcon.Doll
            ? atlas.Add(2.2f, 0.8f, Koi)
            : atlas.Add(2.2f, 0.8f, b => School(b, fishBody, fishFin, 4));
        int fishB = atlas.Add(1.6f, 0.7f, b => School(b, fishBody, fishFin, 3));

        // Minus one stands for no birds, since zero could be a real atlas index. The test further
        // down is therefore for zero or more.
        int birds = -1;
        Bird? kind = t.Icon switch
        {
            CollectableIcon.Cat => Bird.Ibis,
            CollectableIcon.Doll => Bird.Crane,
            CollectableIcon.Perfume => Bird.Pigeon,
            CollectableIcon.Mask => Bird.Gull,
            _ => null,
        };
        // The pattern unwraps the nullable, so the painter captures a plain Bird and the add is
        // skipped when the icon has none.
        if (kind is { } k) birds = atlas.Add(2.8f, 1.3f, b => Flock(b, k));
        var clouds = new List<int>();
        if (t.Icon is CollectableIcon.Cat or CollectableIcon.Perfume or CollectableIcon.Teacup)
        {
            clouds.Add(atlas.Add(4.2f, 1.2f, b => Cloud(b, 0)));
            clouds.Add(atlas.Add(3.0f, 0.9f, b => Cloud(b, 1)));
        }
        var horizon = new List<int>();
        var flyers = new List<int>();
        var gusts = new List<int>();
        var reflections = new List<int>();
        switch (t.Icon)
        {
            case CollectableIcon.Cat:
                horizon.Add(atlas.Add(1.9f, 2.1f, Felucca));
                // Same cell size as the boat and, further down, the same foot pivot, so the hull
                // falls in the same spot in both pictures. This list runs parallel to horizon: a
                // second horizon picture here would need its own reflection at the same position.
                reflections.Add(atlas.Add(1.9f, 2.1f, FeluccaReflection));
                gusts.Add(atlas.Add(6f, 1.3f, b => Sand(b, 0)));
                gusts.Add(atlas.Add(4.5f, 1.0f, b => Sand(b, 1)));
                break;
            case CollectableIcon.Doll:
                flyers.Add(atlas.Add(1.3f, 1.5f, Lantern));
                gusts.Add(atlas.Add(6f, 2.4f, b => Petals(b, 0)));
                gusts.Add(atlas.Add(4.5f, 1.8f, b => Petals(b, 1)));
                break;
            case CollectableIcon.Perfume:
                flyers.Add(atlas.Add(1.5f, 2.2f, b => Balloon(b, Color.Hex("#8A4A5A"), Color.Hex("#9A8A90"))));
                flyers.Add(atlas.Add(1.5f, 2.2f, b => Balloon(b, Color.Hex("#5A5A8A"), Color.Hex("#8A7A6A"))));
                break;
            case CollectableIcon.Mask:
                horizon.Add(atlas.Add(2.8f, 1.4f, Gondola));
                flyers.Add(atlas.Add(6f, 1.0f, Bunting));
                break;
            default:
                horizon.Add(atlas.Add(2.3f, 1.25f, Bus));
                horizon.Add(atlas.Add(1.5f, 0.8f, Cab));
                gusts.Add(atlas.Add(4.6f, 3.2f, Shower));
                break;
        }

        // Sprites are taken only now, after the last picture has been added. A new picture belongs
        // above this point, with its index kept until here.
        Far = BackgroundScene.TileSprite(atlas, far);
        Near = BackgroundScene.TileSprite(atlas, near);
        // The shimmer hangs from its line, on the water under the track.
        Shimmer = BackgroundScene.TileSprite(atlas, shimmer, hanging: true);
        Fish = new[] { atlas.Sprite(fishA, centre), atlas.Sprite(fishB, centre) };
        if (birds >= 0) Birds = atlas.Sprite(birds, centre);
        Clouds = clouds.Select(c => atlas.Sprite(c, centre)).ToArray();
        Horizon = horizon.Select(c => atlas.Sprite(c, foot)).ToArray();
        HorizonReflections = reflections.Select(c => atlas.Sprite(c, foot)).ToArray();
        Flyers = flyers.Select(c => atlas.Sprite(c, centre)).ToArray();
        Gusts = gusts.Select(c => atlas.Sprite(c, centre)).ToArray();
    }

    // ---------------------------------------------------------------- ground layers (greys, tinted per side)

    private static void FarLayer(Brush b, CollectableIcon place)
    {
        switch (place)
        {
            case CollectableIcon.Cat:
                Ridge(b, 0.62f, (1, 0.16f, 0.3f), (2, 0.12f, 1.9f), (5, 0.05f, 0.7f));
                break;
            case CollectableIcon.Doll:
                Ridge(b, 0.55f, (1, 0.14f, 2.2f), (3, 0.1f, 0.4f));
                Along(b, Spread(9, 1.3f), (x, i) =>
                {
                    // The wave list repeats the one given to Ridge above, so the crowns sit on the
                    // line of the hill. Change both together, or the circles will float over the
                    // ridge or sink into it.
                    float y = RidgeAt(x, 0.55f, new[] { (1, 0.14f, 2.2f), (3, 0.1f, 0.4f) });
                    // Radii cycle through 0.18, 0.24 and 0.30. The second circle is three quarters
                    // of that and overlaps the first, so the two read as one crown.
                    float r = 0.18f + 0.06f * (i % 3);
                    b.Circle(x, y + r * 0.6f, r, ShapeStyle.Gradient(White, Shade));
                    b.Circle(x + r * 0.8f, y + r * 0.4f, r * 0.75f, ShapeStyle.Gradient(White, Shade));
                });
                break;
            case CollectableIcon.Perfume:
                Ridge(b, 0.25f);
                Along(b, Spread(12, 0.4f), (x, i) =>
                {
                    // Widths repeat after three houses and heights after five, so a pair of sizes
                    // returns only after fifteen. The heights run 0.45, 0.63, 0.81, 0.54, 0.72;
                    // the tallest house's chimney ends at 0.81 + 0.32 = 1.13, inside the layer's
                    // 1.2.
                    float w = 0.7f + 0.12f * (i % 3), h = 0.45f + 0.09f * ((i * 7) % 5);
                    b.Box(x - w / 2, 0, w, h, 0, ShapeStyle.Gradient(White, Shade));
                    b.Poly(Shade, x - w / 2 - 0.03f, h, x + w / 2 + 0.03f, h, x + w / 2 - 0.12f, h + 0.2f, x - w / 2 + 0.12f, h + 0.2f);
                    b.Box(x + w * 0.18f, h + 0.12f, 0.07f, 0.2f, 0, Shade);
                    // The window bands end at 0.18 and 0.36, below the eaves of the lowest house
                    // at 0.45.
                    for (int row = 0; row < 2; row++)
                        b.Box(x - w * 0.32f, 0.12f + row * 0.18f, w * 0.64f, 0.06f, 0, Deep);
                });
                break;
            case CollectableIcon.Mask:
                Ridge(b, 0.2f);
                Along(b, Spread(10, 2.1f), (x, i) =>
                {
                    // Multiplying by three before the remainder shuffles the heights to 0.55,
                    // 0.85, 0.75, 0.65, so the roofs do not climb like a stair.
                    float w = 0.95f + 0.1f * (i % 2), h = 0.55f + 0.1f * ((i * 3) % 4);
                    b.Box(x - w / 2, 0, w, h, 0, ShapeStyle.Gradient(White, Shade));
                    b.Poly(Shade, x - w / 2 - 0.04f, h, x + w / 2 + 0.04f, h, x + w / 2 + 0.04f, h + 0.06f, x - w / 2 - 0.04f, h + 0.06f);
                    for (int c = 0; c < 3; c++)
                    {
                        // Three windows at 0.3 of the width left of the middle, on it and right of
                        // it, so they stay centred on either house width.
                        float wx = x - w * 0.3f + c * w * 0.3f;
                        b.Box(wx - 0.06f, h * 0.45f, 0.12f, 0.16f, 0.06f, Deep);
                    }
                    if (i % 4 == 1) { b.Box(x - 0.08f, h, 0.16f, 0.5f, 0, White); b.Poly(Shade, x - 0.12f, h + 0.5f, x + 0.12f, h + 0.5f, x, h + 0.72f); }
                });
                break;
            default:
                Ridge(b, 0.3f, (2, 0.05f, 1f));
                Along(b, Spread(11, 3.3f), (x, i) =>
                {
                    float w = 0.8f, h = 0.5f + 0.06f * (i % 3);
                    // Each third place becomes a pair of round shapes and returns early, so the
                    // houses get only the heights 0.50 and 0.56.
                    if (i % 3 == 2) { b.Circle(x, 0.55f, 0.32f, ShapeStyle.Gradient(White, Shade)); b.Circle(x + 0.25f, 0.45f, 0.25f, Shade); return; }
                    b.Box(x - w / 2, 0, w, h, 0, ShapeStyle.Gradient(White, Shade));
                    b.Poly(White, x - w / 2, h, x + w / 2, h, x, h + 0.32f);
                    b.Box(x + 0.12f, h + 0.05f, 0.1f, 0.25f, 0, Shade);
                    b.Box(x - 0.22f, 0.18f, 0.14f, 0.16f, 0, Deep);
                    b.Box(x + 0.08f, 0.18f, 0.14f, 0.16f, 0, Deep);
                });
                break;
        }
    }

    private static void NearLayer(Brush b, CollectableIcon place)
    {
        var body = ShapeStyle.Gradient(White, Shade);
        switch (place)
        {
            case CollectableIcon.Cat:
                Ridge(b, 0.42f, (2, 0.05f, 0.2f), (7, 0.03f, 1.1f));
                Along(b, Spread(14, 0.8f), (x, i) =>
                {
                    // Papyrus: a few stems, each with a soft round head. A fan drawn as a wedge would hang from the
                    // mirror line as a row of little spikes.
                    for (int s = -1; s <= 1; s++)
                    {
                        // Adding 3 keeps the remainder from going negative when i is 0 and s is
                        // -1. The three stems of a clump take three consecutive values, so each
                        // clump has one of each height: for i = 0 they are 0.82, 0.62 and 0.72.
                        // The highest head ends at 0.93, just inside the layer's 0.95.
                        float top = 0.62f + 0.1f * ((i + s + 3) % 3), dx = s * 0.08f;
                        b.Line(x + dx * 0.4f, 0.4f, x + dx, top, 0.025f, White);
                        b.Ellipse(x + dx, top + 0.05f, 0.1f, 0.06f, White);
                    }
                });
                break;
            case CollectableIcon.Doll:
                Ridge(b, 0.4f, (3, 0.04f, 0.6f));
                Along(b, Spread(8, 2.4f), (x, i) =>
                {
                    // Lanterns take places 0, 3, 6 and so on; the others get bushes. Post, lamp
                    // box and roof each start at the height where the one below ends, so they move
                    // together.
                    if (i % 3 == 0)
                    {
                        // A stone lantern by the path.
                        b.Box(x - 0.04f, 0.4f, 0.08f, 0.2f, 0, White);
                        b.Box(x - 0.1f, 0.6f, 0.2f, 0.12f, 0.02f, Shade);
                        b.Poly(White, x - 0.16f, 0.72f, x + 0.16f, 0.72f, x, 0.84f);
                        return;
                    }
                    b.Circle(x, 0.5f, 0.2f, body);
                    b.Circle(x + 0.22f, 0.46f, 0.15f, body);
                });
                break;
            case CollectableIcon.Perfume:
                Ridge(b, 0.38f);
                Along(b, Spread(9, 1.7f), (x, i) =>
                {
                    if (i % 3 == 1)
                    {
                        // A street lamp.
                        b.Line(x, 0.38f, x, 0.86f, 0.035f, White);
                        b.Box(x - 0.05f, 0.84f, 0.1f, 0.08f, 0.02f, White);
                        return;
                    }
                    b.Line(x, 0.38f, x, 0.55f, 0.06f, Shade);
                    b.Circle(x, 0.66f, 0.2f, body);
                    b.Circle(x - 0.12f, 0.58f, 0.13f, body);
                    b.Circle(x + 0.13f, 0.6f, 0.14f, body);
                });
                break;
            case CollectableIcon.Mask:
                // The quay is plain boxes across the full width, the same at both edges, so
                // neighbouring tiles join without a step. It is painted before the poles, which
                // start at 0.3 and stand in front of it.
                b.Box(0, 0, b.Width, 0.48f, 0, body);
                b.Box(0, 0.44f, b.Width, 0.05f, 0, White);
                Along(b, Spread(10, 0.9f), (x, i) =>
                {
                    // Mooring poles with their striped tops.
                    b.Box(x - 0.035f, 0.3f, 0.07f, 0.5f, 0.03f, Shade);
                    b.Box(x - 0.035f, 0.62f, 0.07f, 0.08f, 0, White);
                    b.Box(x - 0.035f, 0.74f, 0.07f, 0.06f, 0.03f, White);
                });
                break;
            default:
                Ridge(b, 0.4f, (4, 0.03f, 0.5f));
                for (float x = 0.05f; x < b.Width; x += 0.22f) b.Line(x, 0.4f, x, 0.62f, 0.025f, Shade);
                b.Line(0, 0.58f, b.Width, 0.58f, 0.025f, Shade);
                Along(b, Spread(5, 0.2f), (x, i) =>
                {
                    // A lamp post over the railings.
                    b.Line(x, 0.4f, x, 0.9f, 0.04f, White);
                    b.Line(x, 0.88f, x + 0.12f, 0.88f, 0.03f, White);
                    b.Circle(x + 0.13f, 0.84f, 0.045f, White);
                });
                break;
        }
    }

    // ---------------------------------------------------------------- things with their own colours

    // The sail is canvas in the dusk, far off: a dull rose-brown, so it never reads as a pale hanging triangle.
    private static void Felucca(Brush b)
    {
        var wood = Color.Hex("#4A3026");
        var sail = ShapeStyle.Gradient(Color.Hex("#9C6A5C"), Color.Hex("#6E4A44"));
        FeluccaHull(b);
        b.Line(0.95f, 0.3f, 0.95f, 1.55f, 0.05f, wood);
        b.Line(0.3f, 0.55f, 1.55f, 2.0f, 0.045f, wood);
        // Two corners lie just under the slanted yard drawn above, so the long edge of the sail
        // follows it. The sail comes after the mast and covers the part it crosses.
        b.Poly(sail, 0.36f, 0.6f, 1.5f, 1.92f, 1.05f, 0.42f);
        b.Line(1.05f, 0.44f, 1.48f, 1.88f, 0.03f, Color.Hex("#B98A70"));
    }

    /// <summary>
    /// Shared by the boat and its reflection, so a change to the hull shows in both.
    /// </summary>
    private static void FeluccaHull(Brush b)
    {
        var wood = Color.Hex("#4A3026");
        b.Poly(ShapeStyle.Gradient(Color.Hex("#6B4632"), wood), 0.1f, 0.32f, 1.8f, 0.32f, 1.55f, 0.05f, 0.35f, 0.05f);
        b.Line(0.2f, 0.33f, 1.7f, 0.33f, 0.03f, Color.Hex("#8E6A4C"));
    }

    // In the water the boat shows as its hull and a wavering mast: the sail's reflection would be a triangle
    // pointing down beside the real ones.
    private static void FeluccaReflection(Brush b)
    {
        FeluccaHull(b);
        for (int i = 0; i < 5; i++)
        {
            // The pieces lean left and right in turn, each 0.12 high with a gap of 0.08, which
            // makes the waver. Alpha falls from 0.70 to 0.22 over the five; a seventh piece would
            // take it below zero.
            float y = 0.42f + i * 0.2f, dx = (i % 2 == 0 ? 0.03f : -0.03f);
            b.Line(0.95f + dx, y, 0.95f - dx, y + 0.12f, 0.04f, Color.Hex("#4A3026").WithAlpha(0.7f - 0.12f * i));
        }
    }

    private static void Gondola(Brush b)
    {
        var hull = ShapeStyle.Gradient(Color.Hex("#2A2A33"), Color.Hex("#15151B"));
        // The outline runs along the bottom from stern to raised prow and back along the deck. It
        // is concave, so the order of the points matters.
        b.Poly(hull, 0.05f, 0.55f, 0.4f, 0.22f, 2.2f, 0.2f, 2.7f, 0.6f, 2.55f, 0.45f, 2.3f, 0.38f, 0.45f, 0.38f, 0.2f, 0.45f);
        b.Line(2.55f, 0.45f, 2.7f, 0.78f, 0.06f, Color.Hex("#2A2A33"));
        b.Box(1.0f, 0.38f, 0.5f, 0.16f, 0.05f, Color.Hex("#2F3A44"));
        // The gondolier and his oar.
        b.Line(0.55f, 0.42f, 0.55f, 0.95f, 0.13f, Color.Hex("#55524E"));
        for (int s = 0; s < 3; s++) b.Line(0.49f, 0.55f + s * 0.13f, 0.61f, 0.55f + s * 0.13f, 0.035f, Color.Hex("#3A3A40"));
        b.Circle(0.55f, 1.06f, 0.08f, Color.Hex("#4A3C36"));
        b.Ellipse(0.55f, 1.13f, 0.12f, 0.035f, Color.Hex("#4A4640"));
        // Painted last so the oar passes in front of the man and the hull. Its blade ends at 0.05,
        // lower than the hull's bottom at 0.2.
        b.Line(0.75f, 1.1f, 0.25f, 0.05f, 0.035f, Color.Hex("#33303A"));
    }

    // Rounded flags in the dusk's dull colours, no pale one among them: a row of pale points hanging over the
    // course would read as spikes.
    private static void Bunting(Brush b)
    {
        Color[] flags = { Color.Hex("#7A4A55"), Color.Hex("#5E6A48"), Color.Hex("#3F6E6E"), Color.Hex("#8A6A48"), Color.Hex("#5A5070") };
        float w = b.Width;
        // Half a sine wave: the string is at 0.85 at both ends and 0.85 - 0.42 = 0.43 in the
        // middle. The flags reach 0.19 below it, so the lowest ends at 0.24, still inside the
        // cell.
        float Sag(float x) => 0.85f - 0.42f * MathF.Sin(MathF.PI * x / w);
        // The clamp is for the last piece, whose end can pass the width by a rounding error in x;
        // the sine would turn negative there.
        for (float x = 0; x < w; x += 0.1f) b.Line(x, Sag(x), x + 0.1f, Sag(MathF.Min(w, x + 0.1f)), 0.025f, Color.Hex("#5A4A40"));
        int n = 0;
        // Flags are 0.22 wide at steps of 0.34, which leaves 0.12 of bare string between them. The
        // counter n moves with x only to cycle through the colours.
        for (float x = 0.25f; x < w - 0.2f; x += 0.34f, n++)
        {
            float y = Sag(x);
            var cloth = ShapeStyle.Gradient(flags[n % flags.Length], LevelArt.Darken(flags[n % flags.Length], 0.15f));
            b.Box(x - 0.11f, y - 0.1f, 0.22f, 0.1f, 0, cloth);
            b.Ellipse(x, y - 0.1f, 0.11f, 0.09f, cloth);
        }
    }

    private static void Lantern(Brush b)
    {
        // The middle of the 1.3 by 1.5 cell, so the sprite's centre pivot falls on the lantern's
        // own centre.
        float x = 0.65f, y = 0.75f;
        // Paper of a dusky plum, far from the dolls' red, with a faint glow.
        b.Circle(x, y, 0.62f, Color.Hex("#E6B8C8").WithAlpha(0.06f));
        // Lies over the wider circle, so the two faint alphas add up and the glow is stronger near
        // the paper.
        b.Circle(x, y, 0.42f, Color.Hex("#E6B8C8").WithAlpha(0.09f));
        b.Box(x - 0.09f, y + 0.36f, 0.18f, 0.08f, 0.02f, Color.Hex("#2A1E24"));
        b.Box(x - 0.09f, y - 0.44f, 0.18f, 0.08f, 0.02f, Color.Hex("#2A1E24"));
        b.Ellipse(x, y, 0.26f, 0.38f, ShapeStyle.Gradient(Color.Hex("#8E6A94"), Color.Hex("#5C4470")));
        b.Ellipse(x, y + 0.05f, 0.14f, 0.26f, Color.Hex("#9A7A9A").WithAlpha(0.3f));
        // The ribs shorten away from the middle to stay within the oval: half widths are 0.25,
        // 0.22 and 0.19, and the oval is about 0.19 wide on each side at the outermost ribs.
        for (int r = -2; r <= 2; r++) b.Line(x - 0.25f + 0.03f * Math.Abs(r), y + r * 0.13f, x + 0.25f - 0.03f * Math.Abs(r), y + r * 0.13f, 0.018f, Color.Hex("#3E2C50").WithAlpha(0.6f));
        b.Line(x, y - 0.44f, x, y - 0.62f, 0.02f, Color.Hex("#6E5A7A"));
    }

    private static void Balloon(Brush b, Color main, Color second)
    {
        float x = 0.75f, y = 1.35f;
        var envelope = ShapeStyle.Gradient(LevelArt.Lighten(main, 0.1f), LevelArt.Darken(main, 0.2f));
        // The tapering lower part goes first: its upper corners lie inside the ellipse painted
        // next, which hides the seam.
        b.Poly(envelope, x - 0.58f, y - 0.15f, x + 0.58f, y - 0.15f, x + 0.18f, y - 0.78f, x - 0.18f, y - 0.78f);
        b.Ellipse(x, y, 0.62f, 0.68f, envelope);
        // Two gores in the second colour.
        b.Ellipse(x, y - 0.02f, 0.22f, 0.66f, ShapeStyle.Gradient(second, LevelArt.Darken(second, 0.2f)));
        b.Poly(ShapeStyle.Gradient(second, LevelArt.Darken(second, 0.25f)), x - 0.19f, y - 0.2f, x + 0.19f, y - 0.2f, x + 0.07f, y - 0.76f, x - 0.07f, y - 0.76f);
        b.Ellipse(x - 0.26f, y + 0.28f, 0.12f, 0.2f, Color.White.WithAlpha(0.2f));
        b.Line(x - 0.16f, y - 0.78f, x - 0.1f, y - 1.05f, 0.02f, Color.Hex("#4A3A34"));
        b.Line(x + 0.16f, y - 0.78f, x + 0.1f, y - 1.05f, 0.02f, Color.Hex("#4A3A34"));
        b.Box(x - 0.13f, y - 1.25f, 0.26f, 0.2f, 0.04f, Color.Hex("#7A5538"));
    }

    private static void Bus(Brush b)
    {
        // Far away across the river in the drizzle: a plum grey with warm dim windows, rounded at the roof, so it
        // shares neither the bricks' red nor their square.
        var red = ShapeStyle.Gradient(Color.Hex("#4A4652"), Color.Hex("#38353F"));
        b.Box(0.1f, 0.14f, 2.1f, 1.02f, 0.3f, red);
        var glass = Color.Hex("#36302E").WithAlpha(0.9f);
        for (int deck = 0; deck < 2; deck++)
            for (int i = 0; i < 5; i++)
                b.Box(0.26f + i * 0.38f, 0.42f + deck * 0.38f, 0.28f, 0.22f, 0.04f, deck == 0 && i == 0 ? Color.Hex("#3A2A2A") : glass);
        b.Box(0.1f, 0.36f, 2.1f, 0.04f, 0, Color.Hex("#4A4446"));
        // The wheels reach down to 0.01, almost the foot pivot, so the bus stands on the horizon
        // line rather than above it.
        b.Circle(0.5f, 0.14f, 0.13f, Color.Hex("#1E1E22"));
        b.Circle(1.75f, 0.14f, 0.13f, Color.Hex("#1E1E22"));
    }

    private static void Cab(Brush b)
    {
        var black = ShapeStyle.Gradient(Color.Hex("#3A3D44"), Color.Hex("#17181C"));
        b.Poly(black, 0.05f, 0.14f, 1.45f, 0.14f, 1.45f, 0.4f, 1.2f, 0.45f, 1.05f, 0.7f, 0.4f, 0.7f, 0.28f, 0.45f, 0.05f, 0.4f);
        b.Poly(Color.Hex("#56606A").WithAlpha(0.8f), 0.45f, 0.46f, 0.72f, 0.46f, 0.72f, 0.64f, 0.5f, 0.64f);
        b.Poly(Color.Hex("#56606A").WithAlpha(0.8f), 0.78f, 0.46f, 1.08f, 0.46f, 0.98f, 0.64f, 0.78f, 0.64f);
        b.Box(0.66f, 0.7f, 0.18f, 0.06f, 0.02f, Color.Hex("#3E3A36"));
        b.Circle(0.33f, 0.14f, 0.12f, Color.Hex("#101012"));
        b.Circle(1.2f, 0.14f, 0.12f, Color.Hex("#101012"));
    }

    private static void Shower(Brush b)
    {
        var streak = Color.Hex("#B9C7D6").WithAlpha(0.45f);
        uint seed = 7;
        for (int i = 0; i < 34; i++)
        {
            // A linear congruential generator that relies on uint arithmetic wrapping around, so
            // it must not run in a checked context. The shift drops the low bits, which repeat
            // after few steps in such a generator. From seed 7 the first value is 1025555898;
            // shifted, its last three digits are 077, which gives x = 0.5 + 0.077 * 3.6, about
            // 0.78.
            seed = seed * 1664525 + 1013904223;
            float x = 0.5f + (seed >> 8) % 1000 / 1000f * 3.6f;
            seed = seed * 1664525 + 1013904223;
            // Tops lie between 1.8 and 2.2 and the longest streak is 1.55, so none falls below
            // 0.25. The slant takes at most 0.39 off x, which starts at 0.5, so the left edge is
            // clear too.
            float top = 2.2f - (seed >> 8) % 1000 / 1000f * 0.4f, len = 0.5f + (i % 4) * 0.35f;
            b.Line(x, top, x - len * 0.25f, top - len, 0.03f, streak);
        }
        var grey = ShapeStyle.Gradient(Color.Hex("#9AA6B2"), Color.Hex("#6C7884"));
        // The cloud is painted after the rain, so it hides the streak tops that reach into it.
        b.Circle(1.3f, 2.45f, 0.45f, grey);
        b.Circle(2.1f, 2.65f, 0.55f, grey);
        b.Circle(2.9f, 2.45f, 0.45f, grey);
        b.Circle(3.5f, 2.35f, 0.35f, grey);
        b.Box(0.9f, 2.05f, 2.95f, 0.42f, 0.2f, Color.Hex("#6C7884"));
    }

    private static void Sand(Brush b, int variant)
    {
        var sand = Color.Hex("#E9C98A");
        // Each variant starts from its own seed, 17 or 48, so the two gusts differ in pattern as
        // well as in size.
        uint seed = 17u + (uint)variant * 31;
        for (int i = 0; i < 26; i++)
        {
            seed = seed * 1664525 + 1013904223;
            // The 1.6 kept free is the left margin of 0.2 plus the longest streak of 1.4, so a
            // streak ends within the cell however far right it starts.
            float x = 0.2f + (seed >> 8) % 1000 / 1000f * (b.Width - 1.6f);
            seed = seed * 1664525 + 1013904223;
            float y = 0.15f + (seed >> 8) % 1000 / 1000f * (b.Height - 0.3f);
            float len = 0.4f + (i % 5) * 0.25f;
            b.Line(x, y, x + len, y + 0.03f, 0.025f + 0.01f * (i % 3), sand.WithAlpha(0.18f + 0.05f * (i % 4)));
            if (i % 2 == 0) b.Circle(x - 0.1f, y, 0.02f, sand.WithAlpha(0.5f));
        }
    }

    private static void Petals(Brush b, int variant)
    {
        Color[] pinks = { Color.Hex("#F4B3C2"), Color.Hex("#F7CAD3"), Color.Hex("#E992A8") };
        uint seed = 5u + (uint)variant * 13;
        for (int i = 0; i < 30; i++)
        {
            seed = seed * 1664525 + 1013904223;
            // The margin of 0.15 exceeds the largest petal radius of 0.08, so no petal is cut at
            // the edge whichever way it is turned.
            float x = 0.15f + (seed >> 8) % 1000 / 1000f * (b.Width - 0.3f);
            seed = seed * 1664525 + 1013904223;
            float y = 0.15f + (seed >> 8) % 1000 / 1000f * (b.Height - 0.3f);
            float a = i * 1.7f, r = 0.05f + 0.015f * (i % 3);
            // d is half the petal's length and n, at right angles to it, half its width. For i = 0
            // the angle is 0 and d is (0.05, 0), n is (0, 0.0275): a diamond 0.1 long and 0.055
            // wide. The corners below alternate between the two axes; another order would cross
            // the outline.
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            var n = new Vector2(-d.Y, d.X) * 0.55f;
            b.Poly(pinks[i % 3].WithAlpha(0.85f), x - d.X, y - d.Y, x + n.X, y + n.Y, x + d.X, y + d.Y, x - n.X, y - n.Y);
        }
    }

    private static void Koi(Brush b)
    {
        for (int i = 0; i < 2; i++)
        {
            float x = 0.5f + i * 1.1f, y = 0.32f + 0.2f * i;
            var orange = i == 0 ? Color.Hex("#3E3652") : Color.Hex("#4A4462");
            // The tail is painted before the body, which covers the joint. It is on the right and
            // the eye on the left, so both fish face left.
            b.Poly(Color.Hex("#3E3652").WithAlpha(0.8f), x + 0.26f, y, x + 0.5f, y + 0.14f, x + 0.46f, y - 0.14f);
            b.Ellipse(x, y, 0.3f, 0.1f, ShapeStyle.Gradient(LevelArt.Lighten(orange, 0.15f), orange));
            b.Ellipse(x + 0.02f, y + 0.02f, 0.1f, 0.05f, i == 0 ? Color.Hex("#4A4462") : Color.Hex("#3E3652"));
            b.Circle(x - 0.2f, y + 0.02f, 0.02f, Ink);
        }
    }
}
