namespace Kelvarine.Value;

/// <summary>
/// Table-driven trigonometry on fixed-point values: sines every 5 degrees from 0 to 90, interpolated linearly. Angles
/// are in radians unless the name says Angle (degrees).
/// </summary>
public class MathFixed
{
    /// <summary>The number of 5-degree steps in a full turn.</summary>
    public const int tabCount = 72;

    // The sines of 0°, 5° … 90° as the table holds them (0.7071 is the table's own value).
    private static readonly float[] SinValues =
    {
        0f, 0.08715f, 0.17364f, 0.25881f, 0.34202f, 0.42261f, 0.5f, 0.57357f, 0.64278f, 0.7071f,
        0.76604f, 0.81915f, 0.86602f, 0.9063f, 0.93969f, 0.96592f, 0.9848f, 0.99619f, 1f,
    };

    public static readonly List<Fixed> _m_SinTab = SinValues.Select(v => new Fixed(v)).ToList();

    public static readonly Fixed PI = new(3.1415927f);

    public static readonly Fixed PIover180 = PI / 180;

    /// <summary>π/360: turns an angle in degrees into its half-angle in radians.</summary>
    public static readonly Fixed PIover90 = PIover180 / 2;

    private static readonly Fixed HalfPI = PI / 2;

    private const int LastIndex = 18;

    public static Fixed Sin(Fixed r)
    {
        // The angle in 5-degree steps.
        var k = r * tabCount / 2 / PI;
        while (k < 0f) k += tabCount;
        while (k > (float)tabCount) k -= tabCount;
        if (k >= 0f && k <= 18f) return Table(k);
        if (k > 18f && k < 36f) return Table(36 - k);
        if (k >= 36f && k < 54f) return -Table(k - 36);
        if (k >= 54f && k < 72f) return -Table(72 - k);
        return Fixed.Zero;
    }

    private static Fixed Table(Fixed k)
    {
        int i = k.ToInt();
        var tab = _m_SinTab;
        if (i == LastIndex) return tab[i];
        return tab[i] + (tab[i + 1] - tab[i]) * (k - i);
    }

    public static Fixed Cos(Fixed r) => Sin(r + HalfPI);

    public static Fixed SinAngle(Fixed d) => Sin(d / 180 * PI);

    public static Fixed CosAngle(Fixed d) => Cos(d / 180 * PI);

    /// <summary>The arc sine in radians by reading the table backwards; outside −1 … 1 it is zero.</summary>
    public static Fixed Asin(Fixed s)
    {
        if (s < -1f || s > 1f) return Fixed.Zero;
        return s >= 0f ? AsinPositive(s) : -AsinPositive(-s);
    }

    private static Fixed AsinPositive(Fixed s)
    {
        var tab = _m_SinTab;
        int i = LastIndex;
        while (i >= 0 && !(tab[i] < s)) i--;
        if (i < 0) return Fixed.Zero;
        var p = i == LastIndex ? new Fixed(i) : i + (s - tab[i]) / (tab[i + 1] - tab[i]);
        return p / LastIndex * HalfPI;
    }

    public static Fixed PiToAngel(Fixed r) => r / PI * 180;

    public static Fixed Abs(Fixed v) => v.Abs();

    public static Fixed Sqrt(Fixed v) => v.Sqrt();
}
