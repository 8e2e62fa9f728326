namespace ZeroRidge.Platform.Fps;

public enum FireMode { Single = 0, Auto = 1 }

/// <summary>Where a weapon's spare rounds come from beyond its own reserve (the player's inventory).</summary>
public interface IAmmoSource
{
    int Available(string ammoName);
    /// <summary>Takes up to <paramref name="count"/> rounds and returns how many were taken.</summary>
    int Take(string ammoName, int count);
}

/// <summary>
/// Magazine, reserve, reload and rate of fire of one gun, on a clock the caller supplies (game seconds), so it
/// runs the same in a component, a test or a bot.
/// </summary>
public sealed class GunModel
{
    int magazineSize = 30;
    double nextShotAt = double.NegativeInfinity;
    double reloadDoneAt;
    bool heldLast;

    public int MagazineSize { get => magazineSize; set => magazineSize = Math.Max(1, value); }
    /// <summary>Rounds in the magazine.</summary>
    public int Magazine { get; set; } = 30;
    /// <summary>Rounds the gun carries itself, beyond the magazine.</summary>
    public int Reserve { get; set; } = 90;
    /// <summary>Seconds from one shot to the next.</summary>
    public float FireInterval { get; set; } = 0.1f;
    public float ReloadTime { get; set; } = 2f;
    public bool AllowAuto { get; set; } = true;
    FireMode mode = FireMode.Auto;
    public FireMode Mode { get => AllowAuto ? mode : FireMode.Single; set => mode = value; }
    /// <summary>Rounds of this name in <see cref="AmmoSource"/> fit this gun.</summary>
    public string AmmoName { get; set; } = "";
    public IAmmoSource? AmmoSource { get; set; }

    public bool IsReloading { get; private set; }
    /// <summary>0 at the start of a reload, 1 when done.</summary>
    public float ReloadProgress(double now) => IsReloading ? (float)Math.Clamp(1 - (reloadDoneAt - now) / Math.Max(1e-6, ReloadTime), 0, 1) : 0f;

    /// <summary>Own reserve plus what the ammo source holds for this gun.</summary>
    public int SpareRounds => Reserve + (AmmoSource != null && AmmoName.Length > 0 ? AmmoSource.Available(AmmoName) : 0);

    /// <summary>
    /// Works the trigger for one frame: <paramref name="held"/> is the button state, <paramref name="pressed"/> whether it
    /// went down this frame. Returns the shots fired now (automatic fire can fire several in a long frame).
    /// An empty magazine with spare rounds starts a reload when the trigger is pressed.
    /// </summary>
    public int Trigger(double now, bool held, bool pressed)
    {
        bool wasHeld = heldLast;
        heldLast = held;
        Update(now);
        if (IsReloading) return 0;
        bool auto = Mode == FireMode.Auto;
        if (!(auto ? held : pressed)) return 0;
        if (Magazine <= 0)
        {
            if (pressed) StartReload(now);
            return 0;
        }
        if (now < nextShotAt - 1e-5) return 0;
        // A fresh pull (or a long pause, such as a reload under a held trigger) starts the cadence now;
        // a held trigger keeps it, so a long frame fires every round that fell due.
        if (!auto || !wasHeld || nextShotAt < now - 0.5) nextShotAt = now;
        int shots = 0;
        do
        {
            Magazine--;
            shots++;
            nextShotAt += Math.Max(FireInterval, 1e-4f);
        } while (auto && Magazine > 0 && nextShotAt <= now + 1e-5 && shots < 64);
        return shots;
    }

    /// <summary>Starts a reload; false when full, already reloading or out of spare rounds.</summary>
    public bool StartReload(double now)
    {
        Update(now);
        if (IsReloading || Magazine >= MagazineSize || SpareRounds <= 0) return false;
        IsReloading = true;
        reloadDoneAt = now + ReloadTime;
        return true;
    }

    public void CancelReload() => IsReloading = false;

    /// <summary>Finishes a reload whose time is up: fills the magazine from the reserve, then the ammo source.</summary>
    public void Update(double now)
    {
        if (!IsReloading || now < reloadDoneAt - 1e-9) return;
        IsReloading = false;
        int want = MagazineSize - Magazine;
        int fromReserve = Math.Min(want, Reserve);
        Reserve -= fromReserve;
        want -= fromReserve;
        int fromSource = want > 0 && AmmoSource != null && AmmoName.Length > 0 ? AmmoSource.Take(AmmoName, want) : 0;
        Magazine += fromReserve + fromSource;
    }

    /// <summary>Adds rounds to the own reserve (a picked-up copy of the same gun, an ammo crate).</summary>
    public void AddReserve(int rounds) { if (rounds > 0) Reserve += rounds; }
}

/// <summary>Damage rolls: a whole number from the minimum up to, not including, the maximum.</summary>
public static class DamageRoll
{
    public static int Roll(ZeroRidge.Engine.RandomSource random, int minimum, int maximum)
        => maximum <= minimum ? minimum : random.Range(minimum, maximum);
}
