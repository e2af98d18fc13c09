using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Owns every sound of the game: a music track per scene (and the intro's), eight effects, the music and effects
/// switches, and the two fades of the master volume that go with a scene change.
///
/// <para>The sources are class-wide so that any class can play a sound by naming it here, without a reference to
/// the manager. They are taken, by position, from the audio sources on two scene objects when the manager is
/// created; the switches are read from the preferences when it starts, and until then every play does nothing.</para>
/// </summary>
public sealed class AudioManager : Component
{
    public const string MusicKey = "Music";
    public const string EffectsKey = "Effects";

    /// <summary>The player's volumes, whole percents 0 to 100; missing means 100. The switches above still rule:
    /// a switch that is off silences its sound whatever its volume.</summary>
    public const string MasterVolumeKey = "VolumeMaster", MusicVolumeKey = "VolumeMusic", EffectsVolumeKey = "VolumeEffects";

    /// <summary>Carries the seven music sources: intro, menu, then the five levels in unlock order.</summary>
    public GameObject? audioBackground;
    /// <summary>Carries the eight effect sources, in the order of the effect fields below.</summary>
    public GameObject? audioEffects;

    /// <summary>Where the music's clips come from: a level's track is made when it plays and let go when it stops.</summary>
    public Flipside.Audio.SoundBank? bank;

    public static bool backgroundMusicEnabled;
    public static bool soundEffectsEnabled;

    public static AudioSource? introMusic, menuMusic, egyptBGMusic, japanBGMusic, franceBGMusic, italyBGMusic, britainBGMusic;

    public static AudioSource? playerDeathSFX, playerTeleportSFX, levelCompleteSFX, levelUnlockSFX, levelLockSFX,
        buttonClickSFX, collectiblePickupSFX, notificationSFX;

    // The fades are class-wide operations but move a runtime's master volume: the one whose manager was created last.
    private static AudioSystem? s_audio;
    private static GameTime? s_time;
    private static Flipside.Audio.SoundBank? s_bank;

    protected internal override void Awake()
    {
        s_audio = Runtime.Audio;
        s_time = Runtime.Time;
        s_bank = bank;
        capture();
        if (audioBackground != null)
            foreach (var source in audioBackground.GetComponents<AudioSource>()) source.Group = AudioGroup.Music;
        // Read as soon as the manager exists, not only when it starts: the first scene loads before the first
        // frame, and a game started straight in a level asks for that level's music while it loads.
        readSwitches();
    }

    protected internal override void Start() => readSwitches();

    private void readSwitches()
    {
        backgroundMusicEnabled = isOn(Runtime.Preferences.GetInt(MusicKey, 0));
        soundEffectsEnabled = isOn(Runtime.Preferences.GetInt(EffectsKey, 0));
        applyVolumes(Runtime);
    }

    /// <summary>A stored volume in percent, 0 to 100 whatever the file says.</summary>
    public static int volumePercent(Preferences prefs, string key) => Math.Clamp(prefs.GetInt(key, 100), 0, 100);

    /// <summary>Hands the stored volumes to the audio layer.</summary>
    public static void applyVolumes(Runtime runtime)
    {
        var prefs = runtime.Preferences;
        runtime.Audio.UserVolume = volumePercent(prefs, MasterVolumeKey) / 100f;
        runtime.Audio.SetGroupVolume(AudioGroup.Music, volumePercent(prefs, MusicVolumeKey) / 100f);
        runtime.Audio.SetGroupVolume(AudioGroup.Effects, volumePercent(prefs, EffectsVolumeKey) / 100f);
    }

    private static bool isOn(int stored) => stored is 0 or 1;

    /// <summary>Assigns the sources by position, music first, then effects, stopping at the first one missing:
    /// every field after it keeps what it had.</summary>
    private void capture()
    {
        var music = audioBackground?.GetComponents<AudioSource>() ?? new List<AudioSource>();
        var effects = audioEffects?.GetComponents<AudioSource>() ?? new List<AudioSource>();
        int m = 0, e = 0;
        _ = take(music, ref m, ref introMusic) && take(music, ref m, ref menuMusic) && take(music, ref m, ref egyptBGMusic)
            && take(music, ref m, ref japanBGMusic) && take(music, ref m, ref franceBGMusic) && take(music, ref m, ref italyBGMusic)
            && take(music, ref m, ref britainBGMusic)
            && take(effects, ref e, ref playerDeathSFX) && take(effects, ref e, ref playerTeleportSFX)
            && take(effects, ref e, ref levelCompleteSFX) && take(effects, ref e, ref levelUnlockSFX)
            && take(effects, ref e, ref levelLockSFX) && take(effects, ref e, ref buttonClickSFX)
            && take(effects, ref e, ref collectiblePickupSFX) && take(effects, ref e, ref notificationSFX);
    }

    private static bool take(List<AudioSource> sources, ref int position, ref AudioSource? field)
    {
        if (position >= sources.Count) return false;
        field = sources[position++];
        return true;
    }

    // ---------------------------------------------------------------- playing

    /// <summary>Plays the intro's music if music is on. Only the main menu's intro calls this.</summary>
    public static void playIntroMusic()
    {
        if (backgroundMusicEnabled) introMusic?.Play();
    }

    /// <summary>Plays the music of scene <paramref name="sceneIndex"/> (1 the menu, 2 to 6 the levels) if music is on.
    /// The menu's music takes over from the intro's: a skipped intro reaches the menu long before its music ends, and
    /// the two pieces must not play over each other.</summary>
    public static void playLevelBGMusic(int sceneIndex)
    {
        if (!backgroundMusicEnabled) return;
        if (sceneIndex == (int)Scenes.MainMenu && introMusic != null && introMusic.IsPlaying) introMusic.StartRoutine(handOver(introMusic));
        var music = musicOf(sceneIndex);
        if (music == null) return;
        if (s_bank != null) music.Clip = s_bank.Want(sceneIndex);
        music.Play();
    }

    /// <summary>Seconds over which the intro's music gives way to the menu's.</summary>
    public const float HandOverSeconds = 0.5f;

    // The intro's last chord still rings when the menu's music comes in: it fades rather than stopping dead.
    private static IEnumerator<Wait> handOver(AudioSource intro)
    {
        float volume = intro.Volume, elapsed = 0f;
        while (elapsed < HandOverSeconds && intro.IsPlaying)
        {
            elapsed += s_time?.DeltaTime ?? HandOverSeconds;
            intro.Volume = volume * (1f - Math.Clamp(elapsed / HandOverSeconds, 0f, 1f));
            yield return Wait.EndOfFrame;
        }
        intro.Stop();
        intro.Volume = volume;
    }

    /// <summary>Stops the music of scene <paramref name="sceneIndex"/>, whatever the switch. Stopping the menu's music
    /// stops the intro's too, since the intro leads into the menu.</summary>
    public static void stopLevelBGMusic(int sceneIndex)
    {
        var music = musicOf(sceneIndex);
        music?.Stop();
        if (music != null && s_bank != null) music.Clip = s_bank.LetGo(sceneIndex);
        if (sceneIndex == (int)Scenes.MainMenu && introMusic != null && introMusic.IsPlaying) introMusic.Stop();
    }

    /// <summary>Plays one of the effect sources if effects are on. Nothing else stops: effects may overlap.</summary>
    public static void playSoundEffect(AudioSource? source)
    {
        if (soundEffectsEnabled) source?.Play();
    }

    private static AudioSource? musicOf(int sceneIndex) => sceneIndex switch
    {
        (int)Scenes.MainMenu => menuMusic,
        (int)Scenes.EgyptLevel => egyptBGMusic,
        (int)Scenes.JapanLevel => japanBGMusic,
        (int)Scenes.FranceLevel => franceBGMusic,
        (int)Scenes.ItalyLevel => italyBGMusic,
        (int)Scenes.BritainLevel => britainBGMusic,
        _ => null,
    };

    // ---------------------------------------------------------------- fades

    /// <summary>A routine that takes the master volume from 1 down to 0 over <paramref name="duration"/> seconds of
    /// game time, with the screen's fade to black. Start it on an object of your own.</summary>
    public static IEnumerator<Wait> fadeInVolume(float duration) => fade(duration, down: true);

    /// <summary>A routine that brings the master volume from 0 up to 1 over <paramref name="duration"/> seconds, with
    /// the screen's fade back from black.</summary>
    public static IEnumerator<Wait> fadeOutVolume(float duration) => fade(duration, down: false);

    private static IEnumerator<Wait> fade(float duration, bool down)
    {
        var audio = s_audio;
        var time = s_time;
        if (audio == null || time == null) yield break;
        float elapsed = 0f;
        // The test comes after each step, and the last step is taken with elapsed already past the duration, so
        // the volume always lands exactly on its end value.
        do
        {
            elapsed += time.DeltaTime;
            // elapsed ≥ duration reads as the end even for a duration of 0, where elapsed / duration would be 0/0.
            float t = elapsed >= duration ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);
            audio.MasterVolume = down ? 1f - t : t;
            yield return Wait.EndOfFrame;
        }
        while (elapsed <= duration);
    }

    /// <summary>Puts the class-wide fields back to how a fresh process has them (tests).</summary>
    internal static void resetClassWideState()
    {
        backgroundMusicEnabled = soundEffectsEnabled = false;
        introMusic = menuMusic = egyptBGMusic = japanBGMusic = franceBGMusic = italyBGMusic = britainBGMusic = null;
        playerDeathSFX = playerTeleportSFX = levelCompleteSFX = levelUnlockSFX = levelLockSFX = null;
        buttonClickSFX = collectiblePickupSFX = notificationSFX = null;
        s_audio = null;
        s_time = null;
        s_bank = null;
    }
}
