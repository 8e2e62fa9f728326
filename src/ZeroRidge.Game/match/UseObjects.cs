using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// The player's use ray: looking at a pick-up within reach shows the use cursor with the item's name, and the
/// use key takes it (items into the inventory, weapons into the hands). With touch controls the use button
/// does the taking instead and is rewired to whatever is in view.
/// </summary>
public sealed class UseObjects : Behaviour
{
    public float distance = 1.5f;
    public SceneObject? use;
    public InputManager? input;
    public Inventory? inventory;
    public WeaponManager? weapons;
    public SceneObject? useCursor;
    public Button? useButton;
    public Text? useText;

    Item? wiredItem;
    WeaponPickup? wiredWeapon;
    Action? takeWired;

    /// <summary>Called once before the first frame: finds the cursor, its text, the inventory, the weapons and the input settings, and hides the cursor.</summary>
    protected override void OnStarted()
    {
        useCursor ??= World.Find("UseCursor");
        if (useText == null && useCursor != null) useText = useCursor.GetComponentInChildren<Text>(true);
        var root = GetComponentInParent<FirstPersonController>(true)?.SceneObject ?? Transform.Root.SceneObject;
        inventory ??= root.GetComponentInChildren<Inventory>(true);
        weapons ??= root.GetComponentInChildren<WeaponManager>(true);
        input ??= World.FindObjectOfType<InputManager>();
        if (useCursor == null) World.Log.Warning("UseObjects: no \"UseCursor\" in the scene; pick-ups work without a prompt.");
        useCursor?.SetActive(false);
        if (InputManager.useMobileInput)
        {
            useButton ??= World.Find("UseButton")?.GetComponent<Button>();
            useButton?.SceneObject.SetActive(false);
        }
        takeWired = TakeWired;
    }

    /// <summary>Every frame: the use ray.</summary>
    protected override void OnFrameStep() => Pickup();

    public void Pickup()
    {
        bool touch = InputManager.useMobileInput;
        var physics = World.GetModule<PhysicsWorld>();
        if (!physics.Raycast(Transform.Position, Transform.Forward, out var hit, distance, Layers.DefaultRaycastMask, QueryTriggers.Ignore)
            || hit.Collider == null || !hit.Collider.CompareTag("Item"))
        {
            use = null;
            useCursor?.SetActive(false);
            if (touch) useButton?.SceneObject.SetActive(false);
            if (useText != null) useText.Content = "";
            return;
        }
        use = hit.Collider.SceneObject;
        if (useCursor != null && !useCursor.ActiveSelf) useCursor.SetActive(true);
        if (touch) useButton?.SceneObject.SetActive(true);

        var item = hit.Collider.GetComponentInParent<Item>();
        if (item != null)
        {
            if (useText != null) useText.Content = item.title;
            if (!touch)
            {
                if (Pressed() && inventory != null) item.GiveTo(inventory);
            }
            else Rewire(item, null);
            use = null;
            return;
        }
        var weapon = hit.Collider.GetComponentInParent<WeaponPickup>();
        if (weapon == null) return;
        if (useText != null) useText.Content = weapon.WeaponName;
        if (!touch)
        {
            if (Pressed() && weapons != null) weapons.PickUpWeapon(weapon);
        }
        else
        {
            Rewire(null, weapon);
            use = null;
        }
    }

    bool Pressed()
    {
        var fps = GetComponentInParent<FirstPersonController>();
        if (fps != null && !fps.AcceptsInput) return false;
        return input != null ? input.UsePressed(World.Input) : World.Input.GetKeyDown(Key.F);
    }

    /// <summary>The use button takes only what is in view now; rewiring happens only when that changes.</summary>
    void Rewire(Item? item, WeaponPickup? weapon)
    {
        if (useButton == null || (item == wiredItem && weapon == wiredWeapon)) return;
        wiredItem = item; wiredWeapon = weapon;
        useButton.OnClick.RemoveAllListeners();
        useButton.OnClick.AddListener(takeWired!);
    }

    void TakeWired()
    {
        if (wiredItem != null && inventory != null) wiredItem.GiveTo(inventory);
        else if (wiredWeapon != null && weapons != null) weapons.PickUpWeapon(wiredWeapon);
        wiredItem = null; wiredWeapon = null;
    }
}
