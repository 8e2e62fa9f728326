/*
 * Checks the health bar above a bot: its colour by tag, its value and visibility by health, and
 * its turning to the camera. Each test sets up a tagged main camera and a soldier from the
 * templates, with the NPC component disabled so that only the test changes health or moves the
 * soldier. The soldier is activated after this setup, and the bar is read after two steps.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game.Tests.Modes;

public class HealthBarTests
{
    [Theory]
    [InlineData("EnemyNPC", 1f, 0f)]
    [InlineData("F4ANPC", 1f, 0f)]
    [InlineData("FriendlyNPC", 0f, 1f)]
    public void A_bots_bar_takes_its_sides_colour_follows_its_health_and_vanishes_while_it_is_down(string tag, float red, float green)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var cam = host.World.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(0, 2, -8), MathUtil.Euler(0, 20, 0));
        var soldier = SoldierTemplates.NPCTemplates()[0].Instantiate();
        soldier.Tag = tag;
        // The bar's logic only reads the bot's health; the rest of the brain stays off.
        var npc = soldier.AddComponent<NPC>();
        npc.Enabled = false;
        // Set before activation, because the bar takes its maximum from the health it finds at the
        // start; later changes to 30 or 0 move only the value.
        npc.health = 80;
        soldier.SetActive(true);
        host.Step(2);
        var bar = soldier.GetComponentInChildren<NPC_HealthBar>(true)!;
        Assert.Equal(new Color(red, green, 0f, 1f), bar.fill!.Color);
        Assert.Equal(80f, bar.slider!.MaxValue);
        var group = bar.canvas!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);
        // A dot product above 0.999 allows the two directions to differ by about 2.6 degrees.
        Assert.True(Vector3.Dot(bar.canvas.Forward, cam.Transform.Forward) > 0.999f, "faces the way the camera looks");

        npc.health = 30; host.Step();
        Assert.Equal(30f, bar.slider.Value);
        // At zero health the bar is hidden through the group's alpha; restoring the health must
        // bring it back without a new activation.
        npc.health = 0; host.Step();
        Assert.Equal(0f, group.Alpha);
        npc.health = 80; host.Step();
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(80f, bar.slider.Value);
    }

    [Theory]
    [InlineData("camera turns")]
    [InlineData("bot turns")]
    [InlineData("bot walks")]
    [InlineData("nothing moves")]
    public void A_bar_faces_the_camera_after_either_moves_and_is_left_alone_while_neither_does(string change)
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var cam = host.World.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(0, 2, -8), MathUtil.Euler(0, 20, 0));
        var soldier = SoldierTemplates.NPCTemplates()[0].Instantiate();
        var npc = soldier.AddComponent<NPC>();
        npc.Enabled = false;
        // A soldier standing still: no fall, no idle sway of the bones.
        soldier.GetComponent<RigidBody>()!.IsKinematic = true;
        soldier.GetComponent<Animator>()!.Enabled = false;
        soldier.SetActive(true);
        host.Step(2);
        var bar = soldier.GetComponentInChildren<NPC_HealthBar>(true)!.canvas!;
        // Version serves as a write counter for the bar's transform: if it is the same after more
        // steps, the bar was not written.
        int still = bar.Version;
        host.Step(2);
        Assert.Equal(still, bar.Version); // nothing moved: the bar is not written

        // The case "nothing moves" matches no branch on purpose, so the bar must still face the
        // camera with its Version unchanged.
        switch (change)
        {
            case "camera turns": cam.Transform.Rotation = MathUtil.Euler(-15, -70, 0); break;
            case "bot turns": soldier.Transform.Rotation = MathUtil.Euler(0, 135, 0); break;
            case "bot walks": soldier.Transform.Position += new Vector3(3, 0, 2); break;
        }
        host.Step();
        Assert.True(Vector3.Dot(bar.Forward, cam.Transform.Forward) > 0.9999f, "faces the way the camera looks");
        // Facing alone would accept a bar rolled around the view axis, so the up directions are
        // compared as well.
        Assert.True(Vector3.Dot(bar.Up, cam.Transform.Up) > 0.99f, "upright on screen");
        if (change == "nothing moves") Assert.Equal(still, bar.Version);
    }
}
