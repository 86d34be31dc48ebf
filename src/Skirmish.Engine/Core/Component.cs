using System.Collections;

namespace Skirmish.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Its life: Awake when created (or when its object
/// first becomes active), OnEnable, Start before its first update, then Update / LateUpdate / FixedUpdate
/// every frame and physics step, OnDisable when switched off or hidden, OnDestroy when removed.
/// </summary>
public abstract partial class Component
{
    private GameObject? m_GameObject;
    private bool m_Enabled = true;

    internal ComponentKind Kind = null!;
    internal bool Awoken;
    internal bool Started;
    internal bool Live;          // OnEnable has run and OnDisable has not
    internal bool StartQueued;
    internal bool PendingConstruction;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    // When it was added among the world's components: an object started again wakes in this order, as it first did.
    internal long AddedOrder;

    public GameObject GameObject => m_GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>A switched-off component gets no per-frame calls; its timed work goes on.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (m_GameObject != null && !IsDestroyed) m_GameObject.World.Frame.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    internal void Attach(GameObject gameObject)
    {
        m_GameObject = gameObject;
        Kind = ComponentKind.Of(GetType());
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Its object is about to start again as if just made (see <see cref="GameObject.StartAgain"/>); it is switched off.</summary>
    internal virtual void OnStartingAgain() { }

    // Timed work. Invocations and step sequences keep running while the component is switched off;
    // hiding the object stops its step sequences; removing it stops everything.

    /// <summary>Runs <paramref name="operation"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(Action operation, float delaySeconds) =>
        GameObject.World.Scheduler.Schedule(this, operation, delaySeconds, repeatSeconds: 0);

    /// <summary>Runs <paramref name="operation"/> after <paramref name="delaySeconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(Action operation, float delaySeconds, float repeatSeconds)
    {
        if (!(repeatSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), repeatSeconds, "A repeating invocation needs a positive rate.");
        GameObject.World.Scheduler.Schedule(this, operation, delaySeconds, repeatSeconds);
    }

    public void CancelInvoke() => GameObject.World.Scheduler.Cancel(this, null);
    public void CancelInvoke(Action operation) => GameObject.World.Scheduler.Cancel(this, operation);
    public bool IsInvoking(Action operation) => GameObject.World.Scheduler.IsPending(this, operation);
    public bool IsInvoking() => GameObject.World.Scheduler.IsPending(this, null);

    /// <summary>Starts a step sequence; it runs to its first yield at once.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var go = GameObject;
        if (IsDestroyed || !go.ActiveInHierarchy)
        {
            go.World.Logger.LogStartOnInactive(GetType().Name, go.Name);
            return null;
        }
        return go.World.Coroutines.Start(this, routine);
    }

    /// <summary>
    /// Starts a step sequence nobody waits on or stops by hand (switching the object off or
    /// <see cref="StopAllCoroutines"/> still stops it): as <see cref="StartCoroutine"/>, but no handle is given
    /// out, so the engine reuses one that finished before and starting it allocates nothing.
    /// </summary>
    public void RunCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var go = GameObject;
        if (IsDestroyed || !go.ActiveInHierarchy)
        {
            go.World.Logger.LogStartOnInactive(GetType().Name, go.Name);
            return;
        }
        go.World.Coroutines.Start(this, routine, held: false);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) GameObject.World.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => GameObject.World.Coroutines.StopAll(this);

    internal void InvokeSafely(Action<Component> call)
    {
        try { call(this); }
        catch (Exception e) when (e is not ComponentException) { GameObject.World.ReportComponentError(e, this); }
    }

    internal void InvokeSafely<TArg>(Action<Component, TArg> call, TArg arg)
    {
        try { call(this, arg); }
        catch (Exception e) when (e is not ComponentException) { GameObject.World.ReportComponentError(e, this); }
    }
}

/// <summary>Which per-frame methods a component type overrides, found once per type.</summary>
internal sealed class ComponentKind
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentKind> s_Kinds = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate;

    public static ComponentKind Of(Type type) => s_Kinds.GetOrAdd(type, static t => new ComponentKind
    {
        HasUpdate = Overrides(t, nameof(Component.Update)),
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate)),
        HasFixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
    });

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return info != null && info.DeclaringType != typeof(Component);
    }
}
