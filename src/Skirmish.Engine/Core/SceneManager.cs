namespace Skirmish.Engine;

/// <summary>Registered scene builders and the scenes loaded from them.</summary>
public sealed class SceneManager
{
    private readonly World m_world;
    private readonly Dictionary<string, Func<Scene, IEnumerator<float>>> m_builders = new(StringComparer.Ordinal);
    private readonly List<Scene> m_loaded = [];
    private readonly List<SceneLoadOperation> m_operations = [];
    private readonly Stack<Scene> m_building = new();
    private int m_nextHandle;

    internal SceneManager(World world)
    {
        m_world = world;
        PersistentScene = new Scene("DontDestroyOnLoad", m_nextHandle++) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", m_nextHandle++) { IsLoaded = true };
        m_loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects go into when no scene is being built.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>Where objects kept across scene loads live.</summary>
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => m_loaded;
    public IEnumerable<string> RegisteredNames => m_builders.Keys;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal Scene CreationScene => m_building.Count > 0 ? m_building.Peek() : ActiveScene;

    internal IEnumerable<Scene> SearchableScenes
    {
        get
        {
            for (int i = 0; i < m_loaded.Count; i++) yield return m_loaded[i];
            yield return PersistentScene;
        }
    }

    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, scene => BuildAtOnce(scene, build));
    }

    /// <summary>Registers a builder that yields its progress (0 to 1) while it works over several frames.</summary>
    public void Register(string name, Func<Scene, IEnumerator<float>> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        m_builders[name] = build;
    }

    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in m_loaded)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{scene.Name}' is not loaded.");
        ActiveScene = scene;
    }

    /// <summary>Loads a scene now, within this call.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = CreateOperation(name, mode);
        while (!op.Built) StepBuild(op);
        Activate(op);
        return op.Scene;
    }

    /// <summary>Loads a scene over the coming frames; the operation reports progress and completion.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = CreateOperation(name, mode);
        m_operations.Add(op);
        return op;
    }

    public void UnloadScene(Scene scene)
    {
        if (!m_loaded.Remove(scene)) return;
        foreach (var root in scene.RootObjects.ToArray()) m_world.Frame.DestroyObject(root);
        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            if (m_loaded.Count == 0) m_loaded.Add(new Scene("Untitled", m_nextHandle++) { IsLoaded = true });
            ActiveScene = m_loaded[^1];
        }
        SceneUnloaded?.Invoke(scene);
    }

    internal void UpdateOperations()
    {
        if (m_operations.Count == 0) return;
        // One operation activates at a time, in the order they were asked for, as players see them.
        var op = m_operations[0];
        if (!op.Built)
        {
            StepBuild(op);
            return;
        }
        if (!op.AllowSceneActivation) return;
        m_operations.RemoveAt(0);
        Activate(op);
    }

    private SceneLoadOperation CreateOperation(string name, LoadSceneMode mode)
    {
        if (!m_builders.TryGetValue(name, out var builder))
        {
            var known = m_builders.Count == 0 ? "none" : string.Join(", ", m_builders.Keys.Order(StringComparer.Ordinal));
            throw new KeyNotFoundException($"Unknown scene '{name}'. Registered scenes: {known}.");
        }
        var scene = new Scene(name, m_nextHandle++);
        return new SceneLoadOperation(scene, mode, builder(scene));
    }

    private void StepBuild(SceneLoadOperation op)
    {
        m_building.Push(op.Scene);
        m_world.Frame.BeginConstruction(op.Batch);
        bool more;
        try
        {
            more = op.Build.MoveNext();
            if (more) op.Progress = 0.9f * Math.Clamp(op.Build.Current, 0f, 1f);
        }
        catch
        {
            m_operations.Remove(op);
            foreach (var root in op.Scene.RootObjects.ToArray()) m_world.Frame.DestroyObject(root);
            throw;
        }
        finally
        {
            m_world.Frame.EndConstruction(op.Batch, wake: false);
            m_building.Pop();
        }
        if (!more)
        {
            op.Built = true;
            op.Progress = 0.9f;
        }
    }

    private void Activate(SceneLoadOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var scene in m_loaded.ToArray()) UnloadScene(scene);
            m_loaded.Clear();
        }
        op.Scene.IsLoaded = true;
        m_loaded.Add(op.Scene);
        if (op.Mode == LoadSceneMode.Single) ActiveScene = op.Scene;
        m_world.Frame.Wake(op.Batch);
        op.Progress = 1f;
        op.IsDone = true;
        SceneLoaded?.Invoke(op.Scene, op.Mode);
        op.RaiseCompleted();
    }

    private static IEnumerator<float> BuildAtOnce(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield break;
    }
}
