using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The scene objects of one course cell. Below the track everything is the mirror image of above: pictures are
/// flipped and outlines turned over. Deadly outlines are a little smaller than the pictures, so a graze that
/// looks like a miss is one.
/// </summary>
public static class LevelElements
{
    /// <summary>Squares are on their own physics layer, which the square's landing rays look for.</summary>
    public const int SquareLayer = 9;

    private static readonly Vector2[] SpikeOutline = { new(-0.42f, -0.25f), new(0.42f, -0.25f), new(0.12f, 0.12f), new(-0.12f, 0.12f) };
    private static readonly Vector2[] TriangleOutline = { new(-0.3f, -0.46f), new(0.3f, -0.46f), new(0, 0.3f) };

    public static GameObject Build(Runtime rt, LevelArt art, Transform group, CourseCell cell)
    {
        float side = cell.Below ? -1 : 1;
        float x = cell.Column + 0.5f;
        float surface = LevelScene.TrackThickness / 2 + cell.Row;
        switch (cell.Element)
        {
            case CourseElement.Square:
            {
                var go = Element(rt, "Square", "Square", group, new Vector2(x, side * (surface + 0.5f)), art.Block, 10, cell.Below);
                go.Layer = SquareLayer;
                go.AddComponent<BoxCollider2D>().Size = Vector2.One;
                go.AddComponent<ObstacleAnimator>();
                return go;
            }
            case CourseElement.Spike:
            {
                var go = Element(rt, "Spike", "Spike", group, new Vector2(x, side * (surface + 0.25f)), art.Spike, 12, cell.Below);
                go.AddComponent<PolygonCollider2D>().Points = Mirror(SpikeOutline, cell.Below);
                go.AddComponent<ObstacleAnimator>();
                return go;
            }
            case CourseElement.Triangle:
            {
                // The picture is the parent; the deadly outline and its animator sit on a child tagged "Triangle".
                var go = Element(rt, "Triangle", "Untagged", group, new Vector2(x, side * (surface + 0.5f)), art.Triangle, 12, cell.Below);
                var hitbox = rt.Create("Triangle Hitbox", go.Transform);
                hitbox.Tag = "Triangle";
                hitbox.AddComponent<PolygonCollider2D>().Points = Mirror(TriangleOutline, cell.Below);
                hitbox.AddComponent<ObstacleAnimator>();
                return go;
            }
            default:
            {
                var go = Element(rt, "Collectable", "Collectable", group, new Vector2(x, side * (surface + 0.5f)), art.Collectable, 15, cell.Below);
                var box = go.AddComponent<BoxCollider2D>();
                box.IsTrigger = true;
                box.Size = new Vector2(0.7f, 0.7f);
                go.AddComponent<CollectablePickup>();
                return go;
            }
        }
    }

    private static GameObject Element(Runtime rt, string name, string tag, Transform group, Vector2 at, Sprite sprite, int order, bool below)
    {
        var go = rt.Create(name, group);
        go.Tag = tag;
        go.Transform.LocalPosition = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        sr.FlipY = below;
        return go;
    }

    private static Vector2[] Mirror(Vector2[] points, bool below)
    {
        var p = (Vector2[])points.Clone();
        if (below)
            for (int i = 0; i < p.Length; i++) p[i] = new Vector2(p[i].X, -p[i].Y);
        return p;
    }
}
