using System.ComponentModel;
using System.Diagnostics;

namespace Zarvo;

/// <summary>
/// Opens web links with the desktop's own opener (xdg-open, open or the URL handler), started without a shell and left
/// to run. A link did not open when the start throws (no opener installed) or the opener ends with a non-zero code soon
/// after (it found no browser); an opener still running after <see cref="FailWindow"/> may be the browser itself and
/// counts as opened. The frame never waits: the verdict comes on a pool thread and a failure is handed to the main
/// thread.
/// </summary>
public static class LinkOpener
{
    /// <summary>How long after its start an opener's non-zero exit still means the link did not open.</summary>
    public static readonly TimeSpan FailWindow = TimeSpan.FromSeconds(10);

    /// <summary>The link as an http or https address; none for anything else (a file, a program, a mistyped text).</summary>
    public static Uri? WebLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <summary>This system's opener program with the link as its one argument.</summary>
    public static ProcessStartInfo OpenerFor(Uri link)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(link.AbsoluteUri);
        return start;
    }

    /// <summary>
    /// Starts the opener. <paramref name="failed"/> gets the reason on <paramref name="runtime"/>'s main thread, in a
    /// later frame, when the link did not open. The answer ends with that reason, or none once the link counts as opened.
    /// </summary>
    public static Task<string?> Start(ProcessStartInfo start, Runtime runtime, Action<string>? failed, TimeSpan? window = null)
    {
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            return Task.FromResult<string?>(Fail(runtime, failed, $"{start.FileName} could not start: {ex.Message}"));
        }
        // A start that handed the work to a running program has no process of its own to watch.
        if (process is null) return Task.FromResult<string?>(null);
        return Watch(process, runtime, failed, window ?? FailWindow);
    }

    private static async Task<string?> Watch(Process process, Runtime runtime, Action<string>? failed, TimeSpan window)
    {
        using (process)
        {
            using var wait = new CancellationTokenSource(window);
            try
            {
                await process.WaitForExitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            if (process.ExitCode == 0) return null;
            return Fail(runtime, failed, $"{process.StartInfo.FileName} ended with code {process.ExitCode}");
        }
    }

    private static string Fail(Runtime runtime, Action<string>? failed, string reason)
    {
        Log.Warning("a link did not open: " + reason);
        if (failed is not null) runtime.Post(() => failed(reason));
        return reason;
    }
}
