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

    public void OnUserClickPrivacyPolicy() => _data?.OpenPolicyURL(Runtime.System);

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
}
