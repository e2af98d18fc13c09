using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Keys and gamepad buttons as touches. At the start of every frame a held jump key holds the pointer in the
/// middle of the jump area and a held flip key in the middle of the teleport area, so the square reads every
/// kind of input through its own pointer-in-area code. A pause key released pauses the run, or, while the
/// pause panel is up, resumes it after the countdown; while the countdown runs it pauses again. In practice C or
/// the gamepad's checkpoint button (the left face button unless rebound) sets a checkpoint.
/// </summary>
public sealed class LevelControls : Component
{
    // Read from the bindings when the level is built: they change only in the menu's settings.
    private Key[] JumpKeys = KeyBindings.DefaultKeys(GameAction.Jump);
    private Key[] TeleportKeys = KeyBindings.DefaultKeys(GameAction.Flip);
    private Key[] PauseKeys = KeyBindings.DefaultKeys(GameAction.Pause);
    /// <summary>In practice: a checkpoint where the square is.</summary>
    private Key[] CheckpointKeys = { Key.C, Key.PadWest };

    public LevelControl? control;
    public RectTransform? jumpArea;
    public RectTransform? teleportArea;
    public UIPausePanel? pausePanel;
    public PracticeRun? practice;

    private Action? onFrame;
    private Action<bool>? onFocus;
    private Runtime? subscribed;

    protected internal override void Awake()
    {
        JumpKeys = KeyBindings.RunKeys(Runtime.Preferences, GameAction.Jump);
        TeleportKeys = KeyBindings.RunKeys(Runtime.Preferences, GameAction.Flip);
        PauseKeys = KeyBindings.RunKeys(Runtime.Preferences, GameAction.Pause);
        CheckpointKeys = KeyBindings.RunKeys(Runtime.Preferences, GameAction.Checkpoint);
        onFrame = MapKeys;
        onFocus = FocusChanged;
        subscribed = Runtime;
        subscribed.FrameStarting += onFrame;
        subscribed.System.FocusChanged += onFocus;
    }

    protected internal override void OnDestroy()
    {
        if (subscribed != null && onFrame != null) subscribed.FrameStarting -= onFrame;
        if (subscribed != null && onFocus != null) subscribed.System.FocusChanged -= onFocus;
        subscribed = null;
    }

    // A player who clicks away (another window, a message) is not watching the square: the run pauses as the pause
    // button pauses it, countdown included, and waits on the panel for them when they come back.
    private void FocusChanged(bool focused)
    {
        if (focused || !IsActiveAndEnabled || control == null || ReplayRun.active) return;
        // A full-screen ad holds the screen, and its close restarts the level: a pause now would be undone by that
        // restart while its panel stayed up, and the run would go on behind it. The pause waits for the ad to go.
        if (AdsManager.InterstitialShowing)
        {
            pauseAfterAd = true;
            return;
        }
        pauseForFocus();
    }

    private bool pauseAfterAd;

    private void pauseForFocus()
    {
        if (control == null || pausePanel != null && (!pausePanel.CanPause || pausePanel.PanelShown)) return;
        control.pause();
    }

    // Set while a panel has the keyboard, and until every jump and flip key is let go after it: Space and the
    // gamepad's A press the panel's buttons, and the press that resumes the run must not also jump.
    private bool keysBelongToPanel;

    private void MapKeys()
    {
        // A replay's square follows its tape alone; its own driver reads the keys that leave it.
        if (!IsActiveAndEnabled || ReplayRun.active) return;
        var input = Runtime.Input;
        // The ad has gone and the level started again; a player who is still away finds it paused.
        if (pauseAfterAd && !AdsManager.InterstitialShowing)
        {
            pauseAfterAd = false;
            if (!Runtime.System.Focused) pauseForFocus();
        }
        if (Runtime.Focus.Top != null) keysBelongToPanel = true;
        else if (keysBelongToPanel && !AnyHeld(input, JumpKeys) && !AnyHeld(input, TeleportKeys)) keysBelongToPanel = false;
        if (!keysBelongToPanel)
        {
            // A flip held with a jump wins: the jump key is the one a runner keeps down.
            if (teleportArea != null && AnyHeld(input, TeleportKeys)) input.HoldVirtualPointer(LevelRunUi.Centre(teleportArea));
            else if (jumpArea != null && AnyHeld(input, JumpKeys)) input.HoldVirtualPointer(LevelRunUi.Centre(jumpArea));
        }

        if (practice != null && !keysBelongToPanel && AnyPressed(input, CheckpointKeys)) practice.requestCheckpoint();

        if (control == null || !AnyReleased(input, PauseKeys)) return;
        if (pausePanel != null && !pausePanel.CanPause) return;
        if (pausePanel != null && pausePanel.PanelShown) control.resume(true);
        else control.pause();
    }

    // A key pressed this frame counts as held: one pressed and let go between two frames is still a press.
    private static bool AnyHeld(InputState input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (input.IsKeyHeld(keys[i]) || input.WasKeyPressed(keys[i])) return true;
        return false;
    }

    private static bool AnyPressed(InputState input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (input.WasKeyPressed(keys[i])) return true;
        return false;
    }

    private static bool AnyReleased(InputState input, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (input.WasKeyReleased(keys[i])) return true;
        return false;
    }
}
