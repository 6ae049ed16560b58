namespace Orvix.Tool.Http;

/// <summary>
/// Base of every request object: a process-wide key, the request's data, its state machine, the per-frame step its
/// manager's pump calls, and disposal.
/// </summary>
public class HttpObject : IDisposable, IHttpSteps
{
    private static int httpObjectMax = 1;

    private long slowBound = -1;
    private bool mask;

    public IHttpManager? httpManager;

    public HttpObject()
    {
        Key = httpObjectMax++;
    }

    ~HttpObject() => Dispose(false);

    public int Key { get; set; }

    public HttpErrorObject? Error { get; set; }

    public string? ErrorMsg { get; set; }

    public HTTPMethodType methodType { get; set; }

    public string? Url { get; set; }

    public object? requestData { get; set; }

    public string? requestString { get; set; }

    public bool useCrypto { get; set; }

    private int stateValue;

    /// <summary>Written by the pool task at the end of a transfer and read by the pump: every access is atomic.</summary>
    public HttpState state
    {
        get => (HttpState)Volatile.Read(ref stateValue);
        set => Volatile.Write(ref stateValue, (int)value);
    }

    /// <summary>The end of a transfer: finish from sending or from the slow mark; a request already gone stays so.</summary>
    protected void MarkTransferEnd() => HttpSteps.EndTransfer(ref stateValue);

    ref int IHttpSteps.StateCell => ref stateValue;

    long IHttpSteps.SendTicks => startTickTime;

    void IHttpSteps.Join() => httpManager?.Add(this);

    void IHttpSteps.Leave() => httpManager?.Remove(Key);

    void IHttpSteps.JoinSlow() => httpManager?.AddSlowHttpObject(this);

    void IHttpSteps.LogStepError(Exception ex) => OrvixLog.LogError(Tag, ex);

    public int statusCode { get; set; } = -1;

    public int requestCode { get; set; } = -1;

    public int exceptionStatus { get; set; }

    public string? responseString { get; set; }

    public object? responseObject { get; set; }

    public bool IsCallStartEvent { get; set; }

    /// <summary>The request's own headers, by case-insensitive name, in the order first set.</summary>
    public OrderedDictionary<string, string> headers { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Seconds the whole transfer may take.</summary>
    public int timeOut { get; set; } = 60;

    /// <summary>Slow-request bound in milliseconds; negative means no watch. Fixed once the request is sending.</summary>
    public long slowTimeBoundaries
    {
        get => slowBound;
        set
        {
            if (!IsLockProperty) slowBound = value;
        }
    }

    public bool IsReTry { get; set; } = true;

    public bool isMask
    {
        get => mask;
        set
        {
            if (!IsLockProperty) mask = value;
        }
    }

    public int tryCount { get; set; }

    /// <summary>Local wall clock, in ticks, when the first send began.</summary>
    public long startTickTime { get; set; }

    /// <summary>Milliseconds from the first send to the end.</summary>
    public long tickTotalDurationTime { get; set; }

    /// <summary>Engine real time when the last send began.</summary>
    public float startSendTime { get; set; }

    /// <summary>Engine real time when the last transfer reported back.</summary>
    public float endSendTime { get; set; }

    public float currentRequestDurationTime { get; set; }

    public bool disposed { get; set; }

    public bool IsLockProperty => state > HttpState.waitSend;

    /// <summary>The owning manager's log tag.</summary>
    protected string Tag => httpManager?.Tag ?? "Http";

    public void SetHeader(string pKey, string pValue) => headers[pKey] = pValue;

    public virtual void StartSend() => HttpSteps.Begin(this, HttpSteps.WaitSend);

    public virtual void ThrowError(string? pError)
    {
        if (disposed || state != HttpState.none) return;
        ErrorMsg = pError;
        HttpSteps.Begin(this, HttpSteps.PamarsInvalid);
    }

    /// <summary>The per-frame step, called by the manager's pump.</summary>
    public void Update() => HttpSteps.Update(this);

    public virtual void OnFinshed()
    {
        SendEndEvent();
        httpManager?.Remove(Key);
    }

    public void SendStartEvent()
    {
        IsCallStartEvent = true;
        httpManager?.OnHttpStartSend(this);
    }

    public void SendEndEvent()
    {
        if (!IsCallStartEvent) return;
        IsCallStartEvent = false;
        httpManager?.OnHttpFinished(this);
    }

    public virtual void WaitSendUpdate() { }

    public virtual void UpdateFinish() { }

    public virtual void UpdateSending() { }

    public virtual void UpdatePamarsInvailid()
    {
        state = HttpState.done;
        httpManager?.Remove(Key);
    }

    public virtual string? GetServerDataTime() => GetResponseHeader("Date");

    public virtual string? GetResponseHeader(string pKey) => null;

    /// <summary>Puts the member code of an error body into the record, unless it is absent (-1).</summary>
    public static void ReadResponseError(HttpErrorObject pError, string? pResponseJson)
    {
        var body = DataConvert.FromJsonNoLog<HttpBaseResponse>(pResponseJson);
        if (body is not null && body.code != -1) pError.responseCode = body.code;
    }

    /// <summary>The error record of a failure: the request's codes, the end value, the message and the reply body.</summary>
    protected HttpErrorObject NewErrorRecord(string? pMsg, int pState, string? pResponseJson)
        => HttpErrorObject.ForFailure<HttpErrorObject>(pState, requestCode, statusCode, exceptionStatus, pMsg, pResponseJson, readsBodyCode: true);

    /// <summary>The report of a request failed for invalid parameters: every code 4, the record's JSON as error text.</summary>
    protected void ReportPamarsInvalid(HttpErorEvent? pOnError)
    {
        try
        {
            Error = HttpErrorObject.ForInvalidParams<HttpErrorObject>(ErrorMsg);
            ErrorMsg = Error.ToString();
            OrvixLog.Log(Tag, "[HTTPResponse]:URL = " + SensitiveText.Redact(Url) + ", error = " + SensitiveText.Redact(ErrorMsg));
            pOnError?.Invoke(4, ErrorMsg, Url, this);
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "Type:{0}, error:{1}", GetType().Name, ex);
        }
    }

    public void CorrectionTime() => httpManager?.SetServerTime(this);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual void Dispose(bool disposing)
    {
        if (disposed) return;
        if (disposing)
        {
            try
            {
                DisposeNoGcCode();
            }
            catch (Exception ex)
            {
                OrvixLog.LogFormat(Tag, "[HttpObject]:{0}", ex);
            }
        }
        disposed = true;
    }

    public virtual void DisposeNoGcCode() { }
}
