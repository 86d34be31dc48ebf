using System.Buffers;
using System.Numerics;

namespace Skirmish.Engine.Ui;

/// <summary>A list of listeners, called in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener) => m_Listeners.Add(listener);

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        int count = m_Listeners.Count;
        if (count == 0)
        {
            return;
        }
        // A listener may add or remove listeners; the call goes to those present when it started. The
        // copy is a rented array, so a widget that notifies every frame allocates nothing.
        Action[] snapshot = ArrayPool<Action>.Shared.Rent(count);
        m_Listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                UiEventGuard.Run(snapshot[i]);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Action>.Shared.Return(snapshot);
        }
    }
}

/// <summary>A list of listeners that take one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener) => m_Listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        int count = m_Listeners.Count;
        if (count == 0)
        {
            return;
        }
        Action<T>[] snapshot = ArrayPool<Action<T>>.Shared.Rent(count);
        m_Listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                UiEventGuard.Run(snapshot[i], value);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Action<T>>.Shared.Return(snapshot);
        }
    }
}

internal static class UiEventGuard
{
    /// <summary>One faulty handler must not stop the others or the frame; it is reported like a component fault.</summary>
    public static void Run(Action action, Component? owner = null)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not ComponentException && World.CurrentOrNull is not null)
        {
            World.Current.ReportComponentError(e, owner);
        }
    }

    /// <summary>The same for a handler of one argument, without a closure around it.</summary>
    public static void Run<T>(Action<T> action, T value, Component? owner = null)
    {
        try
        {
            action(value);
        }
        catch (Exception e) when (e is not ComponentException && World.CurrentOrNull is not null)
        {
            World.Current.ReportComponentError(e, owner);
        }
    }
}

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>What a pointer event handler is told: where the pointer is, where it went down and what it hit.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press started, in screen pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Wheel movement in notches (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object the pointer is over now (the hit widget), if any.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press, if any.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object being dragged, if any.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Set by a handler to say it has dealt with the event.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Enter pressed while the widget has the keyboard focus.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}

/// <summary>The widget gained or lost the keyboard focus.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}

/// <summary>The text the host's clipboard holds; the desktop host backs it with the system clipboard.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives only in this world (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? m_Text;

    public string? GetText() => m_Text;

    public void SetText(string text) => m_Text = text;
}
