using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Storage;

namespace Skirmish.Engine;

/// <summary>Settings of a world, fixed when it is made.</summary>
public sealed record WorldOptions
{
    public string Name { get; init; } = "world";
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>Folder that <see cref="Resources.LoadText"/> reads from.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The device store; an in-memory one when none is given.</summary>
    public DeviceStore? Store { get; init; }
    public ILoggerFactory? LoggerFactory { get; init; }
    /// <summary>Tests want a failing component to fail the test; a player wants the game to go on.</summary>
    public bool RethrowComponentExceptions { get; init; }
    public string ApplicationIdentifier { get; init; } = "com.skirmish.game";
    /// <summary>The world's frame figures; tests give one on a manual clock. One world each.</summary>
    public FrameStats? Stats { get; init; }
}

/// <summary>
/// One running client: its scenes, time, input, random generator, device store and every piece of
/// device-wide state. The host makes it current before it steps it, so several worlds can live in one
/// process exactly like separate devices.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? s_Current;

    private readonly List<IWorldSystem> m_Systems = [];
    private readonly List<IWorldSystem> m_AddedSystems = [];
    private bool m_InFrame;
    private object?[] m_Locals = new object?[16];
    private double m_FixedAccumulator;
    private bool m_Disposed;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Name = Options.Name;
        LoggerFactory = Options.LoggerFactory ?? NullLoggerFactory.Instance;
        Logger = LoggerFactory.CreateLogger("Skirmish");
        Time = new GameTime();
        Random = new GameRandomState(Options.Seed);
        Input = new InputState();
        Screen = new ScreenState();
        Store = Options.Store ?? DeviceStore.InMemory();
        Frame = new FrameLoop(this);
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Templates = new TemplateRegistry(this);
        Scenes = new SceneManager(this);
        Application = new ApplicationState(Options.ApplicationIdentifier);
        Services = new ServiceRegistry();
        Events = new EventHub(this);
        Stats = Options.Stats ?? new FrameStats();
    }

    public static World Current =>
        s_Current ?? throw new InvalidOperationException("No world is current: a host must make a world current before it runs game code.");

    public static World? CurrentOrNull => s_Current;

    public WorldOptions Options { get; }
    public string Name { get; }
    public GameTime Time { get; }
    public GameRandomState Random { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public DeviceStore Store { get; }
    public TemplateRegistry Templates { get; }
    public SceneManager Scenes { get; }
    public ApplicationState Application { get; }
    public ILoggerFactory LoggerFactory { get; }
    public ILogger Logger { get; }
    /// <summary>The world's services, registered by the composition root.</summary>
    public ServiceRegistry Services { get; }
    /// <summary>Typed events with many listeners (match events, room callbacks).</summary>
    public EventHub Events { get; }
    internal FrameLoop Frame { get; }
    internal Scheduler Scheduler { get; }
    internal CoroutineRunner Coroutines { get; }

    /// <summary>How the frames go; the world times its own update, the host its drawing.</summary>
    public FrameStats Stats { get; }

    /// <summary>Objects made in this world and not yet removed, hidden and pooled ones included.</summary>
    public int ObjectCount { get; internal set; }

    /// <summary>Errors thrown by components and swallowed so the frame could go on.</summary>
    public int ComponentErrorCount { get; internal set; }

    public CurrentScope MakeCurrent()
    {
        var previous = s_Current;
        s_Current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Adds a system; one added during a frame takes part from the next frame on.</summary>
    public void AddSystem(IWorldSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (m_InFrame) m_AddedSystems.Add(system);
        else InsertSystem(system);
    }

    private void InsertSystem(IWorldSystem system)
    {
        int at = m_Systems.Count;
        while (at > 0 && m_Systems[at - 1].Order > system.Order) at--;
        m_Systems.Insert(at, system);
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var system in m_Systems)
        {
            if (system is T found) return found;
        }
        foreach (var system in m_AddedSystems)
        {
            if (system is T found) return found;
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        using var scope = MakeCurrent();
        foreach (var added in m_AddedSystems) InsertSystem(added);
        m_AddedSystems.Clear();
        m_InFrame = true;
        Stats.BeginUpdate();
        try
        {
            RunFrame(realDeltaSeconds);
        }
        finally
        {
            m_InFrame = false;
            Stats.EndUpdate(ObjectCount);
        }
    }

    private void RunFrame(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        Input.BeginFrame(Time.UnscaledDeltaTime);

        for (int i = 0; i < m_Systems.Count; i++) m_Systems[i].OnBeforeFrame();
        Frame.RunPendingStarts();

        m_FixedAccumulator += Time.DeltaTime;
        float fixedStep = Time.FixedDeltaTime;
        // A tiny tolerance so that 0.02 s frames do not skip a step through rounding.
        while (m_FixedAccumulator >= fixedStep - 1e-7)
        {
            m_FixedAccumulator -= fixedStep;
            Time.BeginFixedStep();
            Frame.RunPendingStarts();
            Frame.RunFixedUpdate();
            for (int i = 0; i < m_Systems.Count; i++) m_Systems[i].OnFixedStep(fixedStep);
        }
        Time.EndFixedSteps();
        Time.FixedStepFraction = fixedStep > 0 ? (float)Math.Clamp(m_FixedAccumulator / fixedStep, 0, 1) : 0;
        for (int i = 0; i < m_Systems.Count; i++) m_Systems[i].OnAfterFixedSteps();

        Frame.RunUpdate();
        Scheduler.RunDue();
        Coroutines.Resume(CoroutineRunner.Phase.Update);
        Scenes.UpdateOperations();
        Frame.RunLateUpdate();
        for (int i = 0; i < m_Systems.Count; i++) m_Systems[i].OnLateFrame();
        Coroutines.Resume(CoroutineRunner.Phase.EndOfFrame);
        Frame.ProcessDestroyQueue();
        Frame.Compact();
        for (int i = 0; i < m_Systems.Count; i++) m_Systems[i].OnEndFrame();
    }

    /// <summary>Tells the components that the application was paused or resumed (window minimised, focus lost).</summary>
    public void NotifyPause(bool paused)
    {
        using var scope = MakeCurrent();
        Application.IsPaused = paused;
        Frame.ForEachLiveComponent(c => c.InvokeSafely(static (comp, p) => comp.OnApplicationPause(p), paused));
        Application.RaisePaused(paused);
    }

    public void NotifyFocus(bool focused)
    {
        using var scope = MakeCurrent();
        Application.HasFocus = focused;
        Frame.ForEachLiveComponent(c => c.InvokeSafely(static (comp, f) => comp.OnApplicationFocus(f), focused));
    }

    internal T GetLocal<T>(int index, Func<T> factory)
    {
        if (index >= m_Locals.Length) Array.Resize(ref m_Locals, Math.Max(index + 1, m_Locals.Length * 2));
        if (m_Locals[index] is T value) return value;
        value = factory();
        m_Locals[index] = value;
        return value;
    }

    internal void SetLocal<T>(int index, T value)
    {
        if (index >= m_Locals.Length) Array.Resize(ref m_Locals, Math.Max(index + 1, m_Locals.Length * 2));
        m_Locals[index] = value;
    }

    internal void ReportComponentError(Exception error, Component? component) => ReportError(error, component, null);

    /// <summary>
    /// The one error policy for game code called by the engine or the network (components, timers, room
    /// callbacks, remote-call handlers, stream readers, event listeners): logged once with the object and the
    /// call in play, and rethrown when the world is set to stop on errors (tests).
    /// </summary>
    public void ReportError(Exception error, Component? component, string? call)
    {
        ArgumentNullException.ThrowIfNull(error);
        ComponentErrorCount++;
        if (call is null)
            Logger.ComponentFailed(error, component?.GetType().Name, component?.GameObject.Name);
        else
            Logger.CallFailed(error, call, component?.GetType().Name ?? "-", component?.GameObject.Name ?? "-");
        if (Options.RethrowComponentExceptions) throw new ComponentException(component, error);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        using (MakeCurrent())
        {
            for (int i = m_Systems.Count - 1; i >= 0; i--)
            {
                if (m_Systems[i] is IDisposable disposable) disposable.Dispose();
            }
            Store.Dispose();
        }
    }

    public readonly struct CurrentScope(World? previous) : IDisposable
    {
        public void Dispose() => s_Current = previous;
    }
}

/// <summary>A failure inside a component's code, rethrown when the world is set to stop on them.</summary>
public sealed class ComponentException(Component? component, Exception inner)
    : Exception($"{component?.GetType().Name ?? "component"} on '{component?.GameObject.Name}' failed: {inner.Message}", inner)
{
    public Component? Component { get; } = component;
}

/// <summary>A piece of the engine that takes part in every frame (physics, the network client, audio).</summary>
public interface IWorldSystem
{
    int Order => 0;
    /// <summary>Start of a frame, before any component runs: network messages are delivered here.</summary>
    void OnBeforeFrame() { }
    /// <summary>After the components' fixed update in each fixed step.</summary>
    void OnFixedStep(float dt) { }
    /// <summary>After the frame's fixed steps, before the components' update; <see cref="Time.FixedStepFraction"/> is set.</summary>
    void OnAfterFixedSteps() { }
    void OnLateFrame() { }
    void OnEndFrame() { }
}

/// <summary>
/// A static value that belongs to the current world, so each client in a process has its own.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly int m_Index = WorldLocalSlots.Next();
    private readonly Func<T> m_Factory;

    public WorldLocal(Func<T> factory) => m_Factory = factory;

    public T Value
    {
        get => World.Current.GetLocal(m_Index, m_Factory);
        set => World.Current.SetLocal(m_Index, value);
    }
}

/// <summary>Hands out world-local slots; one counter for every value type, so two kinds never share a slot.</summary>
internal static class WorldLocalSlots
{
    private static int s_Next;

    public static int Next() => Interlocked.Increment(ref s_Next) - 1;
}
