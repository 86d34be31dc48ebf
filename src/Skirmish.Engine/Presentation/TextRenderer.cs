namespace Skirmish.Engine;

/// <summary>
/// A line of text at its object's position (centred vertically on it), sized in world units,
/// or in screen pixels when <see cref="ScreenSpace"/> is set.
/// </summary>
public sealed class TextRenderer : Component, IRosterMember, IOverlayCollector
{
    private bool m_RegisteredOverlay;

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of the text: world units, or pixels in screen space.</summary>
    public float FontSize { get; set; } = 0.5f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Colour tags in the text are applied (see <see cref="Engine.RichText"/>).</summary>
    public bool RichText { get; set; }
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>Position is in screen pixels (top-left origin) and the text is drawn over everything the cameras show.</summary>
    public bool ScreenSpace { get; set; }

    public bool IsVisible => IsActiveAndEnabled && Text.Length > 0 && Color.A > 0;

    internal long Sequence { get; private set; }

    int IRosterMember.RosterIndex { get; set; } = -1;

    protected internal override void Awake() => Sequence = PresentationRegistry.Current.NextSequence();

    protected internal override void OnEnable()
    {
        var reg = PresentationRegistry.Current;
        reg.Texts.Add(this);
        if (!m_RegisteredOverlay)
        {
            reg.Overlays.Add(this);
            m_RegisteredOverlay = true;
        }
    }

    protected internal override void OnDisable() => Unregister();

    protected internal override void OnDestroy() => Unregister();

    void IOverlayCollector.CollectOverlay(RenderList overlay)
    {
        if (!ScreenSpace || !IsVisible) return;
        var p = Transform.Position;
        overlay.AddScreenText(Text, new System.Numerics.Vector2(p.X, p.Y - FontSize / 2), FontSize, Color, Align, SortingOrder, this, RichText);
    }

    private void Unregister()
    {
        var reg = PresentationRegistry.Current;
        reg.Texts.Remove(this);
        if (m_RegisteredOverlay)
        {
            reg.Overlays.Remove(this);
            m_RegisteredOverlay = false;
        }
    }
}
