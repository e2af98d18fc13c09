namespace Flipside.Platform;

/// <summary>
/// Something shown over the whole game that is no part of any scene, as an ad network's own views are: scene loads
/// never touch it and the game's objects never see it. Each frame it goes first, right after the clocks move and
/// before <see cref="Runtime.FrameStarting"/>, so it can take the input (<see cref="InputState.Capture"/>) before
/// anything of the game reads it; it draws in the GUI pass after every component's <see cref="Component.OnGUI"/>.
/// </summary>
internal interface IScreenOverlay
{
    /// <summary>The start of the frame: the input of this frame is there, nothing of the game has run yet.</summary>
    void BeginFrame();

    /// <summary>The GUI pass, after the components': draw with <see cref="Runtime.Gui"/>.</summary>
    void OnGUI();
}

public sealed partial class Runtime
{
    private readonly List<IScreenOverlay> _overlays = new();

    internal void AddOverlay(IScreenOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    internal void RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    private void OverlaysBeginFrame()
    {
        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].BeginFrame(); }
            catch (Exception e) { Log.Warning($"The frame step of {_overlays[i]} failed: {e}"); }
        }
    }

    private void OverlaysOnGUI()
    {
        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].OnGUI(); }
            catch (Exception e) { Log.Warning($"The GUI pass of {_overlays[i]} failed: {e}"); }
        }
    }
}
