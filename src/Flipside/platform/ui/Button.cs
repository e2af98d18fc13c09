namespace Flipside.Platform;

/// <summary>
/// Runs <see cref="OnClick"/> when the pointer goes down on the button and comes up on it again, the button
/// being the topmost thing under the pointer both times (a pop-up lying over it takes the press). Listeners
/// run during that frame's update. Its state tints <see cref="TargetGraphic"/> over the image's own colour,
/// fading in <see cref="FadeSeconds"/> of unscaled time, and a held press shrinks the button slightly while
/// drawing, never touching its transform. The focus (see <see cref="FocusNavigator"/>) presses it too: then it
/// shows the pressed look for <see cref="SubmitFlashSeconds"/> and clicks in that frame's update.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Seconds a change of state tint takes, unscaled, so menus stay lively while the game is paused.</summary>
    public const float FadeSeconds = 0.1f;

    /// <summary>How long a press by Enter or the gamepad shows the pressed look, unscaled: a key gives no release
    /// to wait for, and a click with no visible press reads as nothing happening.</summary>
    public const float SubmitFlashSeconds = 0.12f;

    private UiEvent _onClick = new();
    private Image? _target;
    private bool _targetChosen;
    private Image? _tinted;
    private bool _pressed;
    private Color _tint = Color.White, _fadeFrom = Color.White, _fadeTo = Color.White;
    private float _fadeElapsed;
    private float _scale = 1f;
    private bool _submitted;
    private float _flash;

    public UiEvent OnClick => _onClick;

    /// <summary>A button that is not interactable shows <see cref="DisabledColor"/>, still hides what lies below
    /// it, and never clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The image the state tint applies to; the <see cref="Image"/> on the button's own object unless set.</summary>
    public Image? TargetGraphic
    {
        get => _targetChosen ? _target : GameObject.GetComponent<Image>();
        set
        {
            _target = value;
            _targetChosen = true;
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Draw scale while held down (1: no feedback).</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Whether a press that began on this button is still held.</summary>
    public bool IsPressed => _pressed;

    /// <summary>The corner radius of the button's own shape, in its pixels, so the focus ring runs around it at an
    /// even distance. Unset, the ring takes the game's usual pill: half the shorter side, at most 56.</summary>
    public float? FocusCornerRadius { get; set; }

    /// <summary>Set by a control that takes left and right for itself while focused (a slider): the navigator then
    /// calls it with -1 or +1 instead of moving the focus sideways.</summary>
    public Action<int>? OnAdjust { get; set; }

    /// <summary>Presses the button as a key does: the pressed look for a moment, and one click in this frame's update.</summary>
    internal void Submit()
    {
        if (!Interactable) return;
        _submitted = true;
        _flash = SubmitFlashSeconds;
    }

    protected internal override void OnEnable()
    {
        _pressed = false;
        _submitted = false;
        _flash = 0;
        _scale = 1f;
        // Shown again (a menu reopening): take the resting look at once rather than fading from a stale one.
        _tint = _fadeFrom = _fadeTo = Interactable ? NormalColor : DisabledColor;
        _fadeElapsed = FadeSeconds;
        Apply();
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        _submitted = false;
        _flash = 0;
        if (_tinted != null) _tinted.TintFactor = Color.White;
        _tinted = null;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt != null) rt.FeedbackScale = 1f;
    }

    protected internal override void Update()
    {
        var input = Runtime.Input;
        // Being hovered only changes the look. Where nothing draws (a headless run), what lies under the pointer (a
        // walk through every canvas) is asked only when it decides a click: as a press begins, while held, as it ends.
        bool asks = Runtime.HasDrawn || input.PointerPressed || input.PointerReleased || _pressed;
        bool over = asks && Runtime.Ui.ButtonUnderPointer(Runtime) == this;
        bool click = false;
        if (!Interactable) _pressed = false;
        else if (input.PointerPressed) _pressed = over;
        else if (input.PointerReleased)
        {
            click = _pressed && over;
            _pressed = false;
        }
        else if (!input.PointerHeld) _pressed = false; // the release happened where we could not see it

        float dt = Runtime.Time.UnscaledDeltaTime;
        if (_submitted)
        {
            click |= Interactable;
            _submitted = false;
        }
        else if (_flash > 0) _flash -= dt;
        if (!Interactable) _flash = 0;
        bool down = _pressed && over || _flash > 0;

        var state = !Interactable ? DisabledColor
            : down ? PressedColor
            : over ? HighlightedColor
            : NormalColor;
        if (state != _fadeTo)
        {
            _fadeFrom = _tint;
            _fadeTo = state;
            _fadeElapsed = 0;
        }
        _fadeElapsed += dt;
        _tint = Color.Lerp(_fadeFrom, _fadeTo, _fadeElapsed / FadeSeconds);

        float scaleTo = down ? PressedScale : 1f;
        float step = MathF.Abs(1f - PressedScale) * dt / FadeSeconds;
        _scale = MathF.Abs(scaleTo - _scale) <= step ? scaleTo : _scale + MathF.Sign(scaleTo - _scale) * step;
        Apply();

        if (click) _onClick.Invoke();
    }

    private void Apply()
    {
        var g = TargetGraphic;
        if (g != _tinted)
        {
            if (_tinted != null) _tinted.TintFactor = Color.White;
            _tinted = g;
        }
        if (g != null) g.TintFactor = _tint;
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt != null) rt.FeedbackScale = _scale;
    }

    protected internal override void OnCopied(Component original)
    {
        // Listeners belong to each button; the copy starts with the same ones, not with a shared list.
        _onClick = ((Button)original)._onClick.Clone();
        _tinted = null;
        _pressed = false;
        _submitted = false;
        _flash = 0;
    }
}
