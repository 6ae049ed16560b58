using System.Globalization;

namespace Kelvarine.ValueType;

/// <summary>An integer that carries its decimal text: parsed text is kept as given, arithmetic writes the new value's text.</summary>
public struct LInt : IEquatable<LInt>, IComparable<LInt>
{
    public int baseValue { get; set; }

    public string? StringValue { get; set; }

    private LInt(int value, string? text)
    {
        baseValue = value;
        StringValue = text;
    }

    /// <summary>The text as a decimal 32-bit integer; text that is none fails as the integer parse does.</summary>
    public static LInt Parse(string text) => new(int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture), text);

    private static LInt Of(int value) => new(value, value.ToString(CultureInfo.InvariantCulture));

    public override readonly string? ToString() => StringValue;

    /// <summary>Values only: the texts are not compared.</summary>
    public readonly bool Equals(LInt other) => baseValue == other.baseValue;

    public override readonly bool Equals(object? obj) => obj is LInt other && Equals(other);

    public override readonly int GetHashCode() => baseValue;

    public readonly int CompareTo(LInt other) => baseValue == other.baseValue ? 0 : baseValue > other.baseValue ? 1 : -1;

    public static LInt operator +(LInt a, LInt b) => Of(unchecked(a.baseValue + b.baseValue));

    public static LInt operator +(LInt a, int b) => Of(unchecked(a.baseValue + b));

    public static LInt operator +(int a, LInt b) => Of(unchecked(a + b.baseValue));

    public static LInt operator -(LInt a, LInt b) => Of(unchecked(a.baseValue - b.baseValue));

    public static LInt operator -(LInt a, int b) => Of(unchecked(a.baseValue - b));

    public static LInt operator -(int a, LInt b) => Of(unchecked(a - b.baseValue));
}
