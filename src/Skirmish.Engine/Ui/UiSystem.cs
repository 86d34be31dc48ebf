using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>Fades the widgets under it, or makes them ignore the pointer or stop being usable.</summary>
public sealed class CanvasGroup : Component
{
    private float m_Alpha = 1f;

    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Hides whatever the children draw outside this widget's rectangle (scroll view viewports).</summary>
public sealed class RectMask : Component
{
}

/// <summary>Drawn after the widget's children (a text field's caret over its text).</summary>
public interface IUiOverlayDrawable
{
    void PopulateOverlay(UiDrawContext context);
}

/// <summary>
/// The world's interface: it lays out every canvas, routes the pointer and keyboard to widgets and
/// builds the draw list. It is added to a world the first time a canvas appears there.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    /// <summary>Pixels the pointer must travel with the button held before a drag starts.</summary>
    public const float DragThreshold = 8f;

    internal readonly struct Item(Component component, UiRect? clip, float alpha, bool raycast, bool overlay)
    {
        public readonly Component Component = component;
        public readonly UiRect? Clip = clip;
        public readonly float Alpha = alpha;
        public readonly bool Raycast = raycast;
        public readonly bool Overlay = overlay;
    }

    private readonly World m_World;
    private readonly List<Canvas> m_Canvases = new();
    private readonly List<Canvas> m_Sorted = new();
    private readonly Dictionary<Canvas, List<Item>> m_Items = new();
    private readonly PointerEventData m_Pointer = new();
    private readonly List<GameObject> m_Hovered = new();
    private readonly List<GameObject> m_NewHovered = new();
    private readonly List<Component> m_Scratch = new();
    private readonly UiDrawContext m_Context = new();
    private readonly bool[] m_ButtonConsumed = new bool[3];
    private readonly bool[] m_ButtonReleaseSeen = new bool[3];
    private int m_Stamp;
    private bool m_LayoutPending;
    private int m_Registration;
    private GameObject? m_Selected;
    private bool m_FieldTookKeys;

    private UiSystem(World world)
    {
        m_World = world;
    }

    public int Order => -100;

    /// <summary>How text is measured: through the world's text metrics unless set (tests set a fixed stand-in).</summary>
    public IUiTextMeasurer TextMeasurer { get; set; } = EngineTextMeasurer.Instance;

    /// <summary>Where copy and paste go; the desktop host sets the system clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The pointer was over a widget that stops it at the start of this frame.</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The widget the pointer is over, if any.</summary>
    public GameObject? HoveredObject { get; private set; }

    /// <summary>The widget with the keyboard focus (the last one pressed, or one chosen by code).</summary>
    public GameObject? Selected
    {
        get
        {
            if (m_Selected is not null && (m_Selected.IsDestroyed || !m_Selected.ActiveInHierarchy))
            {
                m_Selected = null;
            }
            return m_Selected;
        }
    }

    /// <summary>The current world's interface, added on first use.</summary>
    public static UiSystem Get()
    {
        World world = World.Current;
        UiSystem? system = world.GetSystem<UiSystem>();
        if (system is null)
        {
            system = new UiSystem(world);
            world.AddSystem(system);
        }
        return system;
    }

    /// <summary>The current world's interface if it has one.</summary>
    public static UiSystem? Find() => World.CurrentOrNull?.GetSystem<UiSystem>();

    internal static IUiTextMeasurer MeasurerOrDefault => Find()?.TextMeasurer ?? EngineTextMeasurer.Instance;

    /// <summary>Whether a press of a mouse button (0 left, 1 right, 2 middle) went to a widget: the game must not act on it.</summary>
    public bool IsButtonConsumed(int button) => (uint)button < m_ButtonConsumed.Length && m_ButtonConsumed[button];

    /// <summary>
    /// A text field has the keyboard, or took this frame's keys: the Enter or Escape that ended an edit is
    /// typing too, not a game control (it must not also open a menu or the chat line again).
    /// </summary>
    public bool KeyboardConsumed => m_FieldTookKeys || Selected?.GetComponent<InputField>() is { IsFocused: true };

    internal void Register(Canvas canvas)
    {
        if (!m_Canvases.Contains(canvas))
        {
            canvas.m_Order = m_Registration++;
            canvas.m_System = this;
            m_Canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas)
    {
        m_Canvases.Remove(canvas);
        m_Items.Remove(canvas);
    }

    public void OnBeforeFrame()
    {
        // The pointer needs the widgets placed before anything moves them. Without one (a headless match)
        // nothing does: the widgets are laid out when something reads them, or when the frame is drawn.
        if (m_World.Input.HasPointer)
        {
            LayoutAll();
            ProcessPointer();
        }
        ProcessKeyboard();
    }

    // The layout after LateUpdate is put off until something reads it (a widget's rectangle, a canvas's
    // scale, a raycast) or the next frame starts: a frame that is drawn or followed by another lays out
    // only once more, yet a widget still reads as placed by the end of the frame.
    public void OnLateFrame() => m_LayoutPending = true;

    // ----- Layout -----

    /// <summary>How many times the canvases have been laid out and gathered.</summary>
    public int LayoutPasses { get; private set; }

    /// <summary>Runs the layout that the end of the last frame put off, if it has not run yet.</summary>
    internal void EnsureLaidOut()
    {
        if (m_LayoutPending)
        {
            LayoutAll();
        }
    }

    /// <summary>
    /// Brings a canvas's scale and size up to date: a canvas at the top takes them from the screen alone, so
    /// reading them (each frame, to follow the pointer) lays out no widget; one inside another waits for the layout.
    /// </summary>
    internal void EnsureScaled(Canvas canvas)
    {
        if (!m_LayoutPending)
        {
            return;
        }
        if (canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null)
        {
            canvas.UpdateScale(new Vector2(m_World.Screen.Width, m_World.Screen.Height));
        }
        else
        {
            LayoutAll();
        }
    }

    /// <summary>Lays out every canvas and gathers what it draws.</summary>
    public void LayoutAll()
    {
        // Cleared first: the pass itself reads rectangles, and they must not start another.
        m_LayoutPending = false;
        LayoutPasses++;
        using World.CurrentScope scope = m_World.MakeCurrent();
        Vector2 screen = new(m_World.Screen.Width, m_World.Screen.Height);
        m_Stamp++;
        m_Sorted.Clear();
        foreach (Canvas canvas in m_Canvases)
        {
            // A canvas inside another is laid out as part of the outer one.
            if (canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null)
            {
                m_Sorted.Add(canvas);
            }
        }
        m_Sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.m_Order.CompareTo(b.m_Order));
        foreach (Canvas canvas in m_Sorted)
        {
            canvas.UpdateScale(screen);
            RectTransform? root = canvas.GameObject.GetComponent<RectTransform>();
            if (root is null)
            {
                continue;
            }
            root.LocalRect = new UiRect(0, 0, canvas.Size.X, canvas.Size.Y);
            root.Rect = root.LocalRect;
            root.m_Origin = Vector2.Zero;
            root.WorldScale = Vector2.One;
            root.m_LayoutStamp = m_Stamp;
            root.m_System = this;
            LayoutChildren(root);
            if (!m_Items.TryGetValue(canvas, out List<Item>? items))
            {
                items = new List<Item>();
                m_Items[canvas] = items;
            }
            items.Clear();
            Collect(root, null, 1f, true, items);
        }
    }

    private void LayoutChildren(RectTransform node)
    {
        LayoutGroup? group = node.Group;
        if (group is { Enabled: true })
        {
            group.Arrange(node, m_Stamp);
        }
        Transform t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf)
            {
                continue;
            }
            RectTransform? rt = child.RectTransformOrNull;
            if (rt is null)
            {
                continue;
            }
            if (rt.m_LayoutStamp != m_Stamp)
            {
                UiLayout.ApplyFitter(rt, node.LocalRect);
                rt.LocalRect = rt.ComputeLocalRect(node.LocalRect);
                rt.m_LayoutStamp = m_Stamp;
            }
            rt.m_System = this;
            Place(rt, node);
            LayoutChildren(rt);
        }
        ScrollRect? scroll = node.Scroll;
        if (scroll is { Enabled: true })
        {
            scroll.ClampContent();
        }
    }

    /// <summary>Moves a laid-out widget (and everything under it) by an offset in its parent's space.</summary>
    internal void Shift(RectTransform rt, Vector2 offset)
    {
        RectTransform? parent = rt.ParentRect;
        if (parent is null)
        {
            return;
        }
        rt.AnchoredPosition += offset;
        rt.LocalRect = new UiRect(rt.LocalRect.X + offset.X, rt.LocalRect.Y + offset.Y, rt.LocalRect.Width, rt.LocalRect.Height);
        Place(rt, parent);
        LayoutChildren(rt);
    }

    private static void Place(RectTransform rt, RectTransform parent)
    {
        Vector3 scale3 = rt.Transform.LocalScale;
        Vector2 scale = new(scale3.X, scale3.Y);
        Vector2 pivot = rt.LocalRect.PointAt(rt.Pivot);
        rt.m_Origin = parent.m_Origin + parent.WorldScale * pivot * (Vector2.One - scale);
        rt.WorldScale = parent.WorldScale * scale;
        Vector2 a = rt.m_Origin + rt.WorldScale * rt.LocalRect.Min;
        Vector2 b = rt.m_Origin + rt.WorldScale * rt.LocalRect.Max;
        rt.Rect = UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static void Collect(RectTransform node, UiRect? clip, float alpha, bool raycast, List<Item> items)
    {
        CanvasGroup? group = node.CanvasGroup;
        if (group is { Enabled: true })
        {
            alpha *= group.Alpha;
            raycast &= group.BlocksRaycasts;
        }
        List<Component> drawn = node.Drawn;
        for (int i = 0; i < drawn.Count; i++)
        {
            Component c = drawn[i];
            if (c.IsActiveAndEnabled)
            {
                items.Add(new Item(c, clip, alpha, raycast, false));
            }
        }
        RectMask? mask = node.Mask;
        if (mask is { Enabled: true })
        {
            clip = clip is { } outer ? outer.Intersect(node.Rect) : node.Rect;
        }
        Transform t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf)
            {
                continue;
            }
            RectTransform? rt = child.RectTransformOrNull;
            if (rt is not null)
            {
                Collect(rt, clip, alpha, raycast, items);
            }
        }
        List<Component> overlays = node.Overlays;
        for (int i = 0; i < overlays.Count; i++)
        {
            Component c = overlays[i];
            if (c.IsActiveAndEnabled)
            {
                items.Add(new Item(c, clip, alpha, raycast, true));
            }
        }
    }

    // ----- Drawing -----

    /// <summary>Lays out the canvases and writes what they show, in screen pixels, into <paramref name="list"/>.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        using World.CurrentScope scope = m_World.MakeCurrent();
        LayoutAll();
        list.Clear();
        m_Context.List = list;
        m_Context.Measurer = TextMeasurer;
        foreach (Canvas canvas in m_Sorted)
        {
            if (!m_Items.TryGetValue(canvas, out List<Item>? items))
            {
                continue;
            }
            m_Context.Scale = canvas.ScaleFactor;
            foreach (Item item in items)
            {
                m_Context.Alpha = item.Alpha;
                if (item.Alpha <= 0)
                {
                    continue;
                }
                if (item.Clip is { } clip)
                {
                    list.PushClip(clip.Scaled(canvas.ScaleFactor));
                }
                try
                {
                    if (item.Overlay)
                    {
                        ((IUiOverlayDrawable)item.Component).PopulateOverlay(m_Context);
                    }
                    else
                    {
                        ((IUiDrawable)item.Component).Populate(m_Context);
                    }
                }
                catch (Exception e) when (e is not ComponentException)
                {
                    m_World.ReportComponentError(e, item.Component);
                }
                if (item.Clip is not null)
                {
                    list.PopClip();
                }
            }
        }
    }

    // ----- Pointer -----

    /// <summary>The top-most widget that stops the pointer at a screen pixel, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        EnsureLaidOut();
        for (int c = m_Sorted.Count - 1; c >= 0; c--)
        {
            Canvas canvas = m_Sorted[c];
            if (!canvas.IsActiveAndEnabled || !m_Items.TryGetValue(canvas, out List<Item>? items))
            {
                continue;
            }
            Vector2 point = screenPoint / canvas.ScaleFactor;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                Item item = items[i];
                if (!item.Raycast || item.Component is not Graphic { RaycastTarget: true } graphic || !graphic.IsActiveAndEnabled)
                {
                    continue;
                }
                if (item.Clip is { } clip && !clip.Contains(point))
                {
                    continue;
                }
                if (graphic.HitTest(point))
                {
                    return graphic.GameObject;
                }
            }
        }
        return null;
    }

    private void ProcessPointer()
    {
        InputState input = m_World.Input;
        Vector2 position = input.MousePosition;
        GameObject? hit = Raycast(position);
        HoveredObject = hit;
        PointerOverUi = hit is not null;

        PointerEventData data = m_Pointer;
        data.Delta = position - data.Position;
        data.Position = position;
        data.PointerEnter = hit;
        data.Used = false;
        data.Button = PointerButton.Left;

        UpdateHover(hit, data);

        for (int b = 0; b < m_ButtonConsumed.Length; b++)
        {
            // A consumed press stays consumed through the frame it is released in.
            if (m_ButtonReleaseSeen[b])
            {
                m_ButtonConsumed[b] = false;
                m_ButtonReleaseSeen[b] = false;
            }
            if (input.GetMouseButtonDown(b))
            {
                m_ButtonConsumed[b] = hit is not null;
            }
        }

        if (input.GetMouseButtonDown(0))
        {
            PressStarted(hit, data);
        }
        if (input.GetMouseButton(0) || input.GetMouseButtonDown(0))
        {
            DragMoved(data);
        }
        if (input.GetMouseButtonUp(0) || (data.PointerPress is not null || data.PointerDrag is not null) && !input.GetMouseButton(0))
        {
            PressEnded(hit, data);
        }
        for (int b = 0; b < m_ButtonConsumed.Length; b++)
        {
            if (input.GetMouseButtonUp(b) || !input.GetMouseButton(b))
            {
                m_ButtonReleaseSeen[b] = true;
            }
        }

        if (input.MouseScrollDelta != 0 && hit is not null)
        {
            data.ScrollDelta = input.MouseScrollDelta;
            ExecuteHierarchy<IScrollHandler>(hit, static (h, d) => h.OnScroll(d!), data);
            data.ScrollDelta = 0;
        }
    }

    private void UpdateHover(GameObject? hit, PointerEventData data)
    {
        m_NewHovered.Clear();
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent)
        {
            m_NewHovered.Add(t.GameObject);
        }
        foreach (GameObject old in m_Hovered)
        {
            if (!m_NewHovered.Contains(old) && !old.IsDestroyed)
            {
                Execute<IPointerExitHandler>(old, static (h, d) => h.OnPointerExit(d!), data);
            }
        }
        foreach (GameObject now in m_NewHovered)
        {
            if (!m_Hovered.Contains(now))
            {
                Execute<IPointerEnterHandler>(now, static (h, d) => h.OnPointerEnter(d!), data);
            }
        }
        m_Hovered.Clear();
        m_Hovered.AddRange(m_NewHovered);
    }

    private void PressStarted(GameObject? hit, PointerEventData data)
    {
        data.PressPosition = data.Position;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        SetSelected(hit is null ? null : GetHandler<ISelectHandler>(hit));
        GameObject? pressed = hit is null ? null : ExecuteHierarchy<IPointerDownHandler>(hit, static (h, d) => h.OnPointerDown(d!), data);
        pressed ??= hit is null ? null : GetHandler<IPointerClickHandler>(hit);
        data.PointerPress = pressed;
        data.PointerDrag = hit is null ? null : GetHandler<IDragHandler>(hit);
    }

    private void DragMoved(PointerEventData data)
    {
        GameObject? drag = data.PointerDrag;
        if (drag is null || drag.IsDestroyed)
        {
            return;
        }
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            Execute<IBeginDragHandler>(drag, static (h, d) => h.OnBeginDrag(d!), data);
            // Once a drag starts, the widget pressed (a row in a list) no longer gets the click.
            if (data.PointerPress is not null && data.PointerPress != drag)
            {
                GameObject released = data.PointerPress;
                data.PointerPress = null;
                Execute<IPointerUpHandler>(released, static (h, d) => h.OnPointerUp(d!), data);
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            Execute<IDragHandler>(drag, static (h, d) => h.OnDrag(d!), data);
        }
    }

    private void PressEnded(GameObject? hit, PointerEventData data)
    {
        GameObject? pressed = data.PointerPress;
        if (pressed is not null && !pressed.IsDestroyed)
        {
            Execute<IPointerUpHandler>(pressed, static (h, d) => h.OnPointerUp(d!), data);
            GameObject? clickTarget = hit is null ? null : GetHandler<IPointerClickHandler>(hit);
            if (clickTarget == pressed)
            {
                Execute<IPointerClickHandler>(pressed, static (h, d) => h.OnPointerClick(d!), data);
            }
        }
        if (data.Dragging && data.PointerDrag is { IsDestroyed: false } drag)
        {
            Execute<IEndDragHandler>(drag, static (h, d) => h.OnEndDrag(d!), data);
        }
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    // ----- Keyboard -----

    /// <summary>Gives the keyboard focus to a widget (null: nobody).</summary>
    public void SetSelected(GameObject? target)
    {
        GameObject? current = Selected;
        if (current == target)
        {
            return;
        }
        m_Selected = target;
        if (current is not null && !current.IsDestroyed)
        {
            Execute<ISelectHandler>(current, static (h, _) => h.OnDeselect(), null);
        }
        if (target is not null)
        {
            Execute<ISelectHandler>(target, static (h, _) => h.OnSelect(), null);
        }
    }

    private void ProcessKeyboard()
    {
        m_FieldTookKeys = false;
        GameObject? selected = Selected;
        if (selected is null)
        {
            return;
        }
        InputField? field = selected.GetComponent<InputField>();
        if (field is { IsFocused: true })
        {
            m_FieldTookKeys = true;
            field.ProcessKeyboard(m_World.Input);
            return;
        }
        if (m_World.Input.GetKeyDown(KeyCode.Enter))
        {
            Execute<ISubmitHandler>(selected, static (h, _) => h.OnSubmit(), null);
        }
    }

    // ----- Event delivery -----

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The object, from <paramref name="start"/> up through its parents, that handles events of type T.</summary>
    public static GameObject? GetHandler<T>(GameObject start) where T : class
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    private GameObject? ExecuteHierarchy<T>(GameObject start, Action<T, PointerEventData?> call, PointerEventData? data) where T : class
    {
        GameObject? handler = GetHandler<T>(start);
        if (handler is not null)
        {
            Execute(handler, call, data);
        }
        return handler;
    }

    // Handlers take the event data as an argument so routing a frame allocates no closures.
    private void Execute<T>(GameObject target, Action<T, PointerEventData?> call, PointerEventData? data) where T : class
    {
        m_Scratch.Clear();
        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                m_Scratch.Add(components[i]);
            }
        }
        Component[] handlers = m_Scratch.ToArray();
        foreach (Component c in handlers)
        {
            if (c.IsActiveAndEnabled)
            {
                try
                {
                    call((T)(object)c, data);
                }
                catch (Exception e) when (e is not ComponentException)
                {
                    c.GameObject.World.ReportComponentError(e, c);
                }
            }
        }
    }
}

/// <summary>What the game asks of the interface: is the pointer or keyboard busy with a widget?</summary>
public static class UiInput
{
    /// <summary>The pointer is over a widget that stops it.</summary>
    public static bool PointerOverUi => UiSystem.Find()?.PointerOverUi ?? false;

    /// <summary>The left button's current press went to a widget: the game must not shoot with it.</summary>
    public static bool PointerConsumed => IsButtonConsumed(0);

    public static bool IsButtonConsumed(int button) => UiSystem.Find()?.IsButtonConsumed(button) ?? false;

    /// <summary>A text field is being typed in: keys are not game controls.</summary>
    public static bool KeyboardConsumed => UiSystem.Find()?.KeyboardConsumed ?? false;

    public static GameObject? Selected => UiSystem.Find()?.Selected;

    public static void Select(GameObject? target) => UiSystem.Get().SetSelected(target);
}
