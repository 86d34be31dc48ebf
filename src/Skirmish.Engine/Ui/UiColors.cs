/*
 * Converts colours between text, bytes and float channels, and mixes them. TryParseHtml sends text
 * without a leading # to the name table and decodes the rest by digit count, using HexDigit for
 * the short forms. ToHexRgb goes the other way through ToByte. Shade is built on Lerp, which
 * limits its blend factor to 0..1. The name table is the only state and is only read after it is
 * built, and the methods return new colours.
 */
using System.Globalization;

namespace Skirmish.Engine.Ui;

/// <summary>Colour helpers for widgets: HTML colour parsing, hex output and blending.</summary>
public static class UiColors
{
    /// <summary>
    /// Lookup ignores case, so "Red" and "red" match, but the text is not trimmed. Some names are
    /// synonyms, such as grey and gray or cyan and aqua, and must be changed together.
    /// </summary>
    private static readonly Dictionary<string, Color> s_Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.FromBytes(255, 255, 255),
        ["black"] = Color.FromBytes(0, 0, 0),
        ["red"] = Color.FromBytes(255, 0, 0),
        ["green"] = Color.FromBytes(0, 128, 0),
        ["lime"] = Color.FromBytes(0, 255, 0),
        ["blue"] = Color.FromBytes(0, 0, 255),
        ["yellow"] = Color.FromBytes(255, 255, 0),
        ["cyan"] = Color.FromBytes(0, 255, 255),
        ["aqua"] = Color.FromBytes(0, 255, 255),
        ["magenta"] = Color.FromBytes(255, 0, 255),
        ["fuchsia"] = Color.FromBytes(255, 0, 255),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(160, 32, 240),
        ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128),
        ["silver"] = Color.FromBytes(192, 192, 192),
        ["brown"] = Color.FromBytes(165, 42, 42),
        ["maroon"] = Color.FromBytes(128, 0, 0),
        ["navy"] = Color.FromBytes(0, 0, 128),
        ["olive"] = Color.FromBytes(128, 128, 0),
        ["teal"] = Color.FromBytes(0, 128, 128),
        ["darkblue"] = Color.FromBytes(0, 0, 160),
        ["lightblue"] = Color.FromBytes(173, 216, 230),
        ["clear"] = new Color(0, 0, 0, 0),
    };

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; false for anything else.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        if (text[0] != '#')
        {
            return s_Named.TryGetValue(text, out color);
        }
        ReadOnlySpan<char> hex = text.AsSpan(1);
        // Checking the digits first is what lets HexDigit and uint.Parse below run without error
        // handling of their own.
        foreach (char c in hex)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        switch (hex.Length)
        {
            case 3:
            case 4:
            {
                // Multiplying by 17 repeats the digit, as the short form means: 8 becomes 136,
                // which is 0x88, and F becomes 255.
                byte r = (byte)(HexDigit(hex[0]) * 17), g = (byte)(HexDigit(hex[1]) * 17), b = (byte)(HexDigit(hex[2]) * 17);
                byte a = hex.Length == 4 ? (byte)(HexDigit(hex[3]) * 17) : (byte)255;
                color = Color.FromBytes(r, g, b, a);
                return true;
            }
            case 6:
            case 8:
            {
                uint value = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (hex.Length == 6)
                {
                    // Six digits carry no alpha, so they move up one byte and an opaque alpha
                    // fills the gap: FF8000 becomes FF8000FF, and both lengths then unpack alike.
                    value = (value << 8) | 0xFF;
                }
                color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>Six upper-case hex digits RRGGBB; alpha is dropped.</summary>
    public static string ToHexRgb(Color color) =>
        ToByte(color.R).ToString("X2", CultureInfo.InvariantCulture)
        + ToByte(color.G).ToString("X2", CultureInfo.InvariantCulture)
        + ToByte(color.B).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Clamping first keeps channels outside 0..1 from wrapping in the cast: 1.2 gives 255.
    /// </summary>
    public static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>
    /// Tints channel by channel, alpha included; opaque white leaves the other colour unchanged.
    /// </summary>
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color WithAlpha(Color color, float alpha) => new(color.R, color.G, color.B, alpha);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Moves a colour towards white (amount &gt; 0) or black (amount &lt; 0), keeping alpha.</summary>
    public static Color Shade(Color color, float amount)
    {
        // The target takes the colour's own alpha, so the blend leaves alpha alone. A channel of
        // 0.4 becomes 0.55 for an amount of 0.25 and 0.3 for -0.25.
        Color target = amount >= 0 ? new Color(1, 1, 1, color.A) : new Color(0, 0, 0, color.A);
        return Lerp(color, target, MathF.Abs(amount));
    }

    /// <summary>
    /// Expects a checked hex digit. Setting bit 0x20 turns an upper-case letter into lower case, so
    /// both 'A' and 'a' give 10.
    /// </summary>
    private static int HexDigit(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
