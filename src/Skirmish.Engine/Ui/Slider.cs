/*
 * Keeps a number within a range, draws it by moving anchors, and turns pointer positions back into
 * numbers. Property setters, SetValueWithoutNotify and pointer input all end in Set(float, bool),
 * the one place that writes m_Value; it limits the value, refreshes the visuals and then may
 * notify. UpdateVisuals reads NormalizedValue and writes the anchors of the fill and the handle,
 * either of which may be null. Pointer input runs the other way: SetFromPointer finds the share of
 * the track under the pointer and assigns NormalizedValue.
 */
using System.Numerics;

namespace Skirmish.Engine.Ui;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill bar and a handle; pressing or dragging on it
/// sets the value under the pointer.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float m_MinValue;
    private float m_MaxValue = 1;
    private float m_Value;
    private RectTransform? m_FillRect;
    private RectTransform? m_HandleRect;

    public UiEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? FillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value along its parent.</summary>
    public RectTransform? HandleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            // Passing the old value through Set again pulls it into the new range and redraws it.
            // Even an unchanged value needs the redraw, because its share of the range has moved.
            // Raising the minimum from 0 to 2 with the value at 1 gives 2 and notifies.
            Set(m_Value, notify: true);
        }
    }

    public float MaxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, notify: true);
        }
    }

    public float Value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range, 0 at the minimum and 1 at the maximum.</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so an empty range reads as 0.
        get => m_MaxValue == m_MinValue ? 0 : Math.Clamp((m_Value - m_MinValue) / (m_MaxValue - m_MinValue), 0, 1);
        set => Value = m_MinValue + (m_MaxValue - m_MinValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float value, bool notify)
    {
        // The limits are ordered first because Math.Clamp throws when its minimum is above its
        // maximum, which can happen while the two properties are set one after the other.
        float low = MathF.Min(m_MinValue, m_MaxValue);
        float high = MathF.Max(m_MinValue, m_MaxValue);
        // NaN passes through Math.Clamp unchanged, so it is replaced by the lower limit.
        float v = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }
        bool changed = v != m_Value;
        m_Value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            // Listeners run last, so one that reads Value or the anchors sees the new state.
            OnValueChanged.Invoke(v);
        }
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    /// <summary>
    /// Canvas y grows down, so a slider that fills upwards is a reversed one, like right to left.
    /// </summary>
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (m_FillRect is not null)
        {
            // The fill starts as the whole parent and only one edge moves. At a share of 0.25 it
            // covers 0 to 0.25 along the axis, or 0.75 to 1 when reversed.
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            if (Reversed)
            {
                Set(ref min, axis, 1 - n);
            }
            else
            {
                Set(ref max, axis, n);
            }
            m_FillRect.AnchorMin = min;
            m_FillRect.AnchorMax = max;
        }
        if (m_HandleRect is not null)
        {
            Vector2 min = Vector2.Zero;
            Vector2 max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            // Both anchors get the same place along the axis, so the handle marks a point there
            // while still spanning the parent across it.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            m_HandleRect.AnchorMin = min;
            m_HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    /// <summary>
    /// Nothing to prepare: OnDrag works from the pointer's absolute position, not from movement
    /// since the start.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    /// <summary>Sets the value to the point of the track under a screen pixel.</summary>
    public void SetFromPointer(Vector2 screenPoint)
    {
        RectTransform track = m_FillRect?.ParentRect ?? m_HandleRect?.ParentRect ?? RectTransform;
        float scale = track.Canvas?.ScaleFactor ?? 1f;
        // The pointer is in screen pixels, so it is divided by the canvas scale before being
        // compared with the track's rectangle.
        Vector2 point = screenPoint / scale;
        UiRect rect = track.Rect;
        float t = Vertical
            ? rect.Height <= 0 ? 0 : (point.Y - rect.Y) / rect.Height
            : rect.Width <= 0 ? 0 : (point.X - rect.X) / rect.Width;
        // A pointer dragged past either end of the track holds the value at that end.
        t = Math.Clamp(t, 0, 1);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop)
        {
            t = 1 - t;
        }
        NormalizedValue = t;
    }
}
