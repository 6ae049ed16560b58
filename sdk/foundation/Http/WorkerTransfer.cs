using System.Globalization;
using System.Net;
using System.Text;
using Orvix.Tool.Http.Cache;
using Orvix.Tool.Http.Client;
using Zarvo;

namespace Orvix.Tool.Http;

/// <summary>What the worker transfer reads from and writes back to the request it carries.</summary>
public interface IWorkerTransfer
{
    string? Url { get; }

    /// <summary>The verb text sent on the wire.</summary>
    string Verb { get; }

    bool IsGet { get; }

    Version HttpVersion { get; }

    string? reqJson { get; }

    bool useCrypto { get; }

    /// <summary>Seconds one attempt may take; 0 or less stands for 60.</summary>
    int timeOut { get; }

    bool IsReTry { get; }

    /// <summary>Whether every attempt carries a "SendTime" header with the device's Unix milliseconds.</summary>
    bool SendsTime { get; }

    IEnumerable<KeyValuePair<string, string>> headers { get; }

    void SetHeader(string pKey, string pValue);

    int tryCount { get; set; }

    int exceptionStatus { set; }

    int statusCode { get; set; }

    int requestCode { set; }

    string? responseString { get; set; }

    string? ErrorMsg { set; }

    HttpRequestMessage? requestMsg { set; }

    HttpResponseMessage? httpResponse { set; }

    /// <summary>Writes the error line of a transfer whose last allowed attempt failed.</summary>
    void LogSendError(string message);

    /// <summary>Publishes the end of the transfer (state finish) once everything above is written.</summary>
    void EndTransfer();
}

/// <summary>
/// The worker transport's transfer, shared by every request object that runs on a pool task: up to three attempts
/// 200 ms apart, each exactly one send on the wire through the one process-wide client; GET validators, the 304
/// answer from the stored body and the response cache.
/// </summary>
public static class WorkerTransfer
{
    public const int MaxAttempts = 3;

    public const int RetryDelayMs = 200;

    /// <summary>The web-transport status of a time-out.</summary>
    public const int TimeoutStatus = 14;

    private const int Error = 4;
    private const int Finished = 3;
    private const int TimedOut = 7;

    /// <summary>The one platform client of the process: gzip and deflate, no cookies, keep-alive, no resending of its own.</summary>
    public static readonly HttpClient Client = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = SingleSendStream.Apply(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            UseCookies = false,
        });
        // Each attempt applies its own time-out.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.TryAddWithoutValidation("Connection", "Keep-Alive");
        return client;
    }

    /// <summary>Runs the whole transfer; never throws, and always ends with <see cref="IWorkerTransfer.EndTransfer"/>.</summary>
    public static async Task RunAsync(IWorkerTransfer request)
    {
        try
        {
            await SendRequest(request).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            request.statusCode = Error;
            request.ErrorMsg = ex.ToString();
        }
        finally
        {
            request.EndTransfer();
        }
    }

    private static async Task SendRequest(IWorkerTransfer request)
    {
        while (request.tryCount++ < MaxAttempts)
        {
            try
            {
                await SendProcess(request).ConfigureAwait(false);
                return;
            }
            catch (Exception ex)
            {
                if (!request.IsReTry || request.tryCount >= MaxAttempts)
                {
                    var message = ex is AttemptFailure ? ex.Message : ex.ToString();
                    request.ErrorMsg = message;
                    request.LogSendError("SendRequest Error = " + message);
                    return;
                }
            }
            await Task.Delay(RetryDelayMs).ConfigureAwait(false);
        }
    }

    /// <summary>One attempt. A reply of any status completes it; only a transport failure throws.</summary>
    private static async Task SendProcess(IWorkerTransfer request)
    {
        request.exceptionStatus = 0;
        request.statusCode = Error;
        request.requestCode = Error;
        var url = request.Url;
        var message = new HttpRequestMessage(new HttpMethod(request.Verb), url) { Version = request.HttpVersion };
        request.requestMsg = message;
        CheckRequest(request, message);
        CheckHeader(request, message);

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(request.timeOut > 0 ? request.timeOut : 60));
        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            int status = timeout.IsCancellationRequested ? TimeoutStatus : WebStatus(ex);
            if (status != 0)
            {
                request.exceptionStatus = status;
                if (status == TimeoutStatus) request.requestCode = TimedOut;
            }
            throw new AttemptFailure("Get Response error = " + ex, ex);
        }

        request.requestCode = Finished;
        int code = (int)response.StatusCode;
        request.statusCode = code;
        request.httpResponse = response;
        request.responseString = code == 304
            ? (url is null ? null : HttpCacheManager.Instance.GetCache(url)?.responseData)
            : await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        CheckCache(request, response, code);
    }

    private static void CheckRequest(IWorkerTransfer request, HttpRequestMessage message)
    {
        var json = request.reqJson;
        if (request.IsGet)
        {
            var entry = request.Url is null ? null : HttpCacheManager.Instance.GetCache(request.Url);
            if (entry is not null && !string.IsNullOrEmpty(entry.responseData))
            {
                if (!string.IsNullOrEmpty(entry.ETag)) request.SetHeader("If-None-Match", entry.ETag);
                if (!string.IsNullOrEmpty(entry.LastModified)) request.SetHeader("If-Modified-Since", entry.LastModified);
            }
            // A GET carries its JSON in a header; header values stay ASCII.
            if (!string.IsNullOrEmpty(json)) request.SetHeader("DataJson", HeaderText.ToAscii(json));
        }
        else if (!string.IsNullOrEmpty(json))
        {
            message.Content = new StringContent(json, Encoding.UTF8, request.useCrypto ? "application/octet-stream" : "application/json");
        }
    }

    private static void CheckHeader(IWorkerTransfer request, HttpRequestMessage message)
    {
        if (request.SendsTime)
            request.SetHeader("SendTime", DataUtile.GetTimestamp(DateTime.UtcNow).ToString(CultureInfo.InvariantCulture));
        foreach (var (name, value) in request.headers)
        {
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(value)) continue;
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) continue;
            if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
    }

    private static void CheckCache(IWorkerTransfer request, HttpResponseMessage response, int code)
    {
        var url = request.Url;
        if (!request.IsGet || url is null) return;
        // A validator that a request header could not carry back is taken as absent.
        var etag = FirstHeader(response, "ETag");
        if (!HttpCacheObject.IsValidator(etag)) etag = null;
        var lastModified = FirstHeader(response, "Last-Modified");
        if (!HttpCacheObject.IsValidator(lastModified)) lastModified = null;
        var cache = HttpCacheManager.Instance;
        if (code == 304)
        {
            var entry = cache.GetCache(url);
            if (entry is null) return;
            request.responseString = entry.responseData;
            entry.LastModified = lastModified ?? "";
            if (!string.IsNullOrEmpty(etag)) entry.ETag = etag;
            cache.AddSave(entry);
        }
        else if (code == 200 && !string.IsNullOrEmpty(etag))
        {
            cache.AddCache(new HttpCacheObject(url, true)
            {
                responseData = request.responseString ?? "",
                LastModified = lastModified ?? "",
                ETag = etag,
            });
        }
    }

    /// <summary>The first value of a reply header; none without a reply, a header or a value.</summary>
    public static string? FirstHeader(HttpResponseMessage? response, string name)
    {
        if (response is null) return null;
        if (response.Headers.NonValidated.TryGetValues(name, out var values) ||
            response.Content.Headers.NonValidated.TryGetValues(name, out values))
        {
            foreach (var v in values) return string.IsNullOrEmpty(v) ? null : v;
        }
        return null;
    }

    /// <summary>The web-transport status a failure stands for; 0 when it names none.</summary>
    private static int WebStatus(Exception ex)
    {
        if (HttpClientRequest.Find<TaskCanceledException>(ex) is not null) return (int)WebExceptionStatus.RequestCanceled;
        return HttpClientRequest.Find<HttpRequestException>(ex)?.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => (int)WebExceptionStatus.NameResolutionFailure,
            HttpRequestError.ConnectionError => (int)WebExceptionStatus.ConnectFailure,
            HttpRequestError.SecureConnectionError => (int)WebExceptionStatus.SecureChannelFailure,
            HttpRequestError.ResponseEnded => (int)WebExceptionStatus.ReceiveFailure,
            HttpRequestError.InvalidResponse => (int)WebExceptionStatus.ServerProtocolViolation,
            _ when HttpClientRequest.Find<IOException>(ex) is not null => (int)WebExceptionStatus.ReceiveFailure,
            _ => 0,
        };
    }

    /// <summary>An attempt that got no reply; its message is the whole report.</summary>
    private sealed class AttemptFailure : Exception
    {
        public AttemptFailure(string message, Exception inner) : base(message, inner) { }
    }
}
