using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Skirmish.Engine.Physics;

/// <summary>
/// Aether grows its contact records, its solver's constraints and its island search stack as a fight first
/// needs them, mid-match. A new world starts with what a busy fight of six characters uses at once. The
/// spare records are what Aether would have made: a contact taken from its pool is set up exactly as a new
/// one, the worn ones still come back first, and constraints and the stack are filled before each use, so
/// the simulation is the same to the bit (the physics bench's checksums compare builds). This leans on
/// Aether 2.2.0's private fields; if they change, the accessors fail on first use.
/// </summary>
public sealed partial class PhysicsWorld2D
{
    const int SpareContacts = 256;
    const int SpareConstraints = 256;
    const int SearchStack = 256;
    const int QueryRoom = 64;
    // New pairs and moved proxies of one step in the broad phase, when a fight's projectiles and grenades all move at once.
    const int BroadPhaseRoom = 512;
    // Deliveries nest when a handler's change raises contacts of its own; a few deep is plenty.
    const int ReceiverLists = 4;

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern Contact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref ContactListHead ContactPool(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    static extern ref Body[] SearchStackOf(AWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactSolver")]
    static extern ref ContactSolver SolverOf(Island island);

    /// <summary>
    /// Our own contact bookkeeping starts at the same working size: spare pairs and contact states in the
    /// free stacks (each is fully set when taken), lists for handing contacts to components, and room in the
    /// tables, lists and query scratch. A table's order of
    /// entries does not depend on its room, so nothing the game sees changes.
    /// </summary>
    void PrewarmBookkeeping()
    {
        m_Pairs.EnsureCapacity(SpareContacts);
        m_Contacts.EnsureCapacity(SpareContacts);
        m_FreePairs.EnsureCapacity(SpareContacts);
        m_FreeStates.EnsureCapacity(SpareContacts);
        for (int i = 0; i < SpareContacts; i++)
        {
            m_FreePairs.Push(new Pair());
            m_FreeStates.Push(new ContactState());
        }
        m_TriggerPairs.EnsureCapacity(SpareContacts);
        // Bodies and shapes of a busy fight (projectiles, grenades, effects) join the lists as they come.
        m_Bodies.EnsureCapacity(SpareContacts);
        m_Colliders.EnsureCapacity(SpareContacts);
        m_SkippedContacts.EnsureCapacity(SpareContacts);
        m_TriggerContacts.EnsureCapacity(SpareContacts);
        m_Events.EnsureCapacity(SpareContacts);
        m_HitScratch.EnsureCapacity(QueryRoom);
        m_Candidates.EnsureCapacity(QueryRoom);
        m_OverlapScratch.EnsureCapacity(QueryRoom);
        for (int i = 0; i < ReceiverLists; i++) m_ReceiverLists.Push(new List<Component>(QueryRoom));
    }

    static void Prewarm(AWorld world)
    {
        // The pool is a stack linked through Next; the spares go under whatever it holds.
        var pool = ContactPool(world.ContactManager);
        Contact last = pool;
        while (last.Next is { } next && next != pool) last = next;
        for (int i = 0; i < SpareContacts; i++)
        {
            var spare = NewContact(null, 0, null, 0);
            SetNext(spare, pool);
            SetNext(last, spare);
            last = spare;
        }
        SetNext(last, pool);

        // The broad phase's buffers of moved proxies and of new pairs: it sorts the pairs it found, never
        // beyond their count, so the room they have changes nothing. Its pair type is its own, hence by name.
        var broadPhase = world.ContactManager.BroadPhase;
        Grow(broadPhase, "_moveBuffer", "_moveCapacity");
        Grow(broadPhase, "_pairBuffer", "_pairCapacity");

        ref var stack = ref SearchStackOf(world);
        if (stack.Length < SearchStack) stack = new Body[SearchStack];

        var solver = SolverOf(world.Island);
        int had = solver._velocityConstraints?.Length ?? 0;
        if (had < SpareConstraints)
        {
            Array.Resize(ref solver._velocityConstraints, SpareConstraints);
            Array.Resize(ref solver._positionConstraints, SpareConstraints);
            for (int i = had; i < SpareConstraints; i++)
            {
                solver._velocityConstraints[i] = new ContactVelocityConstraint();
                solver._positionConstraints[i] = new ContactPositionConstraint();
            }
        }
    }

    static void Grow(object broadPhase, string buffer, string capacity)
    {
        const System.Reflection.BindingFlags Own = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        System.Reflection.FieldInfo? items = null, room = null;
        for (var t = broadPhase.GetType(); t is not null && (items is null || room is null); t = t.BaseType)
        {
            items ??= t.GetField(buffer, Own);
            room ??= t.GetField(capacity, Own);
        }
        if (items?.GetValue(broadPhase) is not Array old || room is null || room.FieldType != typeof(int))
            throw new InvalidOperationException($"The broad phase has no {buffer} and {capacity} any more: see what the physics library keeps now.");
        if (old.Length >= BroadPhaseRoom) return;
        var grown = Array.CreateInstance(old.GetType().GetElementType()!, BroadPhaseRoom);
        Array.Copy(old, grown, old.Length);
        items.SetValue(broadPhase, grown);
        room.SetValue(broadPhase, BroadPhaseRoom);
    }
}
