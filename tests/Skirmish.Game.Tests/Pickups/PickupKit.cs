using System.Numerics;
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Game.Pickups;
using Skirmish.Net;

namespace Skirmish.Game.Tests.Pickups;

/// <summary>What the pickup tests look at: the pickups in the current world and who took what.</summary>
public static class PickupKit
{
    public static List<WeaponPickup> Weapons()
    {
        var list = new List<WeaponPickup>();
        GameObject.FindObjectsOfType(list);
        return list;
    }

    public static List<PowerUpPickup> PowerUps()
    {
        var list = new List<PowerUpPickup>();
        GameObject.FindObjectsOfType(list);
        return list;
    }

    public static Vector2 At(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    /// <summary>Removed from the network: destroyed, or kept out of play for the next pickup of its kind.</summary>
    public static bool Gone(GameObject pickup) => pickup.IsDestroyed || pickup.GetComponent<NetView>() is { IsParked: true };

    public static bool Gone(Component pickup) => Gone(pickup.GameObject);

    /// <summary>The live pickups standing at weapon point <paramref name="point"/>.</summary>
    public static WeaponPickup[] WeaponsAt(int point) => [.. Weapons().Where(w => !Gone(w) && w.spawnPoint == point)];

    public static PowerUpPickup[] PowerUpsAt(int point) => [.. PowerUps().Where(p => !Gone(p) && p.spawnPoint == point)];
}

/// <summary>Every <see cref="PickupTaken"/> a world published, in order.</summary>
public sealed class TakenLog : IEventListener<PickupTaken>
{
    public List<PickupTaken> Taken { get; } = [];

    public TakenLog ListenOn(World world)
    {
        world.Events.Listen<PickupTaken>(this);
        return this;
    }

    public void OnEvent(in PickupTaken e) => Taken.Add(e);

    /// <summary>Who took what, by owner nick name: "Ann#1 weapon 3".</summary>
    public IEnumerable<string> Lines => Taken.Select(t => $"{t.Character.GetOwner()?.NickName} {(t.IsWeapon ? "weapon" : "power-up")} {t.Id}");
}
