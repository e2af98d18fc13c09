using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The recycling trigger at the far side of the view: a spawned background object that reaches it goes
/// back to sleep at the entry side, a continuous one only jumps back there and so wraps around.</summary>
public sealed class BackgroundGarbageCollector : Component
{
    public const string SpawnedTag = "BackgroundObject";
    public const string ContinuousTag = "ContinuousBackgroundObject";

    /// <summary>The world x that passing objects are moved to.</summary>
    public float resetToPositionX;

    protected internal override void OnTriggerEnter(Collider2D other)
    {
        var go = other.GameObject;
        if (go.CompareTag(SpawnedTag))
        {
            go.SetActive(false);
            MoveBack(go.Transform);
        }
        else if (go.CompareTag(ContinuousTag)) MoveBack(go.Transform);
    }

    private void MoveBack(Transform t)
    {
        var p = t.Position;
        t.Position = new Vector3(resetToPositionX, p.Y, p.Z);
    }
}
