/*
 * Exercises trigger messages by moving, disabling and destroying colliders, then reading what the
 * TriggerLog components wrote. Both sides of a contact write to one shared list as
 * "receiver:event:other", so a test can check order and counts across them. The tests step the
 * host by hand and clear the list between phases, so that each assertion sees only the events
 * since the last clear. Exact counts rely on each Step at a frame time of 0.02 running one physics
 * step.
 */
using System.Numerics;
using ZeroRidge.Engine;
using static ZeroRidge.Engine.Tests.Physics.PhysicsTestKit;

namespace ZeroRidge.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A trigger box at the origin with a log, and a kinematic sphere body with a log, 3 m to the side.</summary>
    static (BoxCollider Zone, SphereCollider Ball, RigidBody Body, List<string> Log) Scene(HeadlessHost host)
    {
        var w = host.World;
        var log = new List<string>();
        // The zone reaches from -1 to 1 and the ball starts with its near side at 2.5, so there is
        // no contact until a test moves the body.
        var zone = Box(w, "Zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<TriggerLog>().Log = log;
        var ball = Sphere(w, "Ball", new Vector3(3, 0, 0), 0.5f);
        var body = ball.SceneObject.AddComponent<RigidBody>();
        body.IsKinematic = true;
        ball.SceneObject.AddComponent<TriggerLog>().Log = log;
        return (zone, ball, body, log);
    }

    [Fact]
    public void Enter_then_stay_each_step_then_exit_on_both_sides()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var (_, ball, body, log) = Scene(host);
        host.Step(2);
        Assert.Empty(log);
        // Puts the ball's near side at 0.7, which is 0.3 inside the zone.
        body.MovePosition(new Vector3(1.2f, 0, 0));
        host.Step();
        // The sequence is compared, so the zone's message must come before the ball's.
        Assert.Equal(new[] { "Zone:Enter:Ball", "Ball:Enter:Zone" }, log);
        log.Clear();
        host.Step(3);
        // Three steps times two sides gives six; an extra enter or exit would also break the
        // count.
        Assert.Equal(6, log.Count);
        Assert.All(log, l => Assert.Contains(":Stay:", l));
        log.Clear();
        body.MovePosition(new Vector3(3, 0, 0));
        host.Step();
        Assert.Equal(new[] { "Zone:Exit:Ball", "Ball:Exit:Zone" }, log);
        log.Clear();
        host.Step(2);
        Assert.Empty(log);
        _ = ball;
    }

    /// <summary>
    /// Public because it appears in the signature of a public test method.
    /// </summary>
    public enum Ending { DisableCollider, DeactivateObject, DestroyObject, DisableZone }

    [Theory]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DisableZone)]
    public void A_contact_ends_with_an_exit_when_one_side_leaves_mid_contact(Ending how)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var (zone, ball, body, log) = Scene(host);
        body.MovePosition(Vector3.Zero);
        host.Step(2);
        Assert.Contains("Zone:Enter:Ball", log);
        log.Clear();
        switch (how)
        {
            case Ending.DisableCollider: ball.Enabled = false; break;
            case Ending.DeactivateObject: ball.SceneObject.SetActive(false); break;
            case Ending.DestroyObject: host.World.Destroy(ball.SceneObject); break;
            case Ending.DisableZone: zone.Enabled = false; break;
        }
        // One step would do for the exit; the others would expose a repeated exit or a leftover
        // stay.
        host.Step(3);
        // Exactly one exit on the side still running; the one that left gets nothing more unless only its collider went.
        Assert.Equal(1, log.Count(l => l == "Zone:Exit:Ball"));
        Assert.DoesNotContain(log, l => l.Contains(":Stay:") || l.Contains(":Enter:"));
        int ballExits = log.Count(l => l == "Ball:Exit:Zone");
        // The ball's log component only hears the exit while its object is alive and active.
        // Disabling either collider leaves it running, whereas deactivating or destroying the
        // object silences it.
        Assert.Equal(how is Ending.DisableCollider or Ending.DisableZone ? 1 : 0, ballExits);
        if (how == Ending.DestroyObject) return;
        // Coming back in starts a new contact.
        log.Clear();
        // All three are restored whatever was switched off; the ones that never changed keep their
        // value. The ball still sits at the origin, so it overlaps again without being moved.
        ball.Enabled = true; ball.SceneObject.SetActive(true); zone.Enabled = true;
        host.Step(2);
        Assert.Equal(1, log.Count(l => l == "Zone:Enter:Ball"));
    }

    [Fact]
    public void A_child_collider_reports_to_its_body_and_no_body_means_no_contact()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var log = new List<string>();
        var zone = Box(w, "Zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<TriggerLog>().Log = log;

        // Two plain colliders without bodies overlap the zone: nothing.
        Sphere(w, "Static", new Vector3(0.5f, 0, 0), 0.5f).SceneObject.AddComponent<TriggerLog>().Log = log;
        host.Step(2);
        Assert.Empty(log);

        var root = new SceneObject(w, "Bot");
        root.Transform.Position = new Vector3(5, 0, 0);
        root.AddComponent<RigidBody>().IsKinematic = true;
        root.AddComponent<TriggerLog>().Log = log;
        var hand = new SceneObject(w, "Hand");
        hand.Transform.SetParent(root.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, 0, 0);
        hand.AddComponent<SphereCollider>().Radius = 0.3f;
        hand.AddComponent<TriggerLog>().Log = log;
        // Runs once with the body 5 m away, so the contact below begins from a move and not from
        // the first appearance.
        host.Step();
        root.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step(2);
        // The zone is told the name of the collider's object, not the body's, while the messages
        // in the other direction reach both the hand and the root.
        Assert.Contains("Zone:Enter:Hand", log);
        Assert.Contains("Hand:Enter:Zone", log);
        Assert.Contains("Bot:Enter:Zone", log);
        Assert.DoesNotContain(log, l => l.Contains("Static"));
    }

    [Fact]
    public void Trigger_on_a_body_meets_static_colliders_and_triggers_meet_once()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var w = host.World;
        var log = new List<string>();
        var flag = Sphere(w, "Flag", Vector3.Zero, 0.5f);
        flag.IsTrigger = true;
        flag.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        flag.SceneObject.AddComponent<TriggerLog>().Log = log;
        var basis = Box(w, "Base", new Vector3(0.5f, 0, 0), Vector3.One);
        basis.IsTrigger = true;
        basis.SceneObject.AddComponent<TriggerLog>().Log = log;
        // The top of the ground is at -0.4 and the flag's lowest point at -0.5, so they overlap by
        // 0.1.
        Box(w, "Ground", new Vector3(0, -0.9f, 0), new Vector3(4, 1, 4)).SceneObject.AddComponent<TriggerLog>().Log = log;
        host.Step();
        Assert.Equal(1, log.Count(l => l == "Flag:Enter:Base"));
        Assert.Equal(1, log.Count(l => l == "Base:Enter:Flag"));
        Assert.Equal(1, log.Count(l => l == "Flag:Enter:Ground"));
        Assert.Equal(1, log.Count(l => l == "Ground:Enter:Flag"));
    }
}
