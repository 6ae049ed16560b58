using Orvix.Tool.Http;
using Zarvo;

namespace Kelvarine.Net.Http;

/// <summary>
/// One request of a framework client: its data, its state machine and the per-frame step its client's pump calls.
/// Keys count from 1 over all framework clients of the process.
/// </summary>
public class HttpObject : HttpRequestBase<HttpObject, IHttpManager>
{
    private static int httpObjectMax = 1;

    static HttpObject() => Runtime.Resetting += static () => httpObjectMax = 1;

    public HttpObject() : base(httpObjectMax++)
    {
    }

    public HttpErrorObject? Error { get; set; }

    public HTTPMethodType methodType { get; set; }

    /// <summary>Written by the transfer's pool task and read by the pump: every access is atomic.</summary>
    public HttpState state
    {
        get => (HttpState)Volatile.Read(ref StateCell);
        set => Volatile.Write(ref StateCell, (int)value);
    }

    /// <summary>Local clock, in ticks, when sending began.</summary>
    public long ticks { get; set; }

    protected override long SendTicks => ticks;

    protected override void LogInfo(string message) => DLog.Log(Tag, message);

    protected override void LogError(object message) => DLog.LogError(Tag, message);
}
