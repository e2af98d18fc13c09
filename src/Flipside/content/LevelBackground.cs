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

        var farTint = Mute(Color.Lerp(t.Scenery, t.SkyHorizon, 0.5f));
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
                CollectableIcon.Doll => Color.Lerp(Color.Hex("#F4F0EA"), t.SkyHorizon, 0.4f),
                CollectableIcon.Mask => Color.Lerp(Color.Hex("#F2EEE6"), t.SkyHorizon, 0.4f),
                CollectableIcon.Cat => LevelArt.Darken(t.Scenery, 0.25f),
                _ => Color.Lerp(t.Scenery, t.SkyHorizon, 0.25f),
            });
            var birds = bg.Pool("Birds", 3.0f, movingOnGamePause: true, minDelay: 5, maxDelay: 10, minStartDelay: 1, maxStartDelay: 3);
            Several(bg, birds, 6, new[] { art.Birds }, new[] { 3.3f, 2.4f, 3.9f, 2.9f }, birdTint, FlyOrder, birdTint * reflect, awakeAt: 15);
        }

        if (art.Clouds.Length > 0)
        {
            var cloudTint = Mute(Color.Lerp(t.SkyHorizon, t.Sun, t.Icon == CollectableIcon.Teacup ? 0.15f : 0.35f)).WithAlpha(0.85f);
            var clouds = bg.Pool("Clouds", 0.8f, movingOnGamePause: true, minDelay: 10, maxDelay: 18, maxStartDelay: 2);
            Several(bg, clouds, 6, art.Clouds, new[] { 3.6f, 2.7f, 4.1f, 3.1f }, cloudTint, SkyOrder, cloudTint * reflect, awakeAt: 7);
        }

        var glow = Color.White;
        // Sails, shirts and windows would be as pale as the spikes; toned toward the sky they stay behind them.
        var distant = Mute(Color.Lerp(Color.White, t.SkyHorizon, 0.35f));
        var glowReflect = Color.Lerp(Color.White, t.UnderHorizon, 0.4f).WithAlpha(0.55f);
        switch (t.Icon)
        {
            case CollectableIcon.Cat:
                Several(bg, bg.Pool("Feluccas", 1.6f, movingOnGamePause: false, minDelay: 12, maxDelay: 20, minStartDelay: 2, maxStartDelay: 5),
                    4, art.Horizon, new[] { Waterline - 0.1f }, distant, HorizonOrder, glowReflect);
                Several(bg, bg.Pool("Drifting Sand", 6.5f, movingOnGamePause: true, minDelay: 4, maxDelay: 8, maxStartDelay: 2),
                    5, art.Gusts, new[] { 1.2f, 2.0f, 1.5f }, Color.White.WithAlpha(0.8f), GustOrder, Color.White.WithAlpha(0.3f));
                break;
            case CollectableIcon.Doll:
                Several(bg, bg.Pool("Lanterns", 1.1f, movingOnGamePause: true, minDelay: 6, maxDelay: 10, maxStartDelay: 2),
                    7, art.Flyers, new[] { 2.2f, 3.4f, 2.8f, 4.0f, 1.8f }, glow, FlyOrder, glowReflect, awakeAt: 12);
                Several(bg, bg.Pool("Falling Petals", 3.2f, movingOnGamePause: true, minDelay: 4, maxDelay: 8, maxStartDelay: 2),
                    5, art.Gusts, new[] { 2.6f, 1.6f, 3.3f }, Color.White.WithAlpha(0.85f), GustOrder, glowReflect);
                break;
            case CollectableIcon.Perfume:
                Several(bg, bg.Pool("Balloons", 0.8f, movingOnGamePause: true, minDelay: 13, maxDelay: 20, minStartDelay: 1, maxStartDelay: 4),
                    5, art.Flyers, new[] { 3.2f, 2.3f, 3.8f }, glow, FlyOrder, glowReflect, awakeAt: 9);
                break;
            case CollectableIcon.Mask:
                Several(bg, bg.Pool("Gondolas", 1.9f, movingOnGamePause: false, minDelay: 9, maxDelay: 15, minStartDelay: 1, maxStartDelay: 4),
                    4, art.Horizon, new[] { Waterline - 0.15f }, distant, HorizonOrder, glowReflect);
                Several(bg, bg.Pool("Bunting", 2.6f, movingOnGamePause: false, minDelay: 7, maxDelay: 12, minStartDelay: 2, maxStartDelay: 4),
                    4, art.Flyers, new[] { 3.0f, 2.5f }, glow, FlyOrder, glowReflect);
                break;
            default:
                Several(bg, bg.Pool("Rain Showers", 1.2f, movingOnGamePause: true, minDelay: 14, maxDelay: 22, minStartDelay: 3, maxStartDelay: 6),
                    4, art.Gusts, new[] { 2.6f, 3.0f }, Color.White.WithAlpha(0.9f), SkyOrder, glowReflect);
                Several(bg, bg.Pool("Traffic", 3.5f, movingOnGamePause: false, minDelay: 7, maxDelay: 13, minStartDelay: 1, maxStartDelay: 3),
                    4, art.Horizon, new[] { Waterline - 0.12f }, distant, HorizonOrder, glowReflect, sameSize: true);
                break;
        }

        Several(bg, bg.Pool("Fish", 2.0f, movingOnGamePause: true, minDelay: 4, maxDelay: 9, minStartDelay: 1, maxStartDelay: 3),
            6, art.Fish, new[] { -2.3f, -3.6f, -1.5f, -4.4f }, Color.White.WithAlpha(0.75f), WaterOrder, reflection: null, awakeAt: 11);

        bg.Finish();
        return bg;
    }

    // A pool's objects take turns through its pictures and heights, a little smaller each step back, so the
    // spawner's random picks give a varied sky. The spawner searches only so many times for a sleeping object, so a
    // pool holds clearly more objects than are ever awake at once.
    // With awakeAt, the first object starts awake that far into the view.
    private static void Several(BackgroundScene bg, BackgroundPool pool, int count, Sprite[] sprites, float[] ys, Color tint, int order,
        Color? reflection, bool sameSize = false, float? awakeAt = null)
    {
        for (int i = 0; i < count; i++)
        {
            float scale = sameSize ? 1 : 1 - 0.1f * (i % 3);
            float? x = i == 0 && awakeAt is { } a ? bg.LeftEdge + a : null;
            bg.Spawned(pool, sprites[i % sprites.Length], ys[i % ys.Length] + 0.15f * (i / ys.Length), tint, order, scale, reflection, x);
        }
    }

    /// <summary>A little greyer, so it never outshines the course.</summary>
    public static Color Mute(Color c, float by = 0.25f)
    {
        float grey = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        return new Color(c.R + (grey - c.R) * by, c.G + (grey - c.G) * by, c.B + (grey - c.B) * by, c.A);
    }
}
