using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The settings screen. Its switches (music, sound effects, full screen, vsync) are each a pair of looks, on and
/// off, of which one shows. A change stores the choice, applies it at once (the audio manager's switch, with music
/// also starting or stopping the menu's track; the window's full screen or vsync) and swaps the looks: the old one
/// shrinks away in 0.1 s, then the new one grows in 0.1 s. The volumes are sliders whose value goes straight to the
/// audio layer; the switches still rule over them. The keys for jump, flip and pause are bound by pressing one
/// (<see cref="startBinding"/>), and a reset of the progress asks first and keeps the old file.
/// Everything shown is read from the stored settings each time the screen opens.
/// </summary>
public sealed class UISettingsManager : Component
{
    public const float SwapSeconds = 0.1f;
    public const string VsyncKey = "Vsync";

    public GameObject? bgMusicOn, bgMusicOff, sfxOn, sfxOff;
    public GameObject? fullscreenOn, fullscreenOff, vsyncOn, vsyncOff;
    public GameObject? soundPage, screenPage, comfortPage, padPage;
    public RectTransform? tabMarker;
    public Slider? masterSlider, musicSlider, effectsSlider;
    public Text[]? keyTexts;
    public Text? message;
    public GameObject? resetQuestion;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    // While the full-screen switch swaps its looks after a press, the shown look is the animation's business.
    private double fullscreenSwapUntil = double.NegativeInfinity;
    private GameAction? binding;
    private InputCapture? capture;

    /// <summary>The action waiting for its key, or null.</summary>
    public GameAction? Binding => binding;

    protected internal override void Start() => updateButtons();

    protected internal override void OnEnable()
    {
        if (message != null) message.Value = "";
        resetQuestion?.SetActive(false);
        updateButtons();
        // The screen opens on the music switch, whichever of its looks shows.
        if (GameObject.GetComponent<FocusScope>() is { } scope && scope.first != null
            && (scope.first.GameObject == bgMusicOn || scope.first.GameObject == bgMusicOff))
            scope.first = (AudioManager.backgroundMusicEnabled ? bgMusicOn : bgMusicOff)?.GetComponent<Button>() ?? scope.first;
    }

    protected internal override void OnDisable() => stopBinding();

    public void updateButtons()
    {
        show(AudioManager.backgroundMusicEnabled, bgMusicOn, bgMusicOff);
        show(AudioManager.soundEffectsEnabled, sfxOn, sfxOff);
        show(isFullscreen, fullscreenOn, fullscreenOff);
        show(isVsync, vsyncOn, vsyncOff);
        show(Ghost.Wanted(Runtime.Preferences), ghostOn, ghostOff);
        var prefs = Runtime.Preferences;
        masterSlider?.SetValueQuietly(AudioManager.volumePercent(prefs, AudioManager.MasterVolumeKey) / 100f);
        musicSlider?.SetValueQuietly(AudioManager.volumePercent(prefs, AudioManager.MusicVolumeKey) / 100f);
        effectsSlider?.SetValueQuietly(AudioManager.volumePercent(prefs, AudioManager.EffectsVolumeKey) / 100f);
        dimSilenced();
        showKeys();
    }

    // A switch that is off silences its sound whatever the slider says: the slider looks as silenced as it is.
    private void dimSilenced()
    {
        if (musicSlider != null) musicSlider.Dimmed = !AudioManager.backgroundMusicEnabled;
        if (effectsSlider != null) effectsSlider.Dimmed = !AudioManager.soundEffectsEnabled;
    }

    // The window knows best (F11 may have changed it since); without one, what was stored.
    private bool isFullscreen => Runtime.System.Display?.IsFullscreen ?? Runtime.Preferences.GetInt(WindowPlacement.FullscreenKey) == 1;
    private bool isVsync => Runtime.Preferences.GetInt(VsyncKey) == 1;

    private void showKeys()
    {
        if (keyTexts == null) return;
        for (int i = 0; i < keyTexts.Length && i < KeyBindings.Actions.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            keyTexts[i].Value = binding == action ? "Press a key…" : KeyBindings.Describe(Runtime.Preferences, action);
        }
    }

    private void say(string text)
    {
        if (message != null) message.Value = text;
    }

    // ---------------------------------------------------------------- pages

    /// <summary>Shows page 0 (sound), 1 (screen and keys), 2 (run), 3 (comfort) or 4 (gamepad).</summary>
    public void showPage(int page)
    {
        stopBinding();
        soundPage?.SetActive(page == 0);
        screenPage?.SetActive(page == 1);
        runPage?.SetActive(page == 2);
        comfortPage?.SetActive(page == 3);
        padPage?.SetActive(page == 4);
        showTabs(page);
        if (tabMarker != null) tabMarker.AnchoredPosition = new Vector2(TabX[Math.Clamp(page, 0, TabX.Length - 1)], tabMarker.AnchoredPosition.Y);
        say("");
    }

    /// <summary>The pages' tabs in page order, each with its picture and its name, and its two looks: idle
    /// (night blue, cream name) and open (filled cream, dark name), so the open page's tab is plain at a glance.</summary>
    public Image[]? tabImages;
    public Text[]? tabLabels;
    public Sprite[]? tabIdle, tabOpen;

    /// <summary>The page whose tab shows open.</summary>
    public int OpenTab { get; private set; }

    internal void showTabs(int page)
    {
        OpenTab = page;
        if (tabImages == null || tabIdle == null || tabOpen == null) return;
        for (int i = 0; i < tabImages.Length; i++)
        {
            bool open = i == page;
            tabImages[i].Sprite = open ? tabOpen[i] : tabIdle[i];
            if (tabLabels != null && i < tabLabels.Length) tabLabels[i].Color = open ? TabOpenInk : TabIdleInk;
        }
    }

    public static readonly Color TabIdleInk = PanelStyle.Cream;
    public static readonly Color TabOpenInk = PanelStyle.Outline;

    // ---------------------------------------------------------------- volumes, screen

    /// <summary>Stores a volume (0 to 1, kept as a whole percent) and hands it to the audio layer at once.</summary>
    public void setVolume(string key, float value)
    {
        Runtime.Preferences.SetInt(key, (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 100f));
        AudioManager.applyVolumes(Runtime);
    }

    public void setFullscreen(bool on)
    {
        fullscreenSwapUntil = Runtime.Time.UnscaledSeconds + 3 * SwapSeconds;
        Runtime.System.Display?.SetFullscreen(on);
        Runtime.Preferences.SetInt(WindowPlacement.FullscreenKey, on ? 1 : 0);
        StartRoutine(on ? playButtonAnimation(fullscreenOff, fullscreenOn) : playButtonAnimation(fullscreenOn, fullscreenOff));
    }

    /// <summary>Where the pages' tabs stand: "Sound", "Screen & keys", "Run", "Comfort" and "Gamepad", a gap of
    /// 20 between each (their widths are <see cref="SettingsPanel.TabWidths"/>).</summary>
    public static readonly float[] TabX = [-510, -240, 10, 230, 490];

    /// <summary>The "Run" page: whether the ghost of the level's best run goes along.</summary>
    public GameObject? runPage, ghostOn, ghostOff;

    public void setGhost(bool on)
    {
        Runtime.Preferences.SetInt(Ghost.PreferenceKey, on ? 1 : 0);
        StartRoutine(on ? playButtonAnimation(ghostOff, ghostOn) : playButtonAnimation(ghostOn, ghostOff));
    }

    public void setVsync(bool on)
    {
        Runtime.System.Display?.SetVsync(on);
        Runtime.Preferences.SetInt(VsyncKey, on ? 1 : 0);
        StartRoutine(on ? playButtonAnimation(vsyncOff, vsyncOn) : playButtonAnimation(vsyncOn, vsyncOff));
    }

    // ---------------------------------------------------------------- keys

    /// <summary>Waits for the next key, which then does <paramref name="action"/> in a run. Meanwhile the keys are
    /// held away from the rest of the game, so the key pressed (Escape included) does nothing else. The gamepad's
    /// B button or a click cancels; Escape is refused, as are keys another action has.</summary>
    public void startBinding(GameAction action)
    {
        stopBinding();
        binding = action;
        // The press that chose the control is still down: the capture ignores it until it is let go.
        capture = Runtime.Input.Capture(InputCaptureKind.Keys);
        say($"Press the key for {KeyBindings.ActionName(action).ToLowerInvariant()} (B on the gamepad or a click cancels).");
        showKeys();
    }

    private void stopBinding()
    {
        capture?.Release();
        capture = null;
        binding = null;
        showKeys();
    }

    protected internal override void Update()
    {
        // F11 works while the screen is open: the switch follows the window.
        if (Runtime.Time.UnscaledSeconds > fullscreenSwapUntil && fullscreenOn != null && fullscreenOn.ActiveSelf != isFullscreen)
            show(isFullscreen, fullscreenOn, fullscreenOff);
        if (binding is not GameAction action || capture == null) return;
        if (Runtime.Input.PointerPressed)
        {
            stopBinding();
            say("No key changed.");
            return;
        }
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            if (!capture.WasKeyPressed(key)) continue;
            if (key == Key.PadEast)
            {
                stopBinding();
                say("No key changed.");
                return;
            }
            if (KeyBindings.IsGamepad(key))
            {
                say(KeyBindings.Bindable(key)!);
                return;
            }
            string? refusal = KeyBindings.Bind(Runtime.Preferences, action, key);
            // Escape is the way out: refused and done. Any other refusal waits for another key.
            if (refusal == null || key == Key.Escape) stopBinding();
            say(refusal ?? $"{KeyBindings.ActionName(action)}: {KeyBindings.KeyName(key)}.");
            return;
        }
    }

    // ---------------------------------------------------------------- reset

    public void askReset()
    {
        stopBinding();
        resetQuestion?.SetActive(true);
    }

    public void cancelReset()
    {
        resetQuestion?.SetActive(false);
        say("Nothing was reset.");
    }

    /// <summary>Starts the progress again from zero, once the old statistics are safely copied aside.</summary>
    public void confirmReset()
    {
        resetQuestion?.SetActive(false);
        if (!GameStats.resetProgress(out var backup, out var error))
        {
            say($"Nothing was reset: {error}");
            return;
        }
        say(backup != null ? $"Progress reset. The old statistics are in {Path.GetFileName(backup)}." : "Progress reset.");
    }

    private static void show(bool on, GameObject? onLook, GameObject? offLook)
    {
        if (on)
        {
            offLook?.SetActive(false);
            onLook?.SetActive(true);
        }
        else
        {
            onLook?.SetActive(false);
            offLook?.SetActive(true);
        }
        // A look that shrank away in a swap comes back whole when the state changed behind the screen's back (F11).
        var shown = on ? onLook : offLook;
        if (shown != null) shown.Transform.LocalScale = Vector3.One;
    }

    public void enableBackgroundMusic()
    {
        Runtime.Preferences.SetInt(AudioManager.MusicKey, 1);
        AudioManager.backgroundMusicEnabled = true;
        dimSilenced();
        AudioManager.playLevelBGMusic((int)Scenes.MainMenu);
        StartRoutine(playButtonAnimation(bgMusicOff, bgMusicOn));
    }

    /// <summary>Stops the menu's music, and the intro's if it still plays.</summary>
    public void disableBackgroundMusic()
    {
        Runtime.Preferences.SetInt(AudioManager.MusicKey, -1);
        AudioManager.backgroundMusicEnabled = false;
        dimSilenced();
        AudioManager.stopLevelBGMusic((int)Scenes.MainMenu);
        StartRoutine(playButtonAnimation(bgMusicOn, bgMusicOff));
    }

    public void enableSoundEffects()
    {
        Runtime.Preferences.SetInt(AudioManager.EffectsKey, 1);
        AudioManager.soundEffectsEnabled = true;
        dimSilenced();
        StartRoutine(playButtonAnimation(sfxOff, sfxOn));
    }

    public void disableSoundEffects()
    {
        Runtime.Preferences.SetInt(AudioManager.EffectsKey, -1);
        AudioManager.soundEffectsEnabled = false;
        dimSilenced();
        StartRoutine(playButtonAnimation(sfxOn, sfxOff));
    }

    // Each phase's last step is taken with the time already past the duration, so the shrink ends at exactly 0
    // and the grow at exactly 1. The shrunk look stays at 0 while hidden and grows from there when swapped back.
    private IEnumerator<Wait> playButtonAnimation(GameObject? disabledButton, GameObject? enabledButton)
    {
        const float duration = SwapSeconds;
        float time = 0f;
        do
        {
            time += Runtime.Time.DeltaTime;
            float s = Math.Clamp(time / duration, 0f, 1f);
            if (disabledButton != null) disabledButton.Transform.LocalScale = new Vector3(1 - s, 1 - s, 1 - s);
            yield return Wait.EndOfFrame;
        }
        while (time <= duration);

        // The focus goes with the switch: the look that was pressed hides, and the keyboard player's next Enter
        // must find the same switch, not the first control of the screen.
        bool focused = disabledButton != null && Runtime.Focus.Focused?.GameObject == disabledButton;
        disabledButton?.SetActive(false);
        enabledButton?.SetActive(true);
        if (focused && enabledButton?.GetComponent<Button>() is Button look) Runtime.Focus.Focus(look);
        time = 0f;
        while (time <= duration)
        {
            time += Runtime.Time.DeltaTime;
            float s = Math.Clamp(time / duration, 0f, 1f);
            if (enabledButton != null) enabledButton.Transform.LocalScale = new Vector3(s, s, s);
            yield return Wait.EndOfFrame;
        }
    }
}
