using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json.Linq;
using Server.Web;

namespace Server.Testing;

/// <summary>
/// One planned fault, spent by the next <see cref="Times"/> requests whose path contains <see cref="PathContains"/>
/// (any request when it is empty).
/// </summary>
public sealed class Fault
{
    public string? PathContains { get; init; }
    public int Times { get; set; } = 1;
    /// <summary>Answer this envelope code instead of handling the request.</summary>
    public int? Code { get; init; }
    public string? Message { get; init; }
    /// <summary>A push applies only this many of its actions and answers a non-zero code listing them.</summary>
    public int? PartialPush { get; init; }
    public int DelayMs { get; init; }
    /// <summary>"before": the connection is dropped unhandled; "after": handled, then dropped before the reply.</summary>
    public string? Drop { get; init; }
    /// <summary>The reply's "Date" is sent empty (the web server always writes the header; the client reads an empty one as none).</summary>
    public bool OmitDate { get; init; }
    /// <summary>The request waits until <see cref="FaultPlan.ReleaseHeld"/> (or the server stops) before the rest applies.</summary>
    public bool Hold { get; init; }

    public JObject ToJson() => new()
    {
        ["pathContains"] = PathContains, ["times"] = Times, ["code"] = Code, ["message"] = Message,
        ["partialPush"] = PartialPush, ["delayMs"] = DelayMs, ["drop"] = Drop, ["omitDate"] = OmitDate, ["hold"] = Hold,
    };

    public static Fault? FromJson(JObject o)
    {
        try { return Read(o); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException) { return null; }
    }

    private static Fault? Read(JObject o)
    {
        string? drop = o.Value<string?>("drop");
        if (drop is not (null or "before" or "after")) return null;
        int times = o.Value<int?>("times") ?? 1;
        int delay = o.Value<int?>("delayMs") ?? 0;
        if (times < 1 || delay < 0 || delay > 120_000) return null;
        return new Fault
        {
            PathContains = o.Value<string?>("pathContains"),
            Times = times,
            Code = o.Value<int?>("code"),
            Message = o.Value<string?>("message"),
            PartialPush = o.Value<int?>("partialPush") is { } p and >= 0 ? p : null,
            DelayMs = delay,
            Drop = drop,
            OmitDate = o.Value<bool?>("omitDate") ?? false,
            Hold = o.Value<bool?>("hold") ?? false,
        };
    }
}

/// <summary>The planned faults of one server. Exists only when the server runs with its test control on.</summary>
public sealed class FaultPlan
{
    public const string BasePath = "/test-control";
    private readonly List<Fault> _faults = [];
    private readonly Lock _lock = new();
    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _held;

    /// <summary>Requests a hold fault keeps waiting now.</summary>
    public int HeldCount => Volatile.Read(ref _held);

    public void Add(Fault fault) { lock (_lock) _faults.Add(fault); }
    public void Clear() { lock (_lock) _faults.Clear(); }

    /// <summary>Lets every request held by a fault go on; later held requests wait for the next release.</summary>
    public void ReleaseHeld()
    {
        TaskCompletionSource held;
        lock (_lock)
        {
            held = _release;
            _release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        held.TrySetResult();
    }
    public JArray ToJson() { lock (_lock) return new JArray(_faults.Select(f => f.ToJson())); }

    /// <summary>Spends the first fault that matches the path, if any.</summary>
    public Fault? Take(string path)
    {
        lock (_lock)
        {
            var fault = _faults.FirstOrDefault(f => string.IsNullOrEmpty(f.PathContains) || path.Contains(f.PathContains, StringComparison.OrdinalIgnoreCase));
            if (fault == null) return null;
            if (--fault.Times == 0) _faults.Remove(fault);
            return fault;
        }
    }

    /// <summary>Applies a spent fault around the rest of the pipeline; the push handler reads a partial push from the item.</summary>
    public async Task Run(HttpContext context, Func<Task> next)
    {
        if (context.Request.Path.StartsWithSegments(BasePath))
        {
            await next();
            return;
        }
        var fault = Take(context.Request.Path.Value ?? "");
        if (fault == null)
        {
            await next();
            return;
        }
        if (fault.Hold)
        {
            Task release;
            lock (_lock) release = _release.Task;
            Interlocked.Increment(ref _held);
            // Until the test releases it; a stopping server or a client that gives up ends the wait too.
            try { await release.WaitAsync(context.RequestAborted); }
            catch (OperationCanceledException) { return; }
            finally { Interlocked.Decrement(ref _held); }
        }
        if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, context.RequestAborted);
        if (fault.Drop == "before")
        {
            context.Abort();
            return;
        }
        if (fault.OmitDate)
            context.Response.OnStarting(() => { context.Response.Headers.Date = ""; return Task.CompletedTask; });

        async Task Handle()
        {
            if (fault.Code is { } code && fault.PartialPush == null)
            {
                await Envelope.Fail(code, fault.Message ?? "injected fault").ExecuteAsync(context);
                return;
            }
            context.Items[typeof(Fault)] = fault;
            await next();
        }

        if (fault.Drop != "after")
        {
            await Handle();
            return;
        }
        // Let the request be handled, then lose the reply.
        var real = context.Response.Body;
        context.Response.Body = new MemoryStream();
        try { await Handle(); }
        finally { context.Response.Body = real; }
        context.Abort();
    }

    public static Fault? Current(HttpContext context) => context.Items[typeof(Fault)] as Fault;

    public void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(BasePath);
        group.AddEndpointFilter(async (ctx, next) =>
            ctx.HttpContext.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip)
                ? await next(ctx)
                : Envelope.Fail(ServerCodes.Unauthorized, "test control answers loopback callers only", StatusCodes.Status403Forbidden));

        group.MapGet("/faults", () => Envelope.Ok(ToJson()));
        group.MapPost("/faults", async (HttpRequest request, CancellationToken cancel) =>
        {
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            var fault = body == null ? null : Fault.FromJson(body);
            if (fault == null) return Envelope.Invalid("not a fault: see the fields of the fault plan");
            Add(fault);
            return Envelope.Ok(fault.ToJson());
        });
        group.MapDelete("/faults", () => { Clear(); return Envelope.Ok(null); });
        group.MapPost("/faults/release", () => { ReleaseHeld(); return Envelope.Ok(null); });
    }
}
