using System.Numerics;
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Net;

namespace Skirmish.Game.Character;

/// <summary>
/// Moves a character's body: horizontal command from the input, air control that fades, the ground
/// probe, jumps and dropping through one-way platforms. Only the owning client simulates; elsewhere
/// the body is made heavy and weightless so the streamed position is not disturbed.
/// </summary>
public sealed class MovementController : Component, INetReusable
{
    public const string JumpPadTag = "JumpPad";
    public const int GroundProbeCapacity = 100;

    /// <summary>How long a drop through a platform may take before the platform is solid again.</summary>
    public const float MaxDropThroughSeconds = 1.5f;

    // One probe runs at a time on the main thread, so every character of a world shares the buffer.
    static readonly WorldLocal<Collider2D[]> s_GroundHits = new(() => new Collider2D[GroundProbeCapacity]);

    public float groundCheckerRadius = CharacterShape.GroundProbeRadius;
    public Vector2 groundCheckerOffset = CharacterShape.GroundProbeOffset;
    public Rigidbody2D? rg;
    public float moveSpeed = 5;
    public float jumpForce = 9;
    public bool allowJump;
    public Vector2 movement;
    public bool isGrounded;
    /// <summary>Horizontal input, -1 to 1; the character's controller copies its <c>xInput</c> here every frame.</summary>
    public float inputX;
    /// <summary>
    /// Down is held (the controls' <see cref="ControlsManager.holdingDown"/> for the local player, the
    /// bot brain for bots): while it is set, a grounded character drops through the one-way platform under it.
    /// </summary>
    public bool holdingDown;

    float m_DefaultMass = 1;
    float m_DefaultGravityScale = 1;
    bool m_HasDefaults;
    bool m_IsMine;
    bool m_IsDead;

    readonly List<DropThrough> m_Dropping = [];
    readonly List<Collider2D> m_OwnShapes = [];

    struct DropThrough
    {
        public Collider2D platform;
        public float startedAt;
    }

    /// <summary>The local client owns the character; set by the character's controller every frame.</summary>
    public bool isMine { get => m_IsMine; set => m_IsMine = value; }

    /// <summary>The character is dead: no movement.</summary>
    public bool isDead { get => m_IsDead; set => m_IsDead = value; }

    /// <summary>The body's mass before remote handling changed it.</summary>
    public float DefaultMass => m_DefaultMass;
    public float DefaultGravityScale => m_DefaultGravityScale;

    /// <summary>Whether the character is currently passing down through a one-way platform.</summary>
    public bool IsDroppingThrough => m_Dropping.Count > 0;

    protected override void Awake()
    {
        rg ??= GameObject.GetComponent<Rigidbody2D>();
        ReadDefaults();
    }

    protected override void Start() => ReadDefaults();

    void ReadDefaults()
    {
        if (m_HasDefaults || rg is null) return;
        m_DefaultMass = rg.Mass;
        m_DefaultGravityScale = rg.GravityScale;
        m_HasDefaults = true;
    }

    protected override void Update()
    {
        if (rg is null) return;
        ReadDefaults();
        // Only a character simulated here is drawn between its steps; remote copies follow their own buffer.
        rg.Interpolate = m_IsMine;
        if (m_IsDead)
        {
            movement.X = 0;
            inputX = 0;
        }
        if (!m_IsMine)
        {
            SetBody(1000, 0);
        }
        else
        {
            if (isGrounded) movement.X = inputX;
            else
            {
                var m = inputX != 0 ? inputX : movement.X;
                movement.X = MoveTowards(m, 0, Time.DeltaTime);
            }
            SetBody(m_DefaultMass, m_DefaultGravityScale);
        }
        ProbeGround();
        UpdateDropThrough();
    }

    protected override void FixedUpdate()
    {
        if (!m_IsMine || rg is null) return;
        rg.Velocity = new Vector2(movement.X * moveSpeed / 10f, rg.Velocity.Y);
    }

    /// <summary>Launches the character upward at <see cref="jumpForce"/>, keeping its horizontal speed.</summary>
    public void Jump()
    {
        if (rg is null) return;
        rg.Velocity = new Vector2(rg.Velocity.X, jumpForce);
        allowJump = false;
    }

    protected override void OnDisable() => StopDropping();

    /// <summary>The character's life is over: the movement and the body go back to a new character's (a drop through a platform ends as the object is switched off).</summary>
    void INetReusable.OnNetworkRemoved()
    {
        moveSpeed = 5;
        jumpForce = 9;
        allowJump = isGrounded = holdingDown = false;
        movement = Vector2.Zero;
        inputX = 0;
        m_IsMine = m_IsDead = false;
        if (rg is null) return;
        rg.Interpolate = false;
        if (m_HasDefaults)
        {
            rg.Mass = m_DefaultMass;
            rg.GravityScale = m_DefaultGravityScale;
        }
    }

    void INetReusable.OnNetworkReused() { }

    protected override void OnDestroy() => StopDropping();

    void SetBody(float mass, float gravityScale)
    {
        // Setting the mass rebuilds the body's mass data, so only when it changes.
        if (rg!.Mass != mass) rg.Mass = mass;
        if (rg.GravityScale != gravityScale) rg.GravityScale = gravityScale;
    }

    void ProbeGround()
    {
        allowJump = true;
        isGrounded = false;
        var hits = s_GroundHits.Value;
        // An interpolated character is drawn a little behind its body; the ground is where the body is.
        var centre = (rg!.Interpolate ? rg.Position : new Vector2(Transform.Position.X, Transform.Position.Y)) + groundCheckerOffset;
        int n = Physics2D.OverlapCircleNonAlloc(centre, groundCheckerRadius, hits);
        bool wantsDrop = m_IsMine && !m_IsDead && holdingDown;
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            hits[i] = null!;
            if (hit.CompareTag(JumpPadTag)) allowJump = false;
            if (IsOwnShape(hit) || IsPassing(hit)) continue;
            isGrounded = true;
            if (wantsDrop && IsOneWayPlatform(hit)) StartDropping(hit);
        }
    }

    bool IsOwnShape(Collider2D c) => c.GameObject == GameObject || (rg is not null && c.AttachedRigidbody == rg);

    static bool IsOneWayPlatform(Collider2D c) =>
        !c.IsTrigger && c.UsedByEffector && c.GameObject.TryGetComponent<PlatformEffector2D>(out var e) && e.Enabled && e.UseOneWay;

    bool IsPassing(Collider2D c)
    {
        foreach (var d in m_Dropping)
            if (d.platform == c) return true;
        return false;
    }

    void StartDropping(Collider2D platform)
    {
        CollectOwnShapes();
        foreach (var own in m_OwnShapes) Physics2D.IgnoreCollision(own, platform, true);
        m_Dropping.Add(new DropThrough { platform = platform, startedAt = (float)Time.Elapsed });
    }

    void UpdateDropThrough()
    {
        if (m_Dropping.Count == 0) return;
        var body = OwnBounds();
        for (int i = m_Dropping.Count - 1; i >= 0; i--)
        {
            var d = m_Dropping[i];
            bool gone = d.platform.IsDestroyed || !d.platform.IsActiveAndEnabled;
            var pb = gone ? default : d.platform.Bounds;
            bool below = !gone && body.Max.Y < pb.Min.Y;
            bool beside = !gone && (body.Max.X < pb.Min.X || body.Min.X > pb.Max.X);
            bool tooLong = (float)Time.Elapsed - d.startedAt > MaxDropThroughSeconds;
            if (!(gone || below || beside || tooLong)) continue;
            Release(d.platform);
            m_Dropping.RemoveAt(i);
        }
    }

    Bounds2D OwnBounds()
    {
        CollectOwnShapes();
        var p = Transform.Position;
        var min = new Vector2(p.X, p.Y);
        var max = min;
        bool any = false;
        foreach (var c in m_OwnShapes)
        {
            var b = c.Bounds;
            if (!any) { min = b.Min; max = b.Max; any = true; }
            else { min = Vector2.Min(min, b.Min); max = Vector2.Max(max, b.Max); }
        }
        return new Bounds2D(min, max);
    }

    void CollectOwnShapes()
    {
        m_OwnShapes.Clear();
        GameObject.GetComponentsInChildren(m_OwnShapes);
        for (int i = m_OwnShapes.Count - 1; i >= 0; i--)
            if (m_OwnShapes[i].IsTrigger || !IsOwnShape(m_OwnShapes[i])) m_OwnShapes.RemoveAt(i);
    }

    void Release(Collider2D platform)
    {
        if (platform.IsDestroyed) return;
        CollectOwnShapes();
        foreach (var own in m_OwnShapes) Physics2D.IgnoreCollision(own, platform, false);
    }

    void StopDropping()
    {
        if (m_Dropping.Count == 0 || World.CurrentOrNull is null) return;
        foreach (var d in m_Dropping) Release(d.platform);
        m_Dropping.Clear();
    }

    static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
