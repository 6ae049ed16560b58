using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Zarvo;

namespace Orvix.Tool.Http.Client;

/// <summary>How a transfer ended; the numbers are kept in error records and used as error codes.</summary>
public enum HttpRequestStates
{
    Initial = 0,
    Queued = 1,
    Processing = 2,
    Finished = 3,
    Error = 4,
    Aborted = 5,
    ConnectionTimedOut = 6,
    TimedOut = 7,
}

public delegate void OnRequestFinishedDelegate(HttpClientRequest originalRequest, HttpClientResponse? response);

/// <summary>A reply: status, body and headers.</summary>
public sealed class HttpClientResponse
{
    private readonly List<KeyValuePair<string, string>> headers;
    private string? text;

    internal HttpClientResponse(int statusCode, byte[] data, List<KeyValuePair<string, string>> headers)
    {
        StatusCode = statusCode;
        Data = data;
        this.headers = headers;
    }

    public int StatusCode { get; }

    public byte[] Data { get; }

    /// <summary>The body as UTF-8 text.</summary>
    public string DataAsText => text ??= Encoding.UTF8.GetString(Data);

    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    /// <summary>The first value of a header, by case-insensitive name; none when absent.</summary>
    public string? GetFirstHeaderValue(string name)
    {
        foreach (var (k, v) in headers)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }
}

/// <summary>Raised inside the connect step when the socket did not connect within the connect time-out.</summary>
public sealed class ConnectTimeoutException : TimeoutException
{
    public ConnectTimeoutException(string message) : base(message) { }
}

/// <summary>
/// One HTTP transfer: a whole-transfer time-out, a separate connect time-out, raw body bytes, headers and abort.
/// The transfer runs on pool threads; its one completion report is handed to the engine's main thread and made there
/// during the next frame's posted-action phase.
/// </summary>
public sealed class HttpClientRequest
{
    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("Orvix.ConnectTimeout");
    private static readonly object clientGate = new();
    private static HttpClient? sharedClient;
    private static IWebProxy? proxy;
    private static bool proxyChanged = true;

    private readonly OrderedDictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly OnRequestFinishedDelegate? onFinished;
    private readonly CancellationTokenSource abort = new();
    private int started;

    public HttpClientRequest(Uri uri, HttpMethod method, OnRequestFinishedDelegate? onFinished)
    {
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UriFormatException($"Invalid URI: '{uri.OriginalString}' is not an absolute http or https address.");
        Uri = uri;
        Method = method;
        this.onFinished = onFinished;
    }

    /// <summary>
    /// What every transfer waits for before it connects, within its own time-out (the app's embedded server while it
    /// starts); none waits for nothing.
    /// </summary>
    public static Task? SendGate { get; set; }

    /// <summary>The connect time-out every new request starts with.</summary>
    public static TimeSpan DefaultConnectTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The process-wide proxy; none connects directly. A change applies to transfers started afterwards.</summary>
    public static IWebProxy? Proxy
    {
        get => proxy;
        set
        {
            lock (clientGate)
            {
                proxy = value;
                proxyChanged = true;
            }
        }
    }

    public Uri Uri { get; }

    public HttpMethod Method { get; }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    public bool IsKeepAlive { get; set; } = true;

    public byte[]? RawData { get; set; }

    public HttpRequestStates State { get; private set; } = HttpRequestStates.Initial;

    /// <summary>The failure of a transfer that did not finish with a reply.</summary>
    public Exception? Exception { get; private set; }

    public HttpClientResponse? Response { get; private set; }

    /// <summary>Adds a header or replaces the value of a header of the same name.</summary>
    public void SetHeader(string name, string value) => headers[name] = value;

    public string? GetHeader(string name) => headers.TryGetValue(name, out var v) ? v : null;

    public void Send()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) throw new InvalidOperationException("a request is sent once");
        var message = BuildMessage();
        var runtime = Runtime.Current;
        State = HttpRequestStates.Processing;
        _ = RunAsync(ClientForSend(), message, runtime);
    }

    /// <summary>Stops the transfer; its completion then reports <see cref="HttpRequestStates.Aborted"/>.</summary>
    public void Abort()
    {
        try { abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(Method, Uri) { Version = HttpVersion.Version11 };
        if (RawData is not null) message.Content = new ByteArrayContent(RawData);
        foreach (var (name, value) in headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type) belong to the body; without a body they are not sent.
            if (message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        if (!IsKeepAlive) message.Headers.ConnectionClose = true;
        message.Options.Set(ConnectTimeoutKey, ConnectTimeout);
        return message;
    }

    private async Task RunAsync(HttpClient client, HttpRequestMessage message, Runtime runtime)
    {
        using var timeout = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timeout.Token);
        if (Timeout > TimeSpan.Zero && Timeout != System.Threading.Timeout.InfiniteTimeSpan) timeout.CancelAfter(Timeout);
        HttpRequestStates end;
        Exception? failure = null;
        HttpClientResponse? reply = null;
        try
        {
            using (message)
            {
                if (SendGate is { IsCompleted: false } gate) await gate.WaitAsync(linked.Token).ConfigureAwait(false);
                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, linked.Token).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
                var replyHeaders = new List<KeyValuePair<string, string>>();
                Collect(response.Headers, replyHeaders);
                Collect(response.Content.Headers, replyHeaders);
                reply = new HttpClientResponse((int)response.StatusCode, body, replyHeaders);
            }
            end = HttpRequestStates.Finished;
        }
        catch (Exception ex) when (abort.IsCancellationRequested)
        {
            end = HttpRequestStates.Aborted;
            failure = ex;
        }
        catch (Exception ex) when (timeout.IsCancellationRequested)
        {
            end = HttpRequestStates.TimedOut;
            failure = ex;
        }
        catch (Exception ex) when (Find<ConnectTimeoutException>(ex) is not null)
        {
            end = HttpRequestStates.ConnectionTimedOut;
            failure = ex;
        }
        catch (Exception ex)
        {
            end = HttpRequestStates.Error;
            failure = ex;
        }
        runtime.Post(() => Complete(end, failure, reply));
    }

    private void Complete(HttpRequestStates end, Exception? failure, HttpClientResponse? reply)
    {
        State = end;
        Exception = failure;
        Response = reply;
        abort.Dispose();
        onFinished?.Invoke(this, reply);
    }

    private static void Collect(HttpHeaders from, List<KeyValuePair<string, string>> into)
    {
        foreach (var h in from.NonValidated)
            foreach (var v in h.Value)
                into.Add(new(h.Key, v));
    }

    /// <summary>The first exception of type T in a failure's chain of inner exceptions.</summary>
    public static T? Find<T>(Exception? ex) where T : Exception
    {
        for (var e = ex; e is not null; e = e.InnerException)
            if (e is T t) return t;
        return null;
    }

    private static HttpClient ClientForSend()
    {
        lock (clientGate)
        {
            if (sharedClient is null || proxyChanged)
            {
                // Transfers already under way keep the old client; it is not disposed under them.
                var handler = SingleSendStream.Apply(new SocketsHttpHandler
                {
                    UseProxy = proxy is not null,
                    Proxy = proxy,
                    ConnectCallback = ConnectAsync,
                    PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                });
                sharedClient = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
                proxyChanged = false;
            }
            return sharedClient;
        }
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var limit = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : DefaultConnectTimeout;
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        connect.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, connect.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException($"connecting to {context.DnsEndPoint.Host}:{context.DnsEndPoint.Port} took longer than {limit.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
