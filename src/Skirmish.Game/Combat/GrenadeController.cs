using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Combat;

/// <summary>
/// A thrown grenade, a network object of its thrower's client. On that client it flies from the throw,
/// bounces (every client hears each bounce, except one off the local player's own character) and, when
/// its fuse runs out, blows up everywhere; the thrower's client alone deals the blast, sets off the
/// barrels in it and then removes the grenade from the network. Other clients' copies do not fall by
/// themselves: they follow the thrower's copy. A grenade removed from the network waits, hidden and out of
/// the level, for the next throw on this client, which reuses it instead of building a new one.
/// The room keeps a leaver's objects and hands them to the master client, so every copy also counts the
/// fuse down: if the thrower has left by the end, the master client's copy blows it up in its place.
/// </summary>
public sealed class GrenadeController : NetBehaviour, INetReusable
{
    /// <summary>Where a grenade out of play waits: far from any level, so nothing meets it.</summary>
    public static readonly Vector2 ParkingSpot = new(0, -100_000);

    /// <summary>Blast damage at the centre.</summary>
    public int damage = 50;
    public float radius = 3.5f;
    /// <summary>Fuse, seconds from the throw to the blast.</summary>
    public float delay = 2;
    public AudioClip? impactSound;
    public AudioSource? aus;
    /// <summary>Plain object made where it blows up (it removes itself).</summary>
    public string explosionEffect = CombatEffects.GrenadeExplosion;
    public GameObject? graphic;
    public Rigidbody2D? rg;

    private Collider2D? m_Shape;
    private bool m_Exploded;
    private float m_GravityScale = 1;
    private float m_FuseLeft;
    // Made with the component: a grenade made ahead wakes at its first throw, mid-fight.
    private readonly Action m_ExplodeCall;

    public GrenadeController() => m_ExplodeCall = ExplodeCallFromOwner;

    public bool Exploded => m_Exploded;

    /// <summary>Whether this client runs the fuse and the blast: the thrower's, or the master client's once the thrower has left.</summary>
    private bool InCharge => NetView.IsMine
        || (NetView.OwnerActorNr != 0 && NetView.Owner is null && RoomClient.Current is { InRoom: true, IsMasterClient: true });

    /// <summary>The thrower's nick name from the instantiation data (the blast's attacker), or none.</summary>
    public string? Thrower => NetView.InstantiationData is [_, string nick, ..] ? nick : null;

    protected override void Awake()
    {
        rg ??= GameObject.GetComponent<Rigidbody2D>();
        aus ??= GameObject.GetComponent<AudioSource>();
        m_Shape = GameObject.GetComponent<Collider2D>();
        m_GravityScale = rg?.GravityScale ?? 1;
    }

    protected override void Start() => Thrown();

    /// <summary>On the thrower's client: the throw's impulse and the fuse.</summary>
    private void Thrown()
    {
        m_FuseLeft = delay;
        if (!NetView.IsMine) return;
        if (rg is not null && NetView.InstantiationData is [Vector2 throwImpulse, ..]) rg.AddImpulse(throwImpulse);
        Invoke(m_ExplodeCall, delay);
    }

    void INetReusable.OnNetworkRemoved()
    {
        CancelInvoke(m_ExplodeCall);
        m_Exploded = true;
        graphic?.SetActive(false);
        Park();
    }

    void INetReusable.OnNetworkReused()
    {
        m_Exploded = false;
        graphic?.SetActive(true);
        if (rg is not null)
        {
            rg.IsKinematic = false;
            rg.GravityScale = m_GravityScale;
            rg.Velocity = Vector2.Zero;
            rg.AngularVelocity = 0;
            var at = Transform.Position;
            rg.Position = new Vector2(at.X, at.Y);
            rg.Rotation = Transform.Rotation;
        }
        else if (m_Shape is not null) m_Shape.Enabled = true;
        Thrown();
    }

    /// <summary>Out of play: still, and away where nothing meets its shape (so the shape need not be rebuilt when it is thrown again).</summary>
    private void Park()
    {
        if (rg is null)
        {
            if (m_Shape is not null) m_Shape.Enabled = false;
            return;
        }
        rg.Velocity = Vector2.Zero;
        rg.AngularVelocity = 0;
        rg.IsKinematic = true;
        rg.Position = ParkingSpot;
    }

    protected override void Update()
    {
        // A copy of another client's grenade goes where the thrower's copy says.
        if (NetView.IsMine || m_Exploded) return;
        if (rg is { GravityScale: not 0 }) rg.GravityScale = 0;
        // The thrower's own copy keeps its fuse; this one only stands in when the thrower has gone.
        m_FuseLeft -= Time.DeltaTime;
        if (m_FuseLeft <= 0 && InCharge) ExplodeCallFromOwner();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!NetView.IsMine || m_Exploded) return;
        var ours = GameManager.instance?.ourPlayer;
        if (ours is { IsDestroyed: false } && collision.Collider is not null
            && collision.OtherCollider.GameObject.GetComponentInParent<PlayerController>() == ours) return;
        Rpcs.CollisionSound.Send(NetView);
    }

    /// <summary>The fuse ran out on the client in charge: it blows up everywhere.</summary>
    public void ExplodeCallFromOwner()
    {
        if (!m_Exploded && !GameObject.IsDestroyed) Rpcs.Explode.Send(NetView);
    }

    [NetRpc]
    public void Explode()
    {
        if (m_Exploded) return;
        m_Exploded = true;
        var at = Transform.Position;
        var blasts = ExplosionManager.Instance;
        if (blasts is not null) blasts.Show(at, explosionEffect);
        else if (explosionEffect.Length > 0 && GameObject.World.Templates.Contains(explosionEffect)) GameObject.Instantiate(explosionEffect, at);
        graphic?.SetActive(false);
        // Nothing meets it any more: it leaves the level (its shape stays built for the next throw).
        Park();
        if (!InCharge) return;
        ExplosionManager.HurtAround(new Vector2(at.X, at.Y), at, radius, damage, Thrower, setOff: NetView);
        RoomClient.Current.Destroy(NetView);
    }

    [NetRpc]
    public void CollisionSound()
    {
        if (impactSound is not null) aus?.PlayOneShot(impactSound);
    }
}

/// <summary>The grenade's body as the network's standard synchronisation reads and drives it; a blown-up grenade stays where it was put.</summary>
public sealed class GrenadeBody : Component, INetBody
{
    private Rigidbody2D? m_Body;
    private GrenadeController? m_Grenade;

    private Rigidbody2D Body => m_Body ??= GameObject.GetComponent<Rigidbody2D>()
        ?? throw new InvalidOperationException($"{GameObject.Name} has no body to synchronise");

    private bool OutOfPlay => (m_Grenade ??= GameObject.GetComponent<GrenadeController>()) is { Exploded: true };

    public Vector2 Position
    {
        get => Body.Position;
        set
        {
            if (!OutOfPlay) Body.Position = value;
        }
    }

    public Vector2 Velocity
    {
        get => Body.Velocity;
        set
        {
            if (!OutOfPlay) Body.Velocity = value;
        }
    }
}
