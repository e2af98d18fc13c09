using System.Numerics;
using Flipside.Platform;
using static Flipside.BackgroundPieces;

namespace Flipside;

/// <summary>
/// The main menu's night behind its panels: the painted skyline of the five places, fitted to the view's width,
/// with night clouds and lanterns in the five places' colours drifting across it, their reflections and a few fish
/// in the water under the track, and the water's shimmer sliding by. Nothing runs in the menu, so every pool moves
/// whatever the run flag says.
/// </summary>
internal static class MenuBackground
{
    /// <summary>The water line of the menu's backdrop, in world units: the top of the track the intro runs on.</summary>
    public static readonly float Horizon = -LevelScene.CameraSize + MenuArt.TrackTop / LevelArt.PixelsPerUnit;

    private const int CloudOrder = -95, LanternOrder = -92, WaterOrder = -90;

    private static readonly Lazy<(Sprite Backdrop, Sprite[] Clouds, Sprite Lantern, Sprite Shimmer, Sprite Fish)> Art = new(Paint);

    public static BackgroundScene Build(Runtime rt, Camera camera)
    {
        var art = Art.Value;
        var backdrop = rt.Create("Backdrop");
        var sr = backdrop.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Backdrop;
        sr.SortingOrder = -100;
        backdrop.AddComponent<ScreenSizeAdapter>().bgImage = backdrop;

        var view = camera.ViewSize;
        var bg = new BackgroundScene(rt, camera.Transform.Position.X - view.X / 2, Horizon, camera);
        var reflect = Color.Lerp(Color.White, MenuArt.Dusk, 0.5f).WithAlpha(0.45f);

        var clouds = bg.Pool("Night Clouds", 0.7f, movingOnGamePause: true, minDelay: 15, maxDelay: 22, maxStartDelay: 1);
        var cloudTint = Color.Lerp(MenuArt.Dusk, MenuArt.Night, 0.2f).WithAlpha(0.75f);
        float[] cloudYs = { 4.3f, 3.1f, 4.9f, 3.7f, 4.6f };
        for (int i = 0; i < cloudYs.Length; i++)
            bg.Spawned(clouds, art.Clouds[i % art.Clouds.Length], cloudYs[i], cloudTint, CloudOrder, 1.2f - 0.12f * (i % 3), awakeAtX: i == 0 ? -2 : null);

        var lanterns = bg.Pool("Lanterns", 1.0f, movingOnGamePause: true, minDelay: 6, maxDelay: 10, maxStartDelay: 1);
        float[] lanternYs = { -1.6f, 2.2f, -0.6f, 3.4f, -2.2f, 1.2f, -1.1f, 2.8f };
        // More lanterns than places, so the spawner always finds one asleep; they take the places' colours in turn.
        for (int i = 0; i < lanternYs.Length; i++)
        {
            var colour = Color.Lerp(MenuArt.PlaceColours[i % MenuArt.PlaceColours.Length], MenuArt.Night, 0.25f);
            bg.Spawned(lanterns, art.Lantern, lanternYs[i], colour, LanternOrder, 1.5f - 0.15f * (i % 3), colour * reflect, awakeAtX: i switch { 0 => -7.5f, 1 => 6.5f, _ => null });
        }

        var water = bg.Pool("Water", 0.7f, movingOnGamePause: true, continuous: true);
        bg.Row(water, art.Shimmer, Horizon - 0.85f, Color.Hex("#FFF1CF").WithAlpha(0.55f), WaterOrder);

        var fish = bg.Pool("Fish", 1.8f, movingOnGamePause: true, minDelay: 6, maxDelay: 10, minStartDelay: 2, maxStartDelay: 4);
        bg.Spawned(fish, art.Fish, Horizon - 1.6f, Color.White.WithAlpha(0.7f), WaterOrder + 1, awakeAtX: 3);
        bg.Spawned(fish, art.Fish, Horizon - 2.3f, Color.White.WithAlpha(0.6f), WaterOrder + 1, 0.8f);
        bg.Spawned(fish, art.Fish, Horizon - 1.2f, Color.White.WithAlpha(0.55f), WaterOrder + 1, 0.7f);
        bg.Spawned(fish, art.Fish, Horizon - 1.9f, Color.White.WithAlpha(0.6f), WaterOrder + 1, 0.9f);

        bg.Finish();
        return bg;
    }

    private static (Sprite, Sprite[], Sprite, Sprite, Sprite) Paint()
    {
        var atlas = new BackgroundAtlas("menu background");
        int cloudA = atlas.Add(4.4f, 1.2f, b => Cloud(b, 0));
        int cloudB = atlas.Add(3.2f, 0.95f, b => Cloud(b, 2));
        int lantern = atlas.Add(1.3f, 1.5f, Lantern);
        int shimmer = atlas.Add(TileWidth, 1.1f, BackgroundPieces.Shimmer);
        int fish = atlas.Add(2.0f, 0.7f, b => School(b, Color.Hex("#5D6FA8"), Color.Hex("#46558A"), 3));
        var centre = new Vector2(0.5f, 0.5f);
        // The backdrop's picture fills the 12-unit-high view; its width is fitted by the screen size adapter.
        var backdrop = new Sprite(MenuArt.Backdrop.Texture, MenuArt.Backdrop.Texture.Height / (2 * LevelScene.CameraSize)) { Name = "menu world backdrop" };
        return (backdrop, new[] { atlas.Sprite(cloudA, centre), atlas.Sprite(cloudB, centre) }, atlas.Sprite(lantern, centre),
            BackgroundScene.TileSprite(atlas, shimmer, hanging: true), atlas.Sprite(fish, centre));
    }

    // A paper lantern in greys with a warm core, tinted with its place's colour where it is used.
    private static void Lantern(Brush b)
    {
        float x = 0.65f, y = 0.75f;
        b.Circle(x, y, 0.62f, White.WithAlpha(0.08f));
        b.Circle(x, y, 0.42f, White.WithAlpha(0.14f));
        b.Box(x - 0.09f, y + 0.36f, 0.18f, 0.08f, 0.02f, Ink);
        b.Box(x - 0.09f, y - 0.44f, 0.18f, 0.08f, 0.02f, Ink);
        b.Ellipse(x, y, 0.26f, 0.38f, ShapeStyle.Gradient(White, Shade));
        b.Ellipse(x, y + 0.05f, 0.13f, 0.25f, Color.White.WithAlpha(0.6f));
        for (int r = -2; r <= 2; r++) b.Line(x - 0.25f + 0.03f * Math.Abs(r), y + r * 0.13f, x + 0.25f - 0.03f * Math.Abs(r), y + r * 0.13f, 0.018f, Deep.WithAlpha(0.6f));
    }
}
