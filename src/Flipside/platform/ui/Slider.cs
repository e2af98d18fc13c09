using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// A value from 0 to 1 chosen along a bar. It sits on an object with a <see cref="Button"/>, which makes it reachable
/// by the focus: the pointer held on it sets the value where it is along <see cref="Bar"/> (and keeps following it
/// while held, off the bar too); with the focus on it, left and right (keys, D-pad, stick, with the navigator's
/// repeat) move it by <see cref="Step"/>, and up and down move the focus on as usual.
/// <see cref="Fill"/> and <see cref="Knob"/>, children of the bar, show the value.
/// </summary>
public sealed class Slider : Component
{
    private float _value = 1f;
    private Button? _button;

    public RectTransform? Bar;
    public RectTransform? Fill;
    public RectTransform? Knob;

    /// <summary>Shows the value as a whole percent ("70 %"), so the player need not judge it from the bar.</summary>
    public Text? ValueText;

    private bool _dimmed;

    /// <summary>Greys the fill, the knob and the value out: the slider still moves, but what it sets is silenced
    /// now (its sound's switch is off), and it should not look as live as the others.</summary>
    public bool Dimmed
    {
        get => _dimmed;
        set
        {
            _dimmed = value;
            var tint = value ? DimTint : Color.White;
            if (Fill?.GameObject.GetComponent<Image>() is { } fill) fill.Color = tint;
            // The knob stays solid, only greyer: one seen through would look like a hole in the bar.
            if (Knob?.GameObject.GetComponent<Image>() is { } knob) knob.Color = value ? DimKnob : Color.White;
            if (ValueText != null)
            {
                _textColour ??= ValueText.Color;
                ValueText.Color = value ? _textColour.Value.WithAlpha(_textColour.Value.A * 0.5f) : _textColour.Value;
            }
        }
    }

    /// <summary>What a dimmed slider's fill is multiplied by (greyer and half seen through), and its knob (greyer).</summary>
    public static readonly Color DimTint = new(0.55f, 0.55f, 0.6f, 0.45f);
    public static readonly Color DimKnob = new(0.6f, 0.6f, 0.66f, 1f);
    private Color? _textColour;

    /// <summary>How far one press of left or right moves the value.</summary>
    public float Step { get; set; } = 0.05f;

    /// <summary>Raised when the player changes the value (not when <see cref="SetValueQuietly"/> does).</summary>
    public Action<float>? OnValueChanged { get; set; }

    public float Value => _value;

    /// <summary>Shows <paramref name="value"/> without telling anyone: for a screen showing what is stored.</summary>
    public void SetValueQuietly(float value)
    {
        _value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
        Show();
    }

    protected internal override void Awake()
    {
        _button = GameObject.GetComponent<Button>();
        if (_button != null)
        {
            _button.PressedScale = 1f;
            _button.OnAdjust = steps => Change(_value + steps * Step);
        }
        Show();
    }

    protected internal override void Update()
    {
        var input = Runtime.Input;
        if (_button == null || Bar == null || !_button.IsPressed || !input.PointerHeld) return;
        var r = Bar.ScreenRect;
        if (r.Width <= 0) return;
        Change((input.PointerPosition.X - r.X) / r.Width);
    }

    private void Change(float value)
    {
        // Whole steps: a keyboard player lands on round numbers, and a dragged value stores as a whole percent anyway.
        float v = Math.Clamp(MathF.Round(value * 100f) / 100f, 0f, 1f);
        if (v == _value) return;
        _value = v;
        Show();
        OnValueChanged?.Invoke(v);
    }

    private void Show()
    {
        if (ValueText != null) ValueText.Value = Percent(_value);
        if (Bar == null) return;
        float width = Bar.SizeDelta.X;
        if (Fill != null)
        {
            Fill.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(width * _value, 0));
        }
        if (Knob != null) Knob.AnchoredPosition = new Vector2(width * (_value - 0.5f), 0);
    }

    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %").ToArray();

    private static string Percent(float value) => Percents[(int)MathF.Round(Math.Clamp(value, 0f, 1f) * 100f)];
}
