using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Combat;
using Skirmish.Game.Content.Art;

namespace Skirmish.Game.Pickups;

/// <summary>
/// What a player sees and hears when a pickup is taken: a burst in the item's colour with the pick-up
/// chime. Each effect is a pooled template of the same name; <see cref="AddPools"/> gives the scene's
/// pooler one pool per effect.
/// </summary>
public static class PickupEffects
{
    public const string Weapon = "PickUpWeapon";
    public const string Health = "PickUpHealth";
    public const string Grenades = "PickUpGrenades";
    public const string Ammo = "PickUpAmmo";

    /// <summary>How long an effect plays before it goes back to its pool.</summary>
    public const float Duration = 0.8f;

    // A couple at once is the most a match sees: pickups are taken seconds apart.
    private const int PoolSize = 2;

    /// <summary>Each effect and the colour it shines in.</summary>
    public static IReadOnlyList<(string Name, Color Tint)> All { get; } =
    [
        (Weapon, Palette.FireCore),
        (Health, Palette.Health),
        (Grenades, Palette.Grass),
        (Ammo, Palette.Gold),
    ];

    /// <summary>Registers every effect template on <paramref name="world"/> (those not registered yet).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var (name, tint) in All)
            if (!world.Templates.Contains(name)) world.Templates.Register(name, go => Build(go, tint));
    }

    /// <summary>Adds a pool for each effect to <paramref name="pooler"/>, before it starts.</summary>
    public static void AddPools(ObjectPooler pooler)
    {
        ArgumentNullException.ThrowIfNull(pooler);
        var pools = new List<ObjectPooler.Pool>(pooler.pools);
        foreach (var (name, _) in All)
        {
            if (pooler.FindPool(name) is not null) continue;
            pools.Add(new ObjectPooler.Pool { poolName = name, objectTemplate = name, startingParent = pooler.Transform, startingQuantity = PoolSize });
        }
        pooler.pools = [.. pools];
    }

    /// <summary>
    /// Shows the effect <paramref name="name"/> at <paramref name="at"/>: from the scene's pool when there is
    /// one of that name, otherwise as a new object of that template; nothing for none.
    /// </summary>
    public static void Show(string? name, Vector3 at, ObjectPooler? pooler)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (pooler is not null && pooler.FindPool(name) is not null) pooler.Spawn(name, at);
        else if (World.Current.Templates.Contains(name)) GameObject.Instantiate(name, at);
    }

    private static void Build(GameObject go, Color tint)
    {
        var art = CombatArt.Sprites;
        var fx = CombatEffects.Effect(go, Duration);
        go.AddComponent<AudioSource>();
        go.AddComponent<PickupChime>().clip = CombatSounds.PickUp;

        CombatEffects.Flash(go, fx, art.glow, 0.35f, 0.8f, 2.6f, tint.WithAlpha(0.8f), tint.WithAlpha(0));
        CombatEffects.Flash(go, fx, art.ring, 0.4f, 0.4f, 2.2f, Color.White, tint.WithAlpha(0));
        CombatEffects.Flash(go, fx, art.star, 0.2f, 0.3f, 1.1f, Color.White, tint.WithAlpha(0), spin: 45);

        // Sparkles rise from where the item was, and drift up as they fade.
        var sparkles = CombatEffects.Burst(go, fx, 90, 14);
        sparkles.Spread = 160;
        sparkles.Radius = 0.25f;
        sparkles.SpeedMin = 1.5f;
        sparkles.SpeedMax = 4f;
        sparkles.Drag = 3;
        sparkles.Gravity = -2;
        sparkles.LifetimeMin = 0.35f;
        sparkles.LifetimeMax = 0.7f;
        sparkles.StartSize = 0.16f;
        sparkles.EndSize = 0.03f;
        sparkles.StartColor = Color.White;
        sparkles.EndColor = tint.WithAlpha(0);
    }
}

/// <summary>Plays the pick-up chime each time its effect is switched on (a pooled effect is switched on for each use).</summary>
public sealed class PickupChime : Component
{
    public AudioClip? clip;

    protected override void OnEnable() => GameObject.GetComponent<AudioSource>()?.PlayOneShot(clip);
}
