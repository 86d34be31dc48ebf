using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Combat;

/// <summary>
/// A barrel of the map: it stands a few projectile hits (each client counts the hits its own projectile
/// copies make) and goes off at once when a grenade or an exploding projectile covers it. It blows up on
/// every client through the explosion manager, which sets off no other barrel, and is gone for the rest
/// of the match.
/// </summary>
public sealed class ExplosiveObject : NetBehaviour
{
    public int MinHitsToDestroy = 5;
    public int MaxHitsToDestroy = 10;
    public float ExplosionRadius = 3;
    public int ExplosionDamage = 20;

    private NetView? m_NetView;
    private int m_Hp;
    private bool m_Exploded;

    /// <summary>Hits it still stands before the next one sets it off.</summary>
    public int HitsLeft => m_Hp;
    public bool Exploded => m_Exploded;

    protected override void Awake()
    {
        GameObject.Tag = LevelComponents.ExplosiveTag;
        m_NetView = GameObject.GetComponent<NetView>();
    }

    protected override void Start() => m_Hp = GameRandom.Range(MinHitsToDestroy, MaxHitsToDestroy + 1);

    /// <summary>One projectile hit: below 0 hits left it goes off.</summary>
    public void TakeDamage(NetView? instigator)
    {
        m_Hp--;
        if (m_Hp < 0) Explode(instigator);
    }

    /// <summary>Asks every client to blow it up, credited to <paramref name="instigator"/>; nothing without one or once it has gone off.</summary>
    public void Explode(NetView? instigator)
    {
        if (m_Exploded || instigator is null || m_NetView is null) return;
        Rpcs.RpcExplode.Send(m_NetView, instigator.ViewId);
    }

    /// <summary>Sets off the explosive object a blast's <paramref name="shape"/> belongs to, if it is one.</summary>
    public static void TryExplode(Collider2D shape, NetView? instigator)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (!shape.CompareTag(LevelComponents.ExplosiveTag)) return;
        shape.GameObject.GetComponent<ExplosiveObject>()?.Explode(instigator);
    }

    [NetRpc]
    public void RpcExplode(int instigatorViewId)
    {
        // Two calls may be on their way (two shooters at once): the first one blows it up.
        if (m_Exploded) return;
        m_Exploded = true;
        var instigator = RoomClient.Current.FindView(instigatorViewId);
        ExplosionManager.Instance?.Explode(Transform.Position, ExplosionRadius, ExplosionDamage, instigator);
        GameObject.Destroy(GameObject);
    }
}
