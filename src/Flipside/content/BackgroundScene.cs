using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Puts a drifting background into a scene: the environment manager, the recycling trigger just past the view's
/// left edge, and pools of objects that sleep just past the right edge (once recycled, at the recycler's reset x) until their
/// spawner wakes them. Continuous layers are rows of three tiles <see cref="TileSpacing"/> apart whose right edge
/// meets the recycler; each tile is painted a little wider than its spacing, so the small step a frame carries a
/// tile past the recycler before it jumps back never shows as a seam.
/// <para>Every background object carries a tiny collider at its right edge on <see cref="Layer"/>, and the
/// recycler one of its own; the recycler measures from them, and they are switched off, so the background takes
/// no part in physics at all: it never touches the square, the course or their triggers, and a frame steps no
/// body of it (a fifth of a level's headless frame once).</para>
/// </summary>
internal sealed class BackgroundScene
{
    public const int Layer = 12;
    public const float TileSpacing = 11f;
    public const float TileOverlap = 0.4f;
    public const int TilesPerRow = 3;
    private const float ProbeSize = 0.2f;

    private readonly Runtime _rt;
    private readonly List<BackgroundPool> _pools = new();
    private readonly float _mirrorY;
    private readonly float _rightEdge;

    /// <param name="leftEdge">The view's left edge in world x.</param>
    /// <param name="mirrorY">The height the underside mirrors the sky about.</param>
    /// <param name="camera">The recycler keeps to the camera's height, so it spans the view wherever the camera is.</param>
    public BackgroundScene(Runtime rt, float leftEdge, float mirrorY, Camera camera)
    {
        _rt = rt;
        _mirrorY = mirrorY;
        _rightEdge = leftEdge + camera.ViewSize.X;
        LeftEdge = leftEdge;
        rt.Physics.SetLayerCollisionMask(Layer, 1u << Layer);

        float recyclerX = leftEdge - 0.3f;
        // A tile's right edge meets the recycler with its centre here; three spacings on, it is behind the others.
        float meetX = recyclerX + ProbeSize - TileSpacing / 2;
        ResetX = meetX + TilesPerRow * TileSpacing;
        FirstTileX = meetX + TileSpacing;

        var env = rt.Create("Environment");
        Manager = env.AddComponent<EnvironmentManager>();

        var recycler = rt.Create("Background Recycler");
        recycler.Layer = Layer;
        recycler.Transform.Position = new Vector3(recyclerX, camera.Transform.Position.Y, 0);
        var box = recycler.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(ProbeSize, 4 * camera.OrthographicSize);
        box.Enabled = false;
        Recycler = recycler.AddComponent<BackgroundGarbageCollector>();
        Recycler.resetToPositionX = ResetX;
        Manager.recycler = Recycler;
        recycler.AddComponent<Follow>().followObj = camera.GameObject;
    }

    public EnvironmentManager Manager { get; }
    public BackgroundGarbageCollector Recycler { get; }

    /// <summary>The view's left edge in world x.</summary>
    public float LeftEdge { get; }

    /// <summary>Where passed objects go back to, and where recycled ones sleep.</summary>
    public float ResetX { get; }

    private float FirstTileX { get; }

    public BackgroundPool Pool(string name, float speed, bool movingOnGamePause,
        int minDelay = 0, int maxDelay = 0, int minStartDelay = 0, int maxStartDelay = 0, bool continuous = false)
    {
        var bp = new BackgroundPool
        {
            pool = _rt.Create(name, Manager.Transform),
            objectSpeed = speed,
            direction = new Vector3(-1, 0, 0),
            minDelay = minDelay, maxDelay = maxDelay,
            minStartDelay = minStartDelay, maxStartDelay = maxStartDelay,
            continuousBackground = continuous,
            movingOnGamePause = movingOnGamePause,
        };
        _pools.Add(bp);
        return bp;
    }

    /// <summary>A row of tiles standing on <paramref name="y"/> and, when <paramref name="mirrorTint"/> is given,
    /// its reflection hanging from the mirror line. Only the standing tiles are the pool's objects; the reflection
    /// (and whatever <see cref="Hang"/> adds) rides on each as a child, so a row costs three colliders however many
    /// pictures it shows.</summary>
    public Row Row(BackgroundPool pool, Sprite tile, float y, Color tint, int order, Color? mirrorTint = null, int? mirrorOrder = null)
    {
        var row = new Row(new GameObject[TilesPerRow], y);
        for (int k = 0; k < TilesPerRow; k++)
        {
            var go = _rt.Create($"{pool.pool!.Name} Tile", pool.pool.Transform);
            go.Tag = BackgroundGarbageCollector.ContinuousTag;
            go.Layer = Layer;
            go.Transform.Position = new Vector3(FirstTileX + k * TileSpacing, y, 0);
            Look(go, tile, tint, order, flip: false);
            Probe(go, TileSpacing / 2);
            row.Tiles[k] = go;
        }
        // A flip mirrors the picture about its pivot, so the same tile hangs from the mirrored line.
        if (mirrorTint is { } m) Hang(row, tile, 2 * _mirrorY - y, m, mirrorOrder ?? order, flip: true);
        return row;
    }

    /// <summary>Another picture carried along by every tile of a row, with its pivot at height <paramref name="y"/>.</summary>
    public void Hang(Row row, Sprite sprite, float y, Color tint, int order, bool flip = false)
    {
        foreach (var tile in row.Tiles)
        {
            var go = _rt.Create($"{tile.Name} Picture", tile.Transform);
            go.Transform.LocalPosition = new Vector3(0, y - row.Y, 0);
            Look(go, sprite, tint, order, flip);
        }
    }

    /// <summary>A tile piece placed by its nominal centre and its bottom edge (or, <paramref name="hanging"/>, its
    /// top edge).</summary>
    public static Sprite TileSprite(BackgroundAtlas atlas, int piece, bool hanging = false) =>
        atlas.Sprite(piece, new Vector2(TileSpacing / 2 / (TileSpacing + TileOverlap), hanging ? 1 : 0));

    private void Tile(BackgroundPool pool, Sprite sprite, float x, float y, Color tint, int order, bool flip)
    {
        var go = _rt.Create($"{pool.pool!.Name} Tile", pool.pool.Transform);
        go.Tag = BackgroundGarbageCollector.ContinuousTag;
        go.Layer = Layer;
        go.Transform.Position = new Vector3(x, y, 0);
        Look(go, sprite, tint, order, flip);
        Probe(go, TileSpacing / 2);
    }

    /// <summary>A sleeping object of a spawned pool at height <paramref name="y"/>, with its reflection under the
    /// mirror line when <paramref name="reflectionTint"/> is given: the same picture flipped about its pivot.</summary>
    /// <para>A <paramref name="reflectionSprite"/> shows in the water in place of the mirror image.</para>
    /// <para>With <paramref name="awakeAtX"/> it starts awake there instead, so the scene does not open on an empty
    /// sky; the spawner takes it over once it has been recycled.</para>
    public GameObject Spawned(BackgroundPool pool, Sprite sprite, float y, Color tint, int order, float scale = 1,
        Color? reflectionTint = null, float? awakeAtX = null, Sprite? reflectionSprite = null)
    {
        var go = _rt.Create($"{pool.pool!.Name} {pool.pool.Transform.ChildCount + 1}", pool.pool.Transform);
        go.Tag = BackgroundGarbageCollector.SpawnedTag;
        go.Layer = Layer;
        // The first time it waits just past the right edge, so the scene's first spawns show soon; once recycled
        // it waits at the reset x with the rest.
        go.Transform.Position = new Vector3(_rightEdge + sprite.WorldSize.X * sprite.Pivot.X * scale + 0.1f, y, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        Look(go, sprite, tint, order, flip: false);
        if (reflectionTint is { } rt)
        {
            var mirror = _rt.Create("Reflection", go.Transform);
            // The picture's pivot lands on the mirror image of the object's own.
            mirror.Transform.LocalPosition = new Vector3(0, 2 * (_mirrorY - y) / scale, 0);
            Look(mirror, reflectionSprite ?? sprite, rt, order - 1, flip: true);
        }
        Probe(go, sprite.WorldSize.X * (1 - sprite.Pivot.X));
        if (awakeAtX is { } x) go.Transform.Position = new Vector3(x, y, 0);
        else go.SetActive(false);
        return go;
    }

    private static void Look(GameObject go, Sprite sprite, Color tint, int order, bool flip)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = tint;
        sr.SortingOrder = order;
        sr.FlipY = flip;
    }

    // The recycler measures from the object's right edge, so an object goes back only once wholly out of view.
    private static void Probe(GameObject go, float rightEdge)
    {
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(ProbeSize, ProbeSize);
        box.Offset = new Vector2(rightEdge, 0);
        box.Enabled = false;
    }

    /// <summary>Hands the pools to the manager, in the order they were made.</summary>
    public void Finish() => Manager.backgroundPools = _pools.ToArray();
}

/// <summary>The tiles of one continuous row, standing on height <see cref="Y"/>.</summary>
internal sealed record Row(GameObject[] Tiles, float Y);
