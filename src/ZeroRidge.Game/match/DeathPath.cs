using System.Reflection;
using System.Runtime.CompilerServices;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// Compiles the code of a death while the match loads: a bot's ragdoll switch, kill credit and comeback, the player's
/// death and respawn, the scores, the recorder and the kill feed. It runs a few times a match, so otherwise the first
/// kill of a session compiled it in the frame of the kill, a frame several times as long as a whole quiet one.
/// </summary>
internal static class DeathPath
{
    static int prepared;

    static readonly Type[] Types =
    {
        typeof(NPC), typeof(PlayerStats), typeof(ZR_GameController), typeof(MatchRecorder), typeof(MatchHud),
        typeof(MatchForBots), typeof(WeaponManager),
    };

    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Once a process: the code is the process's, whichever world loads first.</summary>
    public static void Prepare()
    {
        if (Interlocked.Exchange(ref prepared, 1) != 0) return;
        foreach (var t in Types) PrepareType(t);
    }

    static void PrepareType(Type t)
    {
        foreach (var m in t.GetMethods(Declared))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            // One the runtime will not compile ahead is compiled at its first call, as it was before.
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); } catch (Exception) { }
        }
        foreach (var n in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            if (!n.ContainsGenericParameters) PrepareType(n);
    }
}
