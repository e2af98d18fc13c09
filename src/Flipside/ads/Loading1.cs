using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The loading scene's own controller: it turns the loading icon, asks the consent question on the first start
/// and, after the splash delay, moves on to the main menu, unless the scene leaves that move to the flow
/// controller (<see cref="loadsMainMenu"/>, as the game's loading scene does, so the move has its fade).
///
/// <para>While the question is open the time scale is 0: the icon stands still and no splash wait, neither
/// this one nor the flow controller's, runs out before the player has answered, however long that takes.</para>
/// </summary>
public sealed class Loading1 : Component
{
    /// <summary>Read with this default, "npa" says the question has not been answered yet.</summary>
    public const int NotAsked = -1;

    /// <summary>How fast the loading icon turns unless told otherwise.</summary>
    public const float IconDegreesPerSecond = 200f;

    /// <summary>Seconds of game time from start until the main menu is loaded.</summary>
    public float _splashDelay = 2f;
    /// <summary>Degrees per second of game time, clockwise.</summary>
    public float _loadingIconRotateSpeed = IconDegreesPerSecond;
    public Transform? _loadingIcon;
    /// <summary>The consent pop-up.</summary>
    public GameObject? GDPR;
    public PolicyDataSO? _data;

    /// <summary>The panel with the privacy policy's short text, inside the pop-up.</summary>
    public GameObject? privacyPanel;

    /// <summary>The page that shows the whole policy in the game, when no viewer opens its file; its text.</summary>
    public GameObject? policyPanel;
    public Text? policyText;

    /// <summary>false: the splash timer still runs, but the move to the main menu is someone else's (the game's
    /// flow controller, with its fade), so the menu is loaded once.</summary>
    public bool loadsMainMenu = true;

    /// <summary>How many times this controller asked for the main menu; at most once.</summary>
    public int MenuLoadsAsked { get; private set; }

    protected internal override void Start()
    {
        CheckForGDPR();
        Invoke(StartGame, _splashDelay);
    }

    protected internal override void Update() => RotateLoadingIcon();

    private void CheckForGDPR()
    {
        if (Runtime.Preferences.GetInt(AdmobAds.NpaKey, NotAsked) != NotAsked)
        {
            GDPR?.SetActive(false);
            return;
        }
        GDPR?.SetActive(true);
        privacyPanel?.SetActive(false);
        policyPanel?.SetActive(false);
        Runtime.Time.TimeScale = 0f;
        // No ad before the answer: the banner would otherwise come up over the question as soon as it loads.
        if (AdsManager.Instance is { } ads && ads.Runtime == Runtime) ads.HoldAds(true);
        // The screen opens out of black on game time, which now stands still: without this the question would
        // sit behind a black screen that never clears.
        if (GameManager.current is { } flow && flow.Runtime == Runtime && flow.screenFader is { } fader) fader.alpha = 0f;
    }

    private void RotateLoadingIcon() =>
        _loadingIcon?.Rotate(-(_loadingIconRotateSpeed * Runtime.Time.DeltaTime));

    private void StartGame()
    {
        if (!loadsMainMenu || MenuLoadsAsked > 0) return;
        MenuLoadsAsked++;
        Runtime.Scenes.Load((int)Scenes.MainMenu);
    }

    public void OnUserClickAccept() => Answer(0);

    public void OnUserClickCancel() => Answer(1);

    private void Answer(int npa)
    {
        Runtime.Preferences.SetInt(AdmobAds.NpaKey, npa);
        GDPR?.SetActive(false);
        Runtime.Time.TimeScale = 1f;
        if (AdsManager.Instance is { } ads && ads.Runtime == Runtime) ads.HoldAds(false);
    }

    /// <summary>Opens the policy the game ships (PRIVACY.md, or an HTML copy of it beside the game) in the system's
    /// viewer; when none opens, the policy's text is shown in the game instead, so the player reads it either way.</summary>
    public void OnUserClickPrivacyPolicy()
    {
        var main = Runtime.MainThread;
        string? file = _data?.PolicyFile(AppContext.BaseDirectory);
        if (file != null && Runtime.System.OpenDocument(file, () => main.Post(showPolicyText))) return;
        showPolicyText();
    }

    private void showPolicyText()
    {
        if (IsDestroyed || GDPR == null || !GDPR.ActiveSelf) return;
        Runtime.Log.Info("No viewer opened the privacy policy; it is shown in the game.");
        if (policyText != null) policyText.Value = _data?.PolicyText(AppContext.BaseDirectory) ?? "";
        policyPanel?.SetActive(true);
    }

    public void OnUserClickPolicyBack() => policyPanel?.SetActive(false);

    /// <summary>Shows the policy's short text in the game, for a player without a browser.</summary>
    public void OnUserClickPrivacy() => privacyPanel?.SetActive(true);

    public void OnUserClickPrivacyBack() => privacyPanel?.SetActive(false);
}

/// <summary>The privacy policy as the game's content: where the full text lives, and its short text.</summary>
public sealed class PolicyDataSO
{
    /// <summary>With or without "https://" in front: both open the same address.</summary>
    public string _privacyPolicyLink = "";

    /// <summary>What the game shows itself, a few lines, so the policy can be read without a browser.</summary>
    public string _shortText = "";

    /// <summary>The address opened: "https://" and the link with every "https://" in it removed. Any other
    /// scheme is not recognised; it ends up behind the prefix and the link opens nowhere useful.</summary>
    public string PolicyUrl => "https://" + _privacyPolicyLink.Replace("https://", "", StringComparison.Ordinal);

    /// <summary>Opens the policy in the web browser; only https, and no shell sees the link.</summary>
    public bool OpenPolicyURL(SystemServices system) => system.OpenUrl(PolicyUrl);

    /// <summary>The policy's file as the game ships it, beside the game: an HTML copy first, for viewers that do
    /// not read Markdown, then the Markdown itself.</summary>
    public string _policyFile = "PRIVACY.md";

    /// <summary>The policy file found in <paramref name="folder"/> (HTML copy first), or null when neither is there.</summary>
    public string? PolicyFile(string folder)
    {
        var md = Path.Combine(folder, _policyFile);
        var html = Path.ChangeExtension(md, ".html");
        return File.Exists(html) ? html : File.Exists(md) ? md : null;
    }

    /// <summary>The largest policy file read for the in-game page.</summary>
    public const int MaxPolicyBytes = 64 << 10;

    /// <summary>Characters to a line on the in-game policy page.</summary>
    public const int PolicyLineWidth = 150;

    /// <summary>The whole policy as plain lines for the in-game page, read from the Markdown file beside the game;
    /// the short text when that file cannot be read.</summary>
    public string PolicyText(string folder)
    {
        var md = Path.Combine(folder, _policyFile);
        if (OutsideFile.TryReadText(md, MaxPolicyBytes, out var text, out _) != OutsideFileState.Read) return _shortText;
        return PlainPolicy(text, PolicyLineWidth);
    }

    /// <summary>Markdown as the in-game page shows it: section headings as lines of their own (the title is the
    /// page's), table rows as "file: what",
    /// paragraphs wrapped at <paramref name="width"/> characters, no markup.</summary>
    public static string PlainPolicy(string markdown, int width)
    {
        var lines = new List<string>();
        var paragraph = new System.Text.StringBuilder();
        void Flush()
        {
            if (paragraph.Length == 0) return;
            Wrap(paragraph.ToString(), width, lines);
            paragraph.Clear();
        }
        foreach (var raw in markdown.Replace("\r", "").Split('\n'))
        {
            var line = raw.Trim().Replace("`", "");
            if (line.Length == 0)
            {
                Flush();
                if (lines.Count > 0 && lines[^1].Length > 0) lines.Add("");
                continue;
            }
            if (line.StartsWith('#'))
            {
                Flush();
                // The page has the title already: only the sections' headings stay.
                if (line.StartsWith("##", StringComparison.Ordinal)) lines.Add(line.TrimStart('#').Trim());
                continue;
            }
            if (line.StartsWith('|'))
            {
                Flush();
                var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
                // The header row and the rule under it say nothing the rows do not.
                if (cells.All(c => c.Length == 0 || c.All(ch => ch is '-' or ':')) || cells.SequenceEqual(new[] { "file", "what is in it" })) continue;
                Wrap(string.Join(": ", cells.Where(c => c.Length > 0)), width, lines);
                continue;
            }
            if (paragraph.Length > 0) paragraph.Append(' ');
            paragraph.Append(line);
        }
        Flush();
        while (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return string.Join("\n", lines);
    }

    private static void Wrap(string text, int width, List<string> into)
    {
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                into.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) into.Add(line.ToString());
    }
}
