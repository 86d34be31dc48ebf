using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Skirmish.Engine.Physics;

/// <summary>
/// A 2D collision shape. It belongs to the object it is on (a shape on a child reports the child:
/// <c>GetComponentInParent</c> from it finds the character) and moves with the nearest body in its
/// parents, or stands still where its object is when there is none.
/// </summary>
public abstract partial class Collider2D : Component
{
    bool m_IsTrigger;
    bool m_UsedByEffector;
    Vector2 m_Offset;
    float m_Friction = 0.4f;
    float m_Bounciness;

    internal int Id { get; private set; } = PhysicsWorld2D.NextId();

    // Pairs are ordered by id: started again, it sorts as a new one would.
    internal override void OnStartingAgain() => Id = PhysicsWorld2D.NextId();
    internal PhysicsWorld2D? Physics;
    internal readonly List<AetherFixture> Fixtures = [];
    internal AetherBody? HostBody;
    internal Rigidbody2D? HostRigidbody;
    /// <summary>Own static body when no rigid body carries the shape.</summary>
    internal AetherBody? StandaloneBody;
    internal ShapePose BuiltPose;
    internal Transform? BuiltParent;
    internal int BuiltLayer = -1;
    internal int BuiltMatrixVersion = -1;
    internal bool NeedsRebuild = true;
    /// <summary>Switched off with its own body kept (off) for when it is switched on again.</summary>
    internal bool Parked;
    // Its pieces were made before it was ever switched on (PhysicsWorld2D.BuildAhead).
    internal bool BuiltAhead;
    internal int QueryStamp;

    /// <summary>Triggers report overlaps but push nothing.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set { if (m_IsTrigger != value) { m_IsTrigger = value; foreach (var f in Fixtures) f.IsSensor = value; } }
    }

    /// <summary>Shape centre relative to the object, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => m_Offset;
        set { m_Offset = value; MarkChanged(); }
    }

    /// <summary>Lets a platform effector on the object (one-way platforms) decide this shape's contacts.</summary>
    public bool UsedByEffector
    {
        get => m_UsedByEffector;
        set => m_UsedByEffector = value;
    }

    public float Friction
    {
        get => m_Friction;
        set { m_Friction = Math.Max(0, value); foreach (var f in Fixtures) f.Friction = m_Friction; }
    }

    public float Bounciness
    {
        get => m_Bounciness;
        set { m_Bounciness = Math.Clamp(value, 0, 1); foreach (var f in Fixtures) f.Restitution = m_Bounciness; }
    }

    /// <summary>The body this shape moves with, if any.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            Physics?.EnsureShape(this);
            return HostRigidbody;
        }
    }

    /// <summary>The world-space box around the shape as the physics sees it now.</summary>
    public Bounds2D Bounds => Physics?.GetBounds(this) ?? new Bounds2D(Pos2(), Pos2());

    /// <summary>Whether a world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point) => Physics?.OverlapPoint(this, point) ?? false;

    /// <summary>Whether this shape currently touches or overlaps <paramref name="other"/>.</summary>
    public bool IsTouching(Collider2D other) => Physics?.IsTouching(this, other) ?? false;

    protected internal override void OnEnable()
    {
        Physics = PhysicsWorld2D.Current;
        Physics.AddCollider(this);
    }

    protected internal override void OnDisable() => Physics?.RemoveCollider(this);

    protected internal override void OnDestroy() => Physics?.ForgetCollider(this);

    /// <summary>Call after changing the geometry so the physics rebuilds the shape.</summary>
    protected void MarkChanged()
    {
        NeedsRebuild = true;
        Physics?.MarkDirty();
    }

    internal PlatformEffector2D? Effector => m_UsedByEffector && GameObject.TryGetComponent<PlatformEffector2D>(out var e) && e.Enabled && e.UseOneWay ? e : null;

    /// <summary>Whether the shape looks the same mirrored (so flipping a character does not rebuild it).</summary>
    internal virtual bool IsMirrorSymmetric => m_Offset == Vector2.Zero;

    /// <summary>Adds the physics shapes of this collider in the coordinates of its host body.</summary>
    internal abstract void BuildShapes(List<Shape> shapes, in ShapePose pose);

    Vector2 Pos2() => new(Transform.Position.X, Transform.Position.Y);
}

/// <summary>Places a collider's local geometry in its host body's frame: scale, then rotate, then move.</summary>
internal readonly record struct ShapePose(Vector2 Position, float Rotation, Vector2 Scale)
{
    public nkast.Aether.Physics2D.Common.Vector2 Apply(Vector2 local)
    {
        var s = local * Scale;
        var (sin, cos) = MathF.SinCos(Rotation);
        return new(Position.X + s.X * cos - s.Y * sin, Position.Y + s.X * sin + s.Y * cos);
    }

    public float Radius(float r) => r * Math.Max(Math.Abs(Scale.X), Math.Abs(Scale.Y));

    public bool Mirrors => Scale.X * Scale.Y < 0;

    public bool Near(in ShapePose o) =>
        Vector2.DistanceSquared(Position, o.Position) < 1e-10f && MathF.Abs(Rotation - o.Rotation) < 1e-6f
        && Vector2.DistanceSquared(Scale, o.Scale) < 1e-10f;
}
