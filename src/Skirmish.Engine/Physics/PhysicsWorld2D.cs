using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Skirmish.Engine.Physics;

/// <summary>
/// The 2D physics of one world: it owns the simulation, steps it in the fixed step, keeps bodies and
/// transforms in line, answers queries and delivers contacts to components after each step.
/// </summary>
public sealed partial class PhysicsWorld2D : IWorldSystem, IDisposable
{
    static readonly WorldLocal<PhysicsWorld2D> s_Current = new(() =>
    {
        var physics = new PhysicsWorld2D();
        World.Current.AddSystem(physics);
        return physics;
    });

    static int s_NextId;

    /// <summary>The current world's physics, created and registered on first use.</summary>
    public static PhysicsWorld2D Current => s_Current.Value;

    internal static int NextId() => Interlocked.Increment(ref s_NextId);

    readonly AWorld m_World = new(AVector2.Zero);
    readonly List<Rigidbody2D> m_Bodies = [];
    readonly List<Collider2D> m_Colliders = [];
    readonly List<Shape> m_ShapeScratch = [];
    readonly List<Collider2D> m_ColliderScratch = [];
    static readonly List<Fixture> s_NoFixtures = [];
    bool m_Dirty;
    float m_StepDt = 0.02f;

    PhysicsWorld2D()
    {
        var cm = m_World.ContactManager;
        // Single-threaded solving keeps the simulation reproducible and out of the thread pool.
        cm.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        cm.PositionConstraintsMultithreadThreshold = int.MaxValue;
        cm.CollideMultithreadThreshold = int.MaxValue;
        cm.BeginContact = OnBeginContact;
        cm.EndContact = OnEndContact;
        cm.PreSolve = OnPreSolve;
        Prewarm(m_World);
        PrewarmBookkeeping();
        m_QueryCallback = OnQueryFixture;
        m_RayCallback = OnRayFixture;
    }

    public PhysicsLayers Layers { get; } = new();
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    /// <summary>Queries report trigger shapes too unless this is cleared.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>A ray or cast that starts inside a shape reports it at distance 0.</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    public int BodyCount => m_Bodies.Count;
    public int ColliderCount => m_Colliders.Count;

    int IWorldSystem.Order => -100;

    void IWorldSystem.OnFixedStep(float dt) => Simulate(dt);

    // Before anything of the frame runs, blended bodies show their own pose again: fixed updates and the
    // step see where the body is, and a move made by the game is still told apart from the blend.
    void IWorldSystem.OnBeforeFrame()
    {
        foreach (var rb in m_Bodies) ShowTruePose(rb);
    }

    void IWorldSystem.OnAfterFixedSteps() => ShowInterpolated(World.Current.Time.FixedStepFraction);

    /// <summary>
    /// Puts the transforms of interpolating bodies between their poses before and after the last step,
    /// <paramref name="alpha"/> of the way. Only transforms change; the bodies stay where they are.
    /// </summary>
    public void ShowInterpolated(float alpha)
    {
        alpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0, 1) : 1;
        foreach (var rb in m_Bodies)
        {
            var body = rb.Body;
            if (!rb.Interpolate || body is null || body.BodyType == AetherBodyType.Static) continue;
            var t = rb.Transform;
            var p = t.Position;
            // Moved by the game since the step: a teleport, never smoothed from the old place.
            if (p != rb.LastPosition || t.Rotation != rb.LastRotation)
            {
                Teleport(rb, new Vector2(p.X, p.Y), t.Rotation * (MathF.PI / 180f));
                continue;
            }
            // This form gives the pose itself when it did not move (a body at rest, just teleported).
            var from = rb.PreviousPosition;
            var at = from + (Rigidbody2D.ToNumerics(body.Position) - from) * alpha;
            t.Position = new Vector3(at.X, at.Y, p.Z);
            if (!rb.FreezeRotation) t.Rotation = (rb.PreviousAngle + (body.Rotation - rb.PreviousAngle) * alpha) * (180f / MathF.PI);
            rb.LastPosition = t.Position;
            rb.LastRotation = t.Rotation;
            rb.ShowsBlend = true;
        }
    }

    /// <summary>A blended transform goes back to the body's own pose, unless the game has moved it since.</summary>
    internal static void ShowTruePose(Rigidbody2D rb)
    {
        if (!rb.ShowsBlend) return;
        rb.ShowsBlend = false;
        var body = rb.Body;
        var t = rb.Transform;
        if (body is null || t.Position != rb.LastPosition || t.Rotation != rb.LastRotation) return;
        var p = body.Position;
        t.Position = new Vector3(p.X, p.Y, t.Position.Z);
        if (!rb.FreezeRotation) t.Rotation = body.Rotation * (180f / MathF.PI);
        rb.LastPosition = t.Position;
        rb.LastRotation = t.Rotation;
    }

    /// <summary>One physics step: take the game's moves, simulate, write positions back, deliver contacts.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        m_StepDt = dt;
        SyncTransforms();
        foreach (var rb in m_Bodies)
        {
            var body = rb.Body;
            if (body is null || body.BodyType != AetherBodyType.Dynamic || rb.GravityScale == 0) continue;
            var g = Gravity * (rb.GravityScale * body.Mass);
            body.ApplyForce(new AVector2(g.X, g.Y));
        }
        foreach (var rb in m_Bodies)
        {
            if (!rb.Interpolate || rb.Body is not { } body) continue;
            rb.PreviousPosition = Rigidbody2D.ToNumerics(body.Position);
            rb.PreviousAngle = body.Rotation;
        }
        StepWorld(dt);
        foreach (var rb in m_Bodies)
        {
            var body = rb.Body;
            if (body is null || body.BodyType == AetherBodyType.Static) continue;
            var t = rb.Transform;
            var p = body.Position;
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            if (!rb.FreezeRotation) t.Rotation = body.Rotation * (180f / MathF.PI);
            rb.LastPosition = t.Position;
            rb.LastRotation = t.Rotation;
            rb.ShowsBlend = false;
        }
        QueueTriggerStays();
        DeliverContacts();
    }

    /// <summary>Brings the simulation in line with transforms moved by the game since the last step.</summary>
    public void SyncTransforms()
    {
        foreach (var rb in m_Bodies)
        {
            if (rb.Body is null) continue;
            var t = rb.Transform;
            var p = t.Position;
            var r = t.Rotation;
            if (p != rb.LastPosition || r != rb.LastRotation)
                Teleport(rb, new Vector2(p.X, p.Y), r * (MathF.PI / 180f));
        }
        for (int i = 0; i < m_Colliders.Count; i++)
        {
            var c = m_Colliders[i];
            // A new parent may bring a body to ride on, or take it away.
            if (c.NeedsRebuild || c.Transform.Parent != c.BuiltParent) { Build(c); continue; }
            if (!c.PoseFor(c.HostRigidbody).Near(c.BuiltPose)) { Build(c); continue; }
            var layer = c.GameObject.Layer;
            if (layer != c.BuiltLayer || c.BuiltMatrixVersion != Layers.Version) ApplyFilter(c, layer);
            if (c.StandaloneBody is { } own)
            {
                var t = c.Transform;
                var p = new AVector2(t.Position.X, t.Position.Y);
                var a = t.Rotation * (MathF.PI / 180f);
                if (own.Position != p || own.Rotation != a) own.SetTransform(p, a);
            }
        }
        m_Dirty = false;
    }

    internal Body CreateBody(Rigidbody2D rb, Vector2 position, float angle)
    {
        var body = rb.KeptBody is { World: null } kept ? Renew(kept, position, angle) : m_World.CreateBody(new AVector2(position.X, position.Y), angle, AetherBodyType.Dynamic);
        rb.KeptBody = null;
        body.Tag = rb;
        body.SleepingAllowed = false;
        body.IgnoreGravity = true;
        m_Bodies.Add(rb);
        // Shapes below the new body now move with it; those switched off with it go back on it as they are.
        m_ColliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(m_ColliderScratch);
        foreach (var c in m_ColliderScratch)
            if (!(c.Parked && c.HostBody == body && c.HostRigidbody == rb)) c.NeedsRebuild = true;
        m_Dirty = true;
        return body;
    }

    /// <summary>
    /// A body taken out of the world with its object, put back as the world's <c>CreateBody</c> would make a
    /// new one: the same state, and added last with no shapes, so it is solved and meets others as a new one.
    /// </summary>
    Body Renew(Body body, Vector2 position, float angle)
    {
        body.Position = new AVector2(position.X, position.Y);
        body.Rotation = angle;
        body.BodyType = AetherBodyType.Dynamic;
        body.LinearVelocity = AVector2.Zero;
        body.AngularVelocity = 0;
        body.ResetMassData();
        body.Awake = true;
        ForceOf(body) = AVector2.Zero;
        TorqueOf(body) = 0;
        SleepTimeOf(body) = 0;
        SweepOf(body).Alpha0 = 0;
        m_World.Add(body);
        return body;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")]
    static extern ref AVector2 ForceOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")]
    static extern ref float TorqueOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")]
    static extern ref float SleepTimeOf(Body body);

    internal void DestroyBody(Rigidbody2D rb)
    {
        m_Bodies.Remove(rb);
        // Switched off with its object, the body and the shapes going off with it are kept out of the world
        // for when the object is switched on again, so that builds nothing.
        bool keep = !rb.GameObject.ActiveInHierarchy && rb.Body is { } b && b.World == m_World;
        foreach (var c in m_Colliders)
        {
            if (c.HostRigidbody != rb) continue;
            if (keep && !c.GameObject.ActiveInHierarchy && !c.NeedsRebuild) Park(c);
            else { DestroyFixtures(c); c.NeedsRebuild = true; m_Dirty = true; }
        }
        if (rb.Body is { } body && body.World == m_World)
        {
            m_World.Remove(body);
            if (keep) rb.KeptBody = body;
        }
    }

    /// <summary>
    /// The bodies, and the shapes on a body's own object, of an object that is switched off and has never
    /// been on, built out of the world as switching it off would have kept them: switched on later, it
    /// builds nothing, and its body is added and its shapes put on it then, as a new object's would be.
    /// A shape on a child sits where the child is when it is built, to the last bit of a float, and a
    /// shape without a body makes its own static one where it stands: both are built when switched on.
    /// </summary>
    internal void BuildAhead(GameObject go)
    {
        if (go.ActiveInHierarchy) return;
        var bodies = new List<Rigidbody2D>();
        go.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var rb in bodies)
            if (rb.Body is null && rb.KeptBody is null && !rb.IsDestroyed) rb.KeptBody = new Body();
        m_ColliderScratch.Clear();
        go.GetComponentsInChildren(m_ColliderScratch, includeInactive: true);
        foreach (var c in m_ColliderScratch)
        {
            if (c.IsDestroyed || c.Parked || c.Fixtures.Count > 0 || c.StandaloneBody is not null) continue;
            var rb = KeptHost(c);
            if (rb?.KeptBody is not { } body || rb.GameObject != c.GameObject) continue;
            var pose = c.PoseFor(rb);
            m_ShapeScratch.Clear();
            c.BuildShapes(m_ShapeScratch, pose);
            foreach (var shape in m_ShapeScratch) c.Fixtures.Add(new Fixture(shape) { Tag = c });
            m_ShapeScratch.Clear();
            c.HostBody = body;
            c.HostRigidbody = rb;
            c.BuiltPose = pose;
            c.BuiltParent = c.Transform.Parent;
            c.NeedsRebuild = false;
            c.Parked = true;
            c.BuiltAhead = true;
        }
        m_ColliderScratch.Clear();

        // The body a shape will ride on once switched on: the nearest up its parents.
        static Rigidbody2D? KeptHost(Collider2D c)
        {
            for (var t = c.Transform; t is not null; t = t.Parent)
                if (t.GameObject.TryGetComponent<Rigidbody2D>(out var rb)) return rb;
            return null;
        }
    }

    /// <summary>A shape riding on a body comes off it (ending its contacts as removing it would) but keeps its pieces.</summary>
    void Park(Collider2D c)
    {
        if (c.HostBody is { } host && host.World == m_World)
        {
            foreach (var f in c.Fixtures)
                if (f.Body == host) host.Remove(f);
            c.HostRigidbody?.ApplyMass();
        }
        c.Parked = true;
    }

    internal static void Teleport(Rigidbody2D rb, Vector2 position, float angle)
    {
        rb.Body!.SetTransform(new AVector2(position.X, position.Y), angle);
        rb.LastPosition = rb.Transform.Position;
        rb.LastRotation = rb.Transform.Rotation;
        rb.PreviousPosition = position;
        rb.PreviousAngle = angle;
    }

    internal void AddCollider(Collider2D c)
    {
        if (!m_Colliders.Contains(c)) m_Colliders.Add(c);
        if (c.Parked && Unpark(c)) return;
        Build(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        ForgetIgnores(c);
        // A shape on its own body keeps it, switched off, so switching the shape on again (a pickup that
        // comes back, a pooled object) builds nothing. Switching the body off ends its contacts as removing it would.
        // A shape riding on a body comes off it but keeps its pieces, for when it (and the body, if that goes
        // off too) comes back: a character's shapes switched off when it dies, then on for its next life.
        if (c.Parked) { }
        else if (c.StandaloneBody is { } own && own.World == m_World && !c.NeedsRebuild)
        {
            own.Enabled = false;
            c.Parked = true;
        }
        else if (c.HostRigidbody is { Body: { } body } && c.HostBody == body && body.World == m_World && !c.NeedsRebuild)
            Park(c);
        else
        {
            DestroyFixtures(c);
            c.NeedsRebuild = true;
        }
        m_Colliders.Remove(c);
    }

    /// <summary>A switched-off shape is gone for good: its kept body leaves the simulation.</summary>
    internal void ForgetCollider(Collider2D c)
    {
        if (!c.Parked) return;
        c.Parked = false;
        DestroyFixtures(c);
        c.NeedsRebuild = true;
    }

    /// <summary>Switches a kept shape on again where it is now; false when the shape must be built afresh instead.</summary>
    bool Unpark(Collider2D c)
    {
        c.Parked = false;
        if (c.NeedsRebuild || c.Transform.Parent != c.BuiltParent) return false;
        if (c.StandaloneBody is null) return Rejoin(c);
        if (c.StandaloneBody is not { } own || own.World != m_World || FindHost(c) is not null || !c.PoseFor(null).Near(c.BuiltPose))
            return false;
        var t = c.Transform;
        var p = new AVector2(t.Position.X, t.Position.Y);
        var a = t.Rotation * (MathF.PI / 180f);
        if (own.Position != p || own.Rotation != a) own.SetTransform(p, a);
        own.Enabled = true;
        // A new fixture has the step look for its contacts before anything else; a body switched on must too,
        // or it would meet what it overlaps a step later than a fresh one.
        HasNewFixture(m_World) = true;
        var layer = c.GameObject.Layer;
        if (layer != c.BuiltLayer || c.BuiltMatrixVersion != Layers.Version) ApplyFilter(c, layer);
        return true;
    }

    /// <summary>
    /// A shape kept off its body goes back on it, back in the world again, as <see cref="Build"/> would put
    /// new pieces there: in the same order, with the same settings, so it meets others as new ones would.
    /// </summary>
    bool Rejoin(Collider2D c)
    {
        var rb = c.HostRigidbody;
        var pose = c.PoseFor(rb);
        bool ahead = c.BuiltAhead;
        c.BuiltAhead = false;
        if (rb?.Body is not { } body || body != c.HostBody || body.World != m_World || FindHost(c) != rb || !pose.Near(c.BuiltPose))
            return false;
        // Built ahead, it must be what building it now would give, to the bit.
        if (ahead && pose != c.BuiltPose) return false;
        foreach (var f in c.Fixtures)
        {
            if (f.Body is not null) return false;
        }
        var layer = c.GameObject.Layer;
        foreach (var f in c.Fixtures)
        {
            body.Add(f);
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
        }
        ApplyFilter(c, layer);
        rb.ApplyMass();
        return true;
    }

    internal void MarkDirty() => m_Dirty = true;

    /// <summary>Rebuilds any shape whose geometry changed since it was built.</summary>
    internal void EnsureShapes()
    {
        if (!m_Dirty) return;
        foreach (var c in m_Colliders)
            if (c.NeedsRebuild) Build(c);
        m_Dirty = false;
    }

    internal void EnsureShape(Collider2D c)
    {
        if (c.NeedsRebuild && m_Colliders.Contains(c)) Build(c);
    }

    void Build(Collider2D c)
    {
        DestroyFixtures(c);
        c.BuiltAhead = false;
        var rb = FindHost(c);
        var pose = c.PoseFor(rb);
        Body host;
        if (rb?.Body is { } rbBody) host = rbBody;
        else
        {
            rb = null;
            var t = c.Transform;
            host = m_World.CreateBody(new AVector2(t.Position.X, t.Position.Y), t.Rotation * (MathF.PI / 180f), AetherBodyType.Static);
            c.StandaloneBody = host;
        }
        m_ShapeScratch.Clear();
        c.BuildShapes(m_ShapeScratch, pose);
        var layer = c.GameObject.Layer;
        foreach (var shape in m_ShapeScratch)
        {
            var f = host.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.Fixtures.Add(f);
        }
        c.HostBody = host;
        c.HostRigidbody = rb;
        c.BuiltPose = pose;
        c.BuiltParent = c.Transform.Parent;
        c.NeedsRebuild = false;
        ApplyFilter(c, layer);
        rb?.ApplyMass();
    }

    void ApplyFilter(Collider2D c, int layer)
    {
        var category = (Category)(int)(1u << Math.Clamp(layer, 0, 31));
        var collides = (Category)(int)Layers.CollisionMask(layer);
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = collides;
        }
        c.BuiltLayer = layer;
        c.BuiltMatrixVersion = Layers.Version;
    }

    void DestroyFixtures(Collider2D c)
    {
        if (c.StandaloneBody is { } own)
        {
            if (own.World == m_World) m_World.Remove(own);
            c.StandaloneBody = null;
        }
        else if (c.HostBody is { } host && host.World == m_World)
        {
            foreach (var f in c.Fixtures)
                if (f.Body == host) host.Remove(f);
            if (c.HostRigidbody is { } rb) rb.ApplyMass();
        }
        c.Fixtures.Clear();
        c.HostBody = null;
        c.HostRigidbody = null;
    }

    static Rigidbody2D? FindHost(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.TryGetComponent<Rigidbody2D>(out var rb) && rb.Body is not null) return rb;
        return null;
    }

    internal Bounds2D GetBounds(Collider2D c)
    {
        EnsureShape(c);
        bool any = false;
        AABB total = default;
        // A switched-off shape keeps its fixtures but has no shape in the world.
        foreach (var f in c.Parked ? s_NoFixtures : c.Fixtures)
        {
            var xf = f.Body.GetTransform();
            for (int i = 0; i < f.Shape.ChildCount; i++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, i);
                if (!any) { total = box; any = true; }
                else total.Combine(ref box);
            }
        }
        if (!any)
        {
            var p = c.Transform.Position;
            return new Bounds2D(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
        }
        return new Bounds2D(new Vector2(total.LowerBound.X, total.LowerBound.Y), new Vector2(total.UpperBound.X, total.UpperBound.Y));
    }

    internal bool OverlapPoint(Collider2D c, Vector2 point)
    {
        EnsureShape(c);
        var p = new AVector2(point.X, point.Y);
        if (c.Parked) return false;
        foreach (var f in c.Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    public void Dispose()
    {
        m_Bodies.Clear();
        m_Colliders.Clear();
        m_World.Clear();
    }
}

public abstract partial class Collider2D
{
    /// <summary>Where this shape sits in the frame of <paramref name="host"/> (or of its own static body).</summary>
    internal ShapePose PoseFor(Rigidbody2D? host)
    {
        var t = Transform;
        var s3 = t.LossyScale;
        var scale = new Vector2(s3.X, s3.Y);
        if (IsMirrorSymmetric) scale = Vector2.Abs(scale);
        if (host is null || host.GameObject == GameObject) return new ShapePose(Vector2.Zero, 0, scale);
        var bt = host.Transform;
        var d = t.Position - bt.Position;
        var a = -bt.Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(a);
        var local = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        return new ShapePose(local, (t.Rotation - bt.Rotation) * (MathF.PI / 180f), scale);
    }
}
