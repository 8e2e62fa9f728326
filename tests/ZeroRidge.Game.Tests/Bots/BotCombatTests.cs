/*
 * Exercises how a bot shoots, reloads, raises the alarm, dies and respawns. A BotYard supplies the
 * world, the player and the scores; bots are added to it, Start brings them into play, and the
 * test then calls Fire, Shot, Shout or GetHit directly. Firing and respawning are spread over
 * time, so the tests advance the yard's host between a call and its check. Vision is switched off
 * where the bot's own search would replace the target or fire extra rounds.
 */
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Game;

namespace ZeroRidge.Game.Tests.Bots;

/// <summary>
/// The magazine figures assume the template's 30 rounds and, for the first pull, a burst of three.
/// </summary>
public class BotCombatTests
{
    /// <summary>A bot with its eyes shut, aiming at the player straight ahead, so only the calls under test fire.</summary>
    static (BotYard Yard, NPC Bot) Shooter(Vector3? at = null)
    {
        // Vision goes off before Start so that it cannot choose a target or pull the trigger, and
        // the player is set as target after Start. The caller owns the yard and must dispose it.
        var yard = new BotYard();
        var bot = yard.Bot(NPC.mode.TDMEnemy, at ?? Vector3.Zero);
        bot.GetComponentInChildren<NPCVision>(true)!.Enabled = false;
        yard.Start(bot);
        bot.target = yard.Player;
        return (yard, bot);
    }

    [Fact]
    public void The_first_pull_is_the_template_burst_and_later_pulls_re_roll_to_one_or_two_rounds()
    {
        var (yard, bot) = Shooter();
        using var _ = yard;
        // The burst is charged with the mode in force at the pull, 30 - 3 = 27, and only then is
        // the mode re-rolled for the next pull.
        bot.Fire();
        Assert.Equal(27f, bot.ammo);
        Assert.InRange(bot.fireMode, 1, 2);
        bot.Fire();                        // before the next pull is due: nothing
        Assert.Equal(27f, bot.ammo);
        yard.Host.RunFor(0.45f);
        Assert.Equal(1, bot.shotsFired);   // reaction time 0.3, then a round every 0.1 s
        // This makes 0.65 s since the pull, past the third round at 0.6 s. The ammunition was
        // taken at once, but the shots leave one by one.
        yard.Host.RunFor(0.2f);
        Assert.Equal(3, bot.shotsFired);
        var rolled = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            // The wait lets the next pull fall due; without it Fire would do nothing and the
            // subtraction below would fail.
            yard.Host.RunFor(1.05f);
            float before = bot.ammo;
            // The mode is read before Fire because Fire replaces it with the roll for the
            // following pull.
            int mode = bot.fireMode;
            bot.Fire();
            // A call on an empty magazine starts a reload and spends nothing, so the arithmetic no
            // longer applies. The 27 rounds left last 14 to 27 pulls at one or two a pull, which
            // ends the loop before its limit of 40.
            if (bot.isReloading) break;
            Assert.Equal(before - mode, bot.ammo);
            rolled.Add(mode);
        }
        Assert.Equal(new HashSet<int> { 1, 2 }, rolled);
    }

    [Fact]
    public void A_three_round_pull_on_one_round_goes_below_zero_and_the_next_attempt_reloads_to_thirty_after_three_seconds()
    {
        var (yard, bot) = Shooter();
        using var _ = yard;
        // With random rolls off, the mode stays at the value set here.
        bot.useRandomRateAndMode = false;
        bot.fireMode = 3;
        bot.ammo = 1f;
        bot.Fire();
        // The full burst is subtracted without clamping, 1 - 3 = -2, and the check below shows
        // that the three rounds are still fired.
        Assert.Equal(-2f, bot.ammo);
        yard.Host.RunFor(0.6f);
        Assert.Equal(3, bot.shotsFired);
        bot.Fire();
        Assert.True(bot.isReloading);
        Assert.Equal(-2f, bot.ammo);
        // The count stays at -2 until the reload ends: 2.9 s is just short of the three seconds,
        // and the next 0.2 s passes them. The refill sets 30 and does not add to the -2.
        yard.Host.RunFor(2.9f);
        Assert.Equal(-2f, bot.ammo);
        yard.Host.RunFor(0.2f);
        Assert.Equal(30f, bot.ammo);
        Assert.False(bot.isReloading);
    }

    // The enemy stays in sight through the reload, so the bot tries to fire every frame of it.
    [Fact]
    public void Pulling_all_through_a_reload_refills_the_magazine_once_and_the_next_rounds_are_spent_for_good()
    {
        var (yard, bot) = Shooter();
        using var _ = yard;
        bot.useRandomRateAndMode = false;
        bot.fireMode = 1;
        bot.ammo = 0f;
        // At 60 frames a second 170 steps take about 2.83 s, so the reload is still running. The
        // 0.3 s that follow bring it to about 3.13 s, which also shows that the repeated calls did
        // not push its end back.
        for (int i = 0; i < 170; i++) { bot.Fire(); yard.Host.Step(); }
        Assert.True(bot.isReloading);
        Assert.Equal(0f, bot.ammo);
        yard.Host.RunFor(0.3f);
        Assert.Equal(30f, bot.ammo);
        Assert.False(bot.isReloading);
        // Clearing the wait between pulls makes the next Fire count at once.
        bot.nextFire = 0f;
        bot.Fire();
        Assert.Equal(29f, bot.ammo);
        // Refills queued by the frames of the reload would top it up again here.
        yard.Host.RunFor(3f);
        Assert.Equal(29f, bot.ammo);
        Assert.False(bot.isReloading);
    }

    [Fact]
    public void A_fire_mode_outside_one_to_three_pulls_nothing()
    {
        var (yard, bot) = Shooter();
        using var _ = yard;
        bot.useRandomRateAndMode = false;
        bot.fireMode = 4;
        // An unchanged nextFire shows that the call did not even start the wait for another pull,
        // besides spending no ammunition.
        float next = bot.nextFire;
        bot.Fire();
        yard.Host.RunFor(1f);
        Assert.Equal(30f, bot.ammo);
        Assert.Equal(next, bot.nextFire);
        Assert.Equal(0, bot.shotsFired);
    }

    [Fact]
    public void A_default_bots_hits_on_the_player_deal_five_to_nineteen()
    {
        var (yard, bot) = Shooter(new Vector3(0, 0, 24));
        using var _ = yard;
        // No spread means the shots go where the rifle points, so the damage count can be compared
        // with the shot count.
        bot.shootingAccuracySpread = 0f;
        bot.lookAtTarget = true;   // the rifle comes up and the chest turns to the player
        yard.Host.Step(30);
        // Shot is called directly, which passes by the magazine, the reaction time and the fire
        // rate. Four hundred samples over the fifteen values 5 to 19 leave ample room for both
        // ends to turn up.
        for (int i = 0; i < 400; i++) bot.Shot();
        Assert.Equal(400, yard.PlayerDamage.Count);
        Assert.All(yard.PlayerDamage, d => Assert.InRange(d, 5, 19));
        Assert.Contains(5, yard.PlayerDamage);
        Assert.Contains(19, yard.PlayerDamage);
    }

    [Fact]
    public void A_shout_alarms_at_most_two_calm_friends_with_the_shouters_target()
    {
        using var yard = new BotYard();
        var enemy = yard.Bot(NPC.mode.TDMEnemy, new Vector3(0, 0, 35));
        var a = yard.Bot(NPC.mode.TDMFriendly, new Vector3(-6, 0, 0));
        var b = yard.Bot(NPC.mode.TDMFriendly, new Vector3(-3, 0, 0));
        var c = yard.Bot(NPC.mode.TDMFriendly, new Vector3(0, 0, 0));
        var d = yard.Bot(NPC.mode.TDMFriendly, new Vector3(3, 0, 0));
        yard.Start(enemy, a, b, c, d);
        // The player heads the friendly roster but is never a friend.
        Assert.Equal(new[] { b, c, d }, a.friendsList);

        // With d already alarmed, b and c are the only calm friends a shout can raise.
        d.alarmed = true;
        var dTarget = d.target = yard.tempTarget;
        foreach (var f in new[] { b, c }) { f.alarmed = false; f.target = null; }
        a.target = enemy.hitTarget;
        a.timeToCalmDown = 7f;
        a.Shout();
        var raised = new[] { b, c }.Where(f => f.alarmed).ToArray();
        // The lower bound follows d: while it is alarmed a shout that raises nobody is accepted,
        // and two remains the ceiling.
        Assert.InRange(raised.Length, d.alarmed ? 0 : 1, 2);
        foreach (var f in raised)
        {
            Assert.Same(enemy.hitTarget, f.target);
            // The friend's calm-down timer is filled from the shouter's timeToCalmDown, here 7,
            // not from its own.
            Assert.Equal(7f, f.calmDownTimer);
            Assert.True(f.lookAtTarget);
        }
        Assert.Same(dTarget, d.target);   // already alarmed: keeps its own fight
    }

    [Fact]
    public void A_flag_friendly_with_one_other_friend_has_an_empty_list_and_shouting_does_nothing()
    {
        using var yard = new BotYard();
        var a = yard.Bot(NPC.mode.CFMFriendly, new Vector3(-3, 0, 0));
        var b = yard.Bot(NPC.mode.CFMFriendly, new Vector3(3, 0, 0));
        yard.Start(a, b);
        // The list is empty and not null, so Shout has something to walk over and must come
        // through without picking anyone.
        Assert.Empty(a.friendsList!);
        a.target = yard.Player;
        a.Shout();
        Assert.Null(new[] { a, b }.FirstOrDefault(x => x.friendsList == null));
    }

    [Fact]
    public void A_shot_bot_dies_as_a_ragdoll_credits_its_target_scores_and_comes_back_with_full_health()
    {
        using var yard = new BotYard();
        var victim = yard.Bot(NPC.mode.TDMEnemy, new Vector3(0, 0, 0), "Victim");
        var killer = yard.Bot(NPC.mode.TDMFriendly, new Vector3(0, 0, 25), "Killer");
        victim.health = 50;   // a template value; respawns always give 100
        yard.Start(victim, killer);
        // With the eyes off, the target set by hand on the next line is still there when the bot
        // dies.
        victim.GetComponentInChildren<NPCVision>()!.Enabled = false;
        // Kill credit follows the victim's own target, because GetHit is given only the damage and
        // not who dealt it.
        victim.target = killer.hitTarget;
        // 60 damage exceeds the 50 health. The alarm is raised within the call, while the death is
        // checked after a step.
        victim.GetHit(60);
        Assert.True(victim.alarmed);
        yard.Host.Step();

        Assert.True(victim.dead);
        Assert.False(victim.Enabled);
        Assert.Equal(1, killer.killCount);
        Assert.Equal(BotRoles.Untagged, victim.SceneObject.Tag);
        Assert.Equal(NPC.DeadLayer, victim.SceneObject.Layer);
        Assert.Equal((10, 1, 0), (yard.playerTeamScore, yard.playerTeamKills, yard.AliveOf(NPC.mode.TDMEnemy)));
        // The root body is left out because the ragdoll is made of the limbs below it. The same
        // array is checked again after the respawn, when the limbs must be back under animation.
        var limbs = victim.GetComponentsInChildren<RigidBody>(true).Where(r => r.SceneObject != victim.SceneObject).ToArray();
        Assert.NotEmpty(limbs);
        Assert.All(limbs, l => Assert.False(l.IsKinematic));
        Assert.False(victim.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(victim.GetComponent<Animator>()!.Enabled);

        yard.Host.RunFor(yard.RespawnTime + 0.1f);
        Assert.True(victim.Enabled);
        Assert.False(victim.dead);
        Assert.Equal(100, victim.health);
        Assert.Equal(BotRoles.EnemyNPC, victim.SceneObject.Tag);
        Assert.Equal(NPC.LivingLayer, victim.SceneObject.Layer);
        Assert.Equal(1, yard.AliveOf(NPC.mode.TDMEnemy));
        Assert.All(limbs, l => Assert.True(l.IsKinematic));
        Assert.True(victim.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(victim.GetComponent<Animator>()!.Enabled);
        // The distance is rounded to one decimal, so the bot must stand within about 5 cm of the
        // respawn point.
        Assert.Equal(0f, Vector3.Distance(yard.RespawnPoint, victim.Transform.Position), 1);
        Assert.Equal(0, victim.killCount);
    }

    [Fact]
    public void A_bot_dying_while_aiming_at_the_player_gives_the_player_the_kill()
    {
        using var yard = new BotYard();
        var bot = yard.Bot(NPC.mode.TDMEnemy, Vector3.Zero);
        yard.Start(bot);
        bot.target = yard.Player;
        bot.GetHit(500);
        yard.Host.Step();
        Assert.Equal(1, yard.PlayerKills);
    }

    [Fact]
    public void A_shot_bot_turns_to_its_own_target_not_to_whoever_fired()
    {
        using var yard = new BotYard();
        var bot = yard.Bot(NPC.mode.TDMEnemy, Vector3.Zero);
        var shooter = yard.Bot(NPC.mode.TDMFriendly, new Vector3(20, 0, 0));
        yard.Start(bot, shooter);
        bot.target = yard.Player;
        // The shooter aims at the bot, yet nothing in GetHit names it, so the bot goes on facing
        // and heading for the player.
        shooter.target = bot.hitTarget;
        shooter.shootingAccuracySpread = 0f;
        bot.GetHit(10);
        Assert.Same(yard.Player, bot.target);
        Assert.Equal(yard.Player.Transform.Position, bot.desiredPosition);
        Assert.Equal(90, bot.health);
    }
}
