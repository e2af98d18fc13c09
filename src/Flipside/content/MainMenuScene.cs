using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The objects of the built main menu that the flow and the tests reach for.</summary>
public sealed record MainMenuObjects(
    LevelInfo Info,
    LevelLocker Locker,
    IntroManager Intro,
    GameObject StartMenu,
    GameObject LevelSelect,
    GameObject Settings,
    GameObject Credits,
    GameObject Achievements,
    GameObject ExitNotice,
    GameObject LockedPopup,
    Text LockedPopupText,
    GameObject StatsPopup,
    Text StatsPopupText,
    Button Play,
    Button SettingsButton,
    Button AchievementsButton,
    Button CreditsButton,
    Button SkipButton,
    Button[] LevelButtons,
    Button[] InfoButtons,
    UISettingsManager SettingsManager,
    SettingsObjects SettingsControls)
{
    /// <summary>The round button that opens the level editor on a new course.</summary>
    public Button? CreateButton { get; init; }

    /// <summary>Each card's practice button, under it beside the statistics.</summary>
    public Button[] PracticeButtons { get; init; } = [];

    /// <summary>Each card's "Watch best run" button, on the other side of its statistics; shown when there is one.</summary>
    public Button[] WatchButtons { get; init; } = [];

    /// <summary>Level select's page of the player's own courses.</summary>
    public MyLevelsObjects? MyLevels { get; init; }
}

/// <summary>
/// The main menu (scene 1): the start panel with the title, the play button and a row of round buttons turning
/// slowly; level select with a card per place; the settings, achievements, credits, locked-level and statistics
/// panels; the exit notice; and the intro that plays over all of it the first time the menu is reached. The flow
/// controller takes the panels and buttons from the level scripts object's reference table, in its fixed order.
/// </summary>
public static class MainMenuScene
{
    /// <summary>Collectibles of the level before that open each level, as the statistics require them.</summary>
    public static readonly int[] UnlockRequirements = { 0, 50, 100, 150, 200 };

    /// <summary>
    /// Both go to the button placer; ButtonRowY is also the height at which RoundButton first puts
    /// each button, so the two agree from the start.
    /// </summary>
    public const float ButtonDistance = 220, ButtonRowY = -150;
    /// <summary>
    /// Cards 300 wide at a spacing of 340 leave gaps of 40. With CardY 70 and a height of 440, a
    /// card's lower edge lies at 70 - 220 = -150, and the small buttons under it are placed from
    /// that edge.
    /// </summary>
    public const float CardWidth = 300, CardHeight = 440, CardSpacing = 340, CardY = 70;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Discards the handles that Make returns; the scene reaches its objects through the components
    /// instead.
    /// </summary>
    public static void Build(Runtime rt) => Make(rt);

    public static MainMenuObjects Make(Runtime rt)
    {
        var cam = rt.Create("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Background = MenuArt.Night;
        // The backdrop lives in the world, under the canvas, so the drifting background can pass in front of it.
        cam.OrthographicSize = LevelScene.CameraSize;
        MenuBackground.Build(rt, cam);

        var canvas = rt.Create("Menu Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;
        var track = UiKit.Rect(rt, "Track", root).Place(Centre, new Vector2(0, MenuArt.TrackTop - 540 - 35), new Vector2(1920, 70));
        track.GameObject.AddComponent<Image>().Sprite = MenuArt.Track;

        var scripts = rt.Create("Level Scripts");
        scripts.Tag = "LevelScripts";
        var fader = scripts.AddComponent<FadeOutMenu>();
        fader.indexRemoveImageForIOS = -1;

        var intro = BuildIntro(rt, root);

        // ---- start panel
        var start = UiKit.Rect(rt, "Start Menu", root).Stretch();
        var s = start.Transform;
        var titleShadow = UiKit.Label(rt, "Title Shadow", s, "Flipside", 230, FontFace.Display, new Color(0, 0, 0, 0.35f), MenuIntro.TitleAt + new Vector2(8, -8), new Vector2(1500, 280));
        var title = UiKit.Label(rt, "Title", s, "Flipside", 230, FontFace.Display, MenuArt.Ink, MenuIntro.TitleAt, new Vector2(1500, 280));
        var tagline = UiKit.Label(rt, "Tagline", s, "Run, jump, and flip to the other side.", 46, FontFace.Body, MenuArt.Ink.WithAlpha(0.85f), new Vector2(0, 128), new Vector2(1400, 70));
        var play = UiKit.PillButton(rt, s, "Play", new Vector2(0, 10), 440, MenuArt.PlaceColours[0], MenuArt.Dark, MenuArt.Dark, 72);
        play.GameObject.GetRequiredComponent<RectTransform>().SizeDelta = new Vector2(440, 130);

        var settingsButton = RoundButton(rt, s, "Settings Button", MenuArt.Icon.Settings, MenuArt.PlaceColours[2]);
        var achievementsButton = RoundButton(rt, s, "Achievements Button", MenuArt.Icon.Achievements, MenuArt.PlaceColours[0]);
        var creditsButton = RoundButton(rt, s, "Credits Button", MenuArt.Icon.Credits, MenuArt.PlaceColours[3]);
        var createButton = RoundButton(rt, s, "Create Button", MenuArt.Icon.Create, MenuArt.PlaceColours[1]);
        createButton.OnClick.AddListener(() =>
        {
            if (EditorScene.OpenNew(rt) is string why) rt.Log.Warning($"The editor did not open: {why}");
        });
        var placer = start.GameObject.AddComponent<UIMainMenuButtonPlacer>();
        placer.buttonDistance = ButtonDistance;
        placer.buttonYPos = ButtonRowY;
        placer.menuButtons = new List<RectTransform>
        {
            settingsButton.GameObject.GetRequiredComponent<RectTransform>(),
            achievementsButton.GameObject.GetRequiredComponent<RectTransform>(),
            creditsButton.GameObject.GetRequiredComponent<RectTransform>(),
            createButton.GameObject.GetRequiredComponent<RectTransform>(),
        };
        // There is no store to like, rate or browse on the desktop: these stay in the table, switched off, out of the row.
        var like = RoundButton(rt, s, "Like Button", MenuArt.Icon.Like, MenuArt.PlaceColours[1]);
        var rate = RoundButton(rt, s, "Rate Us Button", MenuArt.Icon.Rate, MenuArt.PlaceColours[4]);
        var more = RoundButton(rt, s, "More Games Button", MenuArt.Icon.MoreGames, MenuArt.PlaceColours[2]);
        foreach (var b in new[] { like, rate, more }) b.GameObject.SetActive(false);
        start.GameObject.AddComponent<FocusScope>().first = play;

        // Each round button's name under it: the buttons turn, their captions stay level.
        var captions = new List<Graphic>();
        foreach (var (b, label) in new[] { (settingsButton, "Settings"), (achievementsButton, "Achievements"), (creditsButton, "Credits"), (createButton, "Create") })
        {
            var caption = UiKit.Label(rt, label + " Caption", s, label, 30, FontFace.Body, MenuArt.Ink.WithAlpha(0.9f), Vector2.Zero, new Vector2(240, 44));
            var follow = caption.GameObject.AddComponent<UIFollowBelow>();
            follow.target = b.GameObject.GetRequiredComponent<RectTransform>();
            follow.offset = new Vector2(0, -102);
            captions.Add(caption);
        }

        var faded = new List<Graphic> { titleShadow, title, tagline };
        faded.AddRange(captions);
        faded.AddRange(play.GameObject.GetComponentsInChildren<Graphic>());
        foreach (var b in new[] { settingsButton, achievementsButton, creditsButton, createButton }) faded.AddRange(b.GameObject.GetComponentsInChildren<Graphic>());
        fader.images = faded;

        // ---- level select
        var select = UiKit.Rect(rt, "Level Select", root).Stretch();
        var ls = select.Transform;
        UiKit.Label(rt, "Heading", ls, "Choose a place", 96, FontFace.Display, MenuArt.Ink, new Vector2(0, 400), new Vector2(1400, 130));
        // Clear of the house-ad banner's strip along the bottom edge (HouseAds), focus ring and all.
        var back = UiKit.PillButton(rt, ls, "Back", new Vector2(0, -416), 300, MenuArt.Dusk, MenuArt.Ink, MenuArt.Dark, 52);

        var locked = Popup(rt, root, "Locked Level Popup", new Vector2(980, 520), out var lockedPanel, out var lockedClose, "Got it");
        UiKit.Label(rt, "Title", lockedPanel, "Not yet!", 80, FontFace.Display, MenuArt.Ink, new Vector2(0, 170), new Vector2(880, 100));
        var lockedText = UiKit.Label(rt, "Text", lockedPanel, "", 46, FontFace.Body, MenuArt.Ink, new Vector2(0, 30), new Vector2(900, 200));

        var stats = Popup(rt, root, "Statistics Popup", new Vector2(820, 640), out var statsPanel, out var statsClose, "Close");
        var statsTitle = UiKit.Label(rt, "Title", statsPanel, "", 72, FontFace.Display, MenuArt.Ink, new Vector2(0, 220), new Vector2(760, 100));
        var labels = UiKit.Label(rt, "Labels", statsPanel, "Attempts\nJumps\nFlips\nBest", 50, FontFace.Body, MenuArt.Ink.WithAlpha(0.75f), new Vector2(-150, 20), new Vector2(380, 300));
        labels.Alignment = TextAlign.Left;
        var statsText = UiKit.Label(rt, "Values", statsPanel, "", 50, FontFace.Display, MenuArt.Ink, new Vector2(170, 20), new Vector2(300, 300));
        statsText.Alignment = TextAlign.Right;

        var locker = scripts.AddComponent<LevelLocker>();
        var entries = new[] { locker.egypt, locker.japan, locker.france, locker.italy, locker.britain };
        var levelButtons = new Button[5];
        var infoButtons = new Button[5];
        var practiceButtons = new Button[5];
        var watchButtons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var theme = LevelTheme.All[i];
            var (card, info, practice, percent, collected, lockImage) = Card(rt, ls, i, theme);
            var watch = WatchButton(rt, ls, i, theme);
            watchButtons[i] = watch;
            levelButtons[i] = card;
            infoButtons[i] = info;
            practiceButtons[i] = practice;
            var e = entries[i];
            e.levelButton = card;
            e.levelLock = lockImage;
            e.levelPercentageText = percent;
            e.collectiblesText = collected;
            e.collectiblesToUnlockLevel = UnlockRequirements[i];
            e.lockedLevelPopup = locked;
            e.lockedLevelPopupText = lockedText;
            e.infoButton = info;
            e.infoStatsPopup = stats;
            e.infoStatsPopupText = statsText;
            e.practiceButton = practice;
            practice.OnClick.AddListener(e.startPractice);
            e.watchButton = watch;
            watch.OnClick.AddListener(e.watchBestRun);
            string place = theme.Place;
            info.OnClick.AddListener(() => statsTitle.Value = place);
        }
        var myLevels = MyLevelsPage.Build(rt, root, select.GameObject);
        locker.myLevels = myLevels.Page;
        var selectScope = select.GameObject.AddComponent<FocusScope>();
        selectScope.first = levelButtons[0];
        selectScope.back = back;
        select.GameObject.SetActive(false);

        // ---- settings
        var settings = Popup(rt, root, "Settings Popup", SettingsPanel.Size, out var settingsPanel, out var settingsDone, "Done");
        UiKit.Label(rt, "Title", settingsPanel, "Settings", 84, FontFace.Display, MenuArt.Ink, new Vector2(0, 355), new Vector2(800, 110));
        var manager = settings.AddComponent<UISettingsManager>();
        var settingsObjects = SettingsPanel.Build(rt, settingsPanel, manager);
        settings.GetRequiredComponent<FocusScope>().first = settingsObjects.MusicOn;

        // ---- credits and achievements
        var credits = CreditsPanel.Build(rt, root);
        var creditsScope = credits.Root.AddComponent<FocusScope>();
        creditsScope.first = creditsScope.back = credits.BackButton;
        var achievements = AchievementsPanel.Build(rt, root);
        var achievementsPopup = achievements.Root.AddComponent<UIPopupManager>();
        achievementsPopup.popupImage = achievements.CloseButton.Transform.Parent!.GameObject;
        achievementsPopup.deactivateClickOutside = true;
        achievements.Root.AddComponent<Animator>().Controller = PopupController;
        achievements.CloseButton.OnClick.AddListener(achievementsPopup.startFadeOutPopup);
        var achievementsScope = achievements.Root.AddComponent<FocusScope>();
        achievementsScope.first = achievementsScope.back = achievements.CloseButton;
        var screen = scripts.AddComponent<MenuAchievementsScreen>();
        screen.panel = achievements.Root;

        // ---- exit notice, skip button
        var notice = UiKit.Rect(rt, "Exit Notice", root).Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(760, 96));
        var noticeImage = notice.GameObject.AddComponent<Image>();
        noticeImage.Sprite = MenuArt.Toast;
        noticeImage.RaycastTarget = false;
        var noticeText = UiKit.Label(rt, "Text", notice.Transform, "Press Escape again to quit", 42, FontFace.Body, MenuArt.Ink);
        UIInputHint.On(noticeText, _ => "Press B again to quit");
        notice.GameObject.SetActive(false);

        // While the intro plays, a clear sheet over everything takes every click, and its scope every key, so the
        // menu under it (there, but not yet shown) cannot be pressed; Skip lies on it, reachable by keys too.
        var shield = UiKit.Rect(rt, "Intro Shield", root).Stretch();
        shield.GameObject.AddComponent<Image>().Color = Color.Clear;
        var skip = UiKit.PillButton(rt, shield.Transform, "Skip", new Vector2(0, 0), 220, MenuArt.Dusk, MenuArt.Ink, MenuArt.Ink.WithAlpha(0.8f), 44);
        skip.GameObject.GetRequiredComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-150, -80), new Vector2(220, 104));
        skip.GameObject.SetActive(false);
        // No ring over the intro until a key asks for one: the first Tab or arrow lands on Skip (and, as any menu
        // key does, cuts the intro short).
        var shieldScope = shield.GameObject.AddComponent<FocusScope>();
        shieldScope.first = skip;
        shieldScope.startUnfocused = true;
        shield.GameObject.SetActive(IntroManager.playIntro);
        intro.skipIntroButton = skip;
        intro.introShield = shield.GameObject;

        // ---- panel changes the flow controller leaves to the scene
        var creditsRoot = credits.Root;
        var startRoot = start.GameObject;
        creditsButton.OnClick.AddListener(() => GameManager.current?.StartRoutine(GameManager.current.menuTransition(startRoot, creditsRoot, null)));
        credits.BackButton.OnClick.AddListener(() => GameManager.current?.StartRoutine(GameManager.current.menuTransition(creditsRoot, startRoot, null)));
        settingsButton.OnClick.AddListener(() => GameManager.current?.mainMenuToSettings());
        settingsDone.OnClick.AddListener(settings.GetRequiredComponent<UIPopupManager>().startFadeOutPopup);
        lockedClose.OnClick.AddListener(locked.GetRequiredComponent<UIPopupManager>().startFadeOutPopup);
        statsClose.OnClick.AddListener(stats.GetRequiredComponent<UIPopupManager>().startFadeOutPopup);

        myLevels.Page.startMenu = startRoot;
        var info2 = scripts.AddComponent<LevelInfo>();
        info2.levelObjectReferences = new[]
        {
            startRoot, select.GameObject, settings, creditsRoot,
            play.GameObject, like.GameObject, achievementsButton.GameObject, rate.GameObject, more.GameObject,
            back.GameObject,
            levelButtons[0].GameObject, levelButtons[1].GameObject, levelButtons[2].GameObject, levelButtons[3].GameObject, levelButtons[4].GameObject,
            creditsButton.GameObject, credits.BackButton.GameObject, notice.GameObject,
        };

        var clickSound = scripts.AddComponent<UIAddClickSound>();
        var clickable = new List<Button> { play, settingsButton, achievementsButton, creditsButton, createButton, back, skip, settingsDone, lockedClose, statsClose,
            credits.BackButton, achievements.CloseButton };
        clickable.AddRange(SettingsPanel.Buttons(settingsObjects));
        clickable.AddRange(infoButtons);
        clickable.AddRange(practiceButtons);
        clickable.AddRange(watchButtons);
        clickable.Add(myLevels.Open);
        // Play sounds as the level cards do: with the scene change.
        clickable.AddRange(myLevels.Buttons.Where(b => b.GameObject.Name != "Play Button"));
        // The level buttons sound their own way: the start, the lock or the unlock.
        clickSound.buttons = clickable.ToArray();

        return new MainMenuObjects(info2, locker, intro, startRoot, select.GameObject, settings, creditsRoot, achievements.Root, notice.GameObject,
            locked, lockedText, stats, statsText, play, settingsButton, achievementsButton, creditsButton, skip, levelButtons, infoButtons, manager, settingsObjects)
        {
            CreateButton = createButton,
            PracticeButtons = practiceButtons,
            WatchButtons = watchButtons,
            MyLevels = myLevels,
        };
    }

    // ---------------------------------------------------------------- pieces

    private static IntroManager BuildIntro(Runtime rt, Transform root)
    {
        // The moving children take their names from MenuIntro, which also supplies the animator
        // controller, so names and controller have to change together.
        var introRect = UiKit.Rect(rt, "Intro", root).Stretch();
        var t = introRect.Transform;
        for (int i = 0; i < 5; i++)
        {
            // Starts out of sight to the right: the canvas reaches 960 from its centre, and an
            // 84-wide tile at 1400 stays beyond that even while it turns.
            var tile = UiKit.Rect(rt, MenuIntro.Colour(i), t).Place(Centre, new Vector2(1400, 0), new Vector2(84, 84));
            var img = tile.GameObject.AddComponent<Image>();
            img.Sprite = MenuArt.Tile(MenuArt.PlaceColours[i]);
            img.RaycastTarget = false;
            tile.GameObject.AddComponent<Spinner>().DegreesPerSecond = i % 2 == 0 ? 160 : -160;
        }
        var square = UiKit.Rect(rt, MenuIntro.Square, t).Place(Centre, new Vector2(MenuIntro.SquareX, MenuIntro.TopY), new Vector2(MenuIntro.SquareSize, MenuIntro.SquareSize));
        var top = UiKit.Rect(rt, "Top", square.Transform).Stretch();
        var topImage = top.GameObject.AddComponent<Image>();
        topImage.Sprite = PlayerArt.Top;
        topImage.RaycastTarget = false;
        var bottom = UiKit.Rect(rt, "Bottom", square.Transform).Stretch();
        var bottomImage = bottom.GameObject.AddComponent<Image>();
        bottomImage.Sprite = PlayerArt.Bottom;
        bottomImage.RaycastTarget = false;
        // The bottom half's picture is turned upside down by a negative vertical scale. It starts
        // hidden, so the square first shows its top look.
        bottom.Transform.LocalScale = new Vector3(1, -1, 1);
        bottom.GameObject.SetActive(false);
        // Starts fully transparent, so nothing of it shows until its alpha is raised.
        var title = UiKit.Label(rt, MenuIntro.Title, t, "Flipside", 230, FontFace.Display, MenuArt.Ink.WithAlpha(0), MenuIntro.TitleAt, new Vector2(1500, 280));
        title.RaycastTarget = false;

        introRect.GameObject.AddComponent<Animator>().Controller = MenuIntro.Controller;
        return introRect.GameObject.AddComponent<IntroManager>();
    }

    private static Button RoundButton(Runtime rt, Transform parent, string name, MenuArt.Icon icon, Color colour)
    {
        var rect = UiKit.Rect(rt, name, parent).Place(Centre, new Vector2(0, ButtonRowY), new Vector2(150, 150));
        rect.GameObject.AddComponent<Image>().Sprite = MenuArt.RoundButton(icon, colour);
        rect.GameObject.AddComponent<UIRotateButton>();
        var button = rect.GameObject.AddComponent<Button>();
        // Half of the 150 side, which makes the focus outline a circle. The small card buttons do
        // the same with 38 for 76.
        button.FocusCornerRadius = 75;
        return button;
    }

    private static (Button Card, Button Info, Button Practice, Text Percent, Text Collected, Image Lock) Card(Runtime rt, Transform parent, int i, LevelTheme theme)
    {
        float x = (i - 2) * CardSpacing;
        var card = UiKit.Rect(rt, theme.Place + " Card", parent).Place(Centre, new Vector2(x, CardY), new Vector2(CardWidth, CardHeight));
        // Dark lettering on the light cards; Britain's red is too deep for it, and too light for cream until it
        // is taken a little darker.
        var ink = PanelStyle.ReadableInk(LevelArt.Lighten(MenuArt.PlaceColours[i], 0.12f), MenuArt.Dark, MenuArt.Ink);
        card.GameObject.AddComponent<Image>().Sprite = MenuArt.Card(PanelStyle.ReadableFill(MenuArt.PlaceColours[i], ink));
        var button = card.GameObject.AddComponent<Button>();
        button.FocusCornerRadius = 36;
        // A closed card is dimmed, not see-through: the lanterns drifting behind would show through it.
        button.DisabledColor = new Color(0.6f, 0.6f, 0.66f, 1f);
        button.GameObject.AddComponent<Animator>().Controller = CardController;
        var c = card.Transform;
        UiKit.Label(rt, "Place", c, theme.Place, 58, FontFace.Display, ink, new Vector2(0, 160), new Vector2(280, 80));
        var icon = UiKit.Rect(rt, "Icon", c).Place(Centre, new Vector2(0, 30), new Vector2(150, 150));
        var iconImage = icon.GameObject.AddComponent<Image>();
        iconImage.Sprite = LevelArt.For(theme).HudIcon;
        iconImage.RaycastTarget = false;
        var well = UiKit.Rect(rt, "Figures", c).Place(Centre, new Vector2(0, -135), new Vector2(250, 120));
        var wellImage = well.GameObject.AddComponent<Image>();
        wellImage.Sprite = MenuArt.CardWell;
        wellImage.RaycastTarget = false;
        var percent = UiKit.Label(rt, "Best", well.Transform, "0 %", 52, FontFace.Display, MenuArt.Ink, new Vector2(0, 24), new Vector2(240, 60));
        var collected = UiKit.Label(rt, "Collected", well.Transform, "0", 40, FontFace.Body, MenuArt.Ink.WithAlpha(0.85f), new Vector2(20, -30), new Vector2(196, 50));
        // The count's unit: the place's collectible beside it, as the HUD shows it.
        var unit = UiKit.Rect(rt, "Collected Icon", well.Transform).Place(Centre, new Vector2(-36, -30), new Vector2(44, 44));
        var unitImage = unit.GameObject.AddComponent<Image>();
        unitImage.Sprite = LevelArt.For(theme).HudIcon;
        unitImage.RaycastTarget = false;

        var lockRect = UiKit.Rect(rt, "Lock", c).Place(Centre, new Vector2(0, 20), new Vector2(150, 170));
        var lockImage = lockRect.GameObject.AddComponent<Image>();
        lockImage.Sprite = MenuArt.Lock;
        lockImage.RaycastTarget = false;
        lockRect.GameObject.AddComponent<Animator>().Controller = LockController;
        lockRect.GameObject.SetActive(false);

        // Under the card, not on it: Right from a card goes to the next card, Down to its statistics.
        var infoRect = UiKit.Rect(rt, theme.Place + " Info", parent).Place(Centre, new Vector2(x, CardY - CardHeight / 2 - 62), new Vector2(76, 76));
        infoRect.GameObject.AddComponent<Image>().Sprite = MenuArt.InfoButton;
        var info = infoRect.GameObject.AddComponent<Button>();
        info.FocusCornerRadius = 38;
        // Beside the statistics, off the card too: Right from the statistics reaches it.
        var practiceRect = UiKit.Rect(rt, theme.Place + " Practice", parent).Place(Centre, new Vector2(x + 92, CardY - CardHeight / 2 - 62), new Vector2(76, 76));
        practiceRect.GameObject.AddComponent<Image>().Sprite = MenuArt.PracticeButton;
        var practice = practiceRect.GameObject.AddComponent<Button>();
        practice.FocusCornerRadius = 38;
        return (button, info, practice, percent, collected, lockImage);
    }

    // Left of the statistics, as the practice flag is right of them.
    private static Button WatchButton(Runtime rt, Transform parent, int i, LevelTheme theme)
    {
        float x = (i - 2) * CardSpacing;
        var rect = UiKit.Rect(rt, theme.Place + " Watch Best Run", parent).Place(Centre, new Vector2(x - 92, CardY - CardHeight / 2 - 62), new Vector2(76, 76));
        rect.GameObject.AddComponent<Image>().Sprite = MenuArt.WatchButton;
        var watch = rect.GameObject.AddComponent<Button>();
        watch.FocusCornerRadius = 38;
        // The button is only a play mark: what it does is said under it while it has the focus or the pointer.
        var caption = UiKit.Label(rt, "Caption", rect.Transform, "Watch best run", 30, FontFace.Body, MenuArt.Ink, new Vector2(0, -62), new Vector2(260, 44));
        var named = rect.GameObject.AddComponent<UIButtonCaption>();
        named.button = watch;
        named.caption = caption.GameObject;
        caption.GameObject.SetActive(false);
        rect.GameObject.SetActive(false);
        return watch;
    }

    /// <summary>A pop-up in the menu's panel style: the screen dimmed behind a night-blue panel, a button at its
    /// foot. It starts hidden; a touch outside its panel closes it.</summary>
    private static GameObject Popup(Runtime rt, Transform root, string name, Vector2 size, out Transform panel, out Button close, string closeLabel)
    {
        var popup = PanelStyle.Root(rt, name, root);
        var panelRect = PanelStyle.Panel(rt, popup.Transform, size);
        panel = panelRect.Transform;
        close = UiKit.PillButton(rt, panel, closeLabel, new Vector2(0, -size.Y / 2 + 90), 300, MenuArt.PlaceColours[0], MenuArt.Dark, MenuArt.Dark, 48);
        var manager = popup.GameObject.AddComponent<UIPopupManager>();
        manager.popupImage = panelRect.GameObject;
        manager.deactivateClickOutside = true;
        popup.GameObject.AddComponent<Animator>().Controller = PopupController;
        var scope = popup.GameObject.AddComponent<FocusScope>();
        scope.first = scope.back = close;
        popup.GameObject.SetActive(false);
        return popup.GameObject;
    }

    /// <summary>A labelled switch: its on and off looks, one of them shown.</summary>
    private static (Button On, Button Off) Switch(Runtime rt, Transform panel, string label, float y)
    {
        var text = UiKit.Label(rt, label + " Label", panel, label, 56, FontFace.Display, MenuArt.Ink, new Vector2(-140, y), new Vector2(480, 90));
        text.Alignment = TextAlign.Left;
        Button Look(bool on)
        {
            var rect = UiKit.Rect(rt, label + (on ? " On" : " Off"), panel).Place(Centre, new Vector2(250, y), new Vector2(200, 96));
            rect.GameObject.AddComponent<Image>().Sprite = MenuArt.Switch(on);
            var b = rect.GameObject.AddComponent<Button>();
            b.FocusCornerRadius = 48;
            UiKit.Label(rt, "State", rect.Transform, on ? "On" : "Off", 34, FontFace.Display, MenuArt.Dark, new Vector2(on ? -44 : 44, 0), new Vector2(90, 60));
            return b;
        }
        return (Look(true), Look(false));
    }

    // ---------------------------------------------------------------- animations

    /// <summary>A pop-up shrinks a little and fades as it closes.</summary>
    public static readonly AnimatorController PopupController = MakePopup();

    /// <summary>
    /// The clips only scale the child named Panel, from 0.85 to full size on opening and down to
    /// 0.9 on closing; they change no transparency and do not switch the pop-up off. An object
    /// given this controller needs a child of that name. No transition leads back from FadeOut to
    /// Open.
    /// </summary>
    private static AnimatorController MakePopup()
    {
        var ctl = new AnimatorController("menu popup");
        var open = ctl.AddState("Open", new AnimationClip("Open", 0.18f)
            .Scale("Panel", Easing.EaseOut, (0f, new Vector3(0.85f, 0.85f, 1)), (0.18f, Vector3.One)));
        var fade = ctl.AddState("FadeOut", new AnimationClip("FadeOut", 0.1f)
            .Scale("Panel", Easing.EaseIn, (0f, Vector3.One), (0.1f, new Vector3(0.9f, 0.9f, 1))));
        open.AddTransition(fade, trigger: "FadeOut");
        return ctl;
    }

    /// <summary>A closed card that can be opened breathes; an opened one pops once.</summary>
    public static readonly AnimatorController CardController = MakeCard();

    /// <summary>
    /// Each state sets the card's scale, so none inherits a size left by another. The breathing
    /// clip begins and ends at full size, so its loop has no jump.
    /// </summary>
    private static AnimatorController MakeCard()
    {
        var ctl = new AnimatorController("level card");
        var idle = ctl.AddState("Idle", new AnimationClip("Idle", 1f, looping: true).Scale("", (0f, Vector3.One)));
        var unlockable = ctl.AddState("Unlockable", new AnimationClip("Unlockable", 1.2f, looping: true)
            .Scale("", Easing.EaseInOut, (0f, Vector3.One), (0.6f, new Vector3(1.04f, 1.04f, 1)), (1.2f, Vector3.One)));
        var unlock = ctl.AddState("Unlock", new AnimationClip("Unlock", 0.45f)
            .Scale("", Easing.EaseOut, (0f, new Vector3(1.1f, 1.1f, 1)), (0.45f, Vector3.One)));
        idle.AddTransition(unlockable, trigger: "Unlockable");
        unlockable.AddTransition(unlock, trigger: "Unlock");
        // Lets the Unlock trigger work from Idle too, for a card that was never breathing. The pop
        // then returns to Idle by itself when its 0.45 seconds have run.
        idle.AddTransition(unlock, trigger: "Unlock");
        unlock.AddTransition(idle, exitTime: 1f);
        return ctl;
    }

    /// <summary>The padlock: still when closed, shaking gently when it can be opened, then springing open and fading.</summary>
    public static readonly AnimatorController LockController = MakeLock();

    private static AnimatorController MakeLock()
    {
        var ctl = new AnimatorController("level lock");
        // The closed states set the size too: an opening leaves the padlock grown, and a level closed again by
        // Reset progress shows the same padlock.
        var shut = ctl.AddState("Shut", new AnimationClip("Shut", 1f, looping: true).Rotation("", (0f, 0f)).Color("", (0f, Color.White))
            .Scale("", (0f, Vector3.One)));
        var unlockable = ctl.AddState("Unlockable", new AnimationClip("Unlockable", 1.6f, looping: true)
            .Rotation("", Easing.EaseInOut, (0f, 0f), (1.0f, 0f), (1.1f, -9f), (1.2f, 9f), (1.3f, -6f), (1.4f, 4f), (1.5f, 0f))
            .Color("", (0f, Color.White)).Scale("", (0f, Vector3.One)));
        var open = ctl.AddState("Unlock", new AnimationClip("Unlock", 0.6f)
            .Scale("", Easing.EaseOut, (0f, Vector3.One), (0.2f, new Vector3(1.35f, 1.35f, 1)), (0.6f, new Vector3(1.6f, 1.6f, 1)))
            .Color("", Easing.Linear, (0f, Color.White), (0.2f, Color.White), (0.6f, Color.White.WithAlpha(0)))
            .Rotation("", (0f, 0f)));
        shut.AddTransition(unlockable, trigger: "Unlockable");
        unlockable.AddTransition(open, trigger: "Unlock");
        shut.AddTransition(open, trigger: "Unlock");
        return ctl;
    }
}

/// <summary>The desktop's achievements screen is the menu's own panel: the platform's call opens it while the
/// menu is loaded.</summary>
public sealed class MenuAchievementsScreen : Component
{
    public GameObject? panel;
    private Action? open;

    protected internal override void OnEnable()
    {
        // Made once and kept so that OnDisable can recognise it. The panel is read when the screen
        // is opened, not here, so it may be assigned after the component is added; with no panel
        // the call does nothing.
        open ??= () => panel?.SetActive(true);
        Runtime.System.AchievementsScreen = open;
    }

    protected internal override void OnDisable()
    {
        // Clears the entry only if it is still this component's own. If another menu's component
        // has registered in the meantime, its opener is left in place.
        if (Runtime.System.AchievementsScreen == open) Runtime.System.AchievementsScreen = null;
    }
}

/// <summary>Keeps a caption at a fixed offset from a control that something else places (and turns).</summary>
public sealed class UIFollowBelow : Component
{
    public RectTransform? target;
    public Vector2 offset;
    private RectTransform? rect;

    /// <summary>
    /// Stays null on an object without a RectTransform, and LateUpdate then does nothing.
    /// </summary>
    protected internal override void Awake() => rect = GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// Runs after the frame's Update calls, so a control moved there is followed in the same frame.
    /// Only the position is copied, never the rotation. The sum is right only if both rects share a
    /// parent and anchor, as the captions and their buttons do.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (target != null && rect != null) rect.AnchoredPosition = target.AnchoredPosition + offset;
    }
}
