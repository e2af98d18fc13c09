using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>Lays the main-menu buttons out in one row centred on x = 0 and turns neighbours opposite ways: even
/// positions anticlockwise, odd ones clockwise. Every button carries a <see cref="UIRotateButton"/>.</summary>
public sealed class UIMainMenuButtonPlacer : Component
{
    /// <summary>Left to right.</summary>
    public List<RectTransform> menuButtons = new();
    /// <summary>Position of one button hidden and dropped from the row when the component starts; -1 for none.</summary>
    public int indexRemoveButtonForIOS = -1;
    /// <summary>Between neighbouring buttons, in anchored-position units.</summary>
    public float buttonDistance;
    /// <summary>The anchored y of every button.</summary>
    public float buttonYPos;

    private Vector2 startingPos;

    protected internal override void Start()
    {
        if (indexRemoveButtonForIOS != -1)
        {
            menuButtons[indexRemoveButtonForIOS].GameObject.SetActive(false);
            menuButtons.RemoveAt(indexRemoveButtonForIOS);
        }
        getStartingPos();
        placeButtons();
    }

    /// <summary>Lays the row out again (after a change of the buttons or the distance).</summary>
    public void resetButtons()
    {
        getStartingPos();
        placeButtons();
    }

    // The first button stands at -(n - 1) × d / 2.
    private void getStartingPos()
    {
        int n = menuButtons.Count;
        float d = buttonDistance;
        int half = n / 2;
        float x = n % 2 == 1 ? -(d * half) : -(d * half - d / 2);
        startingPos = new Vector2(x, buttonYPos);
    }

    private void placeButtons()
    {
        for (int i = 0; i < menuButtons.Count; i++)
        {
            var button = menuButtons[i];
            button.GameObject.GetComponent<UIRotateButton>()!.leftRotation = i % 2 == 0;
            button.AnchoredPosition = startingPos;
            startingPos.X += buttonDistance;
        }
    }
}

/// <summary>Turns a button slowly and steadily: a fixed angle each frame, whatever the frame's length. With reduced
/// motion it stands still, upright, and turns on from there when the choice is taken back.</summary>
public sealed class UIRotateButton : Component
{
    /// <summary>True turns anticlockwise (a positive angle).</summary>
    public bool leftRotation = true;
    /// <summary>Degrees per frame.</summary>
    public float speed = 1.3f;

    protected internal override void Update()
    {
        if (!ComfortSettings.ReducedMotion(Runtime.Preferences)) Transform.Rotate(leftRotation ? speed : -speed);
        else if (Transform.LocalEulerZ != 0) Transform.LocalEulerZ = 0;
    }
}

/// <summary>Makes its buttons play the click sound. One listener serves every button of every instance, and it
/// asks the audio manager at each click, so the effects switch counts as it stands then.</summary>
public sealed class UIAddClickSound : Component
{
    public Button[] buttons = Array.Empty<Button>();

    private static readonly Action PlayClick = () => AudioManager.playSoundEffect(AudioManager.buttonClickSFX);

    protected internal override void Start()
    {
        foreach (var button in buttons) button.OnClick.AddListener(PlayClick);
    }
}
