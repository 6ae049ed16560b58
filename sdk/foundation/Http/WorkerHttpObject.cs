using System.Net;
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
    protected static readonly HttpClient httpClient = WorkerTransfer.Client;

    /// <summary>Cancels every pending request of the shared client.</summary>
    public static void ClearHttpRequest() => httpClient.CancelPendingRequests();
}

/// <summary>
/// A request object sent on a pool task through the shared client: up to three attempts 200 ms apart on transport
/// failures, GET replies with an ETag cached and revalidated. Outcomes are reported on the main thread by the pump.
/// </summary>
public class WorkerHttpObject<T> : HttpClientObject, IWorkerTransfer
{
    public const int MaxAttempts = WorkerTransfer.MaxAttempts;

    public const int RetryDelayMs = WorkerTransfer.RetryDelayMs;

    /// <summary>The web-transport status of a time-out.</summary>
    public const int TimeoutStatus = WorkerTransfer.TimeoutStatus;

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

    string IWorkerTransfer.Verb => methodType.ToString();

    bool IWorkerTransfer.IsGet => methodType == HTTPMethodType.GET;

    Version IWorkerTransfer.HttpVersion => httpManager?.defaultHttpVersion ?? HttpVersion.Version11;

    bool IWorkerTransfer.SendsTime => true;

    IEnumerable<KeyValuePair<string, string>> IWorkerTransfer.headers => headers;

    HttpRequestMessage? IWorkerTransfer.requestMsg { set => requestMsg = value; }

    HttpResponseMessage? IWorkerTransfer.httpResponse { set => httpResponse = value; }

    void IWorkerTransfer.LogSendError(string message) => OrvixLog.LogError(Tag, SensitiveText.Redact(message));

    void IWorkerTransfer.EndTransfer()
    {
        task = null;
        MarkTransferEnd();
    }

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

    public override string? GetResponseHeader(string pKey) => WorkerTransfer.FirstHeader(httpResponse, pKey);

    public override void WaitSendUpdate()
    {
        try
        {
            state = HttpState.sending;
            if (requestData is not null) reqJson = EncryptedBody(requestString = DataConvert.ToJson(requestData));
            startTickTime = DateTime.Now.Ticks;
            SendAsync();
            LogRequestLine(methodType, reqJson);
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
        task = Task.Run(() => WorkerTransfer.RunAsync(this));
    }

    public override void UpdateSending() { }

    public override void UpdateFinish()
    {
        OnFinshed();
        state = HttpState.done;
        endSendTime = Time.RealtimeSinceStartup;
        currentRequestDurationTime = endSendTime - startSendTime;
        CorrectionTime();
        tickTotalDurationTime = (DateTime.Now.Ticks - startTickTime) / TimeSpan.TicksPerMillisecond;
        LogResponseLine(tickTotalDurationTime);
        try
        {
            if (statusCode == 200 || statusCode == 304)
            {
                var result = DataConvert.FromJson<T>(DecryptedBody(responseString));
                if (result is not null)
                {
                    responseObject = result;
                    OnHttpFinish(result);
                }
                else
                {
                    OnHttpError(DeserializeFailText(typeof(T), responseString), (int)HttpCodeState.jsonError, null);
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
}
