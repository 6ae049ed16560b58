/*
 * Pins the exact text and values produced by DataConvert and DataUtile: JSON in both directions,
 * merging, dictionary and array conversion, millisecond timestamps and MD5 hex. The nested types
 * serve as input, and their default values reveal which members a conversion has touched. The
 * failures tested here come back as null or a log line instead of an exception, so the tests look
 * at the log captured by Cap as well as at the result. A test that provokes an error line
 * announces it first with ExpectError.
 */
using Newtonsoft.Json.Linq;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class DataHelperTests : FoundationTestBase
{
    /// <summary>
    /// Covers the cases that differ: a null field that is left out, a filled list that shows
    /// replacing from appending, a nested object that shows merging from replacing, and a read-only
    /// property that is written after the fields.
    /// </summary>
    public sealed class Settings
    {
        public string? name;
        public int level;
        public List<int> ids = new() { 1, 2 };
        public Inner inner = new();
        public string Derived => "d";
    }

    public sealed class Inner
    {
        public int a;
        public int b;
    }

    public enum Kind { A, B }

    /// <summary>
    /// Kind.B is written as its number, 1, and the integer key 3 becomes the string "3", since JSON
    /// keys are text.
    /// </summary>
    public sealed class WithEnum
    {
        public Kind kind = Kind.B;
        public Dictionary<int, string> map = new() { [3] = "x" };
    }

    [Fact]
    public void ToJsonLeavesOutNoneMembersWritesFieldsThenPropertiesAndPassesTextThrough()
    {
        Assert.Equal("{\"level\":0,\"ids\":[1,2],\"inner\":{\"a\":0,\"b\":0},\"Derived\":\"d\"}", DataConvert.ToJson(new Settings()));
        Assert.Equal("{\"kind\":1,\"map\":{\"3\":\"x\"}}", DataConvert.ToJson(new WithEnum()));
        Assert.Equal("abc", DataConvert.ToJson("abc"));
        Assert.Null(DataConvert.ToJson(null));
    }

    /// <summary>
    /// Null and empty text count as no data, not as malformed data, so neither may leave a log
    /// line.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void FromJsonOfNoTextIsNoneWithoutALine(string? json)
    {
        Assert.Null(DataConvert.FromJson<Settings>(json));
        Assert.Empty(Cap.Entries);
    }

    /// <summary>
    /// The silent form goes first and the log is checked while still empty, so the single line
    /// found later must come from the logging form.
    /// </summary>
    [Fact]
    public void FromJsonOfMalformedTextLogsOneErrorAndTheNoLogFormIsSilent()
    {
        ExpectError("[OrvixLog][DataConvert]: FromJson:error=Unexpected end while parsing unquoted property name. Path '', line");
        Assert.Null(DataConvert.FromJsonNoLog<Settings>("{oops"));
        Assert.Empty(Cap.Entries);
        Assert.Null(DataConvert.FromJson<Settings>("{oops"));
        var line = Assert.Single(Cap.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("[OrvixLog][DataConvert]: FromJson:error=", line.Message);
        Assert.EndsWith(", json={oops ", line.Message);
    }

    /// <summary>
    /// The text breaks off after "x":, so parsing fails once the token has already been read. The
    /// error line quotes the input, which is why the value has to be masked while its key stays
    /// readable.
    /// </summary>
    [Fact]
    public void AnUnreadableReplyIsLoggedWithItsTokensMasked()
    {
        ExpectError("[OrvixLog][DataConvert]: FromJson:error=Unexpected end when deserializing object. Path 'x', line");
        Assert.Null(DataConvert.FromJson<Settings>("{\"accessToken\":\"s3cret-value\",\"x\":"));
        var line = Assert.Single(Cap.Entries);
        Assert.DoesNotContain("s3cret-value", line.Message);
        Assert.Contains("\"accessToken\":\"***\"", line.Message);
    }

    /// <summary>
    /// ToJson passes text through without quotes, so the string type does not round-trip: even a
    /// valid JSON string gives null here.
    /// </summary>
    [Fact]
    public void FromJsonIntoTextIsNone() => Assert.Null(DataConvert.FromJson<string>("\"abc\""));

    /// <summary>
    /// Members missing from the JSON keep their values, inside the nested object too: name stays
    /// "keep" and inner.a stays 5 while level becomes 7 and inner.b becomes 2. The list is
    /// replaced, so [1,2] turns into [9] and not [1,2,9].
    /// </summary>
    [Fact]
    public void MergeOverwritesOnlyThePresentMembersAndReplacesCollections()
    {
        ExpectError("[OrvixLog][DataConvert]: MergeFromJson:error=Unexpected end while parsing unquoted property name. Path '', line");
        var s = new Settings { name = "keep", level = 3 };
        s.inner.a = 5;
        DataConvert.MergeFromJson(s, "{\"level\":7,\"ids\":[9],\"inner\":{\"b\":2}}");
        Assert.Equal(("keep", 7, 5, 2), (s.name, s.level, s.inner.a, s.inner.b));
        Assert.Equal(new[] { 9 }, s.ids);

        DataConvert.MergeFromJson(s, "{bad");
        Assert.Contains(Cap.Messages, m => m.StartsWith("[OrvixLog][DataConvert]: MergeFromJson:error="));
    }

    [Fact]
    public void DictionariesAndArraysRoundTrip()
    {
        // The Newtonsoft message runs over several lines, so its parts are announced separately.
        ExpectError("[OrvixLog][DataConvert]: Newtonsoft.Json.JsonSerializationException: Cannot deserialize the current JSON object (e.g. {\"name\":\"value\"}) into type 'System.Int");
        ExpectError("]) or change the deserialized type so that it is a normal .NET type (e.g. not a primitive type like integer, not a collection type like an array or List<T>) that can be deserialized from a JSON object. JsonObjectAttribute can also be added to the type to force it to deserialize from a JSON object.");
        ExpectError("Path 'ids', line");
        var dic = DataConvert.ToDictionary(new Settings { name = "n" })!;
        Assert.Equal("n", dic["name"]);
        Assert.Equal(5, dic.Count); // name, level, ids, inner, Derived
        var back = DataConvert.FromDictionary<Settings>(dic)!;
        Assert.Equal("n", back.name);
        Assert.Null(DataConvert.FromDictionary<Settings>(new Dictionary<string, object>()));
        Assert.Null(DataConvert.ToDictionary(null));

        // The second number is 2^53 + 1, which a double cannot hold. A conversion that went
        // through double would return 9007199254740992.
        var parsed = JObject.Parse("{\"ids\":[1,9007199254740993]}");
        Assert.Equal(new long[] { 1, 9007199254740993 }, DataConvert.ConvertToArray<long>(parsed["ids"]));
        Assert.Null(DataConvert.ConvertToArray<long>(null));
        Assert.Null(DataConvert.ConvertToArray<long>(parsed));
        Assert.Contains(Cap.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[OrvixLog][DataConvert]: "));
    }

    /// <summary>
    /// The clock reading counts as it stands, whatever its DateTimeKind. Fractions are cut toward
    /// zero: 9999 ticks are 0.9999 ms and give 0, and half a millisecond before 1970 also gives 0,
    /// not -1.
    /// </summary>
    public static TheoryData<DateTime, long> Dates => new()
    {
        { new DateTime(1970, 1, 1, 0, 0, 0), 0 },
        { new DateTime(1970, 1, 1, 0, 0, 1, 500), 1500 },
        { new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local).AddTicks(9999), 0 },
        { new DateTime(1969, 12, 31, 23, 59, 59, 999).AddTicks(5000), 0 },
        { new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc), 1798372800000 },
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void TimestampsAreWholeUnixMillisecondsOfTheClockReading(DateTime date, long expected)
        => Assert.Equal(expected, DataUtile.GetTimestamp(date));

    /// <summary>
    /// 62135596800000 is the number of milliseconds from the start of year 1 to the start of 1970,
    /// and it is subtracted from the input.
    /// </summary>
    [Theory]
    [InlineData(62135596800000L, 0L)]
    [InlineData(62135596801500L, 1500L)]
    public void YearOneMillisecondsBecomeUnixMilliseconds(long fromYearOne, long unix)
        => Assert.Equal(unix, DataUtile.GetTimestamp(fromYearOne));

    /// <summary>
    /// Holds for dates in whole milliseconds; any finer part is lost in GetTimestamp.
    /// </summary>
    [Fact]
    public void NewDateIsTheInverseOfGetTimestamp()
        => Assert.Equal(new DateTime(2001, 2, 3, 4, 5, 6, 7), DataUtile.NewDate(DataUtile.GetTimestamp(new DateTime(2001, 2, 3, 4, 5, 6, 7))));

    /// <summary>
    /// The "ä" row fixes the encoding, as other encodings would hash different bytes. Empty text
    /// has a hash of its own and is not treated as missing.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("ä", "8419b71c87a225a2c70b50486fbee545")]
    public void Md5IsLowerCaseHexOfTheUtf8Bytes(string text, string hex) => Assert.Equal(hex, DataUtile.GetMD5(text));
}
