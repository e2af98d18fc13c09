using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The HUD progress bar: its fill covers as much of the bar as the run has covered of the course.</summary>
public class UILevelProgressBar : Component
{
    /// <summary>The fill, anchored to the bar's left edge; its right anchor follows the percentage.</summary>
    public RectTransform? fill;

    private float shown = -1;

    protected internal override void LateUpdate()
    {
        float p = Math.Clamp(LevelPercentage.percentage, 0f, 100f);
        if (p == shown || fill == null) return;
        shown = p;
        fill.AnchorMax = new Vector2(p / 100f, fill.AnchorMax.Y);
    }
}
