namespace Flipside.Platform.Ads;

/// <summary>
/// What the house-ad network (<see cref="HouseAdNetwork"/>) shows and where: the game's own cards, the colours of
/// the network's controls, and the parts of the screen a banner must keep clear of. The network is the engine
/// (timing, threads, input, layout of its controls); the game's content makes this (content/HouseAds.cs).
/// </summary>
public interface IHouseAdContent
{
    /// <summary>The cards, in their rotation order: each completed load of a format takes that format's next
    /// card, wrapping round, so the same run always shows the same cards. At least one.</summary>
    IReadOnlyList<IHouseAdCard> Cards { get; }

    /// <summary>The colours of the network's own controls: the close control, the progress bar, the "Ad" tags.</summary>
    HouseAdStyle Style { get; }

    /// <summary>Rectangles of the logical screen (1920 × 1080, bottom-left origin) that a banner must never
    /// cover, such as the HUD strip and the course's play area.</summary>
    IReadOnlyList<RectF> KeepClear { get; }
}

/// <summary>One house ad: a card drawn full screen as an interstitial or rewarded ad, and as a banner strip.</summary>
public interface IHouseAdCard
{
    /// <summary>A short name for the log: "Japan waits".</summary>
    string Name { get; }

    /// <summary>
    /// Draws the card over the whole <paramref name="screen"/>, background included. The network's controls then
    /// lie on top, outside <paramref name="content"/>: its "Ad" tag in the top left corner, the close control in the
    /// top right one, and a rewarded ad's progress bar along the bottom. Keep what matters inside
    /// <paramref name="content"/>. <paramref name="seconds"/> is how long the card has been up, unscaled, for
    /// anything that moves; the same seconds always give the same picture.
    /// </summary>
    void DrawFull(HouseAdSurface surface, RectF screen, RectF content, float seconds);

    /// <summary>Draws the banner into <paramref name="strip"/>, <see cref="HouseAdNetwork.BannerSize"/> large. The
    /// network puts its "Ad" tag over the strip's right end, <see cref="HouseAdNetwork.BannerTagWidth"/> wide.</summary>
    void DrawBanner(HouseAdSurface surface, RectF strip);
}

/// <summary>The colours the network paints its own controls in: <paramref name="Ink"/> for text and the active
/// close control, <paramref name="Panel"/> and <paramref name="PanelDeep"/> for what they stand on,
/// <paramref name="Accent"/> for the progress bar's fill and the tags, <paramref name="Outline"/> for edges.</summary>
public sealed record HouseAdStyle(Color Ink, Color Panel, Color PanelDeep, Color Accent, Color Outline);

/// <summary>
/// Where a house ad draws: pictures and texts into rectangles of the logical screen (bottom-left origin, y up), in
/// the GUI pass over the game, at the network's depth. Everything drawn fades with the card.
/// </summary>
public sealed class HouseAdSurface
{
    private const int MaxTexts = 256;
    private static readonly RectF WhiteSource = new(0, 0, 1, 1);
    private readonly Gui _gui;
    private readonly Dictionary<string, TextRun[]> _texts = new(StringComparer.Ordinal);

    internal HouseAdSurface(Gui gui) => _gui = gui;

    /// <summary>GUI depth of what is drawn next (lower lies over higher).</summary>
    internal int Depth { get; set; }

    /// <summary>While set, nothing is drawn: texts are only made ready, and the pictures that would be drawn go to
    /// <see cref="Pictures"/> (see <see cref="HouseAdNetwork"/>'s start).</summary>
    internal bool Preparing { get; set; }

    /// <summary>Every picture drawn while <see cref="Preparing"/>, each once.</summary>
    internal HashSet<Texture> Pictures { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The opacity everything is drawn with: a card fading in.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The player's settings, for a card that names the keys in use.</summary>
    public Preferences? Preferences { get; internal set; }

    /// <summary>A solid rectangle.</summary>
    public void Fill(RectF rect, Color color) => Draw(rect, Texture.White, WhiteSource, color);

    /// <summary>A whole texture stretched into the rectangle, tinted.</summary>
    public void Picture(RectF rect, Texture texture, Color? tint = null) =>
        Draw(rect, texture, new RectF(0, 0, texture.Width, texture.Height), tint ?? Color.White);

    /// <summary>A part of a texture (pixels, top-left origin) stretched into the rectangle, tinted.</summary>
    public void Picture(RectF rect, Texture texture, RectF source, Color? tint = null) => Draw(rect, texture, source, tint ?? Color.White);

    /// <summary>A sprite's picture stretched into the rectangle, tinted.</summary>
    public void Picture(RectF rect, Sprite sprite, Color? tint = null) => Draw(rect, sprite.Texture, sprite.Source, tint ?? Color.White);

    /// <summary>Text in the rectangle, a line <paramref name="size"/> high; <c>&lt;color=#RRGGBB&gt;</c> tags colour parts
    /// of it (see <see cref="RichText"/>).</summary>
    public void Label(RectF rect, string text, float size, FontFace font, Color color, TextAlign align = TextAlign.Center)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0)) return;
        if (!_texts.TryGetValue(text, out var runs))
        {
            // The runs are white, the colour goes in the tint: one entry serves every colour a text is drawn in.
            if (_texts.Count >= MaxTexts) _texts.Clear();
            _texts[text] = runs = RichText.Parse(text, Color.White, out _);
        }
        var tint = color.WithAlpha(color.A * Alpha);
        if (tint.A <= 0 || Preparing) return;
        _gui.Depth = Depth;
        _gui.Color = tint;
        _gui.DrawText(rect, runs, size, font, align);
    }

    private void Draw(RectF rect, Texture texture, RectF source, Color tint)
    {
        if (Preparing)
        {
            Pictures.Add(texture);
            return;
        }
        tint = tint.WithAlpha(tint.A * Alpha);
        if (tint.A <= 0 || !(rect.Width > 0) || !(rect.Height > 0)) return;
        _gui.Depth = Depth;
        _gui.Color = tint;
        _gui.DrawTexture(rect, texture, source);
    }
}
