using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The main menu's intro. The first time the menu is reached in a run of the game it plays the intro animation,
/// with a skip button and the intro's music; on every later arrival (after the flow controller cleared
/// <see cref="playIntro"/> on the way back from a level) it only fades the menu in and starts the menu music.
///
/// <para>Sits on the intro's animated object, whose <see cref="Animator"/> reacts to the trigger "PlayIntro"; the
/// animation calls <see cref="disableSkipIntroButton"/>, <see cref="fadeMenu"/> and <see cref="playMenuMusic"/>
/// from its timeline. The menu's level scripts object (tagged "LevelScripts") carries the <see cref="FadeOutMenu"/>.</para>
/// </summary>
public sealed class IntroManager : Component
{
    public const float SkipSpeed = 10f;
    public const float SkipButtonFadeSeconds = 0.2f;

    /// <summary>Starts hidden; shown while the intro plays.</summary>
    public Button? skipIntroButton;

    /// <summary>Whether the next start of the main menu plays the intro. Never set true again once cleared.</summary>
    public static bool playIntro = true;

    /// <summary>Laid over the whole menu while the intro plays, with the skip button on it and a focus scope of
    /// its own: the menu's controls are there, invisible, and must take no click or key until the intro is over.
    /// The scene makes it shown when the intro is to play, so it is on top from the first frame.</summary>
    public GameObject? introShield;

    /// <summary>Whether the menu's intro is playing: from the menu's start until the menu music takes over.</summary>
    public static bool Playing => live != null && live.playing && live.IsActiveAndEnabled;

    // The keys of the menus: any of them cuts the intro short, and does nothing else.
    private static readonly Key[] MenuKeys =
    {
        Key.Enter, Key.Space, Key.Escape, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.PadSouth, Key.PadEast, Key.PadWest, Key.PadStart, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight,
        Key.StickUp, Key.StickDown, Key.StickLeft, Key.StickRight,
    };

    private static IntroManager? live;
    private bool playing;

    /// <summary>Puts the class-wide state back to how a fresh process has it.</summary>
    internal static void resetClassWideState()
    {
        playIntro = true;
        live = null;
    }

    private FadeOutMenu? fader;
    private Animator? anim;
    private readonly int introAnimHash = Animator.StringToHash("PlayIntro");

    protected internal override void Awake()
    {
        anim = GameObject.GetComponent<Animator>();
        fader = Runtime.FindWithTag(GameManager.LevelScriptsTag)?.GetComponent<FadeOutMenu>();
        // A skipped intro left its animation fast; a new menu plays at normal speed.
        if (anim != null) anim.Speed = 1f;
        // Decided here, not at start: a key pressed in the menu's very first frame must already find the intro on.
        playing = playIntro;
    }

    protected internal override void OnEnable() => live = this;

    protected internal override void OnDisable()
    {
        if (live == this) live = null;
    }

    protected internal override void Update()
    {
        if (!playing) return;
        var input = Runtime.Input;
        // A click anywhere counts when it is let go, as a click on Skip does.
        bool skip = input.PointerReleased;
        for (int i = 0; i < MenuKeys.Length && !skip; i++)
            skip = input.WasKeyPressed(MenuKeys[i]);
        if (skip) SkipIntro();
    }

    protected internal override void Start()
    {
        introShield?.SetActive(playing);
        if (playIntro)
        {
            anim?.SetTrigger(introAnimHash);
            if (skipIntroButton != null)
            {
                skipIntroButton.GameObject.SetActive(true);
                skipIntroButton.OnClick.AddListener(SkipIntro);
            }
            AudioManager.playIntroMusic();
        }
        else
        {
            fadeMenu();
            AudioManager.playLevelBGMusic((int)Scenes.MainMenu);
        }
    }

    /// <summary>Runs the intro ten times faster: it still reaches all its events, only sooner.</summary>
    public void SkipIntro()
    {
        if (anim != null) anim.Speed = SkipSpeed;
    }

    /// <summary>Animation event: fades the skip button out and hides it.</summary>
    public void disableSkipIntroButton() => StartRoutine(fadeSkipIntroButton());

    /// <summary>Animation event: fades the menu's images in (the routine runs on the fader's object).</summary>
    public void fadeMenu() => fader?.fadeMenu();

    /// <summary>Animation event: the menu's music takes over from the intro's, and the intro is over: the menu's
    /// controls take input from here on.</summary>
    public void playMenuMusic()
    {
        AudioManager.playLevelBGMusic((int)Scenes.MainMenu);
        playing = false;
        introShield?.SetActive(false);
    }

    private IEnumerator<Wait> fadeSkipIntroButton()
    {
        var button = skipIntroButton;
        if (button == null) yield break;
        button.OnClick.RemoveAllListeners();
        var image = button.GameObject.GetComponent<Image>();
        float elapsed = 0f, duration = SkipButtonFadeSeconds;
        while (true)
        {
            elapsed += Runtime.Time.DeltaTime;
            float v = 1f - Math.Clamp(elapsed / duration, 0f, 1f);
            if (image != null) image.Color = new Color(v, v, v, v);
            yield return Wait.EndOfFrame;
            if (elapsed > duration) break;
        }
        button.GameObject.SetActive(false);
    }
}

/// <summary>Fades the menu's images in, from invisible to their own colours at full opacity, over one second.
/// Sits on the main menu's level scripts object.
/// <para>Texts fade with the pictures they stand on, so the list takes any graphic: each one goes from
/// (0, 0, 0, 0) to its own colour, scaled by the fade's (v, v, v, v). A picture in its own white goes exactly
/// from (0, 0, 0, 0) to (1, 1, 1, 1); a cream label goes to its cream. Until the fade starts they stay
/// invisible, so an intro can play before the menu appears.</para></summary>
public sealed class FadeOutMenu : Component
{
    public const float FadeSeconds = 1f;

    /// <summary>The images (and texts) that fade in, in this order.</summary>
    public List<Graphic> images = new();

    /// <summary>Position in <see cref="images"/> of one image hidden and dropped when the component is created;
    /// -1 for none. The scene sets the value it needs.</summary>
    public int indexRemoveImageForIOS = 2;

    private Color[] own = Array.Empty<Color>();

    protected internal override void Awake()
    {
        if (indexRemoveImageForIOS != -1)
        {
            images[indexRemoveImageForIOS].GameObject.SetActive(false);
            images.RemoveAt(indexRemoveImageForIOS);
        }
        own = new Color[images.Count];
        for (int i = 0; i < images.Count; i++)
        {
            own[i] = images[i].Color;
            images[i].Color = Color.Clear;
        }
    }

    public void fadeMenu() => StartRoutine(fadeOutImages());

    public IEnumerator<Wait> fadeOutImages()
    {
        float elapsed = 0f, duration = FadeSeconds;
        do
        {
            elapsed += Runtime.Time.DeltaTime;
            float v = Math.Clamp(elapsed / duration, 0f, 1f);
            for (int i = 0; i < images.Count; i++)
            {
                var c = i < own.Length ? own[i] : Color.White;
                images[i].Color = new Color(c.R * v, c.G * v, c.B * v, c.A * v);
            }
            yield return Wait.EndOfFrame;
        }
        while (elapsed < duration);
    }
}
