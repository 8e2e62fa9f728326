/*
 * Checks where bots go and how they get there: patrol, following, wandering, path planning after a
 * respawn, and the turning done by Move. It also covers how the skill level changes a bot's aim,
 * reaction and fire rate. Movement tests mostly start from Calm, which gives a bot without enemies
 * and a chosen behaviour, then run the host and measure positions. The path budget and the match
 * options are reached through static Current properties, so tests set them after creating the yard
 * and before the step that reads them.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Bots;

public class BotMovementTests
{
    /// <summary>A calm bot with nobody to fight (it aims at the stand-in target), running the behaviour it is given.</summary>
    static NPC Calm(BotYard yard, Vector3 at, NPCStates.DefaultBehavior behaviour)
    {
        var bot = yard.Bot(NPC.mode.TDMEnemy, at);
        // The tag has to change before Start, or the bot could pick the player as its target and
        // leave the behaviour under test.
        yard.Player.Tag = BotRoles.Untagged;   // out of every search
        yard.Start(bot);
        bot.GetComponent<NPCStates>()!.defaultBehavior = behaviour;
        return bot;
    }

    [Fact]
    public void A_patrol_visits_its_points_in_order_and_wraps_walking_on_its_own_legs()
    {
        using var yard = new BotYard();
        var bot = Calm(yard, new Vector3(0, 0, 0), NPCStates.DefaultBehavior.Patrol);
        // Three corners of an 8 m square, with the bot starting on the fourth. Reaching the first
        // point a second time takes 8 + 8 + 8 + 11.3, about 35 m, which has to fit in the 3600
        // frames allowed below.
        var points = new[] { new Vector3(8, 0, 0), new Vector3(8, 0, 8), new Vector3(0, 0, 8) }
            .Select((p, i) => { var o = yard.World.CreateObject("Point " + i); o.Transform.Position = p; return o.Transform; }).ToArray();
        var states = bot.GetComponent<NPCStates>()!;
        states.patrolPoints = points;
        var visited = new List<int>();
        int last = states.wayPointIndex;
        float maxSpeed = 0f;
        var before = bot.Transform.Position;
        for (int frame = 0; frame < 60 * 60 && visited.Count < 4; frame++)
        {
            yard.Host.Step();
            // Distance covered in one frame times 60 frames a second gives metres a second; the
            // highest value is kept so that even a single sliding frame would show.
            maxSpeed = MathF.Max(maxSpeed, Vector3.Distance(before, bot.Transform.Position) * 60f);
            before = bot.Transform.Position;
            // The index moves on when a point is reached, so the value recorded is the point just
            // visited. The fourth entry is 0 again, which proves the wrap.
            if (states.wayPointIndex != last) { visited.Add(last); last = states.wayPointIndex; }
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, visited);
        // The body moved by the walk's root motion: about walking pace, never a slide at the agent's own speed.
        Assert.InRange(maxSpeed, 0.8f, 2.6f);
        Assert.False(bot.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void A_patrol_without_points_stands_still()
    {
        using var yard = new BotYard();
        var bot = Calm(yard, new Vector3(3, 0, 3), NPCStates.DefaultBehavior.Patrol);
        // The bot's wanted position is set to where it stands, so any walking would have to come
        // from the patrol itself.
        bot.desiredPosition = bot.Transform.Position;
        yard.Host.RunFor(2f);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 3), bot.Transform.Position) < 0.3f);
    }

    /// <summary>
    /// The tag of the followed object selects the stopping distance. With 0.6 m of tolerance the
    /// accepted ranges are 2.4 to 3.6 and 0.4 to 1.6, which do not overlap, so neither case can
    /// pass with the other's distance.
    /// </summary>
    [Theory]
    [InlineData(BotRoles.Player, 3f)]
    [InlineData("Untagged", 1f)]
    public void Following_stops_three_short_of_the_player_and_one_short_of_anything_else(string tag, float stop)
    {
        using var yard = new BotYard();
        var bot = Calm(yard, new Vector3(0, 0, -10), NPCStates.DefaultBehavior.FollowToTarget);
        var leader = yard.World.CreateObject("Leader");
        leader.Tag = tag;
        leader.Transform.Position = new Vector3(0, 0, 10);
        bot.GetComponent<NPCStates>()!.targetToFollow = leader.Transform;
        // The two start 20 m apart, and 25 s leaves time to arrive and settle.
        yard.Host.RunFor(25f);
        float d = Vector3.Distance(leader.Transform.Position, bot.Transform.Position);
        Assert.InRange(d, stop - 0.6f, stop + 0.6f);
    }

    [Fact]
    public void A_respawned_bot_drops_its_old_path_and_plans_its_new_one_within_the_frames_share()
    {
        using var yard = new BotYard();
        var bot = Calm(yard, new Vector3(0, 0, 10), NPCStates.DefaultBehavior.FollowToTarget);
        var leader = yard.World.CreateObject("Leader");
        leader.Transform.Position = new Vector3(30, 0, 25);
        bot.GetComponent<NPCStates>()!.targetToFollow = leader.Transform;
        var agent = bot.GetComponent<NavAgent>()!;
        yard.Host.RunFor(1f);
        Assert.True(agent.HasPath);

        // The budget is shared through a static property, so changing PathsPerFrame here limits
        // the bot's planning from outside.
        var budget = BotThinkBudget.Current;
        bot.GetHit(500);
        yard.Host.Step();
        Assert.True(bot.dead);
        // No plan to spare at the respawn: the bot comes back without the path of its last life and waits its turn.
        budget.PathsPerFrame = 0;
        yard.Host.RunFor(yard.RespawnTime + 0.2f);
        Assert.False(bot.dead);
        Assert.True(Vector3.Distance(yard.RespawnPoint, bot.Transform.Position) < 0.5f, $"at {bot.Transform.Position}");
        Assert.False(agent.HasPath);
        // The count is noted while no plans are allowed, so any rise after this comes from the
        // allowance restored below.
        long granted = budget.PathsGranted;

        budget.PathsPerFrame = 1;
        yard.Host.Step(3);
        Assert.True(agent.HasPath);
        Assert.True(budget.PathsGranted > granted);
        // The new life's errand (the enemy side roams again), not the last one's, and the bot walks it.
        var wanted = bot.GetComponent<AIControl>()!.target;
        Assert.True(Vector3.Distance(agent.Destination, wanted) < 0.5f, $"planned to {agent.Destination}, wanted {wanted}");
        // A plan kept from the last life would end at the leader, so a destination far from it
        // rules that out.
        Assert.True(Vector3.Distance(agent.Destination, leader.Transform.Position) > 20f);
        yard.Host.RunFor(5f);
        Assert.True(Vector3.Distance(yard.RespawnPoint, bot.Transform.Position) > 1f);
    }

    [Fact]
    public void A_wander_point_with_no_mesh_within_reach_is_the_world_origin()
    {
        using var yard = new BotYard();
        var bot = Calm(yard, Vector3.Zero, NPCStates.DefaultBehavior.Idle);
        bot.GetComponent<RigidBody>()!.IsKinematic = true;
        bot.Transform.Position = new Vector3(20, 60, 20);
        // At 60 m up a 5 m reach finds no mesh, and the method reports that as the zero vector. A
        // caller cannot tell this result from a real point at the origin.
        Assert.Equal(Vector3.Zero, bot.GetRandomPosition(bot.Transform.Position, 5f, 1));
        bot.Transform.Position = new Vector3(20, 0, 20);
        var p = bot.GetRandomPosition(bot.Transform.Position, 5f, 1);
        // The extra half metre over the 5 m radius allows for the point being moved onto the mesh.
        Assert.InRange(Vector3.Distance(p, new Vector3(20, 0, 20)), 0f, 5.5f);
    }

    [Fact]
    public void A_wish_above_length_one_is_cut_to_one_and_turning_speeds_follow_the_forward_input()
    {
        using var yard = new BotYard();
        var bot = Calm(yard, Vector3.Zero, NPCStates.DefaultBehavior.Idle);
        // The control and state components are switched off so that they add no Move calls of
        // their own to the ones measured here.
        bot.GetComponent<AIControl>()!.Enabled = false;
        bot.GetComponent<NPCStates>()!.Enabled = false;
        yard.Host.Step();
        bot.Move(new Vector3(0, 0, 5f), false, false);
        // The wish of length 5 is shortened to 1 before it becomes the forward amount.
        Assert.Equal(1f, bot.m_ForwardAmount, 3);

        // Standing: turn at the stationary speed; a quarter turn wish gives atan2 = 90 degrees' worth of radians.
        float dt = yard.World.Time.DeltaTime;
        var r0 = bot.Transform.Rotation;
        // A wish straight to the side has no forward part, so the turn is made at the stationary
        // speed alone.
        bot.Move(new Vector3(1, 0, 0), false, false);
        float turned = MathUtil.QuaternionAngle(r0, bot.Transform.Rotation);
        Assert.Equal(MathF.PI / 2 * bot.m_StationaryTurnSpeed * dt, turned, 2);
    }

    /// <summary>
    /// Columns are the skill, spread, reaction time and fire rate. The Normal row is the template;
    /// Easy multiplies it by 1.8, 1.8 and 1.4, and Hard by 0.5, 0.6 and 0.8, so the Easy spread is
    /// 0.1 x 1.8 = 0.18.
    /// </summary>
    public static TheoryData<BotSkill, float, float, float> Skills => new()
    {
        { BotSkill.Normal, 0.1f, 0.3f, 0.5f },
        { BotSkill.Easy, 0.18f, 0.54f, 0.7f },
        { BotSkill.Hard, 0.05f, 0.18f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Skills))]
    public void Skill_scales_the_templates_aim_reaction_and_rate_and_normal_keeps_them(BotSkill skill, float spread, float reaction, float rate)
    {
        using var yard = new BotYard();
        MatchOptions.Current.BotSkill = skill;
        yard.Player.Tag = BotRoles.Untagged;   // nothing to shoot at, so nothing re-rolls before the check
        var bot = yard.Bot(NPC.mode.TDMEnemy, Vector3.Zero);
        yard.Start(bot);
        Assert.Equal((spread, reaction, rate), (bot.shootingAccuracySpread, bot.reactionTime, bot.fireRate), new ApproxTuple());
        // A respawn applies the level to the template's values again, never on top of the last time.
        bot.GetHit(500);
        yard.Host.RunFor(yard.RespawnTime + 0.1f);
        // Scaling the already scaled value would give 0.18 x 1.8 = 0.324 on Easy, which this check
        // would catch.
        Assert.Equal(spread, bot.shootingAccuracySpread, 4);
        var rounds = new HashSet<int>();
        bot.useRandomRateAndMode = true;
        // Ammunition, reload and wait are reset before each pull, so every call fires and rolls a
        // new mode. Sixty rolls give each burst length a chance to appear.
        for (int i = 0; i < 60; i++) { bot.ammo = 30; bot.isReloading = false; bot.nextFire = 0; bot.Fire(); rounds.Add(bot.fireMode); }
        var profile = BotSkills.Profile(skill);
        // The upper bound is exclusive: a profile of 1 and 3 stands for bursts of one or two
        // rounds.
        Assert.Equal(Enumerable.Range(profile.BurstMin, profile.BurstMaxExclusive - profile.BurstMin).ToHashSet(), rounds);
    }

    [Theory]
    [InlineData(BotSkill.Normal, BotSkill.Hard, 0.05f)]   // no level asked for: the settings' choice
    [InlineData(BotSkill.Easy, BotSkill.Hard, 0.18f)]     // the match's switch wins
    public void A_match_without_a_skill_switch_fights_at_the_settings_level(BotSkill asked, BotSkill saved, float spread)
    {
        using var yard = new BotYard();
        MatchOptions.Current.BotSkill = asked;
        // Both levels are in place before Start, because the spread checked below is worked out as
        // the bot starts.
        SaveData.Instance = new SaveData { BotSkill = saved };
        yard.Player.Tag = BotRoles.Untagged;
        var bot = yard.Bot(NPC.mode.TDMEnemy, Vector3.Zero);
        yard.Start(bot);
        Assert.Equal(spread, bot.shootingAccuracySpread, 4);
    }

    /// <summary>
    /// Compares the three values with a small tolerance, since a scaled float such as 0.1 x 1.8
    /// need not equal the literal bit for bit.
    /// </summary>
    sealed class ApproxTuple : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;
        /// <summary>
        /// Tuples that count as equal may differ in their bits, so a constant is used to keep equal
        /// values on equal hashes.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }
}
