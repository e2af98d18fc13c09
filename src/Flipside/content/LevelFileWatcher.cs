using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// For level designers (<c>--level-file FILE --watch</c>): looks at the course file twice a second and, when it
/// has changed, plays the new course from its start. A file with problems keeps the last good course on screen,
/// with the problems over it and in the log, until the next save mends them.
/// </summary>
public sealed class LevelFileWatcher : Component
{
    /// <summary>Seconds of real time between two looks at the file.</summary>
    public const float LookEverySeconds = 0.5f;

    public string path = "";
    public string level = "";
    public GameObject? problemsPanel;
    public Text? problemsText;

    private DateTime _written;
    private long _length = -1;
    private float _sinceLook;

    /// <summary>Makes the watcher and its problems panel, both kept across loads.</summary>
    public static LevelFileWatcher Create(Runtime rt, string path, string level)
    {
        var canvas = rt.Create("Level File Problems").AddComponent<Canvas>();
        canvas.SortingOrder = 200;
        rt.KeepAcrossLoads(canvas.GameObject);
        var panel = UiKit.Rect(rt, "Panel", canvas.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(1700, 420));
        var image = panel.GameObject.AddComponent<Image>();
        image.Color = new Color(0.03f, 0.04f, 0.1f, 0.88f);
        image.RaycastTarget = false;
        var text = UiKit.Label(rt, "Problems", panel.Transform, "", 30, FontFace.Body, PanelStyle.Cream, Vector2.Zero, new Vector2(1640, 380));
        text.Alignment = TextAlign.Left;
        panel.GameObject.SetActive(false);

        var go = rt.Create("Level File Watcher");
        rt.KeepAcrossLoads(go);
        var watcher = go.AddComponent<LevelFileWatcher>();
        watcher.path = path;
        watcher.level = level;
        watcher.problemsPanel = panel.GameObject;
        watcher.problemsText = text;
        return watcher;
    }

    protected internal override void Start() => Changed();

    protected internal override void Update()
    {
        _sinceLook += Runtime.Time.UnscaledDeltaTime;
        if (_sinceLook < LookEverySeconds) return;
        _sinceLook = 0;
        if (Changed()) Reload();
    }

    // The file's time and length as last seen; a save changes at least one of them.
    private bool Changed()
    {
        DateTime written;
        long length;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false; // between an editor's delete and its write: wait for the file
            written = info.LastWriteTimeUtc;
            length = info.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        bool changed = written != _written || length != _length;
        _written = written;
        _length = length;
        return changed;
    }

    private void Reload()
    {
        var loaded = LevelFormat.Load(path);
        if (!loaded.Ok)
        {
            foreach (var p in loaded.Problems) Runtime.Log.Warning(p);
            if (problemsText != null)
            {
                var shown = loaded.Problems.Take(8).ToList();
                if (loaded.ProblemCount > shown.Count) shown.Add($"... and {loaded.ProblemCount - shown.Count} more (see the log)");
                problemsText.Value = $"{Path.GetFileName(path)} has problems; the last good course plays on:\n" + string.Join("\n", shown);
            }
            problemsPanel?.SetActive(true);
            return;
        }
        problemsPanel?.SetActive(false);
        if (LevelNames.SceneIndex(level) is not int index) return;
        Runtime.Scenes.Register(index, GameContent.LevelBuilder(level, loaded.Course!));
        Runtime.Log.Info($"{Path.GetFileName(path)} changed: playing it again.");
        Runtime.Scenes.Load(index);
    }
}
