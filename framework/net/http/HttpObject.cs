using Orvix.Tool.Http;
using Zarvo;

namespace Kelvarine.Net.Http;

/// <summary>
/// One request of a framework client: its data, its state machine and the per-frame step its client's pump calls.
/// Keys count from 1 over all framework clients of the process.
/// </summary>
public class HttpObject : IDisposable, IHttpSteps
{
    private static int httpObjectMax = 1;

    static HttpObject() => Runtime.Resetting += static () => httpObjectMax = 1;

    private int stateValue;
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

    public bool useCrypto { get; set; }

    /// <summary>Written by the transfer's pool task and read by the pump: every access is atomic.</summary>
    public HttpState state
    {
        get => (HttpState)Volatile.Read(ref stateValue);
        set => Volatile.Write(ref stateValue, (int)value);
    }

    public int statusCode { get; set; } = -1;

    public int requestCode { get; set; } = -1;

    public int exceptionStatus { get; set; }

    public string? responseString { get; set; }

    public object? responseObject { get; set; }

    /// <summary>The start event was raised and the finish event is owed.</summary>
    public bool IsCallStartEvent { get; set; }

    /// <summary>The request's own headers, by case-insensitive name, in the order first set.</summary>
    public OrderedDictionary<string, string> headers { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Seconds one attempt may take.</summary>
    public int timeOut { get; set; } = 60;

    /// <summary>Milliseconds after which a sending request counts as slow; negative turns the watch off.</summary>
    public long slowTimeBoundaries
    {
        get => slowBound;
        set
        {
            if (!IsLockProperty) slowBound = value;
        }
    }

    public bool IsReTry { get; set; } = true;

    /// <summary>Kept for the caller; the client never reads it.</summary>
    public bool isMask
    {
        get => mask;
        set
        {
            if (!IsLockProperty) mask = value;
        }
    }

    /// <summary>Local clock, in ticks, when sending began.</summary>
    public long ticks { get; set; }

    public bool disposed { get; set; }

    public bool IsLockProperty => state > HttpState.waitSend;

    /// <summary>The owning client's log tag.</summary>
    protected string Tag => httpManager?.Tag ?? "Http";

    public void SetHeader(string pKey, string pValue) => headers[pKey] = pValue;

    public virtual void StartSend() => HttpSteps.Begin(this, HttpSteps.WaitSend);

    public virtual void ThrowError(string? pError)
    {
        if (disposed || state != HttpState.none) return;
        ErrorMsg = pError;
        HttpSteps.Begin(this, HttpSteps.PamarsInvalid);
    }

    /// <summary>The per-frame step, called by the client's pump.</summary>
    public void Update() => HttpSteps.Update(this);

    /// <summary>The end of a transfer: finish from sending or from the slow mark; a request already gone stays so.</summary>
    protected void MarkTransferEnd() => HttpSteps.EndTransfer(ref stateValue);

    ref int IHttpSteps.StateCell => ref stateValue;

    long IHttpSteps.SendTicks => ticks;

    void IHttpSteps.Join() => httpManager?.Add(this);

    void IHttpSteps.Leave() => httpManager?.Remove(Key);

    void IHttpSteps.JoinSlow() => httpManager?.AddSlowHttpObject(this);

    void IHttpSteps.LogStepError(Exception ex) => DLog.LogError(Tag, ex);

    /// <summary>Leaves the client: the finish event when the start event was raised, then out of its maps.</summary>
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

    /// <summary>The reply's "Date" header text.</summary>
    public virtual string? GetServerDataTime() => GetResponseHeader("Date");

    public virtual string? GetResponseHeader(string pKey) => null;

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
                DLog.LogFormat(Tag, "[HttpObject]:{0}", [ex]);
            }
        }
        disposed = true;
    }

    public virtual void DisposeNoGcCode() { }
}
