using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>What a widget needs to draw itself: the list, the pixel scale and the inherited opacity.</summary>
public sealed class UiDrawContext
{
    public UiDrawList List { get; internal set; } = null!;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Opacity from the canvas groups above the widget.</summary>
    public float Alpha { get; internal set; } = 1f;

    public IUiTextMeasurer Measurer { get; internal set; } = EngineTextMeasurer.Instance;

    public UiRect ToPixels(UiRect canvasRect) => canvasRect.Scaled(Scale);

    public Color Fade(Color color) => Alpha >= 1f ? color : UiColors.WithAlpha(color, color.A * Alpha);
}

/// <summary>Something a widget draws on top of its graphics (the caret of a text field, for example).</summary>
public interface IUiDrawable
{
    void Populate(UiDrawContext context);
}

/// <summary>A visible widget: it has a colour, draws itself and can stop the pointer.</summary>
public abstract class Graphic : Component, IUiDrawable
{
    private RectTransform? m_RectTransform;

    public Color Color { get; set; } = new(1, 1, 1, 1);

    /// <summary>Whether the pointer stops at this widget (even where it is fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour the owning button or toggle lays over <see cref="Color"/> for its state.</summary>
    public Color StateTint { get; internal set; } = new(1, 1, 1, 1);

    public RectTransform RectTransform => m_RectTransform ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>The colour drawn: own colour, state tint and the opacity of the groups above.</summary>
    protected Color DrawColor(UiDrawContext context) => context.Fade(UiColors.Multiply(Color, StateTint));

    public abstract void Populate(UiDrawContext context);

    /// <summary>Whether a canvas point hits this widget (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => RectTransform.Rect.Contains(canvasPoint);
}
