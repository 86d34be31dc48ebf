using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace Skirmish.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    enum ContactKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    readonly record struct ContactEvent(ContactKind Kind, Collider2D A, Collider2D B, Vector2 Point, Vector2 NormalAB, Vector2 VelocityA, Vector2 VelocityB);

    /// <summary>Two shapes that touch through one or more of their physics pieces.</summary>
    sealed class Pair
    {
        public Collider2D A = null!, B = null!;
        public int Triggers;
        public int Collisions;
        // Live contacts that refer to the pair, counted or not: a shape of several pieces touches
        // through several, and the pair may be reused only once the last of them has ended.
        public int Contacts;
        public bool EnteredThisStep;
    }

    sealed class ContactState
    {
        public Pair Pair = null!;
        public bool Trigger;
        public bool Counted;
        public bool OneWay;
        public bool Decided;
        public bool Solid;
    }

    readonly Dictionary<(int, int), Pair> m_Pairs = [];
    readonly List<Pair> m_TriggerPairs = [];
    readonly Dictionary<Contact, ContactState> m_Contacts = new(ReferenceEqualityComparer.Instance);
    readonly List<ContactEvent> m_Events = [];
    readonly Stack<List<Component>> m_ReceiverLists = new();
    // Contacts come and go every step; their bookkeeping is reused rather than left to the collector.
    readonly Stack<Pair> m_FreePairs = new();
    readonly Stack<ContactState> m_FreeStates = new();

    Pair GetPair(Collider2D a, Collider2D b)
    {
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        if (!m_Pairs.TryGetValue(key, out var pair))
        {
            pair = m_FreePairs.Count > 0 ? m_FreePairs.Pop() : new Pair();
            (pair.A, pair.B) = a.Id < b.Id ? (a, b) : (b, a);
            pair.Triggers = pair.Collisions = pair.Contacts = 0;
            pair.EnteredThisStep = false;
            m_Pairs.Add(key, pair);
        }
        return pair;
    }

    void ForgetIfIdle(Pair pair)
    {
        if (pair.Contacts != 0 || pair.Triggers != 0 || pair.Collisions != 0) return;
        m_Pairs.Remove(pair.A.Id < pair.B.Id ? (pair.A.Id, pair.B.Id) : (pair.B.Id, pair.A.Id));
        m_FreePairs.Push(pair);
    }

    bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D ca || contact.FixtureB.Tag is not Collider2D cb || ca == cb) return true;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        var pair = GetPair(ca, cb);
        pair.Contacts++;
        var state = m_FreeStates.Count > 0 ? m_FreeStates.Pop() : new ContactState();
        state.Pair = pair;
        state.Trigger = trigger;
        state.Counted = state.OneWay = state.Decided = state.Solid = false;
        m_Contacts[contact] = state;
        if (trigger)
        {
            state.Counted = true;
            if (pair.Triggers++ == 0)
            {
                pair.EnteredThisStep = true;
                m_TriggerPairs.Add(pair);
                m_Events.Add(new ContactEvent(ContactKind.TriggerEnter, pair.A, pair.B, default, default, default, default));
            }
        }
        else if (ca.Effector is not null || cb.Effector is not null) state.OneWay = true;
        else if (!IsIgnored(pair)) CountCollision(contact, state);
        return true;
    }

    void CountCollision(Contact contact, ContactState state)
    {
        if (state.Counted) return;
        state.Counted = true;
        var pair = state.Pair;
        if (pair.Collisions++ != 0) return;
        contact.GetWorldManifold(out var normal, out var points);
        var point = contact.Manifold.PointCount > 0 ? points[0] : contact.FixtureA.Body.Position;
        var ca = (Collider2D)contact.FixtureA.Tag;
        var n = new Vector2(normal.X, normal.Y);
        var va = contact.FixtureA.Body.LinearVelocity;
        var vb = contact.FixtureB.Body.LinearVelocity;
        // Events name the pair in its stored order; flip the normal if Aether saw them the other way round.
        bool swapped = pair.A != ca;
        m_Events.Add(new ContactEvent(ContactKind.CollisionEnter, pair.A, pair.B, new Vector2(point.X, point.Y),
            swapped ? -n : n,
            swapped ? new Vector2(vb.X, vb.Y) : new Vector2(va.X, va.Y),
            swapped ? new Vector2(va.X, va.Y) : new Vector2(vb.X, vb.Y)));
    }

    void OnEndContact(Contact contact)
    {
        if (!m_Contacts.Remove(contact, out var state)) return;
        var pair = state.Pair;
        pair.Contacts--;
        m_FreeStates.Push(state);
        if (!state.Counted)
        {
            ForgetIfIdle(pair);
            return;
        }
        if (state.Trigger)
        {
            if (--pair.Triggers == 0)
            {
                m_TriggerPairs.Remove(pair);
                m_Events.Add(new ContactEvent(ContactKind.TriggerExit, pair.A, pair.B, default, default, default, default));
            }
        }
        else if (--pair.Collisions == 0)
            m_Events.Add(new ContactEvent(ContactKind.CollisionExit, pair.A, pair.B, default, default, default, default));
        ForgetIfIdle(pair);
    }

    void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (!m_Contacts.TryGetValue(contact, out var state) || state.Trigger) return;
        if (m_IgnoredPairs.Count > 0 && IsIgnored(state.Pair))
        {
            contact.Enabled = false;
            // Once the pair may touch again a platform decides afresh, so a body that dropped through keeps passing.
            state.Decided = false;
            return;
        }
        if (!state.OneWay)
        {
            // A pair that was ignored when it met counts from the first step it is solid.
            if (!state.Counted && contact.IsTouching) CountCollision(contact, state);
            return;
        }
        if (!contact.IsTouching) return;
        if (!state.Decided)
        {
            state.Decided = true;
            state.Solid = LandsOnPlatform(contact);
            if (state.Solid) CountCollision(contact, state);
        }
        if (!state.Solid) contact.Enabled = false;
    }

    /// <summary>
    /// A one-way platform holds a body only when the body arrives from above: not rising, and the lowest
    /// point of its whole shape (every piece, not only the one touching now) no deeper below the platform's
    /// top than it could have fallen in this step. A shape that rose only part way through thus falls back
    /// instead of hanging from its upper piece. The choice stands until the two separate, so a body half way
    /// through keeps passing.
    /// </summary>
    bool LandsOnPlatform(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        bool aIsPlatform = ((Collider2D)fa.Tag).Effector is not null;
        bool bIsPlatform = ((Collider2D)fb.Tag).Effector is not null;
        if (aIsPlatform && bIsPlatform) return true;
        var platform = aIsPlatform ? fa : fb;
        var other = aIsPlatform ? fb : fa;
        var pChild = aIsPlatform ? contact.ChildIndexA : contact.ChildIndexB;
        var rel = other.Body.LinearVelocity - platform.Body.LinearVelocity;
        if (rel.Y > 0.05f) return false;
        var pxf = platform.Body.GetTransform();
        platform.Shape.ComputeAABB(out var pBox, ref pxf, pChild);
        float tolerance = 0.05f + Math.Max(0, -rel.Y) * m_StepDt * 1.5f;
        return LowestPoint((Collider2D)other.Tag) >= pBox.UpperBound.Y - tolerance;
    }

    /// <summary>The lowest point of every piece of <paramref name="c"/> where its body is now.</summary>
    static float LowestPoint(Collider2D c)
    {
        float lowest = float.PositiveInfinity;
        foreach (var f in c.Fixtures)
        {
            var xf = f.Body.GetTransform();
            for (int i = 0; i < f.Shape.ChildCount; i++)
            {
                f.Shape.ComputeAABB(out var box, ref xf, i);
                lowest = Math.Min(lowest, box.LowerBound.Y);
            }
        }
        return lowest;
    }

    internal bool IsTouching(Collider2D a, Collider2D b)
    {
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return m_Pairs.TryGetValue(key, out var pair) && (pair.Triggers > 0 || pair.Collisions > 0);
    }

    void QueueTriggerStays()
    {
        foreach (var pair in m_TriggerPairs)
        {
            if (pair.EnteredThisStep) pair.EnteredThisStep = false;
            else m_Events.Add(new ContactEvent(ContactKind.TriggerStay, pair.A, pair.B, default, default, default, default));
        }
    }

    /// <summary>Hands the step's contacts to both sides. Contacts raised by the handlers themselves follow in the same pass.</summary>
    void DeliverContacts()
    {
        for (int i = 0; i < m_Events.Count; i++)
        {
            var e = m_Events[i];
            switch (e.Kind)
            {
                case ContactKind.CollisionEnter or ContactKind.CollisionExit:
                    Send(e.Kind, e.A, e.B, new Collision2D(e.A, e.B, e.Point, -e.NormalAB, e.VelocityA - e.VelocityB));
                    Send(e.Kind, e.B, e.A, new Collision2D(e.B, e.A, e.Point, e.NormalAB, e.VelocityB - e.VelocityA));
                    break;
                default:
                    Send(e.Kind, e.A, e.B, null);
                    Send(e.Kind, e.B, e.A, null);
                    break;
            }
        }
        m_Events.Clear();
    }

    void Send(ContactKind kind, Collider2D self, Collider2D other, Collision2D? collision)
    {
        var go = self.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        SendTo(go, kind, other, collision);
        var bodyObject = self.HostRigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != go && !bodyObject.IsDestroyed && bodyObject.ActiveInHierarchy)
            SendTo(bodyObject, kind, other, collision);
    }

    // Made with the type, not left to the compiler's cache, which builds each call on its first use: the
    // first trigger stay of a match may come well into the fight, and building its call then allocates.
    static readonly Action<Component, (Collider2D other, Collision2D? collision)> s_TriggerEnter = static (r, a) => r.OnTriggerEnter2D(a.other);
    static readonly Action<Component, (Collider2D other, Collision2D? collision)> s_TriggerStay = static (r, a) => r.OnTriggerStay2D(a.other);
    static readonly Action<Component, (Collider2D other, Collision2D? collision)> s_TriggerExit = static (r, a) => r.OnTriggerExit2D(a.other);
    static readonly Action<Component, (Collider2D other, Collision2D? collision)> s_CollisionEnter = static (r, a) => r.OnCollisionEnter2D(a.collision.GetValueOrDefault());
    static readonly Action<Component, (Collider2D other, Collision2D? collision)> s_CollisionExit = static (r, a) => r.OnCollisionExit2D(a.collision.GetValueOrDefault());

    void SendTo(GameObject go, ContactKind kind, Collider2D other, Collision2D? collision)
    {
        var list = m_ReceiverLists.Count > 0 ? m_ReceiverLists.Pop() : [];
        try
        {
            go.GetComponents(list);
            foreach (var c in list)
            {
                if (!c.Enabled || c.IsDestroyed) continue;
                var args = (other, collision);
                switch (kind)
                {
                    case ContactKind.TriggerEnter: c.InvokeSafely(s_TriggerEnter, args); break;
                    case ContactKind.TriggerStay: c.InvokeSafely(s_TriggerStay, args); break;
                    case ContactKind.TriggerExit: c.InvokeSafely(s_TriggerExit, args); break;
                    case ContactKind.CollisionEnter: c.InvokeSafely(s_CollisionEnter, args); break;
                    case ContactKind.CollisionExit: c.InvokeSafely(s_CollisionExit, args); break;
                }
            }
        }
        finally
        {
            list.Clear();
            m_ReceiverLists.Push(list);
        }
    }
}
