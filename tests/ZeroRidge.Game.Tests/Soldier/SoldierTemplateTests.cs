/*
 * Builds soldiers from SoldierTemplates in a headless host with the shipped content and checks
 * their components, animation, ragdoll and colours. Spawn sets up a floor and one bot; a test then
 * sets Animator parameters or switches the ragdoll, steps the world and reads the resulting bone
 * positions. SoldierParts is the component through which tests reach the eyes, rifle, grips, limbs
 * and health bar. Poses change only as the world steps, so each change is followed by enough steps
 * for the blend to settle before anything is measured.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;
using ZeroRidge.Platform.Radar;

namespace ZeroRidge.Game.Tests.Soldier;

public sealed class SoldierTemplateTests
{
    /// <summary>
    /// The host is returned undisposed, so the caller must wrap it in a using block. Pass activate:
    /// false to tag or recolour the bot while it is still inactive.
    /// </summary>
    static (HeadlessHost Host, SceneObject Bot) Spawn(SoldierBuild build = SoldierBuild.Rifleman, bool activate = true)
    {
        var host = TestHosts.Shipped();
        host.World.MakeCurrent();
        var floor = host.World.CreateObject("Floor");
        // The box is 1 high and centred at -0.5, so its top lies at Y = 0, where the bot's origin
        // is placed. Heights in the tests can thus be read as heights above the ground.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var bot = SoldierTemplates.Bot(build).Instantiate(Vector3.Zero, Quaternion.Identity);
        if (activate) bot.SetActive(true);
        // One step lets the world take in the new objects before a test reads them.
        host.Step();
        return (host, bot);
    }

    [Fact]
    public void The_templates_are_inactive_and_carry_what_a_bot_drives()
    {
        var templates = SoldierTemplates.NPCTemplates();
        Assert.True(templates.Length >= 2);
        using var host = TestHosts.Shipped();
        host.World.MakeCurrent();
        foreach (var t in templates)
        {
            // Templates start inactive so that a spawner can finish setting up a bot before it
            // begins to act.
            Assert.True(t.StartsInactive);
            var bot = t.Instantiate(Vector3.Zero, Quaternion.Identity);
            Assert.False(bot.ActiveSelf);
            Assert.Equal(SoldierTemplates.LivingLayer, bot.Layer);
            Assert.NotNull(bot.GetComponent<RigidBody>());
            Assert.NotNull(bot.GetComponent<CapsuleCollider>());
            // The agent must not turn the body itself. Together with root motion, checked below,
            // this leaves the agent from overriding how the animated body faces.
            Assert.False(bot.GetComponent<NavAgent>()!.UpdateRotation);
            Assert.NotNull(bot.GetComponent<AudioSource>());
            Assert.False(bot.GetComponent<RadarMarker>()!.RotateWithObject);
            var ik = bot.GetComponent<HandIK>()!;
            Assert.NotNull(ik.LeftGrip); Assert.NotNull(ik.RightGrip);
            Assert.True(bot.GetComponent<Animator>()!.ApplyRootMotion);
        }
    }

    [Fact]
    public void The_animator_has_every_parameter_state_and_bone_the_bots_use()
    {
        var c = SoldierAnimation.Controller;
        // Parameters are looked up by name, so a renamed one would not be caught by the compiler.
        // Single fails on a missing name and on a duplicate.
        var expected = new (string, AnimatorParameterType)[]
        {
            ("Forward", AnimatorParameterType.Float), ("Turn", AnimatorParameterType.Float), ("Horizontal", AnimatorParameterType.Float),
            ("Crouch", AnimatorParameterType.Bool), ("OnGround", AnimatorParameterType.Bool), ("Jump", AnimatorParameterType.Float),
            ("JumpLeg", AnimatorParameterType.Float), ("LookAtTarget", AnimatorParameterType.Bool),
        };
        foreach (var (name, type) in expected)
            Assert.Equal(type, c.Parameters.Single(p => p.Name == name).Type);
        Assert.NotNull(c.Layers[1].FindState("Shot"));
        Assert.NotNull(c.Layers[1].FindState("Reload"));
        // A bot's reload plays "Reload" on the base layer as well.
        Assert.NotNull(c.BaseLayer.FindState("Reload"));
        // Layer 1 starts with no influence, so its aim, shot and reload poses show only after
        // something raises its weight.
        Assert.Equal(0f, c.Layers[1].DefaultWeight);
        Assert.IsType<BlendTree>(c.BaseLayer.FindState("Locomotion")!.Motion);

        var (host, bot) = Spawn();
        using (host)
        {
            var animator = bot.GetComponent<Animator>()!;
            foreach (var bone in new[] { HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
                         HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
                         HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot })
                Assert.True(animator.GetBoneTransform(bone) != null, bone + " missing");
            var parts = bot.GetComponent<SoldierParts>()!;
            // With the floor at Y = 0 these ranges are real heights: eyes at 1.5 to 1.8, and the
            // point to shoot at between 1.0 and 1.5, on the trunk.
            Assert.InRange(parts.Eyes.Position.Y, 1.5f, 1.8f);
            Assert.True(parts.HitTarget.IsChildOf(bot.Transform));
            Assert.InRange(parts.HitTarget.Position.Y, 1.0f, 1.5f);
            Assert.True(parts.FlagPosition.IsChildOf(animator.GetBoneTransform(HumanBone.Chest)!));
            Assert.NotNull(parts.MuzzleFlash);
            // Otherwise the flash would go off when the bot is activated, without a shot.
            Assert.False(parts.MuzzleFlash.PlayOnAwake);
            Assert.NotNull(parts.FireSFX);
            Assert.NotEmpty(parts.PainSFX);
            // The muzzle points the way the soldier faces once it aims.
            animator.SetBool("LookAtTarget", true);
            // Both settings are needed: LookAtTarget selects the aiming state, and the weight
            // makes layer 1 visible in the pose.
            animator.SetLayerWeight(1, 1f);
            host.Step(30);
            // A dot product above 0.9 between unit vectors allows an error of about 26 degrees.
            Assert.True(Vector3.Dot(parts.Muzzle.Forward, bot.Transform.Forward) > 0.9f, $"muzzle {parts.Muzzle.Forward}");
            // The hands are on the grips after the IK.
            Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBone.RightHand)!.Position, parts.RightGrip.Position) < 0.05f);
            Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBone.LeftHand)!.Position, parts.LeftGrip.Position) < 0.05f);
        }
    }

    [Fact]
    public void Ragdoll_on_and_off_flips_the_limbs_and_the_animator_puts_them_back()
    {
        var (host, bot) = Spawn();
        using (host)
        {
            var parts = bot.GetComponent<SoldierParts>()!;
            var limbs = bot.GetComponent<Ragdoll>()!.Limbs;
            Assert.True(limbs.Count >= 11);
            Assert.Equal(limbs.Count, parts.Limbs.Length);
            // Limb 0 is the hips, the root of the chain, so it is skipped; a missing joint on
            // another limb would let it drop away from the body.
            Assert.True(limbs.Skip(1).All(l => l.Joint != null), "every limb but the hips hangs on a joint");
            // The local pose is stored before the fall, so the comparison at the end does not
            // depend on where the body came to lie.
            var rest = parts.Limbs.Select(l => (l.LocalPosition, l.LocalRotation)).ToArray();
            foreach (var limb in limbs)
            {
                // While animated, the limbs are kinematic with their colliders off, and the single
                // capsule stands for the whole body.
                Assert.True(limb.Body.IsKinematic);
                Assert.False(limb.Collider.Enabled);
            }
            Assert.True(bot.GetComponent<CapsuleCollider>()!.Enabled);

            // The roles swap: limbs become simulated, while the main body turns kinematic and its
            // capsule, Animator and HandIK are switched off. Left on, the Animator and IK would
            // keep writing poses over the physics, and the capsule would collide with the limbs.
            SoldierTemplates.SetRagdoll(bot, true);
            foreach (var limb in limbs)
            {
                Assert.False(limb.Body.IsKinematic);
                Assert.True(limb.Collider.Enabled);
            }
            Assert.True(bot.GetComponent<RigidBody>()!.IsKinematic);
            Assert.False(bot.GetComponent<CapsuleCollider>()!.Enabled);
            Assert.False(bot.GetComponent<Animator>()!.Enabled);
            Assert.False(bot.GetComponent<HandIK>()!.Enabled);
            float headBefore = parts.Head.Position.Y;
            host.RunFor(1.5f);
            // A drop of more than 0.5 within 1.5 seconds tells a real collapse from a small
            // settling of the pose.
            Assert.True(parts.Head.Position.Y < headBefore - 0.5f, "the body falls");

            SoldierTemplates.SetRagdoll(bot, false);
            // Switching back does not pose the limbs at once; the re-enabled Animator needs steps
            // to write them again.
            host.Step(2);
            foreach (var limb in limbs) Assert.True(limb.Body.IsKinematic && !limb.Collider.Enabled);
            Assert.True(bot.GetComponent<Animator>()!.Enabled);
            Assert.True(bot.GetComponent<CapsuleCollider>()!.Enabled);
            Assert.False(bot.GetComponent<RigidBody>()!.IsKinematic);
            // Back in the body's pose: each limb near where it was before the fall (the idle clip moves them a little).
            for (int i = 0; i < parts.Limbs.Length; i++)
                Assert.True(Vector3.Distance(rest[i].LocalPosition, parts.Limbs[i].LocalPosition) < 0.1f, parts.Limbs[i].Name);
        }
    }

    /// <summary>Largest angle a bone turns through over a few seconds of a state.</summary>
    static float Swing(Animator animator, HeadlessHost host, HumanBone bone)
    {
        var t = animator.GetBoneTransform(bone)!;
        // Angles are measured from the pose at the time of the call, not from peak to peak. A leg
        // swinging 20 degrees to either side gives about 40 when the call starts at one end and
        // about 20 when it starts in the middle, so limits on the result need wide margins.
        var first = t.LocalRotation;
        float most = 0;
        for (int i = 0; i < 90; i++) { host.Step(); most = MathF.Max(most, MathUtil.QuaternionAngle(first, t.LocalRotation)); }
        return most;
    }

    [Fact]
    public void The_clips_read_as_idle_walk_run_crouch_jump_aim_fire_and_reload()
    {
        var (host, bot) = Spawn();
        using (host)
        {
            var animator = bot.GetComponent<Animator>()!;
            // Root motion is turned off so the soldier stays on the spot while the legs are
            // measured.
            animator.ApplyRootMotion = false;
            host.Step(20);
            float idle = Swing(animator, host, HumanBone.LeftUpperLeg);
            animator.SetFloat("Forward", 0.5f);
            host.Step(20);
            Assert.Equal("Locomotion", animator.GetCurrentStateInfo(0).Name);
            float walk = Swing(animator, host, HumanBone.LeftUpperLeg);
            animator.SetFloat("Forward", 1f);
            host.Step(20);
            Assert.Equal("Locomotion", animator.GetCurrentStateInfo(0).Name);
            float run = Swing(animator, host, HumanBone.LeftUpperLeg);
            // The limits leave gaps between the gaits: with a walk of 25 degrees, a run must
            // exceed 45. Walk and run share the Locomotion state, so only the leg swing shows that
            // Forward changes the blend.
            Assert.True(idle < 10f && walk > 20f && run > walk + 20f, $"idle {idle}, walk {walk}, run {run}");

            var hips = animator.GetBoneTransform(HumanBone.Hips)!;
            // The standing height comes from the bone's rest position, because the idle clip moves
            // the live one a little.
            float standing = hips.SceneObject.GetComponent<PoseBone>()!.RestPosition.Y;
            animator.SetFloat("Forward", 0f);
            animator.SetBool("Crouch", true);
            host.Step(40);
            Assert.Equal("Crouch", animator.GetCurrentStateInfo(0).Name);
            // Checking the hips as well as the state name proves that the crouch clip really
            // lowers the body.
            Assert.True(hips.LocalPosition.Y < standing - 0.25f);
            animator.SetBool("Crouch", false);
            host.Step(40);
            Assert.Equal("Locomotion", animator.GetCurrentStateInfo(0).Name);
            Assert.True(MathF.Abs(hips.LocalPosition.Y - standing) < 0.03f, "leaving crouch stands the body up again");

            animator.SetBool("OnGround", false);
            host.Step(10);
            Assert.Equal("Airborne", animator.GetCurrentStateInfo(0).Name);
            animator.SetBool("OnGround", true);
            host.Step(30);

            // Aim, then a shot kicks the rifle and settles back to aim; the legs are not the upper layer's.
            var rifle = bot.GetComponent<SoldierParts>()!.Rifle;
            animator.SetBool("LookAtTarget", true);
            animator.SetLayerWeight(1, 1f);
            host.Step(30);
            Assert.Equal("Aim", animator.GetCurrentStateInfo(1).Name);
            // The aimed rotation is taken after the blend has settled, so the difference measured
            // next comes from the shot alone.
            var aimed = rifle.LocalRotation;
            // Play jumps straight to the start of Shot. The kick must show within 2 steps, and 20
            // steps later the layer must be back in Aim without being told.
            animator.Play("Shot", 1, 0f);
            host.Step(2);
            Assert.True(MathUtil.QuaternionAngle(aimed, rifle.LocalRotation) > 3f);
            host.Step(20);
            Assert.Equal("Aim", animator.GetCurrentStateInfo(1).Name);

            // Reload on the base layer tips the rifle and brings the left hand down for a magazine, then back to idle.
            var grip = bot.GetComponent<SoldierParts>()!.LeftGrip;
            // Layer 1 is faded out first; at full weight its aim pose would cover the base layer's
            // reload.
            animator.SetLayerWeight(1, 0f);
            float gripRest = grip.LocalPosition.Y;
            animator.Play("Reload", 0, 0f);
            host.RunFor(1.1f);
            // About 1.1 seconds in, the left grip should be at least 0.2 below its resting height.
            // After 3.1 seconds in total the state must have returned to Locomotion by itself.
            Assert.True(grip.LocalPosition.Y < gripRest - 0.2f);
            host.RunFor(2f);
            Assert.Equal("Locomotion", animator.GetCurrentStateInfo(0).Name);
        }
    }

    [Fact]
    public void Root_motion_carries_a_running_soldier_forward()
    {
        var (host, bot) = Spawn();
        using (host)
        {
            // With the agent off, only root motion can move the body, so the distance covered
            // comes from the clip.
            bot.GetComponent<NavAgent>()!.Enabled = false;
            var animator = bot.GetComponent<Animator>()!;
            animator.SetFloat("Forward", 1f);
            host.RunFor(2f);
            // The bot spawns with no rotation, so forward is +Z. More than 4 units in 2 seconds
            // means an average above 2 units per second, and the height check below catches
            // sinking or floating.
            Assert.True(bot.Transform.Position.Z > 4f, $"at {bot.Transform.Position}");
            Assert.InRange(bot.Transform.Position.Y, -0.1f, 0.2f);
        }
    }

    /// <summary>
    /// Each row is a tag and the red, green and blue of its health bar. EnemyNPC and F4ANPC share
    /// red; FriendlyNPC is green.
    /// </summary>
    public static TheoryData<string, float, float, float> Tags => new()
    {
        { "EnemyNPC", 1, 0, 0 }, { "FriendlyNPC", 0, 1, 0 }, { "F4ANPC", 1, 0, 0 },
    };

    [Theory, MemberData(nameof(Tags))]
    public void A_spawned_bot_takes_its_sides_colours_and_bar(string tag, float r, float g, float b)
    {
        var (host, bot) = Spawn(activate: false);
        using (host)
        {
            // ApplyForTag reads the tag from the object, so the tag has to be set before the call.
            bot.Tag = tag;
            Assert.True(SoldierLooks.ApplyForTag(bot));
            var parts = bot.GetComponent<SoldierParts>()!;
            Assert.Equal(SoldierLooks.ForTag(tag)!.Uniform, parts.Uniform.Color);
            Assert.Equal(new Color(r, g, b), parts.HealthBar.FillRect!.SceneObject.GetComponent<ZeroRidge.Engine.UI.Image>()!.Color);
        }
    }

    [Fact]
    public void Each_selectable_soldier_has_its_own_look_and_an_unknown_tag_changes_nothing()
    {
        // The number of looks must equal the number of selectable players in the settings, so that
        // each player index has a look.
        Assert.Equal(new ARCSettings().TotalPlayers, SoldierLooks.Selectable.Length);
        Assert.Equal(SoldierLooks.Selectable.Length, SoldierLooks.Selectable.Select(l => l.Uniform).Distinct().Count());
        var teams = new[] { SoldierLooks.Enemy.Armband, SoldierLooks.Friendly.Armband, SoldierLooks.FreeForAll.Armband };
        Assert.Equal(3, teams.Distinct().Count());

        var (host, bot) = Spawn(activate: false);
        using (host)
        {
            // An unknown tag gives false and leaves the colours alone, so the colour is noted
            // first and compared after the call.
            var before = bot.GetComponent<SoldierParts>()!.Uniform.Color;
            bot.Tag = "Untagged";
            Assert.False(SoldierLooks.ApplyForTag(bot));
            Assert.Equal(before, bot.GetComponent<SoldierParts>()!.Uniform.Color);
            // The number is an index into Selectable. A preview is for show only, so it has no
            // NavAgent and its health bar is hidden.
            var preview = SoldierTemplates.Preview(host.World, 2);
            Assert.Equal(SoldierLooks.Selectable[2].Uniform, preview.GetComponent<SoldierParts>()!.Uniform.Color);
            Assert.Null(preview.GetComponent<NavAgent>());
            Assert.False(preview.GetComponent<SoldierParts>()!.HealthBarGroup.SceneObject.ActiveSelf);
        }
    }
}
