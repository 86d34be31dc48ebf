using Skirmish.Net.Protocol;

namespace Skirmish.Net;

/// <summary>A component that takes part in its object's state stream.</summary>
public interface INetObservable
{
    /// <summary>On the owner, write values with <see cref="NetStream.SendNext"/>; elsewhere read them back in the same order.</summary>
    void OnSerializeView(NetStream stream, NetMessageInfo info);
}

/// <summary>The values of one object for one send tick.</summary>
public sealed class NetStream
{
    private readonly List<object?> m_values = new(8);
    private int m_readIndex;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => m_values.Count;

    internal List<object?> Values => m_values;

    internal void BeginWrite()
    {
        IsWriting = true;
        m_values.Clear();
    }

    internal void BeginRead(IEnumerable<object?> values)
    {
        IsWriting = false;
        m_values.Clear();
        m_values.AddRange(values);
        m_readIndex = 0;
    }

    /// <summary>Adds one value (any type the service carries).</summary>
    public void SendNext(object? value)
    {
        if (!IsWriting)
        {
            throw new InvalidOperationException("the stream is being read");
        }
        if (!ValueCodec.IsSupported(value))
        {
            throw new ArgumentException($"the service does not carry values of type {value!.GetType().Name}", nameof(value));
        }
        if (m_values.Count >= Limits.MaxStreamValues)
        {
            throw new InvalidOperationException($"at most {Limits.MaxStreamValues} values per object and tick");
        }
        m_values.Add(value);
    }

    /// <summary>The next value, exactly as written; null past the end.</summary>
    public object? ReceiveNext() => m_readIndex < m_values.Count ? m_values[m_readIndex++] : null;

    /// <summary>The next value as <typeparamref name="T"/>; throws <see cref="InvalidCastException"/> on another type.</summary>
    public T ReceiveNext<T>()
    {
        var value = ReceiveNext();
        return value is T typed ? typed : throw new InvalidCastException($"stream value is {value?.GetType().Name ?? "missing"}, not {typeof(T).Name}");
    }

    public object? PeekNext() => m_readIndex < m_values.Count ? m_values[m_readIndex] : null;
}
