using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Tells the player, once a session, that their progress is not being kept: "Progress cannot be saved: REASON" in a
/// small band at the top of the screen for a few seconds, over whatever scene is up. The log only says "Data not
/// saved." at each save, which a player in a window never sees. Lives on the statistics object, so it outlasts
/// scene loads.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const float HoldSeconds = 6f;
    public const float FontSize = 26f;

    // Once a session: the same problem comes back at every death, and telling it each time would nag.
    private static bool toldThisSession;

    private TextRun[]? _runs;
    private float _shownAt;

    /// <summary>The words shown, while they are shown.</summary>
    public string? Shown => _runs?[0].Text;

    protected internal override void Update()
    {
        if (_runs != null)
        {
            if (Runtime.Time.UnscaledTime - _shownAt >= HoldSeconds) _runs = null;
            return;
        }
        if (toldThisSession || GameStats.saveProblem is not string problem) return;
        toldThisSession = true;
        _runs = new[] { new TextRun("Progress cannot be saved: " + problem, Color.White) };
        _shownAt = Runtime.Time.UnscaledTime;
    }

    protected internal override void OnGUI()
    {
        if (_runs == null) return;
        var gui = Runtime.Gui;
        // Over the game and its panels, under the scene fades.
        gui.Depth = -990;
        // Just under the HUD's top row, clear of its counters and of the pause button.
        const float width = 1300, height = 46;
        var band = new RectF((LogicalScreen.Width - width) / 2, LogicalScreen.Height - 130 - height, width, height);
        gui.Color = new Color(0.05f, 0.05f, 0.1f, 0.8f);
        gui.DrawTexture(band, Texture.White);
        gui.Color = Color.White;
        gui.DrawText(new RectF(band.X + 20, band.Y, band.Width - 40, band.Height), _runs, FontSize, FontFace.Body);
    }

    internal static void resetClassWideState() => toldThisSession = false;
}
