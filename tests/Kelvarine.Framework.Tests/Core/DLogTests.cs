/*
 * Checks the text, severity and filtering of lines written through DLog. The base class captures
 * what reaches the engine log, and the tests compare it through Lines and Errors. ExpectError
 * announces error lines before they are written, so it stands ahead of the calls. The exact
 * strings matter, including the blank at the end of a DLog line.
 */
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

using Log = Zarvo.Log;

public class DLogTests : CoreTestBase
{
    [Theory]
    [InlineData(null, "x", "[DLog]: x ")]
    [InlineData("", "x", "[DLog]: x ")]
    [InlineData("DataConvert", "x", "[DLog][DataConvert]: x ")]
    [InlineData(null, null, "[DLog]: Null ")]
    [InlineData("T", null, "[DLog][T]: Null ")]
    public void Lines_carry_the_log_tag_then_the_call_tag_and_one_trailing_blank(string? tag, string? message, string expected)
    {
        // A row writes just one of these lines; the four together cover the five rows.
        ExpectError("[DLog][T]: Null");
        ExpectError("[DLog][DataConvert]: x");
        ExpectError("[DLog]: Null");
        ExpectError("[DLog]: x");
        // A null tag selects the overload without a tag, while the empty tag goes through the
        // tagged one and must give the same text.
        if (tag is null) DLog.LogError(message);
        else DLog.LogError(tag, message);

        Assert.Equal([expected], Errors);
    }

    [Fact]
    public void Each_level_goes_to_its_engine_severity_and_assertions_write_nothing()
    {
        ExpectError("[DLog]: c");
        DLog.Log("a");
        DLog.LogWarning("b");
        DLog.LogError("c");
        // Leaves no entry at any level, which is why three lines are expected after four calls.
        DLog.LogAssertion("d");

        Assert.Equal(
            [(LogLevel.Info, "[DLog]: a "), (LogLevel.Warning, "[DLog]: b "), (LogLevel.Error, "[DLog]: c ")],
            Lines.Select(e => (e.Level, e.Message)));
    }

    /// <summary>
    /// A minimum of Warning drops "l" and keeps "w" and "e"; NoLog drops the three of them. The
    /// last row has the lowest minimum but the engine switch off, and still nothing is written.
    /// </summary>
    [Theory]
    [InlineData(DLog.DLogType.Warning, true, new[] { "w", "e" })]
    [InlineData(DLog.DLogType.Error, true, new[] { "e" })]
    [InlineData(DLog.DLogType.NoLog, true, new string[0])]
    [InlineData(DLog.DLogType.Log, false, new string[0])]
    public void The_minimum_level_and_the_global_switch_filter_calls(DLog.DLogType min, bool enabled, string[] written)
    {
        ExpectError("[DLog]: e");
        DLog.MinLogType = min;
        Log.Enabled = enabled;

        DLog.Log("l");
        DLog.LogWarning("w");
        DLog.LogError("e");

        Assert.Equal(written.Select(w => "[DLog]: " + w + " "), Lines.Select(e => e.Message));
    }

    [Fact]
    public void An_untagged_format_with_a_text_argument_fills_the_format()
    {
        ExpectError("[DLog][Tag]: b z");
        // "x" could be mistaken for the format of a tagged call. The result "a x y" shows it is
        // taken as the first argument.
        DLog.LogFormat("a {0} {1}", "x", "y");
        DLog.LogErrorFormat("Tag", "b {0}", ["z"]);

        Assert.Equal(["[DLog]: a x y ", "[DLog][Tag]: b z "], Lines.Select(e => e.Message));
    }

    [Fact]
    public void A_format_given_no_argument_array_is_written_as_it_stands()
    {
        // With null arguments the text is not run through formatting; only the tag and the
        // trailing blank are added.
        DLog.LogFormat("Tag", "plain", null!);

        Assert.Equal(["[DLog][Tag]: plain "], Lines.Select(e => e.Message));
    }

    [Fact]
    public void A_format_that_cannot_be_filled_goes_to_the_engine_error_log_with_the_failure()
    {
        ExpectError("{0} {1}");
        ExpectError("System.FormatException: Index (zero based) must be greater than or equal to zero and less than the size of the argument list.");
        // "{1}" has no argument, so formatting throws. The caller sees no exception: the raw
        // format and the failure are logged as two errors, and the warning itself is lost.
        DLog.LogWarningFormat("{0} {1}", "only one");

        Assert.Equal(2, Errors.Count);
        Assert.Equal("{0} {1}", Errors[0]);
        Assert.Contains(nameof(FormatException), Errors[1]);
        Assert.DoesNotContain(Lines, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void An_exception_logs_the_message_then_the_exception_text_under_the_same_tag()
    {
        ExpectError("[DLog][T]: [Exception]System.InvalidOperationException: boom");
        DLog.LogException("T", "while loading", new InvalidOperationException("boom"));

        // The message goes out at Info and only the exception text at Error, so a filter on errors
        // shows the second line alone.
        Assert.Equal(LogLevel.Info, Lines[0].Level);
        Assert.Equal("[DLog][T]: while loading ", Lines[0].Message);
        Assert.Equal(LogLevel.Error, Lines[1].Level);
        Assert.StartsWith("[DLog][T]: [Exception]System.InvalidOperationException: boom", Lines[1].Message);
    }

    [Fact]
    public void Json_lines_are_compact_and_skip_null_members()
    {
        DLog.LogJson(new { a = 1, b = (string?)null });
        // A null object writes no line at all, unlike LogError(null), which writes "Null".
        DLog.LogJson(null);

        Assert.Equal(["[DLog]: {\"a\":1} "], Lines.Select(e => e.Message));
    }

    [Fact]
    public void A_message_whose_text_throws_is_reported_on_the_engine_error_log()
    {
        ExpectError("Kelvarine.Framework.Tests.Core.DLogTests+Throwing");
        ExpectError("System.InvalidOperationException: text failed");
        // ToString fails inside the logger. The exception must not reach the caller, because a log
        // call should not break the code around it.
        DLog.Log(new Throwing());

        Assert.Contains(Errors, e => e.Contains("text failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Its full name, with "+" for nesting, is part of an expected error text, so renaming or
    /// moving it means changing that text.
    /// </summary>
    private sealed class Throwing
    {
        public override string ToString() => throw new InvalidOperationException("text failed");
    }
}
