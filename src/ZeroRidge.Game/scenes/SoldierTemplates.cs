using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Game;

/// <summary>
/// Soldiers ready to use: the bot templates the match spawns from (inactive, so a bot starts only once the match
/// has named, tagged and set it up), and the previews of the selectable soldiers.
/// </summary>
public static class SoldierTemplates
{
    /// <summary>Living bots' layer; dead ones go to <see cref="DeadLayer"/>.</summary>
    public const int LivingLayer = 22;
    public const int DeadLayer = 23;

    /// <summary>The bot templates, one per build; the match picks one at random for each bot.</summary>
    public static Template[] NPCTemplates() => new[] { Bot(SoldierBuild.Rifleman), Bot(SoldierBuild.Scout), Bot(SoldierBuild.Heavy) };

    public static Template Bot(SoldierBuild build) => new("Soldier " + build, root => BuildBot(root, build, SoldierLooks.Enemy), startsInactive: true);

    /// <summary>
    /// A bot's body and the engine and kit parts the bot code drives: a rigid body standing on a capsule, a
    /// navigation agent that leaves turning to the body, the animator with root motion, an audio source, a radar
    /// marker and the hands' IK. Ragdoll off, as a living bot starts.
    /// </summary>
    public static SoldierParts BuildBot(SceneObject root, SoldierBuild build, SoldierLook look)
    {
        var world = root.World;
        root.Layer = LivingLayer;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 75f;
        body.FreezeRotation = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, SoldierRig.Height / 2, 0);
        capsule.Height = SoldierRig.Height;
        capsule.Radius = SoldierRig.CapsuleRadius;
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = 0.5f;
        agent.StoppingDistance = 1f;
        agent.Radius = MapLoader.BakeSettings().AgentRadius;
        agent.Height = SoldierRig.Height;
        agent.UpdateRotation = false;
        var animator = root.AddComponent<Animator>();
        animator.Controller = SoldierAnimation.Controller;
        animator.ApplyRootMotion = true;
        // A bot's animation is only there to be seen: far from the camera it is written on fewer frames.
        animator.ThinWhenFar = true;
        var parts = SoldierRig.Build(world, root, look, build);
        var marker = root.AddComponent<RadarMarker>();
        marker.IconTemplate = RadarIconTemplate.Enemy;
        marker.RotateWithObject = false;
        marker.RadarHeightSystem = false;
        SetRagdoll(root, false);
        return parts;
    }

    /// <summary>A selectable soldier as the player selection shows it: its look and build, idle, no bot parts.</summary>
    public static SceneObject Preview(World world, int index, Transform? parent = null)
    {
        int i = Math.Clamp(index, 0, SoldierLooks.Selectable.Length - 1);
        var look = SoldierLooks.Selectable[i];
        var root = world.CreateObject(look.Name, parent);
        var animator = root.AddComponent<Animator>();
        animator.Controller = SoldierAnimation.Controller;
        var parts = SoldierRig.Build(world, root, look, SoldierLooks.SelectableBuilds[i]);
        // A preview stands alone: no bar over its head.
        parts.HealthBarGroup.SceneObject.SetActive(false);
        return root;
    }

    /// <summary>
    /// Ragdoll on: the jointed limbs fall under physics while the soldier's own body, capsule, animator and hand IK
    /// stop. Off: the reverse, limbs kinematic and their colliders off (shots then strike the capsule), the animator
    /// putting the limbs back in pose.
    /// </summary>
    public static void SetRagdoll(SceneObject root, bool on)
    {
        if (root.GetComponent<Ragdoll>() is { } ragdoll) ragdoll.SetRagdoll(on);
        if (!on && root.GetComponent<RigidBody>() is { } own) own.Velocity = Vector3.Zero;
        if (root.GetComponent<HandIK>() is { } ik) ik.Enabled = !on;
    }
}
