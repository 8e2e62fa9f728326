/*
 * Builds the privacy consent dialogue in code and registers it as two templates, one for each
 * screen orientation. EnsureRegistered puts both templates into a resource store; each one's
 * callback runs Build on the root object it is given. Build adds the ConsentDialogue component,
 * lays out the canvas, panel and texts, and wires the four buttons to that component's methods.
 * The two variants share all texts and colours and differ only in sizes, positions and font sizes.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The consent dialogue's two built-in variants, landscape and portrait, registered among the built-in resources
/// under the mediation layer's privacy folder. Each is a full-window backdrop that takes every press, a panel
/// with the question, the two links and the two answers.
/// </summary>
public static class ConsentDialogueResources
{
    /// <summary>Above the game's screens and below the ads' own surfaces.</summary>
    public const int SortOrder = 29000;

    public const string Title = "Your privacy";
    /// <summary>
    /// The promise that the answer can be changed later relies on ConsentDialogue storing a decline
    /// as well as an accept, so keep the wording and that behaviour in step.
    /// </summary>
    public const string Question =
        "We and our ad partners use your device's identifiers to show ads that suit you and to measure them. " +
        "You can accept personalised ads, or go on with ads that are not personalised. You can change your " +
        "answer at any time from the main menu's privacy button.";
    public const string AcceptLabel = "ACCEPT";
    public const string DeclineLabel = "NO, THANKS";
    public const string PrivacyLabel = "Privacy Policy";
    public const string TermsLabel = "Terms of Service";

    static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.78f);
    static readonly Color PanelEdge = new(0.32f, 0.36f, 0.42f);
    static readonly Color PanelFill = new(0.1f, 0.11f, 0.13f);
    static readonly Color TextColor = new(0.93f, 0.94f, 0.96f);
    static readonly Color Muted = new(0.7f, 0.73f, 0.78f);
    static readonly Color Accept = new(0.2f, 0.6f, 0.36f);
    static readonly Color Decline = new(0.3f, 0.32f, 0.36f);
    static readonly Color Link = new(0.45f, 0.72f, 1f);

    /// <summary>
    /// Both templates start inactive, so a new dialogue stays hidden until it is activated.
    /// </summary>
    public static Template Landscape { get; } = new(SY_PrivacyConsent.LandscapeDialogue, root => Build(root, portrait: false), startsInactive: true);
    public static Template Portrait { get; } = new(SY_PrivacyConsent.PortraitDialogue, root => Build(root, portrait: true), startsInactive: true);

    /// <summary>Registers both variants once per world (unless the process declared them); later calls change nothing.</summary>
    public static void EnsureRegistered(ResourceStore resources)
    {
        // Only the landscape path is checked, and it stands for the pair: if it is already
        // present, the portrait variant is not registered either, so whoever declares one
        // beforehand must declare both.
        var landscape = SY_PrivacyConsent.ResourceFolder + SY_PrivacyConsent.LandscapeDialogue;
        if (resources.Exists(landscape)) return;
        resources.Register(landscape, Landscape);
        resources.Register(SY_PrivacyConsent.ResourceFolder + SY_PrivacyConsent.PortraitDialogue, Portrait);
    }

    static void Build(SceneObject root, bool portrait)
    {
        // The component comes first because the buttons below bind to its methods. Until
        // SetConsentComponent gives it an SY_PrivacyConsent, the two answers return without effect
        // and the links only log a message.
        var dialogue = root.AddComponent<ConsentDialogue>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // The sizes and offsets below are in these reference units. The portrait panel, 620 by 860
        // on 720 by 1280, leaves 50 at each side and 210 above and below.
        canvas.ReferenceResolution = portrait ? new Vector2(720, 1280) : new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;

        var backdrop = Ui.CreateImage("Backdrop", root.Transform, Backdrop);
        backdrop.Rect.Stretch();
        backdrop.RaycastTarget = true; // nothing behind the dialogue takes a press while it is up

        var size = portrait ? new Vector2(620, 860) : new Vector2(780, 440);
        var edge = Ui.CreateImage("Panel", root.Transform, PanelEdge);
        edge.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        edge.RaycastTarget = true;
        var panel = Ui.CreateImage("Fill", edge.Transform, PanelFill);
        // The inset of 2 on each side lets the lighter edge image show as a thin border. It also
        // makes the fill, which holds the texts and buttons, 4 units smaller each way than the
        // panel: 776 by 436 in landscape.
        panel.Rect.Stretch(2, 2, 2, 2);

        var title = Ui.CreateText("Title", panel.Transform, Title, portrait ? 40 : 34, TextAnchor.MiddleCenter, TextColor);
        title.Style = TextStyle.Bold;
        // Offsets run down from the fill's top edge, so the title takes 20 to 110 in portrait and
        // 20 to 76 in landscape; the question's box must start below that.
        title.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(24, portrait ? -110 : -76), new Vector2(-24, -20));

        var body = Ui.CreateText("Question", panel.Transform, Question, portrait ? 27 : 21, TextAnchor.UpperCenter, Muted);
        body.Wrap = true;
        // The wrapped question gets a height of 330 in portrait (130 to 460) and 130 in landscape
        // (90 to 220). A longer text or larger font has to fit there, above the links.
        body.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(36, portrait ? -460 : -220), new Vector2(-36, portrait ? -130 : -90));

        // The brand's links, fetched from the server; until they arrive the buttons say so in the log.
        var privacy = LinkButton(panel.Transform, "Privacy Policy", PrivacyLabel, portrait ? 28 : 22, dialogue.OpenPrivacyURL);
        var terms = LinkButton(panel.Transform, "Terms of Service", TermsLabel, portrait ? 28 : 22, dialogue.OpenTermsofServiceURL);
        var accept = AnswerButton(panel.Transform, "Accept", AcceptLabel, Accept, portrait ? 32 : 24, dialogue.AcceptConsentStatus);
        var decline = AnswerButton(panel.Transform, "Decline", DeclineLabel, Decline, portrait ? 32 : 24, dialogue.CloseConsentDialogue);

        // Portrait stacks the four buttons in one column. Landscape sets them in two rows of two,
        // centred 150 either side of the middle: answers 280 wide leave a gap of 20 between them,
        // links 260 wide a gap of 40.
        if (portrait)
        {
            privacy.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(420, 54));
            terms.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 270), new Vector2(420, 54));
            accept.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(460, 84));
            decline.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(460, 72));
        }
        else
        {
            privacy.Rect.Place(new Vector2(0.5f, 0), new Vector2(-150, 130), new Vector2(260, 40));
            terms.Rect.Place(new Vector2(0.5f, 0), new Vector2(150, 130), new Vector2(260, 40));
            accept.Rect.Place(new Vector2(0.5f, 0), new Vector2(150, 50), new Vector2(280, 64));
            decline.Rect.Place(new Vector2(0.5f, 0), new Vector2(-150, 50), new Vector2(280, 64));
        }
    }

    static Button AnswerButton(Transform parent, string name, string label, Color color, float fontSize, Action onClick)
    {
        var b = Ui.CreateButton(name, parent, label, color, fontSize, TextColor);
        if (b.GetComponentInChildren<Text>() is { } t) t.Style = TextStyle.Bold;
        b.OnClick.AddListener(onClick);
        return b;
    }

    static Button LinkButton(Transform parent, string name, string label, float fontSize, Action onClick)
    {
        // A fully transparent button colour leaves only the link-coloured label to be seen.
        var b = Ui.CreateButton(name, parent, label, new Color(0, 0, 0, 0), fontSize, Link);
        b.OnClick.AddListener(onClick);
        return b;
    }
}
