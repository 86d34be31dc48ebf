using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;

namespace Skirmish.Engine;

/// <summary>Registered scene builders and the scenes loaded from them.</summary>
public sealed class SceneManager
{
    private readonly World m_World;
    private readonly Dictionary<string, Func<Scene, IEnumerator<float>>> m_Builders = new(StringComparer.Ordinal);
    private readonly List<Scene> m_Loaded = [];
    private readonly List<SceneLoadOperation> m_Operations = [];
    private readonly Stack<Scene> m_Building = new();
    private int m_NextHandle;

    internal SceneManager(World world)
    {
        m_World = world;
        PersistentScene = new Scene("DontDestroyOnLoad", m_NextHandle++) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", m_NextHandle++) { IsLoaded = true };
        m_Loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects go into when no scene is being built.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>Where objects kept across scene loads live.</summary>
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> LoadedScenes => m_Loaded;
    public IEnumerable<string> RegisteredNames => m_Builders.Keys;
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    /// <summary>
    /// An asynchronous load whose builder threw: the operation is done, <see cref="SceneLoadOperation.IsFailed"/> and
    /// carries the error. A failure that neither this event nor the operation's Completed has listeners for is
    /// reported through <see cref="World.ReportError"/>, so it is never lost.
    /// </summary>
    public event Action<SceneLoadOperation>? SceneLoadFailed;

    internal Scene CreationScene => m_Building.Count > 0 ? m_Building.Peek() : ActiveScene;

    /// <summary>The loaded scenes, then the persistent one; a struct so a search over them every frame allocates nothing.</summary>
    internal SearchableSceneList SearchableScenes => new(m_Loaded, PersistentScene);

    internal readonly struct SearchableSceneList(List<Scene> loaded, Scene persistent)
    {
        public Enumerator GetEnumerator() => new(loaded, persistent);

        public struct Enumerator(List<Scene> loaded, Scene persistent)
        {
            private int m_Index = -1;

            public readonly Scene Current => m_Index < loaded.Count ? loaded[m_Index] : persistent;

            public bool MoveNext() => ++m_Index <= loaded.Count;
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
        m_Builders[name] = build;
    }

    public bool IsRegistered(string name) => m_Builders.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in m_Loaded)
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

    /// <summary>Loads a scene now, within this call. A builder that throws leaves nothing behind and the exception reaches the caller.</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = CreateOperation(name, mode);
        while (!op.Built)
        {
            if (StepBuild(op) is { } error)
            {
                Discard(op);
                ExceptionDispatchInfo.Throw(error);
            }
        }
        Activate(op);
        return op.Scene;
    }

    /// <summary>Loads a scene over the coming frames; the operation reports progress and completion.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = CreateOperation(name, mode);
        m_Operations.Add(op);
        return op;
    }

    public void UnloadScene(Scene scene)
    {
        if (!m_Loaded.Remove(scene)) return;
        foreach (var root in scene.RootObjects.ToArray()) m_World.Frame.DestroyObject(root);
        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            if (m_Loaded.Count == 0) m_Loaded.Add(new Scene("Untitled", m_NextHandle++) { IsLoaded = true });
            ActiveScene = m_Loaded[^1];
        }
        SceneUnloaded?.Invoke(scene);
    }

    internal void UpdateOperations()
    {
        if (m_Operations.Count == 0) return;
        // One operation activates at a time, in the order they were asked for, as players see them.
        var op = m_Operations[0];
        if (!op.Built)
        {
            if (StepBuild(op) is { } error) Fail(op, error);
            return;
        }
        if (!op.AllowSceneActivation) return;
        m_Operations.RemoveAt(0);
        Activate(op);
    }

    private SceneLoadOperation CreateOperation(string name, LoadSceneMode mode)
    {
        if (!m_Builders.TryGetValue(name, out var builder))
        {
            var known = m_Builders.Count == 0 ? "none" : string.Join(", ", m_Builders.Keys.Order(StringComparer.Ordinal));
            throw new KeyNotFoundException($"Unknown scene '{name}'. Registered scenes: {known}.");
        }
        var scene = new Scene(name, m_NextHandle++);
        return new SceneLoadOperation(scene, mode, builder(scene));
    }

    /// <summary>Runs the builder one step; returns what it threw, or null.</summary>
    private Exception? StepBuild(SceneLoadOperation op)
    {
        m_Building.Push(op.Scene);
        m_World.Frame.BeginConstruction(op.Batch);
        bool more;
        try
        {
            more = op.Build.MoveNext();
            if (more) op.Progress = 0.9f * Math.Clamp(op.Build.Current, 0f, 1f);
        }
        catch (Exception e)
        {
            // Whatever the builder throws ends this load and no other: the frame and the other scenes go on.
            return e;
        }
        finally
        {
            m_World.Frame.EndConstruction(op.Batch, wake: false);
            m_Building.Pop();
        }
        if (!more)
        {
            op.Built = true;
            op.Progress = 0.9f;
        }
        return null;
    }

    /// <summary>Drops a load that did not build: its half-made objects go, its builder is closed.</summary>
    private void Discard(SceneLoadOperation op)
    {
        m_Operations.Remove(op);
        foreach (var root in op.Scene.RootObjects.ToArray()) m_World.Frame.DestroyObject(root);
        try
        {
            op.Build.Dispose();
        }
        catch (Exception e)
        {
            m_World.Logger.SceneBuilderCloseFailed(e, op.Scene.Name);
        }
    }

    private void Fail(SceneLoadOperation op, Exception error)
    {
        Discard(op);
        op.Error = error;
        op.IsDone = true;
        bool observed = SceneLoadFailed is not null || op.HasCompletedListeners;
        SceneLoadFailed?.Invoke(op);
        op.RaiseCompleted();
        if (!observed) m_World.ReportError(error, null, $"Loading scene '{op.Scene.Name}'");
    }

    private void Activate(SceneLoadOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var scene in m_Loaded.ToArray()) UnloadScene(scene);
            m_Loaded.Clear();
        }
        op.Scene.IsLoaded = true;
        m_Loaded.Add(op.Scene);
        if (op.Mode == LoadSceneMode.Single) ActiveScene = op.Scene;
        m_World.Frame.Wake(op.Batch);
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
