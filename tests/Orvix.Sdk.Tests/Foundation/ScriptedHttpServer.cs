/*
 * Gives HTTP tests a real server whose answers, delays and dropped connections they control. A
 * test awaits StartAsync, scripts its paths, sends requests to addresses made by Url, and then
 * checks Requests or Hits. Handle records each request, counts it and picks the reply. Requests
 * may be handled at the same time, so the shared state sits in concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvix.Sdk.Tests.Foundation;

/// <summary>One scripted answer: status, body, delay before answering, a dropped connection, a "Date" header.</summary>
public sealed record Reply(int Status = 200, string? Body = null, int DelayMs = 0, bool Drop = false, string? Date = null);

/// <summary>What the server saw of one request.</summary>
public sealed record Seen(string Method, string Path, string Query, string Host, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>
/// A loopback HTTP server on a free port whose answers the test scripts per path: the n-th request to a path gets the
/// n-th reply, the last one repeating.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Reply[]> scripts = new();
    private readonly ConcurrentDictionary<string, int> hits = new();

    public ConcurrentQueue<Seen> Requests { get; } = new();

    /// <summary>
    /// Private because BaseUrl is known only once the host is listening; StartAsync does both
    /// steps.
    /// </summary>
    private ScriptedHttpServer()
    {
        app = LoopbackHost.Build(Handle);
    }

    public static async Task<ScriptedHttpServer> StartAsync()
    {
        var server = new ScriptedHttpServer();
        server.BaseUrl = await LoopbackHost.StartAsync(server.app);
        return server;
    }

    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// Replaces the script but keeps the hit count: after two hits, a new three-reply script starts
    /// at its third reply. At least one reply is needed, since an empty array would give index -1.
    /// </summary>
    public void Script(string path, params Reply[] replies) => scripts[path] = replies;

    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    private async Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        using var reader = new StreamReader(ctx.Request.Body);
        // The body is read and recorded before a reply is chosen, so dropped and delayed requests
        // appear in Requests and Hits too.
        var body = await reader.ReadToEndAsync();
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        Requests.Enqueue(new Seen(ctx.Request.Method, path, ctx.Request.QueryString.Value ?? "", ctx.Request.Host.Value ?? "", headers, body));
        int n = hits.AddOrUpdate(path, 1, (_, v) => v + 1);
        var script = scripts.TryGetValue(path, out var s) ? s : new[] { new Reply(404, "no script") };
        // n counts from 1. With two replies, hits 1, 2 and 5 give indexes 0, 1 and 1.
        var reply = script[Math.Min(n, script.Length) - 1];
        if (reply.Drop)
        {
            // Closes the connection without a status, so the client sees a transport failure and
            // not an HTTP error.
            ctx.Abort();
            return;
        }
        if (reply.DelayMs > 0)
        {
            // If the client gives up during the delay, the wait ends early and nothing is written.
            try { await Task.Delay(reply.DelayMs, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        ctx.Response.StatusCode = reply.Status;
        if (reply.Date is not null) ctx.Response.Headers.Date = reply.Date;
        // A reply to HEAD must not carry a body, so only status and headers go out.
        if (!string.IsNullOrEmpty(reply.Body) && !HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.WriteAsync(reply.Body);
    }

    public async ValueTask DisposeAsync()
    {
        // Limits the graceful stop to two seconds, so a long scripted delay cannot hold up the end
        // of a test.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }
}
