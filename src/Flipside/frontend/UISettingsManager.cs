using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The settings screen's two switches, music and sound effects. Each is a pair of looks, on and off, of which one
/// shows. A change stores the choice, sets the audio manager's switch at once (music also starts or stops the
/// menu's track) and swaps the looks: the old one shrinks away in 0.1 s, then the new one grows in 0.1 s.
/// The screen's controls call the four switch operations; the looks are set from the switches when it starts.
/// </summary>
public sealed class UISettingsManager : Component
{
    public const float SwapSeconds = 0.1f;

    public GameObject? bgMusicOn, bgMusicOff, sfxOn, sfxOff;

    protected internal override void Start() => updateButtons();

    public void updateButtons()
    {
        show(AudioManager.backgroundMusicEnabled, bgMusicOn, bgMusicOff);
        show(AudioManager.soundEffectsEnabled, sfxOn, sfxOff);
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
    }

    public void enableBackgroundMusic()
    {
        Runtime.Preferences.SetInt(AudioManager.MusicKey, 1);
        AudioManager.backgroundMusicEnabled = true;
        AudioManager.playLevelBGMusic((int)Scenes.MainMenu);
        StartRoutine(playButtonAnimation(bgMusicOff, bgMusicOn));
    }

    /// <summary>Stops the menu's music, and the intro's if it still plays.</summary>
    public void disableBackgroundMusic()
    {
        Runtime.Preferences.SetInt(AudioManager.MusicKey, -1);
        AudioManager.backgroundMusicEnabled = false;
        AudioManager.stopLevelBGMusic((int)Scenes.MainMenu);
        StartRoutine(playButtonAnimation(bgMusicOn, bgMusicOff));
    }

    public void enableSoundEffects()
    {
        Runtime.Preferences.SetInt(AudioManager.EffectsKey, 1);
        AudioManager.soundEffectsEnabled = true;
        StartRoutine(playButtonAnimation(sfxOff, sfxOn));
    }

    public void disableSoundEffects()
    {
        Runtime.Preferences.SetInt(AudioManager.EffectsKey, -1);
        AudioManager.soundEffectsEnabled = false;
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

        disabledButton?.SetActive(false);
        enabledButton?.SetActive(true);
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
