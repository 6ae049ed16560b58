using System.Net;
using Orvix.Tool.Http;
using DataConvert = Kelvarine.Tool.DataConvert;

namespace Kelvarine.Net.Http;

/// <summary>Base of the worker transport; its one-time set-up opens the response cache.</summary>
public class WorkerHttpBase : HttpObject
{
    static WorkerHttpBase()
    {
        // Secure connections keep the platform's own protocol versions.
        _ = HttpCacheManager.Instance;
    }
}

/// <summary>Holds the one platform client of the process, the same one the kit's worker requests use.</summary>
public class HttpClientObject : WorkerHttpBase
{
    protected static readonly HttpClient httpClient = WorkerTransfer.Client;

    /// <summary>Cancels every pending request of the shared client.</summary>
    public static void ClearHttpRequest() => httpClient.CancelPendingRequests();
}

/// <summary>
/// A framework request carried on a pool task by the shared worker transfer; its outcome is reported on the main
/// thread by its client's pump: the reply parsed into R, or an error record whose code is the HTTP status.
/// </summary>
public class WorkerHttpObject<R> : HttpClientObject, IWorkerTransfer
{
    private Task? task;
    private int attempts;

    public WorkerHttpObject(string? url, object? requestData, HTTPMethodType methodType, int timeOut, bool useCrypto)
    {
        Url = url;
        this.requestData = requestData;
        this.methodType = methodType;
        this.timeOut = timeOut;
        this.useCrypto = useCrypto;
    }

    public event HttpErorEvent? onError;

    public event HttpFinishEvent<R>? onFinish;

    /// <summary>The request of the current attempt.</summary>
    public HttpRequestMessage? requestMsg { get; private set; }

    /// <summary>The last reply received.</summary>
    public HttpResponseMessage? httpResponse { get; private set; }

    /// <summary>The serialised body, after the transform when useCrypto is on.</summary>
    public string? reqJson { get; private set; }

    string IWorkerTransfer.Verb => methodType.ToString();

    bool IWorkerTransfer.IsGet => methodType == HTTPMethodType.GET;

    Version IWorkerTransfer.HttpVersion => httpManager?.defaultHttpVersion ?? HttpVersion.Version11;

    bool IWorkerTransfer.SendsTime => false;

    IEnumerable<KeyValuePair<string, string>> IWorkerTransfer.headers => headers;

    int IWorkerTransfer.tryCount
    {
        get => attempts;
        set => attempts = value;
    }

    HttpRequestMessage? IWorkerTransfer.requestMsg { set => requestMsg = value; }

    HttpResponseMessage? IWorkerTransfer.httpResponse { set => httpResponse = value; }

    void IWorkerTransfer.LogSendError(string message) => DLog.LogError(Tag, SensitiveText.Redact(message));

    void IWorkerTransfer.EndTransfer()
    {
        task = null;
        MarkTransferEnd();
    }

    public override string? GetResponseHeader(string pKey) => WorkerTransfer.FirstHeader(httpResponse, pKey);

    public override void WaitSendUpdate()
    {
        try
        {
            state = HttpState.sending;
            if (requestData is not null) reqJson = EncryptedBody(DataConvert.ToJson(requestData));
            ticks = DateTime.Now.Ticks;
            task ??= Task.Run(() => WorkerTransfer.RunAsync(this));
            LogRequestLine(methodType, reqJson);
            SendStartEvent();
        }
        catch (Exception ex)
        {
            ReportError((int)HttpCodeState.error, ex.ToString(), null);
            Dispose();
            httpManager?.Remove(Key);
            state = HttpState.done;
        }
    }

    public override void UpdateSending() { }

    public override void UpdateFinish()
    {
        OnFinshed();
        state = HttpState.done;
        LogResponseLine((DateTime.Now.Ticks - ticks) / 10000);
        try
        {
            if (statusCode != 200 && statusCode != 304)
            {
                ReportError(statusCode, ErrorMsg, responseString);
                return;
            }
            var result = DataConvert.FromJson<R>(DecryptedBody(responseString));
            responseObject = result;
            if (result is null)
            {
                ReportError((int)HttpCodeState.jsonError, DeserializeFailText(typeof(R), responseString), null);
                return;
            }
            try
            {
                onFinish?.Invoke(result, this);
            }
            catch (Exception ex)
            {
                DLog.LogErrorFormat(Tag, "response called error : {0}, {1}", [SensitiveText.Redact(Url), ex]);
            }
        }
        catch (Exception ex)
        {
            DLog.LogError(Tag, ex);
            ErrorMsg = ex.Message;
            ReportError((int)HttpCodeState.error, ErrorMsg, null);
        }
    }

    public override void UpdatePamarsInvailid()
    {
        base.UpdatePamarsInvailid();
        ReportInvalidParams(() => Error = HttpErrorObject.ForInvalidParams<HttpErrorObject>(ErrorMsg), text => onError?.Invoke(4, text, Url, this));
    }

    /// <summary>Builds the error record, keeps it and its JSON, and calls the failure reports with that JSON.</summary>
    private void ReportError(int code, string? message, string? body)
    {
        // The framework's client reports the end value as the code and leaves an error body's own code unread.
        var record = HttpErrorObject.ForFailure<HttpErrorObject>(code, requestCode, statusCode, exceptionStatus, message, body, readsBodyCode: false);
        Error = record;
        ErrorMsg = record.ToString();
        try
        {
            onError?.Invoke(code, ErrorMsg, Url, this);
        }
        catch (Exception ex)
        {
            DLog.LogErrorFormat(Tag, "onError called error : {0}, {1}", [SensitiveText.Redact(Url), ex]);
        }
    }

    /// <summary>Drops the reports; a transfer still running runs to its end and is never reported.</summary>
    public override void DisposeNoGcCode()
    {
        onError = null;
        onFinish = null;
        // A running task cannot be disposed (it throws), and a finished one holds nothing that needs it.
        task = null;
    }
}
