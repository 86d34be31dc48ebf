using System.Numerics;

namespace Skirmish.Engine;

/// <summary>
/// Position, rotation about z (degrees) and scale of an object, relative to its parent. A negative x
/// scale mirrors the object and everything under it; that is how characters face left.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> m_children = [];
    private Vector3 m_localPosition;
    private float m_localRotation;
    private Vector3 m_localScale = Vector3.One;
    private Transform? m_parent;

    // World values are derived lazily; a clean transform always has a clean parent.
    private bool m_dirty = true;
    private Vector3 m_worldPosition;
    private float m_worldRotation;
    private Vector3 m_worldScale;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent => m_parent;
    public int ChildCount => m_children.Count;
    public IReadOnlyList<Transform> Children => m_children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public Transform GetChild(int index) => m_children[index];

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set { m_localPosition = value; MarkDirty(); }
    }

    public float LocalRotation
    {
        get => m_localRotation;
        set { m_localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set { m_localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return m_worldPosition; }
        set => LocalPosition = m_parent == null ? value : m_parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get { Refresh(); return m_worldRotation; }
        set
        {
            if (m_parent == null) { LocalRotation = value; return; }
            LocalRotation = m_parent.MirrorSign * (value - m_parent.Rotation);
        }
    }

    public Vector3 LossyScale
    {
        get { Refresh(); return m_worldScale; }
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
        Refresh();
        var scaled = new Vector2(local.X * m_worldScale.X, local.Y * m_worldScale.Y);
        var r = Rotate(scaled, m_worldRotation);
        return new Vector3(m_worldPosition.X + r.X, m_worldPosition.Y + r.Y, m_worldPosition.Z + local.Z * m_worldScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var d = Rotate(new Vector2(world.X - m_worldPosition.X, world.Y - m_worldPosition.Y), -m_worldRotation);
        return new Vector3(SafeDivide(d.X, m_worldScale.X), SafeDivide(d.Y, m_worldScale.Y), SafeDivide(world.Z - m_worldPosition.Z, m_worldScale.Z));
    }

    public Vector2 TransformDirection(Vector2 direction) => Rotate(direction, Rotation);

    public Transform? Find(string childName)
    {
        foreach (var child in m_children)
        {
            if (child.GameObject.Name == childName) return child;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent)
        {
            if (t == other) return true;
        }
        return false;
    }

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? GameObject.Scene.IndexOfRoot(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null) { GameObject.Scene.MoveRoot(GameObject, index); return; }
        m_parent.m_children.Remove(this);
        m_parent.m_children.Insert(Math.Clamp(index, 0, m_parent.m_children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> it keeps where it is in the world; otherwise it keeps its local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child '{parent.GameObject.Name}'.");

        Vector3 worldPosition = default, worldScale = default;
        float worldRotation = 0;
        if (worldPositionStays) { worldPosition = Position; worldRotation = Rotation; worldScale = LossyScale; }

        var oldScene = GameObject.Scene;
        if (m_parent == null) oldScene.RemoveRoot(GameObject);
        else m_parent.m_children.Remove(this);

        m_parent = parent;
        if (parent == null) oldScene.AddRoot(GameObject);
        else
        {
            parent.m_children.Add(this);
            if (parent.GameObject.Scene != oldScene) GameObject.MoveToScene(parent.GameObject.Scene);
        }
        MarkDirty();

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
        }
        GameObject.OnParentChanged();
    }

    internal void DetachChild(Transform child) => m_children.Remove(child);

    internal void DetachFromParentForDestroy()
    {
        if (m_parent != null)
        {
            m_parent.m_children.Remove(this);
            m_parent = null;
        }
    }

    private void MarkDirty()
    {
        if (m_dirty) return;
        m_dirty = true;
        for (int i = 0; i < m_children.Count; i++) m_children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!m_dirty) return;
        if (m_parent == null)
        {
            m_worldPosition = m_localPosition;
            m_worldRotation = m_localRotation;
            m_worldScale = m_localScale;
        }
        else
        {
            m_parent.Refresh();
            var ps = m_parent.m_worldScale;
            m_worldScale = ps * m_localScale;
            m_worldRotation = m_parent.m_worldRotation + (ps.X * ps.Y < 0 ? -m_localRotation : m_localRotation);
            var scaled = new Vector2(m_localPosition.X * ps.X, m_localPosition.Y * ps.Y);
            var r = Rotate(scaled, m_parent.m_worldRotation);
            m_worldPosition = new Vector3(m_parent.m_worldPosition.X + r.X, m_parent.m_worldPosition.Y + r.Y, m_parent.m_worldPosition.Z + m_localPosition.Z * ps.Z);
        }
        m_dirty = false;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float rad = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;
}
