using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Settings = nkast.Aether.Physics2D.Settings;

namespace Skirmish.Engine.Physics;

/// <summary>
/// The continuous pass's loop over impacts, step by step what Aether 2.2.0's own (World.SolveTOI) does:
/// find the earliest time of impact over the contacts, move the two bodies there, solve that small island
/// for the rest of the step, and look again. Aether builds two new vertex arrays for every contact it
/// looks at again after an impact, and an array of the two bodies for each impact; here the outlines are
/// the reused ones and the two bodies are visited in turn, with the same routine on the same values in
/// the same order, so the results are the same to the bit (the physics bench's checksums). The pass's
/// first search is <see cref="StartToiPass"/>, whose cached impacts this loop takes as Aether's would.
/// </summary>
public sealed partial class PhysicsWorld2D
{
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    static extern void AdvanceBody(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    static extern void SynchronizeFixtures(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    static extern void UpdateContact(Contact contact, ContactManager manager);

    // Public but marked obsolete for users; the island solver still reads it.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandIndex")]
    static extern int IslandIndexOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    static extern bool GetToiFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    static extern bool GetIslandFlag(Contact contact);

    void SolveImpacts(float dt)
    {
        var manager = m_World.ContactManager;
        var island = m_World.Island;
        island.Reset(2 * Settings.MaxTOIContacts, Settings.MaxTOIContacts, 0, manager);
        var head = m_World.ContactList;
        for (; ; )
        {
            Contact? minContact = null;
            float minAlpha = 1.0f;
            for (var c = head.Next; c != head; c = c.Next)
            {
                if (!c.Enabled || ToiCount(c) > Settings.MaxSubSteps) continue;
                float alpha;
                if (GetToiFlag(c)) alpha = CachedToi(c);
                else if (!TryImpact(c, out alpha)) continue;
                if (alpha < minAlpha)
                {
                    minContact = c;
                    minAlpha = alpha;
                }
            }
            if (minContact is null || 1.0f - 10.0f * Settings.Epsilon < minAlpha)
            {
                StepComplete(m_World) = true;
                break;
            }

            var bA0 = minContact.FixtureA.Body;
            var bB0 = minContact.FixtureB.Body;
            var backup1 = SweepOf(bA0);
            var backup2 = SweepOf(bB0);
            AdvanceBody(bA0, minAlpha);
            AdvanceBody(bB0, minAlpha);
            // The impact's contact likely has new points.
            UpdateContact(minContact, manager);
            SetToiFlag(minContact, false);
            ToiCount(minContact)++;
            if (!minContact.Enabled || !minContact.IsTouching)
            {
                minContact.Enabled = false;
                SweepOf(bA0) = backup1;
                SweepOf(bB0) = backup2;
                SynchronizeTransform(bA0);
                SynchronizeTransform(bB0);
                continue;
            }

            bA0.Awake = true;
            bB0.Awake = true;
            island.Clear();
            island.Add(bA0);
            island.Add(bB0);
            island.Add(minContact);
            InIsland(bA0) = true;
            InIsland(bB0) = true;
            SetIslandFlag(minContact, true);
            GatherImpactIsland(island, manager, bA0, minAlpha);
            GatherImpactIsland(island, manager, bB0, minAlpha);

            float subDt = (1.0f - minAlpha) * dt;
            s_SolveIslandToi(island, subDt, 1.0f / subDt, Settings.TOIPositionIterations, Settings.TOIVelocityIterations, IslandIndexOf(bA0), IslandIndexOf(bB0));

            // Bodies moved: their proxies follow, and every impact cached on their contacts is stale.
            for (int i = 0; i < island.BodyCount; ++i)
            {
                var body = island.Bodies[i];
                InIsland(body) = false;
                if (body.BodyType != AetherBodyType.Dynamic) continue;
                SynchronizeFixtures(body);
                for (var ce = body.ContactList; ce is not null; ce = ce.Next)
                {
                    SetToiFlag(ce.Contact, false);
                    SetIslandFlag(ce.Contact, false);
                }
            }
            FindNewContacts(manager);
        }
    }

    /// <summary>
    /// The time of impact of a contact with none cached, as a fraction of the step, cached on it; false for
    /// a contact the pass leaves out (a trigger, nothing moving, or two bodies that are neither bullets nor still).
    /// </summary>
    bool TryImpact(Contact c, out float alpha)
    {
        alpha = 1.0f;
        var fA = c.FixtureA;
        var fB = c.FixtureB;
        if (fA.IsSensor || fB.IsSensor) return false;
        var bA = fA.Body;
        var bB = fB.Body;
        var typeA = bA.BodyType;
        var typeB = bB.BodyType;
        bool activeA = bA.Awake && typeA != AetherBodyType.Static;
        bool activeB = bB.Awake && typeB != AetherBodyType.Static;
        if (!activeA && !activeB) return false;
        bool collideA = (bA.IsBullet || typeA != AetherBodyType.Dynamic) && !bA.IgnoreCCD;
        bool collideB = (bB.IsBullet || typeB != AetherBodyType.Dynamic) && !bB.IgnoreCCD;
        if (!collideA && !collideB) return false;

        // Both sweeps on the same stretch of time.
        ref var sweepA = ref SweepOf(bA);
        ref var sweepB = ref SweepOf(bB);
        float alpha0 = sweepA.Alpha0;
        if (sweepA.Alpha0 < sweepB.Alpha0)
        {
            alpha0 = sweepB.Alpha0;
            sweepA.Advance(alpha0);
        }
        else if (sweepB.Alpha0 < sweepA.Alpha0)
        {
            alpha0 = sweepA.Alpha0;
            sweepB.Advance(alpha0);
        }

        m_Toi.ProxyA = TryProxy(fA.Shape, c.ChildIndexA, m_CloudA, out var proxyA) ? proxyA : new DistanceProxy(fA.Shape, c.ChildIndexA);
        m_Toi.ProxyB = TryProxy(fB.Shape, c.ChildIndexB, m_CloudB, out var proxyB) ? proxyB : new DistanceProxy(fB.Shape, c.ChildIndexB);
        m_Toi.SweepA = sweepA;
        m_Toi.SweepB = sweepB;
        m_Toi.TMax = 1.0f;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref m_Toi);
        float beta = output.T;
        alpha = output.State == TOIOutputState.Touching ? Math.Min(alpha0 + (1.0f - alpha0) * beta, 1.0f) : 1.0f;
        CachedToi(c) = alpha;
        SetToiFlag(c, true);
        return true;
    }

    /// <summary>Adds to the impact's island the still, moving or bullet bodies that <paramref name="body"/> touches at the impact, moved there.</summary>
    static void GatherImpactIsland(Island island, ContactManager manager, Body body, float minAlpha)
    {
        if (body.BodyType != AetherBodyType.Dynamic) return;
        for (var ce = body.ContactList; ce is not null; ce = ce.Next)
        {
            if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity) break;
            var contact = ce.Contact;
            if (GetIslandFlag(contact)) continue;
            var other = ce.Other;
            if (other.BodyType == AetherBodyType.Dynamic && !body.IsBullet && !other.IsBullet) continue;
            if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;

            // Tentatively move the other body to the impact.
            var backup = SweepOf(other);
            if (!InIsland(other)) AdvanceBody(other, minAlpha);
            UpdateContact(contact, manager);
            if (!contact.Enabled || !contact.IsTouching)
            {
                SweepOf(other) = backup;
                SynchronizeTransform(other);
                continue;
            }
            SetIslandFlag(contact, true);
            island.Add(contact);
            if (InIsland(other)) continue;
            InIsland(other) = true;
            if (other.BodyType != AetherBodyType.Static) other.Awake = true;
            island.Add(other);
        }
    }
}
