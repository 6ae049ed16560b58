using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json.Linq;
using Server.Web;

namespace Server.Update;

/// <summary>What the update server sent for one request: the path, where a range began (none for the whole file), the body bytes sent.</summary>
public sealed record UpdateHit(string Path, long? RangeStart, long BytesSent);

/// <summary>
/// The test control of the update server: a byte rate per reply, a cut of replies after a number of body bytes, and
/// the log of what was sent.
/// </summary>
public sealed class UpdateControl
{
    private readonly ConcurrentQueue<UpdateHit> log = new();
    private long bytesPerSecond;
    private long cutAfter = -1;
    private int cutTimes;
    private int inFlight;

    /// <summary>Body bytes per second of each reply; 0 for no limit.</summary>
    public long BytesPerSecond
    {
        get => Interlocked.Read(ref bytesPerSecond);
        set => Interlocked.Exchange(ref bytesPerSecond, Math.Max(0, value));
    }

    /// <summary>The next <paramref name="times"/> replies drop their connection after this many body bytes; negative for none.</summary>
    public void CutAfter(long bytes, int times = int.MaxValue)
    {
        Interlocked.Exchange(ref cutTimes, bytes < 0 ? 0 : times);
        Interlocked.Exchange(ref cutAfter, bytes);
    }

    public IReadOnlyList<UpdateHit> Log => log.ToArray();

    public void ClearLog() => log.Clear();

    /// <summary>Replies whose body is still going out; each is in <see cref="Log"/> once it ends.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    internal void Record(UpdateHit hit) => log.Enqueue(hit);

    internal void BodyStarted() => Interlocked.Increment(ref inFlight);

    /// <summary>Records a body's end, then counts it out, so a count of none means every reply is in the log.</summary>
    internal void BodyEnded(UpdateHit hit)
    {
        log.Enqueue(hit);
        Interlocked.Decrement(ref inFlight);
    }

    /// <summary>The cut for one reply, spent; negative for none.</summary>
    internal long TakeCut()
    {
        long cut = Interlocked.Read(ref cutAfter);
        if (cut < 0) return -1;
        while (true)
        {
            int left = Volatile.Read(ref cutTimes);
            if (left <= 0) return -1;
            if (Interlocked.CompareExchange(ref cutTimes, left - 1, left) == left) return cut;
        }
    }

    public JObject ToJson() => new()
    {
        ["bytesPerSecond"] = BytesPerSecond,
        ["cutAfter"] = Interlocked.Read(ref cutAfter),
        ["cutTimes"] = Volatile.Read(ref cutTimes),
    };
}

/// <summary>
/// The hot-update file server: GET and HEAD "/update/{path}" answer files of one folder, and only inside it, with
/// their length and an ETag; "Range: bytes=N-" answers the rest of the file.
/// </summary>
public static class UpdateRoutes
{
    public const string BasePath = "/update";
    public const string ControlPath = "/test-control/update";

    private const int Block = 64 * 1024;

    public static void Map(IEndpointRouteBuilder app, string? folder, UpdateControl? control)
    {
        string? root = string.IsNullOrEmpty(folder) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        app.MapMethods(BasePath + "/{**path}", ["GET", "HEAD"], (HttpContext context, string? path) => Serve(context, root, path, control));
        if (control is not null) MapControl(app, control);
    }

    /// <summary>
    /// The file a request path names, with every link on the way followed, or none when that file is not a regular
    /// file inside the folder (itself resolved the same way).
    /// </summary>
    public static string? Resolve(string? root, string? path)
    {
        if (root is null || string.IsNullOrEmpty(path)) return null;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Contains('\\') || segment.Contains(':')) return null;
        if (RealPath(root) is not { } realRoot || RealPath(Path.Combine(root, path)) is not { } real) return null;
        if (!real.StartsWith(Path.TrimEndingDirectorySeparator(realRoot) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(real) ? real : null;
    }

    private const int MaxLinkHops = 40;

    /// <summary>An existing path with every link in it followed, as realpath(3) gives it; none when a part is missing or links loop.</summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var rest = new Stack<string>(full[Path.GetPathRoot(full)!.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = Path.GetPathRoot(full)!;
        int hops = 0;
        while (rest.TryPop(out var part))
        {
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(current)) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            FileSystemInfo info = new FileInfo(next);
            if (!info.Exists)
            {
                info = new DirectoryInfo(next);
                if (!info.Exists && info.LinkTarget is null) return null;
            }
            if (info.LinkTarget is not { } target)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            var targetFull = Path.IsPathRooted(target) ? Path.GetFullPath(target) : Path.GetFullPath(Path.Combine(current, target));
            foreach (var p in targetFull[Path.GetPathRoot(targetFull)!.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                rest.Push(p);
            current = Path.GetPathRoot(targetFull)!;
        }
        return current;
    }

    private static async Task Serve(HttpContext context, string? root, string? path, UpdateControl? control)
    {
        var file = Resolve(root, path);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            control?.Record(new UpdateHit(path ?? "", ParseRange(context.Request.Headers.Range.ToString()), 0));
            return;
        }
        var info = new FileInfo(file);
        long length = info.Length;
        var response = context.Response;
        response.Headers.ETag = "\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-"
            + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        response.Headers.AcceptRanges = "bytes";
        long from = 0;
        long? rangeStart = null;
        if (ParseRange(context.Request.Headers.Range.ToString()) is long start)
        {
            if (start >= length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                control?.Record(new UpdateHit(path!, start, 0));
                return;
            }
            from = start;
            rangeStart = start;
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = string.Format(CultureInfo.InvariantCulture, "bytes {0}-{1}/{2}", from, length - 1, length);
        }
        response.ContentLength = length - from;
        response.ContentType = "application/octet-stream";
        if (HttpMethods.IsHead(context.Request.Method))
        {
            control?.Record(new UpdateHit(path!, rangeStart, 0));
            return;
        }
        var sent = new StrongBox<long>();
        control?.BodyStarted();
        try
        {
            await SendBody(context, file, from, length - from, control, sent);
        }
        finally
        {
            // Counted as the writes complete, so a reply the client cut off reports what went out before it.
            control?.BodyEnded(new UpdateHit(path!, rangeStart, sent.Value));
        }
    }

    /// <summary>The start of a "bytes=N-" range; none for no range or a form this server does not answer with a part.</summary>
    public static long? ParseRange(string header)
    {
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || !header.EndsWith('-')) return null;
        return long.TryParse(header.AsSpan(6, header.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
    }

    private static async Task SendBody(HttpContext context, string file, long from, long count, UpdateControl? control, StrongBox<long> written)
    {
        long cut = control?.TakeCut() ?? -1;
        long rate = control?.BytesPerSecond ?? 0;
        var cancel = context.RequestAborted;
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        stream.Seek(from, SeekOrigin.Begin);
        var buffer = new byte[Block];
        long sent = 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        await context.Response.StartAsync(cancel);
        while (sent < count)
        {
            int want = (int)Math.Min(buffer.Length, count - sent);
            if (rate > 0) want = (int)Math.Min(want, Math.Max(1, rate / 20));
            if (cut >= 0) want = (int)Math.Min(want, cut - sent);
            if (want <= 0) break;
            int n = await stream.ReadAsync(buffer.AsMemory(0, want), cancel);
            if (n <= 0) break;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, n), cancel);
            sent += n;
            written.Value = sent;
            if (rate > 0)
            {
                // Pace the reply: never ahead of the rate since it began.
                var due = TimeSpan.FromSeconds((double)sent / rate) - started.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, cancel);
            }
        }
        if (cut >= 0 && sent < count)
        {
            await context.Response.Body.FlushAsync(cancel);
            context.Abort();
        }
    }

    private static void MapControl(IEndpointRouteBuilder app, UpdateControl control)
    {
        var group = app.MapGroup(ControlPath);
        group.AddEndpointFilter(async (ctx, next) =>
            ctx.HttpContext.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip)
                ? await next(ctx)
                : Envelope.Fail(ServerCodes.Unauthorized, "test control answers loopback callers only", StatusCodes.Status403Forbidden));
        group.MapGet("", () => Envelope.Ok(control.ToJson()));
        group.MapPost("", async (HttpRequest request, CancellationToken cancel) =>
        {
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            if (body is null) return Envelope.Invalid("not an update control: bytesPerSecond, cutAfter, cutTimes");
            try
            {
                if (body.Value<long?>("bytesPerSecond") is { } rate) control.BytesPerSecond = rate;
                if (body.Value<long?>("cutAfter") is { } cut) control.CutAfter(cut, body.Value<int?>("cutTimes") ?? int.MaxValue);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                return Envelope.Invalid("not an update control: bytesPerSecond, cutAfter, cutTimes");
            }
            return Envelope.Ok(control.ToJson());
        });
        group.MapGet("/log", () => Envelope.Ok(new JArray(control.Log.Select(h => new JObject
        {
            ["path"] = h.Path, ["rangeStart"] = h.RangeStart, ["bytesSent"] = h.BytesSent,
        }))));
        group.MapDelete("/log", () => { control.ClearLog(); return Envelope.Ok(null); });
    }
}
