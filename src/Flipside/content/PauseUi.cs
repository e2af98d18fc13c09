using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The pause button in the top-right corner, the pause panel (resume, resume after a countdown, restart, practice,
/// quit, and in practice the switch for a checkpoint at every group's start)
/// and the countdown display, on a canvas above the level-complete pop-up.
/// </summary>
public sealed class PauseUi
{
    public const float CountdownSeconds = 2f;

    public required Button PauseButton { get; init; }
    public required GameObject Panel { get; init; }
    public required Button ResumeButton { get; init; }
    public required Button CountdownButton { get; init; }
    public required Button RestartButton { get; init; }
    /// <summary>Back to the main menu, its level select open.</summary>
    public required Button MenuButton { get; init; }
    /// <summary>Starts the level again in practice, or, in practice, as a normal run.</summary>
    public required Button PracticeButton { get; init; }
    /// <summary>In practice: switches the checkpoint at every group's start on and off.</summary>
    public required Button GroupCheckpointsButton { get; init; }
    public required Text Countdown { get; init; }
    public required UIPausePanel Controller { get; init; }

    private static readonly Color Ink = Color.Hex("#FFF8EC");
    private static readonly Color Night = Color.Hex("#0D1226");

    public static PauseUi Build(Runtime rt, LevelArt art, GameObject levelCompletePopup)
    {
        var theme = art.Theme;
        var canvas = rt.Create("Pause Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = 20;
        var root = canvas.Transform;

        // In the HUD's strip, clear of the highest row of the course.
        var pauseRect = UiKit.Rect(rt, "Pause Button", root).Place(new Vector2(1, 1), new Vector2(-44, -LevelHud.Strip / 2), new Vector2(50, 50));
        pauseRect.GameObject.AddComponent<Image>().Sprite = Painter.PaintSprite("pause button", 50, 50, 1, p =>
        {
            p.Circle(new Vector2(25, 25), 23.5f, ShapeStyle.Solid(new Color(0.03f, 0.04f, 0.1f, 0.7f)).WithOutline(Ink.WithAlpha(0.9f), 2.5f));
            p.RoundedRect(new RectF(16, 14, 6.5f, 22), 2.5f, Ink);
            p.RoundedRect(new RectF(27.5f, 14, 6.5f, 22), 2.5f, Ink);
        });
        var pauseButton = pauseRect.GameObject.AddComponent<Button>();

        var panel = UiKit.Rect(rt, "Pause Panel", root).Stretch();
        // The dimmed screen behind the panel keeps taps off the game.
        panel.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.66f);
        var box = UiKit.Rect(rt, "Panel", panel.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1000));
        // Night blue as every other panel of the game, with room over the title.
        box.GameObject.AddComponent<Image>().Sprite = Painter.RoundedRectSprite($"{theme.Place} pause panel", 720, 1000, 44, 1,
            ShapeStyle.Gradient(PanelStyle.Dusk, PanelStyle.Night).WithOutline(PanelStyle.Cream.WithAlpha(0.3f), 4).WithShadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -10), 24));
        var b = box.Transform;
        UiKit.Label(rt, "Title", b, "Paused", 88, FontFace.Display, Ink, new Vector2(0, 385), new Vector2(640, 120));
        var resume = PanelButton(rt, b, "Resume", 270, PanelStyle.ReadableFill(theme.Accent, Night), Night);
        var countdown = PanelButton(rt, b, "Resume in 3", 150, PanelStyle.ReadableFill(LevelArt.Lighten(theme.Accent, 0.45f), Night), Night);
        var quiet = LevelArt.Lighten(PanelStyle.Dusk, 0.18f);
        var restart = PanelButton(rt, b, "Restart", 30, quiet, Ink);
        // Either way it starts the level again: practice from its start, or a normal run leaving practice.
        var practice = PanelButton(rt, b, PracticeRun.active ? LeavePracticeLabel : PracticeLabel, -90, quiet, Ink);
        var menu = PanelButton(rt, b, "Menu", -210, quiet, Ink);
        // As wide as the buttons above it.
        var groupCheckpoints = UiKit.PillButton(rt, b, GroupCheckpointsLabel(true), new Vector2(0, -330), 520, LevelArt.Lighten(theme.Accent, 0.65f), Night, Night, 32);
        groupCheckpoints.GameObject.SetActive(PracticeRun.active);
        // The keys in use; the gamepad's buttons take their place while the gamepad is in hand.
        string resumeKeys = $"{KeyBindings.Describe(rt.Preferences, GameAction.Pause)} or Escape resumes";
        var hint = UiKit.Label(rt, "Hint", b, PracticeRun.active ? resumeKeys + "  ·  C sets a checkpoint" : resumeKeys,
            32, FontFace.Body, Ink.WithAlpha(0.75f), new Vector2(0, -430), new Vector2(680, 50));
        bool practising = PracticeRun.active;
        UIInputHint.On(hint, prefs => practising
            ? $"{UIInputHint.Pad(prefs, GameAction.Pause)} resumes  ·  {UIInputHint.Pad(prefs, GameAction.Checkpoint)} sets a checkpoint"
            : $"{UIInputHint.Pad(prefs, GameAction.Pause)} resumes");
        panel.GameObject.AddComponent<FocusScope>().first = resume;
        panel.GameObject.SetActive(false);

        // The countdown stands over the game itself, on a disc so the number reads over anything.
        var disc = UiKit.Rect(rt, "Countdown Disc", root).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(300, 300));
        var discImage = disc.GameObject.AddComponent<Image>();
        discImage.Sprite = Painter.CircleSprite("countdown disc", 300, 1, ShapeStyle.Solid(new Color(0.03f, 0.04f, 0.1f, 0.6f)).WithOutline(Ink.WithAlpha(0.8f), 6));
        discImage.RaycastTarget = false;
        disc.GameObject.SetActive(false);
        var count = UiKit.Label(rt, "Resume Countdown", root, LevelControl.CountdownStartText, 230, FontFace.Display, Ink, new Vector2(0, 60), new Vector2(300, 300));
        count.GameObject.AddComponent<UICountdownResumeGame>();
        count.GameObject.AddComponent<Animator>().Controller = CountdownController;
        count.GameObject.SetActive(false);

        var controller = canvas.GameObject.AddComponent<UIPausePanel>();
        controller.panel = panel.GameObject;
        controller.pauseButton = pauseRect.GameObject;
        controller.countdown = count.GameObject;
        controller.countdownDisc = disc.GameObject;
        controller.levelCompletePopup = levelCompletePopup;

        return new PauseUi
        {
            PauseButton = pauseButton,
            Panel = panel.GameObject,
            ResumeButton = resume,
            CountdownButton = countdown,
            RestartButton = restart,
            MenuButton = menu,
            PracticeButton = practice,
            GroupCheckpointsButton = groupCheckpoints,
            Countdown = count,
            Controller = controller,
        };
    }

    public const string PracticeLabel = "Practice", LeavePracticeLabel = "Leave practice";

    public static string GroupCheckpointsLabel(bool on) => on ? "Checkpoint at each group: on" : "Checkpoint at each group: off";

    private static Button PanelButton(Runtime rt, Transform panel, string label, float y, Color fill, Color ink) =>
        UiKit.PillButton(rt, panel, label, new Vector2(0, y), 520, fill, ink, Night, 50);

    /// <summary>"3", "2", "1" over two seconds, each number swelling in, then the display puts itself away.</summary>
    public static readonly AnimatorController CountdownController = MakeCountdown();

    private static AnimatorController MakeCountdown()
    {
        const float step = CountdownSeconds / 3;
        var clip = new AnimationClip("Countdown", CountdownSeconds)
            .Text("", (0f, "3"), (step, "2"), (2 * step, "1"));
        var big = new Vector3(1.35f, 1.35f, 1);
        clip.Scale("", Easing.EaseOut, (0f, big), (0.25f, Vector3.One), (step, big), (step + 0.25f, Vector3.One), (2 * step, big), (2 * step + 0.25f, Vector3.One));
        clip.Event(AnimationEvent.Call<UICountdownResumeGame>(CountdownSeconds, c => c.finishCountdown()));
        var ctl = new AnimatorController("resume countdown");
        ctl.AddState("Countdown", clip);
        return ctl;
    }
}

/// <summary>
/// Shows the pause panel while the run is held by a pause (not by the tutorial, and not while the countdown runs),
/// and keeps the pause button out of the way while the panel is up and once the level is complete.
/// </summary>
public sealed class UIPausePanel : Component
{
    public GameObject? panel;
    public GameObject? pauseButton;
    public GameObject? countdown;
    public GameObject? countdownDisc;
    public GameObject? levelCompletePopup;
    public LevelControl? control;

    /// <summary>True when a pause control may pause the run now: the level is not over, and it is no replay (Escape
    /// leaves that).</summary>
    public bool CanPause => (levelCompletePopup == null || !levelCompletePopup.ActiveSelf) && (control == null || !control.RunEnded) && !ReplayRun.active;

    /// <summary>True while the panel is up, so a pause key resumes instead.</summary>
    public bool PanelShown => panel != null && panel.ActiveSelf;

    protected internal override void Update() => Refresh();

    // Also after the routines of the frame, so a pause asked by a key or a button shows the panel in that frame.
    protected internal override void LateUpdate() => Refresh();

    private void Refresh()
    {
        bool counting = countdown != null && countdown.ActiveSelf;
        // The player's pause only: the tutorial also holds the run, and shows its own highlights meanwhile.
        bool show = control != null ? control.PausedByPlayer && !counting
            : LevelControl.gamePaused && !TutorialManager.tutorialActive && !counting;
        if (panel != null && panel.ActiveSelf != show) panel.SetActive(show);
        if (countdownDisc != null && countdownDisc.ActiveSelf != counting) countdownDisc.SetActive(counting);
        bool button = CanPause && !show;
        if (pauseButton != null && pauseButton.ActiveSelf != button) pauseButton.SetActive(button);
    }
}
