namespace Skirmish.Engine;

/// <summary>The current world's enabled presentation components, kept so collecting a frame never searches the scene.</summary>
internal sealed class PresentationRegistry
{
    private static readonly WorldLocal<PresentationRegistry> s_current = new(() => new PresentationRegistry());

    public static PresentationRegistry Current => s_current.Value;

    public readonly Roster<SpriteRenderer> Sprites = new();
    public readonly Roster<ParticleBurst> Particles = new();
    public readonly Roster<TextRenderer> Texts = new();
    public readonly Roster<Camera> Cameras = new();
    public readonly List<IOverlayCollector> Overlays = [];

    private long m_sequence;

    /// <summary>Creation order of presentation components, which breaks ties in drawing order.</summary>
    public long NextSequence() => ++m_sequence;
}

/// <summary>A list with O(1) add and remove for members that remember their own slot.</summary>
internal sealed class Roster<T> where T : class, IRosterMember
{
    private readonly List<T> m_items = [];

    public int Count => m_items.Count;

    public T this[int i] => m_items[i];

    public void Add(T item)
    {
        if (item.RosterIndex >= 0) return;
        item.RosterIndex = m_items.Count;
        m_items.Add(item);
    }

    public void Remove(T item)
    {
        var i = item.RosterIndex;
        if (i < 0 || i >= m_items.Count || !ReferenceEquals(m_items[i], item)) return;
        var last = m_items[^1];
        m_items[i] = last;
        last.RosterIndex = i;
        m_items.RemoveAt(m_items.Count - 1);
        item.RosterIndex = -1;
    }

    public List<T>.Enumerator GetEnumerator() => m_items.GetEnumerator();
}

internal interface IRosterMember
{
    int RosterIndex { get; set; }
}

/// <summary>Adds screen-space items (the interface, for example) on top of what the cameras draw.</summary>
public interface IOverlayCollector
{
    /// <summary>Higher draws later, over every item of lower collectors whatever their sorting order.</summary>
    int OverlayOrder => 0;

    void CollectOverlay(RenderList overlay);
}
