using System.Numerics;
using Flipside.Platform;
using Flipside.Platform.Ads;

namespace Flipside;

/// <summary>
/// The game's house ads: eight cards in the menu's style that point the player to the places still to open, to the
/// achievements and to the two moves, in a fixed rotation (no randomness). <see cref="Content"/> is what the
/// house-ad network (platform/ads) is made with: <c>new HouseAdNetwork(runtime, HouseAds.Content)</c>. It also
/// tells the network where a banner must never go: the HUD strip along the top and the course's play area, the
/// band of the screen that holds the track and the five rows on either side of it.
/// </summary>
public static class HouseAds
{
    /// <summary>The cards, the colours and the screen, for the house-ad network.</summary>
    public static IHouseAdContent Content => Made.Value;

    // Made on first use, once every picture and colour below exists.
    private static readonly Lazy<Catalogue> Made = new(() => new Catalogue());

    /// <summary>The HUD strip along the top of a level: progress bar, collectible counter, pause button.</summary>
    public static readonly RectF HudStrip = new(0, LogicalScreen.Height - LevelRunUi.HudStrip, LogicalScreen.Width, LevelRunUi.HudStrip);

    /// <summary>The course's play area: the track at mid-height and the rows a course may fill above and below it,
    /// across the whole width (the course comes in from the right and leaves on the left).</summary>
    public static readonly RectF PlayArea = MakePlayArea();

    private static RectF MakePlayArea()
    {
        float pixelsPerUnit = LogicalScreen.Height / (2 * LevelScene.CameraSize);
        float half = (LevelScene.TrackThickness / 2 + LevelFormat.MaxRows) * pixelsPerUnit;
        return new RectF(0, LogicalScreen.Height / 2f - half, LogicalScreen.Width, 2 * half);
    }

    private static readonly Color Night = PanelStyle.Night, Dusk = PanelStyle.Dusk, Cream = PanelStyle.Cream, Outline = PanelStyle.Outline;
    private static readonly Color Gold = Color.Hex("#F6CF74");

    private sealed class Catalogue : IHouseAdContent
    {
        public IReadOnlyList<IHouseAdCard> Cards { get; } = MakeCards();
        public HouseAdStyle Style { get; } = new(Cream, Dusk, Night, Gold, Outline);
        public IReadOnlyList<RectF> KeepClear { get; } = new[] { HudStrip, PlayArea };
    }

    /// <summary>The rotation: a place, a tip, an achievement, and round again.</summary>
    private static IHouseAdCard[] MakeCards() =>
    [
        Place(LevelTheme.Egypt, LevelTheme.Japan, 50, "Gather 50 Egyptian Cats in Egypt\nand Japan opens: koto, taiko\nand cherry blossom.", "cats in Egypt"),
        new Card("Hold to jump", "TIP", PlayerArt.TopFill, "Hold to jump", HowTo(null, GameAction.Jump),
            "Let go early for a single hop", "Tip: hold to jump", "Keep it held to bounce on",
            JumpArt, PlayerArt.Top) { Names = GameAction.Jump },
        Achievement("Thousand Leaps", "Jump 1000 times, anywhere.\nEighteen achievements wait in all,\nthree in every place.", "Jump 1000 times"),
        Place(LevelTheme.Japan, LevelTheme.France, 100, "Gather 100 Japanese Dolls in Japan\nand France opens: a musette\nwaltz under the iron tower.", "dolls in Japan"),
        new Card("Flip under", "TIP", PlayerArt.BottomFill, "Flip under", HowTo(null, GameAction.Flip),
            "Down there, the spikes hang down", "Tip: flip under", "Tap right, S or Down",
            FlipArt, PlayerArt.Bottom) { Names = GameAction.Flip },
        Achievement("Two Worlds", "Flip to the underside 250 times.\nThe cup on the main menu shows\nhow far every achievement is.", "Flip 250 times"),
        Place(LevelTheme.France, LevelTheme.Italy, 150, "Gather 150 French Fragrances in\nFrance and Italy opens: a tarantella\nby the Grand Canal.", "fragrances in France"),
        Place(LevelTheme.Italy, LevelTheme.Britain, 200, "Gather 200 Venetian Masks in Italy\nand Britain opens: brass, a field\nsnare and a clock tower.", "masks in Italy"),
    ];

    /// <summary>How to jump or flip, with the keys in use (the bound one, or the defaults) and the pad's button
    /// named as a pad's, so "A" is never read as the keyboard's A. Four short lines: the card's text does not wrap.</summary>
    internal static string HowTo(Preferences? prefs, GameAction action)
    {
        string keys = KeyBindings.Describe(prefs, action);
        string pad = KeyBindings.PadButtonName(PadOf(prefs, action));
        return action == GameAction.Jump
            ? $"Keep the left side held (or\n{keys}; on a pad,\nthe {pad} button) and the square\njumps again the moment it lands."
            : $"Tap the right side (or\n{keys}; on a pad,\nthe {pad} button): the square flips\nto the mirrored underside.";
    }

    private static Key PadOf(Preferences? prefs, GameAction action) =>
        prefs != null ? KeyBindings.PadButton(prefs, action) : KeyBindings.PadButton(action);

    private static Card Place(LevelTheme from, LevelTheme to, int count, string body, string what)
    {
        var colour = PanelStyle.PlaceColour(to.Level);
        return new Card($"{to.Place} waits", "NEXT PLACE", colour, $"{to.Place} waits", body,
            $"On level select, tap {to.Place}'s padlock", $"{to.Place} waits", $"Gather {count} {what}",
            null, null) { From = from, To = to, Count = count };
    }

    private static Card Achievement(string name, string body, string banner) =>
        new(name, "ACHIEVEMENT", Gold, name, body, "Main menu: the cup button", name, banner, TrophyArt, TrophyArt);

    // ---------------------------------------------------------------- a card

    private sealed class Card(string name, string kicker, Color accent, string title, string body, string where,
        string bannerTitle, string bannerBody, Sprite? art, Sprite? icon) : IHouseAdCard
    {
        public string Name => name;
        public LevelTheme? From { get; init; }
        public LevelTheme? To { get; init; }
        public int Count { get; init; }

        /// <summary>The action whose keys the body names, made afresh when the player binds another key.</summary>
        public GameAction? Names { get; init; }

        private string? _words;
        private (int Key, Key Pad) _wordsFor;

        private string Body(Preferences? prefs)
        {
            if (Names is not { } action) return body;
            string name = KeyBindings.PreferenceKey(action);
            var now = (prefs != null && prefs.HasKey(name) ? prefs.GetInt(name) : -1, PadOf(prefs, action));
            if (_words == null || now != _wordsFor) (_words, _wordsFor) = (HowTo(prefs, action), now);
            return _words;
        }

        private string CountText => _countText ??= Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        private string? _countText;
        private Sprite? _card;

        public void DrawFull(HouseAdSurface s, RectF screen, RectF content, float seconds)
        {
            // The menu's night sky and skyline, pushed back a little, and the menu's panel over it.
            s.Picture(screen, MenuArt.Backdrop);
            s.Fill(screen, Night.WithAlpha(0.35f));
            s.Picture(Grow(content, PanelShadowRoom), Panel);
            const float band = 120, gap = 10;
            float start = content.Center.X - (5 * band + 4 * gap) / 2;
            for (int i = 0; i < PanelStyle.Places.Length; i++)
                s.Picture(new RectF(start + i * (band + gap), content.YMax - 7, band, 10), Stripe, PanelStyle.Places[i]);

            // The picture on the left, breathing gently; the words on the right.
            var artZone = new RectF(content.X + 40, content.Y + 40, 620, content.Height - 80);
            float bob = 8 * MathF.Sin(seconds * 2.2f);
            s.Picture(RectF.FromCenter(artZone.Center, new Vector2(520)), Glow, accent.WithAlpha(0.22f));
            if (To != null) DrawPlace(s, artZone.Center + new Vector2(0, bob));
            else if (art != null)
            {
                var size = new Vector2(art.Source.Width, art.Source.Height);
                s.Picture(RectF.FromCenter(artZone.Center + new Vector2(0, bob), size), art);
            }

            float tx = content.X + 720, tw = content.XMax - 60 - tx, top = content.YMax;
            var light = Color.Lerp(accent, Cream, 0.35f); // the place's colour, made to read on the night blue
            s.Label(new RectF(tx, top - 140, tw, 50), kicker, 36, FontFace.Display, light, TextAlign.Left);
            s.Label(new RectF(tx, top - 250, tw, 100), title, 88, FontFace.Display, Cream, TextAlign.Left);
            s.Label(new RectF(tx, top - 480, tw, 200), Body(s.Preferences), 44, FontFace.Body, Cream.WithAlpha(0.88f), TextAlign.TopLeft);
            s.Picture(new RectF(tx, content.Y + 112, 10, 44), Stripe, accent);
            s.Label(new RectF(tx + 28, content.Y + 110, tw - 28, 48), where, 38, FontFace.Body, light, TextAlign.Left);
        }

        // The next place's card as level select shows it, closed, with what opens it in its well.
        private void DrawPlace(HouseAdSurface s, Vector2 c)
        {
            var colour = accent;
            var card = _card ??= MenuArt.Card(colour);
            s.Picture(RectF.FromCenter(c, new Vector2(card.Source.Width, card.Source.Height)), card);
            s.Label(RectF.FromCenter(c + new Vector2(0, 160), new Vector2(280, 70)), To!.Place, 56, FontFace.Display, PanelStyle.InkOn(colour));
            var lockSprite = MenuArt.Lock;
            s.Picture(RectF.FromCenter(c + new Vector2(0, 30), new Vector2(lockSprite.Source.Width, lockSprite.Source.Height)), lockSprite);
            var well = RectF.FromCenter(c + new Vector2(0, -140), new Vector2(250, 120));
            s.Picture(well, MenuArt.CardWell);
            s.Picture(RectF.FromCenter(new Vector2(well.X + 70, well.Center.Y), new Vector2(96)), LevelArt.For(From!).HudIcon);
            s.Label(new RectF(well.X + 120, well.Y, 120, well.Height), CountText, 58, FontFace.Display, Cream, TextAlign.Left);
        }

        public void DrawBanner(HouseAdSurface s, RectF strip)
        {
            s.Picture(strip, BannerStrip);
            s.Picture(new RectF(strip.X + 6, strip.Y + 9, 4, strip.Height - 18), Stripe, accent);
            var iconBox = new RectF(strip.X + 14, strip.Y + 5, 40, 40);
            var small = To != null ? LevelArt.For(From!).HudIcon : icon;
            if (small != null) s.Picture(iconBox, small);
            float tx = iconBox.XMax + 8, tw = strip.XMax - HouseAdNetwork.BannerTagWidth - tx;
            s.Label(new RectF(tx, strip.Y + 25, tw, 22), bannerTitle, 19, FontFace.Display, accent, TextAlign.Left);
            s.Label(new RectF(tx, strip.Y + 5, tw, 20), bannerBody, 16, FontFace.Body, Cream.WithAlpha(0.9f), TextAlign.Left);
        }
    }

    // ---------------------------------------------------------------- art

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // The painted panel has room round the box for its shadow.
    private const float PanelShadowRoom = 2 + 12 + 28;

    private static readonly Sprite Panel = PanelStyle.Cached("house ad panel", () =>
        Painter.RoundedRectSprite("house ad panel", HouseAdNetwork.CardContent.Width, HouseAdNetwork.CardContent.Height, 48, 1,
            ShapeStyle.Gradient(Dusk, Night).WithOutline(Cream.WithAlpha(0.3f), 4).WithShadow(new Color(0, 0, 0, 0.45f), new Vector2(0, -12), 28)));

    private static readonly Sprite Stripe = PanelStyle.Cached("house ad stripe", () =>
        Painter.RoundedRectSprite("house ad stripe", 120, 10, 5, 1, Color.White));

    // A soft round light: a clear disc whose shadow fades out from its middle to the texture's edge.
    private static readonly Sprite Glow = Painter.PaintSprite("house ad glow", 520, 520, 1, p =>
        p.Circle(new Vector2(260), 120, new ShapeStyle(Color.Clear, Color.Clear).WithShadow(Color.White, Vector2.Zero, 270)));

    private static readonly Sprite BannerStrip = Painter.PaintSprite("house ad banner", 320, 50, 1, p =>
        p.RoundedRect(new RectF(1, 1, 318, 48), 14, ShapeStyle.Gradient(Dusk, Night).WithOutline(Cream.WithAlpha(0.45f), 2)));

    /// <summary>The square on the track, hopping a row of spikes in one bounce.</summary>
    private static readonly Sprite JumpArt = Painter.PaintSprite("house ad jump", 560, 420, 1, p =>
    {
        var egypt = LevelTheme.Egypt;
        Track(p, 300, egypt);
        for (int i = 0; i < 3; i++) p.Spike(new RectF(232 + i * 32, 256, 32, 44), Danger(egypt));
        // The square's path, from where it left the track to where it comes down.
        for (int i = 2; i <= 14; i++)
        {
            float t = i / 14f;
            float x = 110 + 340 * t, y = 264 - 4 * 158 * t * (1 - t);
            p.Circle(new Vector2(x, y), 5.5f, Cream.WithAlpha(0.35f + 0.45f * t));
        }
        Square(p, new Vector2(110, 264), PlayerArt.TopFill, PlayerArt.TopShade, 0.35f);
        Square(p, new Vector2(280, 106), PlayerArt.TopFill, PlayerArt.TopShade, 1f);
    });

    /// <summary>The square above the track and its mirrored self below, with the way between.</summary>
    private static readonly Sprite FlipArt = Painter.PaintSprite("house ad flip", 560, 420, 1, p =>
    {
        var egypt = LevelTheme.Egypt;
        Track(p, 185, egypt);
        p.RoundedRect(new RectF(0, 225, 560, 10), 0, egypt.TrackUnder);
        // Spikes hanging from the underside.
        for (int i = 0; i < 2; i++)
            p.Polygon([new(400 + i * 34, 235), new(434 + i * 34, 235), new(417 + i * 34, 281)], Danger(egypt));
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            float x = 176 + 130 * t, y = 149 + 132 * t + 40 * MathF.Sin(t * MathF.PI);
            p.Circle(new Vector2(x, y), 5.5f, Cream.WithAlpha(0.35f + 0.45f * t));
        }
        Square(p, new Vector2(150, 149), PlayerArt.TopFill, PlayerArt.TopShade, 1f);
        Square(p, new Vector2(330, 271), PlayerArt.BottomFill, PlayerArt.BottomShade, 1f, upsideDown: true);
    });

    /// <summary>A gold medal with the achievements' cup, as on the menu's round button.</summary>
    private static readonly Sprite TrophyArt = Painter.PaintSprite("house ad trophy", 420, 420, 1, p =>
    {
        var c = new Vector2(210, 210);
        p.Circle(c, 176, ShapeStyle.Gradient(LevelArt.Lighten(PanelStyle.Egypt, 0.25f), LevelArt.Darken(PanelStyle.Egypt, 0.25f))
            .WithOutline(Outline, 9).WithShadow(new Color(0, 0, 0, 0.4f), new Vector2(0, 10), 18));
        p.Circle(c, 140, LevelArt.Lighten(PanelStyle.Egypt, 0.35f).WithAlpha(0.35f));
        const float k = 2.8f;
        Vector2 P(float x, float y) => c + (new Vector2(x, y) - new Vector2(75)) * k;
        p.Ring(P(48, 58), 13 * k, 8 * k, Outline);
        p.Ring(P(102, 58), 13 * k, 8 * k, Outline);
        p.Polygon([P(46, 38), P(104, 38), P(100, 64), P(88, 82), P(62, 82), P(50, 64)], Outline);
        var stem = P(69, 80);
        p.RoundedRect(new RectF(stem.X, stem.Y, 12 * k, 18 * k), 2 * k, Outline);
        var foot = P(52, 96);
        p.RoundedRect(new RectF(foot.X, foot.Y, 46 * k, 14 * k), 5 * k, Outline);
        // A shine on the bowl.
        p.Line(P(58, 44), P(60, 62), 3 * k, Color.White.WithAlpha(0.3f));
    });

    private static ShapeStyle Danger(LevelTheme t) => ShapeStyle.Gradient(t.Danger, t.DangerShade).WithOutline(t.Outline, 3);

    private static void Track(Painter p, float top, LevelTheme t)
    {
        p.RoundedRect(new RectF(0, top, 560, 40), 0, ShapeStyle.Gradient(t.TrackBody, LevelArt.Darken(t.TrackBody, 0.3f)).WithOutline(t.Outline, 3));
        p.RoundedRect(new RectF(0, top, 560, 10), 0, t.TrackFace);
        for (float x = 40; x < 560; x += 80) p.RoundedRect(new RectF(x, top + 14, 3, 22), 1, LevelArt.Darken(t.TrackBody, 0.4f).WithAlpha(0.6f));
    }

    // The player's square, 72 pixels, with its two eyes looking ahead (and down there, the other way up).
    private static void Square(Painter p, Vector2 centre, Color fill, Color shade, float alpha, bool upsideDown = false)
    {
        var box = new RectF(centre.X - 36, centre.Y - 36, 72, 72);
        var (top, bottom) = upsideDown ? (shade, fill) : (fill, shade);
        p.RoundedRect(box, 12, ShapeStyle.Gradient(top.WithAlpha(alpha), bottom.WithAlpha(alpha)).WithOutline(Outline.WithAlpha(alpha), 5));
        if (alpha < 1) return;
        float ey = upsideDown ? centre.Y + 8 : centre.Y - 8;
        foreach (float dx in new[] { 6f, 22f })
        {
            p.Ellipse(new Vector2(centre.X + dx - 8, ey), new Vector2(7, 9), Color.White);
            p.Circle(new Vector2(centre.X + dx - 5, ey + (upsideDown ? -1 : 1)), 4, Outline);
        }
    }
}
