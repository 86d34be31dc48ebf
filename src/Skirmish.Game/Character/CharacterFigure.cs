using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Character;

/// <summary>
/// The drawn character: painted parts on child objects, posed every frame from what the character's
/// controller tells it (moving, in the air, falling, dead, where it aims). Facing comes from the
/// character's horizontal scale, which mirrors every part.
/// </summary>
public sealed class CharacterFigure : Component
{
    /// <summary>Characters draw above the level and its objects.</summary>
    public const int SortingLayer = 5;
    /// <summary>Within one figure: behind the front arm and in front of the head, where a held weapon goes.</summary>
    public const int WeaponSortingOffset = 7;
    const int OrdersPerFigure = 10;
    const float DeathSeconds = 0.45f;
    const float StepsPerSecond = 4f;

    static readonly WorldLocal<Counter> s_Figures = new(() => new Counter());

    sealed class Counter { public int next; }

    // Set by the character's controller every frame.
    public bool Moving;
    /// <summary>Standing on something (the movement controller's ground probe).</summary>
    public bool Grounded = true;
    public bool Falling;
    public bool Dead;
    /// <summary>World direction of the aim in degrees: 0 right, 90 up, whichever way the character faces.</summary>
    public float AimAngle;
    /// <summary>How fast the legs run, 1 for a full run (the size of the horizontal input).</summary>
    public float RunSpeed = 1;
    /// <summary>Multiplies the colours of every part (a flash when hurt, a fade while protected).</summary>
    public Color Tint = Color.White;

    /// <summary>Raised at each footstep of the run, for footstep sounds.</summary>
    public event Action? Footstep;

    CharacterData? m_Type;
    FigureSprites? m_Sprites;
    Transform m_Body = null!;
    Transform m_ArmFront = null!, m_ArmBack = null!, m_LegFront = null!, m_LegBack = null!, m_Head = null!, m_Torso = null!;
    Transform m_ShinFront = null!, m_ShinBack = null!;
    SpriteRenderer m_HeadRenderer = null!;
    readonly List<SpriteRenderer> m_Renderers = [];
    readonly List<Color> m_BaseColors = [];
    float m_Phase;
    float m_Breath;
    float m_DeadFor = -1;
    int m_BaseOrder;
    bool m_Built;

    /// <summary>The character type shown; setting it repaints the parts.</summary>
    public CharacterData? Type
    {
        get => m_Type;
        set
        {
            m_Type = value;
            if (m_Built) ApplySprites();
        }
    }

    /// <summary>Sorting order of a weapon held by this figure, so it sits between its head and its front arm.</summary>
    public int WeaponSortingOrder => m_BaseOrder + WeaponSortingOffset;

    /// <summary>Where the front shoulder is, for a weapon holder that should turn about it.</summary>
    public Transform Shoulder => m_ArmFront;

    /// <summary>Seconds since the figure died, or -1 while alive.</summary>
    public float DeadFor => m_DeadFor;

    /// <summary>Adds a figure of <paramref name="type"/> under <paramref name="character"/>.</summary>
    public static CharacterFigure Create(Transform character, CharacterData type)
    {
        ArgumentNullException.ThrowIfNull(character);
        var go = new GameObject("Figure", character);
        var figure = go.AddComponent<CharacterFigure>();
        figure.Type = type;
        return figure;
    }

    protected override void Awake() => Build();

    void Build()
    {
        if (m_Built) return;
        m_Built = true;
        m_BaseOrder = s_Figures.Value.next++ % 200 * OrdersPerFigure;
        m_Body = Part("Body", Transform, Vector2.Zero, null, 0);
        // Back to front; the thighs tuck under the torso so the hips never show.
        m_LegBack = Part("Leg back", m_Body, new Vector2(-0.07f, CharacterArt.HipY), s_Back, 1);
        m_ShinBack = Part("Shin back", m_LegBack, new Vector2(0, -CharacterArt.KneeDrop), s_Back, 0);
        m_ArmBack = Part("Arm back", m_Body, new Vector2(-0.06f, CharacterArt.ShoulderY), s_Back, 2);
        m_LegFront = Part("Leg front", m_Body, new Vector2(0.06f, CharacterArt.HipY), Color.White, 4);
        m_ShinFront = Part("Shin front", m_LegFront, new Vector2(0, -CharacterArt.KneeDrop), Color.White, 3);
        m_Torso = Part("Torso", m_Body, new Vector2(0, CharacterArt.TorsoY), Color.White, 5);
        m_Head = Part("Head", m_Body, new Vector2(0.02f, CharacterArt.HeadY), Color.White, 6);
        m_HeadRenderer = Renderer(m_Head);
        m_ArmFront = Part("Arm front", m_Body, new Vector2(0.03f, CharacterArt.ShoulderY), Color.White, 8);
    }

    protected override void Start()
    {
        if (m_Sprites is null) ApplySprites();
    }

    // Far limbs are in the shade of the body.
    static readonly Color s_Back = new(0.72f, 0.74f, 0.8f);

    Transform Part(string name, Transform parent, Vector2 at, Color? shade, int order)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        if (shade is { } s)
        {
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.SortingLayer = SortingLayer;
            renderer.SortingOrder = m_BaseOrder + order;
            m_Renderers.Add(renderer);
            m_BaseColors.Add(s);
        }
        return go.Transform;
    }

    void ApplySprites()
    {
        m_Type ??= CharacterTypes.At(0);
        m_Sprites = CharacterArt.For(m_Type);
        Renderer(m_LegBack).Sprite = m_Sprites.thigh;
        Renderer(m_LegFront).Sprite = m_Sprites.thigh;
        Renderer(m_ShinBack).Sprite = m_Sprites.shin;
        Renderer(m_ShinFront).Sprite = m_Sprites.shin;
        Renderer(m_ArmBack).Sprite = m_Sprites.arm;
        Renderer(m_ArmFront).Sprite = m_Sprites.arm;
        Renderer(m_Torso).Sprite = m_Sprites.torso;
        m_HeadRenderer.Sprite = Dead ? m_Sprites.deadHead : m_Sprites.head;
    }

    static SpriteRenderer Renderer(Transform t) => t.GameObject.GetComponent<SpriteRenderer>()!;

    protected override void LateUpdate()
    {
        if (!m_Built || m_Sprites is null) return;
        float dt = Time.DeltaTime;
        if (Dead) PoseDead(dt);
        else
        {
            if (m_DeadFor >= 0) Revive();
            PoseAlive(dt);
        }
        for (int i = 0; i < m_Renderers.Count; i++) m_Renderers[i].Color = m_BaseColors[i] * Tint;
    }

    void PoseAlive(float dt)
    {
        float legFront, legBack, kneeFront, kneeBack, bob, lean = 0;
        m_Breath += dt;
        if (!Grounded)
        {
            // Knees up on the way up, legs apart on the way down.
            legFront = Falling ? 26 : 62;
            kneeFront = Falling ? -24 : -80;
            legBack = Falling ? -28 : -8;
            kneeBack = Falling ? -12 : -44;
            bob = Falling ? 0.02f : 0.05f;
        }
        else if (Moving)
        {
            float before = MathF.Sin(m_Phase);
            m_Phase += dt * StepsPerSecond * MathF.PI * Math.Clamp(RunSpeed, 0.35f, 1.5f);
            if (m_Phase > MathF.PI * 2) m_Phase -= MathF.PI * 2;
            float s = MathF.Sin(m_Phase);
            if ((before < 0) != (s < 0)) Footstep?.Invoke();
            float c = MathF.Cos(m_Phase);
            legFront = 34 * s;
            legBack = -34 * s;
            // The knee bends most while its leg swings forward.
            kneeFront = -8 - 58 * MathF.Max(0, c);
            kneeBack = -8 - 58 * MathF.Max(0, -c);
            bob = 0.05f * MathF.Abs(c);
            lean = -8;
        }
        else
        {
            m_Phase = 0;
            legFront = 6;
            legBack = -6;
            kneeFront = -6;
            kneeBack = 0;
            bob = 0.012f * MathF.Sin(m_Breath * MathF.PI * 1.2f);
        }
        m_Body.LocalPosition = new Vector3(0, bob, 0);
        m_Body.LocalRotation = lean;
        m_LegFront.LocalRotation = legFront - lean;
        m_LegBack.LocalRotation = legBack - lean;
        m_ShinFront.LocalRotation = kneeFront;
        m_ShinBack.LocalRotation = kneeBack;
        m_Head.LocalRotation = Math.Clamp(NormalizedAim() * 0.25f, -12, 16);
        AimArms();
    }

    /// <summary>The aim relative to where the figure faces, -180 to 180 with 0 straight ahead.</summary>
    float NormalizedAim()
    {
        bool left = Transform.LossyScale.X < 0;
        float a = left ? 180 - AimAngle : AimAngle;
        a %= 360;
        if (a > 180) a -= 360;
        if (a < -180) a += 360;
        return a;
    }

    void AimArms()
    {
        bool left = Transform.LossyScale.X < 0;
        // World rotation: under a mirrored parent a part turned by a + 180 points at a.
        float world = left ? AimAngle + 180 : AimAngle;
        m_ArmFront.Rotation = world;
        m_ArmBack.Rotation = world - (left ? -6 : 6);
    }

    void PoseDead(float dt)
    {
        if (m_DeadFor < 0)
        {
            m_DeadFor = 0;
            m_HeadRenderer.Sprite = m_Sprites!.deadHead;
        }
        m_DeadFor += dt;
        float t = Math.Clamp(m_DeadFor / DeathSeconds, 0, 1);
        float e = EaseOutBack(t);
        // Topples backwards and lies on the ground; arms and legs go limp.
        m_Body.LocalRotation = 90 * e;
        m_Body.LocalPosition = new Vector3(-0.1f * e, -0.66f * Math.Clamp(t * 1.4f, 0, 1), 0);
        m_LegFront.LocalRotation = 14 * e;
        m_LegBack.LocalRotation = -4 * e;
        m_ShinFront.LocalRotation = -22 * e;
        m_ShinBack.LocalRotation = -8 * e;
        m_ArmFront.LocalRotation = -70 - 40 * e;
        m_ArmBack.LocalRotation = -80 - 50 * e;
        m_Head.LocalRotation = 8 * e;
    }

    void Revive()
    {
        m_DeadFor = -1;
        m_HeadRenderer.Sprite = m_Sprites!.head;
        m_Body.LocalRotation = 0;
    }

    static float EaseOutBack(float t)
    {
        const float c1 = 1.2f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }
}
