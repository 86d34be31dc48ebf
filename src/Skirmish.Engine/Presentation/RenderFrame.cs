namespace Skirmish.Engine;

/// <summary>
/// Everything a world shows this frame: one <see cref="RenderList"/> per enabled camera in depth
/// order, then the screen-space overlay. The desktop renderer draws it; headless tests inspect it.
/// Reused from frame to frame.
/// </summary>
public sealed class RenderFrame
{
    private readonly List<RenderList> m_Passes = [];
    private readonly List<Camera> m_Cameras = [];
    private readonly List<IOverlayCollector> m_Overlays = [];

    /// <summary>Number of camera passes, drawn in order.</summary>
    public int PassCount { get; private set; }

    public RenderList GetPass(int index) =>
        (uint)index < (uint)PassCount ? m_Passes[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Screen-space items drawn over every camera (interface, screen text).</summary>
    public RenderList Overlay { get; } = new();

    /// <summary>Colour the screen is cleared to: the first camera's background, black without a camera.</summary>
    public Color Background => PassCount > 0 ? m_Passes[0].Background : Color.Black;

    /// <summary>Collects what <paramref name="world"/> shows now.</summary>
    public void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var scope = world.MakeCurrent();
        Camera.GetAllCameras(m_Cameras);
        PassCount = 0;
        foreach (var camera in m_Cameras)
        {
            if (PassCount == m_Passes.Count) m_Passes.Add(new RenderList());
            m_Passes[PassCount++].Build(camera);
        }
        Overlay.BeginScreen(world.Screen.Width, world.Screen.Height);
        m_Overlays.Clear();
        m_Overlays.AddRange(PresentationRegistry.Current.Overlays);
        m_Overlays.Sort(static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
        // Each collector's items sort among themselves; collectors stack in their own order.
        foreach (var o in m_Overlays)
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
            for (var i = 0; i < m_Passes[p].Count; i++) yield return m_Passes[p][i];
        for (var i = 0; i < Overlay.Count; i++) yield return Overlay[i];
    }
}
