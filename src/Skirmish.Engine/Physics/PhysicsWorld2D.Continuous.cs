using System.Reflection;
using System.Reflection.Emit;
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
using Settings = nkast.Aether.Physics2D.Settings;

namespace Skirmish.Engine.Physics;

/// <summary>
/// The continuous (time of impact) pass, run by us right after the discrete step instead of inside it.
/// Aether builds two fresh vertex arrays for every moving-against-static contact it checks there, every
/// step, which is most of what a step allocates while bodies rest or roll on the ground. Before the pass
/// we prove, with reused buffers, which bodies cannot reach a time of impact this step and switch their
/// contacts off for the pass only; Aether would have found nothing for them, so the result is the same
/// to the bit (the physics bench prints end-state checksums to compare builds). This leans on Aether
/// 2.2.0's private step; if that changes, building the stub below fails on first use.
/// </summary>
public sealed partial class PhysicsWorld2D
{
    // Aether's time of impact stops at the shapes' skin distance minus three slops (never below one slop), give or take this.
    const float LinearSlop = Settings.LinearSlop;
    const float ImpactTolerance = 0.25f * LinearSlop;
    // Headroom over rounding in both distance computations. A circle resting on the ground sits about 0.009
    // clear of the impact line, a box about 0.001, so resting boxes may still go through Aether's check.
    const float ProofMargin = 0.001f;

    delegate void SolveIslandToi(Island island, float dt, float invDt, int positionIterations, int velocityIterations, int toiIndexA, int toiIndexB);

    static readonly SolveIslandToi s_SolveIslandToi = BuildSolveIslandToi();

    static PhysicsWorld2D()
    {
        // Our worlds run the continuous pass themselves (see StepWorld); nothing else steps an Aether world.
        Settings.ContinuousPhysics = false;
    }

    readonly List<Contact> m_SkippedContacts = [];

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IsLocked")]
    static extern void SetLocked(AWorld world, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stepComplete")]
    static extern ref bool StepComplete(AWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    static extern ref bool InIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    static extern ref float CachedToi(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    static extern ref int ToiCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    static extern void SetToiFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    static extern void SetIslandFlag(Contact contact, bool value);

    /// <summary>Island.SolveTOI takes an internal step record, so a small stub builds it and calls it.</summary>
    static SolveIslandToi BuildSolveIslandToi()
    {
        var island = typeof(Island);
        var stepType = island.Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;
        var solve = island.GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic, [stepType.MakeByRefType(), typeof(int), typeof(int)])
            ?? throw new MissingMethodException(island.FullName, "SolveTOI");
        FieldInfo Field(string name) => stepType.GetField(name) ?? throw new MissingFieldException(stepType.FullName, name);
        var method = new DynamicMethod("SolveIslandToi", null, [island, typeof(float), typeof(float), typeof(int), typeof(int), typeof(int), typeof(int)], island.Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var step = il.DeclareLocal(stepType);
        il.Emit(OpCodes.Ldloca_S, step);
        il.Emit(OpCodes.Initobj, stepType);
        void Set(string field, OpCode load, int arg)
        {
            il.Emit(OpCodes.Ldloca_S, step);
            il.Emit(load, arg);
            il.Emit(OpCodes.Stfld, Field(field));
        }
        Set("dt", OpCodes.Ldarg_S, 1);
        Set("inv_dt", OpCodes.Ldarg_S, 2);
        Set("positionIterations", OpCodes.Ldarg_S, 3);
        Set("velocityIterations", OpCodes.Ldarg_S, 4);
        il.Emit(OpCodes.Ldloca_S, step);
        il.Emit(OpCodes.Ldc_R4, 1f);
        il.Emit(OpCodes.Stfld, Field("dtRatio"));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca_S, step);
        il.Emit(OpCodes.Ldarg_S, 5);
        il.Emit(OpCodes.Ldarg_S, 6);
        il.Emit(OpCodes.Call, solve);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<SolveIslandToi>();
    }

    /// <summary>The trigger contacts, the discrete step, then the continuous pass as Aether's own step would run it.</summary>
    void StepWorld(float dt)
    {
        if (!m_World.Enabled) return;
        UpdateTriggerContacts();
        try
        {
            m_World.Step(dt);
        }
        finally
        {
            RestoreTriggerContacts();
        }
        SweepContinuousBodies();
        // Forces are already cleared here; the continuous pass reads none.
        SkipQuietContacts();
        SetLocked(m_World, true);
        try
        {
            StartToiPass();
            SolveImpacts(dt);
        }
        finally
        {
            StepComplete(m_World) = true;
            SetLocked(m_World, false);
            foreach (var c in m_SkippedContacts) c.Enabled = true;
            m_SkippedContacts.Clear();
        }
    }

    /// <summary>
    /// What Aether's pass does first when a step is complete (every sweep back at the start of the step,
    /// every contact's cached impact forgotten), then the first search of that pass done here: the same
    /// impact on the same outlines for every contact it would look at, but in reused buffers, cached on the
    /// contact as Aether caches its own. The pass, told the step is not complete, skips its reset and takes
    /// the cached impacts; it builds outlines of its own only for contacts it looks at again after an impact.
    /// With every sweep at the start, Aether's first search moves no sweep, so computing it earlier changes nothing.
    /// </summary>
    void StartToiPass()
    {
        var bodies = m_World.BodyList;
        for (int i = 0; i < bodies.Count; i++)
        {
            InIsland(bodies[i]) = false;
            SweepOf(bodies[i]).Alpha0 = 0;
        }
        var head = m_World.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            SetIslandFlag(c, false);
            SetToiFlag(c, false);
            ToiCount(c) = 0;
            CachedToi(c) = 1;
            if (!c.Enabled || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            var bA = c.FixtureA.Body;
            var bB = c.FixtureB.Body;
            bool activeA = bA.Awake && bA.BodyType != AetherBodyType.Static;
            bool activeB = bB.Awake && bB.BodyType != AetherBodyType.Static;
            if (!activeA && !activeB) continue;
            bool collideA = (bA.IsBullet || bA.BodyType != AetherBodyType.Dynamic) && !bA.IgnoreCCD;
            bool collideB = (bB.IsBullet || bB.BodyType != AetherBodyType.Dynamic) && !bB.IgnoreCCD;
            if (!collideA && !collideB) continue;
            // A shape we cannot outline is left to Aether.
            if (!TryProxy(c.FixtureA.Shape, c.ChildIndexA, m_CloudA, out var proxyA) || !TryProxy(c.FixtureB.Shape, c.ChildIndexB, m_CloudB, out var proxyB))
                continue;
            m_Toi.ProxyA = proxyA;
            m_Toi.ProxyB = proxyB;
            m_Toi.SweepA = SweepOf(bA);
            m_Toi.SweepB = SweepOf(bB);
            m_Toi.TMax = 1;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref m_Toi);
            CachedToi(c) = output.State == TOIOutputState.Touching ? Math.Min(output.T, 1) : 1;
            SetToiFlag(c, true);
        }
        StepComplete(m_World) = false;
    }

    /// <summary>
    /// Switches off, for the continuous pass, the contacts of every moving body that provably stays clear
    /// of Aether's impact distance against everything static it might hit this step. A body with a contact
    /// we cannot prove keeps all of its contacts, and so does everyone when any body is a bullet (bullets
    /// drag other moving bodies into their impact islands).
    /// </summary>
    void SkipQuietContacts()
    {
        foreach (var rb in m_Bodies)
            if (rb.Body is { IsBullet: true }) return;
        foreach (var rb in m_Bodies)
        {
            var body = rb.Body;
            if (body is null || body.BodyType != AetherBodyType.Dynamic || !body.Awake || !body.Enabled) continue;
            int before = m_SkippedContacts.Count;
            if (rb.ContinuousCollision)
            {
                // Our own sweep has already dealt with this body's way through the level.
                for (var edge = body.ContactList; edge is not null; edge = edge.Next)
                    if (edge.Contact.Enabled) m_SkippedContacts.Add(edge.Contact);
                for (int i = before; i < m_SkippedContacts.Count; i++) m_SkippedContacts[i].Enabled = false;
                continue;
            }
            bool quiet = true;
            for (var edge = body.ContactList; edge is not null && quiet; edge = edge.Next)
            {
                var contact = edge.Contact;
                var other = edge.Other;
                if (!contact.Enabled || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
                if (other.BodyType == AetherBodyType.Dynamic && !other.IsBullet) continue;
                if (other.IgnoreCCD) continue;
                if (other.BodyType != AetherBodyType.Static || !(StaysClear(contact, body, other) || NoImpact(contact))) { quiet = false; break; }
                m_SkippedContacts.Add(contact);
            }
            if (!quiet)
            {
                m_SkippedContacts.RemoveRange(before, m_SkippedContacts.Count - before);
                continue;
            }
            for (int i = before; i < m_SkippedContacts.Count; i++) m_SkippedContacts[i].Enabled = false;
        }
    }

    /// <summary>
    /// True when Aether's own time of impact for <paramref name="contact"/> finds none this step: the same
    /// routine on the same outlines (in reused buffers) and the same sweeps it would use. A body whose
    /// contacts are all switched off takes part in no impact of the pass, so its sweep stays as it is and
    /// Aether could find nothing else for it later in the pass either.
    /// </summary>
    bool NoImpact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (!TryProxy(fa.Shape, contact.ChildIndexA, m_CloudA, out var proxyA) || !TryProxy(fb.Shape, contact.ChildIndexB, m_CloudB, out var proxyB))
            return false;
        var sweepA = SweepOf(fa.Body);
        var sweepB = SweepOf(fb.Body);
        // The pass starts every body's sweep at the start of the step.
        sweepA.Alpha0 = 0;
        sweepB.Alpha0 = 0;
        m_Toi.ProxyA = proxyA;
        m_Toi.ProxyB = proxyB;
        m_Toi.SweepA = sweepA;
        m_Toi.SweepB = sweepB;
        m_Toi.TMax = 1;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref m_Toi);
        return output.State != TOIOutputState.Touching;
    }

    /// <summary>
    /// True when the moving shape of <paramref name="contact"/>, over its whole sweep this step, keeps
    /// farther from the static shape than the distance at which Aether reports an impact.
    /// </summary>
    bool StaysClear(Contact contact, Body moving, Body still)
    {
        bool movingIsA = contact.FixtureA.Body == moving;
        var movingFixture = movingIsA ? contact.FixtureA : contact.FixtureB;
        var stillFixture = movingIsA ? contact.FixtureB : contact.FixtureA;
        int movingChild = movingIsA ? contact.ChildIndexA : contact.ChildIndexB;
        int stillChild = movingIsA ? contact.ChildIndexB : contact.ChildIndexA;

        int n = Corners(movingFixture.Shape, movingChild, m_Corners, out float movingRadius);
        if (n == 0 || 2 * n > MaxCloud) return false;
        ref var sweep = ref SweepOf(moving);
        sweep.GetTransform(out var start, 0);
        sweep.GetTransform(out var end, 1);
        // The hull of the shape at both ends holds every in-between pose of a sliding shape; a turning one
        // strays from it by at most its reach times the angle turned.
        var cloud = m_CloudB[2 * n];
        float reach = 0;
        for (int i = 0; i < n; i++)
        {
            reach = MathF.Max(reach, (m_Corners[i] - sweep.LocalCenter).Length());
            cloud[i] = AXf.Multiply(ref m_Corners[i], ref start);
            cloud[n + i] = AXf.Multiply(ref m_Corners[i], ref end);
        }
        float turn = MathF.Abs(sweep.A - sweep.A0) * reach;

        if (!TryProxy(stillFixture.Shape, stillChild, m_CloudA, out var stillProxy)) return false;
        var movingProxy = default(DistanceProxy);
        ProxyVertices(ref movingProxy) = cloud;
        ProxyRadius(ref movingProxy) = movingRadius;
        var input = new DistanceInput { ProxyA = stillProxy, ProxyB = movingProxy, UseRadii = false, TransformB = AXf.Identity };
        still.GetTransform(out input.TransformA);
        Distance.ComputeDistance(out var output, out _, input);
        // A search cut short may overstate the distance.
        if (output.Iterations >= Settings.MaxGJKIterations) return false;

        float target = MathF.Max(LinearSlop, ProxyRadius(ref stillProxy) + movingRadius - 3 * LinearSlop);
        return output.Distance - turn > target + ImpactTolerance + ProofMargin;
    }

    /// <summary>
    /// Each continuous body's circles swept along this step's path against the static level: at the first
    /// shape met, the body goes back to where it touched it, and the contact found there lets the next step
    /// bounce it as any other contact would. Aether's own time of impact does this too, but builds garbage
    /// for every contact it looks at; ours reuses its outlines and leaves the body's contacts out of Aether's.
    /// A shape the circle already touches at the start is the discrete step's; a one-way platform counts
    /// only for a circle that comes down onto it from above.
    /// </summary>
    void SweepContinuousBodies()
    {
        foreach (var rb in m_Bodies)
        {
            if (!rb.ContinuousCollision) continue;
            var body = rb.Body;
            if (body is null || body.BodyType != AetherBodyType.Dynamic || !body.Awake || !body.Enabled) continue;
            ref var sweep = ref SweepOf(body);
            if (sweep.C0 == sweep.C && sweep.A0 == sweep.A) continue;
            sweep.GetTransform(out var start, 0);
            sweep.GetTransform(out var end, 1);
            float first = 1;
            foreach (var fixture in body.FixtureList)
            {
                if (fixture.IsSensor || fixture.Shape is not CircleShape circle) continue;
                first = MathF.Min(first, FirstImpact(rb, fixture, circle, ref start, ref end, first));
            }
            if (!(first < 1)) continue;
            sweep.GetTransform(out var at, first);
            body.SetTransform(ref at.p, sweep.A0 + (sweep.A - sweep.A0) * first);
        }
    }

    /// <summary>The fraction of the step at which <paramref name="circle"/> first meets a solid static shape, or 1.</summary>
    float FirstImpact(Rigidbody2D rb, Fixture fixture, CircleShape circle, ref AXf start, ref AXf end, float first)
    {
        var centre = circle.Position;
        var a = AXf.Multiply(ref centre, ref start);
        var b = AXf.Multiply(ref centre, ref end);
        float r = circle.Radius;
        Candidates(new AABB(
            new AVector2(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r),
            new AVector2(MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r)));
        var self = (Collider2D)fixture.Tag;
        foreach (var f in m_Candidates)
        {
            if (f.Body.BodyType != AetherBodyType.Static || f.IsSensor || f.Tag is not Collider2D other) continue;
            if ((fixture.CollidesWith & f.CollisionCategories) == 0 || (f.CollidesWith & fixture.CollisionCategories) == 0) continue;
            if (m_IgnoredPairs.Count > 0 && m_IgnoredPairs.Contains(self.Id < other.Id ? (self.Id, other.Id) : (other.Id, self.Id))) continue;
            var xf = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                if (other.Effector is not null && !ComesDownOnto(rb, a, r, f, child, ref xf)) continue;
                if (ShapesOverlap(circle, 0, ref start, f.Shape, child, ref xf)) continue;
                if (!TryProxy(f.Shape, child, m_CloudB, out var shapeProxy)) continue;
                // The sweep below moves the circle's own centre, so its outline is that one point.
                var point = m_CloudA[1];
                point[0] = AVector2.Zero;
                var circleProxy = default(DistanceProxy);
                ProxyVertices(ref circleProxy) = point;
                ProxyRadius(ref circleProxy) = r;
                m_Toi.ProxyA = circleProxy;
                m_Toi.ProxyB = shapeProxy;
                m_Toi.SweepA = new Sweep { C0 = a, C = b, A0 = 0, A = 0, Alpha0 = 0, LocalCenter = AVector2.Zero };
                m_Toi.SweepB = new Sweep { C0 = xf.p, C = xf.p, A0 = f.Body.Rotation, A = f.Body.Rotation, Alpha0 = 0, LocalCenter = AVector2.Zero };
                m_Toi.TMax = first;
                TimeOfImpact.CalculateTimeOfImpact(out var output, ref m_Toi);
                if (output.State == TOIOutputState.Touching && output.T > 0 && output.T < first) first = output.T;
            }
        }
        return first;
    }

    /// <summary>A one-way platform holds the circle only when it is not rising and starts above the platform's top.</summary>
    bool ComesDownOnto(Rigidbody2D rb, AVector2 centre, float radius, Fixture platform, int child, ref AXf xf)
    {
        var rel = rb.Body!.LinearVelocity - platform.Body.LinearVelocity;
        if (rel.Y > 0.05f) return false;
        platform.Shape.ComputeAABB(out var box, ref xf, child);
        float tolerance = 0.05f + Math.Max(0, -rel.Y) * m_StepDt * 1.5f;
        return centre.Y - radius >= box.UpperBound.Y - tolerance;
    }
}
