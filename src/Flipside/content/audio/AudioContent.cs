using System.Globalization;
using Flipside.Audio;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The audio objects that live from start to quit: one carrying the seven music sources, one the eight effect
/// sources, and the <see cref="AudioManager"/> that takes them.
/// </summary>
public static class AudioContent
{
    /// <summary>Music sits well under the effects: a jump or a pickup must cut through it.</summary>
    public const float MusicVolume = 0.4f;
    public const float EffectVolume = 1f;

    /// <summary>For developers: set to a scene index (1 to 6) to hear that scene's music from the start, before the
    /// scenes that would play it exist.</summary>
    public const string PlayMusicVariable = "FLIPSIDE_PLAY_MUSIC";

    /// <summary>Makes the three objects, kept across loads. Call inside a batch.</summary>
    public static SoundBank Create(Runtime runtime)
    {
        // Without a device, or in a muted run, nothing will ever be heard: silent stand-ins of the same lengths
        // keep every source behaving the same without spending seconds of work.
        bool audible = runtime.Audio.HasOutput && runtime.Audio.OutputGain > 0;
        var bank = audible ? SoundBank.StartRendering() : SoundBank.Silent();

        var background = runtime.Create("Audio Background");
        for (int i = 0; i < bank.Music.Count; i++)
        {
            var source = background.AddComponent<AudioSource>();
            source.Clip = bank.Music[i];
            source.Loop = SoundBank.MusicPieces[i].Loops;
            source.Volume = MusicVolume;
        }
        var effects = runtime.Create("Audio Effects");
        for (int i = 0; i < bank.Effects.Count; i++)
        {
            var source = effects.AddComponent<AudioSource>();
            source.Clip = bank.Effects[i];
            source.Volume = EffectVolume;
        }

        var managerObject = runtime.Create("AudioManager");
        var manager = managerObject.AddComponent<AudioManager>();
        manager.audioBackground = background;
        manager.audioEffects = effects;
        manager.bank = bank;
        managerObject.AddComponent<SoundBankOwner>().Bank = bank;
        if (int.TryParse(Environment.GetEnvironmentVariable(PlayMusicVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int scene))
            managerObject.AddComponent<MusicAudition>().SceneIndex = scene;

        runtime.KeepAcrossLoads(background);
        runtime.KeepAcrossLoads(effects);
        runtime.KeepAcrossLoads(managerObject);
        return bank;
    }
}

/// <summary>Writes the renderer's line to the log once it has finished, and stops the rendering when the game
/// quits, so no work outlives it.</summary>
public sealed class SoundBankOwner : Component
{
    public SoundBank? Bank;

    protected internal override void Start()
    {
        if (Bank is not { Rendered: true }) Enabled = false;
    }

    protected internal override void Update()
    {
        if (Bank?.TakeReport() is not { } report) return;
        if (report.Warning) Runtime.Log.Warning(report.Line);
        else Runtime.Log.Info(report.Line);
        Enabled = false; // nothing more to wait for
    }

    protected internal override void OnApplicationQuit() => Bank?.Cancel();

    protected internal override void OnDestroy() => Bank?.Cancel();
}

/// <summary>Plays one scene's music as the game starts (see <see cref="AudioContent.PlayMusicVariable"/>). It starts
/// after the manager, which is made before it, so the music switch has been read.</summary>
public sealed class MusicAudition : Component
{
    public int SceneIndex;

    protected internal override void Start() => AudioManager.playLevelBGMusic(SceneIndex);
}
