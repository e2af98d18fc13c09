using System.Numerics;

namespace Flipside.Platform;

/// <summary>
/// A line or block of text in the object's rectangle. <see cref="Value"/> may colour parts with
/// <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (or #RRGGBBAA), nested as needed; text that is not a
/// well-formed tag shows as written. The text is split into runs only when <see cref="Value"/> or
/// <see cref="Graphic.Color"/> changes; the window backend lays out and paints the glyphs.
/// </summary>
public sealed class Text : Graphic
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private string _value = "";
    private TextRun[] _runs = Array.Empty<TextRun>();
    private string _plain = "";
    private bool _stale;

    /// <summary>Labels let the pointer through by default, so a caption over a button never hides it.</summary>
    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            _stale = true;
        }
    }

    /// <summary>Height of a line in logical pixels (scaled with the object).</summary>
    public float FontSize { get; set; } = 40f;

    public FontFace Font { get; set; } = FontFace.Display;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>The coloured runs <see cref="Value"/> splits into.</summary>
    public IReadOnlyList<TextRun> Runs => CurrentRuns();

    /// <summary><see cref="Value"/> without its tags.</summary>
    public string PlainText
    {
        get
        {
            CurrentRuns();
            return _plain;
        }
    }

    private protected override void OnColorChanged() => _stale = true;

    // The plain text's widest line at a line height of 1 and its number of lines, measured when it changes.
    private string? _measured;
    private float _unitWidth;
    private int _lines = 1;

    /// <summary>
    /// The line height the text is drawn at in a rectangle of <paramref name="size"/> (the rectangle's own pixels),
    /// made at <paramref name="madeAt"/> there: grown by the runtime's <see cref="Runtime.TextScale"/> as far as the
    /// whole block still fits the rectangle with some room to spare, and never below <paramref name="madeAt"/>.
    /// </summary>
    public float DrawnSize(float madeAt, Vector2 size)
    {
        float scale = Runtime.TextScale;
        if (scale <= 1f || !(madeAt > 0)) return madeAt;
        var plain = PlainText;
        if (!ReferenceEquals(plain, _measured))
        {
            (_unitWidth, _lines) = TextMeasure.Block(plain, Font);
            _measured = plain;
        }
        float fit = madeAt * scale;
        if (_unitWidth > 0) fit = MathF.Min(fit, FitRoom * size.X / _unitWidth);
        fit = MathF.Min(fit, FitRoom * size.Y / TextMeasure.UnitHeight(_lines));
        return MathF.Max(madeAt, fit);
    }

    /// <summary>The share of its rectangle a grown text may take: a text grown to its box's very edges would
    /// touch the outline of the card or button round it, and the window's glyphs round a little.</summary>
    public const float FitRoom = 0.9f;

    /// <summary>The line height this text is drawn at now, in logical pixels, with no turn or scale above it.</summary>
    public float DrawnFontSize
    {
        get
        {
            var rect = GameObject.GetComponent<RectTransform>();
            return rect == null ? FontSize : DrawnSize(FontSize, rect.ScreenRect.Size);
        }
    }

    private TextRun[] CurrentRuns()
    {
        if (_stale)
        {
            if (_value.Length > 0 && !_value.Contains('<'))
            {
                // Plain text, the HUD's counters among it, changes while a level runs: its one run is written
                // over in place rather than into a new array each time. A draw list holds the runs only for the
                // frame it is painted in.
                _single ??= new TextRun[1];
                _single[0] = new TextRun(_value, Color);
                _runs = _single;
                _plain = _value;
            }
            else _runs = RichText.Parse(_value, Color, out _plain);
            _stale = false;
        }
        return _runs;
    }

    private TextRun[]? _single;

    internal override void Paint(DrawList list, in Matrix3x2 toScreen, RectF rect)
    {
        var runs = CurrentRuns();
        if (runs.Length == 0 || TintFactor.A <= 0 || !(FontSize > 0)) return;
        if (!QuadPlacement.TryFrom(toScreen, rect, out var q)) return;
        list.AddText(runs, q.Center, q.Size, Half, q.Rotation, DrawnSize(FontSize * q.VerticalScale, q.Size), Font, Alignment, TintFactor);
    }
}
