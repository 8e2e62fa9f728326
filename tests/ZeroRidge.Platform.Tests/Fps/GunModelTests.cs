/*
 * Checks the firing and reloading rules of GunModel and the range of DamageRoll without a host or
 * a scene. Time is an argument: each Trigger or Update call is told the current second, so the
 * tests choose frame times freely and must pass them in rising order. Trigger returns how many
 * rounds were fired at that moment, and a reload started by StartReload or by an empty magazine is
 * completed by a later Update.
 */
using ZeroRidge.Engine;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Platform.Tests.Fps;

public class GunModelTests
{
    static GunModel Rifle(FireMode mode) => new()
    {
        MagazineSize = 30, Magazine = 30, Reserve = 60, FireInterval = 0.1f, ReloadTime = 2f, AllowAuto = true, Mode = mode,
    };

    /// <summary>Holds the trigger for a second at 60 frames a second; pressed only on the first frame.</summary>
    static int HoldFor(GunModel g, double seconds, double start = 0)
    {
        int shots = 0;
        int frames = (int)Math.Round(seconds * 60);
        // Time is computed from the frame number instead of being summed, so rounding errors do
        // not pile up. The last frame of a second is at 59/60, just before an eleventh round would
        // be due.
        for (int f = 0; f < frames; f++) shots += g.Trigger(start + f / 60.0, held: true, pressed: f == 0);
        return shots;
    }

    [Fact]
    public void Automatic_fire_keeps_the_rate_while_held_and_single_fire_shoots_once_per_press()
    {
        var auto = Rifle(FireMode.Auto);
        Assert.Equal(10, HoldFor(auto, 1.0)); // 0.0, 0.1, … 0.9
        Assert.Equal(20, auto.Magazine);

        var single = Rifle(FireMode.Single);
        Assert.Equal(1, HoldFor(single, 1.0));
        Assert.Equal(29, single.Magazine);
    }

    [Fact]
    public void Single_fire_presses_faster_than_the_rate_are_ignored()
    {
        var g = Rifle(FireMode.Single);
        g.FireInterval = 0.25f;
        int shots = 0;
        // A refused press neither queues a shot nor restarts the wait: after 0.0, those at 0.1 and
        // 0.2 are dropped and 0.3 still fires.
        for (int i = 0; i < 10; i++) shots += g.Trigger(i * 0.1, true, true); // presses every 0.1 s for 1 s
        Assert.Equal(4, shots); // 0.0, 0.3, 0.6, 0.9 — each at least 0.25 s after the last
    }

    [Fact]
    public void A_weapon_that_cannot_fire_automatically_stays_single()
    {
        var g = Rifle(FireMode.Auto);
        g.AllowAuto = false;
        // The mode was set to Auto before, yet it reads back as Single once automatic fire is not
        // allowed.
        Assert.Equal(FireMode.Single, g.Mode);
        Assert.Equal(1, HoldFor(g, 1.0));
    }

    [Fact]
    public void A_long_frame_of_automatic_fire_shoots_every_round_that_fell_due()
    {
        var g = Rifle(FireMode.Auto);
        Assert.Equal(1, g.Trigger(0, true, true));
        // 0.1f is slightly more than 0.1, so the third round falls due a hair after 0.3. The model
        // has to forgive that rounding to return 3.
        Assert.Equal(3, g.Trigger(0.3, true, false)); // 0.1, 0.2, 0.3
    }

    [Fact]
    public void Reload_takes_its_time_and_fills_from_the_reserve()
    {
        var g = Rifle(FireMode.Auto);
        HoldFor(g, 1.0);
        Assert.True(g.StartReload(1.0));
        Assert.Equal(0, g.Trigger(1.5, true, true)); // no shots while reloading
        // The reload runs from 1.0 to 3.0. Shortly before its end the magazine still holds 20, so
        // the rounds arrive together at the end and not one by one.
        g.Update(2.9);
        Assert.True(g.IsReloading);
        Assert.Equal(20, g.Magazine);
        g.Update(3.0);
        Assert.False(g.IsReloading);
        Assert.Equal(30, g.Magazine);
        // Only the 10 missing rounds leave the reserve of 60.
        Assert.Equal(50, g.Reserve);
        Assert.False(g.StartReload(3.0)); // full
    }

    [Fact]
    public void An_empty_magazine_reloads_on_a_trigger_press_and_never_without_rounds()
    {
        var g = Rifle(FireMode.Single);
        g.Magazine = 0;
        g.Reserve = 5;
        Assert.Equal(0, g.Trigger(0, true, true));
        Assert.True(g.IsReloading);
        g.Update(2);
        // The reserve held fewer rounds than the 30 that fit, so the magazine is filled only
        // partly.
        Assert.Equal(5, g.Magazine);
        Assert.Equal(0, g.Reserve);

        g.Magazine = 0;
        // Reserve is now 0 and no ammo source is set, so the press must not start a reload.
        Assert.Equal(0, g.Trigger(3, true, true));
        Assert.False(g.IsReloading);
        Assert.False(g.StartReload(3));
    }

    sealed class Box : IAmmoSource
    {
        public int Rounds;
        public int Available(string name) => name == "9mm" ? Rounds : 0;
        /// <summary>
        /// Returns what was really taken, which may be less than asked, so the gun never gains
        /// rounds that the box did not have.
        /// </summary>
        public int Take(string name, int count) { if (name != "9mm") return 0; int t = Math.Min(count, Rounds); Rounds -= t; return t; }
    }

    [Fact]
    public void Reload_uses_the_own_reserve_before_the_ammo_source()
    {
        var box = new Box { Rounds = 40 };
        var g = new GunModel { MagazineSize = 12, Magazine = 2, Reserve = 4, ReloadTime = 1, AmmoName = "9mm", AmmoSource = box };
        Assert.Equal(44, g.SpareRounds);
        Assert.True(g.StartReload(0));
        g.Update(1);
        // Ten rounds are missing: 4 come from the reserve and 6 from the box, which leaves 34 of
        // its 40.
        Assert.Equal(12, g.Magazine);
        Assert.Equal(0, g.Reserve);
        Assert.Equal(34, box.Rounds);
    }
}

public class DamageRollTests
{
    [Theory]
    [InlineData(10, 20)]
    [InlineData(1, 2)]
    [InlineData(34, 60)]
    public void Rolls_stay_in_the_minimum_up_to_but_not_including_the_maximum_and_reach_both_ends(int min, int max)
    {
        var rng = new RandomSource(7);
        var seen = new HashSet<int>();
        // Enough draws for the widest range here, 34 to 59 with 26 values, to turn up every value;
        // the fixed seed keeps the outcome the same on each run.
        for (int i = 0; i < 20000; i++)
        {
            int d = DamageRoll.Roll(rng, min, max);
            Assert.InRange(d, min, max - 1);
            seen.Add(d);
        }
        // Each roll was already checked to be in range, so max - min distinct values means that
        // none is missing.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void An_empty_range_gives_the_minimum()
        => Assert.Equal(15, DamageRoll.Roll(new RandomSource(1), 15, 15));
}
