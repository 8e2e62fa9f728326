using System.Numerics;
using ZeroRidge.Engine;

namespace ZeroRidge.Platform.Fps;

/// <summary>
/// A gun the player carries: magazine and reserve (<see cref="Gun"/>), rate and mode of fire, a damage range,
/// spread and range of its ray-cast shots, recoil, muzzle flash and impact marks. Its weapon manager works the
/// trigger and supplies the aim, the hit handler and the recoil handler.
/// </summary>
public sealed class Weapon : Behaviour
{
    readonly RaycastHit[] hits = new RaycastHit[16];
    double flashUntil;

    public string WeaponName { get; set; } = "Rifle";
    public int MinimumDamage { get; set; } = 10;
    /// <summary>Excluded from rolls: a shot deals at most one less.</summary>
    public int MaximumDamage { get; set; } = 20;
    public GunModel Gun { get; } = new();
    /// <summary>Half-angle of the cone shots scatter in from the hip, degrees.</summary>
    public float Spread { get; set; } = 1.5f;
    /// <summary>Half-angle while aiming down the sights.</summary>
    public float AimSpread { get; set; } = 0.3f;
    public float Range { get; set; } = 300f;
    /// <summary>Layers shots strike: the default ray-cast layers.</summary>
    public int LayerMask { get; set; } = Layers.DefaultRaycastMask;
    /// <summary>Camera kick per shot: X up (degrees), Y sideways either way at random, Z roll.</summary>
    public Vector3 RecoilKick { get; set; } = new(1.2f, 0.5f, 0f);
    /// <summary>Where the flash shows (the barrel's end).</summary>
    public Transform? Muzzle { get; set; }
    /// <summary>Shown for <see cref="FlashTime"/> after each shot.</summary>
    public SceneObject? MuzzleFlash { get; set; }
    public float FlashTime { get; set; } = 0.05f;
    /// <summary>Played on the manager's audio source when the game gives no sound hook.</summary>
    public AudioClip? ShotClip { get; set; }
    public AudioClip? DryFireClip { get; set; }
    public AudioClip? ReloadClip { get; set; }
    /// <summary>Field of view while aiming, degrees (the manager narrows the camera).</summary>
    public float AimFieldOfView { get; set; } = 45f;
    /// <summary>Reticle arms: length and gap in pixels at rest.</summary>
    public float ReticleSize { get; set; } = 10f;
    public float ReticleGap { get; set; } = 6f;
    /// <summary>Where the weapon is held under the camera, and where it goes when aiming.</summary>
    public Vector3 HipPosition { get; set; } = new(0.22f, -0.2f, 0.45f);
    public Vector3 AimPosition { get; set; } = new(0f, -0.12f, 0.35f);

    /// <summary>The player has this weapon (picked up or given at the start).</summary>
    public bool IsOwned { get; set; }
    public WeaponManager? Manager { get; internal set; }
    public int ShotsFired { get; private set; }
    /// <summary>0 steady … 1 fully bloomed, for the reticle.</summary>
    public float Bloom { get; private set; }

    /// <summary>After each shot, hit or miss.</summary>
    public event Action<Weapon>? Fired;
    /// <summary>After each shot that struck a collider.</summary>
    public event Action<Weapon, ShotHit>? Hit;

    /// <summary>Places the weapon in its holder pose when created.</summary>
    protected override void OnCreated()
    {
        Transform.LocalPosition = HipPosition;
        if (MuzzleFlash != null) MuzzleFlash.SetActive(false);
    }

    /// <summary>Hides the flash when its time is up and lets the bloom settle.</summary>
    protected override void OnFrameStep()
    {
        if (MuzzleFlash != null && MuzzleFlash.ActiveSelf && World.Time.GameTime >= flashUntil) MuzzleFlash.SetActive(false);
        Bloom = MathF.Max(0f, Bloom - World.Time.DeltaTime * 3f);
        Gun.Update(World.Time.GameTime);
    }

    /// <summary>Hides the flash when the weapon is put away.</summary>
    protected override void OnDisabled()
    {
        if (MuzzleFlash != null && !MuzzleFlash.IsDestroying) MuzzleFlash.SetActive(false);
        Gun.CancelReload();
    }

    /// <summary>Works the trigger for this frame along <paramref name="aim"/>; returns the shots fired.</summary>
    public int Trigger(bool held, bool pressed, Ray aim, bool aiming, Transform? shooter)
    {
        bool wasReloading = Gun.IsReloading;
        int magBefore = Gun.Magazine;
        int shots = Gun.Trigger(World.Time.GameTime, held, pressed);
        if (shots == 0)
        {
            if (pressed && magBefore == 0 && !wasReloading)
            {
                PlaySound(SoundKind.DryFire);
                if (Gun.IsReloading) PlaySound(SoundKind.Reload);
            }
            return 0;
        }
        for (int i = 0; i < shots; i++) FireOne(aim, aiming, shooter);
        return shots;
    }

    /// <summary>Starts a reload when there is something to reload.</summary>
    public bool Reload()
    {
        if (!Gun.StartReload(World.Time.GameTime)) return false;
        PlaySound(SoundKind.Reload);
        return true;
    }

    void FireOne(Ray aim, bool aiming, Transform? shooter)
    {
        ShotsFired++;
        var dir = Scatter(aim.Direction, aiming ? AimSpread : Spread, World.Random);
        Bloom = MathF.Min(1f, Bloom + 0.25f);
        if (MuzzleFlash != null)
        {
            MuzzleFlash.SetActive(true);
            flashUntil = World.Time.GameTime + FlashTime;
        }
        PlaySound(SoundKind.Shot);
        var recoil = Manager?.RecoilHandler;
        if (recoil != null)
        {
            float side = RecoilKick.Y > 0 ? World.Random.Range(-RecoilKick.Y, RecoilKick.Y) : 0f;
            try { recoil.AddRecoil(-RecoilKick.X, side, RecoilKick.Z); }
            catch (Exception e) { World.Log.Error($"Recoil handler failed: {e.Message}"); }
        }
        if (CastShot(aim.Origin, dir, shooter, out var hit))
        {
            int damage = DamageRoll.Roll(World.Random, MinimumDamage, MaximumDamage);
            var shot = new ShotHit
            {
                Weapon = this, Collider = hit.Collider!, Point = hit.Point, Normal = hit.Normal, Distance = hit.Distance, Damage = damage,
            };
            DestructibleHealth.Damage(hit.Collider, damage);
            ImpactMarks.Of(World).Place(hit.Point, hit.Normal, ImpactMarks.Holder(hit.Collider!));
            var handler = Manager?.HitHandler;
            if (handler != null)
            {
                try { handler.OnShotHit(shot); }
                catch (Exception e) { World.Log.Error($"Shot hit handler failed: {e.Message}"); }
            }
            if (Hit != null)
            {
                try { Hit(this, shot); } catch (Exception e) { World.Log.Error($"Weapon hit handler failed: {e.Message}"); }
            }
        }
        if (Fired != null)
        {
            try { Fired(this); } catch (Exception e) { World.Log.Error($"Weapon fired handler failed: {e.Message}"); }
        }
    }

    /// <summary>The nearest collider along the shot that is not part of the shooter.</summary>
    bool CastShot(Vector3 origin, Vector3 dir, Transform? shooter, out RaycastHit hit)
    {
        var physics = World.GetModule<PhysicsWorld>();
        int n = physics.RaycastAll(origin, dir, hits, Range, LayerMask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c == null || (shooter != null && c.Transform.IsChildOf(shooter))) continue;
            hit = hits[i];
            Array.Clear(hits, 0, n);
            return true;
        }
        Array.Clear(hits, 0, n);
        hit = default;
        return false;
    }

    /// <summary>A direction inside a cone of <paramref name="halfAngle"/> degrees around <paramref name="forward"/>.</summary>
    public static Vector3 Scatter(Vector3 forward, float halfAngle, RandomSource random)
    {
        if (halfAngle <= 0f) return forward;
        var f = MathUtil.SafeNormalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, f);
        if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(f, right);
        var p = random.InsideUnitCircle() * MathF.Tan(halfAngle * MathUtil.Deg2Rad);
        return Vector3.Normalize(f + right * p.X + up * p.Y);
    }

    enum SoundKind { Shot, DryFire, Reload }

    void PlaySound(SoundKind kind)
    {
        var s = Manager?.Sounds;
        if (s == null)
        {
            var clip = kind switch { SoundKind.Shot => ShotClip, SoundKind.DryFire => DryFireClip, _ => ReloadClip };
            var source = Manager?.Audio;
            if (clip != null && source != null && source.IsActiveAndEnabled) source.PlayOneShot(clip);
            return;
        }
        try
        {
            switch (kind)
            {
                case SoundKind.Shot: s.PlayShot(this); break;
                case SoundKind.DryFire: s.PlayDryFire(this); break;
                default: s.PlayReload(this); break;
            }
        }
        catch (Exception e) { World.Log.Error($"Weapon sound failed: {e.Message}"); }
    }
}
