/*
 * Checks fixed-point trigonometry, vectors and quaternions, an integer that remembers its text,
 * and a transform wrapper, against exact raw values or against System.Math and System.Numerics.
 * Raw values count 1/65536ths, so 65536 is one. Exact asserts cover results that lose nothing or
 * whose rounding is itself pinned, and tolerances cover the rest. The tests on plain values need
 * no set-up, while the transform tests depend on the static runtime, so they build a host for each
 * test and reset the runtime after it.
 */
using System.Numerics;
using Kelvarine.Framework.Tests.Core;
using Kelvarine.Value;
using Kelvarine.ValueType;
using Xunit;
using Zarvo;

namespace Kelvarine.Framework.Tests.Math;

public sealed class MathFixedTests
{
    [Fact]
    public void Sine_table_and_constants_have_their_raw_values()
    {
        // Nineteen sines from 0 to 90 degrees, 5 apart, times 65536. Cutting the exact products
        // does not reproduce them all: sin 10° gives 11380.2, yet the table holds 11379.
        long[] expected = { 0, 5711, 11379, 16961, 22414, 27696, 32768, 37589, 42125, 46340, 50203, 53683, 56755, 59395, 61583, 63302, 64539, 65286, 65536 };
        Assert.Equal(expected, MathFixed._m_SinTab.Select(f => f.bits));
        // A full turn in table steps: 360 / 5 = 72, although the table itself stores only the
        // first quarter.
        Assert.Equal(72, MathFixed.tabCount);
        Assert.Equal(205887, MathFixed.PI.bits);
        Assert.Equal(1143, MathFixed.PIover180.bits);
        Assert.Equal(571, MathFixed.PIover90.bits);
    }

    /// <summary>
    /// The raw results pin the rounding as well as the sign of each quadrant. 30° gives 32765 and
    /// 150° gives 32769, though both equal 32768 in the table, so folding angles exactly onto the
    /// first quarter would fail here. 390 and -30 show that angles outside one turn are accepted.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(30, 32765)]
    [InlineData(90, 65535)]
    [InlineData(150, 32769)]
    [InlineData(210, -32765)]
    [InlineData(-30, -32766)]
    [InlineData(330, -32769)]
    [InlineData(390, 32765)]
    public void SinAngle_reads_the_table_in_each_quadrant(int degrees, long raw)
        => Assert.Equal(raw, MathFixed.SinAngle(new Fixed(degrees)).bits);

    [Theory]
    [InlineData(0)]
    [InlineData(45)]
    [InlineData(100)]
    [InlineData(200)]
    [InlineData(300)]
    public void SinAngle_and_CosAngle_stay_near_the_true_values(int degrees)
    {
        // The System prefix is needed because plain Math would bind to this file's own namespace,
        // which ends in Math.
        double rad = degrees * System.Math.PI / 180;
        Assert.Equal(System.Math.Sin(rad), MathFixed.SinAngle(new Fixed(degrees)).ToFloat(), 3);
        Assert.Equal(System.Math.Cos(rad), MathFixed.CosAngle(new Fixed(degrees)).ToFloat(), 3);
    }

    [Fact]
    public void Cos_is_the_sine_a_quarter_turn_on()
    {
        // 102943 is half of PI's raw 205887, cut to a whole number, so Cos must add exactly this
        // quarter turn before it calls on the sine. Cos of zero may then fall a few units short of
        // 65536.
        var r = new Fixed(0.3f);
        Assert.Equal(MathFixed.Sin(r + Fixed.FromRaw(102943)), MathFixed.Cos(r));
        Assert.InRange(MathFixed.Cos(Fixed.Zero).bits, 65530, 65536);
    }

    /// <summary>
    /// Results are radians: 34313 / 65536 is about 0.5236, a sixth of pi. Input outside -1 to 1
    /// gives 0 instead of being clamped or throwing, so a caller can't tell 1.5 from 0 by the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 34313)]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 0)]
    [InlineData(-1.5f, 0)]
    [InlineData(-0.5f, -34313)]
    public void Asin_reads_the_table_backwards(float s, long raw) => Assert.Equal(raw, MathFixed.Asin(new Fixed(s)).bits);

    [Fact]
    public void Asin_of_one_is_a_quarter_turn_and_PiToAngel_turns_radians_into_degrees()
    {
        Assert.Equal(MathFixed.PI / 2, MathFixed.Asin(Fixed.One));
        Assert.Equal(90f, MathFixed.PiToAngel(MathFixed.Asin(Fixed.One)).ToFloat(), 2);
        Assert.Equal(30f, MathFixed.PiToAngel(MathFixed.Asin(new Fixed(0.5f))).ToFloat(), 1);
    }
}

public sealed class VectorFixedTests
{
    /// <summary>
    /// Both ends of the range count as near.
    /// </summary>
    private static void Near(float expected, Fixed actual, float tolerance = 0.01f)
        => Assert.InRange(actual.ToFloat(), expected - tolerance, expected + tolerance);

    [Fact]
    public void Magnitude_distance_and_normalizing()
    {
        var v = new VectorFixed3(0, 0, 2);
        Assert.Equal(new Fixed(2), v.magnitude);
        Assert.Equal(new Fixed(2), v.Distance(VectorFixed3.zero));
        Assert.Equal(new Fixed(5), VectorFixed3.Distance(new Vector3(3, 0, 0), new Vector3(0, 4, 0)));
        Assert.Equal(VectorFixed3.forward, v.normalized);
        // Reading normalized leaves v as it was, whereas the Normalized() call below changes v in
        // place.
        Assert.Equal(new VectorFixed3(0, 0, 2), v);
        v.Normalized();
        Assert.Equal(VectorFixed3.forward, v);
        Assert.Equal(new Fixed(5), new VectorFixed2(3, 4).magnitude);
        Assert.Equal(Fixed.Zero, VectorFixed2.zero.magnitude);
        // A zero vector has no direction; it stays zero rather than failing on a division by its
        // length.
        Assert.Equal(VectorFixed2.zero, VectorFixed2.zero.normalized);
    }

    [Fact]
    public void Vector_operators_and_products()
    {
        // Between two vectors the * operator is the cross product, not a component-wise one, so
        // swapping the operands would flip the sign.
        Assert.Equal(new VectorFixed3(0, 0, 1), VectorFixed3.right * VectorFixed3.up);
        Assert.Equal(VectorFixed3.Cross(VectorFixed3.right, VectorFixed3.up), VectorFixed3.forward);
        Assert.Equal(new Fixed(32), VectorFixed3.Dot(new VectorFixed3(1, 2, 3), new VectorFixed3(4, 5, 6)));
        Assert.Equal(new VectorFixed3(1.5f, 2, 3), new VectorFixed3(1, 2, 3) + new Vector3(0.5f, 0, 0));
        Assert.Equal(new VectorFixed3(-2, -4, -6), -(new VectorFixed3(1, 2, 3) * 2));
        Assert.Equal(new Fixed(11), new VectorFixed2(1, 2).Dot(new VectorFixed2(3, 4)));
        Assert.Equal(new VectorFixed2(0.5f, 1), new VectorFixed2(1, 2) * 0.5f);
        // The start moves along the direction by the distance: z goes from 1 to 1 + 1 * 2 = 3.
        Assert.Equal(new Vector3(1, 0, 3), VectorFixed3.MoveV3(new Vector3(1, 0, 1), Vector3.UnitZ, 2f));
    }

    [Fact]
    public void Lerp_clamps_its_part()
    {
        var a = VectorFixed3.zero;
        var b = new VectorFixed3(10, 0, 0);
        Assert.Equal(new VectorFixed3(5, 0, 0), VectorFixed3.Lerp(a, b, new Fixed(0.5f)));
        // A part of 3 is held at 1 and ends on b; unclamped it would give x = 30.
        Assert.Equal(b, VectorFixed3.Lerp(a, b, new Fixed(3)));
    }

    [Fact]
    public void DistanceLess_is_strict()
    {
        // The points are exactly 5 apart, so a limit of 6 passes and a limit of 5 does not.
        Assert.True(VectorFixed2.DistanceLess(VectorFixed2.zero, new VectorFixed2(3, 4), new Fixed(6)));
        Assert.False(VectorFixed2.DistanceLess(VectorFixed2.zero, new VectorFixed2(3, 4), new Fixed(5)));
    }

    /// <summary>
    /// The range starts at -90 instead of the -180 that Atan2 would suggest: (-1, -1) is 225, not
    /// -135, while (0, -1) is -90, not 270. Code that compares these angles must allow for the jump
    /// at straight down.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f)]
    [InlineData(0, 1, 90f)]
    [InlineData(-1, 0, 180f)]
    [InlineData(0, -1, -90f)]
    [InlineData(-1, -1, 225f)]
    [InlineData(1, 1, 45f)]
    public void ToRotation_lies_from_minus_90_to_below_270(int x, int y, float degrees)
        => Near(degrees, new VectorFixed2(x, y).ToRotation(), 0.5f);

    [Fact]
    public void Rotate_and_FromRatio_turn_counter_clockwise()
    {
        var r = VectorFixed2.right.Rotate(new Fixed(90));
        Near(0f, r.x);
        Near(1f, r.y);
        var d = VectorFixed2.FromRatio(new Fixed(180));
        Near(-1f, d.x);
        Near(0f, d.y);
    }

    /// <summary>
    /// The three angles do not turn about the axes of the same name: the first turns about y, the
    /// second about z and the third about x. A 90 degree turn puts sin 45° = 0.71 in that component
    /// and cos 45° = 0.71 in w. With one angle set at a time, the order of combined turns is not
    /// covered.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 0, 0f, 0.71f, 0f, 0.71f)]
    [InlineData(0, 90, 0, 0f, 0f, 0.71f, 0.71f)]
    [InlineData(0, 0, 90, 0.71f, 0f, 0f, 0.71f)]
    [InlineData(0, 0, 0, 0f, 0f, 0f, 1f)]
    public void Euler_keeps_its_axis_order(int ex, int ey, int ez, float x, float y, float z, float w)
    {
        var q = VectorFixed4.Euler(new VectorFixed3(ex, ey, ez));
        Near(x, q.x);
        Near(y, q.y);
        Near(z, q.z);
        Near(w, q.w);
        Assert.Equal(q, VectorFixed4.Euler(new Vector3(ex, ey, ez)));
    }

    [Fact]
    public void AngleAxis_matches_the_engine_rotation()
    {
        // The axis has length 2 but the result must match a unit axis, so AngleAxis has to
        // normalize it.
        var q = VectorFixed4.AngleAxis(new VectorFixed3(0, 2, 0), new Fixed(90));
        var e = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Near(e.X, q.x);
        Near(e.Y, q.y);
        Near(e.Z, q.z);
        Near(e.W, q.w);
    }

    [Fact]
    public void Quaternion_product_conjugate_and_lerp()
    {
        var q = new VectorFixed4(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        // Multiplying by identity must return q to the last bit, hence no tolerance.
        Assert.Equal(q, VectorFixed4.identity * q);
        Assert.Equal(new VectorFixed4(-q.x, -q.y, -q.z, q.w), VectorFixed4.Inverse(q));
        var p = q * q.GetConjugate();
        Near(1f, p.w);
        Near(0f, p.y);
        var half = VectorFixed4.Lerp(VectorFixed4.identity, q, new Fixed(0.5f));
        // The blend is brought back to unit length. Left alone, the midpoint between identity and
        // a 0.7 radian turn would be cos 0.175 = 0.985 long, outside the tolerance.
        Near(1f, half.moldLength);
        Near(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f).Y, half.y);
    }

    [Fact]
    public void RotationTo_rotates_the_forward_vector()
    {
        var q = new VectorFixed4(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // The call overwrites q: it goes in as a rotation and comes out holding a vector in x, y
        // and z with w at 0. The argument's length of 5 does not show in the result.
        q.RotationTo(new Vector3(0, 0, 5));
        // The forward vector turned a quarter turn about y points along +x.
        Near(1f, q.x);
        Near(0f, q.z);
        Near(0f, q.w);
    }

    [Fact]
    public void Conversions_round_trip()
    {
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var back = VectorFixed4.FromQuaternion(q).ToQuaternion();
        Assert.Equal(q.X, back.X, 4);
        Assert.Equal(q.W, back.W, 4);
        // 1.5 and -2 fit 1/65536 steps exactly, so this trip compares without a tolerance, unlike
        // the quaternion above.
        Assert.Equal(new Vector2(1.5f, -2f), new Vector2(1.5f, -2f).ToVectorFixed2().ToVector2());
        Assert.Equal(new Vector3(1, 2, 0), new VectorFixed3(new Vector2(1, 2)).ToVector3());
        var v = new VectorFixed3();
        v.SetValue(new Vector3(4, 5, 6));
        Assert.Equal(new VectorFixed3(4, 5, 6), v);
        Assert.Equal(new Fixed(3), 3.ToFixed());
    }
}

public sealed class LIntTests
{
    [Fact]
    public void Parse_keeps_the_text_and_arithmetic_writes_the_new_value()
    {
        var v = LInt.Parse("007");
        Assert.Equal(7, v.baseValue);
        Assert.Equal("007", v.ToString());
        var next = v + 1;
        Assert.Equal(8, next.baseValue);
        Assert.Equal("8", next.ToString());
        // The operators also take a plain int on the left, and the result's text is written from
        // the number.
        Assert.Equal("-3", (4 - LInt.Parse("7")).ToString());
        Assert.Equal("14", (v + v).ToString());
        // v still counts as 7 after the additions: the operators return new values.
        Assert.Equal("6", (v - 1).ToString());
    }

    [Fact]
    public void Arithmetic_wraps_at_32_bits()
    {
        var v = LInt.Parse("2147483647") + 1;
        Assert.Equal(int.MinValue, v.baseValue);
        Assert.Equal("-2147483648", v.ToString());
    }

    [Fact]
    public void Equality_and_order_ignore_the_text()
    {
        Assert.True(LInt.Parse("007").Equals(LInt.Parse("7")));
        Assert.Equal(0, LInt.Parse("5").CompareTo(LInt.Parse("05")));
        Assert.Equal(1, LInt.Parse("6").CompareTo(LInt.Parse("5")));
        Assert.Equal(-1, LInt.Parse("-6").CompareTo(LInt.Parse("5")));
        // A default value never went through Parse or arithmetic, so it has no text, though its
        // number is a usable 0.
        Assert.Null(default(LInt).ToString());
        Assert.Equal(0, default(LInt).baseValue);
    }

    /// <summary>
    /// The first two fail on format and the last on range. FormatException and OverflowException
    /// share SystemException as a base, so one assert covers both.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void Parse_fails_as_the_integer_parse_does(string text)
        => Assert.ThrowsAny<SystemException>(() => LInt.Parse(text));
}

[Collection(FrameworkStatics.Name)]
public sealed class TransformFixedTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each one starts with its own host and ends
    /// with Dispose resetting the runtime.
    /// </summary>
    private readonly HeadlessHost host = new(1f / 60f);

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Reads_and_writes_the_engine_transform()
    {
        var node = new Node("ship");
        node.Transform.Position = new Vector3(1, 2, 3);
        var t = new TransformFixed(node.Transform);
        Assert.Same(node, t.gameObject);
        Assert.Equal(new VectorFixed3(1, 2, 3), t.position);
        t.localPosition = new VectorFixed3(4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), node.Transform.LocalPosition);
        t.rotation = VectorFixed4.AngleAxis(VectorFixed3.up, new Fixed(90));
        // A quarter turn about y carries +x to -z and +z to +x, hence the sign flip for right.
        Assert.Equal(1f, t.right.ToVector3().Z * -1f, 2);
        Assert.Equal(1f, t.forward.ToVector3().X, 2);
        // The node was given no parent, so world and local rotation agree.
        Assert.Equal(t.rotation, t.localRotation);
    }

    [Fact]
    public void Without_a_transform_it_keeps_none()
    {
        var t = new TransformFixed(null);
        Assert.Null(t.transform);
        Assert.Null(t.gameObject);
        t.SetTransform(null);
        Assert.Null(t.transform);
        // Construction and SetTransform accept null, and gameObject answers null, but reading
        // position needs a real transform.
        Assert.Throws<NullReferenceException>(() => t.position);
    }
}
