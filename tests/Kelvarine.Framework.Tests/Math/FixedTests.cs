/*
 * Pins the results of the fixed-point type Fixed and its vectors down to the raw bit, so that a
 * change in rounding, overflow or operator choice shows up. The arithmetic cases are a table of
 * named functions, matched by name with the expected raw values; comparison, text, rotation and
 * odd floats have tests of their own. Division by zero sits in a second class because it writes to
 * the shared engine log, which that class captures afresh for every test.
 */
using System.Globalization;
using System.Numerics;
using Kelvarine.Framework.Tests.Core;
using Kelvarine.Value;
using Xunit;
using Zarvo;

namespace Kelvarine.Framework.Tests.Math;

/// <summary>
/// A raw value is the number times 65536, so 1.5 is 98304 and the smallest step is raw 1. Rounding
/// depends on the operation. Products round down: raw -1 times raw 1 gives -1, not 0. Quotients
/// drop the fraction toward zero: -1 / 3 is -21845, where rounding down would give -21846. ToInt
/// rounds down, so -1.5 becomes -2. The raw value is 64 bits wide, so 40000 gives 2621440000,
/// beyond the int range.
/// </summary>
public sealed class FixedTests
{
    /// <summary>
    /// Scales by 65536 and cuts the rest toward zero: 1.99999 gives 131071, one step below 2.
    /// </summary>
    private static Fixed F(float v) => new(v);

    /// <summary>
    /// Takes the raw value unscaled, for cases at the level of single steps: R(7) / 2 is 3, because
    /// 3.5 is cut.
    /// </summary>
    private static Fixed R(long raw) => Fixed.FromRaw(raw);

    // Each case computes a raw value; the expected raw values are those the arithmetic must give bit for bit.
    private static readonly Dictionary<string, Func<long>> Cases = new()
    {
        ["float 1.5"] = () => F(1.5f).bits,
        ["float truncates toward zero"] = () => F(1.99999f).bits,
        ["negative float truncates toward zero"] = () => F(-1.99999f).bits,
        ["int does not wrap at 32 bits"] = () => new Fixed(40000).bits,
        ["int64"] = () => new Fixed(3L).bits,
        ["SetValue"] = () => new Fixed(7).SetValue(2).bits,
        ["3 * 0.5"] = () => (new Fixed(3) * F(0.5f)).bits,
        ["product floors"] = () => (R(-1) * R(1)).bits,
        ["One / 3"] = () => (Fixed.One / new Fixed(3)).bits,
        ["-1 / 3 truncates"] = () => (-Fixed.One / new Fixed(3)).bits,
        ["1 + int64 2"] = () => (new Fixed(1) + 2L).bits,
        ["int 5 - fixed 1.5"] = () => (5 - F(1.5f)).bits,
        ["float 0.5 - fixed 2"] = () => (0.5f - new Fixed(2)).bits,
        ["fixed + float"] = () => (new Fixed(1) + 0.25f).bits,
        ["int64 3 / 2"] = () => (3L / new Fixed(2)).bits,
        ["int64 outside 32 bits / fixed"] = () => (5_000_000_000L / new Fixed(2)).bits,
        ["int 1 / 4"] = () => (1 / new Fixed(4)).bits,
        ["float 2.5 / 1"] = () => (2.5f / new Fixed(1)).bits,
        ["fixed 3 / float 2"] = () => (new Fixed(3) / 2f).bits,
        ["fixed / tiny float whose raw is 0"] = () => (new Fixed(3) / 0.00001f).bits,
        ["fixed / int truncates raw"] = () => (R(7) / 2).bits,
        ["fixed / int64"] = () => (new Fixed(9) / 3L).bits,
        ["5.5 % 2"] = () => (F(5.5f) % 2).bits,
        ["-5.5 % 2 keeps the sign"] = () => (F(-5.5f) % 2).bits,
        ["fixed * int"] = () => (F(1.5f) * 3).bits,
        ["fixed * float truncates"] = () => (R(3) * 0.5f).bits,
        ["ToInt -1.5"] = () => F(-1.5f).ToInt(),
        ["ToInt 2.75"] = () => F(2.75f).ToInt(),
        ["Sqrt 4"] = () => Fixed.Sqrt(new Fixed(4)).bits,
        ["Sqrt 2"] = () => new Fixed(2).Sqrt().bits,
        ["Sqrt of a negative"] = () => Fixed.Sqrt(new Fixed(-4)).bits,
        ["Sqrt past 2^47 raw"] = () => Fixed.Sqrt(new Fixed(1 << 30)).bits,
        ["Abs"] = () => Fixed.Abs(F(-2.5f)).bits,
        ["Lerp float t, not clamped"] = () => Fixed.Lerp(new Fixed(0), new Fixed(10), 1.5f).bits,
        ["Lerp fixed t"] = () => Fixed.Lerp(new Fixed(2), new Fixed(4), F(0.25f)).bits,
        ["Range below min"] = () => Fixed.Range(new Fixed(-5), -1, 1).bits,
        ["Range above max"] = () => Fixed.Range(new Fixed(5), -1, 1).bits,
        ["Range inside"] = () => Fixed.Range(F(0.5f), -1, 1).bits,
        ["Clamp float bounds"] = () => Fixed.Clamp(0f, 2.5f, new Fixed(3)).bits,
        ["Clamp01 below"] = () => Fixed.Clamp01(new Fixed(-3)).bits,
        ["Max"] = () => Fixed.Max(new Fixed(1), new Fixed(2)).bits,
        ["Min"] = () => Fixed.Min(new Fixed(1), new Fixed(2)).bits,
        ["MaxValue"] = () => Fixed.MaxValue().bits,
        ["Precision"] = () => Fixed.Precision().bits,
        ["raw addition wraps"] = () => (Fixed.Max() + R(1)).bits,
        ["RotationLerp 10 to 350 turns through -20"] = () => Fixed.RotationLerp(new Fixed(10), new Fixed(350), Fixed.One).bits,
        ["RotationLerp 350 to 10 turns through -340"] = () => Fixed.RotationLerp(new Fixed(350), new Fixed(10), Fixed.One).bits,
        ["RotationLerp halfway 350 to 10"] = () => Fixed.RotationLerp(new Fixed(350), new Fixed(10), F(0.5f)).bits,
        ["RotationLerp lifts negative angles"] = () => Fixed.RotationLerp(new Fixed(-90), new Fixed(0), Fixed.One).bits,
        ["RotationLerp 10 to 20"] = () => Fixed.RotationLerp(new Fixed(10), new Fixed(20), F(0.5f)).bits,
    };

    /// <summary>
    /// The name is the key into Cases, so it must match exactly or the lookup throws, and a case
    /// without a row here is not run. RotationLerp is not symmetrical: from 10 to 350 it turns back
    /// 20 degrees and ends at -10 (raw -655360), while from 350 to 10 it goes the long way through
    /// 180. Lerp does not clamp: 0 to 10 at 1.5 gives 15. Clamp takes its bounds before the value,
    /// Range after it. The large root takes raw 2^46, which is 2^30, and gives raw 2^31, which is
    /// 32768.
    /// </summary>
    [Theory]
    [InlineData("float 1.5", 98304)]
    [InlineData("float truncates toward zero", 131071)]
    [InlineData("negative float truncates toward zero", -131071)]
    [InlineData("int does not wrap at 32 bits", 2621440000)]
    [InlineData("int64", 196608)]
    [InlineData("SetValue", 131072)]
    [InlineData("3 * 0.5", 98304)]
    [InlineData("product floors", -1)]
    [InlineData("One / 3", 21845)]
    [InlineData("-1 / 3 truncates", -21845)]
    [InlineData("1 + int64 2", 196608)]
    [InlineData("int 5 - fixed 1.5", 229376)]
    [InlineData("float 0.5 - fixed 2", -98304)]
    [InlineData("fixed + float", 81920)]
    [InlineData("int64 3 / 2", 98304)]
    [InlineData("int64 outside 32 bits / fixed", 0)]
    [InlineData("int 1 / 4", 16384)]
    [InlineData("float 2.5 / 1", 163840)]
    [InlineData("fixed 3 / float 2", 98304)]
    [InlineData("fixed / tiny float whose raw is 0", 0)]
    [InlineData("fixed / int truncates raw", 3)]
    [InlineData("fixed / int64", 196608)]
    [InlineData("5.5 % 2", 98304)]
    [InlineData("-5.5 % 2 keeps the sign", -98304)]
    [InlineData("fixed * int", 294912)]
    [InlineData("fixed * float truncates", 1)]
    [InlineData("ToInt -1.5", -2)]
    [InlineData("ToInt 2.75", 2)]
    [InlineData("Sqrt 4", 131072)]
    [InlineData("Sqrt 2", 92681)]
    [InlineData("Sqrt of a negative", 0)]
    [InlineData("Sqrt past 2^47 raw", 32768L * 65536)]
    [InlineData("Abs", 163840)]
    [InlineData("Lerp float t, not clamped", 983040)]
    [InlineData("Lerp fixed t", 163840)]
    [InlineData("Range below min", -65536)]
    [InlineData("Range above max", 65536)]
    [InlineData("Range inside", 32768)]
    [InlineData("Clamp float bounds", 163840)]
    [InlineData("Clamp01 below", 0)]
    [InlineData("Max", 131072)]
    [InlineData("Min", 65536)]
    [InlineData("MaxValue", long.MaxValue)]
    [InlineData("Precision", 1)]
    [InlineData("raw addition wraps", long.MinValue)]
    [InlineData("RotationLerp 10 to 350 turns through -20", -655360)]
    [InlineData("RotationLerp 350 to 10 turns through -340", 655360)]
    [InlineData("RotationLerp halfway 350 to 10", 180 * 65536)]
    [InlineData("RotationLerp lifts negative angles", 0)]
    [InlineData("RotationLerp 10 to 20", 15 * 65536)]
    public void Arithmetic_gives_the_raw_values(string name, long expected) => Assert.Equal(expected, Cases[name]());

    /// <summary>
    /// The floats used are exact multiples of 1/65536, so scaling loses nothing and equality can
    /// hold exactly.
    /// </summary>
    [Fact]
    public void Comparisons_with_floats_scale_the_float()
    {
        var v = new Fixed(1.5f);
        Assert.True(v == 1.5f);
        Assert.True(v > 1.25f && v >= 1.5f && v < 2f && v <= 1.5f && v != 2f);
        Assert.True(new Fixed(1) < new Fixed(2) && new Fixed(2) >= new Fixed(2));
    }

    /// <summary>
    /// Fixed values built from an int and a long compare equal because both give raw 131072, but a
    /// boxed int 2 is not equal to a boxed-compared Fixed of 2.
    /// </summary>
    [Fact]
    public void Equality_is_raw_and_boxed_only_for_Fixed()
    {
        Assert.True(Fixed.Equals(new Fixed(2), new Fixed(2L)));
        Assert.True(new Fixed(2).Equals((object)new Fixed(2)));
        Assert.False(new Fixed(2).Equals((object)2));
        Assert.Equal(new Fixed(2).GetHashCode(), new Fixed(2).GetHashCode());
    }

    [Fact]
    public void Text_has_four_decimals_in_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German text uses a comma for decimals, so code that formatted with the current culture
        // would give "1,5000" and fail.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1.5000", new Fixed(1.5f).ToString());
            Assert.Equal("-0.2500", new Fixed(-0.25f).ToString());
            Assert.Equal("{1.0000,2.0000}", new VectorFixed2(1, 2).ToString());
            Assert.Equal("(1.0000,2.0000,3.0000)", new VectorFixed3(1, 2, 3).ToString());
            Assert.Equal("(0.0000,0.0000,0.0000,1.0000)", VectorFixed4.identity.ToString());
        }
        finally
        {
            // The culture belongs to the running thread, so it must be restored even when an
            // assertion throws, or later tests on that thread would format differently.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ToFloat_and_rotation()
    {
        Assert.Equal(-1.5f, new Fixed(-1.5f).ToFloat());
        // The turn runs opposite to a plain System.Numerics rotation of +90 degrees about +Y,
        // which would take +Z to +X; here it ends at -X.
        var q = new Fixed(90).ToZarvoRotation();
        var turned = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(-1f, turned.X, 4);
        Assert.Equal(0f, turned.Z, 4);
    }

    /// <summary>
    /// NaN gives 0, while values too large for the raw range stop at its ends: -1e30 times 65536
    /// lies far below long.MinValue.
    /// </summary>
    [Fact]
    public void Unrepresentable_floats_saturate_or_give_zero()
    {
        Assert.Equal(0, new Fixed(float.NaN).bits);
        Assert.Equal(long.MaxValue, new Fixed(float.PositiveInfinity).bits);
        Assert.Equal(long.MinValue, new Fixed(-1e30f).bits);
    }
}

/// <summary>Division by zero writes "/0" to the engine log; these share the captured log and run alone.</summary>
[Collection(FrameworkStatics.Name)]
public sealed class FixedDivisionByZeroTests : IDisposable
{
    /// <summary>
    /// Capture of the engine log for one test; xUnit makes a new instance for each test and theory
    /// row, so the line counts start from empty.
    /// </summary>
    private readonly LogCapture log;

    public FixedDivisionByZeroTests()
    {
        Zarvo.Log.SetSinks();
        // The tests count log lines, so logging must be on before the division runs.
        Zarvo.Log.Enabled = true;
        log = Zarvo.Log.Capture();
    }

    /// <summary>
    /// xUnit calls this after each test, which ends that test's capture.
    /// </summary>
    public void Dispose() => log.Dispose();

    /// <summary>
    /// The divisions are wrapped in functions so that they run inside the test, after capture has
    /// begun, and not while this table is built. Dividing by a Fixed zero logs a warning when the
    /// numerator is also Fixed; the other rows log an error. The tiny floats count as zero because
    /// 0.0000005 times 65536 is about 0.03, which is cut to raw 0.
    /// </summary>
    public static TheoryData<string, Func<Fixed>, LogLevel> ZeroDivisions => new()
    {
        { "fixed / fixed", () => new Fixed(5) / Fixed.Zero, LogLevel.Warning },
        { "fixed / int", () => new Fixed(5) / 0, LogLevel.Error },
        { "fixed / int64", () => new Fixed(5) / 0L, LogLevel.Error },
        { "fixed % int", () => new Fixed(5) % 0, LogLevel.Error },
        { "int / fixed", () => 5 / Fixed.Zero, LogLevel.Error },
        { "int64 / fixed", () => 5L / Fixed.Zero, LogLevel.Error },
        { "float / fixed", () => 5f / Fixed.Zero, LogLevel.Error },
        { "fixed / tiny float", () => new Fixed(5) / 0.0000005f, LogLevel.Error },
        { "fixed / negative tiny float", () => new Fixed(5) / -0.0000005f, LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(ZeroDivisions))]
    public void Zero_divisor_gives_zero_and_one_log_line(string name, Func<Fixed> divide, LogLevel level)
    {
        Assert.Equal(Fixed.Zero, divide());
        // Exactly one line is allowed, so an operator that hands over to another must not report
        // the same zero twice.
        var entry = Assert.Single(log.Entries);
        Assert.Equal("/0", entry.Message);
        // Passing the name as the message shows which division logged at the wrong level.
        Assert.True(level == entry.Level, name);
    }

    /// <summary>
    /// The vector divides component by component, so four zero divisions give four lines, and the
    /// result is zero in all four.
    /// </summary>
    [Fact]
    public void Vector_divided_by_zero_logs_once_per_component()
    {
        var q = new VectorFixed4(1, 2, 3, 4) / Fixed.Zero;
        Assert.Equal(new VectorFixed4(0, 0, 0, 0), q);
        Assert.Equal(4, log.Entries.Count(e => e.Message == "/0"));
    }

    [Fact]
    public void Normalizing_a_vector_too_short_to_measure_logs_and_answers_zero()
    {
        // With components of raw 1, the square is 1 * 1 / 65536, which rounds down to 0. The
        // length is therefore 0, and dividing both components by it gives two log lines and a zero
        // vector.
        var tiny = new VectorFixed2(Fixed.FromRaw(1), Fixed.FromRaw(1));
        Assert.Equal(VectorFixed2.zero, tiny.normalized);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "/0"));
    }

    [Fact]
    public void Normalizing_a_zero_rotation_gives_identity_without_a_log()
    {
        Assert.Equal(new VectorFixed4(0, 0, 0, 1), new VectorFixed4(0, 0, 0, 0).normalized);
        var zero = new VectorFixed4(0, 0, 0, 0);
        // The two forms differ on a zero rotation: the normalized property answers identity, while
        // Normalized() works in place and leaves the zeros as they are. Neither divides by the
        // zero length, so the log stays empty.
        zero.Normalized();
        Assert.Equal(new VectorFixed4(0, 0, 0, 0), zero);
        Assert.Empty(log.Entries);
    }
}
