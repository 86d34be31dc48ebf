using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Net;

namespace Skirmish.Game.Combat;

/// <summary>
/// A firearm's settings, on its template in the weapon table (<see cref="WeaponManager.Weapons"/>) and on
/// each copy a character holds. Damage and ammo are the values at upgrade level 0; the upgraded ones come
/// from <see cref="WeaponManager"/>. A held copy turns its owner's trigger into shots on the owner's
/// client ("Shoot" to everyone); every client's copy then fires the projectiles of the shot.
/// </summary>
public sealed class Weapon : Component
{
    /// <summary>The kit weapon drawn for it on characters, pickups and the weapon screens.</summary>
    public string kitWeaponName = "";
    public WeaponKind weaponType;
    /// <summary>Damage of one hit at upgrade level 0.</summary>
    public int damage;
    /// <summary>Cartridges in a full load at upgrade level 0.</summary>
    public int ammo;
    /// <summary>Shots per second; holding the trigger keeps firing.</summary>
    public float rateOfFire;
    public int numberOfProjectilesPerShot = 1;
    /// <summary>World units per second at launch.</summary>
    public float projectileSpeed = 36;
    /// <summary>Units per second squared along the flight; negative slows the projectile down.</summary>
    public float projectileAcceleration;
    /// <summary>Half-width in degrees of the fan a shot's projectiles spread over.</summary>
    public float spread;
    /// <summary>How far bots look along their line of fire before shooting (that plus 5 units).</summary>
    public float sightRange = 3;
    /// <summary>How far the weapon jumps back along its barrel at each shot.</summary>
    public float kickbackAmount = 0.1f;
    /// <summary>Seconds a projectile flies; 0 or less, until it hits something.</summary>
    public float projectileLifetime;
    public AudioClip[] shoot = [];
    public AudioClip[] dry = [];
    public GameObject? muzzleFlash;
    /// <summary>The object pool this weapon's projectiles come from.</summary>
    public string projectile = "";

    public int level0Damage => damage;
    public int level0Ammo => ammo;

    /// <summary>How fast the weapon settles back after a kick, per second.</summary>
    public const float KickbackRecovery = 16;

    // ---- run-time state of a held copy ----
    public PlayerController? owner;
    public GameManager? gm;
    /// <summary>Cartridges left.</summary>
    public int curAmmo;
    /// <summary>The fire-rate accumulator: a shot is possible at 1. Full when equipped, so the first shot is at once.</summary>
    public float curFR = 1;
    /// <summary>The dry click of the current trigger press has been played.</summary>
    public bool doneDrySound;
    /// <summary>Where shots leave: the muzzle of the firearm the kit draws on the owner.</summary>
    public Transform? shootPoint;

    /// <summary>Shots sent so far by this copy (the owner's client only).</summary>
    public int ShotsSent { get; private set; }
    /// <summary>Dry clicks played so far by this copy.</summary>
    public int DryClicks { get; private set; }

    /// <summary>A held copy put down, to be taken up again for another weapon: no owner, no shots, the trigger ready, at rest in its holder.</summary>
    public void StartOver()
    {
        owner = null;
        gm = null;
        curAmmo = 0;
        curFR = 1;
        doneDrySound = false;
        shootPoint = null;
        ShotsSent = DryClicks = 0;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = 0;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Copies the settings of a table template onto this weapon (a held copy).</summary>
    public void CopySettingsFrom(Weapon template)
    {
        ArgumentNullException.ThrowIfNull(template);
        kitWeaponName = template.kitWeaponName;
        weaponType = template.weaponType;
        damage = template.damage;
        ammo = template.ammo;
        rateOfFire = template.rateOfFire;
        numberOfProjectilesPerShot = template.numberOfProjectilesPerShot;
        projectileSpeed = template.projectileSpeed;
        projectileAcceleration = template.projectileAcceleration;
        spread = template.spread;
        sightRange = template.sightRange;
        kickbackAmount = template.kickbackAmount;
        projectileLifetime = template.projectileLifetime;
        shoot = template.shoot;
        dry = template.dry;
        projectile = template.projectile;
        curAmmo = ammo;
    }

    protected override void OnEnable() => muzzleFlash?.SetActive(false);

    protected override void Update()
    {
        if (owner is null || owner.IsDestroyed) return;
        float dt = Time.DeltaTime;
        if (shootPoint is null && owner.layeredCharacter is { } lc) shootPoint = lc.FirearmMuzzle;
        bool menuOpen = gm?.ui?.isMenuShown ?? false;
        if (!(gm?.isGameOver ?? false) && !menuOpen && owner.NetView.IsMine) Trigger(dt);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, Vector3.Zero, Math.Min(1, dt * KickbackRecovery));
    }

    /// <summary>The owner's side: the trigger held and the accumulator full makes one shot, or one dry click a press.</summary>
    private void Trigger(float dt)
    {
        if (curFR < 1) curFR += dt * rateOfFire;
        if (!owner!.shooting)
        {
            if (curAmmo < 0) curAmmo = 0;
            doneDrySound = false;
            return;
        }
        if (curFR < 1) return;
        curFR = 0;
        if (curAmmo < 1)
        {
            curAmmo = 0;
            if (doneDrySound) return;
            doneDrySound = true;
            DryClicks++;
            if (dry.Length > 0) owner.aus?.PlayOneShot(dry[GameRandom.Range(0, dry.Length)]);
            return;
        }
        ShotsSent++;
        Rpcs.Shoot.Send(owner.NetView, owner.mousePos, owner.BodyPosition);
    }

    /// <summary>The angle (degrees) of projectile <paramref name="i"/> of <paramref name="n"/> in a fan of half-width <paramref name="spreadDegrees"/>: each at the centre of its slice.</summary>
    public static float FanAngle(int i, int n, float spreadDegrees) => n <= 1 ? 0 : (i + 0.5f) * (2 * spreadDegrees / n) - spreadDegrees;

    /// <summary>One shot on this client: a sound, the projectiles fanned over the spread, the kick and the flash.</summary>
    public void Shoot()
    {
        if (owner is null) return;
        curAmmo--;
        GameObject.World.Events.Publish(new ShotFired(owner));
        if (shoot.Length > 0) owner.aus?.PlayOneShot(shoot[GameRandom.Range(0, shoot.Length)]);
        var pooler = owner.pooler;
        var from = shootPoint?.Position ?? Transform.Position;
        float rotation = Transform.Rotation;
        int x = owner.Transform.LocalScale.X >= 0 ? 1 : -1;
        int n = Math.Max(1, numberOfProjectilesPerShot);
        for (int i = 0; i < n; i++)
        {
            var go = pooler?.Spawn(projectile, from, rotation);
            if (go?.GetComponent<Projectile>() is not { } p) continue;
            p.Reset(projectileSpeed, projectileAcceleration, x, projectileLifetime, false, owner, owner.lastWeaponId, pooler);
            p.RefreshLastPos();
            go.Transform.LocalRotation += FanAngle(i, n, spread);
        }
        Transform.LocalPosition = new Vector3(-kickbackAmount, 0, 0);
        owner.layeredCharacter?.Fire(MathF.Min(kickbackAmount, 0.12f));
        if (muzzleFlash is not null)
        {
            muzzleFlash.Transform.Position = from;
            muzzleFlash.SetActive(false);
            muzzleFlash.SetActive(true);
        }
    }
}
