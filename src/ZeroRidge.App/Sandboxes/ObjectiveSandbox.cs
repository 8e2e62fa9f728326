using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The objective modes on map 1, held in one moment for pictures: ctf-carry (a friendly bot has just taken the red
/// flag and carries it home past the player), hq-hold (the player stands in the headquarters, its bar filling).
/// Keys as in a match.
/// </summary>
public abstract class ObjectiveSandboxBase : ISandbox
{
    protected abstract int Mode { get; }

    public void Build(World world, Scene scene)
    {
        GamePlayScene.PrepareSession(Mode, 0, new MatchOptions { SkipBriefing = true });
        if (SaveData.Instance == null) GameManager.Instance.InitializeGame();
        if (SaveData.Instance != null) SaveData.Instance.Tutorial = false;
        var maps = MapSet.Build(world, MapSet.PrepareAll(world.Resources.ContentRoot), 0);
        GamePlayScene.Build(scene, maps);
        world.CreateObject("Objective Shot").AddComponent<ObjectiveShot>().Mode = Mode;
    }
}

[Sandbox("ctf-carry")] public sealed class CtfCarrySandbox : ObjectiveSandboxBase { protected override int Mode => 3; }
[Sandbox("hq-hold")] public sealed class HqHoldSandbox : ObjectiveSandboxBase { protected override int Mode => 4; }

/// <summary>Puts the combatants where the picture wants them once the match runs.</summary>
public sealed class ObjectiveShot : Behaviour
{
    public int Mode;
    int step;

    /// <summary>Every frame until the moment is set up.</summary>
    protected override void OnFrameStep()
    {
        var m = ZR_GameController.Instance;
        var player = m?.player?.GetComponent<FirstPersonController>();
        if (m == null || player == null || step > 1) return;
        float t = (float)World.Time.GameTime;
        if (Mode == 3 && step == 0 && t > 1f && m.CFMFriendlyNPC is { Length: > 1 } && m.enemyTeamFlag != null)
        {
            var flag = m.enemyTeamFlag.Transform.Position;
            var bot = m.CFMFriendlyNPC[1]!;
            bot.Transform.Position = flag;
            var toward = m.playerTeamBase != null ? Vector3.Normalize(new Vector3(m.playerTeamBase.Transform.Position.X - flag.X, 0, m.playerTeamBase.Transform.Position.Z - flag.Z)) : Vector3.UnitZ;
            var stand = flag + toward * 6f + Vector3.Cross(toward, Vector3.UnitY) * 2.5f;
            player.Teleport(stand);
            var look = flag - stand;
            player.SetLook(MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 8f);
            foreach (var e in m.CFMEnemyNPC ?? Array.Empty<SceneObject?>()) if (e?.GetComponent<NPC>() is { } foe) { foe.Transform.Position += new Vector3(0, 0, 60); }
            step = 2;
        }
        else if (Mode == 4 && step == 0 && m.HQToFollow != null)
        {
            var hq = m.HQ!.Transform.Position;
            player.Teleport(hq + new Vector3(1.3f, 0, -1.6f));
            player.SetLook(0f, 10f);
            step = 2;
        }
    }
}
