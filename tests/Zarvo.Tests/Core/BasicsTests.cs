/*
 * Checks the engine's basic services: rounding and interpolation, seeded random numbers, the log
 * and its sinks, screen resize events, and language and device information. Much of this is static
 * state, so log tests read entries through a capture, and tests that replace console writers put
 * them back in a finally block. The sink tests at the end call the console sink directly rather
 * than through Log.
 */
using System.Globalization;

namespace Zarvo.Tests.Core;

public sealed class BasicsTests : EngineTest
{
    /// <summary>
    /// Only exact ties go to the even neighbour: 1.5 and 2.5 both give 2, while 2.5001 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    public void RoundingIsHalfToEven(float value, int expected) => Assert.Equal(expected, Mathx.RoundToInt(value));

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    public void LerpClampsAndUnclampedDoesNot(float t, float clamped)
    {
        // With t = 3 the clamped form stops at 10 and the unclamped one reaches 30; with t = -1
        // they give 0 and -10.
        Assert.Equal(10f * clamped, Mathx.Lerp(0f, 10f, t));
        Assert.Equal(10f * t, Mathx.LerpUnclamped(0f, 10f, t));
    }

    [Fact]
    public void TheSameSeedGivesTheSameNumbersInRange()
    {
        Rand.InitState(42);
        var first = Enumerable.Range(0, 200).Select(_ => Rand.Range(0, 10)).ToArray();
        // Seeding again restarts the shared generator, so the next 200 draws must repeat the first
        // 200 in order.
        Rand.InitState(42);
        var second = Enumerable.Range(0, 200).Select(_ => Rand.Range(0, 10)).ToArray();
        Assert.Equal(first, second);
        // The upper bound of the integer range is exclusive: Range(0, 10) gives 0 to 9, and the
        // next check wants all ten values among the 200 draws.
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        Assert.Equal(10, first.Distinct().Count());
        Rand.InitState(43);
        Assert.NotEqual(first, Enumerable.Range(0, 200).Select(_ => Rand.Range(0, 10)).ToArray());
        for (int i = 0; i < 1000; i++) Assert.InRange(Rand.Range(-2f, 2f), -2f, 2f);
        // An empty integer range returns its lower bound instead of throwing.
        Assert.Equal(5, Rand.Range(5, 5));
    }

    [Fact]
    public void TheLogIsSafeFromManyThreadsAndCapturesLevels()
    {
        ExpectError("Null");
        using var cap = Log.Capture();
        Parallel.For(0, 400, i =>
        {
            if (i % 2 == 0) Log.Info("line " + i);
            else Log.Warning("line " + i);
        });
        Log.Error(null);
        // 400 parallel lines plus the one error; a lost or doubled entry under contention would
        // change the count. Odd values of i make the 200 warnings.
        Assert.Equal(401, cap.Entries.Count);
        Assert.Equal(200, cap.Entries.Count(e => e.Level == LogLevel.Warning));
        // A null message is logged as text containing "Null", not rejected.
        Assert.True(cap.Contains("Null"));
    }

    /// <summary>
    /// Both extension points throw on each entry, the sink through Write and the listener through
    /// the event. Log.Info must still return normally and the capture must still receive the line.
    /// </summary>
    [Fact]
    public void AFailingSinkOrListenerDoesNotStopTheLog()
    {
        using var cap = Log.Capture();
        Log.AddSink(new Throwing());
        Action<LogEntry> bad = _ => throw new InvalidOperationException();
        Log.Written += bad;
        try
        {
            Log.Info("still here");
            Assert.True(cap.Contains("still here"));
        }
        finally
        {
            // Log.Written is static, so a listener left attached would throw during later tests
            // too.
            Log.Written -= bad;
        }
    }

    private sealed class Throwing : ILogSink
    {
        public void Write(in LogEntry entry) => throw new InvalidOperationException();
    }

    [Fact]
    public void TheFileSinkWritesEveryLine()
    {
        ExpectError("second");
        var dir = Directory.CreateTempSubdirectory("zarvo-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "game.log");
            using (var sink = new FileLogSink(path))
            {
                Log.AddSink(sink);
                Log.Info("first");
                Log.Error("second");
                // Detached while still open, so that the log holds no disposed sink. Leaving the
                // using block then closes the file before it is read back.
                Log.RemoveSink(sink);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            // The level name is padded to eight characters, so messages line up: "Info" takes four
            // spaces and "Error" three. Only the end of the line is compared; whatever precedes
            // the level is left open.
            Assert.EndsWith("Info    first", lines[0]);
            Assert.EndsWith("Error   second", lines[1]);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void AFailingResizeHandlerIsLoggedAndTheOthersStillHear()
    {
        ExpectError("screen resize handler: System.InvalidOperationException: resize boom");
        // The window host reports a new size between frames: a handler that throws must not end the loop.
        using var cap = Log.Capture();
        int heard = 0;
        // The throwing handler subscribes first on purpose. A plain multicast call would stop at
        // it and leave heard at 0, so the count of 1 shows that handlers are called separately.
        Screen.Resized += () => throw new InvalidOperationException("resize boom");
        Screen.Resized += () => heard++;
        Screen.SetSize(800, 600);
        Assert.Equal(1, heard);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.True(cap.Contains("resize boom"));
    }

    // /dev/full fails every write.
    [LinuxFact(needs: "/dev/full")]
    public void AFileSinkWhoseDiskFailsGivesTheFileUpOnceAndDoesNotTakeTheGameDown()
    {
        var saved = Console.Error;
        var err = new StringWriter();
        // A StringWriter is not thread-safe; the synchronized wrapper allows the sink to report
        // from another thread.
        Console.SetError(TextWriter.Synchronized(err));
        try
        {
            var sink = new FileLogSink("/dev/full");
            // Some 100,000 characters go to a device that refuses them, giving the failure many
            // chances to repeat. None of the calls may throw.
            for (int i = 0; i < 100; i++) sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, new string('x', 1000), 0));
            sink.Dispose();
            // Writing after Dispose must not throw either, nor add a second report to the count
            // below.
            sink.Write(new LogEntry(DateTime.Now, LogLevel.Info, "after", 0));
        }
        finally
        {
            Console.SetError(saved);
        }
        var givenUp = err.ToString().Split('\n').Count(l => l.Contains("log file /dev/full given up"));
        Assert.Equal(1, givenUp);
    }

    /// <summary>
    /// For Chinese, region or script decides between the two forms: zh-CN and zh-Hans are
    /// simplified, zh-TW and zh-Hant-HK traditional. Other cultures map by language, so pt-BR gives
    /// Portuguese.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("", SystemLanguage.English)]
    public void SystemLanguagesFollowTheEngineNumbering(string culture, SystemLanguage expected)
        => Assert.Equal(expected, Languages.FromCulture(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void DeviceInformationIsFilledIn()
    {
        // Pins the numeric values, so reordering the enum members fails here even though code
        // using the names would still compile.
        Assert.Equal(10, (int)SystemLanguage.English);
        Assert.Equal(40, (int)SystemLanguage.ChineseSimplified);
        Assert.False(string.IsNullOrWhiteSpace(Device.Model));
        Assert.False(string.IsNullOrWhiteSpace(Device.OperatingSystem));
        Assert.True(Device.SystemMemorySize > 0);
    }

    [LinuxFact]
    public void TheLinuxPlatformIsNamedLinuxPlayer() => Assert.Equal("LinuxPlayer", App.Platform);
}

public sealed class ConsoleMarkupTests
{
    /// <summary>
    /// Only known markup tags are removed, in any letter case and even when unclosed. Other angle
    /// brackets are ordinary text, so "List&lt;int&gt;" and "a &lt; b" come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("[<color=yellow>StateManager</color>] Change <color=red>A</color> to <color=yellow>B</color>", "[StateManager] Change A to B")]
    [InlineData("<b>bold</b> <i>it</i> <size=30>big</size> <COLOR=#FF0000>red</COLOR>", "bold it big red")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("List<int> and <unknown> stay", "List<int> and <unknown> stay")]
    [InlineData("<color=red>unclosed", "unclosed")]
    [InlineData("trailing <", "trailing <")]
    [InlineData("", "")]
    public void TheTerminalGetsTheTextWithoutTheConsolesMarkup(string message, string printed) =>
        Assert.Equal(printed, ConsoleLogSink.StripMarkup(message));
}

public sealed class ConsoleSinkTests
{
    [Fact]
    public void LinesReachTheConsoleInTheirOrderAndAnErrorIsOutBeforeTheCallReturns()
    {
        var (savedOut, savedError) = (Console.Out, Console.Error);
        var output = new StringWriter();
        var errors = new StringWriter();
        var sink = new ConsoleLogSink();
        try
        {
            // Lines still pending from earlier logging go to the old writers first; otherwise they
            // could land in the captured output and upset the exact comparisons.
            ConsoleLogSink.Flush();
            Console.SetOut(TextWriter.Synchronized(output));
            Console.SetError(TextWriter.Synchronized(errors));
            for (int i = 0; i < 500; i++)
                sink.Write(new LogEntry(DateTime.Now, i % 100 == 99 ? LogLevel.Warning : LogLevel.Info, "<color=red>line</color> " + i, 0));
            // Each line ends with a newline, so splitting leaves an empty last element and the
            // error is the one before it, at ^2.
            sink.Write(new LogEntry(DateTime.Now, LogLevel.Error, "last", 0));
            // No flush asked for: the error waits for itself and everything before it.
            Assert.Equal("[error] last", errors.ToString().Split(Environment.NewLine)[^2]);
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
        // Info lines go to standard output without a prefix; warnings and errors go to the error
        // stream with one. That makes 495 lines in one and 6 in the other, the warnings being 99,
        // 199, 299, 399 and 499. Order is checked within each stream, not between them.
        var expectedOut = Enumerable.Range(0, 500).Where(i => i % 100 != 99).Select(i => "line " + i);
        var expectedErrors = Enumerable.Range(0, 500).Where(i => i % 100 == 99).Select(i => "[warn] line " + i).Append("[error] last");
        Assert.Equal(expectedOut, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expectedErrors, errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }
}
