using System.Collections;

namespace Skirmish.Protocol;

/// <summary>
/// A string-keyed table of typed values (room or player properties, or one update of them).
/// Keys are case-sensitive. A reader asking for another type than the one stored gets an
/// <see cref="InvalidCastException"/>.
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> m_Values = new(StringComparer.Ordinal);

    public PropertyTable() { }

    public PropertyTable(PropertyTable other)
    {
        foreach (var pair in other.m_Values)
        {
            m_Values[pair.Key] = ValueCodec.Clone(pair.Value);
        }
    }

    public int Count => m_Values.Count;
    public IEnumerable<string> Keys => m_Values.Keys;

    public object? this[string key]
    {
        get => m_Values.TryGetValue(key, out var value) ? value : null;
        set => Set(key, value);
    }

    public void Add(string key, object? value) => Set(key, value);

    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!ValueCodec.IsSupported(value))
        {
            throw new ArgumentException($"the service does not carry values of type {value!.GetType().Name}", nameof(value));
        }
        m_Values[key] = value;
    }

    public bool ContainsKey(string key) => m_Values.ContainsKey(key);
    public bool Remove(string key) => m_Values.Remove(key);
    public void Clear() => m_Values.Clear();
    public bool TryGetValue(string key, out object? value) => m_Values.TryGetValue(key, out value);

    /// <summary>The value stored under <paramref name="key"/> as exactly <typeparamref name="T"/>.</summary>
    public T Get<T>(string key)
    {
        if (!m_Values.TryGetValue(key, out var value))
        {
            throw new KeyNotFoundException($"no property \"{key}\"");
        }
        if (value is T typed)
        {
            return typed;
        }
        throw new InvalidCastException($"property \"{key}\" holds {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    /// <summary>True when the key is present and holds exactly a <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (m_Values.TryGetValue(key, out var raw) && raw is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The value, or <paramref name="fallback"/> when absent or of another type.</summary>
    public T GetOr<T>(string key, T fallback) => TryGet<T>(key, out var v) ? v : fallback;

    /// <summary>Merges <paramref name="update"/> in; a null value removes the key. Returns the keys whose value changed.</summary>
    internal List<string> Merge(PropertyTable update, bool reportUnchanged)
    {
        var changed = new List<string>(update.Count);
        foreach (var pair in update.m_Values)
        {
            bool had = m_Values.TryGetValue(pair.Key, out var old);
            bool same = pair.Value is null ? !had : had && ValueCodec.ValueEquals(old, pair.Value);
            if (pair.Value is null)
            {
                m_Values.Remove(pair.Key);
            }
            else
            {
                m_Values[pair.Key] = ValueCodec.Clone(pair.Value);
            }
            if (!same || reportUnchanged)
            {
                changed.Add(pair.Key);
            }
        }
        return changed;
    }

    /// <summary>True when every entry of <paramref name="expected"/> is present here with an equal typed value.</summary>
    public bool ContainsAll(PropertyTable expected)
    {
        foreach (var pair in expected.m_Values)
        {
            if (!m_Values.TryGetValue(pair.Key, out var value) || !ValueCodec.ValueEquals(value, pair.Value))
            {
                return false;
            }
        }
        return true;
    }

    public PropertyTable Subset(IEnumerable<string> keys)
    {
        var result = new PropertyTable();
        foreach (var key in keys)
        {
            if (m_Values.TryGetValue(key, out var value))
            {
                result.m_Values[key] = value;
            }
        }
        return result;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => m_Values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Write(WireWriter w)
    {
        if (m_Values.Count > Limits.MaxKeysPerTable)
        {
            throw new ArgumentException($"more than {Limits.MaxKeysPerTable} properties");
        }
        w.WriteVarUInt((uint)m_Values.Count);
        foreach (var pair in m_Values)
        {
            if (pair.Key.Length > Limits.MaxKeyLength)
            {
                throw new ArgumentException($"property key longer than {Limits.MaxKeyLength} characters");
            }
            w.WriteString(pair.Key);
            ValueCodec.Write(w, pair.Value);
        }
    }

    internal static PropertyTable Read(ref WireReader r, int maxKeys)
    {
        var table = new PropertyTable();
        int count = r.ReadCount(maxKeys);
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadString(Limits.MaxKeyLength);
            table.m_Values[key] = ValueCodec.Read(ref r);
        }
        return table;
    }
}
