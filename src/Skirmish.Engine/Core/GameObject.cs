using System.Numerics;

namespace Skirmish.Engine;

/// <summary>A thing in a scene: a named, tagged, layered holder of components with a place in the hierarchy.</summary>
public sealed class GameObject
{
    internal readonly List<Component> m_components = [];
    private bool m_ActiveSelf = true;
    private Scene m_Scene;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        World = World.Current;
        World.ObjectCount++;
        Name = name;
        Transform = new Transform(this);
        m_Scene = parent?.GameObject.Scene ?? World.Scenes.CreationScene;
        m_Scene.AddRoot(this);
        ActiveInHierarchy = true;
        if (parent != null) Transform.SetParent(parent, worldPositionStays: false);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and camera layer, 0 to 31; 0 is "Default".</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene => m_Scene;
    public bool ActiveSelf => m_ActiveSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool IsDestroyQueued { get; set; }
    public IReadOnlyList<Component> Components => m_components;

    /// <summary>Changes whenever a component is added or removed: lets a per-frame reader keep what it found.</summary>
    internal int ComponentVersion { get; set; }

    private int m_RectVersion = -1;
    private Ui.RectTransform? m_Rect;

    /// <summary>Its widget rectangle, if it has one: the layout asks for every child every frame.</summary>
    internal Ui.RectTransform? RectTransformOrNull
    {
        get
        {
            if (m_RectVersion != ComponentVersion)
            {
                m_Rect = GetComponent<Ui.RectTransform>();
                m_RectVersion = ComponentVersion;
            }
            return m_Rect;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to '{Name}': the object was removed.");
        var component = new T();
        component.Attach(this);
        m_components.Add(component);
        ComponentVersion++;
        World.Frame.OnComponentAdded(component);
        return component;
    }

    /// <summary>Removes one component now: it is disabled and told it is removed.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.GameObject != this || component.IsDestroyed) return;
        World.Frame.DestroyComponent(component);
        m_components.Remove(component);
        ComponentVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = m_components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T found && !list[i].IsDestroyed) return found;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in m_components)
        {
            if (c is T found && !c.IsDestroyed) results.Add(found);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in m_components)
        {
            if (c is T found && !c.IsDestroyed) results.Add(found);
        }
        // By index: walking the read-only list would box an enumerator per object on every call.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Shows or hides the object and everything under it, running the components' enable and disable steps.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        RefreshHierarchyActive();
    }

    /// <summary>Keeps this root object alive when another scene is loaded alone.</summary>
    /// <summary>
    /// Starts the object again as if it had just been made, for an object kept to be used again: switched
    /// off if it was on, then on again at the end of its scene's roots, each component getting
    /// <c>OnEnable</c> in the order it was first added and <c>Start</c> at the next start pass (not
    /// <c>Awake</c>: what that sets up is kept). Its shapes and bodies are new to the physics.
    /// </summary>
    public void StartAgain() => World.Frame.StartAgain(this);

    public void DontDestroyOnLoad()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        MoveToScene(World.Scenes.PersistentScene);
    }

    internal void OnParentChanged() => RefreshHierarchyActive();

    private void RefreshHierarchyActive()
    {
        var parent = Transform.Parent;
        bool shouldBeActive = m_ActiveSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (shouldBeActive == ActiveInHierarchy) return;
        ActiveInHierarchy = shouldBeActive;
        World.Frame.OnActiveChanged(this, shouldBeActive);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshHierarchyActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (m_Scene == scene) return;
        if (Transform.Parent == null)
        {
            m_Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }
        SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene scene)
    {
        m_Scene = scene;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetSceneRecursive(scene);
    }

    internal void MarkDestroyed()
    {
        if (!IsDestroyed) World.ObjectCount--;
        IsDestroyed = true;
        ActiveInHierarchy = false;
    }

    // Static helpers, the way game code reaches them.

    public static GameObject Instantiate(string template, Vector3 position, float rotationDegrees = 0, Transform? parent = null, Action<GameObject>? beforeAwake = null) =>
        World.Current.Templates.Instantiate(template, position, rotationDegrees, parent, beforeAwake);

    /// <summary>Removes the object and its children at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(GameObject? target, float delaySeconds = 0)
    {
        if (target == null || target.IsDestroyed) return;
        target.World.Frame.QueueDestroy(target, delaySeconds);
    }

    /// <summary>Removes the object and its children now.</summary>
    public static void DestroyImmediate(GameObject? target)
    {
        if (target == null || target.IsDestroyed) return;
        target.World.Frame.DestroyObject(target);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in World.Current.Scenes.SearchableScenes)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var scene in World.Current.Scenes.SearchableScenes)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>The first active object of that name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => FindFirst(name, byTag: false);

    public static GameObject? FindWithTag(string tag) => FindFirst(tag, byTag: true);

    public static void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        foreach (var scene in World.Current.Scenes.SearchableScenes)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], tag, results);
        }

        static void Collect(GameObject go, string tag, List<GameObject> results)
        {
            if (!go.ActiveInHierarchy) return;
            if (go.Tag == tag) results.Add(go);
            var t = go.Transform;
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, tag, results);
        }
    }

    // A name or a tag rather than a predicate, so a search builds no closure.
    private static GameObject? FindFirst(string key, bool byTag)
    {
        foreach (var scene in World.Current.Scenes.SearchableScenes)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = Search(roots[i], key, byTag);
                if (found != null) return found;
            }
        }
        return null;

        static GameObject? Search(GameObject go, string key, bool byTag)
        {
            if (!go.ActiveInHierarchy) return null;
            if ((byTag ? go.Tag : go.Name) == key) return go;
            var t = go.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var found = Search(t.GetChild(i).GameObject, key, byTag);
                if (found != null) return found;
            }
            return null;
        }
    }
}
