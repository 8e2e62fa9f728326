/*
 * Checks whom a bot picks as its enemy, whether it can see that enemy, and what it does when there
 * is none. NPCVision keeps two answers: currentTarget, chosen by side and distance, and
 * isEnemyVisible, which depends on range, cone and walls. Most tests place bots and the player in
 * a BotYard, call Start, then call Restart on the eyes to get a fresh look without waiting for the
 * next periodic one. Later tests cover the cover search and how looks are shared out after a
 * death.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Bots;

public class BotVisionTests
{
    /// <summary>
    /// The argument true includes inactive objects, so the eyes are found whatever their state.
    /// </summary>
    static NPCVision Eyes(NPC bot) => bot.GetComponentInChildren<NPCVision>(true)!;

    public static TheoryData<string, NPC.mode, string> Sides => new()
    {
        // who looks, the layout ("E" enemy bot, "F" friendly bot, "A" free-for-all bot, "P" the player; index = metres ahead), who it picks
        { "team enemy takes the nearest friendly over a nearer team-mate", NPC.mode.TDMEnemy, "..E.....F...P" },
        { "team enemy takes the player when nearer", NPC.mode.TDMEnemy, "....P...F" },
        { "team friendly never takes the player", NPC.mode.TDMFriendly, "...P......E" },
        { "free for all never takes itself and takes the nearest other", NPC.mode.FreeForAll, "......A..A.P" },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_nearest_combatant_of_the_other_side_is_chosen(string _, NPC.mode looker, string layout)
    {
        using var yard = new BotYard();
        var me = yard.Bot(looker, Vector3.Zero, "Me");
        var bots = new List<NPC> { me };
        // The expected target is worked out from the layout alone, independently of the search
        // being tested.
        SceneObject? expected = null;
        for (int i = 0; i < layout.Length; i++)
        {
            char c = layout[i];
            if (c == '.') continue;
            // Each place in the layout is three metres of depth, with the sides alternating so
            // that the figures do not stand in one line. An F at index 8 stands at (1.5, 0, 24).
            var at = new Vector3(i % 2 == 0 ? 1.5f : -1.5f, 0, 3f * i);
            SceneObject o;
            if (c == 'P') { yard.Player.Transform.Position = at; o = yard.Player; }
            else
            {
                var role = c switch { 'E' => NPC.mode.TDMEnemy, 'F' => NPC.mode.TDMFriendly, _ => NPC.mode.FreeForAll };
                var b = yard.Bot(role, at, c + " at " + i);
                // The other bots are only there to be found, so their own eyes stay shut.
                b.GetComponentInChildren<NPCVision>(true)!.Enabled = false;
                bots.Add(b);
                o = b.SceneObject;
            }
            bool candidate = looker switch
            {
                NPC.mode.TDMEnemy => c is 'F' or 'P',
                NPC.mode.TDMFriendly => c == 'E',
                _ => c is 'A' or 'P',
            };
            // The layout is read from near to far and distance grows with the index, so the first
            // candidate met is the nearest. In "..E.....F...P" the E is a team-mate, so a team
            // enemy must pick the F.
            if (candidate && expected == null) expected = o;
        }
        yard.Start(bots.ToArray());
        Eyes(me).Restart();
        Assert.Same(expected, Eyes(me).currentTarget);
        // Bots are aimed at through their hitTarget, while the player has no NPC component and is
        // aimed at directly.
        var aim = expected!.GetComponent<NPC>()?.hitTarget ?? expected;
        Assert.Same(aim, me.target);
    }

    [Fact]
    public void Two_candidates_at_the_same_distance_go_to_the_earlier_roster_entry_and_a_nearer_one_only_takes_over_when_strictly_nearer()
    {
        using var yard = new BotYard();
        var me = yard.Bot(NPC.mode.TDMEnemy, Vector3.Zero);
        var first = yard.Bot(NPC.mode.TDMFriendly, new Vector3(-4, 0, 10), "First");
        var second = yard.Bot(NPC.mode.TDMFriendly, new Vector3(4, 0, 10), "Second");
        // The player is also a candidate for this bot, so it is put 35 m behind, well beyond both
        // friends.
        yard.Player.Transform.Position = new Vector3(0, 0, -35);
        foreach (var b in new[] { first, second }) Eyes(b).Enabled = false;
        yard.Start(me, first, second);
        // Walking and physics are stopped because the comparison depends on exact distances. The
        // positions are then set again, in case Start moved anyone.
        foreach (var b in new[] { me, first, second })
        {
            b.GetComponent<AIControl>()!.Enabled = false;
            b.GetComponent<NavAgent>()!.Enabled = false;
            b.GetComponent<RigidBody>()!.IsKinematic = true;
        }
        me.Transform.Position = Vector3.Zero;
        first.Transform.Position = new Vector3(-4, 0, 10);
        second.Transform.Position = new Vector3(4, 0, 10);
        var eyes = Eyes(me);
        // With the eyes on the centre line both friends are exactly the same distance away, about
        // 10.9 m, so only the roster order can decide.
        eyes.Transform.Position = new Vector3(0, 1.7f, 0);
        eyes.Restart();
        Assert.Same(first.SceneObject, eyes.currentTarget);

        // The first walks off; the second comes nearer than the first now is, but not nearer than the closest
        // distance on record: no change.
        first.Transform.Position = new Vector3(-20, 0, 30);
        // This puts the second about 11.2 m from the eyes, against 10.9 m on record, although the
        // first is now some 36 m away.
        second.Transform.Position = new Vector3(-4, 0, 10.3f);
        yard.Host.RunFor(1f);
        Assert.Same(first.SceneObject, eyes.currentTarget);
        // About 8.4 m beats the recorded 10.9 m, so the second takes over at the next periodic
        // look.
        second.Transform.Position = new Vector3(2, 0, 8);
        yard.Host.RunFor(1f);
        Assert.Same(second.SceneObject, eyes.currentTarget);
    }

    [Fact]
    public void A_wall_between_blocks_sight_and_the_same_target_in_the_open_is_seen()
    {
        // The wall stands at z 6, halfway between the bot and the player at z 12. The open yard
        // takes the same first argument, so the wall is the only difference between them.
        using var walled = new BotYard(11, (new Vector3(0, 1.5f, 6), new Vector3(6, 3, 0.4f)));
        using var open = new BotYard(11);
        foreach (var (yard, seen) in new[] { (walled, false), (open, true) })
        {
            var me = yard.Bot(NPC.mode.TDMEnemy, Vector3.Zero);
            yard.Player.Transform.Position = new Vector3(0, 0, 12);
            yard.Start(me);
            Eyes(me).Restart();
            // The target is chosen in both yards: a wall hides it from sight but does not take it
            // out of the choice.
            Assert.Same(yard.Player, Eyes(me).currentTarget);
            Assert.Equal(seen, Eyes(me).isEnemyVisible);
        }
    }

    [Fact]
    public void A_target_exactly_at_the_cone_edge_is_inside_and_just_past_it_is_outside()
    {
        using var yard = new BotYard();
        var me = yard.Bot(NPC.mode.TDMEnemy, Vector3.Zero);
        yard.Player.Transform.Position = new Vector3(12, 0, 4);
        yard.Start(me);
        var eyes = Eyes(me);
        // The edge is measured from the eyes' forward direction to the target, and FOV is compared
        // with that same angle. FOV therefore counts from the centre line to one side and is not
        // the full width of the cone.
        float edge = MathUtil.Angle(eyes.Transform.Forward, yard.Player.Transform.Position - eyes.Transform.Position);
        eyes.FOV = edge;
        eyes.Restart();
        Assert.True(eyes.isEnemyVisible);
        eyes.FOV = edge - 0.05f;
        eyes.Restart();
        Assert.False(eyes.isEnemyVisible);
    }

    [Fact]
    public void A_target_beyond_the_sight_range_leaves_the_last_answer_as_it_was()
    {
        using var yard = new BotYard();
        var me = yard.Bot(NPC.mode.TDMEnemy, new Vector3(0, 0, -20));
        yard.Player.Transform.Position = new Vector3(0, 0, 5);
        yard.Start(me);
        var eyes = Eyes(me);
        eyes.Restart();
        Assert.True(eyes.isEnemyVisible);
        // The bot is kept from walking after the player, which would bring the distance back under
        // the range.
        me.GetComponent<NavAgent>()!.Enabled = false;
        me.GetComponent<AIControl>()!.Enabled = false;
        yard.Player.Transform.Position = new Vector3(0, 0, 20);   // 40 m off, range 30
        yard.Host.RunFor(1f);
        // Out of range the visibility answer is left alone and not set to false, so code reading
        // it may get the result of an earlier look.
        Assert.True(eyes.isEnemyVisible);
    }

    [Fact]
    public void With_nobody_to_fight_a_bot_aims_at_the_stand_in_target_and_calms_down()
    {
        using var yard = new BotYard();
        var me = yard.Bot(NPC.mode.TDMFriendly, Vector3.Zero);
        yard.Start(me);
        // The alarm is raised after Start so that the look below is what has to clear it.
        me.alarmed = true;
        Eyes(me).Restart();
        Assert.Same(yard.tempTarget, me.target);
        Assert.False(me.alarmed);
    }

    [Fact]
    public void A_free_for_all_bot_left_alone_watches_the_player_however_far()
    {
        using var yard = new BotYard();
        var me = yard.Bot(NPC.mode.FreeForAll, Vector3.Zero);
        // The player is about 46 m away, beyond the 30 m sight range, so choosing a target does
        // not depend on being able to see it.
        yard.Player.Transform.Position = new Vector3(30, 0, -35);
        yard.Start(me);
        Eyes(me).Restart();
        Assert.Same(yard.Player, me.target);
    }

    [Fact]
    public void A_cover_search_picks_a_spot_the_target_cannot_see_and_keeps_the_old_one_when_there_is_none()
    {
        using var walled = new BotYard(5, (new Vector3(0, 1.5f, 4), new Vector3(14, 3, 0.6f)));
        var bot = walled.Bot(NPC.mode.FreeForAll, new Vector3(0, 0, 8));
        // Bot and player start on the same side of the wall at z 4, so cover lies on its far side,
        // within the 10 m search.
        walled.Player.Transform.Position = new Vector3(0, 0, 14);
        walled.Start(bot);
        bot.target = walled.Player;
        // The search writes its result to desiredPosition. This starting value is an unlikely
        // result, so any change shows that a spot was found.
        var before = bot.desiredPosition = new Vector3(9, 9, 9);
        bot.GetRandomPositonOutsideEnemyFOV(bot.Transform.Position, 10f);
        Assert.NotEqual(before, bot.desiredPosition);
        var spot = bot.desiredPosition + Vector3.UnitY;
        var from = walled.Player.Transform.Position + new Vector3(0, 0.5f, 0);   // from inside the player's capsule, which a ray then ignores
        // The ray ends at the spot, so a hit means something stands in between; the next check
        // makes sure that it is the wall.
        Assert.True(Physics.Raycast(from, spot - from, out var hit, Vector3.Distance(from, spot)));
        Assert.Equal("Wall", hit.Collider!.SceneObject.Name);
        // The collider used for the visibility check must be off again afterwards, or it could
        // block later rays.
        Assert.False(bot.visibilityCheckObject!.GetComponent<SphereCollider>()!.Enabled);

        using var open = new BotYard(5);
        var exposed = open.Bot(NPC.mode.FreeForAll, Vector3.Zero);
        open.Start(exposed);
        exposed.target = open.Player;
        exposed.desiredPosition = before;
        exposed.GetRandomPositonOutsideEnemyFOV(exposed.Transform.Position, 10f);
        // With no wall there is no hidden spot, and the earlier position has to survive the failed
        // search.
        Assert.Equal(before, exposed.desiredPosition);
    }

    [Fact]
    public void At_a_death_the_other_side_drops_the_target_at_once_and_looks_again_one_bot_a_frame()
    {
        using var yard = new BotYard();
        var enemy = yard.Bot(NPC.mode.TDMEnemy, new Vector3(0, 0, 20), "Enemy");
        var second = yard.Bot(NPC.mode.TDMEnemy, new Vector3(6, 0, 24), "Second enemy");
        var friends = Enumerable.Range(0, 4).Select(i => yard.Bot(NPC.mode.TDMFriendly, new Vector3(-3 + 2 * i, 0, 0), "Friend " + i)).ToArray();
        yard.Player.Tag = BotRoles.Untagged;
        // The first enemy is nearer to every friend than the second: the friend at x 3 is about
        // 20.2 m from one and 24.2 m from the other.
        yard.Start(friends.Append(enemy).Append(second).ToArray());
        foreach (var f in friends) Eyes(f).Restart();
        Assert.All(friends, f => Assert.Same(enemy.SceneObject, Eyes(f).currentTarget));

        // The look counters are noted before the death, so a higher value later means that this
        // friend has looked again.
        var before = friends.Select(f => Eyes(f).checks).ToArray();
        enemy.GetHit(500);
        var looked = new List<int>();
        for (int frame = 0; frame < 4; frame++)
        {
            yard.Host.Step();
            // The count is cumulative, so one new look a frame reads 1, 2, 3, 4. The first look
            // falls in the same step that handles the death.
            looked.Add(friends.Where((f, i) => Eyes(f).checks > before[i]).Count());
            // Nobody keeps aiming at the dead, even before its own look again.
            Assert.All(friends, f => Assert.NotSame(enemy.SceneObject, Eyes(f).currentTarget));
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, looked);
        // Each has looked again and found the one enemy left.
        Assert.All(friends, f => Assert.Same(second.SceneObject, Eyes(f).currentTarget));
    }
}
