using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>
/// A view onto content larger than itself: dragging and the mouse wheel move the content, which always
/// stays inside the viewport's edges (content smaller than the viewport sits at its top-left).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 m_Velocity;
    private bool m_Dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle unless set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units the content moves per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>Content keeps gliding after a drag is let go, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the gliding speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public Vector2 Velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport ?? GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>
    /// How far the content is scrolled on each axis: 0 at the start (left, top), 1 at the end (right, bottom).
    /// Setting it moves the content at once.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null)
            {
                return Vector2.Zero;
            }
            UiRect view = ViewRect.Rect;
            UiRect content = Content.Rect;
            float x = content.Width > view.Width ? (view.X - content.X) / (content.Width - view.Width) : 0;
            float y = content.Height > view.Height ? (view.Y - content.Y) / (content.Height - view.Height) : 0;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (Content is null)
            {
                return;
            }
            UiRect view = ViewRect.Rect;
            UiRect content = Content.Rect;
            Vector2 wanted = new(
                view.X - Math.Clamp(value.X, 0, 1) * MathF.Max(0, content.Width - view.Width),
                view.Y - Math.Clamp(value.Y, 0, 1) * MathF.Max(0, content.Height - view.Height));
            MoveContent(wanted - content.Min);
        }
    }

    /// <summary>Stops any gliding (after code moves the content itself).</summary>
    public void StopMovement() => m_Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        m_Dragging = true;
        m_Velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || Content is null)
        {
            return;
        }
        float scale = ViewRect.Canvas?.ScaleFactor ?? 1f;
        Vector2 delta = eventData.Delta / scale;
        MoveContent(delta);
        float dt = MathF.Max(Time.UnscaledDeltaTime, 1e-4f);
        Vector2 speed = Mask(delta) / dt;
        m_Velocity = Vector2.Lerp(m_Velocity, speed, Math.Clamp(dt * 10, 0, 1));
    }

    public void OnEndDrag(PointerEventData eventData) => m_Dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }
        // The wheel scrolls vertically; a list that only scrolls sideways takes it sideways.
        Vector2 delta = Vertical ? new Vector2(0, eventData.ScrollDelta * ScrollSensitivity) : new Vector2(eventData.ScrollDelta * ScrollSensitivity, 0);
        m_Velocity = Vector2.Zero;
        MoveContent(delta);
        eventData.Use();
    }

    protected internal override void Update()
    {
        if (m_Dragging || !Inertia || m_Velocity == Vector2.Zero || Content is null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        MoveContent(m_Velocity * dt);
        m_Velocity *= MathF.Pow(DecelerationRate, dt);
        if (m_Velocity.Length() < 1f)
        {
            m_Velocity = Vector2.Zero;
        }
    }

    protected internal override void OnDisable()
    {
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
    }

    private Vector2 Mask(Vector2 delta) => new(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);

    /// <summary>Moves the content by a canvas-unit offset on the axes that scroll, then keeps it in bounds.</summary>
    private void MoveContent(Vector2 canvasDelta)
    {
        if (Content is null)
        {
            return;
        }
        Vector2 delta = Mask(canvasDelta);
        if (delta == Vector2.Zero)
        {
            return;
        }
        Vector2 before = Content.Rect.Min;
        Vector2 parentScale = Content.ParentRect?.WorldScale ?? Vector2.One;
        Vector2 local = new(parentScale.X == 0 ? 0 : delta.X / parentScale.X, parentScale.Y == 0 ? 0 : delta.Y / parentScale.Y);
        UiSystem.Get().Shift(Content, local);
        ClampContent(notify: false);
        if (Content.Rect.Min != before)
        {
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Pulls the content back inside the viewport; run after every layout.</summary>
    internal void ClampContent(bool notify = true)
    {
        RectTransform? content = Content;
        if (content is null || !content.GameObject.ActiveInHierarchy)
        {
            return;
        }
        Vector2 before = content.Rect.Min;
        UiRect view = ViewRect.Rect;
        UiRect rect = content.Rect;
        Vector2 fix = Vector2.Zero;
        if (Horizontal)
        {
            fix.X = Overshoot(rect.X, rect.Width, view.X, view.Width);
        }
        if (Vertical)
        {
            fix.Y = Overshoot(rect.Y, rect.Height, view.Y, view.Height);
        }
        if (fix != Vector2.Zero)
        {
            Vector2 parentScale = content.ParentRect?.WorldScale ?? Vector2.One;
            Vector2 local = new(parentScale.X == 0 ? 0 : fix.X / parentScale.X, parentScale.Y == 0 ? 0 : fix.Y / parentScale.Y);
            UiSystem.Get().Shift(content, local);
            if (fix.X != 0)
            {
                m_Velocity.X = 0;
            }
            if (fix.Y != 0)
            {
                m_Velocity.Y = 0;
            }
        }
        if (notify && content.Rect.Min != before)
        {
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    // How far the content must move so that it covers the view, or sits at its start when it is smaller.
    private static float Overshoot(float start, float size, float viewStart, float viewSize)
    {
        if (size <= viewSize)
        {
            return viewStart - start;
        }
        if (start > viewStart)
        {
            return viewStart - start;
        }
        float end = start + size;
        float viewEnd = viewStart + viewSize;
        return end < viewEnd ? viewEnd - end : 0;
    }
}
