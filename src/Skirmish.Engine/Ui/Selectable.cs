/*
 * Turns pointer, focus and submit callbacks into widget states, tints and events. The handlers on
 * Selectable only set flags; its per-frame update derives one state from those flags and the
 * interactable checks, then blends the target graphic's tint towards that state's colour. Button
 * and Toggle build on this and act on a left click or a submit, testing again at that moment that
 * the widget is active and interactable. PointerEvents stands apart from the states and tints and
 * passes pointer callbacks on to subscribers.
 */
namespace Skirmish.Engine.Ui;

/// <summary>The colours a button-like widget lays over its graphic in each state.</summary>
public readonly record struct ColorBlock
{
    public Color NormalColor { get; init; }
    public Color HighlightedColor { get; init; }
    public Color PressedColor { get; init; }
    public Color SelectedColor { get; init; }
    public Color DisabledColor { get; init; }

    /// <summary>Seconds a change of state takes to blend in.</summary>
    public float FadeDuration { get; init; }

    /// <summary>
    /// Builds a new value on each read. Start from it with a "with" expression to change one
    /// colour, because a plain new ColorBlock() leaves unset colours at default(Color) and the fade
    /// at zero.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(1.12f, 1.12f, 1.12f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(1.05f, 1.05f, 1.05f, 1),
        DisabledColor = new Color(0.55f, 0.55f, 0.6f, 0.6f),
        FadeDuration = 0.08f,
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>A widget the player can use: it can be switched off, and it tints its graphic by state.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler
{
    private Color m_Tint = new(1, 1, 1, 1);
    /// <summary>
    /// The tint on show when the current fade began, so a fade cut short by another change goes on
    /// from there without a jump.
    /// </summary>
    private Color m_FadeFrom = new(1, 1, 1, 1);
    /// <summary>
    /// Seconds into the current fade; -1 means no fade is running and the tint follows the state's
    /// colour directly.
    /// </summary>
    private float m_FadeTime = -1;
    /// <summary>
    /// The cast -1 matches no member of the enum, so the next ApplyState takes whatever state it
    /// finds as a change.
    /// </summary>
    private SelectionState m_LastState = (SelectionState)(-1);

    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>
    /// Reading this adds a RectTransform to the object when it has none.
    /// </summary>
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        // A graphic assigned before Awake is kept. The lookup happens only here, so a graphic
        // added to the object later has to be assigned by hand.
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (TargetGraphic is not null)
        {
            // White goes back on the graphic so that it doesn't keep the last state's tint while
            // this component is off.
            TargetGraphic.StateTint = new Color(1, 1, 1, 1);
        }
        // Forces the next OnEnable to see a change of state, which also ends a fade left half done
        // and snaps to the right colour.
        m_LastState = (SelectionState)(-1);
    }

    protected internal override void Update() => ApplyState(instant: false);

    /// <summary>Usable now: its own flag and every canvas group above it allow it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }
        // Starts at the widget's own object and climbs to the root. One enabled group that forbids
        // interaction is enough to block; a permitting group nearer the widget does not override
        // it, and disabled groups are ignored.
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            CanvasGroup? group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The first match wins, so disabled hides the rest and hover hides selection. Pressed needs
    /// the pointer down and inside: sliding off with the button held drops to selected or normal,
    /// and sliding back shows pressed again.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : HasSelection ? SelectionState.Selected
        : SelectionState.Normal;

    public Color StateColor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Colors.HighlightedColor,
        SelectionState.Pressed => Colors.PressedColor,
        SelectionState.Selected => Colors.SelectedColor,
        SelectionState.Disabled => Colors.DisabledColor,
        _ => Colors.NormalColor,
    };

    private void ApplyState(bool instant)
    {
        SelectionState state = CurrentState;
        Color target = StateColor(state);
        if (state != m_LastState)
        {
            m_LastState = state;
            m_FadeFrom = m_Tint;
            // A zero or negative duration skips the fade, which also keeps it from being the
            // divisor below.
            m_FadeTime = instant || Colors.FadeDuration <= 0 ? -1 : 0;
        }
        if (m_FadeTime >= 0)
        {
            // Unscaled time keeps fades running when game time is slowed or paused. With the
            // default 0.08 s and a 0.016 s frame, the first step gives t = 0.2, so going from
            // normal (1) to pressed (0.78) shows about 0.956.
            m_FadeTime += Time.UnscaledDeltaTime;
            float t = m_FadeTime / Colors.FadeDuration;
            m_Tint = Color.Lerp(m_FadeFrom, target, t);
            if (t >= 1)
            {
                m_FadeTime = -1;
            }
        }
        else
        {
            // With no fade running the target is copied each frame, so an edit to Colors shows
            // without a change of state.
            m_Tint = target;
        }
        if (TargetGraphic is not null)
        {
            TargetGraphic.StateTint = m_Tint;
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    public virtual void OnSelect() => HasSelection = true;

    public virtual void OnDeselect() => HasSelection = false;

    /// <summary>Gives this widget the keyboard focus.</summary>
    public void Select() => UiSystem.Get().SetSelected(GameObject);
}

/// <summary>A push button: a click (or Enter while it has the focus) raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            eventData.Use();
            OnClick.Invoke();
        }
    }

    public void OnSubmit()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>An on/off switch: clicking flips it; <see cref="Graphic"/> (the check mark) shows only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool m_IsOn;
    private Graphic? m_Graphic;

    /// <summary>
    /// The mark switched on and off with the value, separate from TargetGraphic, which takes the
    /// state tint. Assigning it applies the current value at once.
    /// </summary>
    public Graphic? Graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            ShowGraphic();
        }
    }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnEnable()
    {
        // The base call applies the state tint at once; leaving it out would let the widget fade
        // in from its old tint.
        base.OnEnable();
        ShowGraphic();
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
        {
            // An unchanged value raises no event, but the mark is set again in case other code
            // changed its Enabled flag.
            ShowGraphic();
            return;
        }
        // Stored before the event is raised, so listeners that read IsOn get the new value, and
        // one that sets the same value again returns early instead of looping.
        m_IsOn = value;
        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (m_Graphic is not null)
        {
            m_Graphic.Enabled = m_IsOn;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            eventData.Use();
            IsOn = !IsOn;
        }
    }

    public void OnSubmit()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }
}

/// <summary>Raises events for the pointer on its widget, for code that wants them without a component of its own.</summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiEvent<PointerEventData> Down { get; } = new();
    public UiEvent<PointerEventData> Up { get; } = new();
    public UiEvent<PointerEventData> Click { get; } = new();
    public UiEvent<PointerEventData> Enter { get; } = new();
    public UiEvent<PointerEventData> Exit { get; } = new();
    public UiEvent<PointerEventData> BeginDrag { get; } = new();
    public UiEvent<PointerEventData> Drag { get; } = new();
    public UiEvent<PointerEventData> EndDrag { get; } = new();

    /// <summary>
    /// These forwarders pass the same event object on for any button, without marking it used;
    /// subscribers check Button and call Use themselves.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => Down.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => Up.Invoke(eventData);
    public void OnPointerClick(PointerEventData eventData) => Click.Invoke(eventData);
    public void OnPointerEnter(PointerEventData eventData) => Enter.Invoke(eventData);
    public void OnPointerExit(PointerEventData eventData) => Exit.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => BeginDrag.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => Drag.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => EndDrag.Invoke(eventData);
}
