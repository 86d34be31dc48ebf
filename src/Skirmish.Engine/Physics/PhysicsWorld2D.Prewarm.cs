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

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern Contact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref ContactListHead ContactPool(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    static extern ref Body[] SearchStackOf(AWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactSolver")]
    static extern ref ContactSolver SolverOf(Island island);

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
}
