using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Stand-in until the scene flow lands: while no flow controller (the object tagged "GameManager") exists, the
/// level's menu and level-complete buttons load the level again. The flow controller wires them itself once it
/// exists, and this then adds nothing.
/// </summary>
public sealed class LevelButtonsStandIn : Component
{
    public Button[] buttons = Array.Empty<Button>();

    protected internal override void Start()
    {
        if (Runtime.FindWithTag("GameManager") != null) return;
        foreach (var b in buttons) b.OnClick.AddListener(Reload);
    }

    private void Reload() => Runtime.Scenes.Load(Runtime.Scenes.ActiveIndex);
}

/// <summary>
/// Stand-in until the scene flow lands: while no flow controller exists, the level starts its own music when it
/// loads. A level loaded again (a restart from the pause panel) lets music that still plays go on. The flow
/// controller starts the music itself once it exists, and this then does nothing.
/// </summary>
public sealed class LevelMusicStandIn : Component
{
    public int sceneIndex;

    protected internal override void Start()
    {
        if (Runtime.FindWithTag("GameManager") != null) return;
        var music = sceneIndex switch
        {
            (int)Scenes.EgyptLevel => AudioManager.egyptBGMusic,
            (int)Scenes.JapanLevel => AudioManager.japanBGMusic,
            (int)Scenes.FranceLevel => AudioManager.franceBGMusic,
            (int)Scenes.ItalyLevel => AudioManager.italyBGMusic,
            (int)Scenes.BritainLevel => AudioManager.britainBGMusic,
            _ => null,
        };
        if (music != null && music.IsPlaying) return;
        AudioManager.playLevelBGMusic(sceneIndex);
    }
}
