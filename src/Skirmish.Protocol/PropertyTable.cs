using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Skirmish.Protocol;

/// <summary>
/// A string-keyed table of typed values (room or player properties, or one update of them).
/// Keys are case-sensitive. A reader asking for another type than the one stored gets an
/// <see cref="InvalidCastException"/>.
/// </summary>
/// <remarks>
/// An array read from a table stays unchanged until that key changes again; a reader that keeps it past
/// that key's next change copies it. A merge copies an array into the table (the update's array stays the
/// writer's), into the array the key held before the one it replaces when that has the same type and
/// length: a key rewritten with arrays of one length costs nothing once warm, and a change handler can still
/// compare the value it kept from the last change with the new one.
/// </remarks>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, object?>>
{
    // Numbers, flags and vectors are kept unboxed, so writing one into a table that already has its key
    // allocates nothing; they are boxed only for a reader that asks for an object.
    private readonly Dictionary<string, Entry> m_Values = new(StringComparer.Ordinal);
    // Per key merged as an array, the arrays this table made for it and no caller owns: the one it holds and
    // the one it held before, which the next merged array of the same type and length is copied into.
    private Dictionary<string, OwnArrays>? m_OwnArrays;

    public PropertyTable() { }

    public PropertyTable(PropertyTable other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var pair in other.m_Values)
        {
            var copy = pair.Value.Clone();
            m_Values[pair.Key] = copy;
            if (copy.Reference is Array made)
            {
                (m_OwnArrays ??= new(StringComparer.Ordinal))[pair.Key] = new OwnArrays { Current = made };
            }
        }
    }

    public int Count => m_Values.Count;
    public IEnumerable<string> Keys => m_Values.Keys;

    /// <summary>The keys, walked without an enumerator object (<see cref="Keys"/> makes one).</summary>
    internal Dictionary<string, Entry>.KeyCollection KeyList => m_Values.Keys;

    public object? this[string key]
    {
        get => m_Values.TryGetValue(key, out var entry) ? entry.ToObject() : null;
        set => Set(key, value);
    }

    public void Add(string key, object? value) => Set(key, value);

    /// <summary>As <see cref="Add(string, object?)"/>, without boxing a number, flag or vector.</summary>
    public void Add<T>(string key, T value) => Set(key, value);

    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!ValueCodec.IsSupported(value))
        {
            throw new ArgumentException($"the service does not carry values of type {value!.GetType().Name}", nameof(value));
        }
        m_Values[key] = Entry.FromObject(value);
        m_OwnArrays?.Remove(key);
    }

    /// <summary>As <see cref="Set(string, object?)"/>, without boxing a number, flag or vector.</summary>
    public void Set<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Entry.TryFrom(value, out var entry))
        {
            m_Values[key] = entry;
            m_OwnArrays?.Remove(key);
        }
        else
        {
            Set(key, (object?)value);
        }
    }

    public bool ContainsKey(string key) => m_Values.ContainsKey(key);
    public bool Remove(string key)
    {
        m_OwnArrays?.Remove(key);
        return m_Values.Remove(key);
    }

    public void Clear()
    {
        m_Values.Clear();
        m_OwnArrays?.Clear();
    }

    public bool TryGetValue(string key, out object? value)
    {
        if (m_Values.TryGetValue(key, out var entry))
        {
            value = entry.ToObject();
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>The value stored under <paramref name="key"/> as exactly <typeparamref name="T"/>.</summary>
    public T Get<T>(string key)
    {
        if (!m_Values.TryGetValue(key, out var entry))
        {
            throw new KeyNotFoundException($"no property \"{key}\"");
        }
        if (entry.TryGet<T>(out var typed))
        {
            return typed;
        }
        throw new InvalidCastException($"property \"{key}\" holds {entry.TypeName}, not {typeof(T).Name}");
    }

    /// <summary>True when the key is present and holds exactly a <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (m_Values.TryGetValue(key, out var entry) && entry.TryGet(out value))
        {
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
            bool same = pair.Value.IsNull ? !had : had && old.ValueEquals(pair.Value);
            Apply(pair.Key, pair.Value);
            if (!same || reportUnchanged)
            {
                changed.Add(pair.Key);
            }
        }
        return changed;
    }

    /// <summary>Merges <paramref name="update"/> in (a null value removes the key) without listing what changed.</summary>
    internal void MergeIn(PropertyTable update)
    {
        foreach (var pair in update.m_Values)
        {
            Apply(pair.Key, pair.Value);
        }
    }

    /// <summary>
    /// Makes this table the keys of <paramref name="update"/> with the values <paramref name="merged"/> holds
    /// after taking it in (sharing its arrays, which stay as they are until their key changes again); a
    /// removed key holds null.
    /// </summary>
    internal void CopyChanges(PropertyTable update, PropertyTable merged)
    {
        Clear();
        foreach (var pair in update.m_Values)
        {
            m_Values[pair.Key] = merged.m_Values.TryGetValue(pair.Key, out var now) ? now : default;
        }
    }

    private void Apply(string key, in Entry value)
    {
        if (value.IsNull)
        {
            Remove(key);
            return;
        }
        if (value.Reference is not Array incoming)
        {
            m_Values[key] = value;
            if (m_OwnArrays is not null && m_OwnArrays.TryGetValue(key, out var was))
            {
                // The array the key held is no longer read from here: it is the one the next array goes into.
                m_OwnArrays[key] = new OwnArrays { Spare = was.Current ?? was.Spare };
            }
            return;
        }
        m_OwnArrays ??= new(StringComparer.Ordinal);
        ref var own = ref CollectionsMarshal.GetValueRefOrAddDefault(m_OwnArrays, key, out _);
        Array copy;
        if (own.Spare is { } spare && spare.GetType() == incoming.GetType() && spare.Length == incoming.Length)
        {
            // Copying an array onto itself (a reader writing back the array it read) leaves it as it is.
            Array.Copy(incoming, spare, incoming.Length);
            copy = spare;
        }
        else
        {
            copy = (Array)ValueCodec.Clone(incoming)!;
        }
        // The array the key held until now stays as it is until the key changes again.
        own.Spare = own.Current ?? (ReferenceEquals(copy, own.Spare) ? null : own.Spare);
        own.Current = copy;
        m_Values[key] = Entry.FromObject(copy);
    }

    /// <summary>True when every entry of <paramref name="expected"/> is present here with an equal typed value.</summary>
    public bool ContainsAll(PropertyTable expected)
    {
        foreach (var pair in expected.m_Values)
        {
            if (!m_Values.TryGetValue(pair.Key, out var value) || !value.ValueEquals(pair.Value))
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

    /// <summary>Walks the table; values that are numbers, flags or vectors are boxed for it.</summary>
    public Enumerator GetEnumerator() => new(m_Values.GetEnumerator());
    IEnumerator<KeyValuePair<string, object?>> IEnumerable<KeyValuePair<string, object?>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<KeyValuePair<string, object?>>
    {
        private Dictionary<string, Entry>.Enumerator m_Inner;

        internal Enumerator(Dictionary<string, Entry>.Enumerator inner) => m_Inner = inner;

        public readonly KeyValuePair<string, object?> Current => new(m_Inner.Current.Key, m_Inner.Current.Value.ToObject());
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => m_Inner.MoveNext();
        public readonly void Dispose() { }
        readonly void IEnumerator.Reset() => throw new NotSupportedException();
    }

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
            pair.Value.Write(w);
        }
    }

    internal static PropertyTable Read(ref WireReader r, int maxKeys)
    {
        var table = new PropertyTable();
        int count = r.ReadCount(maxKeys);
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadString(Limits.MaxKeyLength);
            table.m_Values[key] = Entry.FromObject(ValueCodec.Read(ref r));
        }
        return table;
    }

    /// <summary>
    /// Reads a table into <paramref name="into"/> (cleared first), its keys through <paramref name="keys"/>
    /// and its numbers, flags and vectors unboxed: a table of known keys and such values costs nothing.
    /// </summary>
    internal static void ReadInto(ref WireReader r, int maxKeys, PropertyTable into, KnownStrings keys)
    {
        into.Clear();
        int count = r.ReadCount(maxKeys);
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadString(Limits.MaxKeyLength, keys);
            into.m_Values[key] = Entry.Read(ref r);
        }
    }

    /// <summary>The entries, walked without boxing a value.</summary>
    internal Dictionary<string, Entry> Entries => m_Values;

    /// <summary>Takes one entry of a received update in (a null removes the key), as a merge of it would.</summary>
    internal void MergeEntry(string key, in Entry value) => Apply(key, value);

    /// <summary>Stores an entry as it is (the change tables handed to handlers).</summary>
    internal void SetEntry(string key, in Entry value)
    {
        m_Values[key] = value;
        m_OwnArrays?.Remove(key);
    }

    /// <summary>The arrays a key was given by merges, which no caller owns.</summary>
    private struct OwnArrays
    {
        public Array? Current;
        public Array? Spare;
    }

    private enum Kind : byte
    {
        // The numbers are the kinds ValueCodec.TryReadScalar reports.
        Reference = 0,
        Bool = 1,
        Int16 = 2,
        Int32 = 3,
        Single = 4,
        Double = 5,
        Vector2 = 6,
        Vector3 = 7,
    }

    /// <summary>One stored value: a reference (string, array or null), or a number, flag or vector held in place.</summary>
    internal readonly struct Entry
    {
        private readonly object? m_Reference;
        private readonly double m_Number;
        private readonly Vector3 m_Vector;
        private readonly Kind m_Kind;

        private Entry(object? reference)
        {
            m_Reference = reference;
            m_Kind = Kind.Reference;
        }

        private Entry(Kind kind, double number, Vector3 vector)
        {
            m_Kind = kind;
            m_Number = number;
            m_Vector = vector;
        }

        public bool IsNull => m_Kind == Kind.Reference && m_Reference is null;

        /// <summary>The string or array held; null for a number, flag or vector.</summary>
        public object? Reference => m_Kind == Kind.Reference ? m_Reference : null;

        public string TypeName => m_Kind == Kind.Reference ? m_Reference?.GetType().Name ?? "null" : ToObject()!.GetType().Name;

        /// <summary>An entry for a value of a type kept in place; false for the others.</summary>
        public static bool TryFrom<T>(T value, out Entry entry)
        {
            if (typeof(T) == typeof(bool)) entry = new Entry(Kind.Bool, (bool)(object)value! ? 1 : 0, default);
            else if (typeof(T) == typeof(short)) entry = new Entry(Kind.Int16, (short)(object)value!, default);
            else if (typeof(T) == typeof(int)) entry = new Entry(Kind.Int32, (int)(object)value!, default);
            else if (typeof(T) == typeof(float)) entry = new Entry(Kind.Single, 0, new Vector3((float)(object)value!, 0, 0));
            else if (typeof(T) == typeof(double)) entry = new Entry(Kind.Double, (double)(object)value!, default);
            else if (typeof(T) == typeof(Vector2)) entry = new Entry(Kind.Vector2, 0, new Vector3((Vector2)(object)value!, 0));
            else if (typeof(T) == typeof(Vector3)) entry = new Entry(Kind.Vector3, 0, (Vector3)(object)value!);
            else
            {
                entry = default;
                return false;
            }
            return true;
        }

        /// <summary>Reads one tagged value; the kinds kept in place are not boxed on the way.</summary>
        public static Entry Read(ref WireReader r)
        {
            byte tag = r.ReadByte();
            return ValueCodec.TryReadScalar(ref r, tag, out var number, out var vector, out var kind)
                ? new Entry((Kind)kind, number, vector)
                : FromObject(ValueCodec.ReadTagged(ref r, tag));
        }

        public static Entry FromObject(object? value) => value switch
        {
            bool b => new Entry(Kind.Bool, b ? 1 : 0, default),
            short s => new Entry(Kind.Int16, s, default),
            int i => new Entry(Kind.Int32, i, default),
            float f => new Entry(Kind.Single, 0, new Vector3(f, 0, 0)),
            double d => new Entry(Kind.Double, d, default),
            Vector2 v2 => new Entry(Kind.Vector2, 0, new Vector3(v2, 0)),
            Vector3 v3 => new Entry(Kind.Vector3, 0, v3),
            _ => new Entry(value),
        };

        public object? ToObject() => m_Kind switch
        {
            Kind.Bool => m_Number != 0,
            Kind.Int16 => (short)m_Number,
            Kind.Int32 => (int)m_Number,
            Kind.Single => m_Vector.X,
            Kind.Double => m_Number,
            Kind.Vector2 => new Vector2(m_Vector.X, m_Vector.Y),
            Kind.Vector3 => m_Vector,
            _ => m_Reference,
        };

        /// <summary>The value as exactly <typeparamref name="T"/>, boxing only when <typeparamref name="T"/> is not the stored type itself.</summary>
        public bool TryGet<T>(out T value)
        {
            if (typeof(T) == typeof(bool) && m_Kind == Kind.Bool) value = (T)(object)(m_Number != 0);
            else if (typeof(T) == typeof(short) && m_Kind == Kind.Int16) value = (T)(object)(short)m_Number;
            else if (typeof(T) == typeof(int) && m_Kind == Kind.Int32) value = (T)(object)(int)m_Number;
            else if (typeof(T) == typeof(float) && m_Kind == Kind.Single) value = (T)(object)m_Vector.X;
            else if (typeof(T) == typeof(double) && m_Kind == Kind.Double) value = (T)(object)m_Number;
            else if (typeof(T) == typeof(Vector2) && m_Kind == Kind.Vector2) value = (T)(object)new Vector2(m_Vector.X, m_Vector.Y);
            else if (typeof(T) == typeof(Vector3) && m_Kind == Kind.Vector3) value = (T)(object)m_Vector;
            else if ((m_Kind == Kind.Reference ? m_Reference : ToObject()) is T typed) value = typed;
            else
            {
                value = default!;
                return false;
            }
            return true;
        }

        /// <summary>Typed equality as <see cref="ValueCodec.ValueEquals"/> judges the boxed values.</summary>
        public bool ValueEquals(in Entry other) => m_Kind == other.m_Kind && m_Kind switch
        {
            Kind.Reference => ValueCodec.ValueEquals(m_Reference, other.m_Reference),
            Kind.Single => m_Vector.X.Equals(other.m_Vector.X),
            Kind.Vector2 or Kind.Vector3 => m_Vector.Equals(other.m_Vector),
            _ => m_Number.Equals(other.m_Number),
        };

        /// <summary>A copy that shares no array with this one.</summary>
        public Entry Clone() => m_Kind == Kind.Reference && m_Reference is Array ? new Entry(ValueCodec.Clone(m_Reference)) : this;

        public void Write(WireWriter w)
        {
            switch (m_Kind)
            {
                case Kind.Bool: ValueCodec.Write(w, m_Number != 0); break;
                case Kind.Int16: ValueCodec.Write(w, (short)m_Number); break;
                case Kind.Int32: ValueCodec.Write(w, (int)m_Number); break;
                case Kind.Single: ValueCodec.Write(w, m_Vector.X); break;
                case Kind.Double: ValueCodec.Write(w, m_Number); break;
                case Kind.Vector2: ValueCodec.Write(w, new Vector2(m_Vector.X, m_Vector.Y)); break;
                case Kind.Vector3: ValueCodec.Write(w, m_Vector); break;
                default: ValueCodec.Write(w, m_Reference); break;
            }
        }
    }
}
