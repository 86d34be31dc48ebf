/*
 * Holds an object's place in the scene tree and turns its local values into world values on
 * demand. Local setters store a value and mark the transform and its descendants dirty; a world
 * read calls Refresh, which brings the parent up to date first and then combines its world values
 * with the local ones. World setters go the other way, converting into the parent's space and
 * writing through the local setters. SetParent ties this together with the scene's list of roots.
 */
using System.Numerics;

namespace Skirmish.Engine;

/// <summary>
/// Position, rotation about z (degrees) and scale of an object, relative to its parent. A negative x
/// scale mirrors the object and everything under it; that is how characters face left.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// List order is sibling order, which the sibling index methods and Find rely on.
    /// </summary>
    private readonly List<Transform> m_Children = [];
    private Vector3 m_LocalPosition;
    private float m_LocalRotation;
    private Vector3 m_LocalScale = Vector3.One;
    private Transform? m_Parent;

    // World values are derived lazily; a clean transform always has a clean parent.
    private bool m_Dirty = true;
    /// <summary>
    /// The three world fields can be stale while m_Dirty is true, so read them only after Refresh.
    /// </summary>
    private Vector3 m_WorldPosition;
    private float m_WorldRotation;
    private Vector3 m_WorldScale;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public IReadOnlyList<Transform> Children => m_Children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public Transform GetChild(int index) => m_Children[index];

    // Writing the value already there leaves the world values as they are: a pose written every frame
    // does not make the figure under it work its world values out again.
    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set
        {
            if (Same(value, m_LocalPosition)) return;
            m_LocalPosition = value;
            MarkDirty();
        }
    }

    public float LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            if (Same(value, m_LocalRotation)) return;
            m_LocalRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            if (Same(value, m_LocalScale)) return;
            m_LocalScale = value;
            MarkDirty();
        }
    }

    // Bit for bit, so a -0 replaces a 0 as any other new value does.
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>
    /// Comparing bits also lets a NaN equal an identical NaN, so rewriting one does not dirty the
    /// subtree.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public Vector3 Position
    {
        get { Refresh(); return m_WorldPosition; }
        set => LocalPosition = m_Parent == null ? value : m_Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get { Refresh(); return m_WorldRotation; }
        set
        {
            if (m_Parent == null) { LocalRotation = value; return; }
            // Inverts the sum in Refresh. With a parent at 30 degrees and scale (-1, 1, 1),
            // setting 50 stores -(50 - 30) = -20, and Refresh then gives 30 + 20 = 50.
            LocalRotation = m_Parent.MirrorSign * (value - m_Parent.Rotation);
        }
    }

    public Vector3 LossyScale
    {
        // An axis-by-axis product of the scales up the chain; rotation between levels is ignored,
        // so skew is not represented.
        get { Refresh(); return m_WorldScale; }
    }

    public Vector2 Right => Rotate(Vector2.UnitX, Rotation);
    public Vector2 Up => Rotate(Vector2.UnitY, Rotation);

    /// <summary>-1 when this transform mirrors its children (an odd number of negative scale axes).</summary>
    private float MirrorSign
    {
        get
        {
            var s = LossyScale;
            return s.X * s.Y < 0 ? -1f : 1f;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then translate: the same order Refresh uses to place a child, so the
        // two must change together.
        Refresh();
        var scaled = new Vector2(local.X * m_WorldScale.X, local.Y * m_WorldScale.Y);
        var r = Rotate(scaled, m_WorldRotation);
        return new Vector3(m_WorldPosition.X + r.X, m_WorldPosition.Y + r.Y, m_WorldPosition.Z + local.Z * m_WorldScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        // Undoes TransformPoint in reverse order: translation, rotation, then scale. An axis with
        // zero world scale comes back as 0.
        var d = Rotate(new Vector2(world.X - m_WorldPosition.X, world.Y - m_WorldPosition.Y), -m_WorldRotation);
        return new Vector3(SafeDivide(d.X, m_WorldScale.X), SafeDivide(d.Y, m_WorldScale.Y), SafeDivide(world.Z - m_WorldPosition.Z, m_WorldScale.Z));
    }

    /// <summary>
    /// Applies rotation only, so a mirrored transform does not flip the direction.
    /// </summary>
    public Vector2 TransformDirection(Vector2 direction) => Rotate(direction, Rotation);

    /// <summary>
    /// Searches direct children only and returns the first match in sibling order.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var child in m_Children)
        {
            if (child.GameObject.Name == childName) return child;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself; SetParent relies on this to refuse parenting an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_Parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public int GetSiblingIndex() => m_Parent?.m_Children.IndexOf(this) ?? GameObject.Scene.IndexOfRoot(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent == null) { GameObject.Scene.MoveRoot(GameObject, index); return; }
        m_Parent.m_Children.Remove(this);
        // The clamp runs after the removal, so the count is already one lower: of three siblings
        // two remain, and int.MaxValue becomes 2, the end.
        m_Parent.m_Children.Insert(Math.Clamp(index, 0, m_Parent.m_Children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> it keeps where it is in the world; otherwise it keeps its local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child '{parent.GameObject.Name}'.");

        Vector3 worldPosition = default, worldScale = default;
        float worldRotation = 0;
        // Must be read before the links change, because these values derive from the old parent.
        if (worldPositionStays) { worldPosition = Position; worldRotation = Rotation; worldScale = LossyScale; }

        var oldScene = GameObject.Scene;
        if (m_Parent == null) oldScene.RemoveRoot(GameObject);
        else m_Parent.m_Children.Remove(this);

        m_Parent = parent;
        if (parent == null) oldScene.AddRoot(GameObject);
        else
        {
            parent.m_Children.Add(this);
            if (parent.GameObject.Scene != oldScene) GameObject.MoveToScene(parent.GameObject.Scene);
        }
        // The local values may be unchanged under the new parent, in which case the setters below
        // return early and would leave stale world values.
        MarkDirty();

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 becomes 0.5 locally; a zero parent axis
            // gives 0, so that axis's world scale is not kept.
            LocalScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
        }
        GameObject.OnParentChanged();
    }

    internal void DetachChild(Transform child) => m_Children.Remove(child);

    /// <summary>
    /// Unlike SetParent, this neither adds the object to the scene's roots nor calls
    /// OnParentChanged.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (m_Parent != null)
        {
            m_Parent.m_Children.Remove(this);
            m_Parent = null;
        }
    }

    private void MarkDirty()
    {
        // Stopping here is sound because everything under a dirty transform is already dirty.
        if (m_Dirty) return;
        m_Dirty = true;
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!m_Dirty) return;
        if (m_Parent == null)
        {
            m_WorldPosition = m_LocalPosition;
            m_WorldRotation = m_LocalRotation;
            m_WorldScale = m_LocalScale;
        }
        else
        {
            // Climbs as far as the nearest clean ancestor, and keeps the rule that a clean
            // transform has a clean parent.
            m_Parent.Refresh();
            var ps = m_Parent.m_WorldScale;
            m_WorldScale = ps * m_LocalScale;
            // Under a mirroring parent a local turn runs the opposite way in the world, hence the
            // negated angle.
            m_WorldRotation = m_Parent.m_WorldRotation + (ps.X * ps.Y < 0 ? -m_LocalRotation : m_LocalRotation);
            var scaled = new Vector2(m_LocalPosition.X * ps.X, m_LocalPosition.Y * ps.Y);
            var r = Rotate(scaled, m_Parent.m_WorldRotation);
            m_WorldPosition = new Vector3(m_Parent.m_WorldPosition.X + r.X, m_Parent.m_WorldPosition.Y + r.Y, m_Parent.m_WorldPosition.Z + m_LocalPosition.Z * ps.Z);
        }
        m_Dirty = false;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        // Returns the vector exactly, without rounding. Positive angles turn x towards y: (1, 0)
        // by 90 degrees gives about (0, 1).
        if (degrees == 0) return v;
        float rad = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>
    /// A collapsed axis yields 0 rather than an infinity or NaN that would spread through the local
    /// values.
    /// </summary>
    private static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;
}
