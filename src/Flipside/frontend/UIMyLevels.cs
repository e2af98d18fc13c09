using System.Globalization;
using Flipside.Platform;

namespace Flipside;

/// <summary>One row of the My levels page: a course's name, its check or its problem, its figures, and its buttons.</summary>
public sealed class UIMyLevelRow
{
    public GameObject? root;
    public Text? name;
    public Text? status;
    public Text? best;
    public Text? attempts;
    public Button? place;
    public Text? placeText;
    public Button? play;
    public Button? edit;
    public Button? copy;
}

/// <summary>
/// The My levels page of level select: the player's own courses from the data folder's levels/ folder, a page of
/// rows at a time, each with its check result, best percentage and attempts, the place it is played in (a press
/// cycles the five), Play, Edit and Copy; under them a path field with Import, and Paste. The folder is read
/// again each time the page opens and after each change, so a course saved by the editor or dropped in the
/// folder by hand shows up.
/// </summary>
public sealed class UIMyLevels : Component
{
    public UIMyLevelRow[] rows = Array.Empty<UIMyLevelRow>();
    public Text? pageText;
    public Button? previousPage;
    public Button? nextPage;
    public Text? emptyText;
    public UITextField? pathField;
    public Button? import;
    public Button? paste;
    public Text? message;
    /// <summary>The panel this page replaces, and goes back to.</summary>
    public GameObject? levelSelect;
    public Button? back;
    /// <summary>The start panel, hidden when the menu opens straight on this page.</summary>
    public GameObject? startMenu;
    /// <summary>Opens the editor on a course file: null when it opened, else why not. Null hides Edit.</summary>
    public static Func<Runtime, string, string?>? OpenEditor = EditorScene.Open;

    /// <summary>Set when Edit opened the editor: the menu it leaves to opens on this page again.</summary>
    public static bool returnFromEditor;

    public const string NotChecked = "Not checked";
    public const string PasteName = "Pasted course";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private List<MyLevel> levels = new();
    private int page;

    public IReadOnlyList<MyLevel> Levels => levels;
    public int Page => page;
    public int PageCount => Math.Max(1, (levels.Count + rows.Length - 1) / Math.Max(1, rows.Length));

    private string? Folder => Runtime.Options.DataFolder;

    protected internal override void Awake()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            int row = i;
            rows[i].place?.OnClick.AddListener(() => cyclePlace(row, 1));
            if (rows[i].place != null) rows[i].place!.OnAdjust = d => cyclePlace(row, d);
            rows[i].play?.OnClick.AddListener(() => play(row));
            rows[i].edit?.OnClick.AddListener(() => edit(row));
            rows[i].copy?.OnClick.AddListener(() => copy(row));
        }
        previousPage?.OnClick.AddListener(() => turn(-1));
        nextPage?.OnClick.AddListener(() => turn(1));
        import?.OnClick.AddListener(importPath);
        paste?.OnClick.AddListener(pasteClipboard);
        back?.OnClick.AddListener(close);
        if (pathField != null) pathField.submitted = importPath;
    }

    /// <summary>Level select's My levels button: the page in place of the cards, behind the menu's fade.</summary>
    public void open()
    {
        var flow = GameManager.current;
        if (flow != null && !flow.IsDestroyed) flow.StartRoutine(flow.menuTransition(levelSelect, GameObject, refresh));
        else
        {
            levelSelect?.SetActive(false);
            GameObject.SetActive(true);
            refresh();
        }
    }

    /// <summary>Straight to the page, the cards not shown: the way back from a run of an own course.</summary>
    public void openAtOnce()
    {
        startMenu?.SetActive(false);
        levelSelect?.SetActive(false);
        GameObject.SetActive(true);
        refresh();
    }

    public void close()
    {
        var flow = GameManager.current;
        if (flow != null && !flow.IsDestroyed) flow.StartRoutine(flow.menuTransition(GameObject, levelSelect, flow.updateUILevelSelectMenu));
        else
        {
            GameObject.SetActive(false);
            levelSelect?.SetActive(true);
        }
    }

    /// <summary>Reads the folder again and shows it, keeping the page where it can.</summary>
    public void refresh()
    {
        List<string> notes = new();
        levels = Folder is string folder ? MyLevels.List(folder, out notes) : new List<MyLevel>();
        page = Math.Clamp(page, 0, PageCount - 1);
        show();
        if (notes.Count > 0) say(string.Join(" ", notes));
        else if (Folder == null) say("There is no data folder, so there are no courses of your own to show.");
    }

    private void show()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            int index = page * rows.Length + i;
            var row = rows[i];
            bool shown = index < levels.Count;
            row.root?.SetActive(shown);
            if (!shown) continue;
            var level = levels[index];
            if (row.name != null) Fit(row.name, level.Name, NameSize, 1);
            if (row.status != null) Fit(row.status, StatusOf(level), StatusSize, 2);
            if (row.best != null) row.best.Value = LevelPercentage.PercentText(level.Record.Best);
            if (row.attempts != null) row.attempts.Value = level.Record.Attempts == 1 ? "1 attempt" : level.Record.Attempts.ToString(Invariant) + " attempts";
            showPlace(row, level.Record.Place);
            if (row.play != null) row.play.Interactable = level.Playable;
            row.edit?.GameObject.SetActive(OpenEditor != null);
        }
        emptyText?.GameObject.SetActive(levels.Count == 0);
        bool pages = PageCount > 1;
        previousPage?.GameObject.SetActive(pages);
        nextPage?.GameObject.SetActive(pages);
        pageText?.GameObject.SetActive(pages);
        if (pageText != null) pageText.Value = $"{(page + 1).ToString(Invariant)} / {PageCount.ToString(Invariant)}";
    }

    private static void showPlace(UIMyLevelRow row, string place)
    {
        var theme = LevelTheme.For(place);
        var colour = PanelStyle.PlaceColour(place);
        if (row.placeText != null)
        {
            row.placeText.Value = theme.Place;
            row.placeText.Color = PanelStyle.InkOn(colour);
        }
        // The button tints its picture by state: the place's colour is its tint, a shade lighter under the pointer.
        if (row.place is Button b)
        {
            b.NormalColor = colour;
            b.HighlightedColor = LevelArt.Lighten(colour, 0.1f);
            b.PressedColor = LevelArt.Darken(colour, 0.15f);
        }
    }

    /// <summary>What a row says under the name: the check in short (its whole summary is longer than a row), or
    /// the first problem of a file that is not a course, its file name left to the row's name.</summary>
    public static string StatusOf(MyLevel level)
    {
        if (level.Problem != null)
        {
            string file = System.IO.Path.GetFileName(level.Path) + ":";
            if (!level.Problem.StartsWith(file, StringComparison.Ordinal)) return level.Problem;
            var where = System.Text.RegularExpressions.Regex.Match(level.Problem[file.Length..], @"^(\d+):(\d+): (.*)$", System.Text.RegularExpressions.RegexOptions.Singleline);
            return where.Success ? $"Line {where.Groups[1].Value}, column {where.Groups[2].Value}: {where.Groups[3].Value}" : level.Problem;
        }
        if (level.Check is not CheckResult check) return NotChecked;
        if (!check.Finishable)
            return check.DeathPlaces.Count > 0 ? $"Cannot be finished: runs die in {check.DeathPlaces[0].GroupName}" : "Cannot be finished";
        var parts = new List<string> { "Can be finished" };
        if (check.TightestWindowFrames is int w) parts.Add($"tightest window {w.ToString(Invariant)} frames");
        if (check.SpreadAtHalfMs is double ms) parts.Add($"spread at half {ms.ToString("0", Invariant)} ms");
        return string.Join(", ", parts);
    }

    private MyLevel? At(int row)
    {
        int index = page * rows.Length + row;
        return index >= 0 && index < levels.Count ? levels[index] : null;
    }

    private void say(string text)
    {
        if (message != null) Fit(message, text, MessageSize, 2);
    }

    public const float NameSize = 44, StatusSize = 28, MessageSize = 32;

    /// <summary>Shows <paramref name="value"/> whole in its text's rectangle: on a second line (broken at the space
    /// nearest the middle) when one is allowed and it is too wide, then as much smaller as it needs. A file's
    /// problem or a path can be longer than any row.</summary>
    public static void Fit(Text text, string value, float size, int maxLines)
    {
        var box = text.GameObject.GetComponent<RectTransform>()?.Rect.Size ?? new System.Numerics.Vector2(float.MaxValue);
        float room = box.X * Text.FitRoom;
        string shown = value;
        if (maxLines > 1 && TextMeasure.Block(value, text.Font).Widest * size > room && value.IndexOf('\n') < 0)
        {
            int mid = value.Length / 2, split = -1;
            for (int d = 0; d < mid && split < 0; d++)
            {
                if (mid + d < value.Length && value[mid + d] == ' ') split = mid + d;
                else if (value[mid - d] == ' ') split = mid - d;
            }
            if (split > 0) shown = value[..split] + "\n" + value[(split + 1)..];
        }
        var (widest, lines) = TextMeasure.Block(shown, text.Font);
        float fit = size;
        if (widest > 0) fit = MathF.Min(fit, room / widest);
        fit = MathF.Min(fit, box.Y * Text.FitRoom / TextMeasure.UnitHeight(lines));
        text.FontSize = MathF.Max(1, fit);
        text.Value = shown;
    }

    private void turn(int by)
    {
        page = ((page + by) % PageCount + PageCount) % PageCount;
        show();
    }

    /// <summary>The next (or previous) of the five places, kept in the course's record at once.</summary>
    public void cyclePlace(int row, int direction)
    {
        if (At(row) is not MyLevel level) return;
        var places = LevelNames.All;
        int i = Math.Max(0, Array.IndexOf(places, level.Record.Place));
        var record = level.Record with { Place = places[((i + direction) % places.Length + places.Length) % places.Length] };
        try { MyLevels.SaveRecord(level.Path, record); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            say($"The place of {level.Name} could not be kept: {e.Message.TrimEnd('.')}.");
            return;
        }
        levels[page * rows.Length + row] = level with { Record = record };
        showPlace(rows[row], record.Place);
    }

    public void play(int row)
    {
        if (At(row) is not MyLevel { Playable: true } level) return;
        var flow = GameManager.current;
        if (flow == null || flow.IsDestroyed || GameManager.changingScene) return;
        if (LevelNames.SceneIndex(level.Record.Place) is not int scene || !Runtime.Scenes.Has(scene))
        {
            say($"{LevelTheme.For(level.Record.Place).Place} is missing from this build: choose another place.");
            return;
        }
        PracticeRun.active = false;
        MyLevelRun.Begin(level);
        flow.StartRoutine(flow.sceneTransition(scene));
    }

    public void edit(int row)
    {
        if (At(row) is not MyLevel level || OpenEditor == null || GameManager.changingScene) return;
        returnFromEditor = true;
        if (OpenEditor(Runtime, level.Path) is string why)
        {
            returnFromEditor = false;
            say($"{level.Name} cannot be edited: {why}");
        }
    }

    public void copy(int row)
    {
        if (At(row) is not MyLevel level) return;
        if (OutsideFile.TryReadText(level.Path, LevelFormat.MaxFileBytes, out var text, out var problem) != OutsideFileState.Read)
        {
            say($"{level.Name} could not be read: {problem}.");
            return;
        }
        say(Runtime.System.CopyToClipboard(text) ? $"\"{level.Name}\" is on the clipboard." : "Could not copy to the clipboard.");
    }

    public void pasteClipboard()
    {
        if (Folder is not string folder) { say("There is no data folder to keep a course in."); return; }
        var saved = MyLevels.SaveText(folder, Runtime.System.ReadClipboard(), PasteName, out var told);
        if (saved != null) showAdded(saved);
        say(told);
    }

    public void importPath()
    {
        if (Folder is not string folder) { say("There is no data folder to keep a course in."); return; }
        var saved = MyLevels.Import(folder, pathField?.value ?? "", out var told);
        if (saved != null)
        {
            if (pathField != null) pathField.value = "";
            showAdded(saved);
        }
        say(told);
    }

    // The list again, turned to the page where the new course is.
    private void showAdded(string path)
    {
        refresh();
        int at = levels.FindIndex(l => l.Path == path);
        if (at >= 0 && rows.Length > 0) page = at / rows.Length;
        show();
    }
}

/// <summary>
/// A one-line text field: while its button has the focus (a click or the arrow keys bring it there) it takes
/// the characters typed, Backspace takes the last one back, Ctrl+V pastes the clipboard's first line, and Enter
/// submits. Space and Enter press the focused button elsewhere; here the button does nothing, so typing a space
/// submits nothing.
/// </summary>
public sealed class UITextField : Component
{
    public Button? button;
    public Text? shown;
    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string placeholder = "";
    public Color ink = Color.White;
    public Color hint = Color.White;
    public Action? submitted;

    public const int MaxLength = 1024;

    public string value = "";
    private string? drawn;
    private bool wasFocused;

    public bool Focused => button != null && Runtime.Focus.Focused == button && button.IsActiveAndEnabled;

    protected internal override void Update()
    {
        bool focused = Focused;
        if (focused)
        {
            var input = Runtime.Input;
            bool control = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
            if (control && input.WasKeyPressed(Key.V))
            {
                var clip = Runtime.System.ReadClipboard() ?? "";
                int line = clip.IndexOfAny(['\r', '\n']);
                Append(line >= 0 ? clip[..line] : clip);
            }
            else if (!control) Append(input.Typed);
            if (input.WasKeyPressed(Key.Backspace) && value.Length > 0)
                value = value[..^(char.IsLowSurrogate(value[^1]) && value.Length > 1 ? 2 : 1)];
            if (input.WasKeyPressed(Key.Enter)) submitted?.Invoke();
        }
        string text = value.Length == 0 && !focused ? placeholder : focused ? value + "|" : value;
        if (text != drawn || focused != wasFocused)
        {
            drawn = text;
            wasFocused = focused;
            if (shown != null)
            {
                shown.Value = Tail(text, shown);
                shown.Color = value.Length == 0 && !focused ? hint : ink;
            }
        }
    }

    // A path longer than the field shows its end, where the typing is, after an ellipsis.
    private static string Tail(string text, Text shown)
    {
        float room = (shown.GameObject.GetComponent<RectTransform>()?.Rect.Width ?? float.MaxValue) * Text.FitRoom / Math.Max(1f, shown.DrawnFontSize);
        if (TextMeasure.UnitWidth(text, shown.Font) <= room) return text;
        int from = 0;
        while (from < text.Length - 1 && TextMeasure.UnitWidth("..." + text[from..], shown.Font) > room) from++;
        return "..." + text[from..];
    }

    private void Append(string typed)
    {
        foreach (var ch in typed)
        {
            if (value.Length >= MaxLength) break;
            if (!char.IsControl(ch)) value += ch;
        }
    }
}
