using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>
/// The main menu's intro, six seconds over the intro music: the square runs in along the track, jumps, flips to
/// the underside and back and jumps again while the five places' colours fly past; then the title lands, the menu
/// fades in and the menu music takes over. Its events come where the music's phrases end. After the intro, or
/// when there is none, the square rests on the track where the intro left it.
/// </summary>
public static class MenuIntro
{
    public const float Length = 6.2f;
    public const float SkipFadeAt = 4.3f;
    public const float MenuFadeAt = 4.5f;
    /// <summary>The intro music's last chord has just rung: the menu music follows on.</summary>
    public const float MenuMusicAt = 6.0f;

    /// <summary>The square's size and where it stands, in the menu canvas (centre anchor): between Egypt's buttons
    /// under its card and Japan's, so on level select it stands under neither.</summary>
    public const float SquareSize = 90, SquareX = -464;
    public static readonly float TopY = MenuArt.TrackTop - 540 + SquareSize / 2;
    public static readonly float UnderY = MenuArt.TrackTop - 540 - 70 - SquareSize / 2;
    // High enough that the p's descender clears the tagline under it.
    public static readonly Vector2 TitleAt = new(0, 272);

    public const string Square = "Intro Square", SquareTop = "Intro Square/Top", SquareBottom = "Intro Square/Bottom";
    public const string Title = "Intro Title";
    public static string Colour(int i) => $"Intro Colour {i + 1}";

    public static readonly AnimatorController Controller = Make();

    private static AnimatorController Make()
    {
        var ctl = new AnimatorController("menu intro");
        var rest = ctl.AddState("Rest", Rest());
        var intro = ctl.AddState("Intro", Intro());
        rest.AddTransition(intro, trigger: "PlayIntro");
        intro.AddTransition(rest, exitTime: 1f);
        return ctl;
    }

    private static AnimationClip Rest()
    {
        var clip = new AnimationClip("Rest", 1f, looping: true)
            .Position(Square, (0f, new Vector2(SquareX, TopY)))
            .Rotation(Square, (0f, 0f))
            .Active(SquareTop, (0f, true))
            .Active(SquareBottom, (0f, false))
            .Color(Title, (0f, MenuArt.Ink.WithAlpha(0)));
        for (int i = 0; i < 5; i++) clip.Position(Colour(i), (0f, new Vector2(1400, 0)));
        return clip;
    }

    private static AnimationClip Intro()
    {
        var clip = new AnimationClip("Intro", Length);
        float x = SquareX;
        clip.Position(Square, Easing.Linear,
            (0f, new Vector2(-1100, TopY)), (1.0f, new Vector2(x, TopY)),
            // A jump: up and down in a rough parabola.
            (1.1f, new Vector2(x, TopY)), (1.2f, new Vector2(x, TopY + 120)), (1.325f, new Vector2(x, TopY + 170)),
            (1.45f, new Vector2(x, TopY + 120)), (1.55f, new Vector2(x, TopY)),
            // A flip under the track and back.
            (1.99f, new Vector2(x, TopY)), (2.0f, new Vector2(x, UnderY)),
            (2.69f, new Vector2(x, UnderY)), (2.7f, new Vector2(x, TopY)),
            // And a last jump, as the title comes.
            (3.1f, new Vector2(x, TopY)), (3.2f, new Vector2(x, TopY + 120)), (3.325f, new Vector2(x, TopY + 170)),
            (3.45f, new Vector2(x, TopY + 120)), (3.55f, new Vector2(x, TopY)));
        clip.Rotation(Square, Easing.EaseInOut, (0f, 0f), (1.1f, 0f), (1.5f, -180f), (3.1f, -180f), (3.5f, -360f));
        clip.Active(SquareTop, (0f, true), (2.0f, false), (2.7f, true));
        clip.Active(SquareBottom, (0f, false), (2.0f, true), (2.7f, false));

        // The five places' colours fly past, one after another, each turning as it goes.
        for (int i = 0; i < 5; i++)
        {
            float start = 0.8f + i * 0.45f, y = -60 + (i % 2 == 0 ? 90 : -10) + i * 20;
            clip.Position(Colour(i), Easing.Linear, (0f, new Vector2(1200, y)), (start, new Vector2(1200, y)), (start + 1.5f, new Vector2(-1200, y + 60)));
        }

        // The title drops in big and settles, then gives way to the menu's own title, which has faded in on it.
        clip.Scale(Title, Easing.EaseOut, (0f, new Vector3(2.4f, 2.4f, 1)), (3.6f, new Vector3(2.4f, 2.4f, 1)), (4.05f, new Vector3(0.94f, 0.94f, 1)), (4.3f, Vector3.One));
        clip.Color(Title, Easing.Linear, (0f, MenuArt.Ink.WithAlpha(0)), (3.6f, MenuArt.Ink.WithAlpha(0)), (3.9f, MenuArt.Ink), (5.5f, MenuArt.Ink), (5.7f, MenuArt.Ink.WithAlpha(0)));

        clip.Event(AnimationEvent.Call<IntroManager>(SkipFadeAt, m => m.disableSkipIntroButton()));
        clip.Event(AnimationEvent.Call<IntroManager>(MenuFadeAt, m => m.fadeMenu()));
        clip.Event(AnimationEvent.Call<IntroManager>(MenuMusicAt, m => m.playMenuMusic()));
        return clip;
    }
}
