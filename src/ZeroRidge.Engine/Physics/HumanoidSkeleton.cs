using System.Numerics;

namespace ZeroRidge.Engine;

/// <summary>
/// A plain humanoid bone hierarchy in the standing bind pose (arms hanging, facing the object's forward), its
/// bones named after <see cref="HumanBone"/> so an animator and <see cref="Ragdoll.BuildHumanoid"/> find them. For
/// sandboxes, tests and benchmarks that need a rig without a model.
/// </summary>
public static class HumanoidSkeleton
{
    // Bind pose of a 1.8 m figure, feet at the origin, facing +Z (its left is -X): parent, bone, position.
    static readonly (HumanBone? Parent, HumanBone Bone, Vector3 At)[] layout =
    {
        (null, HumanBone.Hips, new(0f, 0.95f, 0f)),
        (HumanBone.Hips, HumanBone.Spine, new(0f, 1.10f, 0f)),
        (HumanBone.Spine, HumanBone.Chest, new(0f, 1.30f, 0f)),
        (HumanBone.Chest, HumanBone.Neck, new(0f, 1.50f, 0f)),
        (HumanBone.Neck, HumanBone.Head, new(0f, 1.58f, 0f)),
        (HumanBone.Chest, HumanBone.LeftUpperArm, new(-0.19f, 1.45f, 0f)),
        (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, new(-0.21f, 1.17f, 0f)),
        (HumanBone.LeftLowerArm, HumanBone.LeftHand, new(-0.22f, 0.91f, 0.02f)),
        (HumanBone.Chest, HumanBone.RightUpperArm, new(0.19f, 1.45f, 0f)),
        (HumanBone.RightUpperArm, HumanBone.RightLowerArm, new(0.21f, 1.17f, 0f)),
        (HumanBone.RightLowerArm, HumanBone.RightHand, new(0.22f, 0.91f, 0.02f)),
        (HumanBone.Hips, HumanBone.LeftUpperLeg, new(-0.1f, 0.92f, 0f)),
        (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, new(-0.1f, 0.5f, 0f)),
        (HumanBone.LeftLowerLeg, HumanBone.LeftFoot, new(-0.1f, 0.08f, 0f)),
        (HumanBone.Hips, HumanBone.RightUpperLeg, new(0.1f, 0.92f, 0f)),
        (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, new(0.1f, 0.5f, 0f)),
        (HumanBone.RightLowerLeg, HumanBone.RightFoot, new(0.1f, 0.08f, 0f)),
    };

    /// <summary>Makes a root object at <paramref name="feet"/> turned by <paramref name="facing"/>, with the bones below it.</summary>
    public static SceneObject Create(World world, string name, Vector3 feet, Quaternion facing, float height = 1.8f)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(name);
        root.Transform.SetPositionAndRotation(feet, facing);
        float k = height / 1.8f;
        var made = new Dictionary<HumanBone, Transform>();
        foreach (var (parent, bone, at) in layout)
        {
            var p = parent is { } pb ? made[pb] : root.Transform;
            var o = world.CreateObject(bone.ToString(), p);
            o.Transform.SetPositionAndRotation(root.Transform.TransformPoint(at * k), facing);
            made[bone] = o.Transform;
        }
        return root;
    }

    /// <summary>The bone of a skeleton made by <see cref="Create"/> (or any hierarchy that names bones alike), or null.</summary>
    public static Transform? Bone(SceneObject root, HumanBone bone) => root.Transform.FindDeep(bone.ToString());
}
