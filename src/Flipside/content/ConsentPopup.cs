using System.Numerics;
using Flipside.Platform;

namespace Flipside;

/// <summary>The objects of the consent question, for tests and the scene.</summary>
public sealed record ConsentObjects(GameObject Popup, Button Accept, Button Decline, Button Privacy, GameObject PrivacyPanel,
    Text PrivacyText, Button OpenPolicy, Button PrivacyBack);

/// <summary>
/// The consent question of the first start, in the menu's panel style. It says what the answer means for this
/// game, and the two answers look and weigh the same: same size, same colour, same lettering, neither one picked
/// beforehand (the keyboard focus starts on neither; the first Tab or arrow key goes to the first).
/// </summary>
public static class ConsentPopup
{
    public const string Title = "Ads in Flipside";

    public const string Explanation =
        "Flipside shows house ads only: the game's own cards about its levels\n" +
        "and tips for play, made on this computer. Nothing about you is collected\n" +
        "and nothing is sent anywhere, whatever you answer.\n" +
        "May the cards be picked for you? You can say no; the game plays the same.";

    public const string AcceptLabel = "Yes, pick for me";
    public const string DeclineLabel = "No, thanks";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 PanelSize = new(1320, 700);
    private const float AnswerWidth = 440;

    public static ConsentObjects Build(Runtime rt, Transform root, Loading1 loading)
    {
        var popup = PanelStyle.Root(rt, "Consent Popup", root);
        var panel = PanelStyle.Panel(rt, popup.Transform, PanelSize).Transform;
        UiKit.Label(rt, "Title", panel, Title, 84, FontFace.Display, PanelStyle.Cream, new Vector2(0, 230), new Vector2(1200, 110));
        var body = UiKit.Label(rt, "Explanation", panel, Explanation, 40, FontFace.Body, PanelStyle.Cream.WithAlpha(0.92f), new Vector2(0, 60), new Vector2(1200, 230));
        body.Alignment = TextAlign.Center;

        // One look for both answers, built by the same call: neither is the "big friendly" one.
        var accept = Answer(rt, panel, AcceptLabel, -AnswerWidth / 2 - 30);
        var decline = Answer(rt, panel, DeclineLabel, AnswerWidth / 2 + 30);
        accept.OnClick.AddListener(loading.OnUserClickAccept);
        decline.OnClick.AddListener(loading.OnUserClickCancel);

        // Below the answers, and quieter, because it is not an answer.
        var privacy = UiKit.PillButton(rt, panel, "Privacy", new Vector2(0, -265), 260, PanelStyle.Dusk, PanelStyle.Cream, PanelStyle.Cream.WithAlpha(0.5f), 40);
        privacy.OnClick.AddListener(loading.OnUserClickPrivacy);

        var scope = popup.GameObject.AddComponent<FocusScope>();
        scope.startUnfocused = true;

        var (privacyPanel, text, open, back) = PrivacyPanel(rt, popup.Transform, loading);
        var (policyPanel, policyText) = PolicyPanel(rt, popup.Transform, loading);
        loading.GDPR = popup.GameObject;
        loading.privacyPanel = privacyPanel;
        loading.policyPanel = policyPanel;
        loading.policyText = policyText;
        popup.GameObject.SetActive(false);
        return new ConsentObjects(popup.GameObject, accept, decline, privacy, privacyPanel, text, open, back);
    }

    public const string FullPolicyLabel = "Read the full policy";

    /// <summary>The whole policy on a page of its own, over everything, for when no viewer opens its file.</summary>
    private static (GameObject, Text) PolicyPanel(Runtime rt, Transform popup, Loading1 loading)
    {
        var size = new Vector2(1820, 1050);
        var root = PanelStyle.Root(rt, "Policy Panel", popup);
        var panel = PanelStyle.Panel(rt, root.Transform, size).Transform;
        UiKit.Label(rt, "Title", panel, "Privacy policy", 64, FontFace.Display, PanelStyle.Cream, new Vector2(0, 462), new Vector2(1700, 80));
        var text = PanelStyle.Left(rt, "Policy Text", panel, "", 26, FontFace.Body, PanelStyle.Cream.WithAlpha(0.92f), new Vector2(0, 8), new Vector2(1700, 800));
        var back = UiKit.PillButton(rt, panel, "Back", new Vector2(0, -452), 300, PanelStyle.Cream, PanelStyle.Night, PanelStyle.Outline, 46);
        back.OnClick.AddListener(loading.OnUserClickPolicyBack);
        var scope = root.GameObject.AddComponent<FocusScope>();
        scope.first = scope.back = back;
        root.GameObject.SetActive(false);
        return (root.GameObject, text);
    }

    private static Button Answer(Runtime rt, Transform panel, string label, float x) =>
        UiKit.PillButton(rt, panel, label, new Vector2(x, -130), AnswerWidth, PanelStyle.Cream, PanelStyle.Night, PanelStyle.Outline, 46);

    private static (GameObject, Text, Button, Button) PrivacyPanel(Runtime rt, Transform popup, Loading1 loading)
    {
        var root = PanelStyle.Root(rt, "Privacy Panel", popup);
        var panel = PanelStyle.Panel(rt, root.Transform, PanelSize).Transform;
        UiKit.Label(rt, "Title", panel, "Privacy", 84, FontFace.Display, PanelStyle.Cream, new Vector2(0, 230), new Vector2(1200, 110));
        var text = UiKit.Label(rt, "Short Text", panel, loading._data?._shortText ?? "", 38, FontFace.Body, PanelStyle.Cream.WithAlpha(0.92f),
            new Vector2(0, 45), new Vector2(1240, 260));
        var open = UiKit.PillButton(rt, panel, FullPolicyLabel, new Vector2(-250, -220), 560, PanelStyle.Dusk, PanelStyle.Cream, PanelStyle.Cream.WithAlpha(0.5f), 40);
        var back = UiKit.PillButton(rt, panel, "Back", new Vector2(300, -220), 300, PanelStyle.Cream, PanelStyle.Night, PanelStyle.Outline, 46);
        open.OnClick.AddListener(loading.OnUserClickPrivacyPolicy);
        back.OnClick.AddListener(loading.OnUserClickPrivacyBack);
        var scope = root.GameObject.AddComponent<FocusScope>();
        scope.first = scope.back = back;
        root.GameObject.SetActive(false);
        return (root.GameObject, text, open, back);
    }
}
