using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The screen overlay: a texture stretched over the whole screen in every GUI pass, in front of everything else,
/// whose opacity moves toward opaque or clear at <see cref="fadeSpeed"/>. It begins opaque and clearing, so a
/// fresh game fades in from the overlay's colour by itself.
/// </summary>
public sealed class Fading : Component
{
    /// <summary>The overlay picture (a plain black texture does); nothing is drawn without one.</summary>
    public Texture? fadeOutTexture;
    /// <summary>Alpha per second; replaced by every <see cref="BeginFade"/>.</summary>
    public float fadeSpeed;
    /// <summary>GUI depth: the lowest, so nothing lies over the overlay.</summary>
    public int drawDepth = -1000;
    /// <summary>0 clear to 1 opaque.</summary>
    public float alpha = 1f;
    /// <summary>+1 darkens, -1 clears.</summary>
    public int fadeDir = -1;

    /// <summary>Turns the fade toward <paramref name="direction"/> at <paramref name="speed"/> from wherever the
    /// overlay stands; returns the speed.</summary>
    public float BeginFade(int direction, float speed)
    {
        fadeSpeed = speed;
        fadeDir = direction;
        return speed;
    }

    protected internal override void OnGUI()
    {
        alpha += fadeDir * fadeSpeed * Runtime.Time.DeltaTime;
        alpha = Math.Clamp(alpha, 0f, 1f);
        var gui = Runtime.Gui;
        gui.Color = gui.Color.WithAlpha(alpha);
        gui.Depth = drawDepth;
        // Drawn when clear too: it costs one quad.
        if (fadeOutTexture != null) gui.DrawTexture(new RectF(0, 0, LogicalScreen.Width, LogicalScreen.Height), fadeOutTexture);
    }
}

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class DontDestroyObject : Component
{
    protected internal override void Awake() => Runtime.KeepAcrossLoads(GameObject);
}
