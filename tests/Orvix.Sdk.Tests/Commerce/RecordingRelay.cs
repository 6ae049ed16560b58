/*
 * Stands between a client and the real server and keeps one ordered list of requests and replies
 * for tests to search. StartAsync builds a loopback host whose handler records the request,
 * forwards it, records the reply and then answers the client. The handler adds to the list while
 * the test reads it, so both go through one lock and readers get copies.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Orvix.Sdk.Tests.Commerce;

/// <summary>
/// A loopback relay of ours in front of the real local server: it records each request as it arrives and each reply
/// as it leaves, byte for byte and in order, and passes both on unchanged.
/// </summary>
public sealed class RecordingRelay : IAsyncDisposable
{
    /// <summary>
    /// Headers are the request's in both steps; a "replied" entry carries the reply only in Body.
    /// </summary>
    public sealed record Seen(string Step, string Method, string PathAndQuery, string Body, IReadOnlyDictionary<string, string> Headers);

    private readonly List<Seen> seen = new();
    private readonly Lock seenLock = new();
    private readonly WebApplication app;

    private RecordingRelay(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    public string Url { get; }

    public static async Task<RecordingRelay> StartAsync(string target, HttpClient http)
    {
        // The handler needs the relay, but the relay needs the URL known only once the host runs.
        // The handler therefore captures this variable, which is filled before the URL is handed
        // to a caller.
        RecordingRelay? relay = null;
        var app = LoopbackHost.Build(async context =>
        {
            var request = context.Request;
            string body = await new StreamReader(request.Body).ReadToEndAsync();
            string path = request.Path + request.QueryString;
            var headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            relay!.Add(new Seen("arrived", request.Method, path, body, headers));
            using var forward = new HttpRequestMessage(new HttpMethod(request.Method), target + path);
            // A request without a body is forwarded without content, so a GET stays bodiless.
            if (body.Length > 0) forward.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            // Host has to follow the target, and the content headers come from the StringContent
            // above.
            foreach (var (key, value) in headers)
                if (key is not ("Host" or "Content-Type" or "Content-Length")) forward.Headers.TryAddWithoutValidation(key, value);
            using var reply = await http.SendAsync(forward);
            string text = await reply.Content.ReadAsStringAsync();
            // Recorded before the client gets the answer, so whatever the client sends because of
            // it comes later in the list.
            relay.Add(new Seen("replied", request.Method, path, text, headers));
            context.Response.StatusCode = (int)reply.StatusCode;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(text);
        });
        relay = new RecordingRelay(app, await LoopbackHost.StartAsync(app));
        return relay;
    }

    private void Add(Seen s)
    {
        lock (seenLock) seen.Add(s);
    }

    public List<Seen> All()
    {
        lock (seenLock) return seen.ToList();
    }

    public List<Seen> Arrived() => All().Where(s => s.Step == "arrived").ToList();

    /// <summary>
    /// Position of the first match in the shared sequence, or -1 when nothing matches; a smaller
    /// index means it happened earlier.
    /// </summary>
    public int Index(string step, string method, string pathPart) =>
        All().FindIndex(s => s.Step == step && s.Method == method && s.PathAndQuery.Contains(pathPart, StringComparison.Ordinal));

    public async ValueTask DisposeAsync() => await app.DisposeAsync();
}
