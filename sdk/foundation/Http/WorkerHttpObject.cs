using System.Globalization;
using System.Net;
using System.Text;
using Orvix.Tool.Http.Cache;
using Zarvo;

namespace Orvix.Tool.Http;

/// <summary>Base of the worker-task transport; its static set-up opens the response cache.</summary>
public class WorkerHttpBase : HttpObject
{
    static WorkerHttpBase()
    {
        // Secure transport keeps the platform's defaults; only the cache needs setting up.
        _ = HttpCacheManager.Instance;
    }
}

/// <summary>Holds the one HTTP client that every request of the worker transport shares.</summary>
public class HttpClientObject : WorkerHttpBase
{
    protected static readonly HttpClient httpClient;

    static HttpClientObject()
    {
        var handler = new HttpClientHandler
        {
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            UseCookies = false,
        };
        // Each request applies its own time-out.
        httpClient = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        httpClient.DefaultRequestHeaders.TryAddWithoutValidation("Connection", "Keep-Alive");
    }

    /// <summary>Cancels every pending request of the shared client.</summary>
    public static void ClearHttpRequest() => httpClient.CancelPendingRequests();
}

/// <summary>
/// A request object sent on a pool task through the shared client: up to three attempts 200 ms apart on transport
/// failures, GET replies with an ETag cached and revalidated. Outcomes are reported on the main thread by the pump.
/// </summary>
public class WorkerHttpObject<T> : HttpClientObject
{
    public const int MaxAttempts = 3;

    public const int RetryDelayMs = 200;

    /// <summary>The web-transport status of a time-out.</summary>
    public const int TimeoutStatus = 14;

    private Task? task;

    public WorkerHttpObject(string? url, object? requestData, HTTPMethodType methodType, int timeOut, bool needCrypto)
    {
        Url = url;
        this.requestData = requestData;
        this.methodType = methodType;
        useCrypto = needCrypto;
        this.timeOut = timeOut;
    }

    public event HttpErorEvent? onError;

    public event HttpFinishEvent<T>? onFinish;

    /// <summary>The outgoing message of the current attempt.</summary>
    public HttpRequestMessage? requestMsg { get; private set; }

    /// <summary>The reply of the last attempt that got one.</summary>
    public HttpResponseMessage? httpResponse { get; private set; }

    /// <summary>The request body text as sent.</summary>
    public string? reqJson { get; private set; }

    public override void DisposeNoGcCode()
    {
        onError = null;
        onFinish = null;
        Abort();
    }

    /// <summary>Lets go of the worker; a request in flight runs on and reaches nobody.</summary>
    public void Abort()
    {
        try
        {
            task = null;
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "[URL] = {0},[Error] = {1}", SensitiveText.Redact(Url), ex.Message);
        }
    }

    public override string? GetResponseHeader(string pKey) => FirstHeader(httpResponse, pKey);

    public override void WaitSendUpdate()
    {
        try
        {
            state = HttpState.sending;
            if (requestData is not null)
            {
                reqJson = requestString = DataConvert.ToJson(requestData);
                if (useCrypto && httpManager is not null)
                    reqJson = Encoding.UTF8.GetString(httpManager.EnCryptData(Encoding.UTF8.GetBytes(reqJson ?? "")));
            }
            startTickTime = DateTime.Now.Ticks;
            SendAsync();
            OrvixLog.LogFormat(Tag, "[HTTPRequest]: URL = {0}, Method = {1}, body = {2}",
                SensitiveText.Redact(Url), methodType, SensitiveText.Redact(reqJson));
            httpManager?.Track(HttpTrackActionType.sendRequest, this);
            SendStartEvent();
        }
        catch (Exception ex)
        {
            OnHttpError(ex.ToString(), (int)HttpCodeState.error, null);
            if (task is null)
            {
                // Nothing runs that would end it: leave the manager now.
                OnFinshed();
                state = HttpState.done;
            }
            Dispose();
        }
    }

    private void SendAsync()
    {
        if (task is not null) return;
        startSendTime = Time.RealtimeSinceStartup;
        task = Task.Run(ReadNetBytes);
    }

    public override void UpdateSending() { }

    public override void UpdateFinish()
    {
        // Pairs with the worker's barrier before it published the state.
        Interlocked.MemoryBarrier();
        OnFinshed();
        state = HttpState.done;
        endSendTime = Time.RealtimeSinceStartup;
        currentRequestDurationTime = endSendTime - startSendTime;
        CorrectionTime();
        tickTotalDurationTime = (DateTime.Now.Ticks - startTickTime) / TimeSpan.TicksPerMillisecond;
        OrvixLog.LogFormat(Tag, "[HTTPResponse]:Url = {0},delayTime = {1},requestCode = {2}, StatusCode = {3} Json = {4}",
            SensitiveText.Redact(Url), tickTotalDurationTime, requestCode, statusCode, SensitiveText.Redact(responseString));
        try
        {
            if (statusCode == 200 || statusCode == 304)
            {
                var body = responseString;
                if (useCrypto && httpManager is not null && body is not null)
                    body = Encoding.UTF8.GetString(httpManager.DeCryptData(Encoding.UTF8.GetBytes(body)));
                var result = DataConvert.FromJson<T>(body);
                if (result is not null)
                {
                    responseObject = result;
                    OnHttpFinish(result);
                }
                else
                {
                    OnHttpError(string.Format("DeserializeObject fail.response is null.Type={0}, Data={1}", typeof(T).Name, responseString),
                        (int)HttpCodeState.jsonError, null);
                }
            }
            else
            {
                OnHttpError(ErrorMsg, statusCode, responseString);
            }
        }
        catch (Exception ex)
        {
            OrvixLog.LogError(Tag, ex);
            ErrorMsg = ex.Message;
            OnHttpError(ErrorMsg, (int)HttpCodeState.error, null);
        }
        httpManager?.Track(HttpTrackActionType.getResponse, this);
    }

    public override void UpdatePamarsInvailid()
    {
        base.UpdatePamarsInvailid();
        ReportPamarsInvalid(onError);
    }

    // ---- the worker

    private async Task ReadNetBytes()
    {
        try
        {
            await SendRequest().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            statusCode = (int)HttpCodeState.error;
            ErrorMsg = ex.ToString();
        }
        finally
        {
            task = null;
            OnTaskDone();
        }
    }

    private void OnTaskDone()
    {
        // Everything written above is visible before the pump sees the state.
        Interlocked.MemoryBarrier();
        state = HttpState.finish;
    }

    private async Task SendRequest()
    {
        while (tryCount++ < MaxAttempts)
        {
            try
            {
                await SendProcess().ConfigureAwait(false);
                return;
            }
            catch (Exception ex)
            {
                if (!IsReTry || tryCount >= MaxAttempts)
                {
                    ErrorMsg = ex is AttemptFailure ? ex.Message : ex.ToString();
                    OrvixLog.LogError(Tag, "SendRequest Error = " + SensitiveText.Redact(ErrorMsg));
                    return;
                }
            }
            await Task.Delay(RetryDelayMs).ConfigureAwait(false);
        }
    }

    /// <summary>One attempt. A reply of any status completes it; only a transport failure throws.</summary>
    private async Task SendProcess()
    {
        exceptionStatus = 0;
        statusCode = (int)HttpCodeState.error;
        requestCode = (int)HttpCodeState.error;
        var message = new HttpRequestMessage(new HttpMethod(methodType.ToString()), Url)
        {
            Version = httpManager?.defaultHttpVersion ?? HttpVersion.Version11,
        };
        requestMsg = message;
        CheckRequest(message);
        CheckHeader(message);

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeOut > 0 ? timeOut : 60));
        HttpResponseMessage response;
        try
        {
            response = await httpClient.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            int status = timeout.IsCancellationRequested ? TimeoutStatus : WebStatus(ex);
            if (status != 0)
            {
                exceptionStatus = status;
                if (status == TimeoutStatus) requestCode = (int)HttpCodeState.TimedOut;
            }
            throw new AttemptFailure("Get Response error = " + ex, ex);
        }

        requestCode = (int)HttpCodeState.Finished;
        statusCode = (int)response.StatusCode;
        httpResponse = response;
        responseString = statusCode == 304
            ? HttpCacheManager.Instance.GetCache(Url!)?.responseData
            : await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        CheckCache(response);
    }

    private void CheckRequest(HttpRequestMessage message)
    {
        if (methodType == HTTPMethodType.GET)
        {
            var entry = HttpCacheManager.Instance.GetCache(Url!);
            if (entry is not null && !string.IsNullOrEmpty(entry.responseData))
            {
                if (!string.IsNullOrEmpty(entry.ETag)) SetHeader("If-None-Match", entry.ETag);
                if (!string.IsNullOrEmpty(entry.LastModified)) SetHeader("If-Modified-Since", entry.LastModified);
            }
            // A GET carries its JSON in a header; header values stay ASCII.
            if (!string.IsNullOrEmpty(reqJson)) SetHeader("DataJson", HeaderText.ToAscii(reqJson));
        }
        else if (!string.IsNullOrEmpty(reqJson))
        {
            message.Content = new StringContent(reqJson, Encoding.UTF8, useCrypto ? "application/octet-stream" : "application/json");
        }
    }

    private void CheckHeader(HttpRequestMessage message)
    {
        SetHeader("SendTime", DataUtile.GetTimestamp(DateTime.UtcNow).ToString(CultureInfo.InvariantCulture));
        foreach (var (name, value) in headers)
        {
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(value)) continue;
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) continue;
            if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
    }

    private void CheckCache(HttpResponseMessage response)
    {
        if (methodType != HTTPMethodType.GET || Url is null) return;
        var etag = FirstHeader(response, "ETag");
        var lastModified = FirstHeader(response, "Last-Modified");
        var cache = HttpCacheManager.Instance;
        if (statusCode == 304)
        {
            var entry = cache.GetCache(Url);
            if (entry is null) return;
            responseString = entry.responseData;
            entry.LastModified = lastModified ?? "";
            if (!string.IsNullOrEmpty(etag)) entry.ETag = etag;
            cache.AddSave(entry);
        }
        else if (statusCode == 200 && !string.IsNullOrEmpty(etag))
        {
            cache.AddCache(new HttpCacheObject(Url, true)
            {
                responseData = responseString ?? "",
                LastModified = lastModified ?? "",
                ETag = etag,
            });
        }
    }

    private static string? FirstHeader(HttpResponseMessage? response, string name)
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
        if (Client.HttpClientRequest.Find<TaskCanceledException>(ex) is not null) return (int)WebExceptionStatus.RequestCanceled;
        return Client.HttpClientRequest.Find<HttpRequestException>(ex)?.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => (int)WebExceptionStatus.NameResolutionFailure,
            HttpRequestError.ConnectionError => (int)WebExceptionStatus.ConnectFailure,
            HttpRequestError.SecureConnectionError => (int)WebExceptionStatus.SecureChannelFailure,
            HttpRequestError.ResponseEnded => (int)WebExceptionStatus.ReceiveFailure,
            HttpRequestError.InvalidResponse => (int)WebExceptionStatus.ServerProtocolViolation,
            _ => 0,
        };
    }

    private void OnHttpFinish(T response)
    {
        try
        {
            onFinish?.Invoke(response, this);
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "response called error : {0}, {1}", SensitiveText.Redact(Url), ex);
        }
    }

    private void OnHttpError(string? message, int errorState, string? json)
    {
        var record = NewErrorRecord(message, errorState, json);
        Error = record;
        responseObject = DataConvert.FromJsonNoLog<T>(json);
        ErrorMsg = record.ToString();
        try
        {
            onError?.Invoke(record.responseCode != 0 ? record.responseCode : errorState, ErrorMsg, Url, this);
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "onError called error : {0}, {1}", SensitiveText.Redact(Url), ex);
        }
    }

    /// <summary>An attempt that got no reply; its message is the whole report.</summary>
    private sealed class AttemptFailure : Exception
    {
        public AttemptFailure(string message, Exception inner) : base(message, inner) { }
    }
}
