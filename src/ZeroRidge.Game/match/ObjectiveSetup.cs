using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Game;

/// <summary>The flag mode's objects as the match restarts them each round.</summary>
public static class CFMObjectives
{
    /// <summary>Both bases and both flags back to the start of a round, the enemy side first.</summary>
    public static void RestartAll(ZR_GameController m)
    {
        m.enemyTeamBase?.GetComponent<CFM_Base>()?.Restart();
        m.playerTeamBase?.GetComponent<CFM_Base>()?.Restart();
        m.enemyTeamFlag?.GetComponent<CFM_Flag>()?.Restart();
        m.playerTeamFlag?.GetComponent<CFM_Flag>()?.Restart();
    }
}

/// <summary>
/// Gives the shown map's flags, bases and the headquarters their components for the running mode: triggers, the
/// radar icons, the carrier's attachment point on the player, the messages and the capture bar on screen, and the
/// strip that shows both flags' state.
/// </summary>
public static class ObjectiveSetup
{
    static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.78f);
    static readonly Color Accent = new(0.96f, 0.62f, 0.16f);

    public static void Wire(World world, ZR_GameController match, MapInstance? map)
    {
        int mode = GameManager.Instance.CurrentLevel;
        if (map == null || (mode != 3 && mode != 4)) return;
        var canvas = Ui.CreateCanvas(world, "Objective Canvas", sortOrder: 12);
        var layer = canvas.SceneObject.AddComponent<ObjectiveLayer>();
        layer.Match = match;
        layer.Group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var (panel, text) = Message(canvas.Transform, "Objective Message");
        if (mode == 3) Flags(world, match, map, panel, text, canvas.Transform);
        else Headquarters(world, match, map, panel, text, canvas.Transform);
    }

    /// <summary>Messages sit low in the middle, clear of the score and of what the player is looking at.</summary>
    static (SceneObject, Text) Message(Transform canvas, string name)
    {
        var back = Ui.CreateImage(name, canvas, Panel);
        back.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(520, 46));
        var t = Ui.CreateText("Text", back.Transform, "", 24f, TextAnchor.MiddleCenter, Accent);
        t.Rect.Stretch();
        // Flag and capture messages first show mid-match: their buffers are made with the scene.
        t.Reserve(GamePlayScreens.MessageRoom);
        back.SceneObject.SetActive(false);
        return (back.SceneObject, t);
    }

    static void Flags(World world, ZR_GameController match, MapInstance map, SceneObject panel, Text text, Transform canvas)
    {
        var flagIcon = world.Resources.Load<Texture>("Icons/radar_flag");
        CFM_Flag? Flag(SceneObject? o, FlagType type, Color colour)
        {
            if (o == null) return null;
            // A flag stands at twice its carried size: the model is halved so that standing it is as built.
            Trigger(o, radius: 0.9f, height: 0.5f);
            if (o.Transform.Find("Flag Model") is { } model) model.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            var f = o.AddComponent<CFM_Flag>();
            f.flagType = type;
            f.CFMPanel = panel; f.CFMText = text;
            f.captureSound = world.Resources.Load<AudioClip>("Sounds/button");
            f.dropSound = f.captureSound;
            if (o.GetComponent<AudioSource>() == null) o.AddComponent<AudioSource>().PlayOnAwake = false;
            var marker = o.AddComponent<RadarMarker>();
            marker.IconTemplate = new RadarIconTemplate { Sprite = flagIcon, Shape = RadarIconShape.Square, Color = colour, Size = 18f };
            marker.IgnoreRadarRadius = true;
            marker.RotateWithObject = false;
            return f;
        }
        var enemyFlag = Flag(match.enemyTeamFlag, FlagType.EnemyFlag, MapBuilder.EnemyColour);
        var ourFlag = Flag(match.playerTeamFlag, FlagType.PlayerFlag, MapBuilder.PlayerTeamColour);
        void Base(SceneObject? o, BaseType type)
        {
            if (o == null) return;
            Trigger(o, radius: 2.5f);
            var b = o.AddComponent<CFM_Base>();
            b.baseType = type;
            b.CFMPanel = panel; b.CFMText = text;
            b.captureSound = world.Resources.Load<AudioClip>("Sounds/button");
            if (o.GetComponent<AudioSource>() == null) o.AddComponent<AudioSource>().PlayOnAwake = false;
        }
        Base(match.enemyTeamBase, BaseType.EnemyBase);
        Base(match.playerTeamBase, BaseType.PlayerBase);
        // The player carries a flag on the back, out of the camera's way.
        if (match.player?.GetComponent<PlayerStats>() is { } p && p.flagPosition == null)
        {
            var at = world.CreateObject("flagPosition", match.player.Transform);
            at.Transform.LocalPosition = new Vector3(0.25f, 0.6f, -0.45f);
            p.flagPosition = at.Transform;
        }
        var strip = Ui.CreateImage("Flag Status", canvas, Panel);
        strip.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -142), new Vector2(520, 34));
        var ours = Ui.CreateText("Our Flag", strip.Transform, "", 19f, TextAnchor.MiddleLeft, new Color(0.55f, 0.75f, 1f));
        ours.Rect.Stretch(14, 0, 262, 0);
        var theirs = Ui.CreateText("Enemy Flag", strip.Transform, "", 19f, TextAnchor.MiddleRight, new Color(1f, 0.5f, 0.45f));
        theirs.Rect.Stretch(262, 0, 14, 0);
        var hud = strip.SceneObject.AddComponent<FlagStatusHud>();
        hud.OurFlag = ourFlag; hud.EnemyFlag = enemyFlag; hud.OurText = ours; hud.EnemyText = theirs;
        hud.Player = match.player?.GetComponent<PlayerStats>();
    }

    static void Headquarters(World world, ZR_GameController match, MapInstance map, SceneObject panel, Text text, Transform canvas)
    {
        var hq = world.CreateObject("HQ", map.Markers);
        hq.SetActive(false);
        if (map.HQSpawnPoints.Length > 0) hq.Transform.Position = map.HQSpawnPoints[0].Position;
        Trigger(hq, radius: 3f);
        Model(world, hq.Transform);
        if (hq.GetComponent<AudioSource>() == null) hq.AddComponent<AudioSource>().PlayOnAwake = false;
        var h = hq.AddComponent<Headquarters>();
        h.HQMesg = panel; h.HQMesgText = text;
        h.enterSound = h.capturedSound = world.Resources.Load<AudioClip>("Sounds/button");
        var barBack = Ui.CreateImage("HQ Timer", canvas, Panel);
        barBack.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -142), new Vector2(420, 58));
        var track = Ui.CreateImage("Track", barBack.Transform, new Color(0.16f, 0.17f, 0.2f));
        track.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(396, 14));
        var fill = Ui.CreateImage("Fill", track.Transform, Accent);
        fill.Rect.Stretch();
        fill.SetFilled(FillMethod.Horizontal, 0, 0f);
        var label = Ui.CreateText("Text", barBack.Transform, " ", 19f, TextAnchor.MiddleCenter, Color.White);
        label.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(400, 26));
        label.Reserve(GamePlayScreens.MessageRoom);
        barBack.SceneObject.SetActive(false);
        h.timerBar = barBack.SceneObject; h.bar = fill; h.barText = label;
        var marker = hq.AddComponent<RadarMarker>();
        marker.IconTemplate = new RadarIconTemplate { Sprite = world.Resources.Load<Texture>("Icons/radar_hq"), Shape = RadarIconShape.Diamond, Color = RadarIconTemplate.Objective.Color, Size = 20f };
        marker.IgnoreRadarRadius = true;
        marker.RotateWithObject = false;
        match.HQ = hq;
    }

    /// <summary>A trigger the player's capsule (which has no body) also sets off: the trigger carries a kinematic body.</summary>
    static void Trigger(SceneObject o, float radius, float height = 1f)
    {
        var c = o.GetComponent<SphereCollider>() ?? o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = new Vector3(0, height, 0);
        c.IsTrigger = true;
        var rb = o.GetComponent<RigidBody>() ?? o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
    }

    /// <summary>A ring of sandbags round a radio mast with a yellow beacon: the headquarters as it stands.</summary>
    static void Model(World world, Transform at)
    {
        var pad = world.CreateObject("Pad", at);
        pad.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        pad.Transform.LocalScale = new Vector3(6f, 0.04f, 6f);
        pad.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Material(new Color(0.78f, 0.62f, 0.18f) * 0.8f, "hq pad"));
        var bags = new Material(new Color(0.55f, 0.5f, 0.38f), "sandbags");
        for (int i = 0; i < 10; i++)
        {
            if (i == 2 || i == 7) continue; // ways in
            float a = i * MathF.PI * 2f / 10f;
            var bag = world.CreateObject("Sandbags", at);
            bag.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 2.8f, 0.3f, MathF.Cos(a) * 2.8f);
            bag.Transform.LocalRotation = MathUtil.Euler(0, a * 180f / MathF.PI, 0);
            bag.Transform.LocalScale = new Vector3(1.7f, 0.6f, 0.5f);
            bag.AddComponent<MeshRenderer>().Set(Mesh.Box, bags);
        }
        var mast = world.CreateObject("Mast", at);
        mast.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        mast.Transform.LocalScale = new Vector3(0.12f, 2.5f, 0.12f);
        mast.AddComponent<MeshRenderer>().Set(Mesh.Cylinder, new Color(0.3f, 0.32f, 0.34f));
        var beacon = world.CreateObject("Beacon", at);
        beacon.Transform.LocalPosition = new Vector3(0, 5.1f, 0);
        beacon.Transform.LocalScale = new Vector3(0.45f, 0.45f, 0.45f);
        beacon.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Material(new Color(1f, 0.8f, 0.2f), "beacon") { Unlit = true });
    }
}

/// <summary>Both flags at a glance under the score: home, carried (and by whom) or dropped. Written only when one changes.</summary>
public sealed class FlagStatusHud : Behaviour
{
    public CFM_Flag? OurFlag, EnemyFlag;
    public Text? OurText, EnemyText;
    public PlayerStats? Player;
    int shown = -1;

    /// <summary>After the frame's contacts and deaths.</summary>
    protected override void OnAfterFrameStep()
    {
        int ours = OurFlag == null ? 0 : (int)OurFlag.State + 1;
        int theirs = EnemyFlag == null ? 0 : (int)EnemyFlag.State + 1;
        bool mine = Player != null && Player.flagObject != null;
        int key = ours * 16 + theirs * 2 + (mine ? 1 : 0);
        if (key == shown) return;
        shown = key;
        if (OurText != null) OurText.Content = ours switch { 1 => "Our flag: at base", 2 => "Our flag: TAKEN", 3 => "Our flag: dropped", _ => "" };
        if (EnemyText != null) EnemyText.Content = mine ? "You carry their flag - bring it home" : theirs switch { 1 => "Enemy flag: at base", 2 => "Enemy flag: ours", 3 => "Enemy flag: dropped", _ => "" };
    }
}

/// <summary>
/// The objective canvas draws above the match's own screens, so once the match is decided it steps aside: the
/// flag strip, the capture bar and the messages would otherwise sit on the result card.
/// </summary>
public sealed class ObjectiveLayer : Behaviour
{
    public ZR_GameController? Match;
    public CanvasGroup? Group;

    protected override void OnAfterFrameStep()
    {
        if (Group == null || Match == null) return;
        float alpha = Match.stop ? 0f : 1f;
        if (Group.Alpha != alpha) Group.Alpha = alpha;
    }
}
