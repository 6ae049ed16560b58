using Orvix.Tool.Http;
using Orvix.Tool.Http.Client;
using Orvix.Tool.Http.Tool;

namespace Orvix.Sdk.Tests.Foundation;

/// <summary>A module manager as the service modules build one: its tag and version header.</summary>
public sealed class TestHttp : HttpManager<TestHttp>
{
    public TestHttp()
    {
        Tag = "TestHttp";
        SetPublicHeader("SDKVersion", "9.9.9");
    }
}

public sealed class Payload
{
    public int v;
    public string? name;
}

/// <summary>The outcome of one request, as its callback received it.</summary>
public sealed class Outcome<R>
{
    public bool Called;
    public int Calls;
    public R? Response;
    public string? Error;
    public int Code = -99;

    public HttpResponseEvent<R> Callback => (r, e, c) =>
    {
        Called = true;
        Calls++;
        Response = r;
        Error = e;
        Code = c;
    };

    public HttpErrorObject? Record => Error is null ? null : Orvix.Tool.DataConvert.FromJson<HttpErrorObject>(Error);
}

/// <summary>Frames with a scripted server on a loopback port; process-wide HTTP settings restored afterwards.</summary>
public abstract class HttpTestBase : FoundationTestBase, IAsyncLifetime
{
    protected ScriptedHttpServer Server = null!;

    public async Task InitializeAsync() => Server = await ScriptedHttpServer.StartAsync();

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        HttpClientRequest.Proxy = null;
        HttpClientRequest.DefaultConnectTimeout = TimeSpan.FromSeconds(60);
    }

    /// <summary>Runs frames until the condition holds; fails after the seconds of real time.</summary>
    protected void RunUntil(Func<bool> done, double seconds = TestLog.WaitSeconds, string what = "the awaited reply") =>
        Cap.WaitUntil(done, what, seconds);

    /// <summary>Runs frames for a stretch of real time.</summary>
    protected void RunFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    protected Outcome<R> Send<R>(HTTPMethodType method, string path, object? body = null, int timeOut = 60, Action<HttpObject>? adjust = null)
    {
        var outcome = new Outcome<R>();
        var request = TestHttp.Instance.StartRequest(Server.Url(path), method, body, outcome.Callback, timeOut, false);
        adjust?.Invoke(request);
        RunUntil(() => outcome.Called, what: method + " " + path + " to be answered");
        LastRequest = request;
        return outcome;
    }

    protected HttpObject LastRequest = null!;
}
