using Flipside.Platform;

namespace Flipside;

/// <summary>
/// Closes a pop-up with a short "FadeOut" animation, when asked (<see cref="startFadeOutPopup"/>, for the
/// pop-up's close control) or when the pointer is held outside its panel; shows and hides the dimming background,
/// and an optional particle emitter, with the pop-up. Sits on the pop-up's own object, with its <see cref="Animator"/>.
/// </summary>
public sealed class UIPopupManager : Component
{
    public const float FadeOutSeconds = 0.1f;

    /// <summary>The panel: the pointer inside it never closes the pop-up.</summary>
    public GameObject? popupImage;
    public GameObject? popupBackground;
    public bool deactivateClickOutside;
    public ParticleSystem? particleToPlayOnAwake;

    private Animator? anim;
    private readonly int fadeOutAnimHash = Animator.StringToHash("FadeOut");

    protected internal override void Awake() => anim = GameObject.GetComponent<Animator>();

    protected internal override void OnEnable()
    {
        popupBackground?.SetActive(true);
        particleToPlayOnAwake?.GameObject.SetActive(true);
    }

    protected internal override void OnDisable()
    {
        popupBackground?.SetActive(false);
        particleToPlayOnAwake?.GameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (popupImage != null) HideIfClickedOutside(popupImage);
    }

    public void startFadeOutPopup() => StartRoutine(fadeOutPopup());

    // A held pointer, not a fresh press: while it stays down outside, each frame starts another fade-out until the
    // first one hides the pop-up, which ends them all.
    private void HideIfClickedOutside(GameObject panel)
    {
        if (!deactivateClickOutside) return;
        var input = Runtime.Input;
        if (!input.PointerHeld || !panel.ActiveSelf) return;
        var rect = panel.GetComponent<RectTransform>();
        if (rect != null && rect.ContainsScreenPoint(input.PointerPosition)) return;
        startFadeOutPopup();
    }

    private IEnumerator<Wait> fadeOutPopup()
    {
        anim?.SetTrigger(fadeOutAnimHash);
        yield return Wait.Seconds(FadeOutSeconds);
        anim?.ResetTrigger(fadeOutAnimHash);
        popupBackground?.SetActive(false);
        GameObject.SetActive(false);
    }
}
