using System.Numerics;
using Skirmish.Protocol;

namespace Skirmish.Net;

/// <summary>A component that takes part in its object's state stream.</summary>
public interface INetObservable
{
    /// <summary>On the owner, write values with <see cref="NetStream.SendNext"/>; elsewhere read them back in the same order.</summary>
    void OnSerializeView(NetStream stream, NetMessageInfo info);
}

/// <summary>
/// The values of one object for one send tick. <see cref="SendNext(object?)"/> carries a value exactly;
/// the overloads with a precision send a float or vector rounded to that step, in fewer bytes.
/// </summary>
public sealed class NetStream
{
    private readonly List<object?> m_Values = new(8);
    // Steps per unit of each value, 0 for a value sent exactly.
    private readonly List<int> m_Steps = new(8);
    private int m_ReadIndex;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => m_Values.Count;

    internal List<object?> Values => m_Values;
    internal List<int> Steps => m_Steps;

    internal void BeginWrite()
    {
        IsWriting = true;
        m_Values.Clear();
        m_Steps.Clear();
    }

    internal void BeginRead(IEnumerable<object?> values)
    {
        IsWriting = false;
        m_Values.Clear();
        m_Values.AddRange(values);
        m_ReadIndex = 0;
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
        Add(value, 0);
    }

    /// <summary>
    /// Adds a float rounded to the nearest multiple of <paramref name="precision"/>, which must be 1/N of a
    /// unit for a whole N up to <see cref="ValueCodec.MaxStepsPerUnit"/> (0.01f, 1f / 127...). The reader gets
    /// a float within half a step of <paramref name="value"/>: <c>ReceiveNext&lt;float&gt;()</c> as usual.
    /// A value that does not fit (not finite, or beyond 8,388,608 steps from 0) is sent exactly instead.
    /// On the wire: a type byte, N (1 byte up to 127), then the whole number of steps in 1 to 4 bytes (1 up to
    /// 63 steps from 0, 2 up to 8,191, 3 up to 1,048,575), against 5 bytes for an exact float.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">precision is not 1/N of a unit.</exception>
    public void SendNext(float value, float precision)
    {
        int steps = ValueCodec.StepsPerUnit(precision);
        var rounded = ValueCodec.Quantise(value, steps);
        Add(rounded is { } f ? f : value, rounded is null ? 0 : steps);
    }

    /// <summary>
    /// Adds a 2D vector with each component rounded as <see cref="SendNext(float, float)"/> does; the reader
    /// gets a <see cref="Vector2"/>. At 0.01 a point within 81.91 units of the origin takes 6 bytes against 9.
    /// </summary>
    public void SendNext(Vector2 value, float precision)
    {
        int steps = ValueCodec.StepsPerUnit(precision);
        if (ValueCodec.Quantise(value.X, steps) is { } x && ValueCodec.Quantise(value.Y, steps) is { } y)
        {
            Add(new Vector2(x, y), steps);
        }
        else
        {
            Add(value, 0);
        }
    }

    /// <summary>
    /// Adds a 3D vector with each component rounded as <see cref="SendNext(float, float)"/> does; the reader
    /// gets a <see cref="Vector3"/> (a z that rounds to 0 is not sent and reads as +0).
    /// </summary>
    public void SendNext(Vector3 value, float precision)
    {
        int steps = ValueCodec.StepsPerUnit(precision);
        if (ValueCodec.Quantise(value.X, steps) is { } x && ValueCodec.Quantise(value.Y, steps) is { } y
            && ValueCodec.Quantise(value.Z, steps) is { } z)
        {
            Add(new Vector3(x, y, z == 0 ? 0f : z), steps);
        }
        else
        {
            Add(value, 0);
        }
    }

    private void Add(object? value, int steps)
    {
        if (!IsWriting)
        {
            throw new InvalidOperationException("the stream is being read");
        }
        if (m_Values.Count >= Limits.MaxStreamValues)
        {
            throw new InvalidOperationException($"at most {Limits.MaxStreamValues} values per object and tick");
        }
        m_Values.Add(value);
        m_Steps.Add(steps);
    }

    /// <summary>The next value, exactly as written; null past the end.</summary>
    public object? ReceiveNext() => m_ReadIndex < m_Values.Count ? m_Values[m_ReadIndex++] : null;

    /// <summary>The next value as <typeparamref name="T"/>; throws <see cref="InvalidCastException"/> on another type.</summary>
    public T ReceiveNext<T>()
    {
        var value = ReceiveNext();
        return value is T typed ? typed : throw new InvalidCastException($"stream value is {value?.GetType().Name ?? "missing"}, not {typeof(T).Name}");
    }

    public object? PeekNext() => m_ReadIndex < m_Values.Count ? m_Values[m_ReadIndex] : null;
}
