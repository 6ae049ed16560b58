/*
 * Checks how LinkOpener judges the program it starts and how the caller learns of a failure. A
 * null verdict means the link counts as opened; a text gives the reason it does not, and the
 * callback then gets that same text on the main thread during a frame. Real shell processes play
 * the opener, so these tests are bound to Linux with /bin/sh. The last test needs no process and
 * checks which addresses WebLink accepts.
 */
using System.Diagnostics;
using Zarvo.Tests.Core;

namespace Zarvo.Tests.Platform;

/// <summary>A web link handed to the desktop's opener: what counts as not opened, and how the game hears of it.</summary>
public sealed class LinkOpenerTests : EngineTest
{
    /// <summary>
    /// ArgumentList hands over each argument whole, so "exit 3" reaches sh as the one script after
    /// -c with no quoting.
    /// </summary>
    private static ProcessStartInfo Program(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    public static TheoryData<string, string[], string?> Openers() => new()
    {
        // no opener installed
        { "/nonexistent/xdg-open", [], "could not start" },
        // the opener found no browser and said so at once
        { "sh", ["-c", "exit 3"], "ended with code 3" },
        // the browser took the link
        { "sh", ["-c", "exit 0"], null },
    };

    [LinuxTheory("/bin/sh")]
    [MemberData(nameof(Openers))]
    public void A_link_did_not_open_when_the_opener_cannot_start_or_ends_with_a_failure_and_the_game_hears_it_in_a_frame(string file, string[] args, string? reason)
    {
        var heard = new List<(string Reason, int Thread)>();
        var verdict = LinkOpener.Start(Program(file, args), Runtime.Current, r => heard.Add((r, Environment.CurrentManagedThreadId)));
        // Waiting blocks this thread and runs no frames, so the verdict must be reached without
        // them.
        Assert.True(verdict.Wait(TimeSpan.FromSeconds(30)), "the opener's verdict did not come within 30 s");
        if (reason is null)
        {
            Assert.Null(verdict.Result);
            // Frames are run so that a wrongly queued callback would be heard before the list is
            // checked.
            Frames(2);
            Assert.Empty(heard);
            return;
        }
        Assert.Contains(reason, verdict.Result, StringComparison.Ordinal);
        // Handed to the main thread: nothing is heard between frames.
        Assert.Empty(heard);
        Frames(1);
        var (said, thread) = Assert.Single(heard);
        Assert.Equal(verdict.Result, said);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [LinuxFact("/bin/sh")]
    public void An_opener_still_running_after_the_window_counts_as_opened_whatever_it_ends_with()
    {
        var heard = new List<string>();
        // The window closes after 200 ms, long before the script ends at 2 s with code 1, so that
        // code no longer matters.
        var verdict = LinkOpener.Start(Program("sh", "-c", "sleep 2; exit 1"), Runtime.Current, heard.Add, TimeSpan.FromMilliseconds(200));
        Assert.True(verdict.Wait(TimeSpan.FromSeconds(30)), "the opener's verdict did not come within 30 s");
        Assert.Null(verdict.Result);
        Frames(1);
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData("https://example.test/privacy.html", true)]
    [InlineData("http://127.0.0.1:8080/terms", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    public void Only_http_and_https_links_go_to_the_opener(string url, bool web)
    {
        Assert.Equal(web, LinkOpener.WebLink(url) is not null);
    }
}
