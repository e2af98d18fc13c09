using System.Numerics;

namespace Flipside.Platform.Ads;

/// <summary>
/// The network's own controls over a card, in the content's colours: the "Ad" tags, the close control with its
/// countdown and focus ring, and a rewarded ad's progress bar. Painted once, on first use, at the size they are shown.
/// </summary>
internal sealed class HouseAdChrome
{
    private static readonly Color RingCore = Color.Hex("#FFD84A");
    private const float BreathSeconds = 1.2f, SettleSeconds = 0.18f;

    private readonly HouseAdStyle _style;
    private Texture? _closeActive, _closeWaiting, _ring, _tag, _bannerTag, _track, _fill, _knob;

    public HouseAdChrome(HouseAdStyle style) => _style = style;

    // The texts that change with the seconds, made once each, so a card on screen makes no garbage.
    private readonly Dictionary<int, string> _numbers = new(), _rewardIn = new();

    private string Number(int n)
    {
        if (!_numbers.TryGetValue(n, out var text)) _numbers[n] = text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return text;
    }

    // In tenths of a second, rounded up so it never promises the reward early: whole seconds read "Reward in 5 s"
    // for the whole first second while the bar was already filling, as if the wait had not begun.
    private string RewardIn(int tenths)
    {
        if (!_rewardIn.TryGetValue(tenths, out var text))
            _rewardIn[tenths] = text = $"Reward in {Number(tenths / 10)}.{Number(tenths % 10)} s";
        return text;
    }

    /// <summary>The tenths of a second the label counts for <paramref name="secondsLeft"/>: rounded up, and at
    /// least one while the reward is not yet earned.</summary>
    internal static int TenthsLeft(double secondsLeft) => Math.Max(1, (int)Math.Ceiling(secondsLeft * 10 - 1e-3));

    /// <summary>The progress bar, along the bottom of a full-screen card.</summary>
    public static readonly RectF Bar = new((LogicalScreen.Width - 1200) / 2f, 84, 1200, 36);

    private static readonly RectF TagRect = new(64, HouseAdNetwork.CloseRect.Center.Y - 28, 96, 56);

    // ---------------------------------------------------------------- tags

    /// <summary>"Ad", and what kind of ad, in the top left corner of a full-screen card.</summary>
    public void DrawTag(HouseAdSurface s)
    {
        _tag ??= Painter.PaintTexture("house ad tag", 96, 56, p =>
            p.RoundedRect(new RectF(2, 2, 92, 52), 26, ShapeStyle.Solid(_style.Accent).WithOutline(_style.Outline, 3)));
        s.Picture(TagRect, _tag);
        s.Label(TagRect, "Ad", 34, FontFace.Display, _style.Outline);
        s.Label(new RectF(TagRect.XMax + 20, TagRect.Y, 700, TagRect.Height), "A Flipside house ad: nothing is collected or sent",
            30, FontFace.Body, _style.Ink.WithAlpha(0.75f), TextAlign.Left);
    }

    /// <summary>A small "Ad" at a banner's right end.</summary>
    public void DrawBannerTag(HouseAdSurface s, RectF strip)
    {
        _bannerTag ??= Painter.PaintTexture("house ad banner tag", 28, 18, p =>
            p.RoundedRect(new RectF(1, 1, 26, 16), 8, ShapeStyle.Solid(_style.Accent).WithOutline(_style.Outline, 1.5f)));
        float w = HouseAdNetwork.BannerTagWidth;
        var at = RectF.FromCenter(new Vector2(strip.XMax - w / 2, strip.Center.Y), new Vector2(28, 18));
        s.Picture(at, _bannerTag);
        s.Label(at, "Ad", 13, FontFace.Display, _style.Outline);
    }

    // ---------------------------------------------------------------- close control

    /// <summary>The round close control: a countdown while it waits, a cross once it can be used, with the focus
    /// ring round it when it has the focus and the player is on the keys.</summary>
    public void DrawClose(HouseAdSurface s, bool active, bool held, bool ring, float focusedFor, float now, int? countdown)
    {
        var r = HouseAdNetwork.CloseRect;
        float size = r.Width;
        _closeActive ??= Painter.PaintTexture("house ad close", 120, 120, p =>
        {
            var c = new Vector2(60, 60);
            p.Circle(c, 54, ShapeStyle.Gradient(_style.Ink, Color.Lerp(_style.Ink, _style.Outline, 0.12f)).WithOutline(_style.Outline, 5));
            p.Line(new Vector2(42, 42), new Vector2(78, 78), 11, _style.Outline);
            p.Line(new Vector2(78, 42), new Vector2(42, 78), 11, _style.Outline);
        });
        _closeWaiting ??= Painter.PaintTexture("house ad close waiting", 120, 120, p =>
            p.Circle(new Vector2(60, 60), 54, ShapeStyle.Gradient(_style.Panel, _style.PanelDeep).WithOutline(_style.Ink.WithAlpha(0.45f), 4)));

        if (!active)
        {
            s.Picture(r, _closeWaiting);
            if (countdown is int n) s.Label(r, Number(n), 60, FontFace.Display, _style.Ink.WithAlpha(0.85f));
            return;
        }
        if (ring)
        {
            _ring ??= Painter.PaintTexture("house ad close ring", 176, 176, p =>
            {
                var c = new Vector2(88, 88);
                p.Ring(c, 73, 20, RingCore.WithAlpha(0.18f));
                p.Ring(c, 73, 10, _style.Outline);
                p.Ring(c, 73, 5, RingCore);
            });
            float breath = 0.5f + 0.5f * MathF.Sin(now % BreathSeconds / BreathSeconds * 2 * MathF.PI);
            float settle = Math.Clamp(focusedFor / SettleSeconds, 0f, 1f);
            float rest = 1 - settle;
            float grow = 176 + 3 * breath + 24 * rest * rest * rest;
            s.Picture(RectF.FromCenter(r.Center, new Vector2(grow)), _ring, Color.White.WithAlpha(0.85f + 0.15f * breath));
        }
        // Pressed, it gives a little, as the game's buttons do.
        float shown = held ? size * 0.94f : size;
        s.Picture(RectF.FromCenter(r.Center, new Vector2(shown)), _closeActive);
    }

    // ---------------------------------------------------------------- reward bar

    // Apart from the drawing, so the drawing captures nothing and makes no garbage.
    private void PaintBar()
    {
        int w = (int)Bar.Width, h = (int)Bar.Height;
        _track = Painter.PaintTexture("house ad bar track", w, h, p =>
            p.RoundedRect(new RectF(1, 1, w - 2, h - 2), h / 2f - 1, ShapeStyle.Solid(_style.PanelDeep).WithOutline(_style.Ink.WithAlpha(0.35f), 3)));
        _fill = Painter.PaintTexture("house ad bar fill", w, h, p =>
            p.RoundedRect(new RectF(5, 5, w - 10, h - 10), (h - 10) / 2f,
                ShapeStyle.Gradient(Color.Lerp(_style.Accent, Color.White, 0.25f), Color.Lerp(_style.Accent, _style.Outline, 0.2f))));
        _knob = Painter.PaintTexture("house ad bar knob", 52, 52, p =>
            p.Circle(new Vector2(26, 26), 22, ShapeStyle.Solid(_style.Ink).WithOutline(_style.Outline, 4)));
    }

    /// <summary>The bar that fills while a rewarded ad plays, its label, and what closing now means.</summary>
    public void DrawReward(HouseAdSurface s, float progress, bool earned, double secondsLeft)
    {
        var bar = Bar;
        if (_track == null) PaintBar();
        float w = bar.Width, h = bar.Height;

        s.Picture(bar, _track!);
        // The fill is cut, not squeezed, so its rounded end stays round at the start.
        float filled = bar.Width * progress;
        if (filled > 0)
            s.Picture(new RectF(bar.X, bar.Y, filled, bar.Height), _fill!, new RectF(0, 0, w * progress, h));
        s.Picture(RectF.FromCenter(new Vector2(bar.X + Math.Clamp(filled, bar.Height / 2, bar.Width - bar.Height / 2), bar.Center.Y), new Vector2(52)), _knob!);

        // What the bar is for above it, and what closing means below it.
        var label = new RectF(bar.X, bar.YMax + 8, bar.Width, 48);
        var caption = new RectF(bar.X, bar.Y - 56, bar.Width, 44);
        if (earned)
        {
            s.Label(label, "Reward earned!", 40, FontFace.Display, _style.Accent);
            s.Label(caption, "Close the ad to go on", 32, FontFace.Body, _style.Ink.WithAlpha(0.8f));
        }
        else
        {
            s.Label(label, RewardIn(TenthsLeft(secondsLeft)), 40, FontFace.Display, _style.Ink);
            s.Label(caption, "Closing before the bar is full earns no reward", 32, FontFace.Body, _style.Ink.WithAlpha(0.7f));
        }
    }
}
