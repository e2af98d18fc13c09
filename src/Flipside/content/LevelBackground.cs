using System.Numerics;
using Flipside.Platform;
using static Flipside.BackgroundPieces;

namespace Flipside;

/// <summary>
/// The drifting background of a level, in its place's palette: two wrapping ground layers at different speeds
/// (their mirror images drift under the track), things in the sky with their reflections below, a thing on the
/// horizon now and then, and life in the water of the underside. Everything is toned toward the sky and a little
/// greyed, so the course in front keeps the brightest colours and the strongest contrast.
/// </summary>
internal static class LevelBackground
{
    // Drawn over the backdrop (-100) and under the track and the course.
    // Boats and traffic on the far side ride just behind the track's top face, so their hulls and wheels show.
    private const float Waterline = LevelScene.TrackThickness / 2;

    // Traffic runs along the far embankment, behind the railings of the near layer: small and far off, never a
    // block standing on the track.
    private const float FarBank = 0.42f;

    private const int FarOrder = -96, SkyOrder = -94, HorizonOrder = -93, NearOrder = -92, FlyOrder = -90, GustOrder = -89, WaterOrder = -88;

    /// <summary>The sorting order of the scenery nearest the viewer: anything above it is drawn over all of it.</summary>
    public const int TopOrder = WaterOrder;

    // Each spawned pool's objects times its shortest delay outlasts one crossing of the view (about 30 units from
    // where they wait), so a pool never runs out of sleeping objects.
    public static BackgroundScene Build(Runtime rt, LevelTheme theme, Camera camera, float leftEdge)
    {
        var art = LevelBackgroundArt.For(theme);
        var t = theme;
        var bg = new BackgroundScene(rt, leftEdge, 0, camera);

        var farTint = Mute(Color.Lerp(t.Scenery, t.SkyHorizon, 0.25f), 0.4f);
        var nearTint = Mute(LevelArt.Darken(Color.Lerp(t.Scenery, t.SkyHorizon, 0.12f), 0.1f));
        var farUnder = Color.Lerp(t.SceneryUnder, t.UnderHorizon, 0.45f);
        var nearUnder = LevelArt.Darken(t.SceneryUnder, 0.1f);
        var reflect = Color.Lerp(Color.White, t.UnderHorizon, 0.55f).WithAlpha(0.5f);

        bg.Row(bg.Pool("Far Layer", 0.9f, movingOnGamePause: false, continuous: true), art.Far, 0, farTint, FarOrder, farUnder);
        var near = bg.Row(bg.Pool("Near Layer", 2.6f, movingOnGamePause: false, continuous: true), art.Near, 0, nearTint, NearOrder, nearUnder);
        bg.Hang(near, art.Shimmer, -0.3f, Color.Lerp(t.Sun, t.UnderHorizon, 0.3f).WithAlpha(0.7f), NearOrder + 1);

        if (art.Birds != null)
        {
            var birdTint = Mute(t.Icon switch
            {
                // Dark against the dusk: pale birds would flicker through the rows like the spikes.
                CollectableIcon.Doll => Color.Lerp(t.Scenery, t.SkyTop, 0.3f),
                CollectableIcon.Mask => Mute(Color.Lerp(t.SkyTop, t.SkyHorizon, 0.2f), 0.6f),
                CollectableIcon.Cat => LevelArt.Darken(t.Scenery, 0.25f),
                _ => Color.Lerp(t.Scenery, t.SkyHorizon, 0.25f),
            });
            var birds = bg.Pool("Birds", 3.0f, movingOnGamePause: true, minDelay: 5, maxDelay: 10, minStartDelay: 1, maxStartDelay: 3);
            Several(bg, birds, 6, new[] { art.Birds }, new[] { 3.3f, 2.4f, 3.9f, 2.9f }, birdTint, FlyOrder, birdTint * reflect, awakeAt: 15);
        }

        if (art.Clouds.Length > 0)
        {
            // Barely lighter than the sky they cross: they drift through the rows the course uses.
            var cloudTint = Mute(Color.Lerp(t.SkyHorizon, t.Scenery, 0.3f), 0.4f).WithAlpha(0.5f);
            var clouds = bg.Pool("Clouds", 0.8f, movingOnGamePause: true, minDelay: 10, maxDelay: 18, maxStartDelay: 2);
            Several(bg, clouds, 6, art.Clouds, new[] { 3.6f, 2.7f, 4.1f, 3.1f }, cloudTint, SkyOrder, cloudTint * reflect, awakeAt: 7);
        }

        var glow = Color.White;
        // Sails, shirts and windows would be as pale as the spikes; toned toward the sky they stay behind them.
        var distant = Mute(Color.Lerp(Color.White, t.SkyHorizon, 0.35f));
        var glowReflect = Color.Lerp(Color.White, t.UnderHorizon, 0.4f).WithAlpha(0.55f);
        // Things that cross the rows the course uses show in the water only faintly.
        var faintReflect = Color.Lerp(Color.White, t.UnderHorizon, 0.5f).WithAlpha(0.3f);
        switch (t.Icon)
        {
            case CollectableIcon.Cat:
                Several(bg, bg.Pool("Feluccas", 1.6f, movingOnGamePause: false, minDelay: 12, maxDelay: 20, minStartDelay: 2, maxStartDelay: 5),
                    4, art.Horizon, new[] { Waterline - 0.1f }, distant, HorizonOrder, glowReflect, reflections: art.HorizonReflections);
                Several(bg, bg.Pool("Drifting Sand", 6.5f, movingOnGamePause: true, minDelay: 4, maxDelay: 8, maxStartDelay: 2),
                    5, art.Gusts, new[] { 1.2f, 2.0f, 1.5f }, Color.Lerp(t.SkyHorizon, Color.White, 0.4f).WithAlpha(0.6f), GustOrder, Color.White.WithAlpha(0.2f));
                break;
            case CollectableIcon.Doll:
                Several(bg, bg.Pool("Lanterns", 1.1f, movingOnGamePause: true, minDelay: 6, maxDelay: 10, maxStartDelay: 2),
                    7, art.Flyers, new[] { 2.2f, 3.4f, 2.8f, 4.0f, 1.8f }, glow.WithAlpha(0.45f), FlyOrder, faintReflect, awakeAt: 12);
                Several(bg, bg.Pool("Falling Petals", 3.2f, movingOnGamePause: true, minDelay: 4, maxDelay: 8, maxStartDelay: 2),
                    5, art.Gusts, new[] { 2.6f, 1.6f, 3.3f }, Color.Lerp(t.SkyHorizon, t.Scenery, 0.25f).WithAlpha(0.6f), GustOrder, faintReflect);
                break;
            case CollectableIcon.Perfume:
                // Far off in the evening haze, in the sky's own light.
                Several(bg, bg.Pool("Balloons", 0.8f, movingOnGamePause: true, minDelay: 13, maxDelay: 20, minStartDelay: 1, maxStartDelay: 4),
                    5, art.Flyers, new[] { 3.2f, 2.3f, 3.8f }, Color.Lerp(t.SkyHorizon, t.Scenery, 0.3f), FlyOrder, faintReflect, awakeAt: 9, size: 0.8f);
                break;
            case CollectableIcon.Mask:
                Several(bg, bg.Pool("Gondolas", 1.9f, movingOnGamePause: false, minDelay: 9, maxDelay: 15, minStartDelay: 1, maxStartDelay: 4),
                    4, art.Horizon, new[] { Waterline - 0.15f }, distant, HorizonOrder, faintReflect);
                Several(bg, bg.Pool("Bunting", 2.6f, movingOnGamePause: false, minDelay: 7, maxDelay: 12, minStartDelay: 2, maxStartDelay: 4),
                    4, art.Flyers, new[] { 3.0f, 2.5f }, glow.WithAlpha(0.8f), FlyOrder, faintReflect);
                break;
            default:
                Several(bg, bg.Pool("Rain Showers", 1.2f, movingOnGamePause: true, minDelay: 14, maxDelay: 22, minStartDelay: 3, maxStartDelay: 6),
                    4, art.Gusts, new[] { 2.6f, 3.0f }, Color.Lerp(t.SkyHorizon, Color.White, 0.3f).WithAlpha(0.75f), SkyOrder, faintReflect);
                Several(bg, bg.Pool("Traffic", 3.5f, movingOnGamePause: false, minDelay: 7, maxDelay: 13, minStartDelay: 1, maxStartDelay: 3),
                    4, art.Horizon, new[] { FarBank }, distant, HorizonOrder, faintReflect, sameSize: true, size: 0.7f);
                break;
        }

        Several(bg, bg.Pool("Fish", 2.0f, movingOnGamePause: true, minDelay: 4, maxDelay: 9, minStartDelay: 1, maxStartDelay: 3),
            6, art.Fish, new[] { -2.3f, -3.6f, -1.5f, -4.4f }, Color.White.WithAlpha(0.6f), WaterOrder, reflection: null, awakeAt: 11);

        bg.Finish();
        return bg;
    }

    // A pool's objects take turns through its pictures and heights, a little smaller each step back, so the
    // spawner's random picks give a varied sky. The spawner searches only so many times for a sleeping object, so a
    // pool holds clearly more objects than are ever awake at once.
    // With awakeAt, the first object starts awake that far into the view.
    private static void Several(BackgroundScene bg, BackgroundPool pool, int count, Sprite[] sprites, float[] ys, Color tint, int order,
        Color? reflection, bool sameSize = false, float? awakeAt = null, Sprite[]? reflections = null, float size = 1)
    {
        for (int i = 0; i < count; i++)
        {
            float scale = size * (sameSize ? 1 : 1 - 0.1f * (i % 3));
            float? x = i == 0 && awakeAt is { } a ? bg.LeftEdge + a : null;
            var mirror = reflections is { Length: > 0 } r ? r[i % r.Length] : null;
            bg.Spawned(pool, sprites[i % sprites.Length], ys[i % ys.Length] + 0.15f * (i / ys.Length), tint, order, scale, reflection, x, mirror);
        }
    }

    /// <summary>A little greyer, so it never outshines the course.</summary>
    public static Color Mute(Color c, float by = 0.25f)
    {
        float grey = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        return new Color(c.R + (grey - c.R) * by, c.G + (grey - c.G) * by, c.B + (grey - c.B) * by, c.A);
    }
}
