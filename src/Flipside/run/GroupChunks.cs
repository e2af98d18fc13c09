using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Keeps a long group cheap: its elements are built in chunks of columns, each chunk an object of its own under the
/// group, and only the chunks near the view are active. One far off costs nothing a frame: no physics body
/// stepped, no component updated, nothing drawn. Elements keep their own active flags (a collectible taken stays
/// taken), since only their chunk is switched.
/// <para>A chunk comes in well before it reaches the pop-in line at the right edge, further off than the longest
/// frame carries the course, and goes once wholly past the left edge; the group's own markers are not in
/// chunks.</para>
/// </summary>
public sealed class GroupChunks : Component
{
    /// <summary>Columns a chunk holds.</summary>
    public const int ChunkColumns = 32;

    /// <summary>Groups at most this wide are built whole, as before: a frame reaches most of them anyway.</summary>
    public const int ChunkedAbove = 3 * ChunkColumns;

    /// <summary>The name of a chunk object; the solver and the measure look inside these for a group's elements.</summary>
    public const string ChunkName = "Chunk";

    // Past the longest frame's travel (13 units a second, a third of a second at most) on either side.
    private const float Margin = 8f;

    public GameObject[] chunks = Array.Empty<GameObject>();

    /// <summary>Each chunk's reach from the group's origin: the left edge of its first element and the right edge
    /// of its last (a block that starts in it may run on past its columns).</summary>
    public float[] minX = Array.Empty<float>(), maxX = Array.Empty<float>();

    /// <summary>The view's edges in world x, from the scene; the pop lines widen them when placed further out.</summary>
    public float viewLeft, viewRight;

    private Transform? _popIn, _popOut;

    protected internal override void Start()
    {
        _popIn = Runtime.FindWithTag("ObstacleAnimatorEnable")?.Transform;
        _popOut = Runtime.FindWithTag("ObstacleAnimatorDisable")?.Transform;
        Refresh();
    }

    protected internal override void Update() => Refresh();

    /// <summary>Switches each chunk on when it reaches near the view and off when it is away from it.</summary>
    public void Refresh()
    {
        float left = viewLeft, right = viewRight;
        if (_popOut != null) left = MathF.Min(left, _popOut.Position.X);
        if (_popIn != null) right = MathF.Max(right, _popIn.Position.X);
        left -= Margin;
        right += Margin;
        float x = Transform.Position.X;
        for (int i = 0; i < chunks.Length; i++)
        {
            bool near = x + maxX[i] >= left && x + minX[i] <= right;
            if (chunks[i].ActiveSelf != near) chunks[i].SetActive(near);
        }
    }
}
