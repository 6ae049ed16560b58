using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Zarvo;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
}

/// <summary>
/// One HTTP request for routines: a URL, a method text, headers, an optional raw upload and a buffered download,
/// sent on a pool task and polled from the main thread. A status of 400 or more ends as a protocol error, a transfer
/// without a reply as a connection error; either leaves its text in <see cref="error"/>. Server certificates are
/// checked by the platform's normal rules.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient client = new(SingleSendStream.Apply(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
    }))
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private readonly CancellationTokenSource abort = new();
    private HttpResponseHeaders? replyHeaders;
    private HttpContentHeaders? replyContentHeaders;
    private volatile bool done;
    private int sent;
    private string? text;

    public WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole request may take; 0 or less waits for ever.</summary>
    public int timeout { get; set; }

    /// <summary>The raw bytes to upload; none sends no body.</summary>
    public byte[]? uploadData { get; set; }

    /// <summary>The media type of the upload; a "Content-Type" header set on the request takes its place.</summary>
    public string uploadContentType { get; set; } = "application/octet-stream";

    /// <summary>Whether the reply body is kept (also the body of an error status); without it only the status and headers are.</summary>
    public bool bufferDownload { get; set; } = true;

    public bool isDone => done;

    public WebRequestResult result { get; private set; }

    /// <summary>The HTTP status of the reply; 0 without one.</summary>
    public long responseCode { get; private set; }

    /// <summary>What went wrong; none on success.</summary>
    public string? error { get; private set; }

    public byte[]? downloadedBytes { get; private set; }

    public string? downloadedText => downloadedBytes is null ? null : text ??= Encoding.UTF8.GetString(downloadedBytes);

    public void SetRequestHeader(string name, string value) => requestHeaders.Add(new(name, value));

    /// <summary>The first value of a reply header; none when absent or before the reply.</summary>
    public string? GetResponseHeader(string name)
    {
        if (replyHeaders is not null && replyHeaders.NonValidated.TryGetValues(name, out var values) ||
            replyContentHeaders is not null && replyContentHeaders.NonValidated.TryGetValues(name, out values))
        {
            foreach (var v in values) return v;
        }
        return null;
    }

    /// <summary>Starts the request once; a routine yields the answer to wait until it is done.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (Interlocked.Exchange(ref sent, 1) == 0) _ = Task.Run(RunAsync);
        return new WebRequestOperation(this);
    }

    /// <summary>Stops a request in flight; it ends as a connection error.</summary>
    public void Abort()
    {
        try { abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        CancellationTokenSource? limit = null;
        try
        {
            limit = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
            if (timeout > 0) limit.CancelAfter(TimeSpan.FromSeconds(timeout));
            using var message = BuildMessage();
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            responseCode = (int)response.StatusCode;
            replyHeaders = response.Headers;
            replyContentHeaders = response.Content.Headers;
            var body = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            if (bufferDownload) downloadedBytes = body;
            if (responseCode >= 400)
            {
                error = "HTTP/" + response.Version.ToString(2) + " " + responseCode + " " + (response.ReasonPhrase ?? "");
                result = WebRequestResult.ProtocolError;
            }
            else
            {
                result = WebRequestResult.Success;
            }
        }
        catch (Exception ex)
        {
            error = NetworkError(ex, limit?.IsCancellationRequested ?? true);
            result = WebRequestResult.ConnectionError;
        }
        finally
        {
            limit?.Dispose();
        }
        done = true;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (uploadData is not null)
        {
            message.Content = new ByteArrayContent(uploadData);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", uploadContentType);
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase) && message.Content is not null)
                message.Content.Headers.Remove(name);
            if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private string NetworkError(Exception ex, bool cancelled)
    {
        if (ex is ObjectDisposedException || abort.IsCancellationRequested) return "Request aborted";
        if (cancelled) return "Request timeout";
        var http = ex as HttpRequestException ?? ex.InnerException as HttpRequestException;
        return http?.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            _ => ex is UriFormatException or InvalidOperationException ? "Malformed URL: " + ex.Message : "Connection error: " + ex.Message,
        };
    }

    public void Dispose()
    {
        Abort();
        abort.Dispose();
    }
}

/// <summary>What a routine yields to wait for a web request to end.</summary>
public sealed class WebRequestOperation : YieldInstruction
{
    public WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public bool isDone => webRequest.isDone;

    internal override bool KeepWaiting => !webRequest.isDone;
}
