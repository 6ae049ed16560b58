/*
 * Exercises the static helpers of ScriptTool: shifts, vector and quaternion arithmetic, colour
 * parsing, component searches, calls with by-reference arguments, shader and shadow changes, ray
 * casts and null checks. Most tests work on plain values or freshly built nodes; only the
 * visibility test calls InitCore and binds a script. Several helpers report failure through
 * mReturnValue or the error log, so the asserts look there, while GetTypeObject throws on a wrong
 * type.
 */
using System.Numerics;
using Kelvarine.ScriptInterface;
using Xunit;
using Zarvo;
using Zarvo.Physics;

namespace Kelvarine.Framework.Tests.Script;

public sealed class ScriptToolTests : ScriptTestBase
{
    /// <summary>
    /// Only the low five bits of the count matter: 33 becomes 1, so 1 shifted by 33 gives 0. The
    /// sign bit is copied in from the left, so -1 stays -1 and -8 gives -4.
    /// </summary>
    [Theory]
    [InlineData(-8, 1, -4)]
    [InlineData(1, 33, 0)]
    [InlineData(-1, 31, -1)]
    public void MoveRight_is_arithmetic_modulo_32(int value, int count, int expected)
        => Assert.Equal(expected, ScriptTool.MoveRight(value, count));

    /// <summary>
    /// 33 counts as 1, so 1 becomes 2. Shifting 1 by 31 moves it into the sign bit, which gives
    /// int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(1, 33, 2)]
    [InlineData(1, 31, int.MinValue)]
    [InlineData(3, 0, 3)]
    public void MoveLeft_shifts_modulo_32(int value, int count, int expected)
        => Assert.Equal(expected, ScriptTool.MoveLeft(value, count));

    [Fact]
    public void Small_arithmetic_helpers()
    {
        var q = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, -0.3f);
        Assert.Equal(q, ScriptTool.QAndQ(Quaternion.Identity, q));
        // Quaternion products depend on the order of the factors, so this holds the helper to
        // first times second. Components are compared to five decimals.
        var p = ScriptTool.QAndQ(q, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f));
        var e = q * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        Assert.Equal(e.X, p.X, 5);
        Assert.Equal(e.W, p.W, 5);
        // A turn of -90 degrees about Y takes +Z to -X. The cosine of a float quarter turn is not
        // exactly 0, so the comparison needs a tolerance.
        Assert.Equal(-Vector3.UnitX, ScriptTool.QAndV3(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), Vector3.UnitZ), new Vector3Comparer());
        Assert.Equal(new Vector3(2, 4, 6), ScriptTool.FAndV3(2, new Vector3(1, 2, 3)));
        Assert.Equal(4 & 6, ScriptTool.AAndB(4, 6));
        Assert.Equal(4 | 3, ScriptTool.AOrB(4, 3));
        // The comparison is strict, so equal numbers answer false.
        Assert.True(ScriptTool.IsBiger(2, 1));
        Assert.False(ScriptTool.IsBiger(1, 1));
        Assert.Equal(32f, ScriptTool.V3Dot(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        Assert.Equal(0f, ScriptTool.Acos(1f));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash code, which a hash of
        /// their exact values could not promise.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Each channel is its byte divided by 255: 0x80 is 128, so 0.502. The short form doubles each
    /// digit, so the 8 in #F80 becomes 0x88, which is 136 or 0.533. Without an alpha part alpha is
    /// 1. Text that cannot be read gives false and a colour of zeros, alpha included.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", true, 1f, 0.502f, 0f, 1f)]
    [InlineData("#ff800080", true, 1f, 0.502f, 0f, 0.502f)]
    [InlineData("#F80", true, 1f, 0.533f, 0f, 1f)]
    [InlineData("red", true, 1f, 0f, 0f, 1f)]
    [InlineData("no colour", false, 0f, 0f, 0f, 0f)]
    [InlineData("#12345", false, 0f, 0f, 0f, 0f)]
    [InlineData("", false, 0f, 0f, 0f, 0f)]
    public void StringToColorRGBA_parses_html_colours(string text, bool ok, float r, float g, float b, float a)
    {
        var result = ScriptTool.StringToColorRGBA(text);
        Assert.Equal(ok, result.mReturnValue);
        Assert.Equal(r, result.mObject.R, 2);
        Assert.Equal(g, result.mObject.G, 2);
        Assert.Equal(b, result.mObject.B, 2);
        Assert.Equal(a, result.mObject.A, 2);
    }

    [Fact]
    public void GetCompents_lists_parent_then_children_depth_first()
    {
        var parent = new Node("parent");
        var first = new Node("first");
        var second = new Node("second");
        var grandchild = new Node("grandchild");
        first.Transform.SetParent(parent.Transform, false);
        second.Transform.SetParent(parent.Transform, false);
        grandchild.Transform.SetParent(first.Transform, false);
        foreach (var n in new[] { parent, first, second, grandchild }) n.AddComponent<ProbeBridge>();
        var found = ScriptTool.GetCompents<ProbeBridge>(parent.Transform)!;
        // The grandchild comes before "second" because each child's subtree is finished before the
        // next sibling. A null parent answers null and not an empty list.
        Assert.Equal(["parent", "first", "grandchild", "second"], found.Select(c => c.Node.Name));
        Assert.Null(ScriptTool.GetCompents<ProbeBridge>(null));
    }

    public sealed class Parser
    {
        public bool TryRead(string text, ref int value)
        {
            // Sets the by-reference argument and returns a flag that depends on it, so a test can
            // tell the two results apart.
            value = text.Length;
            return value > 0;
        }
    }

    [Fact]
    public void GetOutTypeStruct_answers_the_result_and_the_by_reference_argument()
    {
        // The type arguments are the by-reference type, then the return type, and 1 is the index
        // of the by-reference argument in the list. "abcd" has four characters, so the record
        // holds 4 and true.
        var result = ScriptTool.GetOutTypeStruct<int, bool>(new Parser(), "TryRead", 1, ["abcd", 0]);
        Assert.True(result.mReturnValue);
        Assert.Equal(4, result.mObject);
        // Null arguments give the defaults, false and 0, and no exception reaches the caller.
        var empty = ScriptTool.GetOutTypeStruct<int, bool>(new Parser(), "TryRead", 1, null);
        Assert.False(empty.mReturnValue);
        Assert.Equal(0, empty.mObject);
    }

    [Fact]
    public void ChangeShader_reports_what_is_missing()
    {
        ExpectError("[DLog]: 切换shader失败，");
        ScriptTool.ChangeShader(null, "Standard");
        var bare = new Node("bare");
        // This node has no renderer either, yet the error names the shader: the target is checked
        // first, then the shader, then the renderer.
        ScriptTool.ChangeShader(bare.Transform, "No/Such");
        ScriptTool.ChangeShader(bare.Transform, "Unlit/Color");
        Assert.Equal(3, Errors.Count);
        Assert.Contains("切换shader失败，target为空 ", Errors[0]);
        Assert.Contains("切换shader失败，没找到 No/Such", Errors[1]);
        Assert.Contains("切换shader失败，Rander为空 ", Errors[2]);
        var mesh = new Node("mesh").AddComponent<MeshRenderer>();
        ScriptTool.ChangeShader(mesh.Transform, "Unlit/Color");
        Assert.Equal("Unlit/Color", mesh.SharedMaterial.Shader.Name);
    }

    [Fact]
    public void Shadow_switch_reaches_inactive_renderers_too()
    {
        var root = new Node("root");
        var child = new Node("child");
        child.Transform.SetParent(root.Transform, false);
        var a = root.AddComponent<MeshRenderer>();
        var b = child.AddComponent<MeshRenderer>();
        // Switched off before the call, so the helper must also search inactive nodes to reach
        // this renderer.
        child.SetActive(false);
        ScriptTool.CloseShadowCaster(root.Transform, false, ShadowCastingMode.Off);
        Assert.All(new[] { a, b }, r => Assert.True(r.ShadowCastingMode == ShadowCastingMode.Off && !r.ReceiveShadows));
    }

    [Fact]
    public void RayCast_answers_the_hit_in_a_record()
    {
        var target = new Node("target");
        target.AddComponent<BoxCollider>();
        target.Transform.Position = new Vector3(0, 0, 10);
        // A frame runs between moving the collider and casting, so that the ray meets it at z =
        // 10.
        Frames(1);
        var hit = ScriptTool.RayCast(Vector3.Zero, Vector3.UnitZ);
        Assert.True(hit.mReturnValue);
        Assert.Same(target, hit.mObject.Node);
        var miss = new OutObject<RaycastHit, bool>();
        // Here the caller supplies the record and the helper fills it in. The ray points away from
        // the box, so it reports no hit.
        ScriptTool.IsWheelTouchGrount(miss, Vector3.Zero, -Vector3.UnitZ);
        Assert.False(miss.mReturnValue);
        // A null record must be tolerated; the test passes if this call does not throw.
        ScriptTool.IsWheelTouchGrount(null, Vector3.Zero, Vector3.UnitZ);
    }

    [Fact]
    public void The_compile_helper_starts_nothing_and_says_so()
    {
        ExpectError("[DLog]: CompilerDll is not available: this build does not start external programs (/bin/sh)");
        // The helper only logs the refusal with the program's path; the arguments do not appear in
        // the message.
        ScriptTool.CompilerDll("/bin/sh", "-c true");
        Assert.Contains(Errors, e => e.Contains("CompilerDll is not available"));
    }

    [Fact]
    public void Small_object_helpers()
    {
        var n = new Node("n");
        Assert.False(ScriptTool.IsNull(n));
        EngineObject.DestroyImmediate(n);
        // The C# reference is still set here, but IsNull also answers true for a destroyed engine
        // object.
        Assert.True(ScriptTool.IsNull(n));
        Assert.True(ScriptTool.IsNull(null));
        Assert.Equal(typeof(string), ScriptTool.GetType("x"));
        Assert.Equal(typeof(int), ScriptTool.GetType<int>());
        Assert.Null(ScriptTool.GetTypeObject<string>(null));
        Assert.Throws<InvalidCastException>(() => ScriptTool.GetTypeObject<string>(3));
    }

    [Fact]
    public void Visibility_reaches_the_script_and_pauses_culled_particles()
    {
        InitCore();
        new Node("camera").AddComponent<Camera>();
        // The setup runs while the node is still inactive, so the renderer and the position in
        // front of the camera are in place when the component wakes.
        var seen = Bridge<ScriptInterfaceBecame>("ScriptFixture.LifeScript", "seen", c =>
        {
            c.Node.AddComponent<MeshRenderer>();
            c.Node.Transform.Position = new Vector3(0, 0, 5);
        });
        var fx = new Node("fx");
        // Kept inactive until mParticsystem is assigned, so the culling component wakes with its
        // particle system known.
        fx.SetActive(false);
        var particles = fx.AddComponent<ParticleSystem>();
        fx.AddComponent<ScriptOnCullDisable>().mParticsystem = particles;
        fx.Transform.Position = new Vector3(0, 0, 5);
        fx.SetActive(true);
        Frames(1);
        Journal.Clear();
        Assert.True(particles.IsPlaying);

        // The camera stands at the origin and sees z = 5 but not z = -50, which lies behind it.
        seen.Transform.Position = new Vector3(0, 0, -50);
        fx.Transform.Position = new Vector3(0, 0, -50);
        Frames(1);
        Assert.False(particles.IsPlaying);
        seen.Transform.Position = new Vector3(0, 0, 5);
        fx.Transform.Position = new Vector3(0, 0, 5);
        Frames(1);
        Assert.True(particles.IsPlaying);
        // Each visibility change follows that frame's Tick, LateTick and OnGUI, so it is worked
        // out after the script's per-frame calls.
        Assert.Equal(["Tick", "LateTick", "OnGUI", "Invisible", "Tick", "LateTick", "OnGUI", "Visible"],
            Journal.Where(l => l != "Begin"));
    }
}
