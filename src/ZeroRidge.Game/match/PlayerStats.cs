using System.Runtime.CompilerServices;
using System.Collections;
using System.Numerics;
using ZeroRidge.Engine;
using ZeroRidge.Engine.UI;
using ZeroRidge.Platform.Fps;

namespace ZeroRidge.Game;

/// <summary>
/// The human player as a combatant: health, the red flash of a hit, death with its score and what it carried,
/// the overhead view while dead, and the respawn with the camera flying back. It also routes the player's shots
/// to the bots they strike and takes the kit's consumables. It sits on the player's object beside the FPS kit.
/// </summary>
public sealed partial class PlayerStats : Behaviour, IShotHitHandler, IConsumableHandler
{
    static readonly WorldLocal<bool> playerDead = new();

    public Camera? weaponCamera;
    public bool deathCamEffect = true;
    public Transform? topCamPos;
    public float deathCamMoveSpeed = 5f;
    public int killCount;
    public AudioClip? respawnSound;
    public mode gameMode = mode.NULL;
    public bool teamHasFlag, ourFlagCaptured;
    public SceneObject? flagObject;
    public Transform? flagPosition;
    public bool HQCaptured, teamHasHQ;
    /// <summary>The player is dead; one value for the running world.</summary>
    public static bool isPlayerDead { get => playerDead.Value; set => playerDead.Value = value; }
    public int healthSet = 100;
    public int currentHealth = 100;
    public Text? healthUIText;
    public Image? healthUIImage;
    public Color highColor = new(0.35f, 0.85f, 0.4f), lowColor = new(0.9f, 0.25f, 0.2f);
    public Image? damageScreenFX;
    public Color damageScreenColor = new(0.8f, 0f, 0f, 0.45f);
    public float damageScreenFadeSpeed = 1.4f;
    public int hydratation = 100, satiety = 100;
    public Text? playerStats;
    public Color damageScreenColor_temp;
    public RigidBody? playerRigidbody;
    public FirstPersonController? controller;
    public Collider? playerCollider;
    public WeaponSway? sway;
    public SceneObject? mainCamera;
    public WeaponManager? weaponManager;
    public CameraLean? leanController;
    public bool move;
    public AudioSource? source;

    /// <summary>Hit flashes fading at once; each fades the overlay by its own share, as separate fades would.</summary>
    int hitFades;
    int shownHealth = int.MinValue, shownHydratation = int.MinValue, shownSatiety = int.MinValue;
    readonly char[] statsBuffer = new char[128];

    /// <summary>Shots the player fired and those that struck a bot it may hurt.</summary>
    public int ShotsFired { get; private set; }
    public int ShotsHit { get; private set; }
    /// <summary>Game time of the last hit the player landed on a bot, and of the last hit taken, for the HUD.</summary>
    public double LastHitDealtTime { get; private set; } = double.NegativeInfinity;
    public double LastHitTakenTime { get; private set; } = double.NegativeInfinity;
    /// <summary>Where the last hit taken came from: the nearest bot aiming at the player then.</summary>
    public Vector3 LastHitFrom { get; private set; }
    /// <summary>Raised when the player dies, with the bot credited with the kill (none when no bot aimed at the player).</summary>
    public event Action<SceneObject?>? Died;
    public event Action? Respawned;

    Action<Weapon>? onFired;

    /// <summary>Scene start: takes the kit's parts, full health, and the running mode.</summary>
    protected override void OnStarted()
    {
        source ??= GetComponent<AudioSource>();
        playerRigidbody ??= GetComponent<RigidBody>();
        controller ??= GetComponent<FirstPersonController>();
        playerCollider ??= GetComponent<CharacterMotor>()?.Capsule ?? (Collider?)GetComponent<CapsuleCollider>();
        weaponManager ??= SceneObject.GetComponentInChildren<WeaponManager>(true) ?? World.FindObjectOfType<WeaponManager>();
        sway ??= SceneObject.GetComponentInChildren<WeaponSway>(true) ?? World.FindObjectOfType<WeaponSway>();
        leanController ??= SceneObject.GetComponentInChildren<CameraLean>(true);
        mainCamera ??= Camera.Main?.SceneObject;
        if (weaponManager != null)
        {
            weaponManager.HitHandler = this;
            if (mainCamera?.GetComponent<Recoil>() is { } recoil) weaponManager.RecoilHandler = recoil;
            onFired ??= _ => ShotsFired++;
            foreach (var w in weaponManager.Weapons) { w.Fired -= onFired; w.Fired += onFired; }
        }
        if (GetComponent<Inventory>() is { } inventory) inventory.ConsumableHandler = this;
        // What a death and a comeback run is made now, so the player's first death mid-match costs no bytes: the
        // weapons' return, the hold ticks, and room for the routines (respawn countdown, weapons back, ticks).
        weaponsBack ??= new DelayedCall(BringWeaponsBack);
        holdTicks ??= new HoldScoreTicks(this);
        ReserveRoutines(4);

        currentHealth = healthSet;
        isPlayerDead = false;
        int level = GameManager.Instance.CurrentLevel;
        gameMode = level is >= 1 and <= 4 ? (mode)level : mode.NULL;
        if (gameMode == mode.CFM) StartHoldScore();
    }

    /// <summary>Every frame: death check and health bounds, the camera's flight back, the health and statistics displays.</summary>
    protected override void OnFrameStep()
    {
        if (currentHealth <= 0)
        {
            if (isPlayerDead) currentHealth = 0;
            else
            {
                PlayerDeath();
                if (currentHealth <= 0) currentHealth = 0;
            }
        }
        if (currentHealth > healthSet) currentHealth = healthSet;

        if (move && mainCamera != null) FlyCameraBack();
        FadeHitFlash();
        DrawHealthStats();
        DrawPlayerStats();
    }

    void FlyCameraBack()
    {
        var cam = mainCamera!.Transform;
        var target = Transform.Position + (leanController != null ? leanController.Transform.Position - Transform.Position : Vector3.Zero);
        float step = deathCamMoveSpeed * World.Time.DeltaTime;
        var to = target - cam.Position;
        float d = to.Length();
        cam.Position = d <= step || d < 1e-5f ? target : cam.Position + to / d * step;
        // The view turns from the overhead pose to the player's heading over the same flight, not in one snap at the end.
        if (leanController != null && d > 1e-5f)
            cam.Rotation = Quaternion.Slerp(cam.Rotation, leanController.Transform.Rotation, MathF.Min(1f, step / d));
        if (Vector3.Distance(cam.Position, target) >= 0.00001f) return;
        move = false;
        if (leanController != null) cam.SetParent(leanController.Transform, worldPositionStays: false);
        if (cam.SceneObject.GetComponent<Recoil>() is { } r) r.Enabled = true;
        cam.LocalPosition = Vector3.Zero;
        cam.LocalRotation = Quaternion.Identity;
        cam.LocalScale = Vector3.One;
        if (weaponCamera != null) weaponCamera.Enabled = true;
        weaponsBack ??= new DelayedCall(BringWeaponsBack);
        RunRoutine(weaponsBack.Pending ? Wait() : weaponsBack.Arm(0.5f));
    }

    /// <summary>
    /// The camera flies back to the player's eyes (the lean object under the head), the place it is parented to
    /// when it lands; flying to the feet would end the flight under the ground.
    /// </summary>
    void FadeHitFlash()
    {
        if (hitFades == 0 || damageScreenFX == null) return;
        if (damageScreenFX.Color.A <= 0f) { hitFades = 0; return; }
        damageScreenColor_temp.A -= damageScreenFadeSpeed * World.Time.DeltaTime * hitFades;
        damageScreenFX.Color = damageScreenColor_temp;
        if (damageScreenColor_temp.A <= 0f) hitFades = 0;
    }

    /// <summary>The health number and bar, coloured low at a third or less.</summary>
    public void DrawHealthStats()
    {
        if (healthUIText == null) return;
        if (shownHealth != currentHealth)
        {
            shownHealth = currentHealth;
            UiFormat.SetInt(healthUIText, currentHealth);
            if (healthUIImage != null) healthUIImage.FillAmount = healthSet == 0 ? 0f : (float)currentHealth / healthSet;
        }
        if (healthUIImage != null) healthUIImage.Color = currentHealth > healthSet / 3 ? highColor : lowColor;
    }

    /// <summary>The statistics text, written again only when a value changed.</summary>
    public void DrawPlayerStats()
    {
        if (playerStats == null) return;
        if (shownHealth == currentHealth && shownHydratation == hydratation && shownSatiety == satiety && playerStats.Length > 0) return;
        shownHydratation = hydratation;
        shownSatiety = satiety;
        var buf = statsBuffer.AsSpan();
        int n = 0;
        Append(buf, ref n, "--- Player statistic ---\n\n\n - Health: ");
        AppendInt(buf, ref n, currentHealth);
        Append(buf, ref n, "\n\n - Hydratation: ");
        AppendInt(buf, ref n, hydratation);
        Append(buf, ref n, "\n\n - Satiety: ");
        AppendInt(buf, ref n, satiety);
        Append(buf, ref n, "\n\n");
        playerStats.SetCharacters(buf[..n]);
    }

    static void Append(Span<char> buf, ref int n, string s) { s.AsSpan().CopyTo(buf[n..]); n += s.Length; }
    static void AppendInt(Span<char> buf, ref int n, int v) { v.TryFormat(buf[n..], out int k, default, System.Globalization.CultureInfo.InvariantCulture); n += k; }

    /// <summary>A bot's hit: loses health, flashes the screen, and the friendly team hears it.</summary>
    public void ApplyDamage(int damage)
    {
        if (damage <= 0) return;
        currentHealth -= damage;
        if (damageScreenFX != null) damageScreenFX.Color = damageScreenColor;
        damageScreenColor_temp = damageScreenColor;
        HitFX();
        LastHitTakenTime = World.Time.GameTime;
        LastHitFrom = NearestAttacker();
        if (ZR_GameController.Instance?.TDMFriendlyNPC is { } friends)
            foreach (var f in friends) MatchBots.Of(f)?.Shout();
    }

    /// <summary>Starts one more fade of the hit overlay; concurrent fades add up.</summary>
    public void HitFX() => hitFades++;

    Vector3 NearestAttacker()
    {
        var m = ZR_GameController.Instance;
        var best = Transform.Position + Transform.Forward;
        float bestD = float.MaxValue;
        if (m == null) return best;
        Scan(m.TDMEnemyNPC); Scan(m.F4A_NPC); Scan(m.CFMEnemyNPC); Scan(m.HQMEnemyNPC);
        return best;

        void Scan(SceneObject?[]? roster)
        {
            if (roster == null) return;
            foreach (var e in roster)
            {
                var bot = MatchBots.Of(e);
                if (bot == null || bot.dead || bot.target != SceneObject) continue;
                float d = Vector3.DistanceSquared(e!.Transform.Position, Transform.Position);
                if (d < bestD) { bestD = d; best = e.Transform.Position; }
            }
        }
    }

    public void AddHealth(int hp) => currentHealth += hp;
    public void AddSatiety(int points) => satiety += points;
    public void AddHydratation(int points) => hydratation += points;

    /// <summary>Credits the player's death to the first bot of the roster that aims at the player.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SceneObject? IncrementKillCount(SceneObject?[]? arrayToCheck)
    {
        if (arrayToCheck == null) return null;
        foreach (var e in arrayToCheck)
        {
            var bot = MatchBots.Of(e);
            if (bot == null || bot.target != SceneObject) continue;
            bot.killCount++;
            return e;
        }
        return null;
    }

    /// <summary>The overhead view of the map: weapons and reticles off, the camera on its own at the map's pose.</summary>
    public void MoveCameraToTop()
    {
        if (weaponCamera != null) weaponCamera.Enabled = false;
        weaponManager?.SetReticles(false);
        // The weapons hang under the camera itself: put away, they stay out of the overhead view.
        weaponManager?.DropAllWeapons();
        move = false;
        if (mainCamera == null) return;
        var cam = mainCamera.Transform;
        cam.SetParent(null, worldPositionStays: true);
        if (mainCamera.GetComponent<Recoil>() is { } r) r.Enabled = false;
        if (topCamPos != null)
        {
            cam.Position = topCamPos.Position;
            cam.Rotation = topCamPos.LocalRotation;
        }
    }

    /// <summary>The player's death: the mode's score, what it carried, the death view, and the respawn countdown.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PlayerDeath()
    {
        if (isPlayerDead) return;
        var m = ZR_GameController.Instance;
        SceneObject? killer = null;
        if (m != null)
        {
            switch (gameMode)
            {
                case mode.TDM:
                    killer = IncrementKillCount(m.TDMEnemyNPC);
                    m.enemyTeamKills++; m.enemyTeamScore += m.playerDeathScore;
                    break;
                case mode.F4A:
                    killer = IncrementKillCount(m.F4A_NPC);
                    break;
                case mode.CFM:
                    killer = IncrementKillCount(m.CFMEnemyNPC);
                    m.enemyTeamKills++; m.enemyTeamScore += m.playerDeathScore;
                    if (flagObject != null) DropFlag(m);
                    break;
                case mode.HQM:
                    killer = IncrementKillCount(m.HQMEnemyNPC);
                    m.enemyTeamKills++; m.enemyTeamScore += m.playerDeathScore;
                    if (HQCaptured)
                    {
                        HQCaptured = false;
                        if (m.HQMFriendlyNPC != null)
                            foreach (var e in m.HQMFriendlyNPC)
                            {
                                if (MatchBots.Of(e) is { } b) b.teamHasHQ = false;
                                else if (e?.GetComponent<PlayerStats>() is { } p) p.teamHasHQ = false;
                            }
                    }
                    break;
            }
        }

        SceneObject.Tag = "Untagged";
        if (controller != null) controller.Enabled = false;
        if (playerCollider != null) playerCollider.Enabled = false;
        if (playerRigidbody != null) playerRigidbody.IsKinematic = true;
        weaponManager?.DropAllWeapons();
        if (deathCamEffect) MoveCameraToTop();
        else if (mainCamera != null && m != null) mainCamera.Transform.SetParent(m.Transform, worldPositionStays: true);
        if (sway != null) sway.Enabled = false;
        if (m != null) RunRoutine(m.RespawnPlayer());
        isPlayerDead = true;
        try { Died?.Invoke(killer); } catch (Exception e) { World.Log.Error($"Player death handler failed: {e.Message}"); }
    }

    /// <summary>A carried flag falls where the player died, on the ground, ready to be picked up again.</summary>
    void DropFlag(ZR_GameController m)
    {
        var flag = flagObject!;
        if (m.captureFlagLevel != null) flag.Transform.SetParent(m.captureFlagLevel.Transform, worldPositionStays: true);
        teamHasFlag = false;
        var p = Transform.Position;
        flag.Transform.Position = new Vector3(p.X, 0f, p.Z);
        flag.Transform.Rotation = Quaternion.Identity;
        flag.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        if (flag.GetComponent<Collider>() is { } c) c.Enabled = true;
        flag.GetComponent<CFM_Flag>()?.Dropped();
        flagObject = null;
        m.playerTeamScore -= m.flagDropScore;
        if (m.playerTeamScore <= 0) m.playerTeamScore = 0;
        if (m.CFMEnemyNPC != null) foreach (var e in m.CFMEnemyNPC) if (MatchBots.Of(e) is { ourFlagCaptured: true } b) b.ourFlagCaptured = false;
        if (m.CFMFriendlyNPC != null) foreach (var e in m.CFMFriendlyNPC) if (MatchBots.Of(e) is { } b) b.teamHasFlag = false;
    }

    /// <summary>Back at the respawn position with full health; the camera flies back from overhead when the death view is on.</summary>
    public void Respawn()
    {
        if (respawnSound != null && source != null) source.PlayOneShot(respawnSound);
        SceneObject.Tag = "Player";
        var m = ZR_GameController.Instance;
        if (m != null)
        {
            Transform.LocalPosition = m.playerPosition;
            controller?.Teleport(Transform.Position);
        }
        currentHealth = healthSet;
        isPlayerDead = false;
        if (controller != null) controller.Enabled = true;
        if (playerCollider != null) playerCollider.Enabled = true;
        if (playerRigidbody != null) playerRigidbody.IsKinematic = false;
        if (deathCamEffect) move = true;
        else if (mainCamera != null && leanController != null)
        {
            var cam = mainCamera.Transform;
            cam.SetParent(leanController.Transform, worldPositionStays: false);
            cam.LocalPosition = Vector3.Zero;
            cam.LocalRotation = Quaternion.Identity;
            cam.LocalScale = Vector3.One;
        }
        if (sway != null) sway.Enabled = true;
        if (gameMode == mode.CFM) StartHoldScore();
        try { Respawned?.Invoke(); } catch (Exception e) { World.Log.Error($"Player respawn handler failed: {e.Message}"); }
    }

    /// <summary>Half a second after the camera lands: the weapon and reticles come back.</summary>
    IEnumerator Wait()
    {
        yield return ZeroRidge.Engine.Wait.Seconds(0.5f);
        BringWeaponsBack();
    }

    // The same, as one body armed at every landing.
    DelayedCall? weaponsBack;

    void BringWeaponsBack()
    {
        weaponManager?.UnhideWeaponAfterRespawn();
        weaponManager?.SetReticles(true);
    }

    /// <summary>(Re)starts the hold-point ticks; a running instance is stopped first so the player never runs two.</summary>
    void StartHoldScore()
    {
        StopRoutine(nameof(HoldScoreTicks));
        holdTicks ??= new HoldScoreTicks(this);
        RunRoutine(holdTicks.Rewound());
    }

    readonly WaitSeconds holdTick = new(5f);
    HoldScoreTicks? holdTicks;

    /// <summary>Points for holding the enemy flag: every 5 s, if the player carries it at that moment, as for a bot.
    /// It keeps ticking without a flag, since the player never holds one when it starts (the match's start or a respawn).
    /// One body serves the whole match: the ticks restart at every respawn, and a new iterator each time would be
    /// garbage at every death.</summary>
    sealed class HoldScoreTicks : IEnumerator
    {
        readonly PlayerStats player;
        bool begun;
        public HoldScoreTicks(PlayerStats player) { this.player = player; }
        public object? Current => player.holdTick;
        public HoldScoreTicks Rewound() { begun = false; return this; }
        public bool MoveNext()
        {
            if (begun) player.HoldScoreTick();
            begun = true;
            return true;
        }
        public void Reset() => Rewound();
    }

    void HoldScoreTick()
    {
        if (gameMode == mode.CFM && flagObject != null && ZR_GameController.Instance is { } m) m.playerTeamScore += m.flagHoldScore;
    }

    /// <summary>Puts the player at its start, facing the spawn's heading.</summary>
    public void PlaceAt(Vector3 position, Quaternion? rotation)
    {
        controller ??= GetComponent<FirstPersonController>();
        Transform.Position = position;
        controller?.Teleport(position);
        if (rotation is { } r && controller != null)
        {
            var f = Vector3.Transform(Vector3.UnitZ, r);
            controller.SetLook(MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, 0f);
        }
    }

    /// <summary>The player's shots: a bot tagged as an enemy or a free-for-all rival takes the roll; team-mates never do.</summary>
    public void OnShotHit(in ShotHit hit)
    {
        var bot = MatchBots.InParents(hit.SceneObject);
        if (bot == null) return;
        var o = bot.SceneObject;
        bool hostile = o.CompareTag("EnemyNPC") || o.CompareTag("F4ANPC") || hit.Collider.CompareTag("EnemyNPC") || hit.Collider.CompareTag("F4ANPC");
        if (!hostile) return;
        ShotsHit++;
        LastHitDealtTime = World.Time.GameTime;
        bot.GetHit(hit.Damage);
    }
}
