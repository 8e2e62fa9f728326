/*
 * Drives GameTutorial in a bare HeadlessHost and checks that it counts down
 * GameManager.Instance.Objectives when its queue is finished. The second test builds a small
 * canvas by hand, fills the instruction list, and clicks the buttons to move from one instruction
 * to the next. While an instruction shows, its target hangs under the overlay and time runs at the
 * tutorial's own scale; a click undoes both.
 */
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;

namespace ZeroRidge.Game.Tests.Modes;

public class GameTutorialTests
{
    [Fact]
    public void An_empty_queue_reports_its_objective_at_once()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        // Starting at 2 shows that the empty queue takes off exactly one objective and does not
        // clear the count.
        GameManager.Instance.Objectives = 2;
        host.World.CreateObject("Tutorial").AddComponent<GameTutorial>();
        host.Step();
        Assert.Equal(1, GameManager.Instance.Objectives);
    }

    [Fact]
    public void Each_instruction_shows_after_its_delay_lifts_its_target_and_the_last_button_completes_the_objective()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var gm = GameManager.Instance;
        gm.Objectives = 1;
        var canvas = Ui.CreateCanvas(host.World, "Canvas");
        var hudParent = Ui.CreateRect("HUD", canvas.Transform).Transform;
        var ammo = Ui.CreateRect("Ammo read-out", hudParent).Transform;
        var fire = Ui.CreateRect("Fire button", hudParent).Transform;
        var overlay = Ui.CreateImage("Overlay", canvas.Transform, new Color(0, 0, 0, 0.6f)).SceneObject;
        var q = host.World.CreateObject("Tutorial").AddComponent<GameTutorial>();
        q.TutorialPanel = overlay;
        q.TimeScale = 0.25f;
        Button Instruction(string name, Transform target, int id)
        {
            var o = Ui.CreateRect(name, overlay.Transform).SceneObject;
            var b = Ui.CreateButton("OK", o.Transform, "OK", Color.White);
            q.Instructions.Add(new GameTutorial.Tutorial { Instruction = o, TargetObject = target, QueueID = id });
            return b;
        }
        var first = Instruction("About ammo", ammo, 0);
        var second = Instruction("About firing", fire, 0);
        // Called once the list is filled; both entries share QueueID 0 and are expected in the
        // order they were added.
        q.SpecifyIndex();
        host.Step();

        Assert.False(overlay.ActiveSelf);
        host.RunFor(1.1f);
        Assert.True(overlay.ActiveSelf);
        Assert.True(first.SceneObject.ActiveInHierarchy);
        Assert.False(second.SceneObject.ActiveInHierarchy);
        // Lifting means a change of parent: the read-out moves from the HUD to the overlay, and
        // the click must give it back.
        Assert.Equal(overlay.Transform, ammo.Parent);
        Assert.Equal(0.25f, host.World.Time.TimeScale);

        first.Click();
        Assert.Equal(hudParent, ammo.Parent);
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.False(overlay.ActiveSelf);
        host.RunFor(1.1f);
        Assert.Equal(overlay.Transform, fire.Parent);
        // Showing the last instruction is not enough; the count falls only when its button is
        // clicked.
        Assert.Equal(1, gm.Objectives);

        second.Click();
        Assert.Equal(hudParent, fire.Parent);
        Assert.Equal(0, gm.Objectives);
    }
}
