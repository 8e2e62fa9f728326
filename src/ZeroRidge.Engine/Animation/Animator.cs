using System.Numerics;
using System.Reflection;

namespace ZeroRidge.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, layers of states with transitions, clips
/// whose curves set properties and whose events call methods, and root motion from a locomotion model. Steps in
/// the animation phase of the frame, after routines; then, with <see cref="ApplyRootMotion"/> on, the object's
/// behaviours get <see cref="Behaviour.OnRootMotion"/> to apply <see cref="DeltaPosition"/> and
/// <see cref="DeltaRotation"/> themselves, or, when none has that hook, the animator moves the object.
/// </summary>
public sealed partial class Animator : Behaviour
{
    AnimatorController? controller;
    bool built, everEnabled, registered;

    // Parameters.
    AnimatorParameter[] paramDefs = Array.Empty<AnimatorParameter>();
    float[] floats = Array.Empty<float>();
    float[] dampVelocity = Array.Empty<float>();
    int[] ints = Array.Empty<int>();
    bool[] bools = Array.Empty<bool>();
    readonly Dictionary<string, int> paramByName = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> paramByHash = new();

    // Times are normalised (0 at a state's start, 1 at its end), since a blend tree's length changes as it blends.
    sealed class LayerState
    {
        public AnimatorLayerDefinition Def = null!;
        public float Weight;
        public AnimatorState? Current;
        public float Time, EventCursor, Length = 1f;
        public AnimatorState? Next;
        public float NextTime, NextCursor, NextLength = 1f, Elapsed, Duration;

        public void Reset(AnimatorLayerDefinition def, float weight)
        {
            Def = def; Weight = weight;
            Current = null; Time = EventCursor = 0f; Length = 1f;
            Next = null; NextTime = NextCursor = 0f; NextLength = 1f; Elapsed = Duration = 0f;
        }
    }
    LayerState[] layers = Array.Empty<LayerState>();

    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; built = false; EnsureBuilt(); }
    }

    /// <summary>Multiplies the time of every layer.</summary>
    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    public bool ApplyRootMotion { get; set; }
    /// <summary>Far from the main camera the pose, bones and animated properties alike, is written on fewer frames
    /// (see <see cref="AnimationWorld"/>): for a rig whose animation is only there to be seen. Off by default, as
    /// animated properties may be read by play or be on the screen whatever the distance.</summary>
    public bool ThinWhenFar { get; set; }
    /// <summary>Keep states and parameters when disabled; otherwise re-enabling starts from the defaults.</summary>
    public bool KeepStateOnDisable { get; set; }
    /// <summary>Turns the locomotion parameters into root motion; null for none.</summary>
    public LocomotionModel? Locomotion { get; set; } = new();

    /// <summary>World-space movement the animation produced in the last evaluation.</summary>
    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary><see cref="DeltaPosition"/> over the last evaluation's time.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>Degrees per second about the vertical axis, from the last evaluation.</summary>
    public float AngularSpeed { get; private set; }

    public int LayerCount { get { EnsureBuilt(); return layers.Length; } }
    public int ParameterCount { get { EnsureBuilt(); return paramDefs.Length; } }
    public AnimatorParameter GetParameter(int index) { EnsureBuilt(); return paramDefs[index]; }

    /// <summary>A stable number for a parameter or state name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    internal override void EnableInternal()
    {
        if (everEnabled && !KeepStateOnDisable) built = false;
        if (everEnabled) RestoreLimbPoses(); else CaptureLimbPoses();
        everEnabled = true;
        posedOnce = false;
        EnsureBuilt();
        World.GetModule<AnimationWorld>().Add(this);
        registered = true;
    }

    internal override void DisableInternal()
    {
        if (registered) World.GetModule<AnimationWorld>().Remove(this);
        registered = false;
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        Velocity = Vector3.Zero;
    }

    /// <summary>Back to the controller's defaults: parameter values and each layer's default state from its start.</summary>
    public void Rebind()
    {
        built = false;
        EnsureBuilt();
    }

    void EnsureBuilt()
    {
        if (built) return;
        built = true;
        paramByName.Clear();
        paramByHash.Clear();
        var c = controller;
        int n = c?.parameters.Count ?? 0;
        // A rebuild of the same size (switched off and on again) refills the arrays it has.
        if (paramDefs.Length != n)
        {
            paramDefs = new AnimatorParameter[n];
            floats = new float[n]; dampVelocity = new float[n]; ints = new int[n]; bools = new bool[n];
        }
        else Array.Clear(dampVelocity);
        for (int i = 0; i < n; i++)
        {
            var p = c!.parameters[i];
            paramDefs[i] = p;
            floats[i] = p.DefaultFloat; ints[i] = p.DefaultInt; bools[i] = p.DefaultBool;
            paramByName[p.Name] = i;
            paramByHash[StringToHash(p.Name)] = i;
        }
        int ln = c?.layers.Count ?? 0;
        if (layers.Length != ln) layers = new LayerState[ln];
        for (int i = 0; i < ln; i++)
        {
            var def = c!.layers[i];
            var l = layers[i] ??= new LayerState();
            l.Reset(def, i == 0 ? 1f : def.DefaultWeight);
            if (def.DefaultState != null) Enter(l, def.DefaultState, 0f);
            layers[i] = l;
        }
        locoForward = Find(Locomotion?.ForwardParameter);
        locoTurn = Find(Locomotion?.TurnParameter);
        locoStrafe = Find(Locomotion?.StrafeParameter);
        ResetBindings();
    }

    int Find(string? name) => name != null && paramByName.TryGetValue(name, out int i) ? i : -1;

    // One warning per name and kind, so a behaviour that sets a missing parameter every frame logs it once.
    HashSet<string>? warnedParams, warnedTypes, warnedStates, warnedEvents;
    HashSet<int>? warnedHashes;
    static bool WarnOnce(ref HashSet<string>? set, string key) => (set ??= new HashSet<string>(StringComparer.Ordinal)).Add(key);

    int Param(string name, AnimatorParameterType type)
    {
        EnsureBuilt();
        if (!paramByName.TryGetValue(name, out int i))
        {
            if (WarnOnce(ref warnedParams, name)) World.Log.Warning($"Animator on '{Name}' has no parameter '{name}'.");
            return -1;
        }
        var t = paramDefs[i].Type;
        bool ok = t == type || (type == AnimatorParameterType.Bool && t == AnimatorParameterType.Trigger) || (type == AnimatorParameterType.Float && t == AnimatorParameterType.Int) || (type == AnimatorParameterType.Int && t == AnimatorParameterType.Float);
        if (!ok)
        {
            if (WarnOnce(ref warnedTypes, name)) World.Log.Warning($"Animator parameter '{name}' on '{Name}' is a {t}, not a {type}.");
            return -1;
        }
        return i;
    }

    int Param(int hash, AnimatorParameterType type)
    {
        EnsureBuilt();
        if (!paramByHash.TryGetValue(hash, out int i))
        {
            if ((warnedHashes ??= new HashSet<int>()).Add(hash)) World.Log.Warning($"Animator on '{Name}' has no parameter with id {hash}.");
            return -1;
        }
        return Param(paramDefs[i].Name, type);
    }

    public bool HasParameter(string name) { EnsureBuilt(); return paramByName.ContainsKey(name); }

    // ------------------------------------------------------------------ parameters

    public void SetFloat(string name, float value) => SetFloatAt(Param(name, AnimatorParameterType.Float), value);
    public void SetFloat(int id, float value) => SetFloatAt(Param(id, AnimatorParameterType.Float), value);

    /// <summary>Moves a float towards <paramref name="value"/>, smoothed over about <paramref name="dampTime"/> seconds
    /// (a critically damped spring; call it every frame with that frame's time).</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => DampAt(Param(name, AnimatorParameterType.Float), value, dampTime, deltaTime);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => DampAt(Param(id, AnimatorParameterType.Float), value, dampTime, deltaTime);

    void SetFloatAt(int i, float value)
    {
        if (i < 0 || !float.IsFinite(value)) return;
        if (paramDefs[i].Type == AnimatorParameterType.Int) ints[i] = (int)value;
        else { floats[i] = value; dampVelocity[i] = 0f; }
    }

    void DampAt(int i, float value, float dampTime, float deltaTime)
    {
        if (i < 0 || !float.IsFinite(value)) return;
        if (dampTime <= 0f || deltaTime <= 0f) { if (deltaTime > 0f || dampTime <= 0f) SetFloatAt(i, value); return; }
        float v = dampVelocity[i];
        floats[i] = MathUtil.SmoothDamp(floats[i], value, ref v, dampTime, deltaTime);
        dampVelocity[i] = v;
    }

    public float GetFloat(string name) { int i = Param(name, AnimatorParameterType.Float); return i < 0 ? 0f : paramDefs[i].Type == AnimatorParameterType.Int ? ints[i] : floats[i]; }
    public float GetFloat(int id) { int i = Param(id, AnimatorParameterType.Float); return i < 0 ? 0f : paramDefs[i].Type == AnimatorParameterType.Int ? ints[i] : floats[i]; }

    public void SetInteger(string name, int value) { int i = Param(name, AnimatorParameterType.Int); if (i >= 0) { ints[i] = value; floats[i] = value; } }
    public int GetInteger(string name) { int i = Param(name, AnimatorParameterType.Int); return i < 0 ? 0 : paramDefs[i].Type == AnimatorParameterType.Float ? (int)floats[i] : ints[i]; }

    public void SetBool(string name, bool value) { int i = Param(name, AnimatorParameterType.Bool); if (i >= 0) bools[i] = value; }
    public void SetBool(int id, bool value) { int i = Param(id, AnimatorParameterType.Bool); if (i >= 0) bools[i] = value; }
    public bool GetBool(string name) { int i = Param(name, AnimatorParameterType.Bool); return i >= 0 && bools[i]; }

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) bools[i] = true; }
    public void SetTrigger(int id) { int i = Param(id, AnimatorParameterType.Trigger); if (i >= 0) bools[i] = true; }
    public void ResetTrigger(string name) { int i = Param(name, AnimatorParameterType.Trigger); if (i >= 0) bools[i] = false; }
    public void ResetTrigger(int id) { int i = Param(id, AnimatorParameterType.Trigger); if (i >= 0) bools[i] = false; }

    // ------------------------------------------------------------------ layers and states

    public float GetLayerWeight(int layer) { EnsureBuilt(); return (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f; }
    /// <summary>The weight of layers above the first (which always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight) { EnsureBuilt(); if ((uint)layer < (uint)layers.Length && layer > 0 && float.IsFinite(weight)) layers[layer].Weight = MathUtil.Clamp01(weight); }
    public string GetLayerName(int layer) { EnsureBuilt(); return (uint)layer < (uint)layers.Length ? layers[layer].Def.Name : ""; }
    public int GetLayerIndex(string name)
    {
        EnsureBuilt();
        for (int i = 0; i < layers.Length; i++) if (layers[i].Def.Name == name) return i;
        return -1;
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureBuilt();
        if ((uint)layer >= (uint)layers.Length || layers[layer].Current == null) return default;
        var l = layers[layer];
        return Info(l.Current!, l.Time, l.Length);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureBuilt();
        if ((uint)layer >= (uint)layers.Length || layers[layer].Next == null) return default;
        var l = layers[layer];
        return Info(l.Next!, l.NextTime, l.NextLength);
    }

    public bool IsInTransition(int layer) { EnsureBuilt(); return (uint)layer < (uint)layers.Length && layers[layer].Next != null; }

    static AnimatorStateInfo Info(AnimatorState s, float normalizedTime, float length) => new()
    {
        Name = s.Name, NameHash = s.NameHash, Length = length, Speed = s.Speed, Loop = s.Loop,
        NormalizedTime = normalizedTime,
    };

    /// <summary>Plays a state at once. <paramref name="layer"/> -1 means the first layer that has it; a normalised time
    /// of negative infinity keeps a state that is already playing where it is (otherwise it starts from 0).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!FindLayerState(stateName, layer, out var l, out var s)) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.Current == s && l.Next == null) return;
            normalizedTime = 0f;
        }
        l.Next = null;
        Enter(l, s, normalizedTime);
    }

    /// <summary>Cross-fades to a state over a share of its length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedOffset = 0f)
    {
        if (!FindLayerState(stateName, layer, out var l, out var s)) return;
        StartFade(l, s, normalizedDuration * s.Length, normalizedOffset);
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedOffset = 0f)
    {
        if (!FindLayerState(stateName, layer, out var l, out var s)) return;
        StartFade(l, s, seconds, normalizedOffset);
    }

    bool FindLayerState(string stateName, int layer, out LayerState l, out AnimatorState s)
    {
        EnsureBuilt();
        l = null!; s = null!;
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var found = layers[i].Def.FindState(stateName);
            if (found != null) { l = layers[i]; s = found; return true; }
        }
        if (WarnOnce(ref warnedStates, stateName)) World.Log.Warning($"Animator on '{Name}' has no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}." : "."));
        return false;
    }

    void StartFade(LayerState l, AnimatorState s, float seconds, float offset)
    {
        if (seconds <= 0f || l.Current == null) { l.Next = null; Enter(l, s, offset); return; }
        l.Next = s;
        l.NextTime = offset;
        l.NextLength = s.Length;
        l.NextCursor = l.NextTime - 1e-6f;
        l.Elapsed = 0f;
        l.Duration = seconds;
    }

    static void Enter(LayerState l, AnimatorState s, float normalizedTime)
    {
        l.Current = s;
        l.Time = normalizedTime;
        l.Length = s.Length;
        // Events at the very start time fire on the first step.
        l.EventCursor = l.Time - 1e-6f;
    }

    // ------------------------------------------------------------------ bones

    // Limbs that carry rigid bodies (a ragdoll) are thrown around by physics while the animator is off; when it
    // comes back on, the kinematic ones go back to the pose they had when it first ran.
    readonly List<(Transform Limb, Vector3 Position, Quaternion Rotation)> limbPoses = new();

    void CaptureLimbPoses()
    {
        limbPoses.Clear();
        foreach (var b in SceneObject.GetComponentsInChildren<RigidBody>(true))
        {
            var t = b.Transform;
            if (t != Transform) limbPoses.Add((t, t.LocalPosition, t.LocalRotation));
        }
    }

    void RestoreLimbPoses()
    {
        for (int i = 0; i < limbPoses.Count; i++)
        {
            var (t, pos, rot) = limbPoses[i];
            if (t.SceneObject.IsDestroying || !t.IsChildOf(Transform)) continue;
            var b = t.SceneObject.GetComponent<RigidBody>();
            if (b == null || !b.IsKinematic) continue;
            t.SetLocalPositionAndRotation(pos, rot);
        }
    }

    readonly Dictionary<HumanBone, string> boneNames = new();
    readonly Dictionary<HumanBone, Transform> boneCache = new();

    /// <summary>The transform of a humanoid bone: a descendant named as mapped (by default the bone's name), or null.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        if (boneCache.TryGetValue(bone, out var t) && !t.SceneObject.IsDestroying && t.IsChildOf(Transform)) return t;
        string name = boneNames.TryGetValue(bone, out var n) ? n : BoneName(bone);
        var found = Transform.FindDeep(name);
        if (found != null) boneCache[bone] = found; else boneCache.Remove(bone);
        return found;
    }

    /// <summary>Finds a bone under another name.</summary>
    public void SetBoneName(HumanBone bone, string transformName) { boneNames[bone] = transformName; boneCache.Remove(bone); }
    /// <summary>Uses a given transform as a bone.</summary>
    public void MapBone(HumanBone bone, Transform transform) { boneCache[bone] = transform; }

    static readonly string[] boneNameTable = Enum.GetNames<HumanBone>();
    static string BoneName(HumanBone b) => boneNameTable[(int)b];
}
