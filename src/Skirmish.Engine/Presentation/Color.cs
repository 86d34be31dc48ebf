/*
 * Represents a colour as four floats, with blending, tinting and shading, and converts it to and
 * from bytes and hex text. Arithmetic does not clamp its results, so channels can leave 0..1 until
 * ToBytes rounds and limits them. Parsing goes through TryParseHtml, which hands names to TryNamed
 * and digits to TryHexDigits; ParseHtml turns a false result into an exception. The struct is
 * immutable, so operations return new values.
 */
using System.Globalization;

namespace Skirmish.Engine;

/// <summary>A colour with float channels in 0..1 and straight (not premultiplied) alpha.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Cyan => new(0, 1, 1);
    public static Color Magenta => new(1, 0, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Channel-wise blend from <paramref name="a"/> to <paramref name="b"/>; t is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// Values of t outside 0..1 extrapolate past the end colours, so callers keep t in range
    /// themselves, as ParticleBurst does with age over life.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha along with the colour channels, so halving a colour also halves its opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Brightens (positive) or darkens (negative) the colour, keeping alpha.</summary>
    public Color Shade(float amount) => amount >= 0
        ? new(R + (1 - R) * amount, G + (1 - G) * amount, B + (1 - B) * amount, A)
        : new(R * (1 + amount), G * (1 + amount), B * (1 + amount), A);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a basic colour name ("red", "cyan", ...).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s[0] != '#') return TryNamed(s, out color);
        var hex = s.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            // Each short digit is doubled, so "#F80" becomes FF8800 and "#F808" becomes FF880088.
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (var i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            return TryHexDigits(wide, out color);
        }
        return hex.Length is 6 or 8 && TryHexDigits(hex, out color);
    }

    /// <summary>Like <see cref="TryParseHtml"/> but throws a <see cref="FormatException"/> naming the text.</summary>
    public static Color ParseHtml(string text) =>
        TryParseHtml(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (expected #RRGGBB, #RRGGBBAA or a colour name)");

    /// <summary>Six (or eight when translucent) upper-case hex digits without '#'.</summary>
    public string ToHex(bool includeAlpha = false)
    {
        // Alpha is tested after rounding to a byte, so 0.999 counts as opaque (254.7 rounds to
        // 255) and gets no alpha digits unless asked for.
        var (r, g, b, a) = ToBytes();
        return includeAlpha || a != 255
            ? string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}{a:X2}")
            : string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }

    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// The clamp must come before the byte cast, which would otherwise wrap: 1.2 gives 306, which
    /// would turn into 50. Ties round to the even number, so 0.5 gives 127.5 and then 128.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static bool TryHexDigits(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and gain FF: FF8800 becomes
        // FF8800FF, the RRGGBBAA order unpacked below.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static bool TryNamed(string name, out Color color)
    {
        color = name.ToLowerInvariant() switch
        {
            "white" => White,
            "black" => Black,
            "red" => Red,
            "green" => Green,
            "blue" => Blue,
            "yellow" => Yellow,
            "cyan" => Cyan,
            "magenta" => Magenta,
            "grey" or "gray" => Grey,
            "orange" => new(1f, 0.647f, 0f),
            "clear" => Clear,
            _ => new(-1, -1, -1, -1),
        };
        // An unknown name is marked by alpha -1 and fails here, while "clear", with alpha 0, still
        // passes.
        return color.A >= 0;
    }
}
