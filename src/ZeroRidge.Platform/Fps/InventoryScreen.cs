/*
 * Builds a grid of inventory slots with a details pane and keeps it in step with the player's
 * inventory. OnCreated makes the whole tree once and leaves it hidden; after that, OnFrameStep
 * polls the keys, opens or closes the screen and calls Refresh when Inventory.Version differs from
 * the version last drawn. Refresh copies items into slotItems, which the click handlers read by
 * slot index, and finishes with ShowDetails. Select and UseSelected change the selection and then
 * redraw through the same path. Open takes input and the cursor from the controller, and Close
 * gives them back.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Native;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// The inventory screen: a grid of the player's items, toggled with the inventory key (Escape also closes it).
/// While open it frees the cursor and holds the controller's input; clicking a slot selects it and shows its
/// description, "Use" uses it (a consumable feeds the game's hooks, a weapon item equips its weapon).
/// </summary>
public sealed class InventoryScreen : Behaviour
{
    const int Columns = 6, Rows = 4;
    /// <summary>
    /// Used for the inventory key only while no Controller is known.
    /// </summary>
    static readonly KeyBindings DefaultBindings = new();
    const float Slot = 96f, SlotGap = 10f;
    readonly List<Button> slots = new();
    /// <summary>
    /// Parallel to slots: the same index gives the item that button shows, or null for an empty
    /// slot. Refresh writes it and Select reads it.
    /// </summary>
    readonly List<InventoryItem?> slotItems = new();
    Canvas? canvas;
    UiRect? root;
    Text? countText, detailTitle, detailBody;
    Button? useButton;
    /// <summary>
    /// The Inventory.Version drawn last; OnFrameStep redraws on a mismatch. Refresh stores 0 when
    /// there is no inventory.
    /// </summary>
    int shownVersion = -1;
    /// <summary>
    /// Held as a reference, not a slot index, so the selection follows the item if its place in the
    /// list changes. Refresh clears it once the inventory no longer contains it.
    /// </summary>
    InventoryItem? selected;
    bool open;

    public Inventory? Inventory { get; set; }
    public FirstPersonController? Controller { get; set; }
    public bool IsOpen => open;
    public InventoryItem? Selected => selected;
    public Canvas? Canvas => canvas;
    /// <summary>The slot buttons in grid order (tests and sandboxes click them).</summary>
    public IReadOnlyList<Button> SlotButtons => slots;
    public Button? UseButton => useButton;

    /// <summary>The screen came up (the game's open sound).</summary>
    public event Action? Opened;
    /// <summary>The screen went away.</summary>
    public event Action? Closed;
    /// <summary>A slot holding an item was clicked (the game's tooltip and click sound).</summary>
    public event Action<InventoryItem>? ItemSelected;

    /// <summary>Builds the (hidden) screen when created.</summary>
    protected override void OnCreated()
    {
        // References assigned beforehand are kept. The inventory beneath the controller is
        // preferred over one found elsewhere in the world.
        Controller ??= World.FindObjectOfType<FirstPersonController>();
        Inventory ??= Controller?.GetComponentInChildren<Inventory>() ?? World.FindObjectOfType<Inventory>();
        canvas = GetComponent<Canvas>();
        // An existing canvas on this object is used with its own settings; only a newly added one
        // gets this resolution and sort order.
        if (canvas == null)
        {
            canvas = SceneObject.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1280, 720);
            canvas.SortOrder = 500;
        }
        root = KitUi.Rect(Transform, "Inventory").Stretch();
        var dim = KitUi.Image(root.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.5f), raycast: true);
        dim.Rect.Stretch();

        // The grid is 6 * 96 + 5 * 10 = 626 wide and 4 * 96 + 3 * 10 = 414 high. With the side
        // pane, three pads and the 64 unit header, the panel comes to 942 by 500, which fits the
        // 1280 by 720 reference.
        float gridW = Columns * Slot + (Columns - 1) * SlotGap, gridH = Rows * Slot + (Rows - 1) * SlotGap;
        float sideW = 250f, pad = 22f;
        float w = pad + gridW + pad + sideW + pad, h = 64f + gridH + pad;
        var panel = KitUi.Panel(root.Transform, "Panel", KitUi.PanelColor, KitUi.PanelEdge);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        var p = panel.Transform;
        var title = KitUi.Text(p, "Title", "INVENTORY", 26f, KitUi.TextColor, TextAnchor.MiddleLeft, bold: true);
        title.Rect.Span(new Vector2(0, 1), new Vector2(0.6f, 1), new Vector2(pad, -52), new Vector2(0, -12));
        countText = KitUi.Text(p, "Count", "", 18f, KitUi.MutedText, TextAnchor.MiddleRight);
        countText.Rect.Span(new Vector2(0, 1), new Vector2(0, 1), new Vector2(pad, -52), new Vector2(pad + gridW, -12));
        var close = KitUi.Button(p, "Close", "Close", KitUi.ButtonColor, Close, 18f);
        close.Rect.Place(new Vector2(1, 1), new Vector2(-pad, -12), new Vector2(110, 38), new Vector2(1, 1));

        for (int r = 0; r < Rows; r++)
        for (int c = 0; c < Columns; c++)
        {
            // A fresh local per pass, so each click handler captures its own number. Slots count
            // along rows: row 1, column 2 is slot 8.
            int index = slots.Count;
            var b = KitUi.Button(p, "Slot " + index, "", new Color(0.17f, 0.18f, 0.21f), () => Select(index), 14f);
            // Steps are 106 units, slot plus gap, measured from the panel's top left. Slot 8 lands
            // at x = 22 + 2 * 106 = 234 and y = -64 - 106 = -170.
            b.Rect.Place(new Vector2(0, 1), new Vector2(pad + c * (Slot + SlotGap), -64 - r * (Slot + SlotGap)), new Vector2(Slot, Slot), new Vector2(0, 1));
            var label = b.GetComponentInChildren<Text>()!;
            label.Alignment = TextAnchor.LowerCenter;
            label.Wrap = true;
            label.Rect.Stretch(4, 4, 4, 4);
            // Refresh finds "Icon" and "Amount" by these names, so a rename has to be made in both
            // places.
            var icon = KitUi.Image(b.Transform, "Icon", Color.White);
            icon.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(46, 46), new Vector2(0.5f, 1));
            var amount = KitUi.Text(b.Transform, "Amount", "", 14f, KitUi.Accent, TextAnchor.UpperRight, bold: true);
            amount.Rect.Stretch(4, 4, 6, 4);
            slots.Add(b);
            slotItems.Add(null);
        }

        // 22 + 626 + 22 = 670; the 250 wide pane then ends at 920, one pad short of the panel's
        // edge.
        float sx = pad + gridW + pad;
        var side = KitUi.Image(p, "Details", new Color(0.08f, 0.09f, 0.1f, 1f));
        side.Rect.Place(new Vector2(0, 1), new Vector2(sx, -64), new Vector2(sideW, gridH), new Vector2(0, 1));
        detailTitle = KitUi.Text(side.Transform, "Name", "", 22f, KitUi.TextColor, TextAnchor.UpperLeft, bold: true);
        detailTitle.Wrap = true;
        detailTitle.Rect.Span(new Vector2(0, 1), new Vector2(1, 1), new Vector2(14, -70), new Vector2(-14, -12));
        detailBody = KitUi.Text(side.Transform, "Description", "Select an item.", 17f, KitUi.MutedText, TextAnchor.UpperLeft);
        detailBody.Wrap = true;
        detailBody.Rect.Span(new Vector2(0, 0), new Vector2(1, 1), new Vector2(14, 70), new Vector2(-14, -76));
        useButton = KitUi.Button(side.Transform, "Use", "Use", KitUi.Accent, UseSelected, 20f);
        useButton.Rect.Span(new Vector2(0, 0), new Vector2(1, 0), new Vector2(14, 14), new Vector2(-14, 58));
        useButton.GetComponentInChildren<Text>()!.Color = new Color(0.1f, 0.08f, 0.05f);

        // Hides the child root, not this behaviour's own object, because OnFrameStep must go on
        // reading the inventory key while the screen is closed.
        root.SceneObject.SetActive(false);
    }

    public void Toggle() { if (open) Close(); else Open(); }

    public void Open()
    {
        // Does nothing when already open, before OnCreated has built the root, or while a native
        // modal dialog is up.
        if (open || root == null || NativeDialogs.ModalOpen(World)) return;
        open = true;
        root.SceneObject.SetActive(true);
        shownVersion = -1;
        // A selection from the last time the screen was open is kept; the first item is chosen
        // only when there is none. This comes before Refresh so that the highlight and details
        // show it.
        if (selected == null && Inventory is { Items.Count: > 0 } inv) selected = inv.Items[0];
        Refresh();
        if (Controller != null)
        {
            Controller.InputBlocked = true;
            Controller.SetCursorLock(false);
        }
        Raise(Opened, "opened");
    }

    public void Close()
    {
        // Returning early when closed means Closed is raised once for each time the screen was
        // open.
        if (!open || root == null) return;
        open = false;
        root.SceneObject.SetActive(false);
        if (Controller != null)
        {
            Controller.InputBlocked = false;
            // Input is always handed back, but the cursor is locked again only if the controller
            // wants a lock and is active and enabled.
            if (Controller.LockCursor && Controller.IsActiveAndEnabled) Controller.SetCursorLock(true);
        }
        Raise(Closed, "closed");
    }

    /// <summary>
    /// Called after the open or closed state is fully set, so a handler that throws is logged and
    /// leaves the screen consistent.
    /// </summary>
    void Raise(Action? handler, string what)
    {
        if (handler == null) return;
        try { handler(); } catch (Exception e) { World.Log.Error($"Inventory screen {what} handler failed: {e.Message}"); }
    }

    /// <summary>Reads the inventory key and keeps the grid in step with the bag.</summary>
    protected override void OnFrameStep()
    {
        // Retries the world search on every 60th frame, and only while a reference is missing, to
        // avoid searching each frame.
        if ((Controller == null || Inventory == null) && World.Time.FrameCount % 60 == 0)
        {
            Controller ??= World.FindObjectOfType<FirstPersonController>();
            Inventory ??= Controller?.GetComponentInChildren<Inventory>() ?? World.FindObjectOfType<Inventory>();
        }
        var b = Controller?.Bindings ?? DefaultBindings;
        var input = World.Input;
        bool modal = NativeDialogs.ModalOpen(World);
        // A disabled controller prevents opening but not closing. The else matters if the
        // inventory action is bound to Escape: one press then toggles once and can't open and
        // close the screen in the same frame.
        if (!modal && b.WentDown(input, FpsAction.Inventory) && (open || Controller == null || Controller.IsActiveAndEnabled)) Toggle();
        else if (open && input.GetKeyDown(Key.Escape)) Close();
        // Open has already drawn the current version, so this normally catches changes made while
        // the screen is showing.
        if (open && Inventory != null && Inventory.Version != shownVersion) Refresh();
    }

    /// <summary>Lets go of the controller when the screen goes away.</summary>
    protected override void OnDisabled() { if (open) Close(); }

    void Refresh()
    {
        var inv = Inventory;
        shownVersion = inv?.Version ?? 0;
        int count = inv?.Items.Count ?? 0;
        if (countText != null) countText.Content = count + " / " + (inv?.Capacity ?? 0);
        // Must precede the loop and ShowDetails, since both rely on selected still being in the
        // inventory.
        if (selected != null && (inv == null || !inv.Contains(selected))) selected = null;
        // Walks the slots, not the items: slots past the item count are blanked, and the 24 slots
        // show the first 24 items.
        for (int i = 0; i < slots.Count; i++)
        {
            var item = inv != null && i < count ? inv.Items[i] : null;
            slotItems[i] = item;
            var b = slots[i];
            var label = b.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
            var icon = b.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!;
            var amount = b.Transform.Find("Amount")!.SceneObject.GetComponent<Text>()!;
            label.Content = item?.Title ?? "";
            amount.Content = item is { Type: ItemType.ammo } ? item.Ammo.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            icon.SceneObject.SetActive(item != null);
            if (item != null)
            {
                icon.Texture = item.Icon ?? Glyph(item);
                icon.Color = item.Icon != null ? Color.White : GlyphColor(item);
            }
            b.Interactable = item != null;
            ((Image)b.TargetGraphic!).Color = item != null && item == selected ? new Color(0.34f, 0.27f, 0.14f) : new Color(0.17f, 0.18f, 0.21f);
        }
        ShowDetails();
    }

    // Items without an icon get a shape by what they do: a cross heals, a drop waters, a dot feeds.
    static Texture Glyph(InventoryItem i) => i.Type switch
    {
        ItemType.consumable => i.Health > 0 ? KitTextures.Cross : KitTextures.Circle,
        ItemType.ammo => KitTextures.Square,
        ItemType.weapon => KitTextures.Arrow,
        _ => KitTextures.Diamond,
    };

    /// <summary>
    /// The order of the arms decides: an item with Health 10 and Hydration 20 gets the health
    /// colour. Glyph gives the same circle to consumables without positive Health, so only the
    /// colour separates drink from food.
    /// </summary>
    static Color GlyphColor(InventoryItem i) => i.Type switch
    {
        ItemType.consumable when i.Health > 0 => new Color(0.92f, 0.3f, 0.28f),
        ItemType.consumable when i.Hydration > 0 => new Color(0.35f, 0.65f, 0.95f),
        ItemType.consumable => new Color(0.85f, 0.65f, 0.35f),
        ItemType.ammo => new Color(0.95f, 0.78f, 0.3f),
        ItemType.weapon => new Color(0.7f, 0.75f, 0.82f),
        _ => KitUi.MutedText,
    };

    void Select(int index)
    {
        if (index < 0 || index >= slotItems.Count || slotItems[index] == null) return;
        // Taken before Refresh, which rewrites slotItems, so that ItemSelected receives the item
        // that was clicked.
        var item = slotItems[index]!;
        selected = item;
        shownVersion = -1;
        Refresh();
        if (ItemSelected == null) return;
        try { ItemSelected(item); } catch (Exception e) { World.Log.Error($"Inventory screen selection handler failed: {e.Message}"); }
    }

    void ShowDetails()
    {
        if (detailTitle == null || detailBody == null || useButton == null) return;
        if (selected == null)
        {
            detailTitle.Content = "";
            detailBody.Content = Inventory is { Items.Count: > 0 } ? "Select an item." : "Nothing carried yet.";
            useButton.SceneObject.SetActive(false);
            return;
        }
        detailTitle.Content = selected.Title;
        string effect = selected.Type switch
        {
            ItemType.consumable => Effects(selected),
            ItemType.ammo => selected.Ammo + " rounds for reloads",
            ItemType.weapon => "Equips the " + selected.WeaponName,
            _ => "",
        };
        // A blank line goes in only when both texts exist; otherwise the sum is whichever one is
        // not empty. "Cold water." with Hydration 25 gives the description, a blank line and "+25
        // hydration".
        detailBody.Content = selected.Description.Length > 0 && effect.Length > 0 ? selected.Description + "\n\n" + effect : selected.Description + effect;
        useButton.SceneObject.SetActive(selected.Type is ItemType.consumable or ItemType.weapon);
    }

    /// <summary>
    /// Zero values are left out: Health 20, Satiety 0, Hydration 5 gives "+20 health, +5
    /// hydration". All zeros give an empty string, which ShowDetails relies on to omit the blank
    /// line.
    /// </summary>
    static string Effects(InventoryItem i)
    {
        var parts = new List<string>(3);
        if (i.Health != 0) parts.Add("+" + i.Health + " health");
        if (i.Satiety != 0) parts.Add("+" + i.Satiety + " satiety");
        if (i.Hydration != 0) parts.Add("+" + i.Hydration + " hydration");
        return string.Join(", ", parts);
    }

    /// <summary>Uses the selected item.</summary>
    public void UseSelected()
    {
        if (selected == null || Inventory == null) return;
        // Keeps hold of the item for the check after UseItem, even if selected changes during that
        // call.
        var item = selected;
        // An item that remains in the inventory after use stays selected.
        if (Inventory.UseItem(item) && !Inventory.Contains(item)) selected = null;
        shownVersion = -1;
        Refresh();
    }
}
