using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>What the menu wires of the credits panel: <see cref="Root"/> to show and hide (it is built hidden) and
/// <see cref="BackButton"/> to the pop-up's fade-out. The back button is the panel's only control, so it is the
/// first one.</summary>
public sealed record CreditsPanelUi(GameObject Root, Button BackButton)
{
    public Button FirstControl => BackButton;
}

/// <summary>
/// Who made the game and what it is built with: the two bundled fonts and the libraries, each with its licence
/// and its copyright as the font's licence file or the package states it, and a word that every sound and picture
/// is the game's own.
/// </summary>
public static class CreditsPanel
{
    public const float PanelWidth = 1360, PanelHeight = 1000;

    /// <summary>How far the panel stands above the screen's middle: its foot clears the banner strip.</summary>
    public const float RaisedBy = 30;

    /// <summary>One line of the table: what it is, a small line under it, and its licence on the right.</summary>
    public sealed record Entry(string Name, string Detail, string Licence);

    public const string Developers = "the Flipside developers";
    public const string MadeByCode = "Every sound and every picture in Flipside is made by the game's own code.";

    /// <summary>The fonts in content/fonts, as their licence files name their authors.</summary>
    public static readonly Entry[] Fonts =
    {
        new("Comfortaa Bold", "titles and numbers  ·  © 2008–2017 Johan Aakerlund", "SIL Open Font License 1.1"),
        new("Lato Bold", "text  ·  © 2010–2011 Łukasz Dziedzic", "SIL Open Font License 1.1"),
    };

    /// <summary>The packages the game is built on, with the licence each package declares.</summary>
    public static readonly Entry[] Libraries =
    {
        new("Raylib", "windows, drawing, input and sound", "zlib License"),
        new("Raylib-cs", "Raylib for C#", "zlib License"),
        new("Aether.Physics2D", "2D physics  ·  © 2015–2024 Kastellanos Nikolaos", "Microsoft Public License"),
        new("System.CommandLine, System.Formats.Nrbf", "command line, statistics file  ·  © Microsoft Corporation", "MIT License"),
    };

    private const float RowPitch = 80, TableHalf = 600;
    private static readonly Color Cream = PanelStyle.Cream;

    /// <summary>Builds the panel under <paramref name="parent"/> (a canvas, or an object filling one), hidden.</summary>
    public static CreditsPanelUi Build(Runtime rt, Transform parent)
    {
        CreditsPanelUi ui = null!;
        rt.Batch(() => ui = BuildHidden(rt, parent));
        return ui;
    }

    private static CreditsPanelUi BuildHidden(Runtime rt, Transform parent)
    {
        var root = PanelStyle.Root(rt, "Credits Panel", parent);
        var panel = PanelStyle.Panel(rt, root.Transform, new Vector2(PanelWidth, PanelHeight));
        // Raised off the bottom edge, so the house-ad banner there never covers the panel's rim.
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, RaisedBy), new Vector2(PanelWidth, PanelHeight));
        var p = panel.Transform;

        UiKit.Label(rt, "Title", p, "Credits", 84, FontFace.Display, Cream, new Vector2(0, 440), new Vector2(1200, 100));
        UiKit.Label(rt, "Made By", p, "Made by <color=#E2B04A>" + Developers + "</color>", 42, FontFace.Display, Cream,
            new Vector2(0, 374), new Vector2(2 * TableHalf, 60));

        float y = Section(rt, p, "Fonts", "Font", Fonts, 312, PanelStyle.Japan);
        y = Section(rt, p, "Libraries", "Library", Libraries, y, PanelStyle.France);

        UiKit.Label(rt, "Made By Code", p, MadeByCode, 32, FontFace.Body, LevelArt.Lighten(PanelStyle.Italy, 0.45f),
            new Vector2(0, y + 2), new Vector2(2 * TableHalf, 50));

        // Clear of the house-ad banner's strip along the bottom edge (HouseAds), focus ring and all.
        var back = PanelStyle.PillButton(rt, p, "Back", new Vector2(0, -PanelHeight / 2 + 104), 300);
        root.GameObject.SetActive(false);
        return new CreditsPanelUi(root.GameObject, back);
    }

    // A section title in the place's colour over a thin rule, then its table; returns where the next one goes.
    private static float Section(Runtime rt, Transform panel, string title, string kind, Entry[] entries, float y, Color colour)
    {
        var wide = new Vector2(2 * TableHalf, 44);
        PanelStyle.Left(rt, title + " Heading", panel, title, 30, FontFace.Display, colour, new Vector2(0, y), wide);
        var rule = UiKit.Rect(rt, title + " Rule", panel).Place(new Vector2(0.5f, 0.5f), new Vector2(0, y - 26), new Vector2(2 * TableHalf, 2));
        var image = rule.GameObject.AddComponent<Image>();
        image.Color = colour.WithAlpha(0.35f);
        image.RaycastTarget = false;

        y -= 76;
        foreach (var e in entries)
        {
            PanelStyle.Left(rt, $"{kind} {e.Name}", panel, e.Name, 34, FontFace.Display, Cream, new Vector2(0, y + 16), wide);
            PanelStyle.Left(rt, $"{kind} {e.Name} Detail", panel, e.Detail, 25, FontFace.Body, Cream.WithAlpha(0.65f), new Vector2(0, y - 20), wide);
            PanelStyle.Right(rt, $"{kind} {e.Name} Licence", panel, e.Licence, 30, FontFace.Body, LevelArt.Lighten(colour, 0.2f), new Vector2(0, y), wide);
            y -= RowPitch;
        }
        return y;
    }
}
