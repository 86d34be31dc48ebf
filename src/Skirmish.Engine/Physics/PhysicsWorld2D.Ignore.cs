namespace Skirmish.Engine.Physics;

public sealed partial class PhysicsWorld2D
{
    readonly HashSet<(int, int)> m_IgnoredPairs = [];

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
        m_IgnoredPairs.RemoveWhere(k => k.Item1 == c.Id || k.Item2 == c.Id);
    }

    bool IsIgnored(Pair pair) => m_IgnoredPairs.Count > 0 && m_IgnoredPairs.Contains((pair.A.Id, pair.B.Id));

    static (int, int) Key(Collider2D a, Collider2D b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
}
