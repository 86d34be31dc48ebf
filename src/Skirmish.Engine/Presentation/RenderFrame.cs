namespace Skirmish.Engine;

/// <summary>
/// Everything a world shows this frame: one <see cref="RenderList"/> per enabled camera in depth
/// order, then the screen-space overlay. The desktop renderer draws it; headless tests inspect it.
/// Reused from frame to frame.
/// </summary>
public sealed class RenderFrame
{
    private readonly List<RenderList> m_passes = [];
    private readonly List<Camera> m_cameras = [];
    private readonly List<IOverlayCollector> m_overlays = [];

    /// <summary>Number of camera passes, drawn in order.</summary>
    public int PassCount { get; private set; }

    public RenderList GetPass(int index) =>
        (uint)index < (uint)PassCount ? m_passes[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Screen-space items drawn over every camera (interface, screen text).</summary>
    public RenderList Overlay { get; } = new();

    /// <summary>Colour the screen is cleared to: the first camera's background, black without a camera.</summary>
    public Color Background => PassCount > 0 ? m_passes[0].Background : Color.Black;

    /// <summary>Collects what <paramref name="world"/> shows now.</summary>
    public void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var scope = world.MakeCurrent();
        Camera.GetAllCameras(m_cameras);
        PassCount = 0;
        foreach (var camera in m_cameras)
        {
            if (PassCount == m_passes.Count) m_passes.Add(new RenderList());
            m_passes[PassCount++].Build(camera);
        }
        Overlay.BeginScreen(world.Screen.Width, world.Screen.Height);
        m_overlays.Clear();
        m_overlays.AddRange(PresentationRegistry.Current.Overlays);
        m_overlays.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
        // Each collector's items sort among themselves; collectors stack in their own order.
        foreach (var o in m_overlays)
        {
            var start = Overlay.Count;
            o.CollectOverlay(Overlay);
            Overlay.SortFrom(start);
        }
    }

    /// <summary>Adds a collector of screen-space items to the current world (the interface registers itself here).</summary>
    public static void AddOverlay(IOverlayCollector collector)
    {
        var list = PresentationRegistry.Current.Overlays;
        if (!list.Contains(collector)) list.Add(collector);
    }

    public static void RemoveOverlay(IOverlayCollector collector) => PresentationRegistry.Current.Overlays.Remove(collector);

    /// <summary>All items of every pass and the overlay, in drawing order, for tests.</summary>
    public IEnumerable<DrawItem> AllItems()
    {
        for (var p = 0; p < PassCount; p++)
            for (var i = 0; i < m_passes[p].Count; i++) yield return m_passes[p][i];
        for (var i = 0; i < Overlay.Count; i++) yield return Overlay[i];
    }
}
