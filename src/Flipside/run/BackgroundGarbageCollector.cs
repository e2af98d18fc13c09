using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The recycler at the far side of the view: a spawned background object whose right edge has reached it
/// goes back to sleep at the entry side; a continuous one moves back by the length of its row, so it wraps around.
/// <para>It goes by position, checked after every move, not by its collider meeting the object's: a long frame
/// carries an object further than the two thin colliders are wide, and one carried past them was never sent back.
/// A continuous object comes back as far behind the reset x as it had gone past the recycler, so the tiles of a
/// row stay exactly their spacing apart however uneven the frames.</para></summary>
public sealed class BackgroundGarbageCollector : Component
{
    public const string SpawnedTag = "BackgroundObject";
    public const string ContinuousTag = "ContinuousBackgroundObject";

    /// <summary>The world x that an object standing exactly at the recycler is moved to.</summary>
    public float resetToPositionX;

    private Collider2D? _line;

    protected internal override void Awake() => _line = GameObject.GetComponent<Collider2D>();

    /// <summary>The world x an object's right edge (its collider) must pass to go back: the recycler's own
    /// right edge, or its x without a collider.</summary>
    public float LineX => _line != null ? _line.Bounds.Max.X : Transform.Position.X;

    /// <summary>Sends <paramref name="go"/> back when <paramref name="edge"/>, its right-edge collider, has reached
    /// the recycler. True when it did.</summary>
    public bool Recycle(GameObject go, Collider2D edge) => Recycle(go, edge, LineX);

    /// <summary>As <see cref="Recycle(GameObject, Collider2D)"/>, against a <see cref="LineX"/> read before: the
    /// recycler stands still while a frame's moves are checked, and its box is as dear as the object's.</summary>
    public bool Recycle(GameObject go, Collider2D edge, float lineX)
    {
        float past = lineX - edge.Bounds.Min.X;
        if (past < 0) return false;
        var t = go.Transform;
        var p = t.Position;
        if (go.CompareTag(SpawnedTag))
        {
            go.SetActive(false);
            t.Position = new Vector3(resetToPositionX, p.Y, p.Z);
            return true;
        }
        if (!go.CompareTag(ContinuousTag)) return false;
        t.Position = new Vector3(resetToPositionX - past, p.Y, p.Z);
        return true;
    }
}
