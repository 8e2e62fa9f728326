/*
 * Turns the layers' states and times into bone transforms and property values. For each layer,
 * ApplyPose has CollectLeaves flatten the motion into weighted clips, SampleLeaves add their
 * curves into per-layer sums, and CombineLayer mix those sums over the result of the layers below;
 * only then are transforms and properties written, followed by the commits. Bones and properties
 * are addressed by slot numbers, which SlotsFor caches per clip and ResetPose makes stale on a
 * rebuild. Stamps mark which entries belong to the current layer or pose, so the arrays are not
 * cleared between them.
 */
using System.Numerics;

namespace ZeroRidge.Engine;

public sealed partial class Animator
{
    /// <summary>A clip a state plays this frame and its share of the state's blend.</summary>
    struct Leaf
    {
        public AnimationClip Clip;
        public float Weight;
    }

    // Scratch for the current and next state of the layer being stepped or sampled; sized once, reused every frame.
    readonly List<Leaf> leaves = new(8), nextLeaves = new(8);

    // Root motion of the base layer's clips this evaluation, in the character's frame.
    Vector3 rootLocal;
    float rootYaw;
    bool clipRootMotion;

    // Bone slots: one per animated transform, shared by every clip that animates it.
    readonly Dictionary<Transform, int> slotByTransform = new();
    // Filled again in place after a rebuild (a soldier's animator is switched off and on at every death and
    // respawn), so the slot numbers follow the new order without a fresh array per clip each time. Each clip's
    // curves have their property slots here too: one look-up per clip sampled, not one per curve.
    sealed class ClipSlots
    {
        /// <summary>
        /// A bone entry of -1 means the rig has no such bone, and SampleBones passes over that
        /// track.
        /// </summary>
        public int[] Bones = Array.Empty<int>(), Curves = Array.Empty<int>();
        /// <summary>
        /// slotGeneration starts at 0 and only rises, so -1 never matches it and makes SlotsFor
        /// look the slots up.
        /// </summary>
        public int Generation = -1;
    }
    readonly Dictionary<AnimationClip, ClipSlots> clipSlots = new();
    int slotGeneration;
    AnimatorController? slotsController;
    Transform?[] slotTransform = new Transform?[8];
    Quaternion[] bindRotation = new Quaternion[8];
    Vector3[] bindPosition = new Vector3[8];
    // The pose of the layer being sampled (weighted sums), and the combined pose of all layers so far.
    Quaternion[] layerRot = new Quaternion[8];
    Vector3[] layerPos = new Vector3[8];
    float[] layerRotW = new float[8], layerPosW = new float[8];
    int[] layerRotStamp = new int[8], layerPosStamp = new int[8];
    Quaternion[] finalRot = new Quaternion[8];
    Vector3[] finalPos = new Vector3[8];
    int[] finalRotStamp = new int[8], finalPosStamp = new int[8];
    // Per layer, per slot: may the layer change this bone (its mask)?
    bool[][] slotInMask = Array.Empty<bool[]>();
    /// <summary>
    /// layerStamp goes up for each layer sampled, not for each pose, so sums left by the layer
    /// below count as empty.
    /// </summary>
    int slotCount, layerStamp;
    /// <summary>
    /// Slots with something to combine or to write, each listed once: whichever of rotation and
    /// position comes second sees the other's stamp and does not add the slot again.
    /// </summary>
    readonly List<int> layerTouched = new(), poseTouched = new();
    readonly HashSet<string> warnedBones = new(StringComparer.Ordinal);
    // Each bone's pose before this animator first moved it, kept across rebuilds: a bone only an upper layer
    // animates blends from there, not from wherever the last pose left it.
    readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> restPoses = new();

    // Float properties: the layer being sampled.
    float[] bindingLayerSum = new float[4], bindingLayerW = new float[4];
    int[] bindingLayerStamp = new int[4];
    readonly List<int> layerBindings = new();

    void ResetPose()
    {
        slotByTransform.Clear();
        // The per-clip arrays outlive a rebuild with the same controller, but another controller's
        // clips would only be kept alive for nothing.
        if (slotsController != controller) { clipSlots.Clear(); slotsController = controller; }
        slotGeneration++;
        Array.Clear(slotTransform);
        slotCount = 0;
        int ln = controller?.layers.Count ?? 0;
        // Every entry is written when its slot is handed out, so same-sized masks are kept as they are.
        bool sameMasks = slotInMask.Length == ln;
        for (int i = 0; sameMasks && i < ln; i++) sameMasks = slotInMask[i].Length == slotTransform.Length;
        if (!sameMasks)
        {
            slotInMask = new bool[ln][];
            for (int i = 0; i < ln; i++) slotInMask[i] = new bool[slotTransform.Length];
        }
        clipRootMotion = false;
        if (controller != null && controller.layers.Count > 0)
            foreach (var s in controller.layers[0].states) clipRootMotion |= HasRootMotion(s.Motion);
        CheckTreeParameters();
        if (controller != null)
        {
            foreach (var layer in controller.layers)
                foreach (var s in layer.states) MakeRoomFor(s.Motion);
            // NoteCommit drops repeats and a binding has at most one commit, so the number of
            // distinct bindings is an upper bound for the list.
            if (commits.Capacity < seenBindings.Count) commits.Capacity = seenBindings.Count;
            seenBindings.Clear();
        }
    }

    readonly HashSet<PropertyBinding> seenBindings = new();

    // Room for every clip the controller can play, made while the animator is built: a clip first played mid-match
    // (a bot's first reload or jump) then allocates nothing. Its slots are still found when it is first sampled.
    void MakeRoomFor(Motion? m)
    {
        if (m is BlendTree t) { foreach (var c in t.children) MakeRoomFor(c.Motion); return; }
        if (m is not AnimationClip clip) return;
        if (!clipSlots.TryGetValue(clip, out var cached)) clipSlots[clip] = cached = new ClipSlots();
        if (cached.Bones.Length != clip.tracks.Count) cached.Bones = new int[clip.tracks.Count];
        if (cached.Curves.Length != clip.curves.Count) cached.Curves = new int[clip.curves.Count];
        foreach (var (binding, _) in clip.curves) seenBindings.Add(binding);
        cached.Generation = -1;
    }

    static bool HasRootMotion(Motion? m) => m switch
    {
        AnimationClip c => c.HasRootMotion,
        BlendTree t => t.children.Exists(static c => HasRootMotion(c.Motion)),
        _ => false,
    };

    void CheckTreeParameters()
    {
        if (controller == null) return;
        foreach (var layer in controller.layers)
            foreach (var s in layer.states) CheckTree(s.Motion, s.Name);
    }

    void CheckTree(Motion? m, string state)
    {
        if (m is not BlendTree t) return;
        if (!IsFloatParam(t.ParameterX) || (t.ParameterY != null && !IsFloatParam(t.ParameterY)))
            World.Log.Warning($"Blend tree '{t.Name}' of state '{state}' on '{Name}' reads a parameter the controller has no float for; it counts as 0.");
        foreach (var c in t.children) CheckTree(c.Motion, state);
    }

    /// <summary>
    /// The "or" belongs to the type pattern, so a failed look-up still gives false. Int passes
    /// because TreeParam reads those too.
    /// </summary>
    bool IsFloatParam(string name) => paramByName.TryGetValue(name, out int i) && paramDefs[i].Type is AnimatorParameterType.Float or AnimatorParameterType.Int;

    /// <summary>
    /// A null name, an unknown one, or a bool or trigger reads as 0, so a tree with no ParameterY
    /// can pass it straight through.
    /// </summary>
    float TreeParam(string? name)
    {
        if (name == null || !paramByName.TryGetValue(name, out int i)) return 0f;
        return paramDefs[i].Type switch { AnimatorParameterType.Float => floats[i], AnimatorParameterType.Int => ints[i], _ => 0f };
    }

    // ------------------------------------------------------------------ motions

    internal static float NominalLength(BlendTree t)
    {
        // Follows the first child down to a clip and ignores the current weights: a 2 s clip at
        // time scale 0.5 gives 4 s. The depth limit ends the walk if trees contain each other.
        for (int depth = 0; depth < 64 && t.children.Count > 0; depth++)
        {
            var c = t.children[0];
            if (c.Motion is AnimationClip clip) return clip.Length / ScaleOf(c);
            t = (BlendTree)c.Motion;
        }
        return 1f;
    }

    internal static bool Loops(Motion? m)
    {
        for (int depth = 0; depth < 64; depth++)
        {
            if (m is AnimationClip c) return c.Loop;
            if (m is not BlendTree t || t.children.Count == 0) return false;
            m = t.children[0].Motion;
        }
        return false;
    }

    /// <summary>
    /// Lengths are divided by this, so zero, negative and NaN scales are raised to a small positive
    /// number.
    /// </summary>
    static float ScaleOf(BlendTreeChild c) => c.TimeScale > 1e-4f ? c.TimeScale : 1e-4f;

    /// <summary>The clips a motion plays now with their weights (summing to 1); returns the motion's length in
    /// seconds at this blend, and the heaviest clip (whose events fire).</summary>
    float CollectLeaves(Motion? m, List<Leaf> into, out AnimationClip? heaviest)
    {
        into.Clear();
        float length = 0f;
        Collect(m, 1f, 1f, into, ref length);
        heaviest = null;
        float best = -1f;
        // The strict comparison gives a tie to the clip collected first, so equal weights do not
        // make the event source jump about.
        for (int i = 0; i < into.Count; i++) if (into[i].Weight > best) { best = into[i].Weight; heaviest = into[i].Clip; }
        // StepLayer divides by this length, so one near zero is replaced by 1 second.
        return length > 1e-4f ? length : 1f;
    }

    void Collect(Motion? m, float weight, float scale, List<Leaf> into, ref float length)
    {
        if (m is AnimationClip clip)
        {
            into.Add(new Leaf { Clip = clip, Weight = weight });
            // Builds a weighted average: clips of 1 s and 0.6 s at half weight each give 0.5 + 0.3
            // = 0.8 s. All clips of a blend share one normalised time, so a walk and a run stay in
            // step while their common length shifts. A missing motion counts as 1 second.
            length += weight * clip.Length / scale;
            return;
        }
        if (m is not BlendTree t) { length += weight; return; }
        int n = t.children.Count;
        if (n == 0) { length += weight; return; }
        // Small trees keep their weights on the stack, so collecting them each frame does not
        // allocate.
        Span<float> w = n <= 64 ? stackalloc float[n] : new float[n];
        t.ComputeWeights(TreeParam(t.ParameterX), TreeParam(t.ParameterY), w);
        for (int i = 0; i < n; i++)
        {
            if (w[i] <= 1e-5f) continue;
            var c = t.children[i];
            // Weights and time scales multiply on the way down, so a clip at 0.5 inside a tree at
            // 0.4 ends with 0.2.
            Collect(c.Motion, weight * w[i], scale * ScaleOf(c), into, ref length);
        }
    }

    void AddRootMotion(List<Leaf> from, float t0, float t1, float weight)
    {
        if (weight <= 0f) return;
        for (int i = 0; i < from.Count; i++)
        {
            var leaf = from[i];
            if (!leaf.Clip.HasRootMotion) continue;
            leaf.Clip.RootDelta(t0, t1, out var p, out float yaw);
            // Clips without travel add nothing but keep their share, so a moving clip blended half
            // and half with a still one travels at half its speed.
            rootLocal += p * (leaf.Weight * weight);
            rootYaw += yaw * leaf.Weight * weight;
        }
    }

    // ------------------------------------------------------------------ sampling

    void ApplyPose()
    {
        evalStamp++;
        touched.Clear();
        poseTouched.Clear();
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            // The base layer counts in full whatever its Weight says, as there is nothing beneath
            // it to blend with.
            float w = i == 0 ? 1f : l.Weight;
            if (w <= 0f || l.Current == null) continue;
            bool additive = i > 0 && l.Def.BlendMode == AnimatorLayerBlendMode.Additive;
            layerStamp++;
            layerTouched.Clear();
            layerBindings.Clear();
            float blend = l.Next != null ? MathUtil.Clamp01(l.Duration > 0f ? l.Elapsed / l.Duration : 1f) : 0f;
            if (blend < 1f)
            {
                // Collected again although StepLayer did so, because the two lists are shared by
                // all layers and now hold the last one stepped; event callbacks may also have
                // changed parameters since.
                CollectLeaves(l.Current.Motion, leaves, out _);
                SampleLeaves(leaves, l.Time, 1f - blend, additive);
            }
            if (l.Next != null && blend > 0f)
            {
                CollectLeaves(l.Next.Motion, nextLeaves, out _);
                SampleLeaves(nextLeaves, l.NextTime, blend, additive);
            }
            CombineLayer(i, w, additive);
        }
        for (int k = 0; k < poseTouched.Count; k++)
        {
            int s = poseTouched[k];
            var t = slotTransform[s];
            if (t == null || t.SceneObject.IsDestroying) continue;
            // A slot is listed only once one of these was set, so the last branch below can take
            // position for granted. A bone with just one of them keeps its other value, and a bone
            // no layer touched is not written at all.
            bool rot = finalRotStamp[s] == evalStamp, pos = finalPosStamp[s] == evalStamp;
            if (rot && pos) t.SetLocalPositionAndRotation(finalPos[s], finalRot[s]);
            else if (rot) t.LocalRotation = finalRot[s];
            else t.LocalPosition = finalPos[s];
        }
        for (int k = 0; k < touched.Count; k++)
        {
            int b = touched[k];
            var target = bindingTargets[b];
            if (target == null || target.IsDestroying) continue;
            try { bindings[b].Setter(target, bindingValues[b]); }
            catch (Exception ex) { World.Log.Error($"Animated property '{bindings[b].Name}' on '{Name}' failed: {ex}"); }
            if (bindings[b].Commit is { } commit) NoteCommit(target, commit);
        }
        // Runs after the last setter, so a target with several animated properties is brought up
        // to date once and sees all the new values together.
        for (int k = 0; k < commits.Count; k++)
        {
            var (target, commit) = commits[k];
            try { commit(target); }
            catch (Exception ex) { World.Log.Error($"Animated properties on '{target.Name}' of '{Name}' failed to apply: {ex}"); }
        }
        commits.Clear();
    }

    // This pose's targets that want one call once all their properties are set.
    readonly List<(SceneObject Target, Action<SceneObject> Commit)> commits = new();

    void NoteCommit(SceneObject target, Action<SceneObject> commit)
    {
        // Compares delegates by reference, so bindings must share one delegate instance for their
        // commits to become a single call.
        for (int i = 0; i < commits.Count; i++)
            if (ReferenceEquals(commits[i].Target, target) && ReferenceEquals(commits[i].Commit, commit)) return;
        commits.Add((target, commit));
    }

    void SampleLeaves(List<Leaf> from, float normalizedTime, float weight, bool additive)
    {
        for (int i = 0; i < from.Count; i++)
        {
            var leaf = from[i];
            float w = leaf.Weight * weight;
            if (w <= 0f) continue;
            var clip = leaf.Clip;
            float len = clip.Length;
            // At normalised time 2.25 a looping 2 s clip is sampled at 0.5 s, while one that does
            // not loop stays on its end at 2 s.
            float local = clip.Loop ? MathUtil.Repeat(normalizedTime * len, len) : MathUtil.Clamp01(normalizedTime) * len;
            // Must come before the sampling calls: it may hand out new slots and replace the
            // arrays they write to with larger ones.
            var slots = SlotsFor(clip);
            SampleCurves(clip, slots.Curves, local, w, additive);
            SampleBones(clip, slots.Bones, local, w, additive);
        }
    }

    void SampleCurves(AnimationClip clip, int[] slots, float local, float w, bool additive)
    {
        var cs = clip.curves;
        for (int i = 0; i < cs.Count; i++)
        {
            var curve = cs[i].Curve;
            int b = slots[i];
            if (b < 0) continue;
            float v = curve.Evaluate(local);
            // An additive layer adds the change since the clip's start: a curve going from 0.2 to
            // 0.5 contributes 0.3.
            if (additive) v -= curve.Evaluate(0f);
            if (bindingLayerStamp[b] != layerStamp)
            {
                bindingLayerStamp[b] = layerStamp;
                bindingLayerSum[b] = 0f; bindingLayerW[b] = 0f;
                layerBindings.Add(b);
            }
            bindingLayerSum[b] += v * w;
            bindingLayerW[b] += w;
        }
    }

    void SampleBones(AnimationClip clip, int[] slots, float local, float w, bool additive)
    {
        var tracks = clip.tracks;
        if (tracks.Count == 0) return;
        for (int i = 0; i < tracks.Count; i++)
        {
            int s = slots[i];
            if (s < 0) continue;
            var tr = tracks[i];
            // A track may hold rotation, position or both; a missing or empty curve is skipped, so
            // it cannot pull the bone towards zero.
            if (tr.Rotation is { KeyCount: > 0 } rc)
            {
                var q = rc.Evaluate(local);
                // Additive layers add how far the clip has turned from its own first key.
                if (additive) q = Quaternion.Conjugate(rc.Evaluate(0f)) * q;
                if (layerRotStamp[s] != layerStamp)
                {
                    layerRotStamp[s] = layerStamp;
                    // The default quaternion is all zeros, not the identity, which is what a sum
                    // has to start from.
                    layerRot[s] = default; layerRotW[s] = 0f;
                    if (layerPosStamp[s] != layerStamp) layerTouched.Add(s);
                }
                // Weighted sums of quaternions need one hemisphere.
                var refQ = additive ? Quaternion.Identity : bindRotation[s];
                // q and -q are the same rotation, but their sum cancels to zero and cannot be
                // normalised. Testing against one reference per bone gives all clips of the layer
                // matching signs.
                if (Quaternion.Dot(q, refQ) < 0f) q = -q;
                layerRot[s] += q * w;
                layerRotW[s] += w;
            }
            if (tr.Position is { KeyCount: > 0 } pc)
            {
                var p = pc.Evaluate(local);
                if (additive) p -= pc.Evaluate(0f);
                if (layerPosStamp[s] != layerStamp)
                {
                    layerPosStamp[s] = layerStamp;
                    layerPos[s] = Vector3.Zero; layerPosW[s] = 0f;
                    if (layerRotStamp[s] != layerStamp) layerTouched.Add(s);
                }
                layerPos[s] += p * w;
                layerPosW[s] += w;
            }
        }
    }

    void CombineLayer(int layer, float weight, bool additive)
    {
        // A null mask lets the layer change all bones. The base layer's mask is not used, and
        // masks do not hold back the animated properties further down.
        var mask = layer > 0 && layers[layer].Def.Mask != null ? slotInMask[layer] : null;
        for (int k = 0; k < layerTouched.Count; k++)
        {
            int s = layerTouched[k];
            if (mask != null && !mask[s]) continue;
            if (layerRotStamp[s] == layerStamp && layerRotW[s] > 0f)
            {
                // Normalising takes the place of dividing by the summed weight, which is needed
                // for position below and here only tells whether anything was added.
                var q = Quaternion.Normalize(layerRot[s]);
                bool had = finalRotStamp[s] == evalStamp;
                // Starts from what the layers below produced, or from the rest pose when none of
                // them moved this bone. Reading the transform instead would feed the last frame's
                // result back in, and the bone would drift.
                var below = had ? finalRot[s] : bindRotation[s];
                finalRot[s] = additive ? Quaternion.Normalize(below * Quaternion.Slerp(Quaternion.Identity, q, weight))
                    : layer == 0 || weight >= 1f ? q : Quaternion.Slerp(below, q, weight);
                if (!had) { finalRotStamp[s] = evalStamp; if (finalPosStamp[s] != evalStamp) poseTouched.Add(s); }
            }
            if (layerPosStamp[s] == layerStamp && layerPosW[s] > 0f)
            {
                var p = layerPos[s] / layerPosW[s];
                bool had = finalPosStamp[s] == evalStamp;
                var below = had ? finalPos[s] : bindPosition[s];
                // With 1 below, a sampled 3 and weight 0.25, an ordinary layer gives 1.5, while an
                // additive one takes the 3 as an offset and gives 1.75.
                finalPos[s] = additive ? below + p * weight : layer == 0 || weight >= 1f ? p : Vector3.Lerp(below, p, weight);
                if (!had) { finalPosStamp[s] = evalStamp; if (finalRotStamp[s] != evalStamp) poseTouched.Add(s); }
            }
        }
        for (int k = 0; k < layerBindings.Count; k++)
        {
            int b = layerBindings[k];
            if (bindingLayerW[b] <= 0f) continue;
            // Divided by the weight that took part, so a clip without this curve does not weaken
            // it: a value of 8 from one clip at weight 0.5 stays 8.
            float v = bindingLayerSum[b] / bindingLayerW[b];
            if (bindingStamp[b] != evalStamp)
            {
                // The first layer to animate a property sets it, whatever its weight.
                bindingStamp[b] = evalStamp;
                bindingValues[b] = additive ? v * weight : v;
                touched.Add(b);
            }
            else bindingValues[b] = additive ? bindingValues[b] + v * weight : bindingValues[b] + (v - bindingValues[b]) * MathUtil.Clamp01(weight);
        }
    }

    // ------------------------------------------------------------------ bone slots

    ClipSlots SlotsFor(AnimationClip clip)
    {
        if (!clipSlots.TryGetValue(clip, out var cached)) clipSlots[clip] = cached = new ClipSlots();
        // The counts are compared as well, because tracks or curves added to a clip since the last
        // look-up would run past the cached arrays.
        if (cached.Generation == slotGeneration && cached.Bones.Length == clip.tracks.Count && cached.Curves.Length == clip.curves.Count)
            return cached;
        if (cached.Bones.Length != clip.tracks.Count) cached.Bones = new int[clip.tracks.Count];
        if (cached.Curves.Length != clip.curves.Count) cached.Curves = new int[clip.curves.Count];
        for (int i = 0; i < cached.Bones.Length; i++) cached.Bones[i] = SlotOf(clip.tracks[i].Bone, clip);
        for (int i = 0; i < cached.Curves.Length; i++) cached.Curves[i] = BindingSlot(clip.curves[i].Binding);
        cached.Generation = slotGeneration;
        return cached;
    }

    int SlotOf(BoneRef bone, AnimationClip clip)
    {
        var t = ResolveBone(bone);
        if (t == null)
        {
            // warnedBones is not emptied on a rebuild, so a missing bone is reported once even if
            // several clips animate it.
            if (warnedBones.Add(bone.ToString())) World.Log.Warning($"Animation clip '{clip.Name}' on '{Name}' animates bone '{bone}', which the rig does not have.");
            return -1;
        }
        // Found by transform and not by name, so a human bone and a path that lead to the same
        // object share one slot and blend together.
        if (slotByTransform.TryGetValue(t, out int s)) return s;
        if (slotCount == slotTransform.Length) GrowSlots(slotCount * 2);
        s = slotCount++;
        slotTransform[s] = t;
        if (!restPoses.TryGetValue(t, out var rest)) restPoses[t] = rest = (t.LocalPosition, t.LocalRotation);
        bindRotation[s] = rest.Rotation;
        bindPosition[s] = rest.Position;
        // Slot numbers are reused after a rebuild. Both counters are raised before anything is
        // sampled, so 0 never matches and the slot starts out empty.
        layerRotStamp[s] = layerPosStamp[s] = finalRotStamp[s] = finalPosStamp[s] = 0;
        slotByTransform[t] = s;
        // Works out each layer's mask once per slot, which saves searching the hierarchy every
        // frame. Rows exist only while there is a controller, so it cannot be null here.
        for (int l = 0; l < slotInMask.Length; l++) slotInMask[l][s] = InMask(controller!.layers[l].Mask, t);
        return s;
    }

    Transform? ResolveBone(BoneRef bone)
    {
        if (bone.Human is HumanBone h) return GetBoneTransform(h);
        var path = bone.Path;
        // An empty path means the animator's own object. A path with a slash is followed step by
        // step, and a bare name is handed to FindDeep.
        if (string.IsNullOrEmpty(path)) return Transform;
        return path.Contains('/') ? Transform.Find(path) : Transform.FindDeep(path);
    }

    bool InMask(BoneMask? mask, Transform t)
    {
        // No mask admits every bone, but a mask without entries admits none. Entries the rig has
        // no bone for are passed over.
        if (mask == null) return true;
        foreach (var (bone, descendants) in mask.entries)
        {
            var m = ResolveBone(bone);
            if (m == null) continue;
            if (m == t || (descendants && t.IsChildOf(m))) return true;
        }
        return false;
    }

    /// <summary>
    /// Slot numbers index all of these arrays, so a new per-slot array has to be resized here as
    /// well. Contents are kept, because a layer may be half sampled when a newly played clip needs
    /// more room.
    /// </summary>
    void GrowSlots(int n)
    {
        Array.Resize(ref slotTransform, n);
        Array.Resize(ref bindRotation, n); Array.Resize(ref bindPosition, n);
        Array.Resize(ref layerRot, n); Array.Resize(ref layerPos, n);
        Array.Resize(ref layerRotW, n); Array.Resize(ref layerPosW, n);
        Array.Resize(ref layerRotStamp, n); Array.Resize(ref layerPosStamp, n);
        Array.Resize(ref finalRot, n); Array.Resize(ref finalPos, n);
        Array.Resize(ref finalRotStamp, n); Array.Resize(ref finalPosStamp, n);
        for (int l = 0; l < slotInMask.Length; l++) Array.Resize(ref slotInMask[l], n);
    }
}
