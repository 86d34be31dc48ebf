namespace Skirmish.Engine.Levels;

/// <summary>What a class factory gets for one map object: its scene object (shapes, tag and layer already set) and its settings.</summary>
public sealed class LevelObject
{
    internal LevelObject(GameObject gameObject, TiledObject source, string file, Physics.Bounds2D rect)
    {
        GameObject = gameObject;
        Source = source;
        File = file;
        Rect = rect;
    }

    public GameObject GameObject { get; }
    public TiledObject Source { get; }
    public string Class => Source.Class;
    public TiledProperties Properties => Source.Properties;
    /// <summary>The object's area in world units (a point gives an empty rectangle at the point).</summary>
    public Physics.Bounds2D Rect { get; }
    internal string File { get; }

    /// <summary>Copies the map object's custom properties onto the matching fields and properties of <paramref name="component"/>.</summary>
    public T ApplySettings<T>(T component) where T : class
    {
        LevelSettings.Apply(component, Properties, File, $"object {Source.Id}{(Source.Name.Length > 0 ? $" '{Source.Name}'" : "")} ({Class})");
        return component;
    }
}

/// <summary>
/// The game's builders for map object classes: each class name maps to code that adds its components.
/// The loader has already made the object, its shapes, tag, layer and settings.
/// </summary>
public sealed class LevelObjectFactories
{
    static readonly WorldLocal<LevelObjectFactories> s_Current = new(() => new LevelObjectFactories());

    readonly Dictionary<string, Action<LevelObject>> m_Factories = new(StringComparer.Ordinal);

    /// <summary>The current world's factories.</summary>
    public static LevelObjectFactories Current => s_Current.Value;

    public void Register(string className, Action<LevelObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentNullException.ThrowIfNull(build);
        m_Factories[className] = build;
    }

    /// <summary>Adds a <typeparamref name="T"/> to every object of the class and gives it the object's custom properties.</summary>
    public void Register<T>(string className) where T : Component, new() =>
        Register(className, o => o.ApplySettings(o.GameObject.AddComponent<T>()));

    public bool Contains(string className) => m_Factories.ContainsKey(className);

    internal bool TryGet(string className, out Action<LevelObject> build) => m_Factories.TryGetValue(className, out build!);
}
