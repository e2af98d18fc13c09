using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The run controller of a level scene. For now it holds only the class-wide run flags, which the statistics
/// store already reads; the controller's behaviour (preparing the scene, starting, pausing, restarting and
/// ending attempts) comes with the run.
/// </summary>
public class LevelControl : Component
{
    /// <summary>Level name of the level being played: the key of every statistics call made during it.</summary>
    public static string currentLevel = "";

    /// <summary>An attempt is in play: the course scrolls and input is read.</summary>
    public static bool gameRunning;

    /// <summary>The run is held, by the pause operation or by the tutorial.</summary>
    public static bool gamePaused;
}
