using System.Globalization;
using System.Numerics;
using Zarvo;

namespace Kelvarine.Tool;

/// <summary>A number shown as <see cref="text"/> times the step to the power <see cref="powIndex"/>.</summary>
public sealed class NumberTextValue
{
    public string text = "";
    public int powIndex;
}

/// <summary>Number text with power steps, vector parsing, cubic Bézier points, layers, Unix time, bit count.</summary>
public static class Helper
{
    public enum ShaderPropertyType
    {
        kfloat = 0,
        kcolor = 1,
        ktexture = 2,
    }

    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Sets the layer of the transform's node and of every descendant.</summary>
    public static void SetLayer(Transform transform, int layer)
    {
        transform.Node.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++) SetLayer(transform.GetChild(i), layer);
    }

    public static bool IsTrueFloat(float value) => float.IsFinite(value);

    public static Vector2 Vector2Format(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var p = SplitNumbers(text);
        return new Vector2(ParseFloat(p[0]), ParseFloat(p[1]));
    }

    public static Vector3 Vector3Format(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector3.Zero;
        var p = SplitNumbers(text);
        return new Vector3(ParseFloat(p[0]), ParseFloat(p[1]), ParseFloat(p[2]));
    }

    public static Quaternion QuaternionFormat(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Quaternion.Identity;
        var p = SplitNumbers(text);
        return new Quaternion(ParseFloat(p[0]), ParseFloat(p[1]), ParseFloat(p[2]), ParseFloat(p[3]));
    }

    // The text holds the numbers inside one pair of parentheses: "(1,2,3)".
    private static string[] SplitNumbers(string text) => text.Substring(1, Math.Max(0, text.Length - 2)).Split(',');

    private static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// The decimal text of a big number cut down by power steps: with minlen 4, decimalLen 2, step 3,
    /// 1234567 gives 1.23 at power 2. Digits are cut, never rounded.
    /// </summary>
    public static NumberTextValue GetNumberTextBigInteger(BigInteger number, int minlen, int decimalLen, int step)
    {
        var result = new NumberTextValue();
        var s = number.ToString(CultureInfo.InvariantCulture);
        int len = s.Length;
        if (step > 0 && len > Math.Max(minlen, step))
        {
            result.powIndex = (len - 1) / step;
            int keep = Math.Clamp(len + decimalLen - result.powIndex * step, 0, len);
            var kept = s[..keep];
            int dot = keep - decimalLen;
            result.text = decimalLen > 0 && dot > 0 ? kept.Insert(dot, ".") : kept;
        }
        else
        {
            result.text = s;
        }
        return result;
    }

    /// <summary>The number divided by the largest power of the step below it, written with the format ("f0" below min).</summary>
    public static NumberTextValue GetNumberText(ulong number, ulong min, string format, int step, uint max)
    {
        var result = new NumberTextValue();
        var fmt = number < min ? "f0" : format;
        for (int i = 0; i + 1 < max; i++)
        {
            if (Math.Pow(step, i + 1) > number)
            {
                result.powIndex = i;
                result.text = (number / Math.Pow(step, i)).ToString(fmt, CultureInfo.InvariantCulture);
                break;
            }
        }
        return result;
    }

    public static long GetUnixTime() => (long)(DateTime.UtcNow - UnixEpoch).TotalSeconds;

    public static int GetBitCount(long value) => BitOperations.PopCount((ulong)value);

    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float u = 1f - t;
        float uu = u * u;
        float tt = t * t;
        return uu * u * p0 + 3f * uu * t * p1 + 3f * u * tt * p2 + tt * t * p3;
    }

    /// <summary>The curve from start through the two controls to end, at t = i / division for i = 1 … division.</summary>
    public static Vector3[] MakeBezierPoints(int division, Vector3 start, Vector3 end, Vector3 control1, Vector3 control2)
    {
        var points = new Vector3[Math.Max(0, division)];
        for (int i = 1; i <= division; i++)
            points[i - 1] = CalculateCubicBezierPoint(i / (float)division, start, control1, control2, end);
        return points;
    }

    /// <summary>Fills elements offsetIndex … offsetIndex + length − 1 with the points at t = (j + 1) / (offsetIndex + length).</summary>
    public static void MakeBezierPointsToArray(Vector3[] array, int offsetIndex, int length, Vector3 start, Vector3 end, Vector3 control1, Vector3 control2)
    {
        int n = offsetIndex + length;
        for (int j = offsetIndex; j < n; j++)
            array[j] = CalculateCubicBezierPoint((j + 1) / (float)n, start, control1, control2, end);
    }

    public static void CalculateCubicBezierPointToVec3(Vector3 vector) { }

    /// <summary>Copies one property between materials, only when both have it.</summary>
    public static void CopyProperty(Material source, Material target, string propertyName, ShaderPropertyType type)
    {
        if (!source.HasProperty(propertyName) || !target.HasProperty(propertyName)) return;
        switch (type)
        {
            case ShaderPropertyType.kfloat: target.SetFloat(propertyName, source.GetFloat(propertyName)); break;
            case ShaderPropertyType.kcolor: target.SetColor(propertyName, source.GetColor(propertyName)); break;
            case ShaderPropertyType.ktexture: target.SetTexture(propertyName, source.GetTexture(propertyName)); break;
        }
    }
}
