namespace Skirmish.Engine;

/// <summary>A loaded set of root objects: a menu, the game scene, a level.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_Roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }
    /// <summary>True once activated and until unloaded.</summary>
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => m_Roots;

    public override string ToString() => Name;

    internal void AddRoot(GameObject go) => m_Roots.Add(go);
    internal void RemoveRoot(GameObject go) => m_Roots.Remove(go);
    internal int IndexOfRoot(GameObject go) => m_Roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        m_Roots.Remove(go);
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), go);
    }
}

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene, keeping only the objects kept across loads.</summary>
    Single,
    /// <summary>Loads beside the scenes already loaded.</summary>
    Additive,
}

/// <summary>
/// A scene loading over several frames. Its progress reaches 0.9 when the scene is built and waits
/// there while <see cref="AllowSceneActivation"/> is false; activation wakes the objects and makes it 1.
/// A builder that throws ends the load instead: the operation is done, <see cref="IsFailed"/>, and
/// <see cref="Error"/> holds what was thrown; the scene's objects are gone and it never loads.
/// </summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal SceneLoadOperation(Scene scene, LoadSceneMode mode, IEnumerator<float> build)
    {
        Scene = scene;
        Mode = mode;
        Build = build;
    }

    internal IEnumerator<float> Build { get; }
    internal ConstructionBatch Batch { get; } = new();
    internal bool Built { get; set; }

    public Scene Scene { get; }
    public LoadSceneMode Mode { get; }
    public float Progress { get; internal set; }
    /// <summary>True once the scene is loaded or the load has failed.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>What the scene's builder threw, when the load failed.</summary>
    public Exception? Error { get; internal set; }
    public bool IsFailed => Error is not null;
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Raised once when the operation is done, loaded or failed (see <see cref="IsFailed"/>).</summary>
    public event Action<SceneLoadOperation>? Completed;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal bool HasCompletedListeners => Completed is not null;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
