using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Skirmish.Engine.Physics;

/// <summary>
/// Trigger contacts are brought up to date by us just before the step instead of inside it. Aether tests
/// whether a trigger still overlaps with two fresh vertex arrays for every trigger contact, every step;
/// we run the same test on reused outlines. The step would look at the contacts first thing, with the
/// bodies where they are now, and a trigger contact changes nothing the step computes, so doing it
/// earlier gives the same touches, and the same enters and exits in the same order among the triggers.
/// While the step runs, the trigger contacts are taken out of the world's contact list (they keep their
/// place in the bodies' lists, so the step makes no second contact for them) and go back at its end.
/// This leans on Aether 2.2.0's contact list; the engine sets no fixture or body collision handlers.
/// </summary>
public sealed partial class PhysicsWorld2D
{
    readonly List<Contact> m_TriggerContacts = [];

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void SetNext(Contact contact, Contact? value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Prev")]
    static extern void SetPrev(Contact contact, Contact? value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_FilterFlag")]
    static extern bool GetFilterFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_FilterFlag")]
    static extern void SetFilterFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Destroy")]
    static extern void DestroyContact(ContactManager manager, Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ShouldCollide")]
    static extern bool BodiesMayCollide(Body body, Body other);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    static extern ref bool HasNewFixture(AWorld world);

    static bool IsTrigger(Contact c) => c.FixtureA.IsSensor || c.FixtureB.IsSensor;

    /// <summary>
    /// What the step does first, for trigger contacts only: contacts of new shapes are found, and each
    /// trigger contact is filtered, dropped when the shapes' boxes no longer meet, or tested for overlap,
    /// telling its start or end. Then every trigger contact leaves the world's list until <see cref="RestoreTriggerContacts"/>.
    /// </summary>
    void UpdateTriggerContacts()
    {
        var manager = m_World.ContactManager;
        if (HasNewFixture(m_World))
        {
            FindNewContacts(manager);
            HasNewFixture(m_World) = false;
        }
        m_TriggerContacts.Clear();
        SetLocked(m_World, true);
        try
        {
            var head = m_World.ContactList;
            for (var c = head.Next; c != head;)
            {
                var next = c.Next;
                if (IsTrigger(c) && UpdateTrigger(manager, c))
                {
                    m_TriggerContacts.Add(c);
                    SetNext(c.Prev, next);
                    SetPrev(next, c.Prev);
                    SetNext(c, null);
                    SetPrev(c, null);
                }
                c = next;
            }
        }
        catch
        {
            RestoreTriggerContacts();
            throw;
        }
        finally
        {
            SetLocked(m_World, false);
        }
    }

    /// <summary>Puts the trigger contacts back at the end of the world's list, in their order; new contacts go in at its start.</summary>
    void RestoreTriggerContacts()
    {
        var head = m_World.ContactList;
        foreach (var c in m_TriggerContacts)
        {
            var tail = head.Prev;
            SetPrev(c, tail);
            SetNext(c, head);
            SetNext(tail, c);
            SetPrev(head, c);
        }
        m_TriggerContacts.Clear();
    }

    /// <summary>One trigger contact as the step's contact pass treats it; false when it was destroyed.</summary>
    bool UpdateTrigger(ContactManager manager, Contact c)
    {
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        var ba = fa.Body;
        var bb = fb.Body;
        if (!ba.Enabled || !bb.Enabled) return true;
        if (GetFilterFlag(c))
        {
            if (!BodiesMayCollide(bb, ba) || !FixturesMayCollide(fa, fb) || (manager.ContactFilter is { } filter && !filter(fa, fb)))
            {
                DestroyContact(manager, c);
                return false;
            }
            SetFilterFlag(c, false);
        }
        bool activeA = ba.Awake && ba.BodyType != AetherBodyType.Static;
        bool activeB = bb.Awake && bb.BodyType != AetherBodyType.Static;
        if (!activeA && !activeB) return true;
        if (!manager.BroadPhase.TestOverlap(fa.Proxies[c.ChildIndexA].ProxyId, fb.Proxies[c.ChildIndexB].ProxyId))
        {
            DestroyContact(manager, c);
            return false;
        }
        c.Enabled = true;
        bool wasTouching = c.IsTouching;
        var xfA = ba.GetTransform();
        var xfB = bb.GetTransform();
        bool touching = ShapesOverlap(fa.Shape, c.ChildIndexA, ref xfA, fb.Shape, c.ChildIndexB, ref xfB);
        c.Manifold.PointCount = 0;
        c.IsTouching = touching;
        if (!wasTouching && touching)
        {
            c.Enabled = manager.BeginContact is not { } begin || begin(c);
            if (!c.Enabled) c.IsTouching = false;
        }
        else if (wasTouching && !touching) manager.EndContact?.Invoke(c);
        return true;
    }

    /// <summary>Aether's own filter between two fixtures: a shared group decides, otherwise both category masks must agree.</summary>
    static bool FixturesMayCollide(Fixture a, Fixture b)
    {
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != 0 && (b.CollidesWith & a.CollisionCategories) != 0;
    }
}
