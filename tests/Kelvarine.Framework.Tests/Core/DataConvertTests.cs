/*
 * Checks the conversion and helper code of the framework: JSON through DataConvert, time and
 * hashes through DataUtile, number text, vectors, curves, layers and materials through Helper, and
 * name lookup through SpriteArray. Most tests call a static method and compare its result. Where
 * bad input is caught, they also compare the logged error, as the return value is then just null.
 * The base class supplies the engine for nodes and the captured log.
 */
using System.Numerics;
using Kelvarine.Tool;
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

public class DataConvertTests : CoreTestBase
{
    /// <summary>
    /// Sample data with one value member and two that can be null, so omitted members can be seen.
    /// Its full type name appears in an expected error text below.
    /// </summary>
    public sealed class Record
    {
        public int id;
        public string? name;
        public int[]? list;
    }

    [Fact]
    public void ToJson_returns_text_unchanged_and_leaves_out_null_members()
    {
        const string text = "{\"not\":\"re-encoded\"}";

        // Text is passed through as the same object, not quoted or encoded again.
        Assert.Same(text, DataConvert.ToJson(text));
        // name and list are null and left out; id is an int and is written.
        Assert.Equal("{\"id\":3}", DataConvert.ToJson(new Record { id = 3 }));
        Assert.Null(DataConvert.ToJson(null));
    }

    [Fact]
    public void FromJson_answers_null_for_empty_text_and_for_the_text_type()
    {
        Assert.Null(DataConvert.FromJson<Record>(""));
        // Asking for a string gives null even though the JSON is a valid string, and nothing is
        // logged for it.
        Assert.Null(DataConvert.FromJson<string>("\"valid\""));
        Assert.Equal(7, DataConvert.FromJson<Record>("{\"id\":7}")!.id);
        Assert.Empty(Lines);
    }

    [Fact]
    public void Parse_failures_log_under_the_tag_except_for_the_silent_form()
    {
        ExpectError("[DLog][DataConvert]: FromJson:error=Unexpected end while parsing unquoted property name. Path '', line");
        // The silent form runs first, so the empty log proves that it wrote nothing before the
        // logging form is tried.
        Assert.Null(DataConvert.FromJsonNoLog<Record>("{bad"));
        Assert.Empty(Lines);

        Assert.Null(DataConvert.FromJson<Record>("{bad"));
        var line = Assert.Single(Errors);
        Assert.StartsWith("[DLog][DataConvert]: FromJson:error=", line);
        // The failing JSON is put at the end of the line to help trace it; the last blank is added
        // by DLog.
        Assert.EndsWith(", json={bad ", line);
    }

    [Fact]
    public void Merge_keeps_members_the_json_lacks_and_ignores_empty_text()
    {
        ExpectError("[DLog][DataConvert]: MergeFromJson:error=Cannot populate JSON array onto type 'Kelvarine.Framework.Tests.Core.DataConvertTests+Record'. Path '', line");
        var r = new Record { id = 1, name = "keep" };

        // The JSON has only id, so id goes from 1 to 2 while name stays "keep".
        DataConvert.MergeFromJson(r, "{\"id\":2}");
        DataConvert.MergeFromJson(r, "");

        Assert.Equal((2, "keep"), (r.id, r.name));
        Assert.Empty(Lines);

        // An array cannot fill an object. The failure is logged and not thrown.
        DataConvert.MergeFromJson(r, "[1]");
        Assert.StartsWith("[DLog][DataConvert]: MergeFromJson:error=", Assert.Single(Errors));
    }

    [Fact]
    public void A_map_round_trip_keeps_nested_arrays_as_tokens_that_convert_to_arrays()
    {
        var map = DataConvert.ToDictionary(new Record { id = 4, list = [1, 2, 3] })!;

        // In the map, "list" is a JSON token and no longer an int[], so it needs ConvertToArray to
        // become one again.
        Assert.Equal([1, 2, 3], DataConvert.ConvertToArray<int>(map["list"])!);
        Assert.Equal(4, DataConvert.FromDictionary<Record>(map)!.id);
        // An empty map gives null, not a Record with default values.
        Assert.Null(DataConvert.FromDictionary<Record>(new Dictionary<string, object>()));
        Assert.Null(DataConvert.ToDictionary(null));
    }

    [Fact]
    public void ConvertToArray_of_something_that_is_no_json_token_logs_and_answers_null()
    {
        ExpectError("[DLog][DataConvert]: System.InvalidCastException: Unable to cast object of type 'System.Int");
        // A plain int[] is refused although it already has the wanted type: the method casts its
        // input to a JSON token, and the failed cast is logged.
        Assert.Null(DataConvert.ConvertToArray<int>(new[] { 1 }));
        Assert.Contains(nameof(InvalidCastException), Assert.Single(Errors));
    }

    [Fact]
    public void Timestamps_count_milliseconds_from_1970_in_the_values_own_clock()
    {
        Assert.Equal(0, DataUtile.GetTimestamp(62135596800000));
        // One second and 500 ms after 1970 gives 1500 in any time zone: the Local kind causes no
        // shift to UTC.
        Assert.Equal(1500, DataUtile.GetTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Local)));
        // 86,400,000 ms is one day, so the date is 2 January 1970, with no kind attached.
        var date = DataUtile.NewDate(86_400_000);
        Assert.Equal((new DateTime(1970, 1, 2), DateTimeKind.Unspecified), (date, date.Kind));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", DataUtile.GetMD5("abc"));
    }

    /// <summary>
    /// 1234567 loses two steps of three digits, giving 1.234567, cut to "1.23" with index 2. 12345
    /// gives 12.345, cut to "12.34". 1234 has no more than the minimum of 4 digits and stays whole.
    /// The minus sign does not count as a digit.
    /// </summary>
    [Theory]
    [InlineData("1234567", 4, 2, 3, "1.23", 2)]
    [InlineData("12345", 4, 2, 3, "12.34", 1)]
    [InlineData("1234", 4, 2, 3, "1234", 0)]
    [InlineData("-1234567", 4, 2, 3, "-1.23", 2)]
    public void Big_numbers_are_cut_to_power_steps(string number, int minlen, int decimals, int step, string text, int pow)
    {
        var v = Helper.GetNumberTextBigInteger(BigInteger.Parse(number), minlen, decimals, step);

        Assert.Equal((text, pow), (v.text, v.powIndex));
    }

    /// <summary>
    /// 1500 reaches the minimum of 1000 and is divided by the step once: 1.5 with index 1. 999 lies
    /// below the minimum and is printed as it is.
    /// </summary>
    [Theory]
    [InlineData(1500UL, 1000UL, "f1", 1000, 5U, "1.5", 1)]
    [InlineData(999UL, 1000UL, "f1", 1000, 5U, "999", 0)]
    [InlineData(5UL, 0UL, "f1", 1000, 1U, "", 0)]
    [InlineData(1_000_000UL, 0UL, "f0", 1000, 2U, "", 0)]
    public void Number_text_uses_the_largest_step_below_the_number(ulong number, ulong min, string format, int step, uint max, string text, int pow)
    {
        var v = Helper.GetNumberText(number, min, format, step, max);

        Assert.Equal((text, pow), (v.text, v.powIndex));
    }

    [Fact]
    public void Vector_text_drops_the_parentheses_and_empty_text_gives_the_zero_value()
    {
        Assert.Equal(new Vector3(1, 2, 3.5f), Helper.Vector3Format("(1,2,3.5)"));
        Assert.Equal(new Vector2(-1, 2), Helper.Vector2Format("(-1, 2)"));
        Assert.Equal(Vector3.Zero, Helper.Vector3Format(""));
        Assert.Equal(Quaternion.Identity, Helper.QuaternionFormat(null));
        // Two components are too few for a Vector3, and that throws instead of giving zero.
        // ThrowsAny leaves the exception type open.
        Assert.ThrowsAny<Exception>(() => Helper.Vector3Format("(1,2)"));
    }

    [Fact]
    public void Bits_floats_and_bezier_points()
    {
        // Counts the set bits of a 64-bit value: -1 has all 64 set in two's complement,
        // long.MinValue only the sign bit.
        Assert.Equal(64, Helper.GetBitCount(-1));
        Assert.Equal(1, Helper.GetBitCount(long.MinValue));
        Assert.False(Helper.IsTrueFloat(float.NaN));
        Assert.True(Helper.IsTrueFloat(1f));

        var start = Vector3.Zero;
        var end = new Vector3(4, 0, 0);
        var points = Helper.MakeBezierPoints(4, start, end, new Vector3(1, 0, 0), new Vector3(3, 0, 0));
        Assert.Equal(4, points.Length);
        // The last point is exactly the end point, so a following segment can join without a gap.
        Assert.Equal(end, points[3]);
        Assert.Empty(Helper.MakeBezierPoints(0, start, end, start, end));

        var array = new Vector3[3];
        // Start index 1 and count 2 fill slots 1 and 2. Slot 0 is not written and keeps its zero
        // value.
        Helper.MakeBezierPointsToArray(array, 1, 2, start, end, new Vector3(1, 0, 0), new Vector3(3, 0, 0));
        Assert.Equal((Vector3.Zero, end), (array[0], array[2]));
        // Index 2 plus count 2 runs past an array of three; the caller has to provide enough room.
        Assert.Throws<IndexOutOfRangeException>(() => Helper.MakeBezierPointsToArray(array, 2, 2, start, end, start, end));
    }

    [Fact]
    public void SetLayer_reaches_every_descendant()
    {
        var root = new Node("root");
        var child = new Node("child");
        var grandchild = new Node("grandchild");
        child.Transform.SetParent(root.Transform, false);
        // Two levels of nesting show that the layer goes down the whole tree and not just to
        // direct children.
        grandchild.Transform.SetParent(child.Transform, false);

        Helper.SetLayer(root.Transform, 5);

        Assert.All(new[] { root, child, grandchild }, n => Assert.Equal(5, n.Layer));
    }

    [Fact]
    public void A_material_property_is_copied_only_when_both_materials_have_it()
    {
        var source = new Material(Shader.Standard);
        var target = new Material(Shader.Standard);
        var texture = new Texture(2, 2);
        source.SetFloat("_Glow", 2f);
        // Setting a start value makes the property exist on the target, which the copy requires.
        // The null texture below serves the same purpose.
        target.SetFloat("_Glow", 0f);
        source.SetColor("_Tint", new Color(1, 0, 0, 1));
        target.SetColor("_Tint", new Color(0, 0, 0, 1));
        source.SetTexture("_Mask", texture);
        target.SetTexture("_Mask", null);
        source.SetFloat("_OnlyHere", 5f);

        Helper.CopyProperty(source, target, "_Glow", Helper.ShaderPropertyType.kfloat);
        Helper.CopyProperty(source, target, "_Tint", Helper.ShaderPropertyType.kcolor);
        Helper.CopyProperty(source, target, "_Mask", Helper.ShaderPropertyType.ktexture);
        Helper.CopyProperty(source, target, "_OnlyHere", Helper.ShaderPropertyType.kfloat);
        // 7 is no value the test names for this enum; the call must return without throwing and
        // leave the copied 2 in place.
        Helper.CopyProperty(source, target, "_Glow", (Helper.ShaderPropertyType)7);

        Assert.Equal(2f, target.GetFloat("_Glow"));
        Assert.Equal(new Color(1, 0, 0, 1), target.GetColor("_Tint"));
        Assert.Same(texture, target.GetTexture("_Mask"));
        // The copy must not add a property that the target lacks.
        Assert.False(target.HasProperty("_OnlyHere"));
    }

    [Fact]
    public void Sprites_are_found_by_name_and_the_first_of_a_repeated_name_wins()
    {
        // A repeated name is reported but does not stop the index from being built.
        ExpectError("[DLog]: SpriteArray init error.重复的key : icon");
        var texture = new Texture(4, 4);
        var first = Sprite.Create(texture, name: "icon");
        var second = Sprite.Create(texture, name: "icon");
        var other = Sprite.Create(texture, name: "other");
        var array = new Node("sprites").AddComponent<SpriteArray>();
        array.sprites = [first, second, other];

        Assert.Same(first, array["icon"]);
        Assert.Same(other, array["other"]);
        Assert.Null(array["missing"]);
        // Three lookups leave a single error line, so the index is built once and not per lookup.
        Assert.Equal(["[DLog]: SpriteArray init error.重复的key : icon "], Errors);

        // A component that was never given sprites answers null as well, rather than throwing.
        var empty = new Node("none").AddComponent<SpriteArray>();
        Assert.Null(empty["icon"]);
    }
}
