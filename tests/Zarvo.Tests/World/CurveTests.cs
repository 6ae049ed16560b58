/*
 * Checks curve and gradient evaluation at their keys, between them and outside their range. Each
 * row of Points names a curve kind, which Make builds afresh, and the theory compares Evaluate
 * with the expected value to four decimals. The two facts cover what the table leaves out:
 * tangents given by hand, curves with no key or one key, and gradients whose colour and alpha keys
 * lie at different times.
 */
using Zarvo;

namespace Zarvo.Tests.World;

public sealed class CurveTests
{
    public static TheoryData<string, float, float> Points => new()
    {
        // Linear from (0, 0) to (1, 1): the straight line, clamped outside.
        { "linear", 0f, 0f }, { "linear", 0.5f, 0.5f }, { "linear", 1f, 1f }, { "linear", -1f, 0f }, { "linear", 2f, 1f },
        // Ease in-out (flat tangents): the smoothstep polynomial.
        { "ease", 0.25f, 0.15625f }, { "ease", 0.5f, 0.5f }, { "ease", 0.75f, 0.84375f }, { "ease", 1f, 1f },
        // Steps: each key's value holds until the next key.
        { "constant", 0f, 2f }, { "constant", 0.99f, 2f }, { "constant", 1f, 5f }, { "constant", 1.5f, 5f }, { "constant", 2f, -1f },
        // Smooth through (0, 0), (1, 1), (2, 4): slope 2 at the middle key, flat at the ends.
        { "smooth", 1f, 1f }, { "smooth", 0.5f, 0.25f }, { "smooth", 1.5f, 2.75f },
        // Looping after the end.
        { "loop", 1.25f, 0.25f }, { "loop", 3.5f, 0.5f },
    };

    /// <summary>
    /// Kinds are matched by string, and an unlisted name falls into the looping curve, so a new
    /// kind in Points needs its own case here.
    /// </summary>
    private static AnimationCurve Make(string kind)
    {
        switch (kind)
        {
            case "linear": return AnimationCurve.Linear(0f, 0f, 1f, 1f);
            case "ease": return AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
            case "constant":
            {
                var c = new AnimationCurve(new Keyframe(0f, 2f), new Keyframe(1f, 5f), new Keyframe(2f, -1f));
                c.SetTangentModes(TangentMode.Constant);
                return c;
            }
            case "smooth":
            {
                // The keys go in out of time order, so the curve has to sort them. At 0.5 the
                // slopes 0 and 2 give 0.5 + 0.125 × (0 - 2) = 0.25.
                var c = new AnimationCurve();
                c.AddKey(0f, 0f);
                c.AddKey(2f, 4f);
                c.AddKey(1f, 1f);
                return c;
            }
            default:
            {
                var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
                c.PostWrap = CurveWrap.Loop;
                return c;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void CurvesAnswerAtKeysAndBetweenThem(string kind, float time, float expected)
        => Assert.Equal(expected, Make(kind).Evaluate(time), 4);

    [Fact]
    public void FreeTangentsShapeTheSegment()
    {
        // Slope 3 out of (0, 0) into a flat (1, 1): the Hermite value at 0.5 is 0.5 + 0.125 × 3 = 0.875.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(1f, 1f, 0f, 0f));
        Assert.Equal(0.875f, c.Evaluate(0.5f), 4);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        // A lone key answers for times before it too: -4 lies ahead of the key at 2 and still
        // gives 7.
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f)).Evaluate(-4f));
    }

    [Fact]
    public void GradientsBlendColourAndAlphaKeysApart()
    {
        var g = new Gradient();
        // Alpha has a key at 0.5 that colour lacks. At 0.5 the colour is half red, half blue while
        // alpha is still 1; at 0.75 alpha is halfway down to 0. Time 3 holds the last key of each.
        g.SetKeys(new[] { (0f, Color.Red), (1f, Color.Blue) }, new[] { (0f, 1f), (0.5f, 1f), (1f, 0f) });
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.R, 4);
        Assert.Equal(0.5f, mid.B, 4);
        Assert.Equal(1f, mid.A, 4);
        Assert.Equal(0.5f, g.Evaluate(0.75f).A, 4);
        Assert.Equal(Color.Blue with { A = 0f }, g.Evaluate(3f));
    }
}
