using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// Bodies that turn (a dynamic body whose rotation is not frozen: ragdoll limbs, crates, balls) are solved together
/// by sequential impulses: contacts and friction push at their points, so they give torque; joints hold anchors
/// together and keep angles within limits. Contacts are found a little before the shapes touch, so a fast limb is
/// stopped at the surface instead of passing through. Bodies of a joined group that lie still for a while sleep.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Passes over all contacts and joints per sub-step.</summary>
    public int SolverIterations { get; set; } = 7;
    /// <summary>Sub-steps of each physics step for bodies that turn (more: stiffer joints, more cost).</summary>
    public int SolverSubSteps { get; set; } = 2;

    /// <summary>Joints that hold bodies together.</summary>
    public int JointCount => jointList.Count;
    /// <summary>Contact points of turning bodies in the last sub-step.</summary>
    public int ContactPointCount => contactCount;
    /// <summary>Turning bodies that were awake in the last step.</summary>
    public int AwakeBodyCount => sbodyCount;

    /// <summary>Share of a position error (overlap, anchors apart) turned into speed that mends it each sub-step.</summary>
    const float ErrorRate = 0.2f;
    const float MaxPushSpeed = 3f;
    const float ContactReach = 0.02f;
    /// <summary>Metres per second under which a body's surface counts as still.</summary>
    const float SleepSpeed = 0.1f;
    /// <summary>Physics steps a group must stay slow before it sleeps (0.5 s at the default step).</summary>
    const int SleepSteps = 25;
    /// <summary>A jointed group at rest on the ground never gets quite still: its limits and contacts keep trading
    /// small pushes and it creeps along at a few centimetres a second. Under this surface speed (metres per second)
    /// for as long as <see cref="SleepSteps"/> it is at rest as far as anyone can see, and sleeps.</summary>
    const float CreepSpeed = 0.5f;

    struct SolverBody
    {
        public RigidBody Body;
        public Vector3 X, V, W;
        public Vector3 X0;        // centre of mass at the start of the sub-step
        public Quaternion Q;
        public float InvMass;
        public Matrix4x4 InvI;
        public int Group;
        public int Depth;
        public float Give;        // share of the direct joint correction it takes: less while pressed against something
    }

    struct Contact
    {
        public int A, B;          // solver bodies; B -1: a still, kinematic, sleeping or sliding body
        public Vector3 N, T1, T2, RA, RB, VB;
        public float Target, MassN, MassT1, MassT2, Friction, Ln, Lt1, Lt2;
        public Collider? Other;   // a sleeping body's collider, to wake it when struck
        public Vector3 LocalArm;  // the point in A's own frame, to follow it through the direct corrections
        public Vector3 LocalArmB; // the point in B's own frame
        public Vector3 PA, PB;    // the point on each side at the start of the sub-step, in the world
        public float Depth;       // separation the point had at the start of the sub-step
        public float Bounce;
    }

    struct JointRows
    {
        public int A, B;
        public Joint Joint;
        public Vector3 RA, RB, Bias;
        public Vector3 LocalA, LocalB;   // anchor arms in the bodies' own frames, for the direct correction
        public Vector3 FixedA, FixedB;   // world anchors of a side that does not move
        public Matrix4x4 KInv;
        public int FirstRow, RowCount;
    }

    struct AngularRow
    {
        public Vector3 U;
        public float Mass, Target, Acc;
        public bool Limit;        // inequality (impulse only pushes back from the limit)
    }

    readonly List<Joint> jointList = new();
    SolverBody[] sbodies = new SolverBody[32];
    int sbodyCount;
    Contact[] contacts = new Contact[256];
    int contactCount;
    JointRows[] jrows = new JointRows[32];
    int jrowCount;
    AngularRow[] arows = new AngularRow[64];
    int arowCount;
    int[] writeKeys = new int[32], writeOrder = new int[32];
    int[] groupParent = new int[32];
    int[] groupCalm = new int[32];
    int[] groupSlow = new int[32], groupSize = new int[32];
    readonly List<RigidBody> turning = new();
    bool jointsSeen;   // the last step found nothing turning and looked at every joint, and none has come or gone since
    bool jointsDirty = true;   // a body or joint came or went, or a joint changed bodies: see GatherJoints
    readonly List<Joint> holdingJoints = new();   // joints with their own body and the connected one (if any) present
    readonly ContactPoint[] pointScratch = new ContactPoint[ContactGen.MaxPoints];

    // ------------------------------------------------------------------ joints

    internal void Register(Joint j)
    {
        if (j.world != null) return;
        j.world = this;
        j.configured = false;
        jointList.Add(j);
        JointsChanged();
        ReserveSolverRoom();
    }

    /// <summary>
    /// Grows the solver's buffers as bodies and joints join (while a scene is built, when bots spawn with their
    /// limbs), so the first time many ragdolls fall together mid-match no step has to grow them.
    /// </summary>
    internal void ReserveSolverRoom()
    {
        int n = bodies.Count;
        if (groupParent.Length < n)
        {
            int size = n * 2;
            Array.Resize(ref groupParent, size); Array.Resize(ref groupCalm, size);
            Array.Resize(ref groupSlow, size); Array.Resize(ref groupSize, size);
        }
        if (sbodies.Length < n)
        {
            int size = n * 2;
            Array.Resize(ref sbodies, size); Array.Resize(ref writeKeys, size); Array.Resize(ref writeOrder, size);
        }
        turning.EnsureCapacity(n);
        // Every limb that falls joins the colliders and the moving tree, and moves, at once (off while its soldier lives).
        colliders.EnsureCapacity(colliders.Count + n);
        moved.EnsureCapacity(colliders.Count + n);
        tree.Reserve(colliders.Count + n);
        // A limb touches the ground and a neighbour or two; a joint holds at most four angular rows (a
        // limited hinge: its line and both ends of its range).
        if (contacts.Length < n * ContactsPerBody) Array.Resize(ref contacts, n * ContactsPerBody * 2);
        int joints = jointList.Count;
        if (jrows.Length < joints) Array.Resize(ref jrows, joints * 2);
        if (arows.Length < joints * 4) Array.Resize(ref arows, joints * 8);
    }

    const int ContactsPerBody = 4;

    /// <summary>Which joint holds which bodies may have changed: look again at the next step.</summary>
    internal void JointsChanged() { jointsSeen = false; jointsDirty = true; }

    internal void Unregister(Joint j)
    {
        if (j.world != this) return;
        jointList.Remove(j);
        JointsChanged();
        j.body?.WakeUp();
        j.Other?.WakeUp();
        j.world = null;
        j.body = null;
    }

    bool Joined(RigidBody a, RigidBody b)
    {
        for (int i = 0; i < a.joints.Count; i++) { var j = a.joints[i]; if (j.Other == b && !j.EnableCollision) return true; }
        for (int i = 0; i < b.joints.Count; i++) { var j = b.joints[i]; if (j.Other == a && !j.EnableCollision) return true; }
        return false;
    }

    // ------------------------------------------------------------------ mass

    /// <summary>Mass spread over the body's solid colliders by volume: centre of mass and inertia in the body's frame.</summary>
    internal void ComputeMass(RigidBody b)
    {
        b.massDirty = false;
        var t = b.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        var origin = t.Position;
        float total = 0f;
        var com = Vector3.Zero;
        var cs = b.colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i].IsTrigger) continue;
            ref var s = ref cs[i].shape;
            float vol = Volume(s);
            total += vol;
            com += Vector3.Transform(s.Center - origin, inv) * vol;
        }
        if (total <= 1e-9f)
        {
            // No solid shape: a ball of half a metre at the body's position.
            b.comOffset = Vector3.Zero;
            float i0 = 0.4f * b.Mass * 0.25f;
            b.invInertiaLocal = Diagonal(new Vector3(1f / i0));
            b.gyration = 0.3f;
            return;
        }
        com /= total;
        b.comOffset = com;
        var inertia = new Matrix4x4();
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i].IsTrigger) continue;
            ref var s = ref cs[i].shape;
            float m = b.Mass * Volume(s) / total;
            var d = Vector3.Transform(s.Center - origin, inv) - com;
            Accumulate(ref inertia, ShapeInertia(s, m, inv));
            // Parallel axes: the shape's mass away from the centre of mass.
            Accumulate(ref inertia, Scaled(Identity3(), m * d.LengthSquared()));
            Accumulate(ref inertia, Scaled(Outer(d, d), -m));
        }
        // Keep every axis above a floor, so a thin shape cannot spin up without bound.
        float floor = 1e-5f * b.Mass;
        inertia.M11 = MathF.Max(inertia.M11, floor); inertia.M22 = MathF.Max(inertia.M22, floor); inertia.M33 = MathF.Max(inertia.M33, floor);
        b.gyration = MathF.Sqrt((inertia.M11 + inertia.M22 + inertia.M33) / (2f * b.Mass));
        inertia.M44 = 1f;
        b.invInertiaLocal = Matrix4x4.Invert(inertia, out var invI) ? invI : Diagonal(new Vector3(1f / (0.4f * b.Mass * 0.25f)));
        b.invInertiaLocal.M44 = 0f;
    }

    static float Volume(in WorldShape s) => s.Kind switch
    {
        ShapeKind.Box => 8f * s.Half.X * s.Half.Y * s.Half.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius,
        _ => MathF.PI * s.Radius * s.Radius * (Vector3.Distance(s.A, s.B) + 4f / 3f * s.Radius),
    };

    /// <summary>The inertia of one shape about its own centre, in the body's frame (<paramref name="inv"/> turns world into it).</summary>
    static Matrix4x4 ShapeInertia(in WorldShape s, float m, Quaternion inv)
    {
        float r = s.Radius;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return Scaled(Identity3(), 0.4f * m * r * r);
            case ShapeKind.Box:
            {
                var size = s.Half * 2f;
                float ix = m / 12f * (size.Y * size.Y + size.Z * size.Z);
                float iy = m / 12f * (size.X * size.X + size.Z * size.Z);
                float iz = m / 12f * (size.X * size.X + size.Y * size.Y);
                var ax = Vector3.Transform(s.AxisX, inv); var ay = Vector3.Transform(s.AxisY, inv); var az = Vector3.Transform(s.AxisZ, inv);
                var acc = Scaled(Outer(ax, ax), ix);
                Accumulate(ref acc, Scaled(Outer(ay, ay), iy));
                Accumulate(ref acc, Scaled(Outer(az, az), iz));
                return acc;
            }
            default:
            {
                // A cylinder with two half-sphere caps, mass shared by volume.
                float len = Vector3.Distance(s.A, s.B);
                float vc = MathF.PI * r * r * len, vh = 4f / 3f * MathF.PI * r * r * r;
                float mc = m * vc / (vc + vh), mh = m - mc;
                float axial = mc * r * r * 0.5f + mh * 0.4f * r * r;
                float side = mc * (len * len / 12f + r * r / 4f) + mh * (0.4f * r * r + len * len / 4f + 3f * len * r / 8f);
                var u = Vector3.Transform(Vector3.Normalize(s.B - s.A), inv);
                var acc = Scaled(Identity3(), side);
                Accumulate(ref acc, Scaled(Outer(u, u), axial - side));
                return acc;
            }
        }
    }

    static Matrix4x4 Identity3() => new() { M11 = 1, M22 = 1, M33 = 1 };
    static Matrix4x4 Diagonal(Vector3 d) => new() { M11 = d.X, M22 = d.Y, M33 = d.Z };
    static Matrix4x4 Outer(Vector3 a, Vector3 b) => new()
    {
        M11 = a.X * b.X, M12 = a.X * b.Y, M13 = a.X * b.Z,
        M21 = a.Y * b.X, M22 = a.Y * b.Y, M23 = a.Y * b.Z,
        M31 = a.Z * b.X, M32 = a.Z * b.Y, M33 = a.Z * b.Z,
    };
    static Matrix4x4 Scaled(Matrix4x4 m, float k) { var r = m * k; r.M44 = 0f; return r; }
    static void Accumulate(ref Matrix4x4 acc, Matrix4x4 m) { acc += m; acc.M44 = 0f; }

    // ------------------------------------------------------------------ the step

    /// <summary>Advances every awake body that turns by one physics step.</summary>
    void StepTurning(float dt)
    {
        CollectTurning();
        if (sbodyCount == 0) { contactCount = 0; return; }
        int subSteps = Math.Clamp(SolverSubSteps, 1, 8);
        float h = dt / subSteps;
        for (int s = 0; s < subSteps; s++)
        {
            // The bodies' poses stay in the solver between sub-steps: nothing in a later sub-step needs the
            // transforms or the colliders' shapes, which are written once, after the last.
            if (s == 0) ReadPoses();
            else NextSubStep();
            IntegrateVelocities(h);
            // Contacts are found once a step, reaching as far as the whole step moves a body, and followed through
            // the later sub-steps with the bodies: finding them again cost as much as solving them.
            if (s == 0) BuildContacts(h, dt);
            else FollowContacts(h);
            BuildJoints(h, s == 0);
            int iterations = Math.Clamp(SolverIterations, 1, 64);
            WarmStartJoints();
            for (int it = 0; it < iterations; it++)
            {
                SolveJoints();
                SolveContacts();
            }
            IntegratePositions(h);
            MarkPressed();
            // A pass that moved nothing leaves the next one the same poses to look at: it would move nothing either.
            for (int pass = 0; pass < ProjectPasses; pass++)
            {
                projected = false;
                ProjectJoints();
                ProjectContacts();
                if (!projected) break;
            }
            if (s == subSteps - 1) WritePoses();
        }
        for (int i = 0; i < sbodyCount; i++)
        {
            ref var sb = ref sbodies[i];
            sb.Body.force = Vector3.Zero;
            sb.Body.torque = Vector3.Zero;
        }
        UpdateSleep();
    }

    /// <summary>Gathers the bodies that turn and are awake; a group joined by joints wakes and sleeps as one.</summary>
    void CollectTurning()
    {
        turning.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.solverIndex = -1;
            if (b.Turns) { b.solverIndex = turning.Count; turning.Add(b); }
        }
        int n = turning.Count;
        // Nothing turns (every limb of every living soldier is kinematic) and no joint or body came or went since the
        // joints were last looked at: there is nothing to join, configure or warn about.
        if (n == 0 && jointsSeen) { sbodyCount = 0; anySleeping = false; return; }
        jointsSeen = n == 0;
        if (jointsDirty) GatherJoints();
        if (groupParent.Length < n) { groupParent = new int[n * 2]; groupCalm = new int[n * 2]; groupSlow = new int[n * 2]; groupSize = new int[n * 2]; }
        for (int i = 0; i < n; i++) groupParent[i] = i;
        for (int i = 0; i < holdingJoints.Count; i++)
        {
            var j = holdingJoints[i];
            // The pose the bodies have when the joint first finds them is its rest pose.
            if (!j.configured) j.Configure();
            var own = j.body!;
            var o = j.Other;
            if (own.solverIndex >= 0 && o != null && o.solverIndex >= 0) Union(own.solverIndex, o.solverIndex);
        }
        // A group is awake when any of its bodies is.
        for (int i = 0; i < n; i++) groupCalm[i] = 0;
        anySleeping = false;
        for (int i = 0; i < n; i++) { if (!turning[i].sleeping) groupCalm[Find(i)] = 1; else anySleeping = true; }
        sbodyCount = 0;
        if (sbodies.Length < n) { sbodies = new SolverBody[n * 2]; writeKeys = new int[n * 2]; writeOrder = new int[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            var b = turning[i];
            int g = Find(i);
            if (groupCalm[g] == 0) { b.solverIndex = -1; continue; }
            if (b.sleeping) b.WakeUp();
            if (b.massDirty) ComputeMass(b);
            b.solverIndex = sbodyCount;
            int depth = 0;
            for (var p = b.Transform.Parent; p != null; p = p.Parent) depth++;
            sbodies[sbodyCount++] = new SolverBody { Body = b, InvMass = 1f / b.Mass, V = b.Velocity, W = b.AngularVelocity, Group = g, Depth = depth };
        }
        // Transforms are written parents first: a limb's pose moves the limbs below it.
        for (int i = 0; i < sbodyCount; i++) { writeKeys[i] = sbodies[i].Depth; writeOrder[i] = i; }
        Array.Sort(writeKeys, writeOrder, 0, sbodyCount);
    }

    /// <summary>Finds each joint's own body and gives every body the list of joints on it. Only needed when a body
    /// or joint came or went, or a joint was given another body: looking them up at every step cost as much as
    /// solving a fallen soldier.</summary>
    void GatherJoints()
    {
        jointsDirty = false;
        holdingJoints.Clear();
        for (int i = 0; i < bodies.Count; i++) bodies[i].joints.Clear();
        for (int i = 0; i < jointList.Count; i++)
        {
            var j = jointList[i];
            var own = j.SceneObjectOrNull == null ? null : FindOwnBody(j);
            j.body = own;
            if (own == null || own == j.ConnectedBody)
            {
                if (!j.warned) { j.warned = true; World.Log.Warning($"Joint on '{j.Name}' " + (own == null ? "has no rigid body on its object" : "is connected to its own body") + "; it holds nothing."); }
                j.body = null;
                continue;
            }
            // A connected body that is switched off or gone releases the joint until it is back.
            if (j.ConnectedBody != null && j.Other == null) continue;
            own.joints.Add(j);
            holdingJoints.Add(j);
        }
    }

    static RigidBody? FindOwnBody(Joint j)
    {
        var comps = j.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RigidBody b && b.world != null) return b;
        return null;
    }

    int Find(int i) { while (groupParent[i] != i) { groupParent[i] = groupParent[groupParent[i]]; i = groupParent[i]; } return i; }
    void Union(int a, int b) { a = Find(a); b = Find(b); if (a != b) groupParent[a] = b; }

    void ReadPoses()
    {
        for (int i = 0; i < sbodyCount; i++)
        {
            ref var sb = ref sbodies[i];
            var t = sb.Body.Transform;
            sb.Q = t.Rotation;
            sb.X = t.Position + Vector3.Transform(sb.Body.comOffset, sb.Q);
            Turned(ref sb);
        }
    }

    void NextSubStep()
    {
        for (int i = 0; i < sbodyCount; i++) Turned(ref sbodies[i]);
    }

    /// <summary>A sub-step starts from the body's present pose: where it was, and its inertia turned with it.</summary>
    static void Turned(ref SolverBody sb)
    {
        sb.X0 = sb.X;
        var r = Matrix4x4.CreateFromQuaternion(sb.Q);
        sb.InvI = Matrix4x4.Transpose(r) * sb.Body.invInertiaLocal * r;
    }

    void IntegrateVelocities(float h)
    {
        for (int i = 0; i < sbodyCount; i++)
        {
            ref var sb = ref sbodies[i];
            var b = sb.Body;
            var v = sb.V;
            if (b.UseGravity) v += Gravity * h;
            v += b.force * (sb.InvMass * h);
            if (b.Drag > 0f) v *= 1f / (1f + b.Drag * h);
            var w = sb.W + Vector3.TransformNormal(b.torque, sb.InvI) * h;
            if (b.AngularDrag > 0f) w *= 1f / (1f + b.AngularDrag * h);
            float wl = w.Length();
            if (wl > b.MaxAngularVelocity) w *= b.MaxAngularVelocity / wl;
            if (!IsFinite(v) || !IsFinite(w))
            {
                if (!b.warnedNotFinite) { b.warnedNotFinite = true; World.Log.Warning($"Body '{b.Name}' was given a speed, force or torque that is not a number; it stops."); }
                v = Vector3.Zero; w = Vector3.Zero;
            }
            sb.V = v;
            sb.W = w;
        }
    }

    void IntegratePositions(float h)
    {
        for (int k = 0; k < sbodyCount; k++)
        {
            ref var sb = ref sbodies[writeOrder[k]];
            var b = sb.Body;
            var cons = b.Constraints;
            sb.V = Freeze(sb.V, cons, BodyConstraints.FreezePositionX, BodyConstraints.FreezePositionY, BodyConstraints.FreezePositionZ);
            sb.W = Freeze(sb.W, cons, BodyConstraints.FreezeRotationX, BodyConstraints.FreezeRotationY, BodyConstraints.FreezeRotationZ);
            if (!IsFinite(sb.V) || !IsFinite(sb.W)) { sb.V = Vector3.Zero; sb.W = Vector3.Zero; }
            sb.X += sb.V * h;
            var w = sb.W;
            var q = sb.Q;
            var dq = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
            q = Quaternion.Normalize(new Quaternion(q.X + dq.X * 0.5f * h, q.Y + dq.Y * 0.5f * h, q.Z + dq.Z * 0.5f * h, q.W + dq.W * 0.5f * h));
            sb.Q = q;
            b.velocity = sb.V;
            b.angularVelocity = sb.W;
        }
    }

    void WritePoses()
    {
        for (int k = 0; k < sbodyCount; k++)
        {
            ref var sb = ref sbodies[writeOrder[k]];
            var b = sb.Body;
            b.Transform.SetPositionAndRotation(sb.X - Vector3.Transform(b.comOffset, sb.Q), sb.Q);
        }
        for (int i = 0; i < sbodyCount; i++) RefreshBody(sbodies[i].Body);
    }

    /// <summary>
    /// Puts joints back within their limits and their anchors together by turning and moving the bodies directly.
    /// Impulses alone lose to a hard landing, and a limb that lands twisted past its limit is then held there by
    /// friction; a small direct correction after each sub-step cannot be held.
    /// </summary>
    void ProjectJoints()
    {
        for (int i = 0; i < jrowCount; i++)
        {
            ref var r = ref jrows[i];
            var j = r.Joint;
            int ia = r.A, ib = r.B;
            var qa = ia >= 0 ? sbodies[ia].Q : j.body!.Transform.Rotation;
            var other = j.Other;
            var qb = ib >= 0 ? sbodies[ib].Q : other != null ? other.Transform.Rotation : Quaternion.Identity;
            // Most looks find the joint well inside its limits: a cheap test spares them the exact one.
            if (!WithinProjectBounds(j, qa, qb)) ProjectAngles(j, ia, ib, qa, qb);
            // Anchors together, shared by mass.
            var pa = ia >= 0 ? sbodies[ia].X + Vector3.Transform(r.LocalA, sbodies[ia].Q) : r.FixedA;
            var pb = ib >= 0 ? sbodies[ib].X + Vector3.Transform(r.LocalB, sbodies[ib].Q) : r.FixedB;
            var gap = pa - pb;
            float gl = gap.Length();
            if (gl <= ProjectGap) continue;
            gap *= (gl - ProjectGap) / gl;
            float wa = ia >= 0 ? sbodies[ia].InvMass * sbodies[ia].Give : 0f, wb = ib >= 0 ? sbodies[ib].InvMass * sbodies[ib].Give : 0f;
            float sum = wa + wb;
            if (sum <= 0f) continue;
            if (ia >= 0) sbodies[ia].X -= gap * (ProjectShare * wa / sum);
            if (ib >= 0) sbodies[ib].X += gap * (ProjectShare * wb / sum);
            projected = true;
        }
    }

    bool WithinProjectBounds(Joint j, Quaternion qa, Quaternion qb) => j switch
    {
        HingeJoint hinge => hinge.UseLimits
            ? j.SurelyInside(qa, qb, ref j.projectBounds, ProjectAngle, hinge.MinAngle * MathUtil.Deg2Rad - ProjectAngle, hinge.MaxAngle * MathUtil.Deg2Rad + ProjectAngle)
            : j.SurelyInside(qa, qb, ref j.projectBounds, ProjectAngle, float.NegativeInfinity, float.PositiveInfinity),
        BallJoint ball => j.SurelyInside(qa, qb, ref j.projectBounds, ball.SwingLimit * MathUtil.Deg2Rad + ProjectAngle,
            ball.TwistMin * MathUtil.Deg2Rad - ProjectAngle, ball.TwistMax * MathUtil.Deg2Rad + ProjectAngle),
        _ => true,
    };

    /// <summary>Turns the two sides of a joint back towards its limits: its line for a hinge, its cone for a ball
    /// joint, and the range of twist of both.</summary>
    void ProjectAngles(Joint j, int ia, int ib, Quaternion qa, Quaternion qb)
    {
        j.DeviationOf(qa, qb, out float twist, out float swing, out var swingAxis, out var restWorld);
        var axisWorld = Vector3.Transform(j.Axis, qa);
        if (j is HingeJoint hinge)
        {
            var restAxis = Vector3.Transform(j.Axis, restWorld);
            var err = Vector3.Cross(restAxis, axisWorld);
            float s = err.Length();
            float off = MathF.Asin(MathF.Min(s, 1f));
            if (off > ProjectAngle) TurnApart(ia, ib, err / s, ProjectAngle - off);
            if (hinge.UseLimits) TurnIntoRange(ia, ib, axisWorld, twist, hinge.MinAngle * MathUtil.Deg2Rad, hinge.MaxAngle * MathUtil.Deg2Rad);
        }
        else if (j is BallJoint ball)
        {
            float limit = ball.SwingLimit * MathUtil.Deg2Rad;
            if (swing > limit + ProjectAngle && swingAxis != Vector3.Zero) TurnApart(ia, ib, swingAxis, limit + ProjectAngle - swing);
            TurnIntoRange(ia, ib, axisWorld, twist, ball.TwistMin * MathUtil.Deg2Rad, ball.TwistMax * MathUtil.Deg2Rad);
        }
    }

    /// <summary>A body pushed on by a contact takes little of the direct joint correction, so the correction does not
    /// drive it into what it lies on; its free neighbours move instead.</summary>
    void MarkPressed()
    {
        for (int i = 0; i < sbodyCount; i++) sbodies[i].Give = 1f;
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (c.Ln <= 0f) continue;
            sbodies[c.A].Give = PressedGive;
            if (c.B >= 0) sbodies[c.B].Give = PressedGive;
        }
    }

    /// <summary>After the direct joint correction, lifts bodies back out of what they lie on (fixed things only;
    /// two limbs in each other are left to the impulses).</summary>
    void ProjectContacts()
    {
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (c.B >= 0) continue;
            ref var a = ref sbodies[c.A];
            // Where the point went since it was found, along the normal.
            var now = a.X + Vector3.Transform(c.LocalArm, a.Q);
            var then = a.X0 + c.RA;
            float sep = c.Depth + Vector3.Dot(now - then, c.N);
            if (sep >= -ContactSlop) continue;
            a.X += c.N * ((-sep - ContactSlop) * ProjectShare);
            projected = true;
        }
    }

    const float ContactSlop = 0.004f;
    const float PressedGive = 0.5f;
    const float ProjectShare = 0.8f;
    const int ProjectPasses = 4;
    bool projected;   // the present pass of direct corrections moved a body
    // Errors the impulses are left to mend: corrected directly, small ones would fight resting contacts all the time.
    const float ProjectAngle = 2f * MathUtil.Deg2Rad;
    const float ProjectGap = 0.01f;

    void TurnIntoRange(int ia, int ib, Vector3 axis, float angle, float min, float max)
    {
        if (max - min >= 2f * MathF.PI - 1e-3f) return;
        if (angle > max + ProjectAngle) TurnApart(ia, ib, axis, max + ProjectAngle - angle);
        else if (angle < min - ProjectAngle) TurnApart(ia, ib, axis, min - ProjectAngle - angle);
    }

    /// <summary>Turns the first side by <paramref name="angle"/> about <paramref name="axis"/> relative to the second,
    /// shared by how easily each turns about it.</summary>
    void TurnApart(int ia, int ib, Vector3 axis, float angle)
    {
        float ka = ia >= 0 ? Vector3.Dot(axis, Vector3.TransformNormal(axis, sbodies[ia].InvI)) * sbodies[ia].Give : 0f;
        float kb = ib >= 0 ? Vector3.Dot(axis, Vector3.TransformNormal(axis, sbodies[ib].InvI)) * sbodies[ib].Give : 0f;
        float sum = ka + kb;
        if (sum <= 1e-12f) return;
        angle *= ProjectShare;
        projected = true;
        if (ia >= 0) { ref var a = ref sbodies[ia]; a.Q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * ka / sum) * a.Q); }
        if (ib >= 0) { ref var b = ref sbodies[ib]; b.Q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, -angle * kb / sum) * b.Q); }
    }

    // ------------------------------------------------------------------ contacts

    void BuildContacts(float h, float span)
    {
        contactCount = 0;
        Span<ContactPoint> pts = pointScratch;
        for (int ia = 0; ia < sbodyCount; ia++)
        {
            ref var sa = ref sbodies[ia];
            var a = sa.Body;
            if (!a.DetectCollisions) continue;
            var cs = a.colliders;
            float reach = sa.V.Length() * span + (sa.W.Length() * span) * 0.5f + ContactReach;
            var grow = new Vector3(reach);
            for (int ci = 0; ci < cs.Count; ci++)
            {
                var c = cs[ci];
                if (c.IsTrigger) continue;
                CollectCandidates(c.shape.Min - grow, c.shape.Max + grow, contactCandidates);
                for (int k = 0; k < contactCandidates.Count; k++)
                {
                    var o = contactCandidates[k];
                    if (o == c || o.IsTrigger || o.world != this) continue;
                    var ob = o.body;
                    int ib = -1;
                    Vector3 vb = Vector3.Zero;
                    if (ob != null)
                    {
                        if (ob == a || !ob.DetectCollisions) continue;
                        if (ob.solverIndex >= 0)
                        {
                            // Each pair of awake turning bodies once.
                            if (ob.solverIndex <= ia) continue;
                            ib = ob.solverIndex;
                        }
                        else if (!ob.IsKinematic && !ob.sleeping && !ob.Turns) continue; // a sliding body resolves its own contacts
                        else if (ob.IsKinematic) vb = ob.kinematicVelocity;
                        if (Joined(a, ob)) continue;
                    }
                    if (!LayersCollide(c, o)) continue;
                    if (o.version != o.Transform.Version) RefreshShape(o);
                    int np = ContactGen.Generate(c.shape, o.shape, reach, pts);
                    if (np == 0) continue;
                    float friction = (c.Friction + o.Friction) * 0.5f;
                    float bounce = MathF.Max(c.Bounciness, o.Bounciness);
                    for (int p = 0; p < np; p++) AddContact(ia, ib, pts[p], vb, friction, bounce, h, ob != null && ob.sleeping ? o : null);
                }
            }
        }
        contactCandidates.Clear();
    }

    void AddContact(int ia, int ib, in ContactPoint p, Vector3 vb, float friction, float bounce, float h, Collider? sleeper)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        ref var sa = ref sbodies[ia];
        var n = p.Normal;
        var c = new Contact { A = ia, B = ib, N = n, RA = p.Point - sa.X, VB = vb, Friction = friction, Bounce = bounce, Other = sleeper, Depth = p.Separation };
        Tangents(n, out c.T1, out c.T2);
        c.LocalArm = Vector3.Transform(c.RA, Quaternion.Conjugate(sa.Q));
        c.PA = p.Point;
        if (ib >= 0)
        {
            ref var sb = ref sbodies[ib];
            c.RB = p.Point - sb.X;
            c.LocalArmB = Vector3.Transform(c.RB, Quaternion.Conjugate(sb.Q));
            c.PB = p.Point;
        }
        Prime(ref c, h);
        contacts[contactCount++] = c;
    }

    /// <summary>A later sub-step: each contact's point moves with its bodies, and its gap closes or opens by how far
    /// the two sides moved along its normal since the last sub-step.</summary>
    void FollowContacts(float h)
    {
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            ref var sa = ref sbodies[c.A];
            c.RA = Vector3.Transform(c.LocalArm, sa.Q);
            var pa = sa.X + c.RA;
            float moved = Vector3.Dot(pa - c.PA, c.N);
            c.PA = pa;
            if (c.B >= 0)
            {
                ref var sb = ref sbodies[c.B];
                c.RB = Vector3.Transform(c.LocalArmB, sb.Q);
                var pb = sb.X + c.RB;
                moved -= Vector3.Dot(pb - c.PB, c.N);
                c.PB = pb;
            }
            c.Depth += moved;
            c.Ln = c.Lt1 = c.Lt2 = 0f;
            Prime(ref c, h);
        }
    }

    /// <summary>Masses along the normal and both tangents from the present arms, and the speed the contact aims at.</summary>
    void Prime(ref Contact c, float h)
    {
        ref var sa = ref sbodies[c.A];
        var n = c.N;
        float kn = sa.InvMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(c.RA, n), sa.InvI), c.RA), n);
        float k1 = sa.InvMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(c.RA, c.T1), sa.InvI), c.RA), c.T1);
        float k2 = sa.InvMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(c.RA, c.T2), sa.InvI), c.RA), c.T2);
        var rel = sa.V + Vector3.Cross(sa.W, c.RA) - c.VB;
        if (c.B >= 0)
        {
            ref var sb = ref sbodies[c.B];
            kn += sb.InvMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(c.RB, n), sb.InvI), c.RB), n);
            k1 += sb.InvMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(c.RB, c.T1), sb.InvI), c.RB), c.T1);
            k2 += sb.InvMass + Vector3.Dot(Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(c.RB, c.T2), sb.InvI), c.RB), c.T2);
            rel -= sb.V + Vector3.Cross(sb.W, c.RB);
        }
        c.MassN = kn > 1e-9f ? 1f / kn : 0f;
        c.MassT1 = k1 > 1e-9f ? 1f / k1 : 0f;
        c.MassT2 = k2 > 1e-9f ? 1f / k2 : 0f;
        float sep = c.Depth;
        // Apart: it may close the gap this sub-step but no more. Overlapping: pushed out over a few sub-steps.
        c.Target = sep > 0f ? -sep / h : MathF.Min(ErrorRate * (-sep - Slop) / h, MaxPushSpeed);
        if (sep <= 0f && c.Target < 0f) c.Target = 0f;
        float vn = Vector3.Dot(rel, n);
        if (c.Bounce > 0f && vn < -1f) c.Target = MathF.Max(c.Target, -c.Bounce * vn);
    }

    static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    void SolveContacts()
    {
        var cs = contacts;
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref cs[i];
            ref var a = ref sbodies[c.A];
            var rel = a.V + Vector3.Cross(a.W, c.RA) - c.VB;
            if (c.B >= 0) { ref var b0 = ref sbodies[c.B]; rel -= b0.V + Vector3.Cross(b0.W, c.RB); }
            float vn = Vector3.Dot(rel, c.N);
            float dl = c.MassN * (c.Target - vn);
            float old = c.Ln;
            c.Ln = MathF.Max(old + dl, 0f);
            dl = c.Ln - old;
            if (dl != 0f) Apply(ref c, c.N * dl);
            if (c.Ln <= 0f || c.Friction <= 0f) continue;
            rel = a.V + Vector3.Cross(a.W, c.RA) - c.VB;
            if (c.B >= 0) { ref var b1 = ref sbodies[c.B]; rel -= b1.V + Vector3.Cross(b1.W, c.RB); }
            float limit = c.Friction * c.Ln;
            float d1 = -c.MassT1 * Vector3.Dot(rel, c.T1);
            float o1 = c.Lt1;
            c.Lt1 = Math.Clamp(o1 + d1, -limit, limit);
            float d2 = -c.MassT2 * Vector3.Dot(rel, c.T2);
            float o2 = c.Lt2;
            c.Lt2 = Math.Clamp(o2 + d2, -limit, limit);
            var imp = c.T1 * (c.Lt1 - o1) + c.T2 * (c.Lt2 - o2);
            if (imp != Vector3.Zero) Apply(ref c, imp);
        }
    }

    void Apply(ref Contact c, Vector3 impulse)
    {
        ref var a = ref sbodies[c.A];
        a.V += impulse * a.InvMass;
        a.W += Vector3.TransformNormal(Vector3.Cross(c.RA, impulse), a.InvI);
        if (c.B >= 0)
        {
            ref var b = ref sbodies[c.B];
            b.V -= impulse * b.InvMass;
            b.W -= Vector3.TransformNormal(Vector3.Cross(c.RB, impulse), b.InvI);
        }
    }

    // ------------------------------------------------------------------ joints

    /// <summary>The rows of every joint that holds an awake turning body. A later sub-step keeps the same joints and
    /// takes their anchors and turns from the solver's poses, with each anchor fixed on its body.</summary>
    void BuildJoints(float h, bool first)
    {
        arowCount = 0;
        if (!first)
        {
            for (int i = 0; i < jrowCount; i++)
            {
                ref var r = ref jrows[i];
                var j = r.Joint;
                int ia = r.A, ib = r.B;
                var worldA = ia >= 0 ? sbodies[ia].X + Vector3.Transform(r.LocalA, sbodies[ia].Q) : r.FixedA;
                var worldB = ib >= 0 ? sbodies[ib].X + Vector3.Transform(r.LocalB, sbodies[ib].Q) : r.FixedB;
                var qa = ia >= 0 ? sbodies[ia].Q : j.body!.Transform.Rotation;
                var other = j.Other;
                var qb = ib >= 0 ? sbodies[ib].Q : other != null ? other.Transform.Rotation : Quaternion.Identity;
                // A hold that cannot be solved this sub-step (no mass to move) pushes nothing.
                if (!FillJointRows(ref r, worldA, worldB, qa, qb, h)) { r.KInv = default; r.RowCount = 0; }
            }
            return;
        }
        jrowCount = 0;
        for (int i = 0; i < jointList.Count; i++)
        {
            var j = jointList[i];
            var own = j.body;
            if (own == null) continue;
            var other = j.Other;
            if (j.ConnectedBody != null && other == null) continue;
            int ia = own.solverIndex, ib = other != null ? other.solverIndex : -1;
            // Most joints hold the limbs of the living, which do not turn: skip them before asking whether the joint
            // is active, which walks up a deep chain of bones.
            if (ia < 0 && ib < 0) continue;
            if (!j.IsActiveAndEnabled) continue;
            if (ia < 0)
            {
                // Only the connected side moves: solve it as the first side, the other fixed where it is.
                if (own.sleeping || (!own.IsKinematic && !own.Turns)) continue;
            }
            if (jrowCount == jrows.Length) Array.Resize(ref jrows, jrows.Length * 2);
            ref var r = ref jrows[jrowCount++];
            r = new JointRows { A = ia, B = ib, Joint = j };
            var qb = other != null ? other.Transform.Rotation : Quaternion.Identity;
            if (!FillJointRows(ref r, own.Transform.TransformPoint(j.Anchor), j.ConnectedWorldAnchor(), own.Transform.Rotation, qb, h)) jrowCount--;
        }
    }

    /// <summary>One joint's point block and angular rows for the anchors at <paramref name="worldA"/> and
    /// <paramref name="worldB"/> and the sides turned by <paramref name="qa"/> and <paramref name="qb"/>; false
    /// when the point block cannot be inverted.</summary>
    bool FillJointRows(ref JointRows r, Vector3 worldA, Vector3 worldB, Quaternion qa, Quaternion qb, float h)
    {
        var j = r.Joint;
        int ia = r.A, ib = r.B;
        r.FirstRow = arowCount;
        r.RowCount = 0;
        r.RA = ia >= 0 ? worldA - sbodies[ia].X : Vector3.Zero;
        r.RB = ib >= 0 ? worldB - sbodies[ib].X : Vector3.Zero;
        r.LocalA = ia >= 0 ? Vector3.Transform(r.RA, Quaternion.Conjugate(sbodies[ia].Q)) : Vector3.Zero;
        r.LocalB = ib >= 0 ? Vector3.Transform(r.RB, Quaternion.Conjugate(sbodies[ib].Q)) : Vector3.Zero;
        r.FixedA = worldA;
        r.FixedB = worldB;
        r.Bias = (worldA - worldB) * (ErrorRate * 1.5f / h);
        // The point block: K = (1/ma + 1/mb) I - [ra] Ia [ra] - [rb] Ib [rb], built column by column.
        var k = new Matrix4x4();
        for (int e = 0; e < 3; e++)
        {
            var axis = e == 0 ? Vector3.UnitX : e == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var col = Vector3.Zero;
            if (ia >= 0) { ref var sa = ref sbodies[ia]; col += axis * sa.InvMass + Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(r.RA, axis), sa.InvI), r.RA); }
            if (ib >= 0) { ref var sb = ref sbodies[ib]; col += axis * sb.InvMass + Vector3.Cross(Vector3.TransformNormal(Vector3.Cross(r.RB, axis), sb.InvI), r.RB); }
            if (e == 0) { k.M11 = col.X; k.M12 = col.Y; k.M13 = col.Z; }
            else if (e == 1) { k.M21 = col.X; k.M22 = col.Y; k.M23 = col.Z; }
            else { k.M31 = col.X; k.M32 = col.Y; k.M33 = col.Z; }
        }
        k.M44 = 1f;
        if (!Matrix4x4.Invert(k, out r.KInv)) return false;
        r.KInv.M44 = 0f;

        var axisWorld = Vector3.Transform(j.Axis, qa);
        // A joint farther than the margin from every limit gets no limit rows: a cheap test finds most of them, so
        // only the rest pay for the exact angles.
        float m = LimitMargin(h);
        if (j is HingeJoint hinge)
        {
            // Keep the hinge line where the connected body holds it.
            var restAxis = Vector3.Transform(j.Axis, qb * j.restRelative);
            var err = Vector3.Cross(restAxis, axisWorld);
            Tangents(axisWorld, out var b1, out var b2);
            AddRow(ref r, b1, -ErrorRate * Vector3.Dot(err, b1) / h, false);
            AddRow(ref r, b2, -ErrorRate * Vector3.Dot(err, b2) / h, false);
            float min = hinge.MinAngle * MathUtil.Deg2Rad, max = hinge.MaxAngle * MathUtil.Deg2Rad;
            if (hinge.UseLimits && !j.SurelyInside(qa, qb, ref j.rowBounds, MathF.Tau, min + m, max - m))
            {
                j.DeviationOf(qa, qb, out float twist, out _, out _, out _);
                AddRange(ref r, axisWorld, twist, min, max, h);
            }
        }
        else if (j is BallJoint ball)
        {
            float limit = ball.SwingLimit * MathUtil.Deg2Rad, min = ball.TwistMin * MathUtil.Deg2Rad, max = ball.TwistMax * MathUtil.Deg2Rad;
            if (!j.SurelyInside(qa, qb, ref j.rowBounds, ball.SwingLimit < 180f ? limit - m : MathF.Tau, min + m, max - m))
            {
                j.DeviationOf(qa, qb, out float twist, out float swing, out var swingAxis, out _);
                if (ball.SwingLimit < 180f && swingAxis != Vector3.Zero) AddLimit(ref r, -swingAxis, limit - swing, h);
                AddRange(ref r, axisWorld, twist, min, max, h);
            }
        }
        return true;
    }

    /// <summary>Radians before a limit where it starts to hold: as far as a limb can turn in one sub-step, so a fast
    /// one is stopped at the limit rather than after it.</summary>
    float LimitMargin(float h) => 25f * h;

    void AddRange(ref JointRows r, Vector3 axis, float angle, float min, float max, float h)
    {
        if (max - min >= 2f * MathF.PI - 1e-3f) return;
        AddLimit(ref r, -axis, max - angle, h);
        AddLimit(ref r, axis, angle - min, h);
    }

    /// <summary>A limit row: <paramref name="room"/> radians left before it (negative past it); the relative spin
    /// along <paramref name="u"/> grows the room.</summary>
    void AddLimit(ref JointRows r, Vector3 u, float room, float h)
    {
        if (room > LimitMargin(h)) return;
        // Past the limit the spin towards it stops; the direct correction puts the angle back. A push back by speed
        // would leave the limb spinning away, to bounce off the other limit and never settle.
        float target = room > 0f ? -room / h : 0f;
        AddRow(ref r, u, target, true);
    }

    void AddRow(ref JointRows r, Vector3 u, float target, bool limit)
    {
        float k = 0f;
        if (r.A >= 0) k += Vector3.Dot(u, Vector3.TransformNormal(u, sbodies[r.A].InvI));
        if (r.B >= 0) k += Vector3.Dot(u, Vector3.TransformNormal(u, sbodies[r.B].InvI));
        if (k <= 1e-12f) return;
        if (arowCount == arows.Length) Array.Resize(ref arows, arows.Length * 2);
        arows[arowCount++] = new AngularRow { U = u, Mass = 1f / k, Target = target, Limit = limit };
        r.RowCount++;
    }

    void WarmStartJoints()
    {
        for (int i = 0; i < jrowCount; i++)
        {
            ref var r = ref jrows[i];
            var imp = r.Joint.pointImpulse * 0.8f;
            r.Joint.pointImpulse = imp;
            ApplyPoint(ref r, imp);
        }
    }

    void ApplyPoint(ref JointRows r, Vector3 imp)
    {
        if (r.A >= 0) { ref var a = ref sbodies[r.A]; a.V += imp * a.InvMass; a.W += Vector3.TransformNormal(Vector3.Cross(r.RA, imp), a.InvI); }
        if (r.B >= 0) { ref var b = ref sbodies[r.B]; b.V -= imp * b.InvMass; b.W -= Vector3.TransformNormal(Vector3.Cross(r.RB, imp), b.InvI); }
    }

    void SolveJoints()
    {
        for (int i = 0; i < jrowCount; i++)
        {
            ref var r = ref jrows[i];
            for (int k = 0; k < r.RowCount; k++)
            {
                ref var row = ref arows[r.FirstRow + k];
                var wrel = Vector3.Zero;
                if (r.A >= 0) wrel += sbodies[r.A].W;
                if (r.B >= 0) wrel -= sbodies[r.B].W;
                float dl = row.Mass * (row.Target - Vector3.Dot(row.U, wrel));
                if (row.Limit)
                {
                    float old = row.Acc;
                    row.Acc = MathF.Max(old + dl, 0f);
                    dl = row.Acc - old;
                }
                if (dl == 0f) continue;
                var imp = row.U * dl;
                if (r.A >= 0) { ref var a = ref sbodies[r.A]; a.W += Vector3.TransformNormal(imp, a.InvI); }
                if (r.B >= 0) { ref var b = ref sbodies[r.B]; b.W -= Vector3.TransformNormal(imp, b.InvI); }
            }
            var va = Vector3.Zero;
            if (r.A >= 0) { ref var a = ref sbodies[r.A]; va = a.V + Vector3.Cross(a.W, r.RA); }
            if (r.B >= 0) { ref var b = ref sbodies[r.B]; va -= b.V + Vector3.Cross(b.W, r.RB); }
            var lambda = Vector3.Transform(-(va + r.Bias), r.KInv);
            r.Joint.pointImpulse += lambda;
            ApplyPoint(ref r, lambda);
        }
    }

    // ------------------------------------------------------------------ sleep

    readonly List<Collider> wakeScratch = new();
    bool anySleeping;   // as of the last step: lets moving kinematic colliders skip looking for sleepers

    /// <summary>Something still in this box went away or moved: bodies sleeping on it must fall again.</summary>
    void WakeAround(Vector3 min, Vector3 max)
    {
        var grow = new Vector3(0.05f);
        var v = new CollectAll { Into = wakeScratch, World = this };
        wakeScratch.Clear();
        tree.Query(min - grow, max + grow, ref v);
        for (int i = 0; i < wakeScratch.Count; i++) if (wakeScratch[i].body is { sleeping: true } b) b.WakeUp();
        wakeScratch.Clear();
    }

    void UpdateSleep()
    {
        int n = turning.Count;
        for (int i = 0; i < n; i++) { groupCalm[i] = 1; groupSlow[i] = 1; groupSize[i] = 0; }
        for (int i = 0; i < sbodyCount; i++)
        {
            ref var sb = ref sbodies[i];
            var b = sb.Body;
            // Smoothed, so one jolt of a resting pile does not keep it awake, nor one still instant put it to sleep.
            float g = b.gyration;
            b.motion = 0.8f * b.motion + 0.2f * (sb.V.LengthSquared() + sb.W.LengthSquared() * g * g);
            if (b.motion > SleepSpeed * SleepSpeed) groupCalm[sb.Group] = 0;
            if (b.motion > CreepSpeed * CreepSpeed) groupSlow[sb.Group] = 0;
            groupSize[sb.Group]++;
        }
        for (int i = 0; i < sbodyCount; i++)
        {
            ref var sb = ref sbodies[i];
            var b = sb.Body;
            bool creeping = groupSize[sb.Group] > 1 && groupSlow[sb.Group] == 1;
            b.creepFrames = creeping ? b.creepFrames + 1 : 0;
            if (groupCalm[sb.Group] == 0) b.sleepFrames = 0;
            else b.sleepFrames++;
            if (b.sleepFrames >= SleepSteps || b.creepFrames >= SleepSteps) { b.Sleep(); anySleeping = true; }
        }
        // Struck sleepers wake for the next step.
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            if (c.Other?.body is { } sleeper && c.Ln > 0.05f * sbodies[c.A].Body.Mass) sleeper.WakeUp();
        }
    }
}
