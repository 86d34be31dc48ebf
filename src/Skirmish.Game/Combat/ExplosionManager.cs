using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Character;
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Combat;

/// <summary>
/// The scene's blasts: shows the effect, plays the sound and shakes the camera on every client, and on the
/// client that controls what blew up hurts every living, unprotected character the blast reaches. The
/// damage falls off linearly from the centre to the edge and is measured to the point where a straight
/// ray from the centre meets the character's shape; a ray that never meets it deals nothing.
/// </summary>
public sealed class ExplosionManager : Component
{
    /// <summary>A blast looks at no more shapes than this, and at no more ray hits per character.</summary>
    public const int MaxShapes = 20;
    public const int MaxRayHits = 20;

    private static readonly WorldLocal<ExplosionManager?> s_Instance = new(() => null);
    // Per world (several client worlds may run side by side) and per depth: a barrel a blast sets off
    // blows up at once, inside the pass that found it.
    private static readonly WorldLocal<BufferStack> s_Buffers = new(() => new BufferStack());

    /// <summary>Plain object made at each blast this manager handles (it removes itself).</summary>
    public string ExplosionEffect = CombatEffects.GrenadeExplosion;
    public AudioClip? explosionSound;
    public AudioSource? aus;
    /// <summary>Push given to loose bodies (not characters) at the centre, falling off like the damage.</summary>
    public float impulse = 6;
    /// <summary>Camera shake of a blast in or near the view.</summary>
    public float shakeAmount = 0.38f, shakeDuration = 0.4f;

    /// <summary>The game scene's explosion manager, or none.</summary>
    public static ExplosionManager? Instance
    {
        get
        {
            if (s_Instance.Value is { IsDestroyed: false } e) return e;
            return s_Instance.Value = GameObject.FindObjectOfType<ExplosionManager>();
        }
    }

    private ObjectPooler? m_Pooler;

    private ObjectPooler? Pooler()
    {
        if (m_Pooler is { IsDestroyed: false }) return m_Pooler;
        return m_Pooler = GameObject.FindObjectOfType<ObjectPooler>();
    }

    protected override void Awake()
    {
        s_Instance.Value = this;
        aus ??= GameObject.GetComponent<AudioSource>();
        explosionSound ??= CombatSounds.Explosion;
    }

    protected override void OnDestroy()
    {
        if (s_Instance.Value == this) s_Instance.Value = null;
    }

    /// <summary>
    /// A blast at <paramref name="position"/>: shown everywhere; on the client that controls
    /// <paramref name="instigator"/> it hurts the characters it reaches, credited to the instigator's
    /// owner. Explosive objects inside it are not set off.
    /// </summary>
    public void Explode(Vector3 position, float radius, float damage, NetView? instigator)
    {
        Show(position, ExplosionEffect);
        if (instigator is null || instigator.IsDestroyed || instigator.IsParked || !instigator.IsMine) return;
        string? attacker = OwnerNick(instigator);
        HurtAround(new Vector2(position.X, position.Y), position, radius, damage, attacker, setOff: null);
    }

    /// <summary>The effect, the sound and the camera shake of a blast, on this client.</summary>
    public void Show(Vector3 position, string effectTemplate)
    {
        // Blasts come every few seconds in a busy match: the scene's pool keeps reusable copies of the look.
        if (CombatPools.PooledFormOf(effectTemplate) is { } pool && Pooler()?.FindPool(pool) is not null)
            m_Pooler!.Spawn(pool, position);
        else if (effectTemplate.Length > 0 && GameObject.World.Templates.Contains(effectTemplate))
            GameObject.Instantiate(effectTemplate, position);
        if (explosionSound is not null) aus?.PlayOneShot(explosionSound);
        CameraShake.ShakeMainNear(position, shakeAmount, shakeDuration);
    }

    /// <summary>
    /// The damage pass of a blast: the first <see cref="MaxShapes"/> shapes in the circle, in the order
    /// found. Each explosive object among them is set off when <paramref name="setOff"/> names who set it
    /// off; each character takes the blast rule, "own" meaning it is a character of the participant
    /// <paramref name="attacker"/> (a player's, or one bot's: all bots' characters belong to the room, so
    /// the network owner cannot tell them apart). Nothing is sent while <paramref name="attacker"/> is
    /// none. Loose bodies are pushed away. Returns how many characters were hurt.
    /// </summary>
    public static int HurtAround(Vector2 centre, Vector3 centre3, float radius, float damage, string? attacker, NetView? setOff)
    {
        if (!(radius > 0)) return 0;
        // Remote characters are placed by moving them between physics steps: the blast sees them where they are shown.
        Physics2D.SyncTransforms();
        var stack = s_Buffers.Value;
        var buffers = stack.Enter();
        try
        {
            return HurtAround(buffers, centre, centre3, radius, damage, attacker, setOff);
        }
        finally
        {
            stack.Leave();
        }
    }

    private static int HurtAround(Buffers buffers, Vector2 centre, Vector3 centre3, float radius, float damage, string? attacker, NetView? setOff)
    {
        var shapes = buffers.Shapes;
        int n = Physics2D.OverlapCircleNonAlloc(centre, radius, shapes);
        bool allowSelf = GameManager.instance?.allowHurtingSelf ?? false;
        float push = Instance?.impulse ?? 0;
        int hurt = 0;
        for (int i = 0; i < n; i++)
        {
            var shape = shapes[i];
            shapes[i] = null!;
            if (shape is null || shape.IsDestroyed) continue;
            if (setOff is not null) ExplosiveObject.TryExplode(shape, setOff);
            if (shape.CompareTag(JumpPad.PlayerTag))
            {
                var pc = shape.GameObject.GetComponent<PlayerController>();
                if (pc is null) continue;
                bool own = attacker is not null && string.Equals(pc.GetOwner()?.NickName, attacker, StringComparison.Ordinal);
                if (TryDamage(pc, centre, centre3, radius, damage, own, allowSelf, buffers.Hits, out int dealt) && attacker is not null)
                {
                    Rpcs.Hurt.Send(pc.NetView, RpcTarget.AllBuffered, attacker, dealt, false);
                    hurt++;
                }
            }
            else if (push > 0 && shape.AttachedRigidbody is { BodyType: RigidbodyType2D.Dynamic } body)
            {
                var away = body.Position - centre;
                float d = away.Length();
                if (d > 1e-4f && d < radius) body.AddImpulse(away / d * (push * (1 - d / radius)));
            }
        }
        return hurt;
    }

    /// <summary>
    /// The blast rule for one character: skipped when it is its own and hurting oneself is off, when it
    /// is protected or dead; otherwise the ray from the centre toward it must meet its shape within the
    /// radius, and the damage is taken at that point.
    /// </summary>
    public static bool TryDamage(PlayerController target, Vector2 centre, Vector3 centre3, float radius, float damage, bool own, bool allowHurtingSelf, RaycastHit2D[] hits, out int dealt)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(hits);
        dealt = 0;
        if (own && !allowHurtingSelf) return false;
        if (target.invulnerable || target.isDead) return false;
        var to = new Vector2(target.Transform.Position.X, target.Transform.Position.Y) - centre;
        // Standing right on the centre: any direction starts inside the shape.
        var direction = to.LengthSquared() > 1e-12f ? to : Vector2.UnitY;
        int n = Physics2D.RaycastNonAlloc(centre, direction, hits, radius);
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            if (hit.Collider is null || hit.Collider.GameObject != target.GameObject) continue;
            float d = Vector3.Distance(centre3, new Vector3(hit.Point, 0));
            dealt = Falloff(d, radius, damage);
            return true;
        }
        return false;
    }

    /// <summary>Damage at <paramref name="distance"/> from the centre: full there, none at the edge, rounded to the nearest whole, halves to even.</summary>
    public static int Falloff(float distance, float radius, float damage) =>
        (int)Math.Round((1 - (double)distance / radius) * damage, MidpointRounding.ToEven);

    /// <summary>
    /// The nick name the damage of an instigator's blast is credited to: a character's owner (a bot's record
    /// for a bot), a grenade's thrower (a bot's grenade is its client's object, but the bot threw it), or none.
    /// </summary>
    public static string? OwnerNick(NetView instigator)
    {
        ArgumentNullException.ThrowIfNull(instigator);
        if (instigator.GameObject.GetComponent<PlayerController>() is { } pc) return pc.GetOwner()?.NickName;
        if (instigator.GameObject.GetComponent<GrenadeController>() is { Thrower: { } thrower }) return thrower;
        return instigator.Owner?.NickName;
    }

    /// <summary>The damage pass's scratch.</summary>
    private sealed class Buffers
    {
        public readonly Collider2D[] Shapes = new Collider2D[MaxShapes];
        public readonly RaycastHit2D[] Hits = new RaycastHit2D[MaxRayHits];
    }

    private sealed class BufferStack
    {
        private readonly List<Buffers> m_Levels = new();
        private int m_Depth;

        public Buffers Enter()
        {
            if (m_Depth == m_Levels.Count) m_Levels.Add(new Buffers());
            return m_Levels[m_Depth++];
        }

        public void Leave() => m_Depth--;
    }
}
