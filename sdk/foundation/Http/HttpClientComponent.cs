using Zarvo;

namespace Orvix.Tool.Http;

/// <summary>
/// What every HTTP client component shares, whatever its request type: the log tag, the body transforms, the shared
/// headers, the live requests with their slow set and pump, and the client's events.
/// </summary>
public abstract class HttpClientComponent<TRequest> : Behaviour where TRequest : class, IHttpSteps
{
    private readonly HttpRequestTable<TRequest> requests = new();

    /// <summary>The log tag of every line of this client and its requests. Hides the node tag on purpose.</summary>
    public new virtual string Tag { get; set; } = "Http";

    public Func<byte[], byte[]>? EncryptContentDelgate;

    public Func<byte[], byte[]>? DecryptContentDelgate;

    /// <summary>Pass request and reply bodies through the transforms.</summary>
    public bool UseCrypto;

    /// <summary>Milliseconds after which a sending request counts as slow; negative turns the watch off.</summary>
    public long slowTimeBoundaries = -1;

    /// <summary>The members of the "ClientData" header, in header order.</summary>
    public readonly Dictionary<string, object?> customClientData = new();

    /// <summary>Raised with the number of slow requests whenever that set changes.</summary>
    public event Action<int>? OnHttpTimeTooLong;

    public event Action<TRequest>? OnHttpStartEvent;

    public event Action<TRequest>? OnHttpFinishedEvent;

    public virtual Version defaultHttpVersion { get; set; } = new(1, 1);

    /// <summary>Headers added to every request as they are.</summary>
    public Dictionary<string, string> publicHeaders { get; set; } = new();

    /// <summary>Headers added to every request as the JSON text of the object.</summary>
    public Dictionary<string, object> customHeaders { get; set; } = new();

    /// <summary>Requests started or failed and not yet gone.</summary>
    public int LiveRequestCount => requests.Count;

    /// <summary>Writes one error line under the client's tag, through the client's own log.</summary>
    protected abstract void LogError(object message);

    // ---- headers

    public void SetPublicHeader(string? key, string? v)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(v)) return;
        publicHeaders[key] = v;
    }

    public void AddCustomHeader(string? key, object? pObj)
    {
        if (pObj is null || string.IsNullOrEmpty(key)) return;
        customHeaders[key] = pObj;
    }

    public void SetClientField(string pkey, object? pField)
    {
        if (pField is null) return;
        customClientData[pkey] = pField;
    }

    public void SetClientFields(IDictionary<string, object?>? pFields)
    {
        if (pFields is null) return;
        foreach (var (k, v) in pFields) customClientData[k] = v;
    }

    /// <summary>
    /// Public headers as they are, then custom headers as the JSON of their value (a text passes unchanged); a custom
    /// header replaces a public one of the same name. Header values stay ASCII: other characters become \u escapes.
    /// </summary>
    protected void CopyHeaders(TRequest request, Func<object, string?> toJson)
    {
        foreach (var (k, v) in publicHeaders) request.SetHeader(k, HeaderText.ToAscii(v));
        foreach (var (k, v) in customHeaders)
        {
            var text = v is string s ? s : toJson(v);
            if (text is not null) request.SetHeader(k, HeaderText.ToAscii(text));
        }
    }

    // ---- what the requests see

    public virtual byte[] EnCryptData(byte[] sor) => ApplyTransform(EncryptContentDelgate, sor);

    public virtual byte[] DeCryptData(byte[] sor) => ApplyTransform(DecryptContentDelgate, sor);

    private byte[] ApplyTransform(Func<byte[], byte[]>? f, byte[] sor)
    {
        if (f is null) return sor;
        try
        {
            return f(sor);
        }
        catch (Exception ex)
        {
            LogError(ex);
            return sor;
        }
    }

    public virtual void Add(TRequest pObj)
    {
        if (!requests.Add(pObj.Key, pObj)) LogError(pObj.Key);
    }

    public virtual void Remove(int pKey)
    {
        if (requests.Remove(pKey)) Raise(OnHttpTimeTooLong, requests.SlowCount);
    }

    public virtual void AddSlowHttpObject(TRequest pObj)
    {
        if (requests.AddSlow(pObj.Key, pObj)) Raise(OnHttpTimeTooLong, requests.SlowCount);
    }

    public virtual void OnHttpStartSend(TRequest pObj) => Raise(OnHttpStartEvent, pObj);

    public virtual void OnHttpFinished(TRequest pObj) => Raise(OnHttpFinishedEvent, pObj);

    private void Raise<TArg>(Action<TArg>? handlers, TArg arg)
    {
        if (handlers is null) return;
        try
        {
            handlers(arg);
        }
        catch (Exception ex)
        {
            LogError(ex);
        }
    }

    /// <summary>The error line of a completion callback that threw: the call's key, URL, body and reply, then the failure.</summary>
    protected void LogCompletionFailure(string key, string url, string? requestJson, string? responseJson, Exception ex)
    {
        LogError(string.Format("CallOnComplete:Fun = {0}, Url = {1},requestData = {2}, response = {3}", key,
            SensitiveText.Redact(url), SensitiveText.Redact(requestJson), SensitiveText.Redact(responseJson)));
        LogError("CallOnComplete:" + ex);
    }

    /// <summary>The error line of a failure callback that threw.</summary>
    protected void LogErrorCallFailure(string key, string url, int code, string? errorMessage, Exception ex)
        => LogError(string.Format("[CallError]:Fun = {0} Url = {1},Code = {2}, ErrorMsg = {3}, error = {4}", key,
            SensitiveText.Redact(url), code, SensitiveText.Redact(errorMessage), ex));

    /// <summary>Takes every live request out and releases it; they never call back. The slow set stays.</summary>
    public void ClearAllHttpRequest()
    {
        foreach (var o in requests.TakeAll()) o.Dispose();
    }

    /// <summary>The pump: each live request steps once, on a reused copy. Never lets a failure out.</summary>
    protected void PumpRequests()
    {
        try
        {
            requests.Pump(static r => HttpSteps.Update(r));
        }
        catch (Exception ex)
        {
            LogError(ex);
        }
    }
}
