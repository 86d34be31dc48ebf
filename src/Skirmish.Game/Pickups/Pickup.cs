using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Pickups;

/// <summary>
/// What every pickup does whatever it hands out: it reads its item and point from its network data, holds
/// its spawn point, is taken by the first living character that touches it, is marked "Picked" by the
/// master, and when removed waits, unseen, for the next one of its kind on this client, which reuses it.
/// </summary>
public abstract class Pickup : NetBehaviour, INetReusable
{
    /// <summary>The pictures and the halo: shown exactly while the pickup can be taken.</summary>
    public GameObject? look;
    public Collider2D? area;
    public PickupGlow? glow;

    // Made with the pickup: made on its first removal, it would be garbage in the middle of a match.
    private readonly Action m_Vacate;

    protected Pickup() => m_Vacate = Vacate;

    /// <summary>The item, the point and whether it can be taken, shared by both kinds.</summary>
    protected PickupCore Core { get; } = new();

    public GameManager? gm { get; private set; }
    public bool allowPickup => Core.allowPickup;
    public object?[] data => NetView.InstantiationData;
    public bool inited { get; private set; }
    public int itemId => Core.item;
    public int spawnPoint => Core.point;

    /// <summary>A weapon pickup, or a power-up pickup: the spawner keeps their points apart.</summary>
    protected abstract bool IsWeapon { get; }
    /// <summary>The item was found (in the weapon table, in the map's power-ups): only then can it be taken.</summary>
    protected abstract bool HasItem { get; }

    /// <summary>The data has just been read: find the item and draw it.</summary>
    protected abstract void TakeUpItem();
    /// <summary>On this client, <paramref name="taker"/> has just taken it: the effect, and on the master the award.</summary>
    protected abstract void Taken(PlayerController taker);
    /// <summary>A parked pickup is used again: forget the item and its look.</summary>
    protected abstract void ForgetItem();
    /// <summary>Each frame while it stands, before the look follows whether it can be taken.</summary>
    protected virtual void Tick() { }

    protected override void Start() => Init();

    public void Init()
    {
        if (inited) return;
        inited = true;
        gm = GameManager.instance;
        if (!Core.Read(data)) return;
        TakeUpItem();
        gm?.itemSpawner?.Occupy(IsWeapon, Core.point, GameObject);
    }

    protected override void Update()
    {
        if (NetView.IsParked) return;
        // A reused pickup takes its new data where a new one's Start would.
        Init();
        Tick();
        Core.Tick(look, area);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other);

    /// <summary>A shape entered the pickup's area, on this client. True when a character took it here.</summary>
    public bool Touched(Collider2D other)
    {
        if (NetView.IsParked) return false;
        Init();
        if (!HasItem || !Core.TryTake(other, out var taker)) return false;
        Core.Tick(look, area);
        Taken(taker);
        return true;
    }

    [NetRpc]
    public void Picked()
    {
        Init();
        Core.picked = true;
        Core.allowPickup = false;
        if (!Core.HasData || gm?.itemSpawner is not { } spawner) return;
        if (IsWeapon) spawner.MarkWhenToSpawnNextWeapon(Core.timerPoint);
        else spawner.MarkWhenToSpawnNextPowerUp(Core.timerPoint);
    }

    /// <summary>The pickup can be taken again.</summary>
    public void Allow() => Core.allowPickup = true;

    void INetReusable.OnNetworkRemoved() => Core.Park(look, area, glow, m_Vacate);

    void INetReusable.OnNetworkReused()
    {
        inited = false;
        ForgetItem();
        Core.Unpark(look, area, glow);
    }

    private void Vacate() => gm?.itemSpawner?.Vacate(IsWeapon, Core.point, GameObject);

    protected override void OnDestroy()
    {
        if (Core.HasData) Vacate();
    }
}
