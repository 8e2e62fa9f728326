/*
 * Builds a shooter's overlay in code and keeps it in step with the current weapon. Creation lays
 * out the widgets and turns the hit handler into a stored delegate; the per-frame step then reads
 * the weapon manager, gun, interactor and controller, shows or hides each widget and rewrites a
 * text only when its source value differs from the last one shown. Hits arrive between those steps
 * as weapon events and only move a deadline, which the next step turns into a visible marker.
 * Destruction undoes the event subscriptions.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// The shooter's HUD: reticle (opening with the weapon's bloom, off when the game turns reticles off), hit
/// marker, ammunition and fire mode, reload bar, the pick-up prompt and a hint while the cursor is free.
/// Texts change through character buffers, so a steady frame allocates nothing.
/// </summary>
public sealed class FpsHud : Behaviour
{
    readonly Image[] reticle = new Image[4];
    /// <summary>
    /// Shared scratch space for both ammunition numbers: the magazine is written from index 0 and
    /// the spare count from index 32. An int needs at most 11 characters, so the two never overlap.
    /// </summary>
    readonly char[] buf = new char[64];
    Canvas? canvas;
    Image? promptBack;
    Image? dot, reloadBack, reloadFill, hitMarkerA, hitMarkerB;
    Text? ammo, reserve, weaponLabel, prompt, hint;
    UiRect? ammoPanel;
    /// <summary>
    /// Starting at -1 makes the first comparison differ for a count of 0 or more, so even an empty
    /// magazine gets its text and colour written.
    /// </summary>
    int shownMag = -1, shownSpare = -1;
    Weapon? shownWeapon;
    FireMode shownMode;
    string? shownPrompt;
    double hitUntil;
    /// <summary>
    /// The weapons whose Hit event currently carries our handler; it guards against subscribing
    /// twice and tells destruction what to release.
    /// </summary>
    readonly List<Weapon> watched = new();
    Action<Weapon, ShotHit>? onHit;

    public WeaponManager? Weapons { get; set; }
    public PickupInteractor? Interactor { get; set; }
    public FirstPersonController? Controller { get; set; }
    public KeyBindings? Bindings { get; set; }
    public Canvas? Canvas => canvas;
    /// <summary>
    /// The array holds nulls until creation has run. This follows the arms and not the dot, so it
    /// is false while aiming even though the dot stays on.
    /// </summary>
    public bool ReticleShown => reticle[0] != null && reticle[0].SceneObject.ActiveSelf;
    public string AmmoText => ammo?.Content ?? "";
    public string PromptText => prompt != null && promptBack!.SceneObject.ActiveSelf ? prompt.Content : "";

    /// <summary>Builds the HUD when created.</summary>
    protected override void OnCreated()
    {
        // References assigned before creation are kept; the world is searched only for those still
        // null.
        Weapons ??= World.FindObjectOfType<WeaponManager>();
        Interactor ??= World.FindObjectOfType<PickupInteractor>();
        Controller ??= World.FindObjectOfType<FirstPersonController>();
        canvas = GetComponent<Canvas>();
        if (canvas == null)
        {
            // Resolution and sort order are set only on a canvas made here; one already on the
            // object keeps its own settings.
            canvas = SceneObject.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1280, 720);
            canvas.SortOrder = 100;
        }
        var root = Transform;
        var white = new Color(1f, 1f, 1f, 0.92f);
        for (int i = 0; i < 4; i++)
        {
            reticle[i] = KitUi.Image(root, "Reticle " + i, white);
            reticle[i].Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 10));
        }
        dot = KitUi.Image(root, "Dot", white, KitTextures.Circle);
        dot.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4));
        // Two thin bars turned 45 degrees either way cross into an X.
        hitMarkerA = KitUi.Image(root, "Hit A", new Color(1f, 0.35f, 0.3f, 0.95f));
        hitMarkerA.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 18));
        hitMarkerA.Transform.LocalRotation = MathUtil.Euler(0, 0, 45);
        hitMarkerB = KitUi.Image(root, "Hit B", new Color(1f, 0.35f, 0.3f, 0.95f));
        hitMarkerB.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2, 18));
        hitMarkerB.Transform.LocalRotation = MathUtil.Euler(0, 0, -45);

        reloadBack = KitUi.Image(root, "Reload", new Color(0f, 0f, 0f, 0.55f));
        reloadBack.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(120, 6));
        // The fill is a child of the backing bar, so switching the backing off hides both.
        reloadFill = KitUi.Image(reloadBack.Transform, "Fill", KitUi.Accent);
        reloadFill.Rect.Stretch();
        reloadFill.SetFilled(FillMethod.Horizontal, FillOrigin.Left, 0f);

        promptBack = KitUi.Image(root, "Prompt", new Color(0.04f, 0.05f, 0.06f, 0.6f));
        promptBack.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(300, 36));
        prompt = KitUi.Text(promptBack.Transform, "Text", "", 20f, KitUi.TextColor, TextAnchor.MiddleCenter, bold: true);
        prompt.Rect.Stretch(10, 0, 10, 0);
        hint = KitUi.Text(root, "Hint", "Click to play", 22f, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleCenter, bold: true);
        hint.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(600, 30));

        // The ammo read-out keeps its corner above a banner along the bottom of the window.
        var corner = KitUi.Rect(root, "Ammo area").Stretch();
        corner.SceneObject.AddComponent<ZeroRidge.Platform.Ads.AdClearance>().StripsOnly = true;
        var panel = KitUi.Image(corner.Transform, "Ammo panel", new Color(0.05f, 0.06f, 0.07f, 0.55f));
        ammoPanel = panel.Rect;
        ammoPanel.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(230, 86));
        weaponLabel = KitUi.Text(panel.Transform, "Weapon", "", 16f, KitUi.MutedText, TextAnchor.UpperRight, bold: true);
        weaponLabel.Style = TextStyle.Bold | TextStyle.UpperCase;
        weaponLabel.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(12, -30), new Vector2(-14, -8));
        ammo = KitUi.Text(panel.Transform, "Magazine", "", 40f, KitUi.TextColor, TextAnchor.LowerRight, bold: true);
        // The magazine is right-aligned in the left 62% of the panel and the reserve left-aligned
        // in the rest, so they meet at the seam and read as "30/ 90" whatever their digit counts.
        ammo.Rect.Span(new Vector2(0, 0), new Vector2(0.62f, 1), new Vector2(8, 6), new Vector2(0, -26));
        reserve = KitUi.Text(panel.Transform, "Reserve", "", 22f, KitUi.MutedText, TextAnchor.LowerLeft);
        reserve.Rect.Span(new Vector2(0.62f, 0), new Vector2(1, 1), new Vector2(6, 12), new Vector2(-8, -26));
        // Must be set before the first frame step subscribes with it: adding a null delegate would
        // attach nothing, yet the weapon would be listed as watched.
        onHit = OnWeaponHit;
    }

    /// <summary>
    /// Each hit restarts the 0.14 s window: hits at 10.00 and 10.10 keep the marker up until 10.24.
    /// It runs on real time, and the frame step must compare against the same clock.
    /// </summary>
    void OnWeaponHit(Weapon w, ShotHit hit) => hitUntil = World.Time.RealtimeSinceStartup + 0.14;

    /// <summary>Stops listening to the weapons when it goes.</summary>
    protected override void OnDestroyed()
    {
        // Without this the weapons would keep a reference to the destroyed HUD and go on calling
        // it.
        foreach (var w in watched) w.Hit -= onHit;
        watched.Clear();
    }

    /// <summary>Updates the read-outs after the frame's weapon work.</summary>
    protected override void OnAfterFrameStep()
    {
        // A HUD built before the player finds it once it exists (looked for once a second, not every frame).
        if ((Weapons == null || Controller == null) && World.Time.FrameCount % 60 == 0)
        {
            Weapons ??= World.FindObjectOfType<WeaponManager>();
            Interactor ??= World.FindObjectOfType<PickupInteractor>();
            Controller ??= World.FindObjectOfType<FirstPersonController>();
        }
        var wm = Weapons;
        var w = wm?.Current;
        // Comparing counts is the cheap per-frame test; the list is searched only when they
        // differ.
        if (wm != null && watched.Count != wm.Weapons.Count)
        {
            foreach (var x in wm.Weapons) if (!watched.Contains(x)) { x.Hit += onHit; watched.Add(x); }
        }
        // True only when both the manager and its current weapon exist, which is what makes the
        // null-forgiving uses of them below valid.
        bool out_ = w != null && wm != null && !wm.WeaponsHidden;
        bool modal = NativeDialogs.ModalOpen(World);
        bool free = !World.Input.CursorLocked;
        bool reticles = out_ && wm!.ReticlesVisible && !modal;

        // Reticle: arms open with the bloom; aiming leaves just the dot.
        bool aiming = wm?.IsAiming ?? false;
        float gap = w == null ? 6f : w.ReticleGap + w.Bloom * 14f;
        float len = w?.ReticleSize ?? 10f;
        for (int i = 0; i < 4; i++)
        {
            bool show = reticles && !aiming;
            SetActive(reticle[i], show);
            if (!show) continue;
            var r = reticle[i].Rect;
            // An arm is positioned by its middle, so half its length is added to keep the inner
            // end at the gap. With a reticle gap of 4, bloom 0.5 and length 10, the gap is 11, the
            // offset 16, and the arm spans 11 to 21.
            float off = gap + len * 0.5f;
            switch (i)
            {
                case 0: r.AnchoredPosition = new Vector2(0, off); r.SizeDelta = new Vector2(2, len); break;
                case 1: r.AnchoredPosition = new Vector2(0, -off); r.SizeDelta = new Vector2(2, len); break;
                case 2: r.AnchoredPosition = new Vector2(off, 0); r.SizeDelta = new Vector2(len, 2); break;
                default: r.AnchoredPosition = new Vector2(-off, 0); r.SizeDelta = new Vector2(len, 2); break;
            }
        }
        SetActive(dot!, reticles);
        bool hitShown = reticles && World.Time.RealtimeSinceStartup < hitUntil;
        SetActive(hitMarkerA!, hitShown);
        SetActive(hitMarkerB!, hitShown);

        bool reloading = out_ && w!.Gun.IsReloading;
        SetActive(reloadBack!, reloading);
        // Progress must be asked for on the game clock the gun was reloaded with; half a second
        // left of a 2 s reload gives 0.75.
        if (reloading) reloadFill!.FillAmount = w!.Gun.ReloadProgress(World.Time.GameTime);

        SetActive(ammoPanel!.SceneObject, out_);
        if (out_)
        {
            int mag = w!.Gun.Magazine, spare = w.Gun.SpareRounds;
            if (mag != shownMag) { shownMag = mag; ammo!.SetCharacters(Int(buf, mag)); ammo.Color = mag == 0 ? new Color(1f, 0.4f, 0.35f) : KitUi.TextColor; }
            // Spare rounds include what the ammo source holds, so this changes when the bag does,
            // even if the gun's own reserve has not. The slice is two longer than the digits to
            // cover the slash and space.
            if (spare != shownSpare) { shownSpare = spare; var s = buf.AsSpan(32); s[0] = '/'; s[1] = ' '; int n = IntInto(s[2..], spare); reserve!.SetCharacters(s[..(n + 2)]); }
            if (w != shownWeapon || w.Gun.Mode != shownMode)
            {
                shownWeapon = w;
                shownMode = w.Gun.Mode;
                weaponLabel!.Content = w.WeaponName + (w.Gun.Mode == FireMode.Auto ? "  ·  AUTO" : "  ·  SINGLE");
            }
        }

        var p = Interactor?.Prompt ?? "";
        bool showPrompt = p.Length > 0 && !modal;
        SetActive(promptBack!.SceneObject, showPrompt);
        // A reference check is enough while the interactor hands back the same string; an equal
        // but new instance merely rebuilds the text.
        if (showPrompt && !ReferenceEquals(p, shownPrompt))
        {
            shownPrompt = p;
            // The controller's bindings win over the HUD's own, and F is shown when neither is
            // set.
            var key = (Controller?.Bindings ?? Bindings)?[FpsAction.Use].ToString() ?? "F";
            prompt!.Content = "[" + key + "]  Pick up " + p;
            // Measured after the new text is set. A 250-wide text gives 282, while a 100-wide one
            // is held at the 200 minimum.
            promptBack.Rect.SizeDelta = new Vector2(MathF.Max(200f, prompt.PreferredSize.X + 32f), 36f);
        }
        SetActive(hint!.SceneObject, free && !modal && Controller != null && Controller.IsActiveAndEnabled && !Controller.InputBlocked);
    }

    /// <summary>
    /// Acts only on a change of state, so calling it every frame costs just a comparison.
    /// </summary>
    static void SetActive(Graphic g, bool on) { if (g.SceneObject.ActiveSelf != on) g.SceneObject.SetActive(on); }
    static void SetActive(SceneObject o, bool on) { if (o.ActiveSelf != on) o.SetActive(on); }

    /// <summary>
    /// The span is a view of the buffer, valid only until the next write to its start.
    /// </summary>
    static ReadOnlySpan<char> Int(char[] b, int v) { int n = IntInto(b, v); return b.AsSpan(0, n); }

    /// <summary>Writes a whole number in decimal; returns the characters written.</summary>
    internal static int IntInto(Span<char> b, int v)
    {
        // Zero needs its own case because the digit loop below would produce nothing for it.
        if (v == 0) { b[0] = '0'; return 1; }
        bool neg = v < 0;
        // Widened first because the absolute value of int.MinValue does not fit an int and would
        // throw.
        long x = Math.Abs((long)v);
        int n = 0;
        Span<char> tmp = stackalloc char[12];
        // Digits come out lowest first, so 305 is stored as 5, 0, 3 and then copied backwards
        // after any minus sign.
        while (x > 0) { tmp[n++] = (char)('0' + x % 10); x /= 10; }
        int o = 0;
        if (neg) b[o++] = '-';
        while (n > 0) b[o++] = tmp[--n];
        return o;
    }
}
