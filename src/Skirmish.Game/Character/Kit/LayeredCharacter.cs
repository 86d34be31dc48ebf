using System.Numerics;
using Skirmish.Engine;

namespace Skirmish.Game.Character.Kit;

/// <summary>
/// A character drawn from kit parts: a head with eyes, brows and mouth (the facial expression), hair
/// under an optional helmet (cut by the hair mask), an armor's torso, arms and legs, a firearm in the
/// front hand and a melee weapon drawn for the strike. Set the parts, then <see cref="Reinitialize"/>
/// shows them and <see cref="UpdateAnimation"/> poses the figure at once. Its <see cref="Animator"/>
/// plays idle, run, jump, fall, throw, death and the melee strike from the character's parameters
/// (<see cref="CharacterAnimation"/>). Facing is the horizontal scale of a parent, which mirrors every part.
/// </summary>
public sealed class LayeredCharacter : Component
{
    /// <summary>Characters draw above the level and its objects.</summary>
    public const int SortingLayer = 5;
    /// <summary>Sorting orders each character takes, so two characters never interleave.</summary>
    public const int OrdersPerCharacter = 20;
    public const string FirearmObjectName = "Firearm";
    public const string MeleeWeaponObjectName = "MeleeWeapon";

    // Back to front within one character.
    internal const int ShinBackOrder = 0, ThighBackOrder = 1, ArmBackOrder = 2, GrenadeOrder = 3, ShinFrontOrder = 4, ThighFrontOrder = 5,
        TorsoOrder = 6, HeadOrder = 7, EyesOrder = 8, MouthOrder = 9, BrowsOrder = 10, HairOrder = 11, HelmetOrder = 12,
        MagazineOrder = 13, MeleeOrder = 13, WeaponOrder = 14, SlideOrder = 15, FlashOrder = 16, ArmFrontOrder = 17, SlashOrder = 18;

    /// <summary>Where the eye sits in the head's pictures, from the head's centre, in units (y up).</summary>
    public static readonly Vector2 EyeOffset = new(0.13f, 0.03f);

    static readonly WorldLocal<Counter> s_Characters = new(() => new Counter());
    // Far limbs are in the shade of the body.
    static readonly Color s_Back = new(0.72f, 0.74f, 0.8f);

    sealed class Counter { public int next; }

    // The parts; shown by Reinitialize.
    public Sprite? Head;
    public Sprite? Helmet;
    public Sprite? Hair;
    /// <summary>The armor's part sprites, found by name ("Torso", "Arm", "Thigh", "Shin").</summary>
    public List<Sprite> Armor = [];
    /// <summary>Every face the character can make; the first is the resting face.</summary>
    public List<FacialExpression> Expressions = [];

    /// <summary>World direction of the aim in degrees: 0 right, 90 up, whichever way the character faces.</summary>
    public float AimAngle;
    /// <summary>Multiplies the colours of every part (a flash when hurt, a fade while protected).</summary>
    public Color Tint = Color.White;

    /// <summary>Raised at each footstep of the run, for footstep sounds.</summary>
    public event Action? Footstep;

    readonly List<Sprite> m_FirearmSprites = [];
    FirearmParams? m_FirearmParams;
    Sprite? m_MeleeSprite, m_MeleeLinked;
    string m_Expression = ExpressionNames.Default;

    Transform m_Body = null!, m_ThighFront = null!, m_ThighBack = null!, m_ShinFront = null!, m_ShinBack = null!;
    Transform m_ArmFront = null!, m_ArmBack = null!, m_HeadPivot = null!, m_Torso = null!;
    Transform m_Firearm = null!, m_Melee = null!, m_Muzzle = null!, m_Slide = null!, m_Magazine = null!, m_Slash = null!, m_Grenade = null!;
    SpriteRenderer m_TorsoR = null!, m_ArmFrontR = null!, m_ArmBackR = null!, m_ThighFrontR = null!, m_ThighBackR = null!, m_ShinFrontR = null!, m_ShinBackR = null!;
    SpriteRenderer m_HeadR = null!, m_EyesR = null!, m_MouthR = null!, m_BrowsR = null!, m_OverlayR = null!, m_HairR = null!, m_HelmetR = null!;
    SpriteRenderer m_WeaponR = null!, m_SlideR = null!, m_MagazineR = null!, m_FlashR = null!, m_MeleeR = null!, m_SlashR = null!, m_GrenadeR = null!;
    HairMask m_HairMask = null!;
    Animator m_Animator = null!;
    readonly List<Tinted> m_Tinted = [];
    // The tint every part shows, once all have taken it (a new part has not yet).
    Color m_AppliedTint;
    bool m_TintApplied;
    int m_BaseOrder;
    bool m_Built;
    bool m_MeleeOut;
    float m_Flash;
    float m_Recoil;
    float m_Breath;
    float m_RunPhase;

    /// <summary>A renderer's own colour (set by the kit or from outside, like the hair colour) and what was last shown.</summary>
    sealed class Tinted(SpriteRenderer renderer, Color baseColor)
    {
        public readonly SpriteRenderer renderer = renderer;
        public Color baseColor = baseColor;
        public Color shown = baseColor;
    }

    public Animator Animator { get { Build(); return m_Animator; } }
    public SpriteRenderer HeadRenderer { get { Build(); return m_HeadR; } }
    public SpriteRenderer EyesRenderer { get { Build(); return m_EyesR; } }
    public SpriteRenderer HairRenderer { get { Build(); return m_HairR; } }
    public SpriteRenderer HelmetRenderer { get { Build(); return m_HelmetR; } }
    public HairMask HairMask { get { Build(); return m_HairMask; } }

    /// <summary>The firearm's muzzle, where its shots leave; it turns with the aim.</summary>
    public Transform FirearmMuzzle { get { Build(); return m_Muzzle; } }

    /// <summary>The object holding the firearm's pictures, and the one holding the melee weapon's.</summary>
    public GameObject FirearmObject { get { Build(); return m_Firearm.GameObject; } }
    public GameObject MeleeWeaponObject { get { Build(); return m_Melee.GameObject; } }

    /// <summary>The front shoulder, the arm that holds the weapons and turns with the aim.</summary>
    public Transform Shoulder { get { Build(); return m_ArmFront; } }

    public bool HasFirearm => m_FirearmParams is not null || m_FirearmSprites.Count > 0;
    public bool IsTwoHanded { get; private set; }
    public FirearmParams? Firearm => m_FirearmParams;
    public Sprite? MeleeWeapon => m_MeleeSprite;
    public string Expression => m_Expression;

    /// <summary>Sorting order of the first part; the character's parts take the next <see cref="OrdersPerCharacter"/>.</summary>
    public int BaseSortingOrder => m_BaseOrder;

    /// <summary>Adds a character under <paramref name="parent"/> dressed with <paramref name="look"/> (none: bare).</summary>
    public static LayeredCharacter Create(Transform parent, CharacterLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject("Character Sprites", parent);
        var c = go.AddComponent<LayeredCharacter>();
        if (look is not null)
        {
            c.Head = look.head;
            c.Helmet = look.helmet;
            c.Hair = look.hair;
            c.Armor = [.. look.armor];
            c.HairRenderer.Color = look.hairColor;
            if (look.eyes is not null) c.SetEyes(look.eyes);
        }
        c.Reinitialize();
        c.UpdateAnimation();
        return c;
    }

    protected override void Awake() => Build();

    void Build()
    {
        if (m_Built) return;
        m_Built = true;
        m_BaseOrder = s_Characters.Value.next++ % 100 * OrdersPerCharacter;
        m_Body = Node("Body", Transform, Vector2.Zero);
        m_ThighBack = Node("Thigh back", m_Body, new Vector2(-0.07f, CharacterArt.HipY));
        m_ThighBackR = Renderer(m_ThighBack, ThighBackOrder, s_Back);
        m_ShinBack = Node("Shin back", m_ThighBack, new Vector2(0, -CharacterArt.KneeDrop));
        m_ShinBackR = Renderer(m_ShinBack, ShinBackOrder, s_Back);
        m_ArmBack = Node("Arm back", m_Body, new Vector2(-0.06f, CharacterArt.ShoulderY));
        m_ArmBackR = Renderer(m_ArmBack, ArmBackOrder, s_Back);
        m_Grenade = Node("Grenade", m_ArmBack, new Vector2(CharacterArt.HandReach, 0));
        m_GrenadeR = Renderer(m_Grenade, GrenadeOrder, Color.White);
        m_GrenadeR.Sprite = KitArt.Grenade;
        m_Grenade.GameObject.SetActive(false);
        m_ThighFront = Node("Thigh front", m_Body, new Vector2(0.06f, CharacterArt.HipY));
        m_ThighFrontR = Renderer(m_ThighFront, ThighFrontOrder, Color.White);
        m_ShinFront = Node("Shin front", m_ThighFront, new Vector2(0, -CharacterArt.KneeDrop));
        m_ShinFrontR = Renderer(m_ShinFront, ShinFrontOrder, Color.White);
        m_Torso = Node("Torso", m_Body, new Vector2(0, CharacterArt.TorsoY));
        m_TorsoR = Renderer(m_Torso, TorsoOrder, Color.White);

        m_HeadPivot = Node("Head", m_Body, new Vector2(0.02f, CharacterArt.HeadY));
        m_HeadR = Renderer(m_HeadPivot, HeadOrder, Color.White);
        m_EyesR = Renderer(Node("Eyes", m_HeadPivot, EyeOffset), EyesOrder, Color.White);
        m_OverlayR = Renderer(Node("Eyes overlay", m_HeadPivot, EyeOffset), EyesOrder, Color.White);
        m_MouthR = Renderer(Node("Mouth", m_HeadPivot, Vector2.Zero), MouthOrder, Color.White);
        m_BrowsR = Renderer(Node("Brows", m_HeadPivot, Vector2.Zero), BrowsOrder, Color.White);
        m_HairR = Renderer(Node("Hair", m_HeadPivot, Vector2.Zero), HairOrder, Color.White);
        m_HelmetR = Renderer(Node("Helmet", m_HeadPivot, Vector2.Zero), HelmetOrder, Color.White);
        m_HairMask = m_HeadPivot.GameObject.AddComponent<HairMask>();
        m_HairMask.CustomRangeActive = true;
        m_HairMask.BackSortingOrder = m_BaseOrder + HairOrder;
        m_HairMask.FrontSortingOrder = m_BaseOrder + HelmetOrder;

        m_ArmFront = Node("Arm front", m_Body, new Vector2(0.03f, CharacterArt.ShoulderY));
        m_ArmFrontR = Renderer(m_ArmFront, ArmFrontOrder, Color.White);
        var hand = Node("Hand", m_ArmFront, new Vector2(CharacterArt.HandReach, 0));
        m_Firearm = Node(FirearmObjectName, hand, Vector2.Zero);
        m_WeaponR = Renderer(m_Firearm, WeaponOrder, Color.White);
        m_Slide = Node("Slide", m_Firearm, Vector2.Zero);
        m_SlideR = Renderer(m_Slide, SlideOrder, Color.White);
        m_Magazine = Node("Magazine", m_Firearm, Vector2.Zero);
        m_MagazineR = Renderer(m_Magazine, MagazineOrder, Color.White);
        m_Muzzle = Node("Muzzle", m_Firearm, Vector2.Zero);
        m_FlashR = Renderer(m_Muzzle, FlashOrder, Color.White);
        m_FlashR.Additive = true;
        m_Melee = Node(MeleeWeaponObjectName, hand, Vector2.Zero);
        m_MeleeR = Renderer(m_Melee, MeleeOrder, Color.White);
        m_Melee.GameObject.SetActive(false);
        m_Slash = Node("Slash", m_Body, new Vector2(0.03f, CharacterArt.ShoulderY));
        m_SlashR = Renderer(m_Slash, SlashOrder, Color.White);
        m_SlashR.Additive = true;
        m_Slash.GameObject.SetActive(false);

        if (Expressions.Count == 0) Expressions = KitArt.StandardExpressions();
        m_Animator = GameObject.AddComponent<Animator>();
        m_Animator.Controller = CharacterAnimation.Controller;
    }

    static Transform Node(string name, Transform parent, Vector2 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        return go.Transform;
    }

    SpriteRenderer Renderer(Transform t, int order, Color shade)
    {
        var r = t.GameObject.AddComponent<SpriteRenderer>();
        r.SortingLayer = SortingLayer;
        r.SortingOrder = m_BaseOrder + order;
        r.Color = shade;
        m_Tinted.Add(new Tinted(r, shade));
        m_TintApplied = false;
        return r;
    }

    /// <summary>Puts the same eyes in every expression (the eyes style) and shows them untinted.</summary>
    public void SetEyes(Sprite? eyes)
    {
        Build();
        foreach (var e in Expressions) e.Eyes = eyes;
        m_EyesR.Color = Color.White;
        ShowExpression();
    }

    /// <summary>Shows the named expression; an unknown name keeps the current face.</summary>
    public void SetExpression(string name)
    {
        if (name == m_Expression || FindExpression(name) is null) return;
        m_Expression = name;
        if (m_Built) ShowExpression();
    }

    /// <summary>Holds a firearm drawn from its part sprites ("Rifle", "Slide", "Magazine") placed by its record.</summary>
    public void EquipFirearm(IReadOnlyList<Sprite> sprites, FirearmParams? firearm, bool twoHanded)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        Build();
        m_FirearmSprites.Clear();
        m_FirearmSprites.AddRange(sprites);
        m_FirearmParams = firearm;
        IsTwoHanded = twoHanded;
        ShowWeapons();
    }

    /// <summary>Empties the hand: no firearm shown (the melee weapon is held instead, if there is one).</summary>
    public void UnequipFirearm()
    {
        m_FirearmSprites.Clear();
        m_FirearmParams = null;
        IsTwoHanded = false;
        if (m_Built) ShowWeapons();
    }

    /// <summary>The weapon drawn for a melee strike, and its slash.</summary>
    public void EquipMeleeWeapon(Sprite? sprite, Sprite? linkedSprite)
    {
        Build();
        m_MeleeSprite = sprite;
        m_MeleeLinked = linkedSprite;
        ShowWeapons();
    }

    /// <summary>
    /// Back to how a new figure stands, for a character object that is used again: its animator at the
    /// start of its default state, the resting face, no firearm in hand, no tint, aim, kick or flash, and
    /// its run and breath from their start. The parts stay until it is dressed again.
    /// </summary>
    public void StartOver()
    {
        Build();
        AimAngle = 0;
        Tint = Color.White;
        m_Flash = m_Recoil = m_Breath = m_RunPhase = 0;
        m_MeleeOut = false;
        m_Expression = ExpressionNames.Default;
        m_Slash.GameObject.SetActive(false);
        m_Grenade.GameObject.SetActive(false);
        m_Animator.Rebind();
        m_FirearmSprites.Clear();
        m_FirearmParams = null;
        IsTwoHanded = false;
        ShowExpression();
        ShowWeapons();
        UpdateAnimation();
    }

    /// <summary>Shows the current parts on the figure (after any of them changed).</summary>
    public void Reinitialize()
    {
        Build();
        m_HeadR.Sprite = Head;
        m_HelmetR.Sprite = Helmet;
        m_HairMask.Sprite = HairMask.MaskOf(Helmet);
        m_HairR.Sprite = Masked(Hair, m_HairR);
        m_TorsoR.Sprite = Part("Torso");
        m_ArmFrontR.Sprite = m_ArmBackR.Sprite = Part("Arm");
        m_ThighFrontR.Sprite = m_ThighBackR.Sprite = Part("Thigh");
        m_ShinFrontR.Sprite = m_ShinBackR.Sprite = Part("Shin");
        ShowExpression();
        ShowWeapons();
    }

    Sprite? Masked(Sprite? sprite, SpriteRenderer renderer) =>
        sprite is not null && m_HairMask.Sprite is { } mask && m_HairMask.Masks(renderer.SortingOrder) ? HairMask.Cut(sprite, mask) : sprite;

    Sprite? Part(string name)
    {
        foreach (var s in Armor)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Poses the figure for its current animation state at once, so a change shows before the next frame.</summary>
    public void UpdateAnimation()
    {
        Build();
        var state = m_Animator.CurrentState;
        if (state?.Pose is { } pose) pose(m_Animator, state.Loop ? m_Animator.NormalizedTime % 1 : Math.Clamp(m_Animator.NormalizedTime, 0, 1));
        ApplyTint();
    }

    /// <summary>Shows the muzzle flash and kicks the firearm back, for one shot.</summary>
    public void Fire(float kickback = 0.08f)
    {
        m_Flash = 0.06f;
        m_Recoil = MathF.Max(m_Recoil, kickback);
    }

    // A loop, not List.Find with a lambda: faces change every few frames in a fight and a capturing predicate allocates each time.
    FacialExpression? FindExpression(string name)
    {
        foreach (var e in Expressions)
            if (e.Name == name) return e;
        return null;
    }

    void ShowExpression()
    {
        var e = FindExpression(m_Expression) ?? (Expressions.Count > 0 ? Expressions[0] : null);
        m_EyesR.Sprite = e is null || e.EyesOpen <= 0 ? null : e.Eyes;
        m_EyesR.Transform.LocalScale = new Vector3(1, Math.Clamp(e?.EyesOpen ?? 1, 0.05f, 1), 1);
        m_OverlayR.Sprite = e?.Overlay;
        m_BrowsR.Sprite = e?.Brows;
        m_MouthR.Sprite = e?.Mouth;
    }

    void ShowWeapons()
    {
        m_WeaponR.Sprite = Named(m_FirearmSprites, KitArt.RifleName) ?? (m_FirearmSprites.Count > 0 ? m_FirearmSprites[0] : null);
        m_SlideR.Sprite = Named(m_FirearmSprites, KitArt.SlideName);
        m_MagazineR.Sprite = Named(m_FirearmSprites, KitArt.MagazineName);
        m_FlashR.Sprite = Named(m_FirearmSprites, KitArt.FlashName) ?? KitArt.MuzzleFlash;
        var p = m_FirearmParams;
        m_Slide.LocalPosition = new Vector3(p?.SlidePosition ?? Vector2.Zero, 0);
        m_Magazine.LocalPosition = new Vector3(p?.MagazinePosition ?? Vector2.Zero, 0);
        m_Muzzle.LocalPosition = new Vector3(p?.MuzzlePoint ?? Vector2.Zero, 0);
        m_MeleeR.Sprite = m_MeleeSprite;
        m_SlashR.Sprite = m_MeleeLinked;
        ShowHeld();
    }

    /// <summary>The firearm is in hand unless the melee weapon is out (striking, or there is no firearm).</summary>
    void ShowHeld()
    {
        bool dead = m_Animator.IsInState(CharacterAnimation.Death);
        bool melee = m_MeleeOut || (!HasFirearm && m_MeleeSprite is not null);
        m_Firearm.GameObject.SetActive(HasFirearm && !melee && !dead);
        m_Melee.GameObject.SetActive(m_MeleeSprite is not null && melee && !dead);
    }

    static Sprite? Named(List<Sprite> sprites, string name)
    {
        foreach (var s in sprites)
            if (s.Name == name) return s;
        return null;
    }

    // ---- Posing, called by the animator's states every frame (CharacterAnimation). ----

    internal void PoseLocomotion(bool run, bool air, bool falling)
    {
        float dt = Time.DeltaTime;
        m_Breath += dt;
        float t = 0;
        if (run && !air)
        {
            // Two steps a cycle; the animator's speed follows how hard the character runs.
            float before = m_RunPhase;
            m_RunPhase += dt * m_Animator.Speed / CharacterAnimation.RunCycleSeconds;
            if ((before < 0.5f && m_RunPhase >= 0.5f) || m_RunPhase >= 1) Footstep?.Invoke();
            m_RunPhase %= 1;
            t = m_RunPhase;
        }
        else m_RunPhase = 0;
        float legFront, legBack, kneeFront, kneeBack, bob, lean = 0;
        if (air)
        {
            // Knees up on the way up, legs apart on the way down.
            legFront = falling ? 26 : 62;
            kneeFront = falling ? -24 : -80;
            legBack = falling ? -28 : -8;
            kneeBack = falling ? -12 : -44;
            bob = falling ? 0.02f : 0.05f;
        }
        else if (run)
        {
            float phase = t * MathF.PI * 2;
            float s = MathF.Sin(phase), c = MathF.Cos(phase);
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
            legFront = 6;
            legBack = -6;
            kneeFront = -6;
            kneeBack = 0;
            bob = 0.012f * MathF.Sin(m_Breath * MathF.PI * 1.2f);
        }
        m_Body.LocalPosition = new Vector3(0, bob, 0);
        m_Body.LocalRotation = lean;
        m_ThighFront.LocalRotation = legFront - lean;
        m_ThighBack.LocalRotation = legBack - lean;
        m_ShinFront.LocalRotation = kneeFront;
        m_ShinBack.LocalRotation = kneeBack;
        m_HeadPivot.LocalRotation = Math.Clamp(NormalizedAim() * 0.25f, -12, 16);
        m_Torso.LocalRotation = 0;
        SetMeleeOut(false);
        m_Slash.GameObject.SetActive(false);
        m_Grenade.GameObject.SetActive(false);
        bool unarmed = !HasFirearm && m_MeleeSprite is null;
        if (unarmed) m_ArmFront.LocalRotation = (run ? -72 - 30 * MathF.Sin(t * MathF.PI * 2) : -80 + 3 * MathF.Sin(m_Breath * 2 + 1)) - lean;
        else AimFrontArm();
        if (IsTwoHanded && HasFirearm) AimBackArmAtSupport();
        else m_ArmBack.LocalRotation = (run ? -72 + 30 * MathF.Sin(t * MathF.PI * 2) : -78 + 3 * MathF.Sin(m_Breath * 2)) - lean;
        if (m_Expression == ExpressionNames.Dead) SetExpression(ExpressionNames.Default);
        AnimateFirearm(dt);
    }

    /// <summary>The back arm winds up over the shoulder and hurls forward; the grenade leaves the hand halfway.</summary>
    internal void PoseThrow(float t)
    {
        float angle = t < 0.4f ? Lerp(-70, 150, Ease(t / 0.4f)) : t < 0.62f ? Lerp(150, 10, Ease((t - 0.4f) / 0.22f)) : Lerp(10, -70, Ease((t - 0.62f) / 0.38f));
        m_ArmBack.LocalRotation = angle - m_Body.LocalRotation;
        m_Grenade.GameObject.SetActive(t < 0.5f);
        m_Torso.LocalRotation = t < 0.4f ? 6 * Ease(t / 0.4f) : 6 * (1 - Ease(Math.Clamp((t - 0.4f) / 0.3f, 0, 1)));
    }

    /// <summary>The melee weapon comes out, swings from over the shoulder down in front, with its slash; the firearm is away meanwhile.</summary>
    internal void PoseMelee(float t)
    {
        SetMeleeOut(true);
        float swing = t < 0.25f ? Lerp(20, 125, Ease(t / 0.25f)) : t < 0.55f ? Lerp(125, -55, Ease((t - 0.25f) / 0.3f)) : Lerp(-55, -30, Ease((t - 0.55f) / 0.45f));
        m_ArmFront.LocalRotation = swing - m_Body.LocalRotation;
        m_ArmBack.LocalRotation = Lerp(-60, -100, Math.Clamp(t * 3, 0, 1)) - m_Body.LocalRotation;
        m_Body.LocalRotation += t is > 0.25f and < 0.6f ? -6 : 0;
        bool slashing = t is > 0.3f and < 0.7f && m_MeleeLinked is not null;
        m_Slash.GameObject.SetActive(slashing);
        if (slashing) m_SlashR.Color = Color.White.WithAlpha(1 - (t - 0.3f) / 0.4f);
        SetExpression(ExpressionNames.Angry);
    }

    /// <summary>Topples backwards and lies on the ground; arms and legs go limp.</summary>
    internal void PoseDeath(float t)
    {
        float e = EaseOutBack(Math.Clamp(t / 0.7f, 0, 1));
        m_Body.LocalRotation = 90 * e;
        m_Body.LocalPosition = new Vector3(-0.1f * e, -0.66f * Math.Clamp(t / 0.5f, 0, 1), 0);
        m_ThighFront.LocalRotation = 14 * e;
        m_ThighBack.LocalRotation = -4 * e;
        m_ShinFront.LocalRotation = -22 * e;
        m_ShinBack.LocalRotation = -8 * e;
        m_ArmFront.LocalRotation = -70 - 40 * e;
        m_ArmBack.LocalRotation = -80 - 50 * e;
        m_HeadPivot.LocalRotation = 8 * e;
        m_Torso.LocalRotation = 0;
        m_Slash.GameObject.SetActive(false);
        m_Grenade.GameObject.SetActive(false);
        SetMeleeOut(false);
        SetExpression(ExpressionNames.Dead);
        ShowHeld();
    }

    internal void AfterPose() => ApplyTint();

    void SetMeleeOut(bool value)
    {
        if (m_MeleeOut == value) return;
        m_MeleeOut = value;
        ShowHeld();
        if (!value && m_Expression == ExpressionNames.Angry) SetExpression(ExpressionNames.Default);
    }

    void AnimateFirearm(float dt)
    {
        m_Recoil = MathF.Max(0, m_Recoil - dt * 0.6f);
        m_Firearm.LocalPosition = new Vector3(-m_Recoil, 0, 0);
        float travel = m_FirearmParams?.SlideTravel ?? 0;
        var slide = m_FirearmParams?.SlidePosition ?? Vector2.Zero;
        m_Slide.LocalPosition = new Vector3(slide.X - travel * Math.Clamp(m_Recoil / 0.05f, 0, 1), slide.Y, 0);
        m_Flash -= dt;
        m_FlashR.Enabled = m_Flash > 0;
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

    void AimFrontArm()
    {
        bool left = Transform.LossyScale.X < 0;
        // World rotation: under a mirrored parent a part turned by a + 180 points at a.
        m_ArmFront.Rotation = left ? AimAngle + 180 : AimAngle;
    }

    void AimBackArmAtSupport()
    {
        bool left = Transform.LossyScale.X < 0;
        var support = m_Firearm.TransformPoint(new Vector3(m_FirearmParams?.SupportHandPoint ?? Vector2.Zero, 0));
        var shoulder = m_ArmBack.Position;
        float world = MathF.Atan2(support.Y - shoulder.Y, support.X - shoulder.X) * (180f / MathF.PI);
        m_ArmBack.Rotation = left ? world + 180 : world;
    }

    void ApplyTint()
    {
        // Each frame: a part whose own colour and tint are as last time already shows what it would be given.
        bool sameTint = m_TintApplied && Tint == m_AppliedTint;
        foreach (var t in m_Tinted)
        {
            // A colour written from outside (the hair colour, the eyes' tint) becomes that part's own colour.
            if (t.renderer.Color != t.shown) t.baseColor = t.renderer.Color;
            else if (sameTint) continue;
            t.shown = t.baseColor * Tint;
            t.renderer.Color = t.shown;
        }
        m_AppliedTint = Tint;
        m_TintApplied = true;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Ease(float t) => t * t * (3 - 2 * t);

    static float EaseOutBack(float t)
    {
        const float c1 = 1.2f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
    }
}

/// <summary>Parts to dress a character with in one go.</summary>
public sealed class CharacterLook
{
    public Sprite? head;
    public Sprite? helmet;
    public Sprite? hair;
    public IReadOnlyList<Sprite> armor = [];
    public Sprite? eyes;
    public Color hairColor = Color.White;
}
