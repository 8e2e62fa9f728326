using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Ads;

namespace ZeroRidge.Game;

/// <summary>
/// The menu scenes: the main menu, the level selection and the player selection, and the coin store's overlay
/// that the splash scene places with the kit's other persistent managers.
/// </summary>
public static partial class MenuScenes
{
    public const string BackdropPath = BootScenes.LoadingPicturePath;

    /// <summary>The store's items: what a soldier carries into the next match.</summary>
    public static readonly (string Name, string Identifier, int Price, string Icon)[] StoreItems =
    {
        ("100 Bullets", ARC_StoreManager.BulletsIdentifier, 100, "Icons/ammo"),
        ("Field Medkit", "field_medkit", 150, "Icons/health"),
        ("Radar Scan", "radar_scan", 300, "Icons/radar_enemy"),
    };

    public static void Register(World world)
    {
        world.Scenes.Register(nameof(Scenes.MainMenu), (int)Scenes.MainMenu, BuildMainMenu);
        world.Scenes.Register(nameof(Scenes.LevelSelection), (int)Scenes.LevelSelection, BuildLevelSelection);
        world.Scenes.Register(nameof(Scenes.PlayerSelection), (int)Scenes.PlayerSelection, BuildPlayerSelection);
    }

    // ---------------------------------------------------------------- shared pieces

    /// <summary>The menus' backdrop: the loading picture under a dark wash, or the plain dark colour without it.</summary>
    static void Backdrop(World world, Transform canvas)
    {
        var bg = Ui.CreateImage("Backdrop", canvas, MenuStyle.Backdrop);
        bg.Rect.Stretch();
        var picture = Ui.CreateRawImage("Picture", canvas, world.Resources.TryLoad<Texture>(BackdropPath));
        picture.Rect.Stretch();
        picture.Color = new Color(0.55f, 0.58f, 0.64f);
        picture.SceneObject.SetActive(picture.Texture != null);
        var wash = Ui.CreateImage("Wash", canvas, new Color(0.03f, 0.04f, 0.06f, 0.55f));
        wash.Rect.Stretch();
    }

    /// <summary>A screen heading at the top left with a smaller line under it.</summary>
    static void ScreenTitle(Transform parent, string title, string subtitle, float top = 70f)
    {
        var t = MenuStyle.Heading(parent, title, 44);
        t.Rect.Place(new Vector2(0, 1), new Vector2(60, -top), new Vector2(700, 56), new Vector2(0, 0.5f));
        var s = MenuStyle.Label(parent, "Subtitle", subtitle, 20, TextAnchor.MiddleLeft, MenuStyle.Muted);
        s.Wrap = false;
        s.Rect.Place(new Vector2(0, 1), new Vector2(62, -top - 38), new Vector2(1100, 30), new Vector2(0, 0.5f));
    }

    /// <summary>The strip along the bottom of a selection screen for its Back and Continue buttons, above any banner.</summary>
    static Transform BottomRow(Transform canvas)
    {
        var row = Ui.CreateRect("Bottom Row", canvas).Stretch();
        row.SceneObject.AddComponent<AdClearance>();
        return row.Transform;
    }

    static Button BackButton(Transform parent)
    {
        var b = MenuStyle.Button("Back", parent, "Back");
        b.Rect.Place(new Vector2(0, 0), new Vector2(60, 50), new Vector2(180, 56), new Vector2(0, 0.5f));
        return b;
    }

    // ---------------------------------------------------------------- the coin store (in the splash scene)

    /// <summary>The persistent store manager with its overlay; the splash sets it up once the save is loaded.</summary>
    public static ARC_StoreManager BuildStore(World world)
    {
        var o = world.CreateObject("ARC_StoreManager");
        var store = o.AddComponent<ARC_StoreManager>();
        var canvas = Ui.CreateCanvas(world, "Store Canvas", sortOrder: 40);
        canvas.Transform.SetParent(o.Transform, false);
        var root = MenuStyle.Shader("Store Panel", canvas.Transform);
        // The panel keeps to the part of the window the menu's banner leaves.
        var area = Ui.CreateRect("Store Area", root.Transform).Stretch();
        area.SceneObject.AddComponent<AdClearance>();
        var panel = MenuStyle.Panel("Store", area.Transform);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 560));
        var p = panel.Transform;
        var title = MenuStyle.Heading(p, "Store", 40);
        title.Rect.Place(new Vector2(0, 1), new Vector2(40, -50), new Vector2(400, 56), new Vector2(0, 0.5f));
        var sub = MenuStyle.Label(p, "Subtitle", "Spend the coins you win in matches.", 19, TextAnchor.MiddleLeft, MenuStyle.Muted);
        sub.Rect.Place(new Vector2(0, 1), new Vector2(42, -88), new Vector2(600, 28), new Vector2(0, 0.5f));
        store.Coins = MenuStyle.CoinReadout(world, p, new Vector2(1, 1), new Vector2(-40, -50));

        for (int i = 0; i < StoreItems.Length; i++)
        {
            var (name, id, price, iconPath) = StoreItems[i];
            var card = MenuStyle.Button(name + " Item", p, "");
            card.GetComponent<Image>()!.Color = MenuStyle.Card;
            card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 300, -10), new Vector2(276, 300));
            var icon = MenuStyle.Icon(world, "Icon", card.Transform, iconPath, Color.White);
            icon.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(96, 96));
            icon.RaycastTarget = false;
            var itemName = MenuStyle.Label(card.Transform, "Name", name, 24, TextAnchor.MiddleCenter);
            itemName.Style = TextStyle.Bold | TextStyle.UpperCase;
            itemName.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(250, 36));
            var priceBox = Ui.CreateImage("Price Box", card.Transform, MenuStyle.Accent);
            priceBox.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(200, 48));
            priceBox.RaycastTarget = false;
            var coin = MenuStyle.Icon(world, "Coin", priceBox.Transform, MenuStyle.CoinIconPath, Color.White);
            coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(28, 28));
            coin.RaycastTarget = false;
            var priceText = MenuStyle.Label(priceBox.Transform, "Price", price.ToString(), 24, TextAnchor.MiddleCenter, MenuStyle.AccentDark);
            priceText.Style = TextStyle.Bold;
            priceText.Rect.Stretch(40, 0, 10, 0);
            store.VirtualItems.Add(new VirtualItem
            {
                Name = name, Identifier = id, Price = price, Currency = CurrencyTypes.Coins,
                Icon = icon.Texture, ItemButton = card,
                Description = name + " for your next match.",
            });
        }
        var close = MenuStyle.Button("Close", p, "Close");
        close.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(220, 56));
        close.OnClick.AddListener(store.CloseStore);
        store.StorePanel = root.SceneObject;
        root.SceneObject.AddComponent<MenuKeyboard>().Priority = 20;
        return store;
    }
}
