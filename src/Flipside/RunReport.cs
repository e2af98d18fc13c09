using System.Text.Json;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Watches a run from outside and writes what happened when the game quits: the attempts, each death with the
/// progress it reached, the best progress, whether the level was completed, and the collectibles, jumps and
/// teleports the run added to the statistics. It lives across scene loads, so a restart from the pause panel is
/// part of the same report. Headless runs take fixed frames, so the same input gives the same report.
/// </summary>
public sealed class RunReportRecorder : Component
{
    public string path = "";

    private readonly List<(int Attempt, float Percentage)> deaths = new();
    private string level = "";
    private int attempts0, collectibles0, jumps0, teleports0;
    private bool baseline;
    private long frames;
    private float best;
    private bool completed;

    private Player? player;
    private LevelComplete? complete;
    private bool wasDead;

    private readonly List<int> scenes = new();
    private Action<int>? onLoaded;
    private SceneManager? watched;

    public int Frames => (int)frames;

    /// <summary>The scene indices loaded during the run, in order.</summary>
    public IReadOnlyList<int> Scenes => scenes;

    // Made before the first scene loads, so every load of the run is seen.
    protected internal override void Awake()
    {
        watched = Runtime.Scenes;
        onLoaded = SceneLoaded;
        watched.SceneLoaded += onLoaded;
    }

    protected internal override void OnDestroy()
    {
        if (watched != null && onLoaded != null) watched.SceneLoaded -= onLoaded;
    }

    // A level reached through the menus is the level reported: its figures count from when it loaded, before its
    // first attempt is counted. The first scene of the run is left to Start, which comes after the statistics
    // have loaded.
    private void SceneLoaded(int index)
    {
        scenes.Add(index);
        if (frames == 0 || index < (int)Flipside.Scenes.EgyptLevel || LevelControl.currentLevel == level) return;
        deaths.Clear();
        best = 0;
        completed = false;
        player = null;
        TakeBaseline();
    }
    public IReadOnlyList<(int Attempt, float Percentage)> Deaths => deaths;

    // The statistics have loaded by now (they start first) and the level has named itself when its scene was
    // made; the first attempt is counted later in this frame.
    protected internal override void Start() => TakeBaseline();

    private void TakeBaseline()
    {
        level = LevelControl.currentLevel;
        attempts0 = GameStats.getAttempts(level);
        collectibles0 = GameStats.getCollectibles(level);
        jumps0 = GameStats.getJumps(level);
        teleports0 = GameStats.getTeleports(level);
        baseline = true;
    }

    protected internal override void LateUpdate()
    {
        frames++;
        if (!baseline) TakeBaseline();
        if (player == null || player.IsDestroyed) Find();
        if (player != null)
        {
            bool dead = player.dead;
            if (dead && !wasDead)
            {
                float p = LevelPercentage.percentage;
                deaths.Add((GameStats.getAttempts(level) - attempts0, p));
                if (p > best) best = p;
            }
            wasDead = dead;
        }
        if (!completed && complete?.levelCompletePopup != null && complete.levelCompletePopup.ActiveSelf)
        {
            completed = true;
            if (LevelPercentage.percentage > best) best = LevelPercentage.percentage;
        }
    }

    private void Find()
    {
        var scripts = Runtime.FindWithTag("LevelScripts");
        player = scripts?.GetComponent<LevelControl>()?.player;
        complete = scripts?.GetComponent<LevelComplete>();
        wasDead = player != null && player.dead;
    }

    protected internal override void OnApplicationQuit()
    {
        if (path.Length == 0) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            Platform.OutsideFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(ToJson() + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            writeProblem = e.Message.TrimEnd('.');
        }
    }

    /// <summary>Why the report could not be written at quit (the disk filled up, the folder went away), or null.
    /// The path was checked before the run; this is what is left for the shell to report.</summary>
    public string? writeProblem { get; private set; }

    /// <summary>The report as it stands.</summary>
    // Written field by field: the serializer's reflection over an anonymous object was most of a headless run's
    // exit, and a build compiled ahead to native code cannot do it at all.
    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("level", level);
            w.WriteNumber("attempts", GameStats.getAttempts(level) - attempts0);
            w.WriteStartArray("deaths");
            foreach (var (attempt, p) in deaths)
            {
                w.WriteStartObject();
                w.WriteNumber("attempt", attempt);
                w.WriteNumber("percentage", Round(p));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("bestPercentage", Round(best));
            w.WriteBoolean("completed", completed);
            w.WriteNumber("collectibles", GameStats.getCollectibles(level) - collectibles0);
            w.WriteNumber("jumps", GameStats.getJumps(level) - jumps0);
            w.WriteNumber("teleports", GameStats.getTeleports(level) - teleports0);
            w.WriteNumber("frames", frames);
            w.WriteStartArray("scenes");
            foreach (int scene in scenes) w.WriteNumberValue(scene);
            w.WriteEndArray();
            w.WriteString("quit", Runtime.QuitReason switch
            {
                QuitReason.FramesRanOut => "frames ran out",
                QuitReason.WindowClosed => "window closed",
                QuitReason.Signal => "signal",
                _ => "quit asked",
            });
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static double Round(float p) => Math.Round(p, 2, MidpointRounding.ToEven);
}
