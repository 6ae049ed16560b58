using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvix.Sdk.Tests.Download;

/// <summary>What the server saw of one request.</summary>
public sealed record Hit(string Path, string? Range, IReadOnlyDictionary<string, string> Headers, DateTime At);

/// <summary>How a served file answers.</summary>
public sealed class FileReply
{
    public required byte[] Data { get; init; }

    /// <summary>Answer every request with the whole file, ranges or not.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Send the body without stating its length.</summary>
    public bool NoLength { get; init; }

    /// <summary>After this many body bytes, drop the connection (negative: never).</summary>
    public int CutAfter { get; set; } = -1;

    /// <summary>Answer with this status and no body instead.</summary>
    public int Status { get; set; }

    /// <summary>Hold the body until this completes.</summary>
    public TaskCompletionSource? Gate { get; set; }
}

/// <summary>A loopback server of the tests' own: served files honour byte ranges; other paths take a handler.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, FileReply> files = new();
    private readonly ConcurrentDictionary<string, Func<HttpContext, int, Task>> handlers = new();
    private readonly ConcurrentDictionary<string, int> counts = new();

    public ConcurrentQueue<Hit> Hits { get; } = new();

    private LoopbackServer()
    {
        app = LoopbackHost.Build(Handle);
    }

    public static async Task<LoopbackServer> StartAsync()
    {
        var server = new LoopbackServer();
        server.BaseUrl = await LoopbackHost.StartAsync(server.app);
        return server;
    }

    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    public FileReply Serve(string path, FileReply reply) => files[path] = reply;

    /// <summary>A handler for a path; it also gets the 1-based number of the request to that path.</summary>
    public void Handle(string path, Func<HttpContext, int, Task> handler) => handlers[path] = handler;

    public IEnumerable<Hit> HitsOf(string path) => Hits.Where(h => h.Path == path);

    private async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        Hits.Enqueue(new Hit(path, headers.GetValueOrDefault("Range"), headers, DateTime.UtcNow));
        int n = counts.AddOrUpdate(path, 1, (_, v) => v + 1);
        if (handlers.TryGetValue(path, out var handler))
        {
            await handler(ctx, n);
            return;
        }
        if (!files.TryGetValue(path, out var file))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        await ServeFile(ctx, file);
    }

    private static async Task ServeFile(HttpContext ctx, FileReply file)
    {
        if (file.Status != 0)
        {
            ctx.Response.StatusCode = file.Status;
            return;
        }
        long from = 0;
        var range = ctx.Request.Headers.Range.ToString();
        if (!file.IgnoreRange && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            from = long.Parse(range[6..^1], CultureInfo.InvariantCulture);
            if (from >= file.Data.Length)
            {
                ctx.Response.StatusCode = 416;
                return;
            }
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes {from}-{file.Data.Length - 1}/{file.Data.Length}";
        }
        if (!file.NoLength) ctx.Response.ContentLength = file.Data.Length - from;
        await ctx.Response.StartAsync();
        if (file.Gate is { } gate)
        {
            // The headers go out before the held body, so a client sees the reply begin.
            await ctx.Response.Body.FlushAsync();
            await gate.Task.WaitAsync(TimeSpan.FromSeconds(20));
        }
        int count = (int)(file.Data.Length - from);
        if (file.CutAfter >= 0 && file.CutAfter < count)
        {
            await ctx.Response.Body.WriteAsync(file.Data.AsMemory((int)from, file.CutAfter));
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(50);
            ctx.Abort();
            return;
        }
        await ctx.Response.Body.WriteAsync(file.Data.AsMemory((int)from, count));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var f in files.Values) f.Gate?.TrySetResult();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }
}
