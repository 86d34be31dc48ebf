using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Pickups;

/// <summary>
/// On the character template: tells the match, on every client, that this character took a pickup. The
/// master client's award ("GrabWeapon", "ReceivePowerUp") reaches every client in the same order; the
/// character's arms equip or apply the item, and this publishes <see cref="PickupTaken"/> beside them.
/// </summary>
public sealed class PickupAwards : Component
{
    public PlayerController? player;

    protected override void Awake() => player ??= GameObject.GetComponent<PlayerController>();

    [NetRpc]
    public void GrabWeapon(int id, int getFromSpawnPoint)
    {
        _ = getFromSpawnPoint;
        if (player is not null) GameObject.World.Events.Publish(new PickupTaken(player, IsWeapon: true, id));
    }

    [NetRpc]
    public void ReceivePowerUp(int id, int getFromSpawnPoint)
    {
        _ = getFromSpawnPoint;
        if (player is not null) GameObject.World.Events.Publish(new PickupTaken(player, IsWeapon: false, id));
    }
}
