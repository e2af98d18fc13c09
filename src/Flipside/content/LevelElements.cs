using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>A rectangle of square cells built as one block: its cell nearest the track on the left (column, and row
/// counted away from the track), its size in cells and the side of the track it is on.</summary>
public readonly record struct CourseBlock(int Column, int Row, int Width, int Height, bool Below);

/// <summary>
/// The scene objects of a group's cells. Squares that touch are built as blocks, one object and one collider a
/// rectangle, so the square landing across two cells meets one surface, not two. Below the track everything is the
/// mirror image of above: pictures are flipped and outlines turned over. Deadly outlines are a little smaller than
/// the pictures, so a graze that looks like a miss is one.
/// </summary>
public static class LevelElements
{
    /// <summary>Squares are on their own physics layer, which the square's landing rays look for.</summary>
    public const int SquareLayer = 9;

    /// <summary>Makes the objects of <paramref name="cells"/> under <paramref name="group"/>: the blocks first, then
    /// every other element.</summary>
    public static void BuildCells(Runtime rt, LevelArt art, Transform group, IReadOnlyList<CourseCell> cells)
    {
        foreach (var block in Blocks(cells)) BuildBlock(rt, art, group, block);
        foreach (var cell in cells)
            if (cell.Element != CourseElement.Square) Build(rt, art, group, cell);
    }

    /// <summary>
    /// The squares of <paramref name="cells"/> as rectangles, each side of the track on its own. Row by row from the
    /// track outward, every run of squares side by side that no rectangle holds yet starts one, and the rectangle
    /// grows away from the track over the rows that have exactly the same run: no square more or fewer at either
    /// end. A step of a stair or a pyramid is therefore its own block, and an obelisk one block.
    /// </summary>
    public static List<CourseBlock> Blocks(IReadOnlyList<CourseCell> cells)
    {
        var blocks = new List<CourseBlock>();
        for (int side = 0; side < 2; side++)
        {
            bool below = side == 1;
            int rows = 0, width = 0;
            foreach (var c in cells)
            {
                if (c.Element != CourseElement.Square || c.Below != below) continue;
                rows = Math.Max(rows, c.Row + 1);
                width = Math.Max(width, c.Column + 1);
            }
            if (rows == 0) continue;
            var filled = new bool[rows, width];
            foreach (var c in cells)
                if (c.Element == CourseElement.Square && c.Below == below) filled[c.Row, c.Column] = true;

            var taken = new bool[rows, width];
            for (int row = 0; row < rows; row++)
                for (int x = 0; x < width;)
                {
                    if (!filled[row, x] || taken[row, x]) { x++; continue; }
                    int end = x;
                    while (end < width && filled[row, end]) end++;
                    int height = 1;
                    while (row + height < rows && IsRun(filled, row + height, x, end)) height++;
                    for (int r = row; r < row + height; r++)
                        for (int i = x; i < end; i++) taken[r, i] = true;
                    blocks.Add(new CourseBlock(x, row, end - x, height, below));
                    x = end;
                }
        }
        return blocks;
    }

    // True when the squares of the row from start up to end are a whole run: all there, and none right beside it.
    private static bool IsRun(bool[,] filled, int row, int start, int end)
    {
        if (start > 0 && filled[row, start - 1]) return false;
        if (end < filled.GetLength(1) && filled[row, end]) return false;
        for (int x = start; x < end; x++)
            if (!filled[row, x]) return false;
        return true;
    }

    /// <summary>One block: tagged "Square" on the square layer, one collider its whole size, and one animator that
    /// pops it in and out as a whole.</summary>
    public static GameObject BuildBlock(Runtime rt, LevelArt art, Transform group, CourseBlock block)
    {
        float side = block.Below ? -1 : 1;
        var at = new Vector2(block.Column + block.Width / 2f, side * (LevelScene.TrackThickness / 2 + block.Row + block.Height / 2f));
        var go = Element(rt, "Square", "Square", group, at, art.BlockSprite(block.Width, block.Height), 10, block.Below);
        go.Layer = SquareLayer;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(block.Width, block.Height);
        go.AddComponent<ObstacleAnimator>();
        go.Transform.ReserveChildren(4); // the landing dust rides on the block it puffed from
        return go;
    }

    private static readonly Vector2[] SpikeOutline = { new(-0.42f, -0.25f), new(0.42f, -0.25f), new(0.12f, 0.12f), new(-0.12f, 0.12f) };
    private static readonly Vector2[] TriangleOutline = { new(-0.3f, -0.46f), new(0.3f, -0.46f), new(0, 0.3f) };

    /// <summary>The object of one cell; a square on its own is a block of one.</summary>
    public static GameObject Build(Runtime rt, LevelArt art, Transform group, CourseCell cell)
    {
        float side = cell.Below ? -1 : 1;
        float x = cell.Column + 0.5f;
        float surface = LevelScene.TrackThickness / 2 + cell.Row;
        switch (cell.Element)
        {
            case CourseElement.Square:
                return BuildBlock(rt, art, group, new CourseBlock(cell.Column, cell.Row, 1, 1, cell.Below));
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
