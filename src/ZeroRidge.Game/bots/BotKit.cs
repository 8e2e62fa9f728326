using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Game;

/// <summary>
/// Puts a bot's brain on a soldier's body: the behaviour and path-following components on the root, the eyes on
/// their child, and the combat component last, so that when the template is activated it finds everything it
/// drives.
/// </summary>
public static class BotKit
{
    /// <summary>The parts of a body the brain needs; the rest (rigid body, capsule, agent, animator, audio) it finds on the root.</summary>
    public readonly record struct BodyParts(Transform Eyes, Transform HitTarget, Transform Muzzle, ParticleSystem? MuzzleFlash = null,
        AudioClip? FireSFX = null, AudioClip[]? PainSFX = null, Transform? FlagPosition = null);

    public static NPC Attach(SceneObject root, in BodyParts parts)
    {
        var states = root.GetComponent<NPCStates>() ?? root.AddComponent<NPCStates>();
        var control = root.GetComponent<AIControl>() ?? root.AddComponent<AIControl>();
        var eyes = parts.Eyes.SceneObject.GetComponent<NPCVision>() ?? parts.Eyes.SceneObject.AddComponent<NPCVision>();
        var npc = root.GetComponent<NPC>() ?? root.AddComponent<NPC>();
        states.npc = npc;
        control.character = npc;
        eyes.npc = npc;
        npc.NPCName = root.Name;
        npc.hitTarget = parts.HitTarget.SceneObject;
        npc.shootPoint = parts.Muzzle;
        npc.fireFX = parts.MuzzleFlash;
        npc.fireSFX = parts.FireSFX;
        npc.painSFX = parts.PainSFX ?? Array.Empty<AudioClip>();
        npc.flagPosition = parts.FlagPosition;
        // The probe starts a little above the feet; a longer reach keeps a soldier on the ground over kerbs and ramps.
        npc.m_GroundCheckDistance = 0.3f;
        // A seeking soldier closes to fighting range and shoots from there, rather than walking into its enemy.
        states.seekerStopingDistance = 6f;
        return npc;
    }
}
