/*
 * Converts parsed JSON values and key texts to the leaf types of the property tree. Callers use
 * ConvertTool<T>.X, which is the shared ConvertTool for a type it implements and otherwise an
 * instance that throws when used. Each FromObject of the shared tool unwraps its input with Plain
 * and then chooses by runtime type: null gives the zero value or an empty text, and an unsupported
 * type raises InvalidCastException. The integer types share Integer, float and double share Real,
 * and the other types have their own switches.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Orvix.Game.Model;

/// <summary>Turns a parsed JSON value, or a key text, into the value type of a leaf.</summary>
public interface IConvertTool<T>
{
    T FromObject(object? src);

    T FromString(string src);
}

/// <summary>
/// The converters of the nine leaf types. Texts are read with the invariant culture so that a profile reads the same
/// on every machine, whatever its regional number format.
/// </summary>
public sealed class ConvertTool :
    IConvertTool<bool>, IConvertTool<int>, IConvertTool<uint>, IConvertTool<long>, IConvertTool<ulong>,
    IConvertTool<float>, IConvertTool<double>, IConvertTool<char>, IConvertTool<string>
{
    /// <summary>
    /// Static fields are set in textual order, so this instance is made before Inv has a value; the
    /// constructor must not use Inv.
    /// </summary>
    public static readonly ConvertTool X = new();

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float;

    private ConvertTool()
    {
    }

    /// <summary>Unwraps a parsed JSON leaf to its plain value; other values pass through.</summary>
    private static object? Plain(object? src) => src is JValue v ? v.Value : src;

    /// <summary>
    /// Reads the type of src, so src must not be null; the switches deal with null before they get
    /// here.
    /// </summary>
    private static InvalidCastException Invalid(object src, string target) =>
        new($"Cannot convert a value of type {src.GetType().Name} to {target}.");

    bool IConvertTool<bool>.FromObject(object? src)
    {
        switch (Plain(src))
        {
            case null: return false;
            case bool b: return b;
            // Only the words true and false parse, in any letter case. The text "1" throws
            // FormatException, although the number 1 gives true.
            case string s: return bool.Parse(s);
            case BigInteger bi: return !bi.IsZero;
            case IConvertible c when IsNumber(c): return c.ToDouble(Inv) != 0;
            case var o: throw Invalid(o, "bool");
        }
    }

    bool IConvertTool<bool>.FromString(string src) => bool.Parse(src);

    /// <summary>
    /// Out-of-range input throws OverflowException instead of wrapping: 3000000000 arrives as a
    /// long and fails in Convert.ToInt32. The other integer types follow the same pattern, so -1
    /// fails for uint and ulong.
    /// </summary>
    int IConvertTool<int>.FromObject(object? src) => Integer(src, "int", s => int.Parse(s, IntegerStyle, Inv), Convert.ToInt32, d => Convert.ToInt32(d), bi => (int)bi);

    int IConvertTool<int>.FromString(string src) => int.Parse(src, IntegerStyle, Inv);

    uint IConvertTool<uint>.FromObject(object? src) => Integer(src, "uint", s => uint.Parse(s, IntegerStyle, Inv), Convert.ToUInt32, d => Convert.ToUInt32(d), bi => (uint)bi);

    uint IConvertTool<uint>.FromString(string src) => uint.Parse(src, IntegerStyle, Inv);

    long IConvertTool<long>.FromObject(object? src) => Integer(src, "long", s => long.Parse(s, IntegerStyle, Inv), Convert.ToInt64, d => Convert.ToInt64(d), bi => (long)bi);

    long IConvertTool<long>.FromString(string src) => long.Parse(src, IntegerStyle, Inv);

    ulong IConvertTool<ulong>.FromObject(object? src) => Integer(src, "ulong", s => ulong.Parse(s, IntegerStyle, Inv), Convert.ToUInt64, d => Convert.ToUInt64(d), bi => (ulong)bi);

    ulong IConvertTool<ulong>.FromString(string src) => ulong.Parse(src, IntegerStyle, Inv);

    /// <summary>
    /// Texts are parsed as float directly, and widening to double and back loses nothing. A JSON
    /// number is narrowed from double, so one beyond the float range becomes infinity.
    /// </summary>
    float IConvertTool<float>.FromObject(object? src) => (float)Real(src, "float", s => float.Parse(s, FloatStyle, Inv));

    float IConvertTool<float>.FromString(string src) => float.Parse(src, FloatStyle, Inv);

    double IConvertTool<double>.FromObject(object? src) => Real(src, "double", s => double.Parse(s, FloatStyle, Inv));

    double IConvertTool<double>.FromString(string src) => double.Parse(src, FloatStyle, Inv);

    char IConvertTool<char>.FromObject(object? src)
    {
        switch (Plain(src))
        {
            case null: return '\0';
            case char ch: return ch;
            // A text stands for its own character and a number for a character code: "5" gives the
            // digit, while 65 gives 'A'.
            case string s: return OneChar(s);
            case bool: throw Invalid(src!, "char");
            case BigInteger bi: return checked((char)(ushort)bi);
            case double or float or decimal:
                var d = Convert.ToDouble(Plain(src), Inv);
                // Convert.ToUInt16 would round 65.5 to 66, so fractions are refused first. NaN
                // fails this test as well, because it never equals itself.
                if (d != Math.Floor(d)) throw new InvalidCastException("A fractional number is not a character code.");
                return checked((char)Convert.ToUInt16(d));
            case IConvertible c when IsNumber(c): return (char)c.ToUInt16(Inv);
            case var o: throw Invalid(o, "char");
        }
    }

    char IConvertTool<char>.FromString(string src) => OneChar(src);

    string IConvertTool<string>.FromObject(object? src)
    {
        switch (Plain(src))
        {
            case null: return string.Empty;
            case string s: return s;
            // Matches the .NET spelling, which bool.Parse reads back.
            case bool b: return b ? "True" : "False";
            case char ch: return ch.ToString();
            case BigInteger bi: return bi.ToString(Inv);
            // The "R" format gives a text that parses back to the same number.
            case double d: return d.ToString("R", Inv);
            case float f: return f.ToString("R", Inv);
            case IConvertible c when IsNumber(c): return c.ToString(Inv);
            case var o: throw Invalid(o, "string");
        }
    }

    string IConvertTool<string>.FromString(string src) => src;

    private static char OneChar(string s) =>
        s.Length == 1 ? s[0] : throw new FormatException("String must be exactly one character long.");

    /// <summary>
    /// The range runs from SByte through Decimal in the TypeCode order, which leaves out Boolean,
    /// Char, DateTime and String. BigInteger is not IConvertible and therefore has its own case in
    /// each switch.
    /// </summary>
    private static bool IsNumber(IConvertible c) => c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal;

    private static T Integer<T>(object? src, string target, Func<string, T> parse, Func<long, T> fromLong,
        Func<double, T> fromReal, Func<BigInteger, T> fromBig)
    {
        switch (Plain(src))
        {
            case null: return fromLong(0);
            case bool b: return fromLong(b ? 1 : 0);
            case string s: return parse(s);
            case BigInteger bi: return fromBig(bi);
            // A ulong above long.MaxValue would overflow in ToInt64 below, so it goes through
            // BigInteger, and this case must stay ahead of the general number case.
            case ulong u: return fromBig(u);
            // Convert rounds halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4; NaN and
            // infinity throw OverflowException.
            case double or float: return fromReal(Convert.ToDouble(Plain(src), Inv));
            // Rounds as the double case does, but without passing through double, which could lose
            // digits of a large decimal.
            case decimal m: return fromBig(new BigInteger(Math.Round(m, MidpointRounding.ToEven)));
            case IConvertible c when IsNumber(c): return fromLong(c.ToInt64(Inv));
            case var o: throw Invalid(o, target);
        }
    }

    private static double Real(object? src, string target, Func<string, double> parse)
    {
        switch (Plain(src))
        {
            case null: return 0;
            case bool b: return b ? 1 : 0;
            case string s: return parse(s);
            case BigInteger bi: return (double)bi;
            // Integers beyond 2^53 may lose their last digits here: 9007199254740993 becomes
            // 9007199254740992.
            case IConvertible c when IsNumber(c): return c.ToDouble(Inv);
            case var o: throw Invalid(o, target);
        }
    }
}

/// <summary>The converter for one leaf type: the shared <see cref="ConvertTool"/> when it knows the type.</summary>
public sealed class ConvertTool<T> : IConvertTool<T>
{
    /// <summary>
    /// Resolved once for each T. The cast yields null for a type the shared tool does not
    /// implement, so such a type fails at its first conversion and not when this field is read.
    /// </summary>
    public static readonly IConvertTool<T> X = ConvertTool.X as IConvertTool<T> ?? new ConvertTool<T>();

    private ConvertTool()
    {
    }

    public T FromObject(object? src) => throw new NotImplementedException($"No converter for {typeof(T).Name}.");

    public T FromString(string src) => throw new NotImplementedException($"No converter for {typeof(T).Name}.");
}
