using System.Numerics;

namespace ZeroRidge.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Sub-steps a fast body takes at most in one physics step.</summary>
    const int MaxSubSteps = 32;
    /// <summary>Penetration left alone so resting contacts stay still.</summary>
    const float Slop = 0.0005f;
    /// <summary>Depth a resolved contact is left at: a resting body sits this far into its support rather than a
    /// rounding error above it, so a probe reaching exactly to its base (a ground check) finds the ground.</summary>
    const float RestDepth = Slop * 0.5f;

    protected internal override void OnPhysicsSimulate(float dt) => Simulate(dt);

    /// <summary>Advances every body by <paramref name="dt"/> seconds (the engine calls this each physics step).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        SyncTransforms();
        // Kinematic bodies first, so dynamic ones are pushed out of where they are now.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || b.Turns) StepKinematic(b, dt);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Turns) continue;
            if (!b.IsKinematic) StepDynamic(b, dt);
            b.force = Vector3.Zero;
            b.torque = Vector3.Zero;
        }
        StepTurning(dt);
    }

    void StepKinematic(RigidBody b, float dt)
    {
        b.kinematicVelocity = Vector3.Zero;
        if (!b.hasPendingPosition && !b.hasPendingRotation) return;
        var t = b.Transform;
        if (b.hasPendingPosition && dt > 0f) b.kinematicVelocity = (b.pendingPosition - t.Position) / dt;
        if (b.hasPendingPosition && b.hasPendingRotation) t.SetPositionAndRotation(b.pendingPosition, b.pendingRotation);
        else if (b.hasPendingPosition) t.Position = b.pendingPosition;
        else t.Rotation = b.pendingRotation;
        b.hasPendingPosition = b.hasPendingRotation = false;
        RefreshBody(b);
    }

    void RefreshBody(RigidBody b)
    {
        var cs = b.colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.version != c.Transform.Version) RefreshShape(c);
        }
    }

    void StepDynamic(RigidBody b, float dt)
    {
        var t = b.Transform;
        if (b.hasPendingPosition || b.hasPendingRotation) StepKinematic(b, dt);
        var cons = b.Constraints;
        float invMass = 1f / b.Mass;

        var v = b.Velocity;
        if (b.UseGravity) v += Gravity * dt;
        v += b.force * (invMass * dt);
        if (b.Drag > 0f) v *= 1f / (1f + b.Drag * dt);
        v = Freeze(v, cons, BodyConstraints.FreezePositionX, BodyConstraints.FreezePositionY, BodyConstraints.FreezePositionZ);
        if (!IsFinite(v)) v = Vector3.Zero;

        var w = b.AngularVelocity;
        w += b.torque * (dt / b.Inertia);
        if (b.AngularDrag > 0f) w *= 1f / (1f + b.AngularDrag * dt);
        w = Freeze(w, cons, BodyConstraints.FreezeRotationX, BodyConstraints.FreezeRotationY, BodyConstraints.FreezeRotationZ);
        float wl = w.Length();
        if (wl > b.MaxAngularVelocity) w *= b.MaxAngularVelocity / wl;
        if (!IsFinite(w)) w = Vector3.Zero;
        if (wl > 1e-7f)
        {
            var q = Quaternion.CreateFromAxisAngle(w / w.Length(), w.Length() * dt);
            t.Rotation = Quaternion.Normalize(q * t.Rotation);
        }

        // Sub-steps keep each move under half the body's thinnest part, so a fast body cannot pass through a wall.
        float travel = v.Length() * dt;
        float thin = ThinnestPart(b);
        int steps = Math.Clamp((int)MathF.Ceiling(travel / MathF.Max(thin * 0.5f, 1e-3f)), 1, MaxSubSteps);
        float h = dt / steps;
        bool collide = b.DetectCollisions && b.colliders.Count > 0;
        for (int s = 0; s < steps; s++)
        {
            if (v != Vector3.Zero) t.Position += v * h;
            RefreshBody(b);
            if (collide) ResolveContacts(b, ref v);
        }
        b.velocity = v;
        b.angularVelocity = w;
    }

    static Vector3 Freeze(Vector3 v, BodyConstraints c, BodyConstraints x, BodyConstraints y, BodyConstraints z)
    {
        if ((c & x) != 0) v.X = 0f;
        if ((c & y) != 0) v.Y = 0f;
        if ((c & z) != 0) v.Z = 0f;
        return v;
    }

    static float ThinnestPart(RigidBody b)
    {
        float thin = float.PositiveInfinity;
        var cs = b.colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.IsTrigger) continue;
            ref var s = ref c.shape;
            float size = s.Kind == ShapeKind.Box ? MathF.Min(s.Half.X, MathF.Min(s.Half.Y, s.Half.Z)) : s.Radius;
            if (size < thin) thin = size;
        }
        return float.IsFinite(thin) ? thin : 1f;
    }

    /// <summary>Pushes a dynamic body out of the solids it overlaps and removes its speed into them.</summary>
    void ResolveContacts(RigidBody b, ref Vector3 v)
    {
        var t = b.Transform;
        for (int iter = 0; iter < ContactIterations; iter++)
        {
            bool any = false;
            var cs = b.colliders;
            for (int ci = 0; ci < cs.Count; ci++)
            {
                var c = cs[ci];
                if (c.IsTrigger) continue;
                NearbyCandidates(c, contactCandidates);
                for (int k = 0; k < contactCandidates.Count; k++)
                {
                    var o = contactCandidates[k];
                    if (o == c || o.IsTrigger || o.world != this) continue;
                    var ob = o.body;
                    if (ob == b) continue;
                    if (ob != null && !ob.DetectCollisions) continue;
                    // The kinematic limbs of a living character ride on its body; they must not push it.
                    if (ob != null && ob.IsKinematic && o.Transform.IsChildOf(t)) continue;
                    if (!LayersCollide(c, o)) continue;
                    if (o.version != o.Transform.Version) RefreshShape(o);
                    if (!Geometry.Penetration(c.shape, o.shape, out var n, out float depth) || depth <= Slop) continue;
                    any = true;
                    float push = depth - RestDepth;
                    float friction = (c.Friction + o.Friction) * 0.5f;
                    float bounce = MathF.Max(c.Bounciness, o.Bounciness);
                    if (ob != null && !ob.IsKinematic)
                    {
                        // Two dynamic bodies share the correction and exchange momentum along the normal.
                        float ia = 1f / b.Mass, ib = 1f / ob.Mass, sum = ia + ib;
                        t.Position += n * (push * ia / sum);
                        ob.Transform.Position -= n * (push * ib / sum);
                        var ov = ob.Velocity;
                        float rel = Vector3.Dot(v - ov, n);
                        if (rel < 0f)
                        {
                            float j = -(1f + (rel < -0.5f ? bounce : 0f)) * rel / sum;
                            v += n * (j * ia);
                            ov -= n * (j * ib);
                            ob.Velocity = ov;
                        }
                        RefreshBody(ob);
                    }
                    else
                    {
                        t.Position += n * push;
                        float vn = Vector3.Dot(v, n);
                        if (vn < 0f)
                        {
                            var tangent = v - n * vn;
                            float tl = tangent.Length();
                            float drop = friction * -vn;
                            tangent = tl <= drop ? Vector3.Zero : tangent * ((tl - drop) / tl);
                            // Slow approaches do not bounce, so resting bodies stay at rest.
                            v = tangent - n * (vn < -0.5f ? vn * bounce : 0f);
                        }
                    }
                    RefreshBody(b);
                }
            }
            if (!any) break;
        }
        contactCandidates.Clear();
        nearby.Clear();
        nearbyOf = null;
    }

    /// <summary>How far beyond a sliding body's box its neighbours are gathered, so the next pushes find them again.</summary>
    const float NearbyPad = 0.05f;
    readonly List<Collider> nearby = new(256);
    Collider? nearbyOf;
    Vector3 nearbyMin, nearbyMax;
    int nearbyTreeShape, nearbyStillChanges;
    StaticBvh? nearbyStill;

    /// <summary>
    /// What <see cref="CollectCandidates"/> would give for the collider's box now, in the same order. A body pushed out
    /// of the ground is looked at again a few times in a step while it barely moves: the trees are asked once for a
    /// slightly larger box, and later asks, while the box stays inside it and neither tree changed its structure, pick
    /// from that list the leaves whose boxes meet the collider's, which is exactly what the trees would visit.
    /// </summary>
    internal void NearbyCandidates(Collider c, List<Collider> into)
    {
        var min = c.shape.Min; var max = c.shape.Max;
        bool fresh = nearbyOf == c && nearbyStill == staticBvh && nearbyTreeShape == tree.Shape && nearbyStillChanges == staticBvh.Changes
            && min.X >= nearbyMin.X && min.Y >= nearbyMin.Y && min.Z >= nearbyMin.Z && max.X <= nearbyMax.X && max.Y <= nearbyMax.Y && max.Z <= nearbyMax.Z;
        if (!fresh)
        {
            nearbyOf = c; nearbyStill = staticBvh; nearbyTreeShape = tree.Shape; nearbyStillChanges = staticBvh.Changes;
            nearbyMin = min - new Vector3(NearbyPad); nearbyMax = max + new Vector3(NearbyPad);
            CollectCandidates(nearbyMin, nearbyMax, nearby);
        }
        into.Clear();
        for (int i = 0; i < nearby.Count; i++)
        {
            var o = nearby[i];
            bool touches = o.proxy >= 0 ? tree.Touches(o.proxy, min, max) : o.bvhSlot >= 0 && staticBvh.Touches(o.bvhSlot, min, max);
            if (touches) into.Add(o);
        }
    }
}
