using Skirmish.Engine;
using Skirmish.Game.Progression;

namespace Skirmish.Game.Combat;

/// <summary>
/// A firearm's settings, on its template in the weapon table (<see cref="WeaponManager.Weapons"/>) and on
/// each copy a character holds. Damage and ammo are the values at upgrade level 0; the upgraded ones come
/// from <see cref="WeaponManager"/>.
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
}
