namespace Flipside.Platform;

/// <summary>
/// What painting one frame cost the graphics side, as the window counted it: where a frame costs more than the
/// bare clear and present, these say why.
/// </summary>
public struct DrawStats
{
    /// <summary>Textured quads painted (sprites, particles, panels); quads fully transparent, of no size or wholly
    /// outside the picture are skipped and not counted, and so is a backdrop shown from the window's kept copy.</summary>
    public int Sprites;

    /// <summary>Text commands painted.</summary>
    public int Texts;

    /// <summary>Times the texture changed from one painted command to the next (a text's font counts as one).</summary>
    public int TextureBinds;

    /// <summary>Batches sent to the graphics card: a new one starts wherever the texture or the blending changes,
    /// plus the one that scales the picture into the window or copies the kept backdrop into it.</summary>
    public int DrawCalls;

    /// <summary>Textures sent to the graphics card this frame, because they were new or their pixels changed.</summary>
    public int TextureUploads;

    /// <summary>Logical pixels covered by the painted quads, all added up: divided by the picture's 1920 × 1080 it
    /// is the overdraw.</summary>
    public double PixelsCovered;

    /// <summary>The same in the pixels actually shaded: the window's where the picture is painted straight into it
    /// at a smaller scale, otherwise the picture's.</summary>
    public double WindowPixelsCovered;
}
