using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Pickups;

/// <summary>
/// The two pickup templates made over the network by the item spawner: a trigger area on the "Pickup"
/// layer (projectiles fly through it), the item's pictures over a breathing halo, and the pickup's own
/// component. Drawn behind the characters, in front of the level.
/// </summary>
public static class PickupTemplates
{
    /// <summary>How far from a pickup's point a character's shape takes it.</summary>
    public const float AreaRadius = 0.6f;
    /// <summary>Between the level (0) and the characters (5).</summary>
    public const int SortingLayer = 4;
    /// <summary>A lying gun is drawn a little larger than in hand, so it reads from afar.</summary>
    public const float GunScale = 1.35f;

    /// <summary>A power-up's icon is drawn a little larger than painted, like the guns.</summary>
    public const float IconScale = 1.3f;

    /// <summary>A power-up's halo until its power-up is known.</summary>
    public static readonly Color PowerUpHalo = Color.White;

    public const string LookName = "Look", BobName = "Bob", HaloName = "Halo", RingName = "Ring", ItemName = "Item", GunName = "Gun";

    /// <summary>Registers both pickup templates and the pick-up effects; the installer calls it.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Templates.Register(NetTemplates.WeaponPickup, BuildWeapon);
        world.Templates.Register(NetTemplates.PowerUpPickup, BuildPowerUp);
        PickupEffects.Register(world);
    }

    private static void BuildWeapon(GameObject go)
    {
        var (look, bob, area, glow) = BuildCommon(go, "Weapon pickup", Content.Art.Palette.Gold);
        var gun = new GameObject(GunName, bob);
        gun.Transform.LocalScale = new Vector3(GunScale, GunScale, 1);
        var body = Renderer(gun.Transform, ItemName, order: 3);
        // The kit's layering: the magazine behind the body, the slide over it.
        var magazine = Renderer(body.Transform, "Magazine", order: 2);
        var slide = Renderer(body.Transform, "Slide", order: 4);
        var pickup = go.AddComponent<WeaponPickup>();
        pickup.itemGraphic = body;
        pickup.MagazineGraphic = magazine;
        pickup.SlideGraphic = slide;
        pickup.look = look;
        pickup.area = area;
        pickup.glow = glow;
    }

    private static void BuildPowerUp(GameObject go)
    {
        var (look, bob, area, glow) = BuildCommon(go, "Power-up pickup", PowerUpHalo);
        var icon = Renderer(bob, ItemName, order: 3);
        icon.Transform.LocalScale = new Vector3(IconScale, IconScale, 1);
        var pickup = go.AddComponent<PowerUpPickup>();
        pickup.itemGraphic = icon;
        pickup.look = look;
        pickup.area = area;
        pickup.glow = glow;
    }

    private static (GameObject Look, Transform Bob, Collider2D Area, PickupGlow Glow) BuildCommon(GameObject go, string name, Color halo)
    {
        go.Name = name;
        go.Tag = Projectile.PickupTag;
        go.Layer = PhysicsLayers.Pickup;
        // Taken pickups wait for the next spawn of their kind instead of being built again.
        go.AddComponent<NetView>().ReuseWhenRemoved = true;
        var area = go.AddComponent<CircleCollider2D>();
        area.Radius = AreaRadius;
        area.IsTrigger = true;

        var look = new GameObject(LookName, go.Transform);
        var bob = new GameObject(BobName, look.Transform);
        var haloRenderer = Renderer(bob.Transform, HaloName, order: 0);
        haloRenderer.Sprite = CombatArt.Sprites.glow;
        var ring = Renderer(bob.Transform, RingName, order: 1);
        ring.Sprite = CombatArt.Sprites.ring;
        var glow = go.AddComponent<PickupGlow>();
        glow.bobbing = bob.Transform;
        glow.halo = haloRenderer;
        glow.ring = ring;
        glow.haloColor = halo;
        return (look, bob.Transform, area, glow);
    }

    private static SpriteRenderer Renderer(Transform parent, string name, int order)
    {
        var child = new GameObject(name, parent);
        var r = child.AddComponent<SpriteRenderer>();
        r.SortingLayer = SortingLayer;
        r.SortingOrder = order;
        return r;
    }
}
