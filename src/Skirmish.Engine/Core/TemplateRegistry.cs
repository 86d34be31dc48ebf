using System.Numerics;

namespace Skirmish.Engine;

/// <summary>Named builders of the objects the game creates at run time (prefabs), locally or over the network.</summary>
public sealed class TemplateRegistry
{
    private readonly World m_World;
    private readonly Dictionary<string, Action<GameObject>> m_Builders = new(StringComparer.Ordinal);

    internal TemplateRegistry(World world) => m_World = world;

    public IEnumerable<string> Names => m_Builders.Keys;

    public void Register(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        m_Builders[name] = build;
    }

    public bool Contains(string name) => m_Builders.ContainsKey(name);

    /// <summary>
    /// Builds the template's object and children, lets <paramref name="beforeAwake"/> see the finished
    /// object, then wakes its components together.
    /// </summary>
    public GameObject Instantiate(string name, Vector3 position, float rotationDegrees = 0, Transform? parent = null, Action<GameObject>? beforeAwake = null)
    {
        if (!m_Builders.TryGetValue(name, out var build))
        {
            var known = m_Builders.Count == 0 ? "none" : string.Join(", ", m_Builders.Keys.Order(StringComparer.Ordinal));
            throw new KeyNotFoundException($"Unknown template '{name}'. Registered templates: {known}.");
        }
        // Inside a scene or template that is still being built, this object wakes with the rest of it.
        var outer = m_World.Frame.CurrentConstruction;
        var batch = m_World.Frame.BeginConstruction(outer);
        GameObject go;
        try
        {
            go = new GameObject(name, parent);
            go.Transform.Position = position;
            go.Transform.Rotation = rotationDegrees;
            build(go);
            beforeAwake?.Invoke(go);
        }
        finally
        {
            m_World.Frame.EndConstruction(batch, wake: false);
        }
        if (outer == null) m_World.Frame.Wake(batch);
        return go;
    }
}
