using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>What <see cref="PhysicsWorld.MoveCapsule"/> did.</summary>
public struct CapsuleMoveResult
{
    public CollisionFlags Flags;
    /// <summary>Normal of the walkable ground touched from above, or up when none.</summary>
    public Vector3 GroundNormal;
    /// <summary>How far the capsule actually went.</summary>
    public Vector3 Moved;
    /// <summary>The collider of the last side contact, if any.</summary>
    public Collider? SideCollider;
    public readonly bool Grounded => (Flags & CollisionFlags.Below) != 0;
}

public sealed partial class PhysicsWorld
{
    readonly List<Collider> moveCandidates = new();


    /// <summary>
    /// Moves a capsule's object by <paramref name="motion"/> with collisions: it slides along walls, is held up by
    /// walkable ground (not sliding down slopes up to <paramref name="slopeLimit"/> degrees) and steps up ledges
    /// lower than <paramref name="stepOffset"/>. The move is taken in short sub-steps, so it never passes through
    /// thin walls. Triggers and the capsule's own body are ignored.
    /// </summary>
    public CapsuleMoveResult MoveCapsule(CapsuleCollider capsule, Vector3 motion, float stepOffset = 0.3f, float slopeLimit = 45f, int layerMask = Layers.AllMask)
    {
        var result = new CapsuleMoveResult { GroundNormal = Vector3.UnitY };
        if (!IsFinite(motion)) return result;
        var t = capsule.Transform;
        var start = t.Position;
        var s0 = capsule.world == this ? capsule.CurrentShape() : capsule.ComputeShape();
        var offA = s0.A - start;
        var offB = s0.B - start;
        float r = s0.Radius;
        float cosSlope = MathF.Cos(MathUtil.Clamp(slopeLimit, 0f, 89.9f) * MathUtil.Deg2Rad);
        var ctx = new MoveContext { Self = capsule, OffA = offA.Y <= offB.Y ? offA : offB, OffB = offA.Y <= offB.Y ? offB : offA, Radius = r, CosSlope = cosSlope, Mask = layerMask, StepOffset = MathF.Max(0f, stepOffset) };

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var pos = start;
        if (horizontal.LengthSquared() > 1e-12f)
        {
            var flat = Slide(ref ctx, pos, horizontal, ref result);
            if ((result.Flags & CollisionFlags.Sides) != 0 && stepOffset > 0f && motion.Y <= 1e-4f)
            {
                // Blocked: try the same move lifted by the step height, then settle back down.
                var probe = new CapsuleMoveResult { GroundNormal = Vector3.UnitY };
                var up = Slide(ref ctx, pos, new Vector3(0, stepOffset, 0), ref probe);
                float lifted = up.Y - pos.Y;
                var across = Slide(ref ctx, up, horizontal, ref probe);
                var land = new CapsuleMoveResult { GroundNormal = Vector3.UnitY };
                var down = Slide(ref ctx, across, new Vector3(0, -(lifted + 0.02f), 0), ref land);
                float gainStep = Flat(down - pos).Length(), gainFlat = Flat(flat - pos).Length();
                if (land.Grounded && gainStep > gainFlat + 1e-3f && down.Y - pos.Y <= stepOffset + 1e-3f)
                {
                    flat = down;
                    result.Flags = (result.Flags & ~CollisionFlags.Sides) | (probe.Flags & CollisionFlags.Sides) | CollisionFlags.Below;
                    result.GroundNormal = land.GroundNormal;
                }
            }
            pos = flat;
        }
        if (MathF.Abs(motion.Y) > 1e-9f) pos = Slide(ref ctx, pos, new Vector3(0, motion.Y, 0), ref result);

        result.Moved = pos - start;
        if (pos != start)
        {
            t.Position = pos;
            if (capsule.world == this) RefreshIfMoved(capsule);
        }
        return result;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    struct MoveContext
    {
        public CapsuleCollider Self;
        public Vector3 OffA, OffB;
        public float Radius, CosSlope, StepOffset;
        public int Mask;
    }

    Vector3 Slide(ref MoveContext ctx, Vector3 pos, Vector3 delta, ref CapsuleMoveResult result)
    {
        float len = delta.Length();
        if (len < 1e-9f) return pos;
        int steps = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(ctx.Radius * 0.5f, 0.01f)), 1, 64);
        var step = delta / steps;
        for (int i = 0; i < steps; i++)
        {
            pos += step;
            Depenetrate(ref ctx, ref pos, ref step, ref result);
            if (step.LengthSquared() < 1e-14f) break;
        }
        return pos;
    }

    /// <summary>Lift that puts the bottom sphere on an edge lower than the step height, if the contact is such an edge.</summary>
    static bool StepLift(ref MoveContext ctx, Vector3 pos, Vector3 n, float depth, in WorldShape other, out float lift)
    {
        lift = 0f;
        float r = ctx.Radius;
        var bottom = pos + ctx.OffA;
        var contact = bottom - n * (r - depth);
        float feet = bottom.Y - r;
        if (contact.Y - feet > ctx.StepOffset || contact.Y >= bottom.Y) return false;
        float hx = bottom.X - contact.X, hz = bottom.Z - contact.Z;
        float h2 = hx * hx + hz * hz;
        if (h2 >= r * r) return false;
        if (!WalkableTopAt(ref ctx, contact, feet, n, other)) return false;
        lift = MathF.Sqrt(r * r - h2) - (bottom.Y - contact.Y) + 1e-4f;
        return lift > 0f;
    }

    /// <summary>
    /// An edge is a step only when walkable ground lies on top of it within the step height. A steep face touched
    /// near the feet (a ramp above the slope limit) has none, so it stays a wall instead of being climbed.
    /// </summary>
    static bool WalkableTopAt(ref MoveContext ctx, Vector3 contact, float feet, Vector3 n, in WorldShape other)
    {
        var inward = new Vector3(-n.X, 0f, -n.Z);
        float len = inward.Length();
        if (len < 1e-4f) return true;
        inward /= len;
        var origin = new Vector3(contact.X, feet + ctx.StepOffset + 0.05f, contact.Z) + inward * 0.05f;
        if (Geometry.Overlap(WorldShape.Sphere(origin, 1e-3f), other)) return false; // the face rises above the step height
        if (!Geometry.Cast(other, origin, -Vector3.UnitY, ctx.StepOffset + 0.15f, 0f, out _, out var top)) return false;
        return top.Y >= ctx.CosSlope;
    }

    void Depenetrate(ref MoveContext ctx, ref Vector3 pos, ref Vector3 step, ref CapsuleMoveResult result)
    {
        var selfBody = ctx.Self.world == this ? ctx.Self.body : null;
        var selfObj = ctx.Self.Owner;
        var shape = CapsuleAt(ref ctx, pos);
        CollectCandidates(shape.Min - new Vector3(0.05f), shape.Max + new Vector3(0.05f), moveCandidates);
        // Deepest contact first: sinking into the floor must not be mistaken for hitting the side of a low step.
        for (int iter = 0; iter < 8; iter++)
        {
            Collider? worst = null;
            Vector3 n = default;
            float depth = 1e-5f;
            for (int k = 0; k < moveCandidates.Count; k++)
            {
                var o = moveCandidates[k];
                if (o == ctx.Self || o.IsTrigger || o.world != this || o.Owner == selfObj) continue;
                if (selfBody != null && o.body == selfBody) continue;
                if ((ctx.Mask & (1 << o.Owner!.Layer)) == 0) continue;
                if (selfObj != null && (layerCollisions[selfObj.Layer] & (1u << o.Owner.Layer)) == 0) continue;
                if (Geometry.Penetration(shape, o.shape, out var cn, out float cd) && cd > depth) { worst = o; n = cn; depth = cd; }
            }
            if (worst == null) break;
            Vector3 push;
            if (n.Y >= ctx.CosSlope)
            {
                // Walkable: lift straight up so standing on a slope does not slide the capsule down it.
                result.Flags |= CollisionFlags.Below;
                result.GroundNormal = n;
                push = new Vector3(0f, MathF.Min(depth / MathF.Max(n.Y, 0.2f), depth * 4f), 0f);
            }
            else if (n.Y > 0.01f && StepLift(ref ctx, pos, n, depth, worst.shape, out float lift))
            {
                // A low edge under the rounded bottom: ride up onto it instead of being stopped.
                result.Flags |= CollisionFlags.Below;
                push = new Vector3(0f, lift, 0f);
            }
            else
            {
                if (n.Y < -0.3f) result.Flags |= CollisionFlags.Above;
                else { result.Flags |= CollisionFlags.Sides; result.SideCollider = worst; }
                push = n * depth;
            }
            pos += push;
            // Drop the part of the remaining motion that runs into the surface.
            float into = Vector3.Dot(step, n);
            if (into < 0f) step -= n * into;
            shape = CapsuleAt(ref ctx, pos);
        }
        moveCandidates.Clear();
    }

    static WorldShape CapsuleAt(ref MoveContext ctx, Vector3 pos)
        => ctx.OffA == ctx.OffB ? WorldShape.Sphere(pos + ctx.OffA, ctx.Radius) : WorldShape.Capsule(pos + ctx.OffA, pos + ctx.OffB, ctx.Radius);
}
