/*
 * Checks two static kit services, the haptic presets and the debug console, through the log and
 * the events they raise. Each test starts a headless host first. Since the events and the log
 * sinks are static, handlers and sinks are put back in finally blocks, so a failed assertion does
 * not leave them changed for later tests.
 */
using Zarvo.Kit;

namespace Zarvo.Tests.Widgets;

public sealed class KitServicesTests
{
    [Theory]
    [InlineData(HapticType.LightImpact, "haptic: light impact")]
    [InlineData(HapticType.RigidImpact, "haptic: rigid impact")]
    [InlineData(HapticType.Success, "haptic: success")]
    [InlineData(HapticType.Failure, "haptic: failure")]
    public void HapticPresetsAreLogLinesOnceEachUnlessTurnedOff(HapticType type, string line)
    {
        _ = new HeadlessHost(1f / 60f);
        using var cap = Log.Capture();
        int played = 0;
        // The delegate is kept in a variable because removing a lambda needs the same instance
        // that was added.
        Action<HapticType> count = _ => played++;
        Haptics.Played += count;
        try
        {
            Haptics.Play(type);
            Assert.True(cap.Contains(line));
            Haptics.Play(type);
            Haptics.Enabled = false;
            Haptics.Play(type);
            // Three calls leave one log line and two events: the second call repeats the event but
            // not the line, and the third, made while disabled, adds neither.
            Assert.Single(cap.Entries);
            Assert.Equal(2, played);
        }
        finally
        {
            Haptics.Played -= count;
        }
    }

    [Fact]
    public void DebugConsoleKeepsTheLogWithLevelsAndFilters()
    {
        _ = new HeadlessHost(1f / 60f);
        Log.Info("hello");
        Log.Warning("careful");
        Log.Error("broken");
        Assert.Equal((1, 1, 1), (DebugConsole.Count(LogLevel.Info), DebugConsole.Count(LogLevel.Warning), DebugConsole.Count(LogLevel.Error)));
        Assert.Equal(new[] { "hello", "careful", "broken" }, DebugConsole.Lines().Select(l => l.Message));
        DebugConsole.ShowInfo = false;
        // The filter acts when lines are read, so the info line logged earlier disappears from the
        // result too.
        Assert.Equal(new[] { LogLevel.Warning, LogLevel.Error }, DebugConsole.Lines().Select(l => l.Level));

        var seen = new List<bool>();
        DebugConsole.VisibilityChanged += seen.Add;
        try
        {
            Assert.False(DebugConsole.IsVisible);
            DebugConsole.Show();
            DebugConsole.Show();
            Assert.True(DebugConsole.IsVisible);
            DebugConsole.Toggle();
            // The second Show changes nothing and raises no event, so only the opening and the
            // toggle back are seen.
            Assert.Equal(new[] { true, false }, seen);
        }
        finally
        {
            DebugConsole.VisibilityChanged -= seen.Add;
        }
    }

    [Fact]
    public void DebugConsoleDropsTheOldestLinesPastItsCapacity()
    {
        _ = new HeadlessHost(1f / 60f);
        // Without sinks the flood of lines below is not printed, yet the console still records it.
        Log.SetSinks();
        try
        {
            Log.Error("first");
            // Together with "first" this makes Capacity + 1 entries, so exactly one line, the
            // oldest, has to go.
            for (int i = 0; i < DebugConsole.Capacity; i++) Log.Info("line " + i);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
        var lines = DebugConsole.Lines();
        Assert.Equal(DebugConsole.Capacity, lines.Count);
        Assert.Equal("line 0", lines[0].Message);
        // The error count falls back to 0 because counts follow the lines still kept.
        Assert.Equal(0, DebugConsole.Count(LogLevel.Error));
    }
}
