using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Pickups;

/// <summary>
/// A power-up lying at a power-up spawn point, showing its icon. A character that touches it gets what the
/// power-up gives: the master client sends "ReceivePowerUp" to everyone, "Picked" to the pickup, and removes it.
/// </summary>
public sealed class PowerUpPickup : Pickup
{
    public SpriteRenderer? itemGraphic;

    private bool m_Resolved;

    /// <summary>The power-up it hands out; none when the index is not among the map's power-ups.</summary>
    public PowerUp? itemHandled { get; private set; }

    protected override bool IsWeapon => false;
    protected override bool HasItem => itemHandled is not null;

    /// <summary>The power-ups the match's map offers (a power-up's id is its index here).</summary>
    public static IReadOnlyList<PowerUp> Offered(GameManager? gm) =>
        gm is not null && gm.chosenMap >= 0 && gm.chosenMap < gm.maps.Length ? gm.maps[gm.chosenMap].spawnablePowerUps : PowerUps.Standard;

    /// <summary>
    /// As <see cref="Offered"/>, also while the level is being built: the level's own settings once they
    /// are there, the standard power-ups for a level without any, none yet while it is still loading.
    /// </summary>
    public static IReadOnlyList<PowerUp>? OfferedNow(GameManager? gm)
    {
        if (gm is not null && gm.chosenMap >= 0 && gm.chosenMap < gm.maps.Length) return gm.maps[gm.chosenMap].spawnablePowerUps;
        if (GameObject.FindObjectOfType<GameMap>() is { } map) return map.spawnablePowerUps;
        return gm is null || gm.IsReady ? PowerUps.Standard : null;
    }

    protected override void TakeUpItem()
    {
        if (glow is not null) glow.phase = Core.point * 1.3f + 0.6f;
        Resolve();
    }

    /// <summary>
    /// The power-up is looked up in the map's own list, which a client joining a running match may not
    /// have yet when the pickups in the room arrive: until then it waits, unseen and not to be taken.
    /// </summary>
    private void Resolve()
    {
        if (OfferedNow(gm) is not { } offered) return;
        m_Resolved = true;
        if (Core.item < offered.Count) itemHandled = offered[Core.item];
        if (itemGraphic is not null) itemGraphic.Sprite = itemHandled?.icon;
        if (glow is not null && itemHandled is not null) glow.haloColor = HaloFor(itemHandled);
    }

    /// <summary>The halo's colour says what a power-up gives: health green, grenades leaf green, ammunition gold.</summary>
    public static Color HaloFor(PowerUp p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.addedHealth > 0) return Content.Art.Palette.Health;
        if (p.addedGrenade > 0) return Content.Art.Palette.Grass;
        return p.fullRefillAmmo ? Content.Art.Palette.Gold : Color.White;
    }

    protected override void Tick()
    {
        if (!m_Resolved && Core.HasData) Resolve();
    }

    protected override void Taken(PlayerController taker)
    {
        PickupEffects.Show(itemHandled!.pickUpEffect, Transform.Position, PickupCore.Pooler(gm));
        if (RoomClient.Current.IsMasterClient) PickupCore.Award(Rpcs.ReceivePowerUp, taker, NetView, Core.item, Core.point);
    }

    protected override void ForgetItem()
    {
        itemHandled = null;
        m_Resolved = false;
        if (itemGraphic is not null) itemGraphic.Sprite = null;
        if (glow is not null) glow.haloColor = PickupTemplates.PowerUpHalo;
    }
}
