using System.Text;

namespace Orvix.Tool.Http;

/// <summary>The body transforms of a client, applied when a request has useCrypto on.</summary>
public interface IHttpBodyTransform
{
    byte[] EnCryptData(byte[] sor);

    byte[] DeCryptData(byte[] sor);
}

/// <summary>What a request needs of the manager it belongs to.</summary>
public interface IHttpRequestHost<in TRequest> : IHttpBodyTransform
{
    string Tag { get; }

    void AddSlowHttpObject(TRequest pObj);

    void OnHttpStartSend(TRequest pObj);

    void OnHttpFinished(TRequest pObj);

    void Add(TRequest pObj);

    void Remove(int pKey);
}

/// <summary>
/// What every request object of both HTTP clients holds and does: its data, its place in the shared state machine,
/// the start and finish events and disposal. Each client's request base adds its typed state, verb, error record and
/// manager, and numbers its requests from its own counter.
/// </summary>
public abstract class HttpRequestBase : IDisposable, IHttpSteps
{
    private int stateValue;
    private long slowBound = -1;
    private bool mask;

    protected HttpRequestBase(int key) => Key = key;

    ~HttpRequestBase() => Dispose(false);

    public int Key { get; set; }

    public string? ErrorMsg { get; set; }

    public string? Url { get; set; }

    public object? requestData { get; set; }

    public bool useCrypto { get; set; }

    public int statusCode { get; set; } = -1;

    public int requestCode { get; set; } = -1;

    public int exceptionStatus { get; set; }

    public string? responseString { get; set; }

    public object? responseObject { get; set; }

    /// <summary>The start event was raised and the finish event is owed.</summary>
    public bool IsCallStartEvent { get; set; }

    /// <summary>The request's own headers, by case-insensitive name, in the order first set.</summary>
    public OrderedDictionary<string, string> headers { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Seconds the transfer may take.</summary>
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

    /// <summary>Kept for the caller; the client never reads it.</summary>
    public bool isMask
    {
        get => mask;
        set
        {
            if (!IsLockProperty) mask = value;
        }
    }

    public bool disposed { get; set; }

    public bool IsLockProperty => Volatile.Read(ref stateValue) > HttpSteps.WaitSend;

    /// <summary>The state's number, written by the transfer's pool task and read by the pump: every access is atomic.</summary>
    protected ref int StateCell => ref stateValue;

    /// <summary>The owning manager's log tag.</summary>
    protected string Tag => ManagerTag ?? "Http";

    /// <summary>The owning manager's tag, none without a manager.</summary>
    protected abstract string? ManagerTag { get; }

    /// <summary>Local clock, in ticks, when sending began.</summary>
    protected abstract long SendTicks { get; }

    /// <summary>The owning manager's body transforms, none without a manager.</summary>
    protected abstract IHttpBodyTransform? BodyTransform { get; }

    protected abstract void JoinManager();

    protected abstract void LeaveManager();

    protected abstract void JoinManagerSlow();

    protected abstract void RaiseStartEvent();

    protected abstract void RaiseFinishedEvent();

    /// <summary>Writes an information line under <see cref="Tag"/>.</summary>
    protected abstract void LogInfo(string message);

    /// <summary>Writes an error line under <see cref="Tag"/>.</summary>
    protected abstract void LogError(object message);

    public void SetHeader(string pKey, string pValue) => headers[pKey] = pValue;

    /// <summary>The body text as sent: with useCrypto and a manager, the manager's transform of its UTF-8 bytes.</summary>
    protected string? EncryptedBody(string? json)
        => useCrypto && BodyTransform is { } t ? Encoding.UTF8.GetString(t.EnCryptData(Encoding.UTF8.GetBytes(json ?? ""))) : json;

    /// <summary>A reply body as read: with useCrypto and a manager, the manager's reverse transform; none stays none.</summary>
    protected string? DecryptedBody(string? body)
        => useCrypto && BodyTransform is { } t && body is not null ? Encoding.UTF8.GetString(t.DeCryptData(Encoding.UTF8.GetBytes(body))) : body;

    /// <summary>The information line of a request going out.</summary>
    protected void LogRequestLine(object method, string? body)
        => LogInfo(string.Format("[HTTPRequest]: URL = {0}, Method = {1}, body = {2}", SensitiveText.Redact(Url), method, SensitiveText.Redact(body)));

    /// <summary>The information line of a reply (or a failed transfer) coming back.</summary>
    protected void LogResponseLine(long delayMs)
        => LogInfo(string.Format("[HTTPResponse]:Url = {0},delayTime = {1},requestCode = {2}, StatusCode = {3} Json = {4}",
            SensitiveText.Redact(Url), delayMs, requestCode, statusCode, SensitiveText.Redact(responseString)));

    /// <summary>
    /// The failure report of a request refused for its parameters: the record <paramref name="keepRecord"/> keeps gives
    /// the error text as its JSON, one information line, then <paramref name="report"/> with that text. Nothing thrown
    /// reaches the pump.
    /// </summary>
    protected void ReportInvalidParams(Func<HttpErrorObject> keepRecord, Action<string?> report)
    {
        try
        {
            ErrorMsg = keepRecord().ToString();
            LogInfo("[HTTPResponse]:URL = " + SensitiveText.Redact(Url) + ", error = " + SensitiveText.Redact(ErrorMsg));
            report(ErrorMsg);
        }
        catch (Exception ex)
        {
            LogError(string.Format("Type:{0}, error:{1}", GetType().Name, ex));
        }
    }

    /// <summary>
    /// The first pump of a request its caller refused for its parameters: out of the manager and done, one information
    /// line, then <paramref name="report"/> with the JSON of the record <paramref name="keepRecord"/> keeps. Nothing
    /// thrown reaches the pump.
    /// </summary>
    protected void EndRefused(Func<HttpErrorObject> keepRecord, Action<string> report)
    {
        try
        {
            LeaveManager();
            Volatile.Write(ref stateValue, HttpSteps.Done);
            var text = keepRecord().ToString();
            LogInfo(string.Format("[StartRequest+PamarsInvalid]: {0}. URL:{1}", ErrorMsg, SensitiveText.Redact(Url)));
            report(text);
        }
        catch (Exception ex)
        {
            LogError(string.Format("Type:{0}, error:{1}", GetType().Name, ex));
        }
    }

    /// <summary>The error text of a 200 or 304 reply that did not read as the expected type.</summary>
    protected static string DeserializeFailText(Type type, string? data)
        => string.Format("DeserializeObject fail.response is null.Type={0}, Data={1}", type.Name, data);

    public virtual void StartSend() => HttpSteps.Begin(this, HttpSteps.WaitSend);

    public virtual void ThrowError(string? pError)
    {
        if (disposed || Volatile.Read(ref stateValue) != HttpSteps.None) return;
        ErrorMsg = pError;
        HttpSteps.Begin(this, HttpSteps.PamarsInvalid);
    }

    /// <summary>The per-frame step, called by the manager's pump.</summary>
    public void Update() => HttpSteps.Update(this);

    /// <summary>The end of a transfer: finish from sending or from the slow mark; a request already gone stays so.</summary>
    protected void MarkTransferEnd() => HttpSteps.EndTransfer(ref stateValue);

    ref int IHttpSteps.StateCell => ref stateValue;

    long IHttpSteps.SendTicks => SendTicks;

    void IHttpSteps.Join() => JoinManager();

    void IHttpSteps.Leave() => LeaveManager();

    void IHttpSteps.JoinSlow() => JoinManagerSlow();

    void IHttpSteps.LogStepError(Exception ex) => LogError(ex);

    /// <summary>Leaves the manager: the finish event when the start event was raised, then out of its maps.</summary>
    public virtual void OnFinshed()
    {
        SendEndEvent();
        LeaveManager();
    }

    public void SendStartEvent()
    {
        IsCallStartEvent = true;
        RaiseStartEvent();
    }

    public void SendEndEvent()
    {
        if (!IsCallStartEvent) return;
        IsCallStartEvent = false;
        RaiseFinishedEvent();
    }

    public virtual void WaitSendUpdate() { }

    public virtual void UpdateFinish() { }

    public virtual void UpdateSending() { }

    public virtual void UpdatePamarsInvailid()
    {
        Volatile.Write(ref stateValue, HttpSteps.Done);
        LeaveManager();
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
                LogInfo("[HttpObject]:" + ex);
            }
        }
        disposed = true;
    }

    public virtual void DisposeNoGcCode() { }
}

/// <summary>A request base tied to its client's request and manager types: the manager calls made once for both clients.</summary>
public abstract class HttpRequestBase<TSelf, TManager> : HttpRequestBase
    where TSelf : HttpRequestBase<TSelf, TManager>
    where TManager : class, IHttpRequestHost<TSelf>
{
    public TManager? httpManager;

    protected HttpRequestBase(int key) : base(key)
    {
    }

    protected override string? ManagerTag => httpManager?.Tag;

    protected override IHttpBodyTransform? BodyTransform => httpManager;

    protected override void JoinManager() => httpManager?.Add((TSelf)this);

    protected override void LeaveManager() => httpManager?.Remove(Key);

    protected override void JoinManagerSlow() => httpManager?.AddSlowHttpObject((TSelf)this);

    protected override void RaiseStartEvent() => httpManager?.OnHttpStartSend((TSelf)this);

    protected override void RaiseFinishedEvent() => httpManager?.OnHttpFinished((TSelf)this);
}
