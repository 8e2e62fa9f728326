using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>The colours of one soldier: uniform, vest, helmet, skin, boots and the armband that tells sides apart at a glance.</summary>
public sealed record SoldierLook(string Name, Color Uniform, Color Vest, Color Helmet, Color Skin, Color Boots, Color Armband);

/// <summary>
/// The looks: one per side for bots (the enemy in red-brown with red bands, the player's team in blue-grey with
/// blue bands, free-for-all bots in desert tan with orange bands), and one per selectable soldier for the player
/// selection preview, in carousel order.
/// </summary>
public static class SoldierLooks
{
    static readonly Color SkinLight = new(0.86f, 0.69f, 0.56f), SkinMid = new(0.69f, 0.5f, 0.36f), SkinDark = new(0.42f, 0.29f, 0.2f);
    static readonly Color BootBlack = new(0.1f, 0.09f, 0.08f);

    public static readonly SoldierLook Enemy = new("Enemy", new Color(0.42f, 0.24f, 0.2f), new Color(0.25f, 0.2f, 0.17f), new Color(0.3f, 0.18f, 0.15f), SkinMid, BootBlack, new Color(0.9f, 0.15f, 0.12f));
    public static readonly SoldierLook Friendly = new("Friendly", new Color(0.3f, 0.38f, 0.5f), new Color(0.2f, 0.25f, 0.33f), new Color(0.22f, 0.3f, 0.42f), SkinLight, BootBlack, new Color(0.2f, 0.5f, 1f));
    public static readonly SoldierLook FreeForAll = new("Free for all", new Color(0.62f, 0.54f, 0.38f), new Color(0.4f, 0.35f, 0.25f), new Color(0.5f, 0.44f, 0.3f), SkinDark, BootBlack, new Color(1f, 0.55f, 0.1f));

    /// <summary>The selectable soldiers, one look each, in carousel order (index 0 is soldier 1).</summary>
    public static readonly SoldierLook[] Selectable =
    {
        new("Ranger", new Color(0.33f, 0.4f, 0.26f), new Color(0.24f, 0.28f, 0.18f), new Color(0.3f, 0.36f, 0.22f), SkinLight, BootBlack, new Color(0.85f, 0.8f, 0.3f)),
        new("Nomad", new Color(0.7f, 0.6f, 0.44f), new Color(0.5f, 0.42f, 0.3f), new Color(0.62f, 0.52f, 0.38f), SkinDark, new Color(0.3f, 0.22f, 0.15f), new Color(0.2f, 0.7f, 0.7f)),
        new("Shade", new Color(0.2f, 0.21f, 0.24f), new Color(0.12f, 0.13f, 0.15f), new Color(0.16f, 0.17f, 0.2f), SkinMid, BootBlack, new Color(0.7f, 0.2f, 0.9f)),
    };

    /// <summary>The builds that go with the selectable looks.</summary>
    public static readonly SoldierBuild[] SelectableBuilds = { SoldierBuild.Rifleman, SoldierBuild.Scout, SoldierBuild.Heavy };

    /// <summary>The look of a side tag: "EnemyNPC", "FriendlyNPC" or "F4ANPC"; null for anything else.</summary>
    public static SoldierLook? ForTag(string tag) => tag switch
    {
        "EnemyNPC" => Enemy,
        "FriendlyNPC" => Friendly,
        "F4ANPC" => FreeForAll,
        _ => null,
    };

    /// <summary>Repaints a built soldier (bots take their side's colours once spawned), and colours its health bar.</summary>
    public static void Apply(SoldierParts parts, SoldierLook look)
    {
        parts.Uniform.Color = look.Uniform;
        parts.Vest.Color = look.Vest;
        parts.Helmet.Color = look.Helmet;
        parts.Skin.Color = look.Skin;
        parts.Boots.Color = look.Boots;
        parts.Armband.Color = look.Armband;
        var fill = parts.HealthBar.FillRect?.SceneObject.GetComponent<ZeroRidge.Engine.UI.Image>();
        if (fill != null) fill.Color = look == Friendly ? new Color(0f, 1f, 0f) : look == Enemy || look == FreeForAll ? new Color(1f, 0f, 0f) : fill.Color;
    }

    /// <summary>Paints a spawned bot in its side's colours from its tag; an unknown tag leaves it as it is.</summary>
    public static bool ApplyForTag(SceneObject bot)
    {
        var parts = bot.GetComponent<SoldierParts>();
        var look = ForTag(bot.Tag);
        if (parts == null || look == null) return false;
        Apply(parts, look);
        return true;
    }
}
