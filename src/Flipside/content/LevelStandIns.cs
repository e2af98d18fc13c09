using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Stand-in until the run controller lands: names the level and sets the course running shortly after the scene
/// starts, so a level can be watched from the command line. It does nothing else (no attempts, tutorial, pause,
/// deaths or restarts), and it steps aside as soon as the level scripts object carries a <see cref="LevelControl"/>.
/// Remove it from <see cref="LevelScene"/> with the run controller.
/// </summary>
public sealed class RunStarterStandIn : Component
{
    public LevelManager? level;

    protected internal override void Start()
    {
        if (GameObject.GetComponent<LevelControl>() != null) return;
        LevelControl.currentLevel = level!.Name;
        LevelControl.gameRunning = false;
        LevelControl.gamePaused = false;
        Invoke(static () => LevelControl.gameRunning = true, 0.5f);
    }
}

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
