using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game;

/// <summary>
/// The bar over a bot's head: red for enemies and free-for-all bots, green for friends, turned to the camera
/// after every frame, full at the health the bot started with, and gone while the bot is down.
/// </summary>
public sealed class NPC_HealthBar : Behaviour
{
    public static readonly Color EnemyFill = new(1f, 0f, 0f, 1f);
    public static readonly Color FriendFill = new(0f, 1f, 0f, 1f);

    public Transform? cam;
    public Transform? canvas;
    public NPC? NPC;
    public Slider? slider;
    public Image? fill;
    CanvasGroup? group;
    Transform? turnedCam;
    int turnedForCam = -1, turnedVersion = -1;

    /// <summary>Called once before the first frame: finds the camera, canvas, bot, slider and fill, and colours the fill by side.</summary>
    protected override void OnStarted()
    {
        cam = Camera.Main?.Transform;
        canvas ??= Transform.Parent ?? Transform;
        if (canvas.SceneObject.GetComponent<Canvas>() is { } c)
        {
            // This component turns the bar itself, after the bot has moved.
            c.FaceCamera = false;
        }
        slider ??= GetComponent<Slider>() ?? GetComponentInChildren<Slider>(true);
        NPC ??= GetComponentInParent<NPC>(true);
        if (fill == null && slider != null && slider.Transform.ChildCount > 0) fill = slider.Transform.GetChild(0).SceneObject.GetComponent<Image>();
        group = canvas.SceneObject.GetComponent<CanvasGroup>() ?? canvas.SceneObject.AddComponent<CanvasGroup>();
        if (NPC == null) return;
        if (slider != null) slider.MaxValue = NPC.health;
        if (fill != null)
        {
            if (NPC.CompareTag("EnemyNPC") || NPC.CompareTag("F4ANPC")) fill.Color = EnemyFill;
            else if (NPC.CompareTag("FriendlyNPC")) fill.Color = FriendFill;
        }
    }

    /// <summary>After every frame's updates: face the way the camera looks; hide at zero health.</summary>
    protected override void OnAfterFrameStep()
    {
        if (canvas == null) return;
        if (cam == null) cam = Camera.Main?.Transform;
        if (cam != null)
        {
            // Turned again only when the camera or the bar (with the bot carrying it) moved: the same poses give the
            // same turn, and most bars hang over bots standing still or under a camera that is.
            int camVersion = cam.Version;
            if (camVersion != turnedForCam || canvas.Version != turnedVersion || cam != turnedCam)
            {
                canvas.LookAt(canvas.Position + cam.Forward);
                turnedForCam = camVersion; turnedVersion = canvas.Version; turnedCam = cam;
            }
        }
        if (NPC == null || group == null) return;
        // Written only when it changes: a match has a bar over every bot.
        float alpha = NPC.health <= 0 ? 0f : 1f;
        if (group.Alpha != alpha) group.Alpha = alpha;
        if (alpha > 0f && slider != null && slider.Value != NPC.health) slider.Value = NPC.health;
    }
}
