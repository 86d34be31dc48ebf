using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Game.Progression;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Combat;

/// <summary>
/// One bullet, pellet or rocket in flight, taken from a pool by the firing weapon and set up with
/// <see cref="Reset"/>. It moves along its own x axis, sweeps the path it covered each frame, shows its
/// hit effects and goes back to its pool by switching itself off. Every client flies its own copy; only
/// the shooter's own copy deals damage. It flies through its shooter, pickups and one-way platforms.
/// </summary>
public sealed class Projectile : Component
{
    public const string PlayerTag = "Player", PickupTag = "Pickup", ExplosiveObjectTag = "ExplosiveObject";
    /// <summary>A hit this far above the hit character's feet is in the head (it only changes the sound).</summary>
    public const float HeadHeight = 1.2f;
    /// <summary>The head line above a character's position: its body is centred on its object.</summary>
    public const float HeadLineAboveCentre = HeadHeight - CharacterShape.BodyHeight / 2;
    /// <summary>At most this many shapes are passed through in one frame's sweep.</summary>
    private const int MaxPassesPerSweep = 6;
    /// <summary>How far past a shape passed through the sweep goes on from.</summary>
    private const float PassStep = 0.02f;

    // ---- settings (per template) ----
    /// <summary>Radius swept along the path; 0 or less, a thin ray.</summary>
    public float hitRadius;
    public bool alwaysFaceMoveDirection;
    /// <summary>The speed may fall to zero but never turns the projectile round.</summary>
    public bool keepVelocityAboveZero;
    /// <summary>Seconds the stopped projectile lingers, hidden, before it is free again (a trail fades meanwhile).</summary>
    public float destroyDelay;
    /// <summary>Above 0 the projectile blows up where it first hits, hurting all around (a rocket).</summary>
    public float explosionRadius;
    public GameObject? spriteObj;
    public string bodyHitVFX = "", explosionVFX = "", obstacleHitVFX = "", shieldHitVFX = "";

    // ---- run-time state ----
    public float speed, curSpeed, curAcceleration, lifetime, curLifetime;
    public int xDir = 1;
    public PlayerController? owner;
    public string? ownerName;
    public int weaponId;
    public IObjectPooler? pooler;
    public bool thisIsMine;
    public Vector2 lastPos;
    public bool shot;
    public bool destroyNow;
    public float curDestroyDelay;

    private bool m_Activated;
    private readonly List<Collider2D> m_Passed = new(MaxPassesPerSweep);
    private readonly List<Tracer> m_Trails = new(1);

    protected override void OnEnable()
    {
        if (m_Activated) return;
        m_Activated = true;
        GameObject.GetComponentsInChildren(m_Trails, includeInactive: true);
        RefreshLastPos();
    }

    /// <summary>Prepares a pooled projectile for a new flight from where it is now, with its full lifetime.</summary>
    public void Reset(float projSpeed, float acceleration, int xDirection, float projectileLifetime, bool destroyWhenOwnerDies,
        PlayerController? from, int idOfWeapon, IObjectPooler? objectPooler)
    {
        _ = destroyWhenOwnerDies;
        speed = projSpeed;
        curAcceleration = acceleration;
        lifetime = projectileLifetime;
        xDir = xDirection >= 0 ? 1 : -1;
        weaponId = idOfWeapon;
        curSpeed = xDir * projSpeed;
        pooler = objectPooler;
        owner = from;
        ownerName = from?.GetOwner()?.NickName;
        destroyNow = false;
        thisIsMine = from is not null && from.NetView.IsMine;
        curDestroyDelay = destroyDelay;
        shot = false;
        curLifetime = 0;
        spriteObj?.SetActive(true);
        Transform.LocalScale = new Vector3(xDir, 1, 1);
        RefreshLastPos();
        foreach (var trail in m_Trails) trail.ResetTrail();
    }

    public void RefreshLastPos() => lastPos = Pos2;

    private Vector2 Pos2 => new(Transform.Position.X, Transform.Position.Y);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (destroyNow)
        {
            if (spriteObj is { ActiveSelf: true }) spriteObj.SetActive(false);
            if (curDestroyDelay > 0) curDestroyDelay -= dt;
            else GameObject.SetActive(false);
            return;
        }
        curSpeed += curAcceleration * xDir * dt;
        if (keepVelocityAboveZero && curSpeed * xDir < 0) curSpeed = 0;
        var step = Transform.Right * (curSpeed * dt);
        Transform.Position += new Vector3(step, 0);
        if (alwaysFaceMoveDirection) Transform.LocalScale = new Vector3(curSpeed * xDir >= 0 ? xDir : -xDir, 1, 1);
        if (lifetime > 0)
        {
            if (curLifetime < lifetime) curLifetime += dt;
            else
            {
                Effect(obstacleHitVFX, Transform.Position, Oriented());
                lifetime = curLifetime = 0;
                destroyNow = true;
            }
        }
        CheckHit();
        RefreshLastPos();
        if (GameManager.instance?.bounds is { } b && !b.Contains(Pos2)) destroyNow = true;
    }

    /// <summary>The projectile's rotation as an effect should take it: turned half round when the projectile is mirrored.</summary>
    private float Oriented() => Transform.LocalScale.X < 0 ? Transform.Rotation + 180 : Transform.Rotation;

    /// <summary>Sweeps from the last position to here; the first shape that is not passed through decides.</summary>
    public void CheckHit()
    {
        if (destroyNow) return;
        var from = lastPos;
        var to = Pos2;
        var path = to - from;
        float distance = path.Length();
        if (distance < 1e-6f) return;
        var dir = path / distance;
        m_Passed.Clear();
        var origin = from;
        float left = distance;
        for (int pass = 0; pass <= MaxPassesPerSweep && left > 0; pass++)
        {
            var hit = hitRadius > 0 ? Physics2D.CircleCast(origin, hitRadius, dir, left) : Physics2D.Raycast(origin, dir, left);
            if (!hit) return;
            var shape = hit.Collider!;
            if (m_Passed.Contains(shape) || PassesThrough(shape))
            {
                if (!m_Passed.Contains(shape)) m_Passed.Add(shape);
                float advance = hit.Distance + PassStep;
                origin += dir * advance;
                left -= advance;
                continue;
            }
            shot = true;
            if (explosionRadius > 0) Burst(hit.Point);
            else Hit(shape, hit.Point);
            return;
        }
    }

    /// <summary>The shooter itself, pickups and one-way platforms never stop a projectile.</summary>
    private bool PassesThrough(Collider2D shape)
    {
        var go = shape.GameObject;
        if (go.Layer == PhysicsLayers.Platforms || go.Tag == PickupTag) return true;
        return go.Tag == PlayerTag && go.GetComponentInParent<PlayerController>() is { } pc && IsShooter(pc);
    }

    private bool IsShooter(PlayerController pc) => pc == owner || (ownerName is not null && pc.GetOwner()?.NickName == ownerName);

    private void Hit(Collider2D shape, Vector2 point)
    {
        var at = new Vector3(point, 0);
        if (shape.GameObject.Tag == PlayerTag && shape.GameObject.GetComponentInParent<PlayerController>() is { } victim)
        {
            if (victim.invulnerable)
            {
                Effect(shieldHitVFX, at, 0);
                destroyNow = true;
                return;
            }
            if (thisIsMine)
            {
                Rpcs.Hurt.Send(victim.NetView, RpcTarget.All, ownerName ?? "", HitDamage(), false);
                if (owner is { isBot: false } && IsSniper() && point.Y > shape.Transform.Position.Y + HeadLineAboveCentre
                    && GameObject.World.Services.TryGet<ISoundPlayer>(out var sounds))
                    sounds.Play(CombatSounds.HeadShot);
            }
            Effect(bodyHitVFX, at, 0);
            destroyNow = true;
            return;
        }
        ObstacleHit(shape, at);
    }

    /// <summary>
    /// An explosive projectile's first hit, whatever it met: the blast is shown and heard on every client
    /// and stops there; the shooter's copy alone deals its damage and sets off the barrels in it.
    /// </summary>
    private void Burst(Vector2 point)
    {
        var at = new Vector3(point, 0);
        // The step may have carried it past what it met: it stops, and its trail ends, at the impact.
        Transform.Position = at;
        if (thisIsMine) Explode(point);
        Effect(explosionVFX, at, 0);
        ExplosionManager.Instance?.Show(at, "");
        destroyNow = true;
    }

    /// <summary>The shooter's side of a blast at <paramref name="centre"/>: the hit damage falling off over the radius, credited to the shooter.</summary>
    public int Explode(Vector2 centre)
    {
        return ExplosionManager.HurtAround(centre, new Vector3(centre, 0), explosionRadius, HitDamage(), ownerName, owner?.NetView);
    }

    private bool IsSniper() => WeaponManager.Instance is { } wm && weaponId >= 0 && weaponId < wm.WeaponCount && wm.GetWeapon(weaponId).weaponType == WeaponKind.Sniper;

    /// <summary>A wall, the floor or a barrel: sparks, and the flight ends. A barrel counts the hits of the shooter's copy only, as damage does.</summary>
    private void ObstacleHit(Collider2D shape, Vector3 at)
    {
        if (thisIsMine && shape.CompareTag(ExplosiveObjectTag) && shape.GameObject.GetComponent<ExplosiveObject>() is { } barrel)
            barrel.TakeDamage(owner?.NetView);
        var go = Effect(obstacleHitVFX, at, Oriented());
        if (go is not null) go.Transform.LocalScale = new Vector3(Transform.LocalScale.X, 1, 1);
        destroyNow = true;
    }

    /// <summary>Damage of one hit: the weapon at the shooter's upgrade level; a bot's at level 0, plus its level offline.</summary>
    public int HitDamage()
    {
        if (owner is not { isBot: true } bot) return WeaponManager.GetWeaponDamage(weaponId);
        int d = WeaponManager.GetDefaultWeaponDamage(weaponId);
        return RoomClient.Current.OfflineMode ? d + bot.BotLevel : d;
    }

    private GameObject? Effect(string pool, Vector3 at, float rotation) => pool.Length > 0 ? pooler?.Spawn(pool, at, rotation) : null;
}
