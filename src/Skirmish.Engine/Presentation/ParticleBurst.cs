using System.Numerics;

namespace Skirmish.Engine;

public enum BurstEnd
{
    /// <summary>The burst stays, empty, until played again.</summary>
    Keep,
    Deactivate,
    Destroy,
}

/// <summary>
/// Throws out a number of particles at once from its object's position. Particles live in world
/// space (they stay behind when the object moves), fly with gravity and drag, and blend colour and
/// size over their life. Storage grows to the largest burst and is then reused: emitting and
/// simulating allocate nothing.
/// </summary>
public sealed class ParticleBurst : Component, IRosterMember
{
    private static Sprite? s_DefaultSprite;

    private Particle[] m_Particles = new Particle[24];
    private int m_Alive;
    private uint m_Rng;
    private bool m_HadParticles;

    private int m_Count = 24;

    /// <summary>Particles a <see cref="Play"/> throws out; the storage holds that many from the start, so a pooled burst's first play allocates nothing.</summary>
    public int Count
    {
        get => m_Count;
        set
        {
            m_Count = value;
            Reserve(value);
        }
    }
    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 5f;

    /// <summary>Centre of the spray in degrees (0 = right, 90 = up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the spray in degrees; 360 throws in every direction.</summary>
    public float Spread { get; set; } = 360f;

    public float LifetimeMin { get; set; } = 0.4f;
    public float LifetimeMax { get; set; } = 0.8f;

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Particles start this far (at most) from the centre.</summary>
    public float Radius { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Diameter in world units.</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; }

    /// <summary>Spin in degrees per second, chosen between minus and plus this value.</summary>
    public float SpinMax { get; set; }

    /// <summary>The particle picture; a soft round dot when none.</summary>
    public Sprite? Sprite { get; set; }

    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; } = 10;

    /// <summary>Particles add light rather than cover (fire and sparks glow).</summary>
    public bool Additive { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Keeps moving while the game's time is paused or slowed.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>What happens to the object once the last particle has died.</summary>
    public BurstEnd WhenDone { get; set; }

    public int AliveCount => m_Alive;
    public bool IsAlive => m_Alive > 0;

    internal long Sequence { get; private set; }

    int IRosterMember.RosterIndex { get; set; } = -1;

    /// <summary>The default particle: a soft white dot, shared by all bursts.</summary>
    public static Sprite DefaultSprite => s_DefaultSprite ??= MakeDot();

    public void Play() => Emit(Count);

    /// <summary>Makes room for <paramref name="particles"/> alive at once (a trail's steady amount), so reaching it allocates nothing.</summary>
    public void Reserve(int particles)
    {
        if (particles > m_Particles.Length) Array.Resize(ref m_Particles, particles);
    }

    /// <summary>Adds <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (m_Alive + count > m_Particles.Length)
            Array.Resize(ref m_Particles, Math.Max(m_Alive + count, m_Particles.Length * 2));
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var angle = (Direction + (NextFloat() - 0.5f) * Spread) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var speed = SpeedMin + (SpeedMax - SpeedMin) * NextFloat();
            var offset = Radius > 0 ? dir * Radius * MathF.Sqrt(NextFloat()) : Vector2.Zero;
            m_Particles[m_Alive++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y) + offset,
                Velocity = dir * speed,
                Life = MathF.Max(1e-3f, LifetimeMin + (LifetimeMax - LifetimeMin) * NextFloat()),
                Rotation = SpinMax > 0 ? NextFloat() * 360f : 0,
                Spin = (NextFloat() * 2 - 1) * SpinMax,
            };
        }
        m_HadParticles = true;
    }

    /// <summary>Removes every particle at once.</summary>
    public void Clear() => m_Alive = 0;

    /// <summary>Position of a live particle, for tests and effects that follow one.</summary>
    public Vector2 GetParticlePosition(int index) =>
        (uint)index < (uint)m_Alive ? m_Particles[index].Position : throw new ArgumentOutOfRangeException(nameof(index));

    protected internal override void Awake()
    {
        Sequence = PresentationRegistry.Current.NextSequence();
        m_Rng = (uint)((ulong)Sequence * 2654435761u) | 1;
    }

    protected internal override void OnEnable()
    {
        PresentationRegistry.Current.Particles.Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        PresentationRegistry.Current.Particles.Remove(this);
        m_Alive = 0;
        m_HadParticles = false;
    }

    protected internal override void OnDestroy() => PresentationRegistry.Current.Particles.Remove(this);

    protected internal override void Update()
    {
        var dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Simulate(dt);
        if (m_Alive == 0 && m_HadParticles)
        {
            m_HadParticles = false;
            if (WhenDone == BurstEnd.Deactivate) GameObject.SetActive(false);
            else if (WhenDone == BurstEnd.Destroy) GameObject.Destroy(GameObject);
        }
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        var keep = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        var gravity = new Vector2(0, -Gravity * dt);
        var i = 0;
        while (i < m_Alive)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                m_Particles[i] = m_Particles[--m_Alive];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    internal void Collect(RenderList list)
    {
        if (m_Alive == 0) return;
        var sprite = Sprite ?? DefaultSprite;
        var rect = sprite.Rect;
        var depth = Transform.Position.Z;
        var origin = new Vector2(sprite.Pivot.X * rect.Width, (1 - sprite.Pivot.Y) * rect.Height);
        var texels = MathF.Max(rect.Width, rect.Height);
        for (var i = 0; i < m_Alive; i++)
        {
            ref readonly var p = ref m_Particles[i];
            var k = p.Age / p.Life;
            var size = StartSize + (EndSize - StartSize) * k;
            var color = Color.LerpUnclamped(StartColor, EndColor, k);
            if (size <= 0 || color.A <= 0) continue;
            var pos = list.ToScreen(new Vector3(p.Position, depth));
            var px = size * list.PixelsPerUnit;
            if (!list.OnScreen(pos, px)) continue;
            ref var it = ref list.Next();
            it.Kind = DrawKind.Particle;
            it.Texture = sprite.Texture;
            it.SourceRect = rect;
            it.Position = pos;
            it.Origin = origin;
            it.Scale = new Vector2(px / texels, px / texels);
            it.Rotation = -p.Rotation * (MathF.PI / 180f);
            it.Color = color;
            it.Additive = Additive;
            it.SortingLayer = SortingLayer;
            it.SortingOrder = SortingOrder;
            it.Depth = depth;
            it.Sequence = (Sequence << 20) + i;
            it.Producer = this;
        }
    }

    private float NextFloat()
    {
        m_Rng ^= m_Rng << 13;
        m_Rng ^= m_Rng >> 17;
        m_Rng ^= m_Rng << 5;
        return (m_Rng >> 8) * (1f / (1 << 24));
    }

    private static Sprite MakeDot()
    {
        var p = new Painter(32, 32) { Feather = 6f };
        p.Circle(16, 16, 12, Paint.Radial(new Vector2(16, 16), 14, Color.White, Color.White.WithAlpha(0.6f)));
        return p.ToSprite("ParticleDot", 32);
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Rotation;
        public float Spin;
    }
}
