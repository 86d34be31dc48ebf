using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Skirmish.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A 2D physics body. The shapes on its object and on its children move with it; the physics step
/// writes its position back to the object's transform, and moving the transform teleports it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    RigidbodyType2D m_BodyType = RigidbodyType2D.Dynamic;
    float m_Mass = 1;
    float m_GravityScale = 1;
    float m_Drag;
    float m_AngularDrag = 0.05f;
    bool m_FreezeRotation;
    bool m_Continuous;
    Vector2 m_PendingVelocity;
    float m_PendingAngularVelocity;

    internal AetherBody? Body { get; private set; }
    internal PhysicsWorld2D? Physics { get; private set; }
    /// <summary>The body, out of the world, while its object is switched off: switched on again, it takes it up.</summary>
    internal AetherBody? KeptBody;
    internal int Id { get; private set; } = PhysicsWorld2D.NextId();

    // Pairs are ordered by id: started again, it sorts as a new one would.
    internal override void OnStartingAgain() => Id = PhysicsWorld2D.NextId();
    // Pose written to the transform by the last step: anything else means the game moved it.
    internal Vector3 LastPosition;
    internal float LastRotation;
    // The body's pose before the last step, the start of the blend; a teleport puts it at the new place.
    internal Vector2 PreviousPosition;
    internal float PreviousAngle;
    // The transform holds a blended pose rather than the body's own.
    internal bool ShowsBlend;

    /// <summary>
    /// Draws the body between its last two physics poses, by how far the frame has come toward the next
    /// step, so it moves smoothly when frames and steps do not line up. The transform then trails the
    /// body by up to one step between steps; <see cref="Position"/>, queries and the simulation use the
    /// body's own pose. Moving the transform or setting the position still teleports it.
    /// </summary>
    public bool Interpolate { get; set; }

    public RigidbodyType2D BodyType
    {
        get => m_BodyType;
        set
        {
            m_BodyType = value;
            if (Body is null) return;
            Body.BodyType = ToAether(value);
            ApplyMass();
        }
    }

    /// <summary>Kinematic bodies move only by their velocity and are not pushed.</summary>
    public bool IsKinematic
    {
        get => m_BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public Vector2 Velocity
    {
        get => Body is null ? m_PendingVelocity : ToNumerics(Body.LinearVelocity);
        set
        {
            m_PendingVelocity = value;
            if (Body is not null) Body.LinearVelocity = ToAether(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? m_PendingAngularVelocity : Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            m_PendingAngularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    public float Speed => Velocity.Length();

    public float Mass
    {
        get => m_Mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            m_Mass = value;
            ApplyMass();
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 makes it float.</summary>
    public float GravityScale
    {
        get => m_GravityScale;
        set => m_GravityScale = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public float Drag
    {
        get => m_Drag;
        set { m_Drag = Math.Max(0, value); if (Body is not null) Body.LinearDamping = m_Drag; }
    }

    public float AngularDrag
    {
        get => m_AngularDrag;
        set { m_AngularDrag = Math.Max(0, value); if (Body is not null) Body.AngularDamping = m_AngularDrag; }
    }

    public bool FreezeRotation
    {
        get => m_FreezeRotation;
        set { m_FreezeRotation = value; if (Body is not null) { Body.FixedRotation = value; ApplyMass(); } }
    }

    /// <summary>
    /// Sweeps this body's circles against the static level after each step with the engine's own test, so
    /// a small fast body cannot pass through a thin platform (see PhysicsWorld2D.SweepContinuousBodies).
    /// </summary>
    public bool ContinuousCollision
    {
        get => m_Continuous;
        set => m_Continuous = value;
    }

    /// <summary>The body's position; setting it moves the body and its object at once.</summary>
    public Vector2 Position
    {
        get => Body is null ? new Vector2(Transform.Position.X, Transform.Position.Y) : ToNumerics(Body.Position);
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            if (Body is null || Physics is null) return;
            PhysicsWorld2D.Teleport(this, value, Body.Rotation);
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Rotation * (180f / MathF.PI);
        set
        {
            Transform.Rotation = value;
            if (Body is null || Physics is null) return;
            PhysicsWorld2D.Teleport(this, ToNumerics(Body.Position), value * (MathF.PI / 180f));
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (m_BodyType != RigidbodyType2D.Dynamic) return;
        if (Body is null)
        {
            // Not simulated yet (switched off, or not yet enabled): an impulse still counts once it is.
            if (mode == ForceMode2D.Impulse) m_PendingVelocity += force / m_Mass;
            return;
        }
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(ToAether(force));
        else Body.ApplyForce(ToAether(force));
    }

    /// <summary>An instantaneous change of momentum: velocity changes by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse) => AddForce(impulse, ForceMode2D.Impulse);

    protected internal override void OnEnable()
    {
        Physics = PhysicsWorld2D.Current;
        var t = Transform;
        Body = Physics.CreateBody(this, new Vector2(t.Position.X, t.Position.Y), t.Rotation * (MathF.PI / 180f));
        Body.BodyType = ToAether(m_BodyType);
        Body.FixedRotation = m_FreezeRotation;
        Body.LinearDamping = m_Drag;
        Body.AngularDamping = m_AngularDrag;
        Body.LinearVelocity = ToAether(m_PendingVelocity);
        Body.AngularVelocity = m_PendingAngularVelocity * (MathF.PI / 180f);
        LastPosition = t.Position;
        LastRotation = t.Rotation;
        PreviousPosition = ToNumerics(Body.Position);
        PreviousAngle = Body.Rotation;
        ShowsBlend = false;
        ApplyMass();
    }

    protected internal override void OnDisable()
    {
        if (Body is null || Physics is null) return;
        // Left where the body is, not where it was last drawn: enabled again, it starts from there.
        PhysicsWorld2D.ShowTruePose(this);
        m_PendingVelocity = ToNumerics(Body.LinearVelocity);
        m_PendingAngularVelocity = Body.AngularVelocity * (180f / MathF.PI);
        Physics.DestroyBody(this);
        Body = null;
    }

    protected internal override void OnDestroy() => KeptBody = null;

    internal void ApplyMass()
    {
        if (Body is null || Body.BodyType != AetherBodyType.Dynamic) return;
        // Shapes carry a nominal density for rotational inertia; the mass itself is the body's setting.
        Body.ResetMassData();
        var inertia = Body.Inertia;
        var autoMass = Body.Mass;
        Body.Mass = m_Mass;
        if (!m_FreezeRotation && inertia > 0 && autoMass > 0) Body.Inertia = inertia * (m_Mass / autoMass);
    }

    static AetherBodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    internal static AVector2 ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);
}
