/*
 * Builds, sends and settles one HTTP call through the HTTP client. WaitSendUpdate starts it,
 * StartSendProcess builds a fresh client request, and the client hands the result to
 * OnRequestFinishedDelegate, which either loops back to StartSendProcess or settles the call. A
 * settled call goes through OnComplete when a reply arrived and straight to OnHttpError otherwise.
 * These steps share requestCode, statusCode and tryCount, so the codes must be refreshed from the
 * client request before the resend decision reads them.
 */
using System.Net.Sockets;
using System.Text;
using Orvix.Tool.Http.Client;
using Zarvo;

namespace Orvix.Tool.Http;

/// <summary>
/// The request object of every ordinary call: sends through the HTTP client, sends again at once when a transfer
/// fails without a reply, and turns the outcome into exactly one report: the body read as R, or an error record.
/// </summary>
public class TransportHttpObject<R> : HttpObject
{
    /// <summary>Resends after the first send when a transfer fails without a reply.</summary>
    public const int MaxReTry = 4;

    /// <summary>
    /// Only stores its arguments; a bad URL or a body that cannot be serialised shows up in
    /// WaitSendUpdate, where it becomes an error report.
    /// </summary>
    public TransportHttpObject(string? pUrl, object? data, HTTPMethodType pType, int pTimeOut, bool needCrypto)
    {
        Url = pUrl;
        requestData = data;
        methodType = pType;
        useCrypto = needCrypto;
        timeOut = pTimeOut;
    }

    public event HttpErorEvent? onError;

    public event HttpFinishEvent<R>? onFinish;

    /// <summary>
    /// Replaced on each resend and null after disposal, so a reference taken earlier may belong to
    /// a finished attempt.
    /// </summary>
    public HttpClientRequest? httpRequest { get; private set; }

    /// <summary>
    /// Stays null while attempts are being resent, and is set before the handlers run so that they
    /// can read reply headers.
    /// </summary>
    public HttpClientResponse? httpResponse { get; private set; }

    /// <summary>
    /// Handlers are dropped before Abort, so a report brought about by the abort finds no
    /// subscriber.
    /// </summary>
    public override void DisposeNoGcCode()
    {
        OnFinshed();
        onError = null;
        onFinish = null;
        httpRequest?.Abort();
        httpRequest = null;
    }

    public override string? GetResponseHeader(string pKey) => httpResponse?.GetFirstHeaderValue(pKey);

    public override void WaitSendUpdate()
    {
        try
        {
            state = HttpState.sending;
            startTickTime = DateTime.Now.Ticks;
            StartSendProcess();
            httpManager?.Track(HttpTrackActionType.sendRequest, this);
        }
        catch (Exception ex)
        {
            // Reported before Dispose, because DisposeNoGcCode clears onError and the handler
            // would then hear nothing.
            OnHttpError(ex.ToString(), null, (int)HttpRequestStates.Error);
            Dispose();
            return;
        }
        SendStartEvent();
    }

    public override void UpdatePamarsInvailid()
    {
        base.UpdatePamarsInvailid();
        // The event is passed as an argument because a base class cannot reach an event declared
        // in its subclass.
        ReportPamarsInvalid(onError);
    }

    /// <summary>
    /// Runs once per attempt, so each resend gets its own request object, a new SendTime header and
    /// a newly serialised body. Exceptions are left to the caller, which must turn them into a
    /// report.
    /// </summary>
    private void StartSendProcess()
    {
        var request = CreatHttpRequest();
        httpRequest = request;
        CheckHeader(request);
        if (requestData is not null)
        {
            requestString = DataConvert.ToJson(requestData);
            var raw = Encoding.UTF8.GetBytes(requestString ?? "");
            if (useCrypto && httpManager is not null) raw = httpManager.EnCryptData(raw);
            request.RawData = raw;
        }
        // Restarted for each attempt, so currentRequestDurationTime measures the last attempt
        // only, while tickTotalDurationTime counts from startTickTime and includes the resends.
        startSendTime = Time.RealtimeSinceStartup;
        request.Send();
        if (tryCount == 0)
            OrvixLog.LogFormat(Tag, "[HttpRequest]: URL = {0}, Method = {1}, body = {2}",
                SensitiveText.Redact(Url), methodType, SensitiveText.Redact(requestString ?? ""));
    }

    private HttpClientRequest CreatHttpRequest()
    {
        // A null or relative Url throws here, before anything is sent.
        var uri = new Uri(Url ?? "", UriKind.Absolute);
        // Seconds for one attempt: 15 stays 15, while 0 or -1 becomes 60.
        var seconds = timeOut > 0 ? timeOut : 60;
        return new HttpClientRequest(uri, GetMethod(methodType), OnRequestFinishedDelegate)
        {
            Timeout = TimeSpan.FromSeconds(seconds),
            ConnectTimeout = HttpClientRequest.DefaultConnectTimeout,
            IsKeepAlive = true,
        };
    }

    private void CheckHeader(HttpClientRequest request)
    {
        request.SetHeader("Content-Type", useCrypto ? "application/octet-stream" : "application/json");
        request.SetHeader("SendTime", DataUtile.GetTimestamp(DateTime.UtcNow).ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (name, value) in headers)
            if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(value)) request.SetHeader(name, value);
    }

    public static HttpMethod GetMethod(HTTPMethodType pType)
    {
        switch (pType)
        {
            case HTTPMethodType.GET: return HttpMethod.Get;
            case HTTPMethodType.POST: return HttpMethod.Post;
            case HTTPMethodType.PUT: return HttpMethod.Put;
            case HTTPMethodType.DELETE: return HttpMethod.Delete;
            case HTTPMethodType.HEAD: return HttpMethod.Head;
            case HTTPMethodType.PATCH: return HttpMethod.Patch;
            case HTTPMethodType.OPTIONS: return HttpMethod.Options;
            // An unlisted value is logged and sent as GET rather than thrown.
            default:
                OrvixLog.LogErrorFormat("HttpManager", "cant not get method.{0}", pType);
                return HttpMethod.Get;
        }
    }

    /// <summary>The HTTP client's report of one transfer, on the main thread.</summary>
    private void OnRequestFinishedDelegate(HttpClientRequest originalRequest, HttpClientResponse? response)
    {
        endSendTime = Time.RealtimeSinceStartup;
        currentRequestDurationTime = endSendTime - startSendTime;
        try
        {
            // Must come first: the resend test and the final switch both read the requestCode set
            // here.
            GetResponseCode(originalRequest, response);
        }
        catch (Exception ex)
        {
            OrvixLog.LogError(Tag, ex);
        }

        // A disposed request still leaves the manager and is tracked, but is neither resent nor
        // reported.
        if (disposed)
        {
            OnFinshed();
            state = HttpState.done;
            httpManager?.Track(HttpTrackActionType.disposed, this);
            return;
        }

        // Finished is excluded because a reply of any status is final, and TimedOut because that
        // attempt has used its full time. With tryCount starting at 0, failures raise it to 1, 2,
        // 3 and 4; when the fifth send fails, 4 < 4 is false and the failure is reported.
        if (IsReTry && requestCode != (int)HttpRequestStates.Finished && requestCode != (int)HttpRequestStates.TimedOut && tryCount < MaxReTry)
        {
            httpManager?.Track(HttpTrackActionType.reTry, this);
            tryCount++;
            try
            {
                StartSendProcess();
                // No report yet: the new request calls this method again with its own outcome.
                return;
            }
            catch (Exception ex)
            {
                // A resend that cannot start ends the request here rather than leaving it waiting forever.
                OnFinshed();
                state = HttpState.done;
                OnHttpError(ex.ToString(), null, (int)HttpRequestStates.Error);
                httpManager?.Track(HttpTrackActionType.getResponse, this);
                return;
            }
        }

        OnFinshed();
        state = HttpState.done;
        httpResponse = response;
        CorrectionTime();
        try
        {
            // Decodes the body once into responseString; OnComplete and OnHttpError reuse that
            // text.
            var body = GetResponseString(response);
            tickTotalDurationTime = (DateTime.Now.Ticks - startTickTime) / TimeSpan.TicksPerMillisecond;
            OrvixLog.LogFormat(Tag, "[HTTPResponse]:Url = {0},delayTime = {1},tryCount = {2} ,RequestState = {3},SocketError = {4}, StatusCode = {5} Json = {6}",
                SensitiveText.Redact(Url), tickTotalDurationTime, tryCount, requestCode, exceptionStatus, statusCode, SensitiveText.Redact(body));
        }
        catch (Exception ex)
        {
            OrvixLog.LogError(Tag, ex);
        }

        switch ((HttpRequestStates)requestCode)
        {
            case HttpRequestStates.Finished:
                OnComplete(response);
                break;
            case HttpRequestStates.Error:
                var failure = originalRequest.Exception;
                OnHttpError("Request Finished with Error! " + (failure is null ? "No Exception" : failure.Message + "\n" + failure.StackTrace), response, requestCode);
                break;
            case HttpRequestStates.Aborted:
                const string aborted = "The request aborted, initiated by the user! ";
                OrvixLog.Log(Tag, aborted);
                OnHttpError(aborted, response, requestCode);
                break;
            case HttpRequestStates.ConnectionTimedOut:
                OnHttpError("Connecting to the server is timed out", response, requestCode);
                break;
            case HttpRequestStates.TimedOut:
                OnHttpError("The request didn't finished in the given time.", response, requestCode);
                break;
            default:
                OnHttpError("The request didn't finished.  state = " + originalRequest.State, response, requestCode);
                break;
        }
        httpManager?.Track(HttpTrackActionType.getResponse, this);
    }

    private void GetResponseCode(HttpClientRequest request, HttpClientResponse? response)
    {
        requestCode = (int)request.State;
        // Holds the HTTP status only when a reply arrived; otherwise it repeats the client's state
        // number.
        statusCode = request.State == HttpRequestStates.Finished && response is not null ? response.StatusCode : requestCode;
        if (HttpClientRequest.Find<SocketException>(request.Exception) is { } socket) exceptionStatus = (int)socket.SocketErrorCode;
    }

    private void OnComplete(HttpClientResponse? response)
    {
        try
        {
            // Other success codes count as errors too: a 204 reaches onError, not onFinish.
            if (statusCode != 200 && statusCode != 304)
            {
                OnHttpError("Http error .StatusCode = " + statusCode, response, statusCode);
                return;
            }
            object? read;
            try
            {
                read = ReadBody(GetResponseString(response), log: true);
            }
            catch (Exception ex)
            {
                OnHttpError(ex.ToString(), response, (int)HttpRequestStates.Error);
                return;
            }
            // A null result fails this test even when parsing did not throw, so it is reported as
            // an error.
            if (read is R value)
            {
                responseObject = value;
                OnHttpFinish(value);
            }
            else
            {
                OnHttpError("DeserializeObject fail.", response, (int)HttpRequestStates.Error);
            }
        }
        catch (Exception ex)
        {
            OnHttpError(ex.ToString(), null, (int)HttpRequestStates.Error);
        }
    }

    private static object? ReadBody(string? body, bool log) =>
        log ? DataConvert.FromJson<R>(body) : DataConvert.FromJsonNoLog<R>(body);

    private void OnHttpFinish(R response)
    {
        // A throwing subscriber is stopped here; otherwise OnComplete's outer catch would add an
        // error report to a call already reported as finished.
        try
        {
            onFinish?.Invoke(response, this);
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "response called error : {0}, {1}", SensitiveText.Redact(Url), ex);
        }
    }

    private void OnHttpError(string pMsg, HttpClientResponse? response, int pState)
    {
        try
        {
            var body = GetResponseString(response);
            Error = NewErrorRecord(pMsg, pState, body);
            // The record's own code wins when it has one: with HTTP status 500, a record code of
            // 1203 gives handlers 1203, and a record code of 0 gives them 500.
            int code = Error.responseCode != 0 ? Error.responseCode : pState;
            responseObject = body is null ? null : ReadBody(body, log: false);
            ErrorMsg = Error.ToString();
            onError?.Invoke(code, ErrorMsg, Url, this);
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "onError called error : {0}, {1}", SensitiveText.Redact(Url), ex);
        }
    }

    private string? GetResponseString(HttpClientResponse? response)
    {
        // The first decoded text is kept, and with no reply the stored value, possibly null, is
        // returned.
        if (responseString is not null || response is null) return responseString;
        try
        {
            if (useCrypto)
            {
                var data = response.Data;
                // The raw bytes are decoded as they are when there is no manager or DeCryptData
                // returns null.
                responseString = data is null ? null : Encoding.UTF8.GetString(httpManager?.DeCryptData(data) ?? data);
            }
            else
            {
                responseString = response.DataAsText;
            }
        }
        catch (Exception ex)
        {
            // A failed decode is logged and leaves responseString null, so callers get a missing
            // body instead of an exception.
            OrvixLog.LogError(Tag, ex);
        }
        return responseString;
    }
}
