using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>Stretches a background image to exactly the width the main camera shows, whatever the screen's
/// shape; its height is left as painted.</summary>
public sealed class ScreenSizeAdapter : Component
{
    public GameObject? bgImage;

    protected internal override void Awake()
    {
        var cam = Runtime.MainCamera;
        if (bgImage == null || cam == null) return;
        // The sprite's own width, not the drawn one, so fitting twice gives the same scale.
        float width = bgImage.GetRequiredComponent<SpriteRenderer>().Sprite!.WorldSize.X;
        bgImage.Transform.LocalScale = Scale(cam.OrthographicSize, LogicalScreen.Width, LogicalScreen.Height, width);
    }

    /// <summary>The scale that makes a sprite <paramref name="spriteWidth"/> wide fill the width of a view of
    /// <paramref name="orthographicSize"/> on a screen of the given pixels. The camera draws into the logical
    /// picture, whatever the window's shape, so that is the screen meant here.</summary>
    public static Vector3 Scale(float orthographicSize, float screenWidth, float screenHeight, float spriteWidth) =>
        new(2 * orthographicSize / screenHeight * screenWidth / spriteWidth, 1, 0);
}
