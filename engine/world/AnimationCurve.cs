namespace Zarvo;

/// <summary>How a key's tangents are chosen when the curve sets them.</summary>
public enum TangentMode
{
    /// <summary>The tangents stored in the key are used as they are.</summary>
    Free,
    /// <summary>Straight lines to the neighbouring keys.</summary>
    Linear,
    /// <summary>The value holds until the next key (a step).</summary>
    Constant,
    /// <summary>A smooth curve through the neighbours (Catmull-Rom slopes, flat at the ends).</summary>
    Smooth,
}

/// <summary>What a curve answers before its first key or after its last.</summary>
public enum CurveWrap
{
    Clamp,
    Loop,
    PingPong,
}

/// <summary>One key of a curve: a value at a time with the slopes into and out of it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve of cubic Hermite segments between keys. An infinite tangent on either side of a segment makes it a step
/// (the earlier key's value holds until the later key).
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;

    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set
        {
            keys = (Keyframe[])value.Clone();
            Array.Sort(keys, (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Adds a key with smooth tangents (its neighbours keep theirs); answers its index.</summary>
    public int AddKey(float time, float value)
    {
        var list = keys.ToList();
        int index = list.FindIndex(k => k.Time > time);
        if (index < 0) index = list.Count;
        if (list.Any(k => k.Time == time)) return -1;
        list.Insert(index, new Keyframe(time, value));
        keys = list.ToArray();
        SetTangentMode(index, TangentMode.Smooth);
        return index;
    }

    public int AddKey(Keyframe key)
    {
        if (keys.Any(k => k.Time == key.Time)) return -1;
        var list = keys.ToList();
        int index = list.FindIndex(k => k.Time > key.Time);
        if (index < 0) index = list.Count;
        list.Insert(index, key);
        keys = list.ToArray();
        return index;
    }

    public void RemoveKey(int index)
    {
        var list = keys.ToList();
        list.RemoveAt(index);
        keys = list.ToArray();
    }

    /// <summary>Sets both tangents of one key from its neighbours.</summary>
    public void SetTangentMode(int index, TangentMode mode)
    {
        var k = keys[index];
        switch (mode)
        {
            case TangentMode.Linear:
                keys[index] = k with
                {
                    InTangent = index > 0 ? Slope(keys[index - 1], k) : 0f,
                    OutTangent = index < keys.Length - 1 ? Slope(k, keys[index + 1]) : 0f,
                };
                break;
            case TangentMode.Constant:
                keys[index] = k with { InTangent = float.PositiveInfinity, OutTangent = float.PositiveInfinity };
                break;
            case TangentMode.Smooth:
                float s = index > 0 && index < keys.Length - 1 ? Slope(keys[index - 1], keys[index + 1]) : 0f;
                keys[index] = k with { InTangent = s, OutTangent = s };
                break;
        }
    }

    /// <summary>Sets the tangents of every key.</summary>
    public void SetTangentModes(TangentMode mode)
    {
        for (int i = 0; i < keys.Length; i++) SetTangentMode(i, mode);
    }

    private static float Slope(Keyframe a, Keyframe b) => b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);

    /// <summary>The curve's value at a time; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[n - 1].Time, span = end - start;
        if (time < start) time = Wrap(time, start, span, PreWrap);
        else if (time > end) time = Wrap(time, start, span, PostWrap);
        if (time <= start) return keys[0].Value;
        if (time >= end) return keys[n - 1].Value;

        // Binary search for the segment holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Segment(keys[lo], keys[hi], time);
    }

    private static float Wrap(float time, float start, float span, CurveWrap wrap)
    {
        if (span <= 0f) return start;
        return wrap switch
        {
            CurveWrap.Loop => start + Mathx.Repeat(time - start, span),
            CurveWrap.PingPong => start + Mathx.PingPong(time - start, span),
            _ => time,
        };
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}

/// <summary>A colour ramp over 0..1 from colour keys and alpha keys, blended linearly.</summary>
public sealed class Gradient
{
    private (float Time, Color Color)[] colorKeys = { (0f, Color.White), (1f, Color.White) };
    private (float Time, float Alpha)[] alphaKeys = { (0f, 1f), (1f, 1f) };

    public Gradient() { }

    /// <summary>From one colour to another, alpha included.</summary>
    public Gradient(Color from, Color to)
    {
        SetKeys(new[] { (0f, from), (1f, to) }, new[] { (0f, from.A), (1f, to.A) });
    }

    public IReadOnlyList<(float Time, Color Color)> ColorKeys => colorKeys;

    public IReadOnlyList<(float Time, float Alpha)> AlphaKeys => alphaKeys;

    public void SetKeys(IEnumerable<(float Time, Color Color)> colors, IEnumerable<(float Time, float Alpha)> alphas)
    {
        var c = colors.OrderBy(k => k.Time).ToArray();
        var a = alphas.OrderBy(k => k.Time).ToArray();
        if (c.Length == 0 || a.Length == 0) throw new ArgumentException("a gradient needs at least one colour key and one alpha key");
        colorKeys = c;
        alphaKeys = a;
    }

    public Color Evaluate(float t)
    {
        t = Mathx.Clamp01(t);
        var rgb = colorKeys[0].Color;
        if (t >= colorKeys[^1].Time) rgb = colorKeys[^1].Color;
        else
            for (int i = 0; i < colorKeys.Length - 1; i++)
            {
                var (t0, c0) = colorKeys[i];
                var (t1, c1) = colorKeys[i + 1];
                if (t < t0) break;
                if (t <= t1)
                {
                    rgb = Color.Lerp(c0, c1, t1 == t0 ? 1f : (t - t0) / (t1 - t0));
                    break;
                }
            }
        float alpha = alphaKeys[0].Alpha;
        if (t >= alphaKeys[^1].Time) alpha = alphaKeys[^1].Alpha;
        else
            for (int i = 0; i < alphaKeys.Length - 1; i++)
            {
                var (t0, a0) = alphaKeys[i];
                var (t1, a1) = alphaKeys[i + 1];
                if (t < t0) break;
                if (t <= t1)
                {
                    alpha = Mathx.Lerp(a0, a1, t1 == t0 ? 1f : (t - t0) / (t1 - t0));
                    break;
                }
            }
        return rgb with { A = alpha };
    }
}
