/*
 * Tests the audio manager's switches, track selection and fades, and the game's own audio objects
 * in a run without a device. AudioRig builds a runtime with numbered music and effect sources, and
 * most tests then call the static AudioManager methods and ask the rig which sources play. Time
 * moves only when a test runs frames, so a fade can be inspected step by step. AudioManager's
 * state is static, so the rig resets GameState on creation and on disposal, and one rig has to be
 * disposed before the next is built.
 */
using Flipside.Platform;

namespace Flipside.Tests.Audio;

/// <summary>A runtime with an audio manager over two objects of sources whose clips are a steady level, so what
/// plays and what is heard are easy to state.</summary>
internal sealed class AudioRig : IDisposable
{
    /// <summary>
    /// The rig's default step, the length of one frame at 60 frames per second, in seconds.
    /// </summary>
    public const float Frame = 1f / 60;

    /// <summary>
    /// A null switch leaves its preference unset, as on a fresh installation. The source counts can
    /// be varied to leave the manager short of sources or give it too many, and start false leaves
    /// out the first frame for tests of the state before it.
    /// </summary>
    public AudioRig(int? music = null, int? effects = null, int musicSources = 7, int effectSources = 8, float outputGain = 1f, bool start = true)
    {
        GameState.Reset();
        var prefs = new Preferences(null, null);
        if (music is int m) prefs.SetInt("Music", m);
        if (effects is int e) prefs.SetInt("Effects", e);
        Runtime = new Runtime(new RuntimeOptions { Preferences = prefs, OutputGain = outputGain });
        var musicList = new List<AudioSource>();
        var effectList = new List<AudioSource>();
        // The manager's two fields are assigned after AddComponent but still inside the batch. The
        // manager must have its sources by the time the batch ends, since some tests play music
        // before any frame has run.
        Runtime.Batch(() =>
        {
            var background = Runtime.Create("music");
            for (int i = 0; i < musicSources; i++) musicList.Add(Source(background, loop: true));
            var sfx = Runtime.Create("effects");
            for (int i = 0; i < effectSources; i++) effectList.Add(Source(sfx, loop: false));
            Owner = Runtime.Create("manager");
            var manager = Owner.AddComponent<AudioManager>();
            manager.audioBackground = background;
            manager.audioEffects = sfx;
        });
        Music = musicList.ToArray();
        Effects = effectList.ToArray();
        if (start) Runtime.Frame(Frame);
    }

    public Runtime Runtime { get; }
    /// <summary>
    /// The setter is private and not absent because C# does not let a lambda assign a get-only
    /// property, even within the constructor.
    /// </summary>
    public GameObject Owner { get; private set; } = null!;
    public AudioSource[] Music { get; }
    public AudioSource[] Effects { get; }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(Frame);
    }

    /// <summary>
    /// Lists what plays as "m" or "e" plus the position, music first, each in ascending order.
    /// Track 2 with effects 0 and 7 gives "m2 e0 e7", and silence gives an empty string.
    /// </summary>
    public string Playing()
    {
        var names = new List<string>();
        for (int i = 0; i < Music.Length; i++) if (Music[i].IsPlaying) names.Add($"m{i}");
        for (int i = 0; i < Effects.Length; i++) if (Effects[i].IsPlaying) names.Add($"e{i}");
        return string.Join(" ", names);
    }

    /// <summary>
    /// Starts the sources directly, past the manager and its switches, so that a test can see what
    /// a stop call leaves alone.
    /// </summary>
    public void PlayAllMusic()
    {
        foreach (var s in Music) s.Play();
    }

    /// <summary>A source of a steady tone, looping or not, long enough for any test.</summary>
    internal static AudioSource Source(GameObject on, bool loop, float seconds = 2)
    {
        var s = on.AddComponent<AudioSource>();
        var samples = new float[(int)(AudioSystem.SampleRate * seconds)];
        // A constant level makes the mix predictable: one source at full volume is heard as 0.25
        // times the gains, whatever the position in the clip.
        Array.Fill(samples, 0.25f);
        s.Clip = new AudioClip("level", AudioSystem.SampleRate, 1, samples);
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// The reset keeps the static sources and switches of this rig from reaching the next test.
    /// </summary>
    public void Dispose()
    {
        Runtime.Dispose();
        GameState.Reset();
    }
}

[Collection("Game process state")]
public class AudioManagerSwitchTests
{
    [Theory]
    [InlineData(null, null, true, true)] // a fresh installation
    [InlineData(0, 1, true, true)]
    [InlineData(-1, 1, false, true)]
    [InlineData(1, -1, true, false)]
    [InlineData(2, -7, false, false)]    // anything but 0 and 1 is off
    public void The_switches_are_read_from_the_preferences_as_soon_as_the_manager_exists(int? music, int? effects, bool musicOn, bool effectsOn)
    {
        using var rig = new AudioRig(music, effects, start: false);
        // Before the first frame: a game started straight in a level plays its music while the level loads.
        Assert.Equal(musicOn, AudioManager.backgroundMusicEnabled);
        Assert.Equal(effectsOn, AudioManager.soundEffectsEnabled);
        AudioManager.playLevelBGMusic(2);
        Assert.Equal(musicOn ? "m2" : "", rig.Playing());
        // Stopped again so that the second half starts from silence and its expected string need
        // not include m2.
        AudioManager.stopLevelBGMusic(2);

        rig.Frames(1);
        Assert.Equal(musicOn, AudioManager.backgroundMusicEnabled);
        Assert.Equal(effectsOn, AudioManager.soundEffectsEnabled);
        AudioManager.playIntroMusic();
        AudioManager.playSoundEffect(AudioManager.levelCompleteSFX);
        // The intro is music source 0 and the level-complete sound is effect source 2. Trim
        // removes the space left after "m0" when effects are off.
        Assert.Equal(((musicOn ? "m0 " : "") + (effectsOn ? "e2" : "")).Trim(), rig.Playing());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    public void Each_scene_has_its_track_and_with_music_off_play_does_nothing_while_stop_still_stops(int scene, int position)
    {
        // Scoped by braces so that this rig is disposed, and the static state reset, before the
        // second one is built.
        using (var on = new AudioRig())
        {
            AudioManager.playLevelBGMusic(scene);
            Assert.Equal($"m{position}", on.Playing());
            AudioManager.stopLevelBGMusic(scene);
            Assert.Equal("", on.Playing());
        }
        using var off = new AudioRig(music: -1);
        AudioManager.playLevelBGMusic(scene);
        AudioManager.playIntroMusic();
        Assert.Equal("", off.Playing());

        // The switch blocks play but must not block stop, or music started before it was switched
        // off could not be silenced.
        off.Music[position].Play(); // started some other way
        AudioManager.stopLevelBGMusic(scene);
        Assert.False(off.Music[position].IsPlaying);
    }

    [Theory]
    [InlineData(1, "m2")]    // the menu's stop takes the intro with it
    [InlineData(2, "m0 m1")] // a level's stop leaves the intro alone
    public void Stopping_the_menu_music_stops_the_intro_too(int scene, string left)
    {
        using var rig = new AudioRig();
        AudioManager.playIntroMusic();
        AudioManager.playLevelBGMusic(1);
        AudioManager.playLevelBGMusic(2);
        // No frame has run since the three plays, so the fade from intro to menu has not ended the
        // intro yet and all of m0, m1 and m2 are playing here. Stopping scene 1 leaves m2;
        // stopping scene 2 leaves m0 and m1.
        AudioManager.stopLevelBGMusic(scene);
        Assert.Equal(left, rig.Playing());
    }

    [Fact]
    public void The_menu_music_takes_over_from_the_intro()
    {
        using var rig = new AudioRig();
        AudioManager.playIntroMusic();
        Assert.Equal("m0", rig.Playing());
        float before = rig.Music[0].Volume;
        AudioManager.playLevelBGMusic(1);
        Assert.Equal("m0 m1", rig.Playing());
        // After 10 frames, 0.17 s, the intro is still fading; after 30 more, 0.67 s in total, it
        // must have stopped.
        for (int i = 0; i < 10; i++) rig.Runtime.Frame(AudioRig.Frame);
        Assert.True(rig.Music[0].Volume < before, "the intro fades as the menu comes in");
        for (int i = 0; i < 30; i++) rig.Runtime.Frame(AudioRig.Frame);
        Assert.Equal("m1", rig.Playing());
        // The fade lowers the source's own volume, so it has to be put back once the intro has
        // stopped, or the next intro would start silent.
        Assert.Equal(before, rig.Music[0].Volume);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Scene_indices_outside_1_to_6_are_ignored(int scene)
    {
        using var rig = new AudioRig();
        AudioManager.playLevelBGMusic(scene);
        Assert.Equal("", rig.Playing());
        // With every track playing, a stop that reached any source by a wrong index would show up
        // as a gap in the list.
        rig.PlayAllMusic();
        AudioManager.stopLevelBGMusic(scene);
        Assert.Equal("m0 m1 m2 m3 m4 m5 m6", rig.Playing());
    }

    [Fact]
    public void Effects_overlap_and_nothing_else_stops()
    {
        using var rig = new AudioRig();
        AudioManager.playLevelBGMusic(2);
        AudioManager.playSoundEffect(AudioManager.playerDeathSFX);
        AudioManager.playSoundEffect(AudioManager.notificationSFX);
        // A null effect is what a missing source leaves behind, and playing it must neither throw
        // nor disturb the rest.
        AudioManager.playSoundEffect(null);
        Assert.Equal("m2 e0 e7", rig.Playing());
    }

    /// <summary>
    /// Music comes before effects in the capture order. With 5 music sources it ends at music
    /// position 5 and never gets to the effects, while with 3 effect sources all 7 tracks are
    /// already taken.
    /// </summary>
    [Theory]
    [InlineData(7, 8, 7, 8)]
    [InlineData(9, 10, 7, 8)] // sources past the table are ignored
    [InlineData(5, 8, 5, 0)]  // capture stops at the first missing source: no effects either
    [InlineData(7, 3, 7, 3)]
    [InlineData(0, 8, 0, 0)]
    public void Sources_are_taken_by_position_and_capture_stops_at_the_first_missing(int musicSources, int effectSources, int musicTaken, int effectsTaken)
    {
        using var rig = new AudioRig(musicSources: musicSources, effectSources: effectSources);
        // Both arrays follow the order of the sources, so index i is the field that must hold
        // source i, or null from the first missing one on.
        AudioSource?[] music = { AudioManager.introMusic, AudioManager.menuMusic, AudioManager.egyptBGMusic, AudioManager.japanBGMusic,
            AudioManager.franceBGMusic, AudioManager.italyBGMusic, AudioManager.britainBGMusic };
        AudioSource?[] effects = { AudioManager.playerDeathSFX, AudioManager.playerTeleportSFX, AudioManager.levelCompleteSFX,
            AudioManager.levelUnlockSFX, AudioManager.levelLockSFX, AudioManager.buttonClickSFX, AudioManager.collectiblePickupSFX,
            AudioManager.notificationSFX };
        for (int i = 0; i < music.Length; i++) Assert.Same(i < musicTaken ? rig.Music[i] : null, music[i]);
        for (int i = 0; i < effects.Length; i++) Assert.Same(i < effectsTaken ? rig.Effects[i] : null, effects[i]);
    }
}

/// <summary>
/// Mind the names: fadeInVolume takes the master volume down to 0, and fadeOutVolume brings it up
/// to 1.
/// </summary>
[Collection("Game process state")]
public class AudioManagerFadeTests
{
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void A_fade_of_no_duration_sets_its_end_value_in_its_first_step_and_ends(bool down, float end)
    {
        using var rig = new AudioRig();
        // Starts at the opposite end, 1 for a fade to 0 and 0 for a fade to 1, so the fade has to
        // change the volume to pass.
        rig.Runtime.Audio.MasterVolume = 1 - end;
        var fade = rig.Owner.GetComponent<AudioManager>()!.StartRoutine(down ? AudioManager.fadeInVolume(0) : AudioManager.fadeOutVolume(0));
        // Checked before any frame runs, because StartRoutine carries out the first step at once.
        Assert.Equal(end, rig.Runtime.Audio.MasterVolume);
        rig.Frames(1);
        Assert.False(rig.Runtime.Routines.IsRunning(fade));
        Assert.Equal(end, rig.Runtime.Audio.MasterVolume);
    }

    [Fact]
    public void A_fade_of_no_duration_ends_at_its_value_even_when_the_frame_took_no_time()
    {
        using var rig = new AudioRig(start: false); // no frame yet: the frame time is 0, and 0 / 0 must not leak out
        var owner = rig.Owner.GetComponent<AudioManager>()!;
        owner.StartRoutine(AudioManager.fadeInVolume(0));
        Assert.Equal(0f, rig.Runtime.Audio.MasterVolume);
    }

    [Theory]
    [InlineData(0.5f, 1 / 60f)]
    [InlineData(0.37f, 1 / 60f)]
    [InlineData(1f, 1 / 30f)]
    [InlineData(0.5f, 0.021f)]
    public void Fading_in_then_out_returns_the_master_volume_to_exactly_1(float duration, float frame)
    {
        using var rig = new AudioRig();
        var owner = rig.Owner.GetComponent<AudioManager>()!;
        var audio = rig.Runtime.Audio;
        // Sets the frame time that the first step of the fade will use; without it that step would
        // go by the rig's 1/60 s.
        rig.Runtime.Frame(frame);

        var down = owner.StartRoutine(AudioManager.fadeInVolume(duration));
        // For 0.5 s at 0.021 s a frame this is 1 - 0.042 = 0.958, compared to 4 decimals.
        Assert.Equal(1f - frame / duration, audio.MasterVolume, 4); // the first step at once, by this frame's time
        // Counts the frames after the first step. For 0.5 s at 0.021 s the quotient is 23.8, so 22
        // to 24 frames are accepted.
        int frames = 0;
        float last = audio.MasterVolume;
        while (rig.Runtime.Routines.IsRunning(down))
        {
            rig.Runtime.Frame(frame);
            Assert.True(audio.MasterVolume <= last, "the volume only falls");
            last = audio.MasterVolume;
            // Ends the loop with a failure if the fade never finishes.
            Assert.True(++frames < 1000);
        }
        Assert.Equal(0f, audio.MasterVolume);
        // One step per frame while elapsed ≤ duration, then the one that finds it past.
        Assert.InRange(frames, (int)(duration / frame) - 1, (int)(duration / frame) + 1);

        var up = owner.StartRoutine(AudioManager.fadeOutVolume(duration));
        while (rig.Runtime.Routines.IsRunning(up)) rig.Runtime.Frame(frame);
        // Compared without a tolerance: the last step has to set exactly 1, or rounding would
        // leave the game slightly quieter after each pair of fades.
        Assert.Equal(1f, audio.MasterVolume);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_fades_never_touch_the_mute_gain(float outputGain)
    {
        using var rig = new AudioRig(outputGain: outputGain);
        var owner = rig.Owner.GetComponent<AudioManager>()!;
        AudioManager.playLevelBGMusic(2);
        owner.StartRoutine(AudioManager.fadeInVolume(0.2f));
        // 20 frames are 0.33 s, longer than the 0.2 s fade, so the first fade is over before the
        // opposite one starts.
        rig.Frames(20);
        owner.StartRoutine(AudioManager.fadeOutVolume(0.2f));
        rig.Frames(20);

        Assert.Equal(1f, rig.Runtime.Audio.MasterVolume);
        Assert.Equal(outputGain, rig.Runtime.Audio.OutputGain);
        var heard = new float[512];
        rig.Runtime.Audio.MixInto(heard);
        // One track plays at full master volume, so each sample is 0.25 times the output gain:
        // 0.25 when audible, 0 when muted.
        foreach (float s in heard) Assert.Equal(0.25f * outputGain, s, 5);
    }
}

/// <summary>The game's own audio objects in a run that cannot be heard: nothing is rendered, yet every source
/// behaves as it would with sound.</summary>
[Collection("Game process state")]
public class AudioContentTests
{
    [Fact]
    public void Without_a_device_the_sources_get_silent_stand_ins_of_the_real_lengths()
    {
        // This test builds its runtime without the rig, so it resets the static state itself, here
        // and at the end.
        GameState.Reset();
        using var rt = new Runtime();
        Flipside.Audio.SoundBank bank = null!;
        rt.Batch(() => bank = AudioContent.Create(rt));
        rt.Frame(AudioRig.Frame);
        Assert.False(bank.Rendered);
        Assert.True(AudioManager.backgroundMusicEnabled && AudioManager.soundEffectsEnabled);

        AudioSource?[] music = { AudioManager.introMusic, AudioManager.menuMusic, AudioManager.egyptBGMusic, AudioManager.japanBGMusic,
            AudioManager.franceBGMusic, AudioManager.italyBGMusic, AudioManager.britainBGMusic };
        for (int i = 0; i < music.Length; i++)
        {
            var piece = Flipside.Audio.SoundBank.MusicPieces[i];
            var clip = music[i]!.Clip!;
            Assert.Equal(piece.Seconds, clip.FrameCount / (double)clip.SampleRate, 9);
            Assert.Equal(i > 0, music[i]!.Loop); // the intro plays once and hands over to the menu
            Assert.True(music[i]!.Volume < AudioContent.EffectVolume);
        }

        // A click ends after its length, a level's track plays on.
        AudioManager.playLevelBGMusic(2);
        AudioManager.playSoundEffect(AudioManager.buttonClickSFX);
        // Rounded up so that the clip is over by the last frame: a click of 0.13 s would be 7.8
        // frames, so 8 are run.
        int clickFrames = (int)Math.Ceiling(AudioManager.buttonClickSFX!.Clip!.Length * 60);
        for (int i = 0; i < clickFrames; i++) rt.Frame(AudioRig.Frame);
        Assert.False(AudioManager.buttonClickSFX.IsPlaying);
        Assert.True(AudioManager.egyptBGMusic!.IsPlaying);
        GameState.Reset();
    }
}
