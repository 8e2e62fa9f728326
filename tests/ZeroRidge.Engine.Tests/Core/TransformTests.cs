/*
 * Checks the transform hierarchy and the Euler conversions in MathUtil against results worked out
 * independently with System.Numerics. The tests build small parent and child chains in a
 * HeadlessHost, write world or local values, and read them back through the other side. The last
 * test also covers change tracking: Version and the physics query must reflect each move, even
 * when nothing was read between moves.
 */
using System.Numerics;

namespace ZeroRidge.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance is the angle in degrees between the two rotations, not a difference of
    /// components.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(MathUtil.QuaternionAngle(expected, actual) < degrees, $"expected {expected}, got {actual} ({MathUtil.QuaternionAngle(expected, actual)}°)");

    /// <summary>
    /// Builds a child under a moved, turned and scaled parent. The host is handed back undisposed,
    /// so the caller has to dispose it.
    /// </summary>
    static (HeadlessHost, Transform Parent, Transform Child) Chain(Vector3 parentScale)
    {
        var host = new HeadlessHost();
        var p = host.World.CreateObject("P").Transform;
        p.Position = new Vector3(3, -1, 2);
        p.Rotation = MathUtil.Euler(20, 70, -15);
        p.LocalScale = parentScale;
        var c = host.World.CreateObject("C", p).Transform;
        c.LocalPosition = new Vector3(0.5f, 1, -2);
        c.LocalRotation = MathUtil.Euler(-30, 10, 45);
        return (host, p, c);
    }

    /// <summary>
    /// Unit, uniform and non-uniform scale. The last is the hard case, because a non-uniform scale
    /// and a rotation give different results when their order is swapped.
    /// </summary>
    public static TheoryData<Vector3> Scales => new() { Vector3.One, new Vector3(2, 2, 2), new Vector3(2, 0.5f, 3) };

    [Theory]
    [MemberData(nameof(Scales))]
    public void WorldAndLocalRoundTripUnderARotatedScaledParent(Vector3 scale)
    {
        var (host, p, c) = Chain(scale);
        using var _ = host;
        // Child world rotation is parent * local (local applied first).
        SameRotation(p.Rotation * c.LocalRotation, c.Rotation);
        // The child's local position is a point in the parent's space, so the parent's full
        // transform, scale included, must land on the child's world position.
        Near(p.TransformPoint(c.LocalPosition), c.Position);
        Near(Vector3.Transform(Vector3.UnitZ, p.Rotation * c.LocalRotation), c.Forward);

        // World setters have to be converted back into local values through the parent. Reading
        // the world pose again proves that conversion is the inverse of the getter, within a wider
        // tolerance for the extra float steps.
        var pos = new Vector3(-4, 5, 1); var rot = MathUtil.Euler(5, -120, 33);
        c.Position = pos; c.Rotation = rot;
        Near(pos, c.Position, 1e-3f);
        SameRotation(rot, c.Rotation);
        Near(c.LocalPosition, p.InverseTransformPoint(c.Position), 1e-3f);
        Near(new Vector3(1, 2, 3), p.InverseTransformPoint(p.TransformPoint(new Vector3(1, 2, 3))), 1e-3f);
        Near(Vector3.UnitX, p.InverseTransformDirection(p.TransformDirection(Vector3.UnitX)));
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void SetParentKeepsTheWorldPoseOrTheLocalValues(Vector3 scale)
    {
        var (host, p, c) = Chain(scale);
        using var _ = host;
        var free = host.World.CreateObject("Free").Transform;
        free.Position = new Vector3(1, 2, 3);
        free.Rotation = MathUtil.Euler(10, 20, 30);
        // The new parent is itself turned and sits under a scaled one, so keeping the world pose
        // means working out new local values through both levels.
        free.SetParent(c, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), free.Position, 1e-3f);
        SameRotation(MathUtil.Euler(10, 20, 30), free.Rotation, 0.05f);

        // The local values are taken under the old parent and must survive the move to p
        // unchanged. With no parent at all, local and world position are the same, which the last
        // check relies on.
        var local = free.LocalPosition; var localRot = free.LocalRotation;
        free.SetParent(p, worldPositionStays: false);
        Near(local, free.LocalPosition);
        SameRotation(localRot, free.LocalRotation);
        free.SetParent(null, worldPositionStays: false);
        Near(local, free.Position);
    }

    [Fact]
    public void GrandchildOfANonUniformlyScaledParentIsPlacedByTheFullParentChain()
    {
        using var host = new HeadlessHost();
        var w = host.World;
        var p = w.CreateObject("P").Transform;
        p.LocalScale = new Vector3(2, 1, 1);
        var c = w.CreateObject("C", p).Transform;
        c.LocalRotation = MathUtil.Euler(0, 90, 0);
        var g = w.CreateObject("G", c).Transform;
        g.LocalPosition = new Vector3(1, 0, 0);
        // The grandchild's point in the child's space is (1,0,0); the child turns it to (0,0,-1); the parent's
        // scale stretches X only, so it stays at (0,0,-1).
        Near(p.TransformPoint(c.LocalPosition + Vector3.Transform(g.LocalPosition, c.LocalRotation)), g.Position);
        // Applying the parent's X scale of 2 to the grandchild's own X axis first, and turning
        // afterwards, would give (0,0,-2). This expectation rules out multiplying scales down the
        // chain.
        Near(new Vector3(0, 0, -1), g.Position);
        Near(new Vector3(0, 0, -1), c.TransformPoint(new Vector3(1, 0, 0)));
    }

    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(3, 0, -4)]
    [InlineData(1, 5, 1)]
    [InlineData(0, 7, 0)]
    [InlineData(0, -7, 0)]
    public void LookAtPointsForwardAtTheTargetWithUpKeptUpright(float x, float y, float z)
    {
        // The offsets (0,7,0) and (0,-7,0) look straight up and down, where the view direction is
        // parallel to the up axis and a plain cross product would be zero. The parent is tilted so
        // that the world result cannot come from local values alone.
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("P").Transform;
        parent.Rotation = MathUtil.Euler(0, 40, 25);
        var t = host.World.CreateObject("T", parent).Transform;
        t.Position = new Vector3(1, 1, 1);
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        t.LookAt(target);
        var dir = Vector3.Normalize(target - t.Position);
        Near(dir, t.Forward, 1e-3f);
        Assert.False(float.IsNaN(t.Rotation.X) || float.IsNaN(t.Up.Y));
        // Near the vertical no upright choice is defined, so only the steeper limit is exempt. The
        // offset (1,5,1) gives dir.Y of about 0.96 and is still checked.
        if (MathF.Abs(dir.Y) < 0.99f)
        {
            Assert.True(t.Up.Y > 0f);
            Assert.True(MathF.Abs(t.Right.Y) < 1e-4f); // no roll
        }
        int v = t.Version;
        t.LookAt(t.Position); // no direction: pose unchanged
        Assert.Equal(v, t.Version);
    }

    public static TheoryData<float, float, float> Eulers => new()
    {
        { 30, 45, 10 }, { -30, 200, 350 }, { 0, 0, 0 }, { 179, 1, -179 },
        { 90, 30, 0 }, { -90, 30, 0 }, { 90, 30, 20 }, { -90, -45, 60 }, // gimbal: any angles of the same rotation
        { 89.8f, 30, 10 }, { -89.8f, 30, 10 }, { 89.5f, -60, 5 },        // close to gimbal
    };

    [Theory]
    [MemberData(nameof(Eulers))]
    public void EulerAnglesRoundTripToTheSameRotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        // Angles come back in the range 0 to 360, so an input of -30 has to return as an
        // equivalent such as 330.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        // Rotations are compared instead of angles because many triples describe one rotation. At
        // a pitch of 90 degrees, yaw and roll turn about the same axis and cannot be told apart.
        SameRotation(q, MathUtil.Euler(e), 0.02f);
    }

    [Fact]
    public void EulerIsZThenXThenYAndMatchesTheAxes()
    {
        var q = MathUtil.Euler(30, 60, 45);
        // A quaternion product applies its rightmost factor first, so this reads as Z, then X,
        // then Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60 * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45 * MathUtil.Deg2Rad);
        SameRotation(expected, q);
        // Left-handed, Y up: yaw +90 turns forward to +X, pitch +90 turns forward down.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0)));
    }

    /// <summary>A change may skip a subtree nobody has looked at since the last one; whoever reads a version or a
    /// collider's place must still see every later change, however the reads and moves interleave.</summary>
    [Fact]
    public void EveryChangeAfterAReadIsSeenBelowASubtreeThatSkippedItsWalk()
    {
        using var host = new HeadlessHost();
        var root = host.World.CreateObject("Root").Transform;
        var arm = host.World.CreateObject("Arm", root).Transform;
        var hand = host.World.CreateObject("Hand", arm).Transform;
        hand.LocalPosition = new Vector3(0, 0, 1);
        var box = hand.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        host.Step();

        // Reading Version counts as looking at the hand, so the next move has to reach it.
        int v = hand.Version;
        root.LocalPosition = new Vector3(5, 0, 0);   // marks the whole chain
        arm.LocalPosition = new Vector3(0, 1, 0);    // still dirty and unseen: the walk stops at the arm
        Assert.NotEqual(v, hand.Version);
        // The offsets add up along the unrotated chain: (5,0,0) + (0,1,0) + (0,0,1).
        Near(new Vector3(5, 1, 1), hand.Position);

        v = hand.Version;                             // seen again: the next change must reach the hand
        arm.LocalPosition = new Vector3(0, 2, 0);
        Assert.NotEqual(v, hand.Version);
        v = hand.Version;                             // read while the chain above is still dirty
        root.LocalPosition = new Vector3(6, 0, 0);
        Assert.NotEqual(v, hand.Version);

        // Two moves with nothing read between, then a query: the collider stands where the hand is now.
        root.LocalPosition = new Vector3(-5, 0, 0);
        arm.LocalPosition = new Vector3(0, 3, 0);
        // No step runs between the moves and this query, so the query itself must bring the
        // collider up to date. The ray starts at z = -4 and runs along +Z towards the hand at z =
        // 1.
        Assert.True(host.World.GetModule<PhysicsWorld>().Raycast(new Vector3(-5, 3, -4), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(box, hit.Collider);
        Near(new Vector3(-5, 3, 1), hand.Position);
        // The hand passed through (5,2,1) earlier in this test, so a hit here would mean the
        // collider was left at an old place.
        Assert.False(host.World.GetModule<PhysicsWorld>().Raycast(new Vector3(5, 2, -4), Vector3.UnitZ, out _, 10f));
    }
}
