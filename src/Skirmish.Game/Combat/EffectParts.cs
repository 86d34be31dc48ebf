using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Combat;

/// <summary>
/// Plays an effect each time its object is switched on: throws out its particle bursts in directions
/// given in the effect's own frame (so a mirrored or turned effect sprays the matching way), restarts its
/// flashes and asks the camera for a shake. It plays after the frame's updates, not at switch-on, because
/// a pooled object is switched on before it is moved to where it is wanted.
/// </summary>
public sealed class EffectPlayer : Component
{
    /// <summary>One particle burst of the effect and where it sprays, in degrees of the effect's frame.</summary>
    public sealed class Burst
    {
        public required ParticleBurst burst;
        public float localDirection = 90;
    }

    public readonly List<Burst> bursts = [];
    public readonly List<SpriteFx> flashes = [];

    /// <summary>Camera shake asked for when the effect plays on screen; 0 for none.</summary>
    public float shakeStrength, shakeDuration;

    private bool m_Pending;

    public bool HasPlayed { get; private set; }

    protected override void OnEnable()
    {
        m_Pending = true;
        HasPlayed = false;
    }

    protected override void LateUpdate()
    {
        if (m_Pending) Play();
    }

    public void Play()
    {
        m_Pending = false;
        HasPlayed = true;
        var t = Transform;
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            b.burst.Direction = WorldDirection(t, b.localDirection);
            b.burst.Play();
        }
        for (int i = 0; i < flashes.Count; i++) flashes[i].Restart();
        if (shakeStrength > 0 && shakeDuration > 0) CameraShake.ShakeMainNear(t.Position, shakeStrength, shakeDuration);
    }

    /// <summary>The world angle of a direction given in <paramref name="t"/>'s own frame, mirroring included.</summary>
    public static float WorldDirection(Transform t, float localDegrees)
    {
        var (sin, cos) = MathF.SinCos(localDegrees * (MathF.PI / 180f));
        var s = t.LossyScale;
        var v = Transform.Rotate(new Vector2(s.X < 0 ? -cos : cos, s.Y < 0 ? -sin : sin), t.Rotation);
        return MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
    }
}

/// <summary>
/// A sprite that pops and fades once each time it is restarted: scale and colour run from their "from" to
/// their "to" values over <see cref="duration"/>, eased out, after <see cref="delay"/>. Hidden when idle.
/// </summary>
public sealed class SpriteFx : Component
{
    private static int s_Seed;

    public SpriteRenderer? target;
    public float delay;
    public float duration = 0.2f;
    public Vector2 scaleFrom = Vector2.One, scaleTo = Vector2.One;
    public Color colorFrom = Color.White, colorTo = Color.White.WithAlpha(0);
    /// <summary>Each play turns the sprite by a random angle up to this many degrees either way.</summary>
    public float randomRotation;
    /// <summary>How strongly the change front-loads: 1 is even, higher is a fast start that settles.</summary>
    public float easeOut = 2;
    /// <summary>Part of the duration spent at the "from" values before the change starts (a flash that holds, then goes).</summary>
    public float hold;

    private float m_Time = -1;
    private uint m_Rng;

    public bool IsPlaying => m_Time >= 0;

    protected override void Awake()
    {
        target ??= GameObject.GetComponent<SpriteRenderer>();
        m_Rng = (uint)Interlocked.Increment(ref s_Seed) * 2654435761u | 1;
    }

    protected override void OnEnable()
    {
        m_Time = -1;
        Hide();
    }

    public void Restart()
    {
        m_Time = 0;
        if (randomRotation > 0) Transform.LocalRotation = (NextFloat() * 2 - 1) * randomRotation;
        if (delay <= 0) Apply(0);
        else Hide();
    }

    protected override void Update()
    {
        if (m_Time < 0) return;
        m_Time += Time.DeltaTime;
        var k = (m_Time - delay) / MathF.Max(duration, 1e-4f);
        if (k < 0) return;
        if (k >= 1)
        {
            m_Time = -1;
            Hide();
            return;
        }
        Apply(k);
    }

    private void Apply(float k)
    {
        if (target is null) return;
        var h = Math.Clamp(hold, 0, 0.99f);
        var u = k <= h ? 0 : (k - h) / (1 - h);
        var e = 1 - MathF.Pow(1 - u, easeOut);
        var s = Vector2.Lerp(scaleFrom, scaleTo, e);
        Transform.LocalScale = new Vector3(s, 1);
        target.Color = Color.LerpUnclamped(colorFrom, colorTo, e);
    }

    private void Hide()
    {
        if (target is not null) target.Color = colorFrom.WithAlpha(0);
    }

    private float NextFloat()
    {
        m_Rng ^= m_Rng << 13;
        m_Rng ^= m_Rng >> 17;
        m_Rng ^= m_Rng << 5;
        return (m_Rng >> 8) * (1f / (1 << 24));
    }
}

/// <summary>
/// A streak behind a flying projectile: its sprite (pivot at the front end) stretches back along the
/// projectile's axis to where the projectile was, up to <see cref="maxLength"/>; when the projectile stops
/// the tail catches up and the streak shrinks away.
/// </summary>
public sealed class Tracer : Component
{
    public SpriteRenderer? target;
    public float maxLength = 1.2f;
    /// <summary>Units per second the tail closes in once the projectile has stopped.</summary>
    public float catchUpSpeed = 20;

    private Vector2 m_Tail, m_LastHead;
    private bool m_Fresh = true;

    public float Length { get; private set; }

    protected override void Awake() => target ??= GameObject.GetComponent<SpriteRenderer>();

    protected override void OnEnable() => ResetTrail();

    /// <summary>Starts the streak again from where the projectile is now (it was moved to a new start).</summary>
    public void ResetTrail()
    {
        m_Fresh = true;
        SetLength(0);
    }

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        var head = new Vector2(p.X, p.Y);
        if (m_Fresh)
        {
            m_Fresh = false;
            m_Tail = m_LastHead = head;
            SetLength(0);
            return;
        }
        var back = m_Tail - head;
        var len = back.Length();
        if (head != m_LastHead)
        {
            if (len > maxLength) m_Tail = head + back / len * maxLength;
        }
        else if (len > 0)
        {
            var step = MathF.Min(len, catchUpSpeed * Time.DeltaTime);
            m_Tail -= back / len * step;
        }
        m_LastHead = head;
        SetLength(Vector2.Distance(m_Tail, head));
    }

    private void SetLength(float length)
    {
        Length = length;
        var w = target?.Sprite?.Size.X ?? 1;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(w > 0 ? length / w : 0, s.Y, 1);
    }
}

/// <summary>Leaves particles behind its object as it moves, one every <see cref="spacing"/> units (rocket smoke).</summary>
public sealed class TrailEmitter : Component
{
    public ParticleBurst? burst;
    public float spacing = 0.25f;
    public int maxPerFrame = 4;

    private Vector2 m_Last;
    private float m_Distance;
    private bool m_Fresh = true;

    protected override void Awake() => burst ??= GameObject.GetComponent<ParticleBurst>();

    protected override void OnEnable()
    {
        m_Fresh = true;
        m_Distance = 0;
    }

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        var here = new Vector2(p.X, p.Y);
        if (m_Fresh)
        {
            m_Fresh = false;
            m_Last = here;
            return;
        }
        m_Distance += Vector2.Distance(here, m_Last);
        m_Last = here;
        int n = (int)(m_Distance / spacing);
        if (n <= 0 || burst is null) return;
        m_Distance -= n * spacing;
        burst.Emit(Math.Min(n, maxPerFrame));
    }
}

/// <summary>Jitters its object's size every frame (a flame).</summary>
public sealed class Flicker : Component
{
    private static int s_Seed;

    public Vector2 baseScale = Vector2.One;
    public float amount = 0.2f;

    private uint m_Rng;

    protected override void Awake() => m_Rng = (uint)Interlocked.Increment(ref s_Seed) * 2246822519u | 1;

    protected override void Update()
    {
        m_Rng ^= m_Rng << 13;
        m_Rng ^= m_Rng >> 17;
        m_Rng ^= m_Rng << 5;
        var r = (m_Rng >> 8) * (1f / (1 << 24));
        var k = 1 + (r * 2 - 1) * amount;
        Transform.LocalScale = new Vector3(baseScale.X * k, baseScale.Y * (1 + (k - 1) * 0.5f), 1);
    }
}
