using ZeroRidge.Engine;
using ZeroRidge.Game;
using ZeroRidge.Platform.Ads.Network;

namespace ZeroRidge.App.Sandboxes;

/// <summary>
/// The gameplay scene held in one state, for pictures of its screens. The match plays as `--match` starts it
/// (team deathmatch on map 1, the player on the autopilot), then the state is forced a few seconds in.
/// Variants: match-brief (the briefing), match-fight (a firefight, fast-forwarded to the first kills),
/// match-scoreboard (Tab held), match-death (the player's death camera), match-victory, match-defeat,
/// match-draw, match-f4a (free for all on map 2). Keys as in a match: Tab scoreboard, Escape or P pause.
/// </summary>
public abstract class MatchSandboxBase : ISandbox
{
    protected abstract MatchShot.State Shot { get; }
    protected virtual int Mode => 1;
    protected virtual int Map => 0;

    public void Build(World world, Scene scene)
    {
        GamePlayScene.PrepareSession(Mode, Map, new MatchOptions { Autoplay = Shot != MatchShot.State.Brief, SkipBriefing = Shot != MatchShot.State.Brief });
        var maps = MapSet.Build(world, MapSet.PrepareAll(world.Resources.ContentRoot), Map);
        GamePlayScene.Build(scene, maps);
        world.CreateObject("Match Shot").AddComponent<MatchShot>().Shot = Shot;
    }
}

[Sandbox("match-brief")] public sealed class MatchBriefSandbox : MatchSandboxBase { protected override MatchShot.State Shot => MatchShot.State.Brief; }
[Sandbox("match-fight")] public sealed class MatchFightSandbox : MatchSandboxBase { protected override MatchShot.State Shot => MatchShot.State.Fight; }
[Sandbox("match-scoreboard")] public sealed class MatchScoreboardSandbox : MatchSandboxBase { protected override MatchShot.State Shot => MatchShot.State.Scoreboard; }
[Sandbox("match-death")] public sealed class MatchDeathSandbox : MatchSandboxBase { protected override MatchShot.State Shot => MatchShot.State.Death; }
[Sandbox("match-victory")] public sealed class MatchVictorySandbox : MatchSandboxBase { protected override MatchShot.State Shot => MatchShot.State.Victory; }
[Sandbox("match-defeat")] public sealed class MatchDefeatSandbox : MatchSandboxBase { protected override MatchShot.State Shot => MatchShot.State.Defeat; }
[Sandbox("match-draw")] public sealed class MatchDrawSandbox : MatchSandboxBase { protected override MatchShot.State Shot => MatchShot.State.Draw; }
[Sandbox("match-f4a")]
public sealed class MatchF4ASandbox : MatchSandboxBase
{
    protected override MatchShot.State Shot => MatchShot.State.Fight;
    protected override int Mode => 2;
    protected override int Map => 1;
}

/// <summary>Forces the match into one state a moment after it starts.</summary>
public sealed class MatchShot : Behaviour
{
    public enum State { Brief, Fight, Scoreboard, Death, Victory, Defeat, Draw }
    public State Shot;
    bool done;

    /// <summary>Every frame until the state is reached.</summary>
    protected override void OnFrameStep()
    {
        var match = ZR_GameController.Instance;
        // The result screens come with a full-screen ad: closed as soon as a player could, to show what lies under it.
        if (done && Shot is State.Victory or State.Defeat or State.Draw) CloseFullScreenAds();
        if (match == null || done) return;
        float t = (float)World.Time.GameTime;
        switch (Shot)
        {
            case State.Fight:
            case State.Scoreboard:
                // Fast-forward to the first kills, then play on at normal speed.
                bool fought = match.playerTeamKills + match.enemyTeamKills >= 2 || (match.PlayerStatsOf?.killCount ?? 0) >= 1;
                World.Time.TimeScale = fought ? 1f : 4f;
                if (fought)
                {
                    done = true;
                    if (Shot == State.Scoreboard && World.FindObjectOfType<MatchHud>() is { } hud) hud.HoldScoreboard = true;
                }
                break;
            case State.Death when t > 2f:
                done = true;
                match.PlayerStatsOf?.ApplyDamage(1000);
                break;
            case State.Victory when t > 1.5f: Decide(match, 12, 7, 12, 7); break;
            case State.Defeat when t > 1.5f: Decide(match, 5, 9, 5, 9); break;
            case State.Draw when t > 1.5f: Decide(match, 8, 8, 8, 8); break;
        }
    }

    static void CloseFullScreenAds()
    {
        var ads = AdNetworkSdk.Instance.LoadedAds;
        for (int i = ads.Count - 1; i >= 0; i--)
            if (i < ads.Count && ads[i].IsShowing && ads[i].View is { CloseEnabled: true } view) view.TryClose();
    }

    void Decide(ZR_GameController match, int ps, int es, int pk, int ek)
    {
        done = true;
        match.playerTeamScore = ps; match.enemyTeamScore = es; match.playerTeamKills = pk; match.enemyTeamKills = ek;
        match.TimeUp();
    }
}
