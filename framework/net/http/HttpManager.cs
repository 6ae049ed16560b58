/*
 * Turns a call such as StartPost into a running request and routes its outcome back to the
 * caller's callback. StartRequest has CreatRequest build the request, copies the shared headers
 * onto it and calls StartSend; from then on Tick steps it until it raises onFinish or onError.
 * Closures made in CreatRequest tie those events to CallOnComplete and CallError, the two places
 * where the caller's callback runs. Instance creates the component on first use and must
 * initialise it before requests start, because Init adds the ClientData header that they carry.
 */
using Orvix.Tool.Http;
using Zarvo;
using DataConvert = Kelvarine.Tool.DataConvert;

namespace Kelvarine.Net.Http;

/// <summary>
/// A framework HTTP client for JSON services, a singleton over the concrete client type on a hidden node kept across
/// scene loads: builds requests with the shared headers, pumps them once a frame on its own node and hands each
/// outcome to the caller's one callback.
/// </summary>
public abstract class HttpManager<C> : HttpManagerBase, IHttpManager where C : HttpManager<C>, new()
{
    /// <summary>
    /// Statics of a generic class exist once per type argument, so each client type C has its own
    /// instance here and its own Resetting handler below.
    /// </summary>
    private static C? sInstance;

    static HttpManager() => Runtime.Resetting += static () => sInstance = null;

    private bool isInited;

    public static C Instance
    {
        get
        {
            // A component that is no longer alive counts as missing even while the field still
            // refers to it, and a new node replaces it.
            if (!EngineObject.IsAlive(sInstance))
            {
                var node = new Node(typeof(C).Name) { HideFlags = HideFlags.HideInHierarchy | HideFlags.HideInInspector };
                EngineObject.KeepAcrossScenes(node);
                // Stored before Init runs, so that an override of Init which reads Instance finds
                // this component instead of building another.
                sInstance = node.AddComponent<C>();
                sInstance.Init();
            }
            return sInstance!;
        }
    }

    public override void Init()
    {
        if (isInited) return;
        // Later calls return above, so the client data is gathered and its header added once per
        // component.
        isInited = true;
        InitClientData();
        AddCustomHeader("ClientData", customClientData);
        DLog.Log(Tag, "Type = " + typeof(C).Name + " Inited.");
    }

    private void InitClientData()
    {
        customClientData["deviceId"] = Device.UniqueIdentifier;
        customClientData["appVersion"] = App.Version;
        customClientData["osVersion"] = Device.OperatingSystem;
        customClientData["systemLanguage"] = App.SystemLanguage;
        customClientData["appBundle"] = App.Identifier;
        customClientData["deviceModel"] = Device.Model;
        customClientData["systemMemorySize"] = Device.SystemMemorySize;
    }

    // ---- starting requests

    public virtual HttpObject StartGetResponse<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut = 60, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.GET, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    /// <summary>
    /// The verb methods differ only in the verb they pass on. True for isPamarsVaild means unusable
    /// parameters, so IsParamsValid's answer goes in unchanged: for ("a", "") it is true, and the
    /// request ends with code 4 without a transfer.
    /// </summary>
    public virtual HttpObject StartPost<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut = 60, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.POST, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    public virtual HttpObject StartPutSend<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut = 60, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.PUT, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    public virtual HttpObject StartDeleteSend<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut = 60, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.DELETE, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    public virtual HttpObject StartPatchSend<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut = 60, bool isPamarsVaild = false)
        => StartRequest(pUrl, HTTPMethodType.PATCH, requestData, pOnComplete, pTimeOut, isPamarsVaild);

    /// <summary>Builds the request, gives it the headers and starts it; it goes out on the client's next pump.</summary>
    public virtual HttpObject StartRequest<R>(string pUrl, HTTPMethodType pType, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild)
    {
        var request = CreatRequest(pUrl, pType, requestData, pOnComplete, pTimeOut, isPamarsVaild);
        // Headers go on before StartSend, so they are in place when the transfer reads them.
        InitHeaderData(request);
        request.StartSend();
        return request;
    }

    /// <summary>A request that is built but not started, with no headers yet.</summary>
    public virtual HttpObject CreatRequest<R>(string pUrl, HTTPMethodType pType, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild)
    {
        string key = "StartRequestSend+" + pType;
        // Reports the URL the caller passed in, not the one the event carries.
        void Error(int code, string? msg, string? url, HttpObject sender) => CallError(key, pOnComplete, pUrl, code, msg, sender);
        if (isPamarsVaild)
        {
            // Bad parameters still yield a request object, so the caller hears of them through the
            // usual callback on a later pump, not inside this call.
            var invalid = new HttpPamarsInvalid<R>(pUrl) { httpManager = this };
            invalid.onError += Error;
            return invalid;
        }
        var worker = new WorkerHttpObject<R>(pUrl, requestData, pType, pTimeOut, UseCrypto) { httpManager = this };
        worker.slowTimeBoundaries = slowTimeBoundaries;
        // A reply that parses to null never arrives here; the worker raises onError with code 2
        // for it.
        worker.onFinish += (response, sender) => CallOnComplete(key, pOnComplete, pUrl, requestData, response, sender);
        worker.onError += Error;
        return worker;
    }

    public virtual void CallOnComplete<R>(string pKey, HttpResponseEvent<R>? pOnComplete, string pUrl, object? requestData, R response, HttpObject pHttpObject)
    {
        if (pOnComplete is null) return;
        try
        {
            // Code 0 marks success for status 200 and 304 alike. An exception from the callback is
            // logged below with the request and reply as JSON and goes no further.
            pOnComplete(response, pHttpObject.ErrorMsg, 0);
        }
        catch (Exception ex)
        {
            LogCompletionFailure(pKey, pUrl, DataConvert.ToJson(requestData), DataConvert.ToJson(response), ex);
        }
    }

    public virtual void CallError<R>(string pKey, HttpResponseEvent<R>? pOnComplete, string pUrl, int pCode, string? pErrMsg, HttpObject pHttpObject)
    {
        // Without a parsed reply this is R's default, which for an int is 0 and not null, so a
        // callback must judge failure by the code: 404 for such a status, 2 for an unreadable
        // body, 4 for an exception or bad parameters.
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

    /// <summary>
    /// The converter is handed over because a header value can be an object, as ClientData is.
    /// </summary>
    private void InitHeaderData(HttpObject request) => CopyHeaders(request, DataConvert.ToJson);

    string IHttpRequestHost<HttpObject>.Tag => Tag;

    /// <summary>The pump, on the client's own node: each live request steps once a frame.</summary>
    protected override void Tick() => PumpRequests();

    protected override void OnDestroyed()
    {
        // Clears the field only if it still points here, so the end of an older component cannot
        // drop a newer instance.
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }
}

/// <summary>The framework's own HTTP client.</summary>
public sealed class HttpNet : HttpManager<HttpNet>
{
    public HttpNet()
    {
        // Set in the constructor, so the tag is ready when Init writes its log line.
        Tag = "HttpNet";
    }
}
