using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Combat;

/// <summary>
/// The close-range strike every character carries besides its firearm. Every client plays the strike;
/// the striker's own client alone hurts the enemies inside a box in front of it, at the moment of the
/// strike. While the strike plays the melee weapon is out and the firearm away.
/// </summary>
public sealed class MeleeWeaponController : Component, INetReusable
{
    /// <summary>A strike considers at most this many shapes.</summary>
    public const int MaxShapes = 100;

    public int damage = 50;
    /// <summary>Strikes per second: the character's melee readiness fills at this rate.</summary>
    public float attackSpeed = CharacterArms.DefaultMeleeAttackSpeed;
    /// <summary>Width and height of the hit box; it starts at the character and reaches this far forward.</summary>
    public Vector2 attackRange = new(1.5f, 1.6f);
    public float attackRangeYOffset = 0.2f;
    public Animator? animator;
    public AudioClip[] attackSFX = [];
    public AudioSource? aus;

    public bool isAttacking { get; private set; }
    public bool attackAnimRequested { get; private set; }
    public PlayerController? ourPlayer { get; private set; }

    private GameObject? m_FirearmObject, m_MeleeWeaponObject;

    private static readonly WorldLocal<Collider2D[]> s_Colliders = new(() => new Collider2D[MaxShapes]);

    /// <summary>The character's life is over: a strike in progress ends with it.</summary>
    void INetReusable.OnNetworkRemoved()
    {
        isAttacking = attackAnimRequested = false;
        ourPlayer = null;
    }

    void INetReusable.OnNetworkReused() { }

    /// <summary>One strike; <paramref name="mine"/> when this client controls the striker, which alone deals damage.</summary>
    public void Attack(bool mine, PlayerController player)
    {
        ArgumentNullException.ThrowIfNull(player);
        ourPlayer = player;
        if (mine) Strike(player);
        animator ??= player.layeredCharacter?.Animator;
        animator?.SetTrigger(CharacterAnimation.MeleeTrigger);
        attackAnimRequested = true;
        if (attackSFX.Length > 0) aus?.PlayOneShot(attackSFX[GameRandom.Range(0, attackSFX.Length)]);
    }

    /// <summary>The box in front of the striker: x from the character forward by the range, facing either way.</summary>
    public (Vector2 Centre, Vector2 Size) HitBox(PlayerController? player)
    {
        float f = player?.Transform.LocalScale.X ?? 1;
        var p = Transform.Position;
        return (new Vector2(p.X + attackRange.X * 0.5f * f, p.Y + attackRangeYOffset), attackRange);
    }

    private void Strike(PlayerController striker)
    {
        var (centre, size) = HitBox(striker);
        var shapes = s_Colliders.Value;
        int n = Physics2D.OverlapBoxNonAlloc(centre, size, 0, shapes);
        var own = striker.GetOwner();
        string attacker = own?.NickName ?? "";
        for (int i = 0; i < n; i++)
        {
            var go = shapes[i].GameObject;
            if (go.Tag != Projectile.PlayerTag || go.GetComponent<PlayerController>() is not { } pc) continue;
            if (pc == striker || (own is not null && pc.GetOwner() == own) || pc.invulnerable) continue;
            Rpcs.Hurt.Send(pc.NetView, RpcTarget.All, attacker, damage, false);
            striker.pooler?.Spawn(CombatPools.BodyHit, pc.Transform.Position);
        }
        Array.Clear(shapes, 0, n);
    }

    protected override void Update()
    {
        var a = animator;
        if (a is null) return;
        bool inStrike = a.IsInState(CharacterAnimation.MeleeAttack);
        if (attackAnimRequested && inStrike)
        {
            isAttacking = true;
            attackAnimRequested = false;
        }
        if (isAttacking && !inStrike) isAttacking = false;
    }

    protected override void LateUpdate()
    {
        if (ourPlayer is null || ourPlayer.isDead || ourPlayer.layeredCharacter is not { } lc) return;
        m_FirearmObject ??= lc.FirearmObject;
        m_MeleeWeaponObject ??= lc.MeleeWeaponObject;
        if (m_MeleeWeaponObject.ActiveSelf != isAttacking) m_MeleeWeaponObject.SetActive(isAttacking);
        bool firearm = !isAttacking && lc.HasFirearm;
        if (m_FirearmObject.ActiveSelf != firearm) m_FirearmObject.SetActive(firearm);
    }
}
