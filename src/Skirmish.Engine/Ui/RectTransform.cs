using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>
/// The rectangle of a widget inside its parent's rectangle. Coordinates are canvas units (the canvas is
/// 1280x720 units at the reference size), x grows right and y grows down; anchors and the pivot are
/// normalized, (0, 0) at the parent's top-left corner and (1, 1) at its bottom-right.
/// The object's local scale (x and y) scales the widget and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the point the anchors give it.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the span of the anchors (with anchors together, this is the size).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    private UiRect m_LocalRect;
    private UiRect m_Rect;
    private Vector2 m_WorldScale = Vector2.One;

    /// <summary>The rectangle in its parent's space after the last layout pass.</summary>
    public UiRect LocalRect
    {
        get
        {
            EnsureLaidOut();
            return m_LocalRect;
        }
        internal set => m_LocalRect = value;
    }

    /// <summary>The rectangle on the canvas after the last layout pass (canvas units).</summary>
    public UiRect Rect
    {
        get
        {
            EnsureLaidOut();
            return m_Rect;
        }
        internal set => m_Rect = value;
    }

    /// <summary>Scale from this widget's space to the canvas (product of the scales above it).</summary>
    public Vector2 WorldScale
    {
        get
        {
            EnsureLaidOut();
            return m_WorldScale;
        }
        internal set => m_WorldScale = value;
    }

    /// <summary>The world's interface: it runs a layout it put off before anything reads one.</summary>
    internal UiSystem? m_System;

    // Maps this widget's space onto the canvas: canvas = m_Origin + WorldScale * local.
    internal Vector2 m_Origin;

    /// <summary>The layout pass that last placed this widget (a layout group places its children before they place themselves).</summary>
    internal int m_LayoutStamp;

    // The object's parts the layout and the gathering look at every frame, found again only when its components change.
    private int m_PartsVersion = -1;
    private LayoutGroup? m_Group;
    private ScrollRect? m_Scroll;
    private CanvasGroup? m_CanvasGroup;
    private RectMask? m_Mask;
    private ContentSizeFitter? m_Fitter;

    internal LayoutGroup? Group { get { FindParts(); return m_Group; } }
    internal ScrollRect? Scroll { get { FindParts(); return m_Scroll; } }
    internal CanvasGroup? CanvasGroup { get { FindParts(); return m_CanvasGroup; } }
    internal RectMask? Mask { get { FindParts(); return m_Mask; } }
    internal ContentSizeFitter? Fitter { get { FindParts(); return m_Fitter; } }
    private readonly List<Component> m_Drawn = [];
    private readonly List<Component> m_Overlays = [];

    /// <summary>The object's components that draw (<see cref="IUiDrawable"/>), in order, on or off.</summary>
    internal List<Component> Drawn { get { FindParts(); return m_Drawn; } }
    /// <summary>The object's components that draw over its children (<see cref="IUiOverlayDrawable"/>), in order.</summary>
    internal List<Component> Overlays { get { FindParts(); return m_Overlays; } }

    private void FindParts()
    {
        var go = GameObject;
        if (m_PartsVersion == go.ComponentVersion) return;
        m_PartsVersion = go.ComponentVersion;
        m_Group = go.GetComponent<LayoutGroup>();
        m_Scroll = go.GetComponent<ScrollRect>();
        m_CanvasGroup = go.GetComponent<CanvasGroup>();
        m_Mask = go.GetComponent<RectMask>();
        m_Fitter = go.GetComponent<ContentSizeFitter>();
        m_Drawn.Clear();
        m_Overlays.Clear();
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is IUiDrawable) m_Drawn.Add(c);
            if (c is IUiOverlayDrawable) m_Overlays.Add(c);
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this widget is drawn on (the nearest one above it, itself included).</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(true);

    /// <summary>The pivot on the canvas (canvas units). Setting it moves the widget.</summary>
    public Vector2 Position
    {
        get => TransformPoint(Vector2.Zero);
        set
        {
            RectTransform? parent = ParentRect;
            Vector2 current = PivotInParent();
            Vector2 wanted = parent is null ? value : parent.CanvasToSpace(value);
            AnchoredPosition += wanted - current;
            LocalRect = new UiRect(LocalRect.X + (wanted - current).X, LocalRect.Y + (wanted - current).Y, LocalRect.Width, LocalRect.Height);
        }
    }

    public Vector2 Size => new(LocalRect.Width, LocalRect.Height);

    public void SetSize(float width, float height)
    {
        Vector2 span = (AnchorMax - AnchorMin) * ParentSize();
        SizeDelta = new Vector2(width, height) - span;
    }

    /// <summary>Fills the parent, less the given insets.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>Pins the widget to one point of the parent with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>A point in this widget's space (relative to its pivot) on the canvas.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        EnsureLaidOut();
        return m_Origin + WorldScale * (local + PivotInOwnSpace());
    }

    /// <summary>A canvas point in this widget's space (relative to its pivot).</summary>
    public Vector2 InverseTransformPoint(Vector2 canvasPoint) => CanvasToSpace(canvasPoint) - PivotInOwnSpace();

    /// <summary>Whether a screen pixel lies inside the widget.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Canvas? canvas = Canvas;
        float scale = canvas?.ScaleFactor ?? 1f;
        return Rect.Contains(screenPoint / scale);
    }

    /// <summary>A screen pixel in this widget's space, relative to its pivot (x right, y down).</summary>
    public Vector2 ScreenPointToLocal(Vector2 screenPoint)
    {
        Canvas? canvas = Canvas;
        float scale = canvas?.ScaleFactor ?? 1f;
        return InverseTransformPoint(screenPoint / scale);
    }

    /// <summary>The canvas point of this widget's pivot as a screen pixel.</summary>
    public Vector2 ScreenPosition => Position * (Canvas?.ScaleFactor ?? 1f);

    /// <summary>Moves the widget so its pivot is at a screen pixel (floating bars over characters).</summary>
    public void SetScreenPosition(Vector2 screenPoint) => Position = screenPoint / (Canvas?.ScaleFactor ?? 1f);

    // Coordinates of this widget's own space are its parent's, scaled about its pivot, so LocalRect keeps its numbers.
    internal Vector2 CanvasToSpace(Vector2 canvasPoint)
    {
        EnsureLaidOut();
        Vector2 scale = WorldScale;
        return new Vector2(scale.X == 0 ? 0 : (canvasPoint.X - m_Origin.X) / scale.X, scale.Y == 0 ? 0 : (canvasPoint.Y - m_Origin.Y) / scale.Y);
    }

    // A widget shown since the last layout has not been placed yet, so it asks its world for the interface.
    private void EnsureLaidOut() => (m_System ??= GameObject.World.GetSystem<UiSystem>())?.EnsureLaidOut();

    private Vector2 PivotInOwnSpace() => LocalRect.PointAt(Pivot);

    private Vector2 PivotInParent() => LocalRect.PointAt(Pivot);

    private Vector2 ParentSize()
    {
        RectTransform? parent = ParentRect;
        if (parent is not null)
        {
            return parent.Size;
        }
        Canvas? canvas = GameObject.GetComponent<Canvas>();
        return canvas?.Size ?? Vector2.Zero;
    }

    /// <summary>Where this widget sits inside a parent rectangle, from its anchors, pivot and offsets.</summary>
    internal UiRect ComputeLocalRect(UiRect parent)
    {
        Vector2 min = parent.PointAt(AnchorMin) + OffsetMin;
        Vector2 max = parent.PointAt(AnchorMax) + OffsetMax;
        return UiRect.FromMinMax(min, Vector2.Max(min, max));
    }
}
