using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Pickups;

/// <summary>
/// A power-up lying at a power-up spawn point, showing its icon. A character that touches it gets what the
/// power-up gives: the master client sends "ReceivePowerUp" to everyone, "Picked" to the pickup, and removes it.
/// A removed pickup waits, unseen, for the next one of its kind on this client, which reuses it.
/// </summary>
public sealed class PowerUpPickup : NetBehaviour, INetReusable
{
    public SpriteRenderer? itemGraphic;
    /// <summary>The icon and the halo: shown exactly while the pickup can be taken.</summary>
    public GameObject? look;
    public Collider2D? area;
    public PickupGlow? glow;

    private readonly PickupCore m_Core = new();
    private bool m_Resolved;

    public GameManager? gm { get; private set; }
    /// <summary>The power-up it hands out; none when the index is not among the map's power-ups.</summary>
    public PowerUp? itemHandled { get; private set; }
    public bool allowPickup => m_Core.allowPickup;
    public object?[] data => NetView.InstantiationData;
    public bool inited { get; private set; }
    public int itemId => m_Core.item;
    public int spawnPoint => m_Core.point;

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

    protected override void Start() => Init();

    public void Init()
    {
        if (inited) return;
        inited = true;
        gm = GameManager.instance;
        if (!m_Core.Read(data)) return;
        if (glow is not null) glow.phase = m_Core.point * 1.3f + 0.6f;
        Resolve();
        gm?.itemSpawner?.Occupy(isWeapon: false, m_Core.point, GameObject);
    }

    /// <summary>
    /// The power-up is looked up in the map's own list, which a client joining a running match may not
    /// have yet when the pickups in the room arrive: until then it waits, unseen and not to be taken.
    /// </summary>
    private void Resolve()
    {
        if (OfferedNow(gm) is not { } offered) return;
        m_Resolved = true;
        if (m_Core.item < offered.Count) itemHandled = offered[m_Core.item];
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

    protected override void Update()
    {
        if (NetView.IsParked) return;
        // A reused pickup takes its new data where a new one's Start would.
        Init();
        if (!m_Resolved && m_Core.HasData) Resolve();
        m_Core.Tick(look, area);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other);

    /// <summary>A shape entered the pickup's area, on this client. True when a character took it here.</summary>
    public bool Touched(Collider2D other)
    {
        if (NetView.IsParked) return false;
        Init();
        if (itemHandled is null || !m_Core.TryTake(other, out var taker)) return false;
        m_Core.Tick(look, area);
        PickupEffects.Show(itemHandled.pickUpEffect, Transform.Position, PickupCore.Pooler(gm));
        if (RoomClient.Current.IsMasterClient) PickupCore.Award(Rpcs.ReceivePowerUp, taker, NetView, m_Core.item, m_Core.point);
        return true;
    }

    [NetRpc]
    public void Picked()
    {
        Init();
        m_Core.picked = true;
        m_Core.allowPickup = false;
        if (m_Core.HasData) gm?.itemSpawner?.MarkWhenToSpawnNextPowerUp(m_Core.timerPoint);
    }

    /// <summary>The pickup can be taken again.</summary>
    public void Allow() => m_Core.allowPickup = true;

    void INetReusable.OnNetworkRemoved() => m_Core.Park(look, area, glow, m_Vacate ??= Vacate);

    void INetReusable.OnNetworkReused()
    {
        inited = false;
        itemHandled = null;
        m_Resolved = false;
        if (itemGraphic is not null) itemGraphic.Sprite = null;
        if (glow is not null) glow.haloColor = PickupTemplates.PowerUpHalo;
        m_Core.Unpark(look, area, glow);
    }

    private Action? m_Vacate;

    private void Vacate() => gm?.itemSpawner?.Vacate(isWeapon: false, m_Core.point, GameObject);

    protected override void OnDestroy()
    {
        if (m_Core.HasData) gm?.itemSpawner?.Vacate(isWeapon: false, m_Core.point, GameObject);
    }
}
