namespace Skirmish.Engine;

/// <summary>Receives events of type <typeparamref name="TEvent"/> from the world's <see cref="EventHub"/>.</summary>
public interface IEventListener<TEvent> where TEvent : struct
{
    void OnEvent(in TEvent e);
}

/// <summary>
/// Typed events with any number of listeners. Components listen while they are enabled
/// (<c>Listen</c> in OnEnable, <c>Unlisten</c> in OnDisable). Publishing allocates nothing; a listener that
/// throws is reported through the world's error policy and the others still hear the event.
/// </summary>
public sealed class EventHub
{
    private readonly World m_World;
    private readonly Dictionary<Type, object> m_Channels = [];

    internal EventHub(World world) => m_World = world;

    public void Listen<TEvent>(IEventListener<TEvent> listener) where TEvent : struct => Channel<TEvent>().Add(listener);

    public void Unlisten<TEvent>(IEventListener<TEvent> listener) where TEvent : struct => Channel<TEvent>().Remove(listener);

    public int ListenerCount<TEvent>() where TEvent : struct => Channel<TEvent>().Count;

    public void Publish<TEvent>(in TEvent e) where TEvent : struct => Channel<TEvent>().Publish(m_World, e);

    private EventChannel<TEvent> Channel<TEvent>() where TEvent : struct
    {
        if (m_Channels.TryGetValue(typeof(TEvent), out var channel)) return (EventChannel<TEvent>)channel;
        var created = new EventChannel<TEvent>();
        m_Channels.Add(typeof(TEvent), created);
        return created;
    }

    private sealed class EventChannel<TEvent> where TEvent : struct
    {
        private readonly List<IEventListener<TEvent>> m_Listeners = [];
        // A listener may unlisten (or others listen) while an event is delivered: removals leave a hole
        // that is closed once delivery ends, so nobody is skipped or called twice.
        private int m_Depth;
        private bool m_HasHoles;

        public int Count
        {
            get
            {
                int n = 0;
                foreach (var l in m_Listeners) if (l is not null) n++;
                return n;
            }
        }

        public void Add(IEventListener<TEvent> listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            if (!m_Listeners.Contains(listener)) m_Listeners.Add(listener);
        }

        public void Remove(IEventListener<TEvent> listener)
        {
            int at = m_Listeners.IndexOf(listener);
            if (at < 0) return;
            if (m_Depth > 0)
            {
                m_Listeners[at] = null!;
                m_HasHoles = true;
            }
            else m_Listeners.RemoveAt(at);
        }

        public void Publish(World world, in TEvent e)
        {
            m_Depth++;
            try
            {
                int count = m_Listeners.Count;
                for (int i = 0; i < count; i++)
                {
                    var listener = m_Listeners[i];
                    if (listener is null) continue;
                    try { listener.OnEvent(e); }
                    catch (Exception error) when (error is not ComponentException)
                    {
                        world.ReportError(error, listener as Component, $"event {typeof(TEvent).Name}");
                    }
                }
            }
            finally
            {
                if (--m_Depth == 0 && m_HasHoles)
                {
                    m_Listeners.RemoveAll(static l => l is null);
                    m_HasHoles = false;
                }
            }
        }
    }
}
