using System.Numerics;

namespace Flipside.Platform;

/// <summary>Something drawn in the world, ordered by <see cref="SortingOrder"/> then by when it was enabled.</summary>
internal interface IWorldDrawable
{
    int SortingOrder { get; }
    void Draw(DrawList list, Camera camera);
}

/// <summary>Draws a sprite at its object's transform.</summary>
public sealed class SpriteRenderer : Component, IPlatformComponent, IWorldDrawable
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Higher orders are drawn over lower ones.</summary>
    public int SortingOrder { get; set; }

    public Material? Material { get; set; }

    /// <summary>The world box the drawn sprite covers (rotation included); empty at the object's position when there is no sprite.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            if (Sprite == null) return new Bounds(new Vector2(t.Position.X, t.Position.Y), Vector2.Zero);
            var size = Sprite.WorldSize;
            var scale = t.LossyScale;
            var pivot = Sprite.Pivot;
            float x0 = -pivot.X * size.X * scale.X, x1 = (1 - pivot.X) * size.X * scale.X;
            float y0 = -pivot.Y * size.Y * scale.Y, y1 = (1 - pivot.Y) * size.Y * scale.Y;
            var rot = t.Rotation;
            var pos = t.Position;
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            Span<Vector2> corners = stackalloc Vector2[] { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1) };
            foreach (var c in corners)
            {
                var w = Vector3.Transform(new Vector3(c, 0), rot);
                var p = new Vector2(pos.X + w.X, pos.Y + w.Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    void IPlatformComponent.Register(Runtime runtime) => runtime.Renderer.Add(this);
    void IPlatformComponent.Unregister(Runtime runtime) => runtime.Renderer.Remove(this);

    // The rigid body on this object or above it, looked up again only when bodies come or go or parents change.
    private Rigidbody2D? _body;
    private int _bodyEpoch = -1, _bodyHierarchy = -1;

    private Rigidbody2D? Body
    {
        get
        {
            var rt = Runtime;
            if (_bodyEpoch != rt.Physics.HierarchyEpoch || _bodyHierarchy != rt.HierarchyVersion)
            {
                _bodyEpoch = rt.Physics.HierarchyEpoch;
                _bodyHierarchy = rt.HierarchyVersion;
                _body = null;
                for (var t = Transform; t != null && _body == null; t = t.Parent) _body = t.GameObject.GetComponent<Rigidbody2D>();
            }
            return _body;
        }
    }

    /// <summary>Where the sprite is drawn this frame: its object's place, moved along with its rigid body's
    /// drawing between physics steps (<see cref="Rigidbody2D.InterpolatedPosition"/>).</summary>
    public Vector3 DrawnPosition
    {
        get
        {
            var p = Transform.Position;
            var body = Body;
            if (body == null || !body.IsActiveAndEnabled) return p;
            var o = body.DrawOffset;
            return new Vector3(p.X + o.X, p.Y + o.Y, p.Z);
        }
    }

    void IWorldDrawable.Draw(DrawList list, Camera camera)
    {
        if (Sprite == null || Color.A <= 0) return;
        var t = Transform;
        var scale = t.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return;
        float ppu = camera.PixelsPerUnit;
        var size = Sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * ppu;
        var tint = Material != null ? Color * Material.Tint : Color;
        list.AddQuad(Sprite.Texture, Sprite.Source, camera.WorldToScreen(DrawnPosition), size, Sprite.Pivot, t.EulerZ, tint,
            FlipX ^ (scale.X < 0), FlipY ^ (scale.Y < 0), Material?.Additive ?? false);
    }
}

/// <summary>Collects the frame's drawing: the world through the main camera, then the screen-space UI.</summary>
internal sealed class SceneRenderer
{
    private readonly List<IWorldDrawable> _world = new();
    private readonly List<IScreenDrawable> _screen = new();
    private IWorldDrawable[] _sorted = new IWorldDrawable[64];
    private int[] _keys = new int[64];
    private IScreenDrawable[] _screens = new IScreenDrawable[8];
    private int[] _screenKeys = new int[8];

    // Removals wait here until the next draw or add and are carried out in one pass: a course takes thousands of
    // sprites out of play at its start, and a search of the list for each would grow with the square of them.
    private readonly HashSet<IWorldDrawable> _worldGone = new();

    public void Add(IWorldDrawable d)
    {
        CompactWorld(); // one taken out and back before its removal was carried out is listed once, at the end
        _world.Add(d);
    }

    public void Remove(IWorldDrawable d) => _worldGone.Add(d);
    public void Add(IScreenDrawable d) => _screen.Add(d);
    public void Remove(IScreenDrawable d) => _screen.Remove(d);

    public int WorldCount
    {
        get
        {
            CompactWorld();
            return _world.Count;
        }
    }

    private void CompactWorld()
    {
        if (_worldGone.Count == 0) return;
        int w = 0;
        for (int r = 0; r < _world.Count; r++)
            if (!_worldGone.Contains(_world[r])) _world[w++] = _world[r];
        _world.RemoveRange(w, _world.Count - w);
        _worldGone.Clear();
    }

    public void Collect(Runtime runtime, DrawList list)
    {
        CompactWorld();
        var cam = runtime.MainCamera;
        list.ClearColor = cam?.Background ?? Color.Black;
        if (cam != null && _world.Count > 0)
        {
            // Stable sort by order: insertion order breaks ties, without allocating.
            int n = _world.Count;
            if (_sorted.Length < n) { _sorted = new IWorldDrawable[n * 2]; _keys = new int[n * 2]; }
            for (int i = 0; i < n; i++) { _sorted[i] = _world[i]; _keys[i] = _world[i].SortingOrder; }
            InsertionSort(_keys, _sorted, n);
            for (int i = 0; i < n; i++) _sorted[i].Draw(list, cam);
            Array.Clear(_sorted, 0, n);
        }
        if (_screen.Count > 0)
        {
            int n = _screen.Count;
            if (_screens.Length < n) { _screens = new IScreenDrawable[n * 2]; _screenKeys = new int[n * 2]; }
            for (int i = 0; i < n; i++) { _screens[i] = _screen[i]; _screenKeys[i] = _screen[i].SortingOrder; }
            InsertionSort(_screenKeys, _screens, n);
            for (int i = 0; i < n; i++) _screens[i].Draw(list);
            Array.Clear(_screens, 0, n);
        }
    }

    // Nearly sorted from frame to frame, so insertion sort is cheap and stable.
    private static void InsertionSort<T>(int[] keys, T[] items, int n)
    {
        for (int i = 1; i < n; i++)
        {
            int k = keys[i];
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > k)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = k;
            items[j + 1] = item;
        }
    }
}

/// <summary>A screen-space layer (a UI canvas), drawn over the world in <see cref="SortingOrder"/>.</summary>
internal interface IScreenDrawable
{
    int SortingOrder { get; }
    void Draw(DrawList list);
}
