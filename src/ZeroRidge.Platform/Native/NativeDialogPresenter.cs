/*
 * Turns the state held by NativeDialogs into UI objects, by polling rather than by events. After
 * each frame step it compares the current dialog and two version counters with what it last drew,
 * and calls Build or BuildToasts on a difference. Both empty their layer and lay it out again from
 * the top down, measuring wrapped text with Lines first. Clicks go back through PressFromUi to
 * NativeDialogs.Press, which closes the dialog and runs the callback; the next poll then draws
 * whatever is current.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Platform.Native;

/// <summary>
/// Draws the native services in our window: the current dialog over a dimmed full-screen blocker that takes
/// every pointer event (nothing beneath can be clicked), and the toasts in the top-right corner. It lives on a
/// persistent object made the first time something is to be shown, and rebuilds only when what it shows changes.
/// </summary>
public sealed class NativeDialogPresenter : Behaviour
{
    const float PanelWidth = 540f;
    const float Pad = 24f;
    Canvas? canvas;
    UiRect? dialogRoot, toastRoot;
    DialogRequest? shown;
    /// <summary>
    /// Starts at -1, as does toastVersion, so a real version counting up from 0 never matches
    /// before the first build.
    /// </summary>
    int shownVersion = -1;
    int toastVersion = -1;
    /// <summary>
    /// Same order and indexes as the request's Buttons; the rating stars are not in it.
    /// </summary>
    readonly List<Button> buttons = new();
    /// <summary>
    /// Parallel to NativeDialogs.Toasts: the group at an index fades the toast at that index.
    /// </summary>
    readonly List<CanvasGroup> toastGroups = new();

    /// <summary>The buttons of the dialog on screen, in order (tests and sandboxes press them).</summary>
    public IReadOnlyList<Button> Buttons => buttons;
    /// <summary>The full-screen graphic under the dialog that takes the pointer.</summary>
    public Image? Blocker { get; private set; }
    /// <summary>
    /// Null while no dialog is drawn, like the texts below; MessageText and DetailText also stay
    /// null when the dialog has no such text. A rebuild replaces the objects, so read these afresh
    /// instead of keeping them.
    /// </summary>
    public UiRect? Panel { get; private set; }
    public Text? TitleText { get; private set; }
    public Text? MessageText { get; private set; }
    public Text? DetailText { get; private set; }

    internal static NativeDialogPresenter Create(World world)
    {
        var c = KitUi.Canvas(world, "Native services", 10000);
        world.DontDestroyOnLoad(c.SceneObject);
        var p = c.SceneObject.AddComponent<NativeDialogPresenter>();
        p.canvas = c;
        return p;
    }

    /// <summary>Makes the dialog and toast layers when created.</summary>
    protected override void OnCreated()
    {
        canvas ??= GetComponent<Canvas>();
        dialogRoot = KitUi.Rect(Transform, "Dialog").Stretch();
        toastRoot = KitUi.Rect(Transform, "Toasts").Place(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(360, 400));
    }

    /// <summary>Rebuilds the dialog or the toasts when they changed; fades toasts out at the end of their time.</summary>
    protected override void OnAfterFrameStep()
    {
        var dialogs = NativeDialogs.Of(World);
        var d = dialogs.Current;
        // A different request or a moved Version causes a rebuild, so changing Rating or Note on
        // the shown dialog has no visible effect until its Version moves. When the queue empties,
        // d is null and Build only clears.
        if (d != shown || (d != null && d.Version != shownVersion)) Build(d);
        if (dialogs.ToastVersion != toastVersion) BuildToasts(dialogs);
        var toasts = dialogs.Toasts;
        double now = World.Time.RealtimeSinceStartup;
        // Runs after BuildToasts so that the indexes match; the double bound also covers a toast
        // layer that was not built.
        for (int i = 0; i < toastGroups.Count && i < toasts.Count; i++)
        {
            float left = (float)(toasts[i].ShownAt + toasts[i].Duration - now);
            float age = (float)(now - toasts[i].ShownAt);
            // The smaller of the two ramps wins: 0.25 s in, 0.6 s out. For a 5 s toast, age 0.1
            // gives 0.4, mid-life clamps to 1, and 0.3 s before the end gives 0.5.
            toastGroups[i].Alpha = MathUtil.Clamp01(MathF.Min(left / 0.6f, age / 0.25f));
        }
    }

    void Clear(UiRect root)
    {
        var t = root.Transform;
        // Backwards, because detaching a child shifts the ones after it. Hiding and detaching take
        // the old objects out of the layer without relying on when Destroy takes effect.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            child.SetActive(false);
            World.Destroy(child);
            child.Transform.SetParent(null, false);
        }
    }

    void Build(DialogRequest? d)
    {
        // Recorded before the early returns, so a build that draws nothing is not repeated every
        // frame.
        shown = d;
        shownVersion = d?.Version ?? -1;
        buttons.Clear();
        Blocker = null; Panel = null; TitleText = MessageText = DetailText = null;
        if (dialogRoot == null) return;
        Clear(dialogRoot);
        if (d == null) return;

        var root = dialogRoot.Transform;
        Blocker = KitUi.Image(root, "Blocker", new Color(0.02f, 0.03f, 0.04f, 0.62f), raycast: true);
        Blocker.Rect.Stretch();

        var panel = KitUi.Panel(root, "Panel", KitUi.PanelColor, KitUi.PanelEdge);
        Panel = panel.Rect;
        var p = panel.Transform;
        float inner = PanelWidth - 2 * Pad;
        // Stays negative and moves down by each block's height plus a gap; a block that is absent
        // takes no space.
        float y = -Pad; // from the panel's top, downwards

        var accent = KitUi.Image(p, "Accent", KitUi.Accent);
        accent.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(2, -6), new Vector2(-2, -2));

        TitleText = KitUi.Text(p, "Title", d.Title, 26f, KitUi.TextColor, TextAnchor.UpperLeft, bold: true);
        TitleText.Wrap = true;
        // One line is 32.5 high, so y goes from -24 to -70.5. The title itself sits 6 lower, which
        // leaves 8 of the 14 as the gap below it.
        float titleH = Lines(TitleText, inner) * 26f * 1.25f;
        TitleText.Rect.Place(new Vector2(0, 1), new Vector2(Pad, y - 6), new Vector2(inner, titleH), new Vector2(0, 1));
        y -= titleH + 14;

        if (d.Message.Length > 0)
        {
            MessageText = KitUi.Text(p, "Message", d.Message, 19f, KitUi.MutedText, TextAnchor.UpperLeft);
            MessageText.Wrap = true;
            float h = Lines(MessageText, inner) * 19f * 1.3f;
            MessageText.Rect.Place(new Vector2(0, 1), new Vector2(Pad, y), new Vector2(inner, h), new Vector2(0, 1));
            y -= h + 14;
        }

        if (d.Detail is { Length: > 0 } detail)
        {
            var box = KitUi.Panel(p, "Detail", new Color(0.06f, 0.07f, 0.08f, 1f), new Color(0.24f, 0.27f, 0.31f), 1f);
            box.RaycastTarget = false;
            DetailText = KitUi.Text(box.Transform, "Text", detail, 17f, new Color(0.55f, 0.78f, 1f), TextAnchor.MiddleLeft);
            DetailText.Wrap = true;
            // Measured 24 narrower to match the 12 insets left and right in Stretch below. One
            // line needs 38.1 and is raised to 40; two lines take 60.2.
            float h = MathF.Max(40f, Lines(DetailText, inner - 24) * 17f * 1.3f + 16);
            box.Rect.Place(new Vector2(0, 1), new Vector2(Pad, y), new Vector2(inner, h), new Vector2(0, 1));
            DetailText.Rect.Stretch(12, 4, 12, 4);
            y -= h + 14;
        }

        if (d.ShowRating)
        {
            const float star = 44f, gap = 10f;
            // 5 * 44 + 4 * 10 = 260, so the stars start at -130 from the centre, step by 54, and
            // the last ends at +130.
            float rowW = 5 * star + 4 * gap;
            for (int i = 0; i < 5; i++)
            {
                // A copy for each pass: the click handler would otherwise capture the shared loop
                // variable and see its final value.
                int stars = i + 1;
                var img = KitUi.Image(p, "Star " + stars, i < d.Rating ? KitUi.Accent : new Color(0.32f, 0.34f, 0.38f), KitTextures.Star, raycast: true);
                var b = img.SceneObject.AddComponent<Button>();
                b.TargetGraphic = img;
                var dialog = d;
                b.OnClick.AddListener(() => NativeServices.SetRating(dialog, stars));
                img.Rect.Place(new Vector2(0.5f, 1), new Vector2(-rowW / 2 + i * (star + gap), y), new Vector2(star, star), new Vector2(0, 1));
            }
            y -= star + 16;
        }

        if (d.Note is { Length: > 0 } note)
        {
            var n = KitUi.Text(p, "Note", note, 16f, KitUi.Accent, TextAnchor.MiddleLeft);
            n.Rect.Place(new Vector2(0, 1), new Vector2(Pad, y), new Vector2(inner, 22), new Vector2(0, 1));
            y -= 30;
        }

        // Buttons share the row; the cancel button sits last.
        y -= 6;
        const float bh = 46f, bgap = 12f;
        int count = d.Buttons.Count;
        // The gaps come off first: two buttons get (492 - 12) / 2 = 240 each, three get 156.
        // Math.Max keeps an empty list from dividing by zero.
        float bw = (inner - bgap * (count - 1)) / Math.Max(1, count);
        for (int i = 0; i < count; i++)
        {
            var entry = d.Buttons[i];
            // Position in the request's list, which is what Press expects; copied for the click
            // handler as with the stars.
            int index = i;
            var color = entry.Style switch
            {
                DialogButtonStyle.Primary => KitUi.Accent,
                DialogButtonStyle.Cancel => new Color(0.26f, 0.28f, 0.32f),
                _ => new Color(0.22f, 0.36f, 0.55f),
            };
            var b = KitUi.Button(p, "Button " + entry.Label, entry.Label, color, () => PressFromUi(d, index));
            b.Rect.Place(new Vector2(0, 1), new Vector2(Pad + i * (bw + bgap), y), new Vector2(bw, bh), new Vector2(0, 1));
            if (entry.Style == DialogButtonStyle.Primary) b.GetComponentInChildren<Text>()!.Color = new Color(0.1f, 0.08f, 0.05f);
            buttons.Add(b);
        }
        y -= bh + Pad;
        // The height is known only now, as the distance y has travelled. A one-line title and
        // message with a button row come to 185.2.
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, -y));
    }

    /// <summary>
    /// Press acts on whichever dialog is current, and the queue moves on before this layer is
    /// redrawn. Without the check, a second click on an old button could press the same index of
    /// the next dialog.
    /// </summary>
    void PressFromUi(DialogRequest d, int index)
    {
        var dialogs = NativeDialogs.Of(World);
        if (dialogs.Current == d) dialogs.Press(index);
    }

    /// <summary>
    /// Overwrites the rect's size and anchors to measure, so set Wrap before calling and place the
    /// rect afterwards. Empty text still counts as one line.
    /// </summary>
    static int Lines(Text t, float width)
    {
        t.Rect.SizeDelta = new Vector2(width, 1000f);
        t.Rect.AnchorMin = t.Rect.AnchorMax = new Vector2(0, 1);
        return Math.Max(1, t.LineCount);
    }

    void BuildToasts(NativeDialogs dialogs)
    {
        toastVersion = dialogs.ToastVersion;
        toastGroups.Clear();
        if (toastRoot == null) return;
        Clear(toastRoot);
        float y = 0;
        foreach (var toast in dialogs.Toasts)
        {
            var panel = KitUi.Panel(toastRoot.Transform, "Toast", new Color(0.1f, 0.11f, 0.13f, 0.96f), KitUi.Accent, 2f);
            panel.RaycastTarget = false;
            var group = panel.SceneObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            toastGroups.Add(group);
            var title = KitUi.Text(panel.Transform, "Title", toast.Title, 18f, KitUi.TextColor, TextAnchor.UpperLeft, bold: true);
            title.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(14, -32), new Vector2(-14, -8));
            var body = KitUi.Text(panel.Transform, "Body", toast.Body, 16f, KitUi.MutedText, TextAnchor.UpperLeft);
            body.Wrap = true;
            // 360 less the 14 insets on both sides, the width the body gets from Span below.
            int lines = Lines(body, 360 - 28);
            // 40 covers the title strip and 10 the bottom. One body line gives 70.8, so the next
            // toast starts at -80.8.
            float h = 40 + lines * 16f * 1.3f + 10;
            body.Rect.Span(new Vector2(0, 0), new Vector2(1, 1), new Vector2(14, 8), new Vector2(-14, -34));
            panel.Rect.Place(new Vector2(1, 1), new Vector2(0, y), new Vector2(360, h), new Vector2(1, 1));
            y -= h + 10;
        }
    }
}
