/*
 * Converts colours between the float `Color`, a four-byte form and text. `Color32` converts
 * implicitly both ways, so assigning one type to the other is enough to quantise or widen it.
 * `ColorUtility` parses a name or hex digits into bytes and hands back a `Color`, and formats a
 * `Color` by first narrowing it to bytes. The only shared state is a name table that is filled
 * once and then only read.
 */
using System.Globalization;

namespace Zarvo;

/// <summary>A colour with 8-bit channels, as UI vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>
    /// Lossy: channels outside 0..1 are clamped and the rest snap to steps of 1/255, so 0.5 becomes
    /// 127.5 and then 128.
    /// </summary>
    public static implicit operator Color32(Color c) => new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    /// <summary>
    /// Dividing by 255 lets every byte survive a round trip through `Color`.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Clamped to 0..1, times 255, rounded half to even.</summary>
    public static byte To8(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Must cover the same four channels as `Equals`, so that equal colours hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}

/// <summary>Colour names and "#RRGGBB[AA]" / "#RGB[A]" texts, as rich-text colour tags use them.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Lookup ignores case. "green" is half-bright (0, 128, 0); full green is "lime".
    /// </summary>
    private static readonly Dictionary<string, Color32> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255), ["black"] = new(0, 0, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255), ["cyan"] = new(0, 255, 255, 255), ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255), ["green"] = new(0, 128, 0, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["lightblue"] = new(173, 216, 230, 255), ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255), ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255), ["silver"] = new(192, 192, 192, 255), ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255), ["yellow"] = new(255, 255, 0, 255),
    };

    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // Set before any check, so a failed parse leaves white in the out parameter.
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim().Trim('"', '\'');
        if (names.TryGetValue(text, out var named)) { color = named; return true; }
        if (text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[8];
            // Doubles each digit, so "F80" becomes "FF8800".
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            hex = new string(wide[..(hex.Length * 2)]).AsSpan();
        }
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so they move up one byte and get an opaque one: FF8800
        // becomes FF8800FF.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// The result has no leading '#', which `TryParseHtmlString` needs to read it back.
    /// </summary>
    public static string ToHtmlStringRGBA(Color c)
    {
        Color32 k = c;
        return $"{k.R:X2}{k.G:X2}{k.B:X2}{k.A:X2}";
    }
}
