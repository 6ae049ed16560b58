/*
 * Checks the log file writer and the log window it can open: file name, title frame, line format,
 * closing and lifetime. Lines are sent through DLog or the engine's Log, the writer collects them,
 * and the tests dispose it before reading the file, since closing drains what is still queued.
 * Some cases create a writer with a fixed folder and day, others go through the shared Instance.
 */
using Kelvarine.Log;
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

// The framework has a namespace of this name: the engine log is meant here.
using Log = Zarvo.Log;

public class LogFileTests : CoreTestBase
{
    /// <summary>
    /// The trailing slash is part of the folder, and GetLogName adds another, hence the double
    /// slash in the expected names.
    /// </summary>
    private string Folder => Path.Combine(Root, "LogFile") + "/";

    /// <summary>
    /// A fixed day gives two writers the same file name, whenever the tests run.
    /// </summary>
    private static readonly DateTime Day = new(2027, 3, 5, 10, 0, 0);

    [Fact]
    public void The_daily_file_name_has_plain_numbers_after_the_folders_own_slash()
    {
        Assert.Equal("/d/LogFile//log_2027_3_5.log", LogToFile.GetLogName("/d/LogFile/", Day));
        Assert.Equal("/d/LogFile//log_2026_12_25.log", LogToFile.GetLogName("/d/LogFile/", new DateTime(2026, 12, 25)));
    }

    [Fact]
    public void The_title_frame_is_sized_from_the_longer_entry()
    {
        var path = new string('p', 34); // "* 文件:" + path + " " is 40 characters
        var nl = Environment.NewLine;

        var title = LogToFile.GetTitleStr("2027/3/5 10:00", path);

        var stars = new string('*', 8);
        var header = stars + " Application Start Message " + stars;
        // The longer row has 40 characters and the header 43, which leaves (43 - 27) / 2 = 8 stars
        // on either side of the 27-character caption.
        Assert.Equal(43, header.Length);
        // The time row is 20 characters before padding; 43 - 20 - 3 gives 20 spaces, so its
        // closing star lands in column 41, the same as in the file row.
        Assert.Equal(
            nl + header + nl +
            "* 时间:2027/3/5 10:00 " + new string(' ', 43 - 20 - 3) + "*" + nl +
            "* 文件:" + path + " " + "*" + nl +
            new string('*', 15) + " Message End " + new string('*', 15) + " " + nl,
            title);
    }

    [Fact]
    public void Messages_from_every_thread_are_written_once_with_errors_boxed()
    {
        ExpectError("[DLog]: bad");
        var writer = new LogToFile(Folder, Day);
        DLog.Log("hello");
        var t = new Thread(() => Log.Warning("from a worker"));
        t.Start();
        // Joining before the next log call makes sure the worker's line has been sent before the
        // writer is closed.
        t.Join();
        DLog.LogError("bad");

        writer.Dispose();

        var lines = File.ReadAllLines(writer.FilePath);
        Assert.Contains(lines, l => l.Contains("Application Start Message", StringComparison.Ordinal));
        // DLog puts its tag in front and a space behind the message; the warning sent straight to
        // the engine log below has neither.
        Assert.Single(lines, l => l.StartsWith("[Log][", StringComparison.Ordinal) && l.EndsWith("] [DLog]: hello ", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("[Warning][", StringComparison.Ordinal) && l.EndsWith("] from a worker", StringComparison.Ordinal));
        // The box is checked relative to the error line: frame above, then an empty line and the
        // closing frame below.
        int error = Array.FindIndex(lines, l => l.StartsWith("[Error][", StringComparison.Ordinal));
        Assert.Equal("┌──────────────────────────────────ERROR──────────────────────────────────┐", lines[error - 1]);
        Assert.EndsWith("] [DLog]: bad ", lines[error]);
        Assert.Equal("", lines[error + 1]);
        Assert.Equal("└─────────────────────────────────────────────────────────────────────────┘", lines[error + 2]);
    }

    [Fact]
    public void Closing_drains_the_queue_and_a_later_run_of_the_same_day_appends()
    {
        var first = new LogToFile(Folder, Day);
        for (int i = 0; i < 2000; i++) Log.Info("line " + i);
        // Disposing straight after 2000 calls must still write them all, in order; a line logged
        // later must not reach the file.
        first.Dispose();
        Log.Info("after close");

        var second = new LogToFile(Folder, Day);
        second.Dispose();

        Assert.Equal(first.FilePath, second.FilePath);
        var lines = File.ReadAllLines(first.FilePath);
        Assert.Equal(2000, lines.Count(l => l.Contains("] line ", StringComparison.Ordinal)));
        Assert.EndsWith("] line 1999", lines.Last(l => l.Contains("] line ", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("after close", StringComparison.Ordinal));
        // The second writer logs nothing itself, so a second title proves that it opened the same
        // file and appended.
        Assert.Equal(2, lines.Count(l => l.Contains("Application Start Message", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_writer_starts_on_request_in_the_persistent_folder_and_stops_at_quit()
    {
        LogToFile.InitLogCallback();
        var writer = LogToFile.Instance;

        Assert.Equal(App.PersistentDataPath + "/LogFile/", LogToFile.LogFolder);
        Assert.Equal(LogToFile.GetNowLogName(), writer.FilePath);
        Assert.True(File.Exists(writer.FilePath));

        Host.Runtime.Shutdown();
        Log.Info("after quit");

        // Asking for Instance after the shutdown creates a new writer, which is disposed next so
        // that it does not outlive the test.
        Assert.NotSame(writer, LogToFile.Instance);
        LogToFile.Instance.Dispose();
        Assert.DoesNotContain("after quit", File.ReadAllText(writer.FilePath));
    }

    [Fact]
    public void The_window_lists_received_lines_with_their_type()
    {
        LogToFile.ShowLogView();
        var window = Node.FindObjectOfType<LogWindow>()!;

        DLog.LogWarning("shown");
        // Closing the writer also takes down the window, either at once or by marking it for
        // destruction, so both states are accepted.
        LogToFile.Instance.Dispose();

        Assert.Matches(@"^\d{1,2}/\d{1,2}/\d{4} \d{2}:\d{2}:\d{2} (AM|PM)\n\[Warning\]\[DLog\]: shown \n$", window.Text);
        Assert.True(window.IsDestroyed || window.IsPendingDestroy);
    }

    [Theory]
    [InlineData(96f, 10)]
    [InlineData(240f, 24)]
    [InlineData(125f, 12)]
    public void The_window_font_follows_the_screen_density_with_halves_to_even(float dpi, int fontSize)
    {
        Screen.SetSize(800, 600, dpi);
        var window = new Node("w").AddComponent<LogWindow>();

        // The size is the density divided by ten: 96 gives 9.6 and rounds to 10, while 125 gives
        // 12.5 and goes to the even 12. The width is 800 - 30 = 770.
        Assert.Equal(fontSize, window.FontSize);
        Assert.Equal(770, window.MainWindowWidth);
    }
}
