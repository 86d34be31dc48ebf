/*
 * Holds custom properties as a read-only list and offers typed getters that look a name up and
 * convert its value. TryGet does the lookup for each getter, and the number getters then pass
 * through ToFloat. A getter returns its fallback only when the name is missing; apart from
 * GetString, a value of the wrong kind raises FormatException.
 */
using System.Globalization;

namespace Skirmish.Engine.Levels;

/// <summary>One custom property of a map, layer or object.</summary>
public readonly record struct TiledProperty(string Name, string Type, object Value);

/// <summary>The custom properties of a map, layer or object, in the order the map lists them.</summary>
public sealed class TiledProperties
{
    public static readonly TiledProperties Empty = new([]);

    readonly List<TiledProperty> m_Items;

    /// <summary>
    /// Copies the items, so later changes to the caller's collection do not show here.
    /// </summary>
    public TiledProperties(IEnumerable<TiledProperty> items) => m_Items = [.. items];

    public int Count => m_Items.Count;
    public IReadOnlyList<TiledProperty> Items => m_Items;

    public bool TryGet(string name, out TiledProperty property)
    {
        // An exact match wins wherever it stands, so with 'Speed' before 'speed' a search for
        // 'speed' finds the second. Only then is case ignored, and the first such entry is taken.
        foreach (var p in m_Items)
            if (p.Name == name) { property = p; return true; }
        foreach (var p in m_Items)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) { property = p; return true; }
        property = default;
        return false;
    }

    public bool Contains(string name) => TryGet(name, out _);

    public string GetString(string name, string fallback = "") =>
        TryGet(name, out var p) ? Convert.ToString(p.Value, CultureInfo.InvariantCulture) ?? fallback : fallback;

    public float GetFloat(string name, float fallback = 0) => TryGet(name, out var p) ? ToFloat(p) : fallback;

    public int GetInt(string name, int fallback = 0)
    {
        if (!TryGet(name, out var p)) return fallback;
        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        var rounded = Math.Round((double)ToFloat(p), MidpointRounding.ToEven);
        return rounded is >= int.MinValue and <= int.MaxValue ? (int)rounded : throw new FormatException($"property '{name}' is out of range for a whole number");
    }

    /// <summary>
    /// Accepts a real bool or the text of one; numbers such as 1 are refused.
    /// </summary>
    public bool GetBool(string name, bool fallback = false) =>
        !TryGet(name, out var p) ? fallback : p.Value switch
        {
            bool b => b,
            string s when bool.TryParse(s, out var b) => b,
            _ => throw new FormatException($"property '{name}' is {p.Type}, not bool"),
        };

    public TiledColor GetColor(string name, TiledColor fallback)
    {
        if (!TryGet(name, out var p)) return fallback;
        if (p.Value is TiledColor c) return c;
        if (p.Value is string s && TiledColor.TryParse(s, out var parsed)) return parsed;
        throw new FormatException($"property '{name}' is not a colour");
    }

    // Positions, sizes and forces are made from these; NaN or infinity would only fail later, far from the map.
    static float ToFloat(TiledProperty p)
    {
        var f = ToAnyFloat(p);
        return float.IsFinite(f) ? f : throw new FormatException($"property '{p.Name}' is not a finite number");
    }

    /// <summary>
    /// Covers the long and double that the map reader stores, and numeric text with a point as
    /// decimal separator in any culture.
    /// </summary>
    static float ToAnyFloat(TiledProperty p) => p.Value switch
    {
        double d => (float)d,
        long l => l,
        int i => i,
        float f => f,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => throw new FormatException($"property '{p.Name}' is {p.Type}, not a number"),
    };
}
