namespace Skirmish.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    readonly HashSet<(int, int)> m_IgnoredPairs = [];
    readonly List<(int, int)> m_ForgottenPairs = [];

    /// <summary>
    /// Lets two shapes pass through each other (or makes them solid again). Triggers still report;
    /// queries still find both. Switching either shape off forgets it. A character dropping through a
    /// platform ignores that platform for a while.
    /// </summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        var key = Key(a, b);
        if (ignore) m_IgnoredPairs.Add(key);
        else m_IgnoredPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider2D a, Collider2D b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return m_IgnoredPairs.Contains(Key(a, b));
    }

    void ForgetIgnores(Collider2D c)
    {
        if (m_IgnoredPairs.Count == 0) return;
        // Through a reused list rather than a predicate, which would be a new closure each time a shape goes off.
        int id = c.Id;
        m_ForgottenPairs.Clear();
        foreach (var k in m_IgnoredPairs)
            if (k.Item1 == id || k.Item2 == id) m_ForgottenPairs.Add(k);
        foreach (var k in m_ForgottenPairs) m_IgnoredPairs.Remove(k);
        m_ForgottenPairs.Clear();
    }

    bool IsIgnored(Pair pair) => m_IgnoredPairs.Count > 0 && m_IgnoredPairs.Contains((pair.A.Id, pair.B.Id));

    static (int, int) Key(Collider2D a, Collider2D b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
}
