/*
 * Checks what OrvixLog writes to the engine log: the exact text and level of a line, the
 * minimum-level filter, and what comes out when formatting or text conversion fails. A test calls
 * OrvixLog and then reads the captured entries through Cap, which it inherits. Tests that provoke
 * error lines announce them with ExpectError before the call. MinLogType, the engine's Enabled
 * flag and the Throws counter are static, so each test that depends on one sets it first.
 */
using Zarvo;

namespace Orvix.Sdk.Tests.Foundation;

public sealed class OrvixLogTests : FoundationTestBase
{
    private sealed class Record
    {
        public string? name = "n";
        /// <summary>
        /// Left null so that the expected JSON, {"name":"n","count":2}, shows that a null field is
        /// omitted rather than written as null.
        /// </summary>
        public string? missing = null;
        public int count = 2;
    }

    private sealed class Throws
    {
        /// <summary>
        /// OrvixLog swallows a throwing conversion, so the exception alone would not show a caller
        /// that text was requested; this counter does.
        /// </summary>
        public static int Converted;

        public override string ToString()
        {
            // Counted before the throw, otherwise an attempted conversion would leave no mark.
            Converted++;
            throw new InvalidOperationException("no text");
        }
    }

    /// <summary>
    /// An expected line is "[OrvixLog]", an optional "[tag]", then ": ", the text and one trailing
    /// space. The tag is wrapped as given, so "[Update]" becomes "[[Update]]", and an empty or null
    /// tag drops its brackets. With two strings, LogFormat("value={0}", "a") must treat the first
    /// as the format, not as a tag. The casts on null pick the overload under test.
    /// </summary>
    public static TheoryData<Action, LogLevel, string> Cases => new()
    {
        { () => OrvixLog.Log("hello"), LogLevel.Info, "[OrvixLog]: hello " },
        { () => OrvixLog.LogWarning("Initializer", "x"), LogLevel.Warning, "[OrvixLog][Initializer]: x " },
        { () => OrvixLog.LogError("Event", "boom"), LogLevel.Error, "[OrvixLog][Event]: boom " },
        { () => OrvixLog.Log("", "m"), LogLevel.Info, "[OrvixLog]: m " },
        { () => OrvixLog.Log((string?)null, "m"), LogLevel.Info, "[OrvixLog]: m " },
        { () => OrvixLog.Log((object?)null), LogLevel.Info, "[OrvixLog]: Null " },
        { () => OrvixLog.LogFormat("[Update]", "AddUpdate : {0}", "e"), LogLevel.Info, "[OrvixLog][[Update]]: AddUpdate : e " },
        { () => OrvixLog.LogErrorFormat("T", "{0}-{1}-{2}-{3}", 1, 2, 3, 4), LogLevel.Error, "[OrvixLog][T]: 1-2-3-4 " },
        { () => OrvixLog.LogWarningFormat("T", "w{0}", 7), LogLevel.Warning, "[OrvixLog][T]: w7 " },
        { () => OrvixLog.LogFormat("value={0}", "a"), LogLevel.Info, "[OrvixLog]: value=a " },
        { () => OrvixLog.LogWarningFormat("value={0}", "a"), LogLevel.Warning, "[OrvixLog]: value=a " },
        { () => OrvixLog.LogErrorFormat("value={0}", "a"), LogLevel.Error, "[OrvixLog]: value=a " },
        { () => OrvixLog.LogFormat("value={0}", (string?)null), LogLevel.Info, "[OrvixLog]: value= " },
        { () => OrvixLog.LogFormat("value={0}", 3), LogLevel.Info, "[OrvixLog]: value=3 " },
        { () => OrvixLog.LogWarningFormat("T", "value={0}", "a"), LogLevel.Warning, "[OrvixLog][T]: value=a " },
        { () => OrvixLog.LogErrorFormat("T", "{0}/{1}", "a", "b"), LogLevel.Error, "[OrvixLog][T]: a/b " },
        { () => OrvixLog.LogJson("T", "K", new Record()), LogLevel.Info, "[OrvixLog][T[K]]: {\"name\":\"n\",\"count\":2} " },
        { () => OrvixLog.LogJson("T", "plain"), LogLevel.Info, "[OrvixLog][T]: plain " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WritesOneLineInTheKitFormat(Action write, LogLevel level, string line)
    {
        // Announced for info and warning rows too, where no error line follows.
        ExpectError(line);
        write();
        var entry = Assert.Single(Cap.Entries);
        Assert.Equal(level, entry.Level);
        Assert.Equal(line, entry.Message);
    }

    [Fact]
    public void AssertionsWriteNothingAtAnyMinimumUpToFour()
    {
        // Entries pile up over all eight calls, two per minimum, so the single check after the
        // loop covers every level from 1 to 4.
        for (int min = 1; min <= 4; min++)
        {
            OrvixLog.MinLogType = min;
            OrvixLog.LogAssertion("T", "a");
            OrvixLog.LogAssertion("a");
        }
        Assert.Empty(Cap.Entries);
    }

    [Fact]
    public void MinimumLevelFiltersLowerLevels()
    {
        ExpectError("[OrvixLog]: c");
        // At 3 the info and warning calls are dropped and the error still passes.
        OrvixLog.MinLogType = 3;
        OrvixLog.Log("a");
        OrvixLog.LogWarning("b");
        OrvixLog.LogError("c");
        Assert.Equal(new[] { "[OrvixLog]: c " }, Cap.Messages);
    }

    [Fact]
    public void AFormatThatDoesNotMatchItsArgumentsWritesNoLineButTheFormatAndTheFailure()
    {
        ExpectError("a {0} {1}");
        ExpectError("System.FormatException: Index (zero based) must be greater than or equal to zero and less than the size of the argument list.");
        // Only {0} has an argument. {1} asks for index 1 of a one-element list, so formatting
        // throws, and the log gets the raw format followed by the exception.
        OrvixLog.LogFormat("T", "a {0} {1}", 1);
        Assert.All(Cap.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
        Assert.Equal("a {0} {1}", Cap.Entries[0].Message);
        Assert.Contains("FormatException", Cap.Entries[1].Message);
        // The two fallback entries are bare text, without the usual prefix.
        Assert.DoesNotContain(Cap.Messages, m => m.StartsWith("[OrvixLog]"));
    }

    [Fact]
    public void AFormatGivenNoArgumentArrayWritesNoLineButTheFormatAndTheFailure()
    {
        ExpectError("plain");
        ExpectError("System.ArgumentNullException: Value cannot be null. (Parameter 'args')");
        // The cast passes null as the argument array itself, not an array holding one null.
        // Formatting then fails even though "plain" has no placeholder.
        OrvixLog.LogFormat("T", "plain", (object?[]?)null!);
        Assert.Equal(2, Cap.Entries.Count);
        Assert.Equal("plain", Cap.Entries[0].Message);
        Assert.Contains("ArgumentNullException", Cap.Entries[1].Message);
    }

    [Fact]
    public void ATextConversionThatThrowsNeverReachesTheCaller()
    {
        // The object cannot give its own text, so its type name is expected first; "+" joins a
        // nested type to its outer type.
        ExpectError("Orvix.Sdk.Tests.Foundation.OrvixLogTests+Throws");
        ExpectError("System.InvalidOperationException: no text");
        OrvixLog.Log("T", new Throws());
        Assert.Contains(Cap.Messages, m => m.Contains("no text"));
    }

    [Fact]
    public void LogExceptionWritesTheMessageThenTheException()
    {
        ExpectError("[OrvixLog][T]: [Exception]System.InvalidOperationException: bad");
        var ex = new InvalidOperationException("bad");
        OrvixLog.LogException("T", "m", ex);
        Assert.Equal(2, Cap.Entries.Count);
        Assert.Equal((LogLevel.Info, "[OrvixLog][T]: m "), (Cap.Entries[0].Level, Cap.Entries[0].Message));
        // The exception was never thrown, so its text has no stack trace and is just
        // "System.InvalidOperationException: bad".
        Assert.Equal((LogLevel.Error, "[OrvixLog][T]: [Exception]" + ex + " "), (Cap.Entries[1].Level, Cap.Entries[1].Message));
    }

    [Fact]
    public void WithTheEngineLogOffNothingIsWrittenOrConverted()
    {
        Zarvo.Log.Enabled = false;
        // Another test also raises this counter and the order of tests is not fixed, so it starts
        // from zero here.
        Throws.Converted = 0;
        OrvixLog.Log(new Throws());
        OrvixLog.LogError("T", new Throws());
        OrvixLog.LogJson("T", new Record());
        Assert.Equal(0, Throws.Converted);
        // The flag is static, so it is switched back on for the tests that run later.
        Zarvo.Log.Enabled = true;
        Assert.Empty(Cap.Entries);
    }
}
