namespace Skirmish.Engine;

/// <summary>The current world's enabled presentation components, kept so collecting a frame never searches the scene.</summary>
internal sealed class PresentationRegistry
{
    private static readonly WorldLocal<PresentationRegistry> s_Current = new(() => new PresentationRegistry());

    public static PresentationRegistry Current => s_Current.Value;

    // Sized for a busy fight's sprites, bursts and texts at once, so switching pooled effects on never grows them mid-match.
    public readonly Roster<SpriteRenderer> Sprites = new(1024);
    public readonly Roster<ParticleBurst> Particles = new(512);
    public readonly Roster<TextRenderer> Texts = new(512);
    public readonly Roster<Camera> Cameras = new(4);
    public readonly List<IOverlayCollector> Overlays = new(512);

    private long m_Sequence;

    /// <summary>Creation order of presentation components, which breaks ties in drawing order.</summary>
    public long NextSequence() => ++m_Sequence;
}

/// <summary>A list with O(1) add and remove for members that remember their own slot.</summary>
internal sealed class Roster<T>(int capacity = 0) where T : class, IRosterMember
{
    private readonly List<T> m_Items = new(capacity);

    public int Count => m_Items.Count;

    public T this[int i] => m_Items[i];

    public void Add(T item)
    {
        if (item.RosterIndex >= 0) return;
        item.RosterIndex = m_Items.Count;
        m_Items.Add(item);
    }

    public void Remove(T item)
    {
        var i = item.RosterIndex;
        if (i < 0 || i >= m_Items.Count || !ReferenceEquals(m_Items[i], item)) return;
        var last = m_Items[^1];
        m_Items[i] = last;
        last.RosterIndex = i;
        m_Items.RemoveAt(m_Items.Count - 1);
        item.RosterIndex = -1;
    }

    public List<T>.Enumerator GetEnumerator() => m_Items.GetEnumerator();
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
