/*
 * Copies a map object's custom properties onto a target by reflection. Apply walks the properties
 * in order, asks Find for a writable public member of that name, has Convert turn the value into
 * the member's type, then sets it. A name with no matching member is skipped, while a value that
 * does not fit stops the run with a map error, leaving members set earlier as they are.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Skirmish.Engine.Levels;

/// <summary>Puts map custom properties into component settings: a property sets the public field or property of the same name.</summary>
public static class LevelSettings
{
    public static void Apply(object target, TiledProperties properties, string file, string where)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        foreach (var p in properties.Items)
        {
            var member = Find(type, p.Name);
            if (member is null) continue;
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            object? value;
            try
            {
                value = Convert(p, memberType);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                // The filter lists what the conversions below throw, so a bad value is reported
                // with its place in the map. The setters run outside the try, so their own
                // exceptions are not reworded.
                throw new LevelFormatException(file, where, $"property '{p.Name}' ({p.Type}) does not fit {type.Name}.{member.Name} ({memberType.Name})", e);
            }
            if (value is null) continue;
            if (member is FieldInfo field) field.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
    }

    static MemberInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // An exact-case match on any member beats a case-insensitive one; within each pass, fields
        // come before properties.
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            foreach (var f in type.GetFields(flags))
                if (!f.IsInitOnly && string.Equals(f.Name, name, comparison)) return f;
            foreach (var pr in type.GetProperties(flags))
                if (pr.CanWrite && pr.SetMethod!.IsPublic && pr.GetIndexParameters().Length == 0 && string.Equals(pr.Name, name, comparison)) return pr;
        }
        return null;
    }

    static object? Convert(TiledProperty p, Type t)
    {
        var v = p.Value;
        if (t == typeof(string)) return System.Convert.ToString(v, CultureInfo.InvariantCulture);
        if (t == typeof(float)) return (float)Number(v);
        if (t == typeof(double)) return Number(v);
        // Halves round to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Outside the int
        // range, checked throws OverflowException, which Apply reports.
        if (t == typeof(int)) return checked((int)Math.Round(Number(v), MidpointRounding.ToEven));
        if (t == typeof(bool)) return v is bool b ? b : bool.Parse(System.Convert.ToString(v, CultureInfo.InvariantCulture)!);
        if (t == typeof(Vector2) && v is TiledProperties xy) return new Vector2(xy.GetFloat("x"), xy.GetFloat("y"));
        if (t == typeof(Vector2) && v is string s) return ParseVector(s);
        // Goes through text, so a number is accepted as well as a member name in any case.
        if (t.IsEnum) return Enum.Parse(t, System.Convert.ToString(v, CultureInfo.InvariantCulture)!, ignoreCase: true);
        throw new InvalidCastException($"no conversion to {t.Name}");
    }

    static double Number(object v) => v switch
    {
        double d => d,
        long l => l,
        string s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => throw new InvalidCastException("not a number"),
    };

    static Vector2 ParseVector(string s)
    {
        // Dropping empty entries lets "3,4", "3 4" and "3, 4" all give two parts.
        var parts = s.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) throw new FormatException("expected 'x,y'");
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
