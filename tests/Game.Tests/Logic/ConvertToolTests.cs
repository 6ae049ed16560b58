/*
 * Checks how values parsed from JSON become typed leaves through ConvertTool<T>.X, and how
 * JsonUtil recognises containers. Most tests send a JSON literal through the Json helper and give
 * the result to FromObject, which either converts it or throws. Others pass .NET values or texts
 * directly, to cover FromString and the independence from culture.
 */
using System.Globalization;
using Orvix.Game.Model;

namespace Game.Tests.Logic;

public class ConvertToolTests
{
    /// <summary>
    /// Wraps the literal in an array so that a bare value can be parsed, then takes the element as
    /// ToList hands it out. A JSON null arrives as a C# null.
    /// </summary>
    private static object? Json(string value) => JsonUtil.ToList(JsonUtil.Parse("[" + value + "]"))![0];

    /// <summary>
    /// Halves go to the even neighbour, so 3.5 becomes 4 but 2.5 becomes 2. Blanks around a number
    /// in a text are ignored.
    /// </summary>
    public static TheoryData<string, object> ToInt => new()
    {
        { "3.5", 4 }, { "2.5", 2 }, { "-2.5", -2 }, { "\" 12 \"", 12 }, { "\"-7\"", -7 }, { "true", 1 }, { "null", 0 },
        { "2147483647", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(ToInt))]
    public void Int_leaves_round_halves_to_even_and_read_texts_booleans_and_null(string json, object expected)
    {
        Assert.Equal(expected, ConvertTool<int>.X.FromObject(Json(json)));
    }

    /// <summary>
    /// 2147483648 is one above int.MaxValue. Each kind of bad input has its own exception type, and
    /// Assert.Throws accepts no derived type.
    /// </summary>
    [Theory]
    [InlineData("2147483648", typeof(OverflowException))]
    [InlineData("\"12a\"", typeof(FormatException))]
    [InlineData("{\"a\":1}", typeof(InvalidCastException))]
    [InlineData("[1]", typeof(InvalidCastException))]
    public void Int_leaves_refuse_values_out_of_range_bad_texts_and_containers(string json, Type error)
    {
        Assert.Throws(error, () => ConvertTool<int>.X.FromObject(Json(json)));
    }

    [Fact]
    public void Unsigned_64_bit_leaves_hold_the_whole_range_and_refuse_negatives()
    {
        // This is 2^64 - 1, beyond the range of long, so the parser must hand it over without
        // loss. The last line shows that a long leaf refuses the same number.
        Assert.Equal(ulong.MaxValue, ConvertTool<ulong>.X.FromObject(Json("18446744073709551615")));
        Assert.Equal(2147483648UL, ConvertTool<ulong>.X.FromObject(Json("2147483648")));
        Assert.Throws<OverflowException>(() => ConvertTool<ulong>.X.FromObject(Json("-1")));
        Assert.Throws<OverflowException>(() => ConvertTool<long>.X.FromObject(Json("18446744073709551615")));
    }

    /// <summary>
    /// A boolean gives .NET's "True", not JSON's "true". The text shaped like a date must come
    /// through unchanged, so parsing may not turn it into a date.
    /// </summary>
    [Theory]
    [InlineData("null", "")]
    [InlineData("7", "7")]
    [InlineData("1.5", "1.5")]
    [InlineData("true", "True")]
    [InlineData("\"2026-01-02T03:04:05Z\"", "2026-01-02T03:04:05Z")]
    public void Text_leaves_read_every_leaf_value_as_text(string json, string expected)
    {
        Assert.Equal(expected, ConvertTool<string>.X.FromObject(Json(json)));
    }

    [Theory]
    [InlineData("\"false\"", false)]
    [InlineData("\" TRUE \"", true)]
    [InlineData("0", false)]
    [InlineData("0.5", true)]
    [InlineData("null", false)]
    public void Bool_leaves_read_texts_in_any_case_and_numbers_by_zero(string json, bool expected)
    {
        Assert.Equal(expected, ConvertTool<bool>.X.FromObject(Json(json)));
    }

    [Theory]
    [InlineData("65", 'A')]
    [InlineData("\"z\"", 'z')]
    [InlineData("null", '\0')]
    public void Char_leaves_read_codes_and_one_character_texts(string json, char expected)
    {
        Assert.Equal(expected, ConvertTool<char>.X.FromObject(Json(json)));
    }

    /// <summary>
    /// 65536 is one above the largest char code. ThrowsAny is used because only the refusal matters
    /// here, not the exception type.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("true")]
    [InlineData("\"ab\"")]
    [InlineData("65536")]
    public void Char_leaves_refuse_fractions_booleans_long_texts_and_large_codes(string json)
    {
        Assert.ThrowsAny<Exception>(() => ConvertTool<char>.X.FromObject(Json(json)));
    }

    [Fact]
    public void Texts_of_numbers_read_the_same_whatever_the_machine_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma for decimals and a point for grouping, so a parse that followed
            // the culture would read "1.5" as 15. The finally block restores the culture for
            // whatever runs next on this thread.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(1.5, ConvertTool<double>.X.FromObject("1.5"));
            Assert.Equal(2.25f, ConvertTool<float>.X.FromString("2.25"));
            Assert.Equal("0.5", ConvertTool<string>.X.FromObject(0.5));
            Assert.Equal(1234, ConvertTool<int>.X.FromString("1234"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_leaf_type_without_a_converter_fails_as_not_implemented()
    {
        // The exception must arrive bare. Thrown from a static initializer, it would come wrapped
        // in a TypeInitializationException and fail this test.
        Assert.Throws<NotImplementedException>(() => ConvertTool<DateTime>.X.FromObject("x"));
    }

    [Fact]
    public void Dictionaries_and_lists_are_recognised_only_in_their_own_shape()
    {
        // The wrong shape gives null and no exception, so callers can test for a shape by calling.
        Assert.Null(JsonUtil.ToDictionary(JsonUtil.Parse("[1]")));
        Assert.Null(JsonUtil.ToList(JsonUtil.Parse("{\"a\":1}")));
        Assert.Null(JsonUtil.ToDictionary(null));
        var plain = new Dictionary<string, object?> { ["a"] = 1 };
        // A plain dictionary is returned as the same instance, so writes to the result reach the
        // caller's dictionary.
        Assert.Same(plain, JsonUtil.ToDictionary(plain));
        Assert.Equal(new object?[] { 1, "b" }, JsonUtil.ToList(new object?[] { 1, "b" }));
        var nested = JsonUtil.ToDictionary(JsonUtil.Parse("""{"n":5,"f":1.5,"o":{},"when":"2026-01-02T03:04:05Z"}"""))!;
        Assert.Equal(5L, nested["n"]);
        Assert.Equal(1.5, nested["f"]);
        // Only the top level is converted. A nested object stays a JObject and needs its own
        // ToDictionary call.
        Assert.IsType<Newtonsoft.Json.Linq.JObject>(nested["o"]);
        Assert.Equal("2026-01-02T03:04:05Z", nested["when"]);
    }
}
