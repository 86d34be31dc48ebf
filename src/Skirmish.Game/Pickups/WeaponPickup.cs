using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Net;

namespace Skirmish.Game.Pickups;

/// <summary>
/// A weapon lying at a weapon spawn point, drawn from the kit's pictures of that weapon (body, magazine and
/// slide at the kit's offsets). A character that touches it gets a fresh copy of the weapon: the master
/// client sends "GrabWeapon" to everyone, "Picked" to the pickup, and removes it. A removed pickup waits,
/// unseen, for the next one of its kind on this client, which reuses it.
/// </summary>
public sealed class WeaponPickup : NetBehaviour, INetReusable
{
    /// <summary>The gun body ("Rifle"), its magazine and its slide.</summary>
    public SpriteRenderer? itemGraphic, MagazineGraphic, SlideGraphic;
    /// <summary>The pictures and the halo: shown exactly while the pickup can be taken.</summary>
    public GameObject? look;
    public Collider2D? area;
    public PickupGlow? glow;
    /// <summary>Effect shown where it was taken.</summary>
    public string pickUpEffect = PickupEffects.Weapon;

    private readonly PickupCore m_Core = new();

    public GameManager? gm { get; private set; }
    /// <summary>The weapon-table template it hands out; none when the id is not in the table.</summary>
    public Weapon? itemHandled { get; private set; }
    public bool allowPickup => m_Core.allowPickup;
    public object?[] data => NetView.InstantiationData;
    public bool inited { get; private set; }
    public int itemId => m_Core.item;
    public int spawnPoint => m_Core.point;

    protected override void Start() => Init();

    public void Init()
    {
        if (inited) return;
        inited = true;
        gm = GameManager.instance;
        if (!m_Core.Read(data)) return;
        if (WeaponManager.Instance is { } table && m_Core.item < table.WeaponCount) itemHandled = table.GetWeapon(m_Core.item);
        if (itemHandled is not null) Draw(itemHandled.kitWeaponName);
        if (glow is not null) glow.phase = m_Core.point * 1.3f;
        gm?.itemSpawner?.Occupy(isWeapon: true, m_Core.point, GameObject);
    }

    private void Draw(string kitName)
    {
        if (GameObject.FindObjectOfType<CollectionManager>() is null) return;
        if (!CollectionManager.Instance.WeaponsByName.TryGetValue(kitName, out var record)) return;
        var sprites = record.GroupEntry.Sprites;
        var body = Named(sprites, KitArt.RifleName);
        if (itemGraphic is not null)
        {
            itemGraphic.Sprite = body;
            itemGraphic.Transform.LocalScale = Vector3.One;
            // The kit draws a gun from its grip; a lying gun is centred on its point.
            if (body is not null && itemGraphic.Transform.Parent is { } holder)
                holder.LocalPosition = new Vector3((new Vector2(0.5f) - body.Pivot) * -body.Size * holder.LocalScale.X, 0);
        }
        Place(MagazineGraphic, Named(sprites, KitArt.MagazineName), record.FirearmParams?.MagazinePosition ?? Vector2.Zero);
        Place(SlideGraphic, Named(sprites, KitArt.SlideName), record.FirearmParams?.SlidePosition ?? Vector2.Zero);
    }

    private static void Place(SpriteRenderer? renderer, Sprite? sprite, Vector2 at)
    {
        if (renderer is null) return;
        renderer.Sprite = sprite;
        renderer.Transform.LocalPosition = new Vector3(at, 0);
    }

    private static Sprite? Named(List<Sprite> sprites, string name)
    {
        foreach (var s in sprites)
            if (s.Name == name) return s;
        return null;
    }

    protected override void Update()
    {
        if (NetView.IsParked) return;
        // A reused pickup takes its new data where a new one's Start would.
        Init();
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
        PickupEffects.Show(pickUpEffect, Transform.Position, PickupCore.Pooler(gm));
        if (RoomClient.Current.IsMasterClient) PickupCore.Award(Rpcs.GrabWeapon, taker, NetView, m_Core.item, m_Core.point);
        return true;
    }

    [NetRpc]
    public void Picked()
    {
        Init();
        m_Core.picked = true;
        m_Core.allowPickup = false;
        if (m_Core.HasData) gm?.itemSpawner?.MarkWhenToSpawnNextWeapon(m_Core.timerPoint);
    }

    /// <summary>The pickup can be taken again.</summary>
    public void Allow() => m_Core.allowPickup = true;

    void INetReusable.OnNetworkRemoved() => m_Core.Park(look, area, glow, m_Vacate ??= Vacate);

    void INetReusable.OnNetworkReused()
    {
        inited = false;
        itemHandled = null;
        Place(itemGraphic, null, Vector2.Zero);
        Place(MagazineGraphic, null, Vector2.Zero);
        Place(SlideGraphic, null, Vector2.Zero);
        if (itemGraphic?.Transform.Parent is { } holder) holder.LocalPosition = Vector3.Zero;
        m_Core.Unpark(look, area, glow);
    }

    private Action? m_Vacate;

    private void Vacate() => gm?.itemSpawner?.Vacate(isWeapon: true, m_Core.point, GameObject);

    protected override void OnDestroy()
    {
        if (m_Core.HasData) gm?.itemSpawner?.Vacate(isWeapon: true, m_Core.point, GameObject);
    }
}
