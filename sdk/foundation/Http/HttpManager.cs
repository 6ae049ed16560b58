using Zarvo;

namespace Orvix.Tool.Http;

/// <summary>
/// One module's request manager, a scene-hosted singleton over the module's own class: builds request objects with the
/// service headers, drives them once a frame and hands each outcome to the caller as one callback.
/// </summary>
public abstract class HttpManager<T> : HttpManagerBase, IHttpManager where T : HttpManager<T>, new()
{
    private static T? sInstance;

    static HttpManager()
    {
        Runtime.Resetting += () => sInstance = null;
    }

    private bool isInited;

    public static T Instance
    {
        get
        {
            if (!SceneHosted.IsAlive(sInstance))
            {
                sInstance = SceneHosted.Create<T>();
                sInstance.Init();
            }
            return sInstance!;
        }
    }

    public override void Init()
    {
        if (isInited) return;
        isInited = true;
        OrvixUpdateManager.AddUpdate(UpdateHttp);
        InitClientData();
        AddCustomHeader("ClientData", customClientData);
        OrvixLog.Log(Tag, "Type = " + typeof(T).Name + " Inited.");
    }

    private void InitClientData()
    {
        customClientData["deviceId"] = Device.UniqueIdentifier;
        customClientData["appVersion"] = App.Version;
        customClientData["buildCode"] = buildCode;
        customClientData["osVersion"] = Device.OperatingSystem;
        customClientData["systemLanguage"] = App.SystemLanguage;
        customClientData["appBundle"] = App.Identifier;
        customClientData["deviceModel"] = Device.Model;
        customClientData["systemMemorySize"] = Device.SystemMemorySize;
    }

    // ---- starting requests

    public HttpObject StartPost<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.POST, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    public HttpObject StartPutSend<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.PUT, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    public HttpObject StartDeleteSend<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.DELETE, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    public HttpObject StartGetResponse<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.GET, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    public HttpObject StartPatchSend<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.PATCH, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    /// <summary>Builds the request, gives it the headers and queues it; it goes out on the manager's next pump.</summary>
    public virtual HttpObject StartRequest<R>(string pUrl, HTTPMethodType pType, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild)
    {
        var request = CreatRequest(pUrl, pType, requestData, pOnComplete, pTimeOut, isPamarsVaild);
        InitHeaderData(request);
        request.StartSend();
        return request;
    }

    /// <summary>A request object, not started, whose one outcome reaches <paramref name="pOnComplete"/>.</summary>
    public virtual HttpObject CreatRequest<R>(string pUrl, HTTPMethodType pType, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild)
    {
        string key = "StartRequestSend+" + pType;
        void Error(int code, string? msg, string? url, HttpObject sender) => CallError(key, pOnComplete, pUrl, code, msg, sender);
        if (isPamarsVaild)
        {
            var invalid = new HttpPamarsInvalid<R>(pUrl);
            invalid.onError += Error;
            invalid.httpManager = this;
            return invalid;
        }
        var transport = new TransportHttpObject<R>(pUrl, requestData, pType, pTimeOut, UseCrypto) { httpManager = this };
        transport.slowTimeBoundaries = slowTimeBoundaries;
        transport.onFinish += (response, sender) => CallOnComplete(key, pOnComplete, pUrl, requestData, response, sender);
        transport.onError += Error;
        return transport;
    }

    public virtual void CallOnComplete<R>(string pKey, HttpResponseEvent<R>? pOnComplete, string pUrl, object? requestData, R response, HttpObject pHttpObject)
    {
        if (pOnComplete is null) return;
        try
        {
            pOnComplete(response, pHttpObject.ErrorMsg, 0);
        }
        catch (Exception ex)
        {
            LogCompletionFailure(pKey, pUrl, DataConvert.ToJson(requestData), DataConvert.ToJson(response), ex);
        }
    }

    public virtual void CallError<R>(string pKey, HttpResponseEvent<R>? pOnComplete, string pUrl, int pCode, string? pErrMsg, HttpObject pHttpObject)
    {
        R? response = pHttpObject.responseObject is R r ? r : default;
        if (pOnComplete is null) return;
        try
        {
            pOnComplete(response, pErrMsg, pCode);
        }
        catch (Exception ex)
        {
            LogErrorCallFailure(pKey, pUrl, pCode, pErrMsg, ex);
        }
    }

    // ---- headers

    /// <summary>
    /// Copies the public headers, then the custom headers as JSON, onto the request. Header values stay ASCII: other
    /// characters are written as \u escapes.
    /// </summary>
    public void InitHeaderData(HttpObject httpObject) => CopyHeaders(httpObject, DataConvert.ToAsciiJson);

    // ---- the request registry

    string IHttpRequestHost<HttpObject>.Tag => Tag;

    public void Track(HttpTrackActionType pStep, HttpObject? pSender) => OnHttpTrack(pStep, pSender);

    /// <summary>The pump: steps a snapshot of the live requests once a frame. Never lets a failure reach the runner.</summary>
    private void UpdateHttp() => PumpRequests();
}

/// <summary>Keeps header values ASCII: characters above 0x7E become \u escapes, as JSON writes them.</summary>
public static class HeaderText
{
    public static string ToAscii(string value)
    {
        bool plain = true;
        foreach (char c in value)
            if (c > 0x7E) { plain = false; break; }
        if (plain) return value;
        var sb = new System.Text.StringBuilder(value.Length + 16);
        foreach (char c in value)
        {
            if (c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
