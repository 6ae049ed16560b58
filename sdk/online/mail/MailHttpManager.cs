using Orvix.Tool.Http;

namespace Orvix.Mail;

/// <summary>
/// The mail module's request manager. Its sends wait until the meta-game journal has been flushed, so the mail server
/// never acts before the game server has every action the player made before the request.
/// </summary>
public class MailHttpManager : HttpManager<MailHttpManager>
{
    public const string SyncFailure = "Metagame synchronization failure.";

    public MailHttpManager()
    {
        Tag = MailManager.LogTag;
        SetPublicHeader("SDKVersion", MailManager.SDKVersion);
    }

    /// <summary>Answers the request at once; it goes out once the journal flush reports true, and fails with <see cref="SyncFailure"/> otherwise.</summary>
    public override HttpObject StartRequest<R>(string pUrl, HTTPMethodType pType, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild)
    {
        var request = CreatRequest(pUrl, pType, requestData, pOnComplete, pTimeOut, isPamarsVaild);
        OrvixMailEventDispatch.WaitMetaGameClear(cleared =>
        {
            if (cleared)
            {
                InitHeaderData(request);
                request.StartSend();
            }
            else
            {
                request.ThrowError(SyncFailure);
            }
        });
        return request;
    }

    /// <summary>Sends without waiting for the journal flush.</summary>
    public HttpObject StartRequest_NoWait<R>(string pUrl, HTTPMethodType pType, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild)
    {
        var request = CreatRequest(pUrl, pType, requestData, pOnComplete, pTimeOut, isPamarsVaild);
        InitHeaderData(request);
        request.StartSend();
        return request;
    }

    public HttpObject StartPost_NoWait<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild = false)
        => StartRequest_NoWait(pUrl, HTTPMethodType.POST, requestData, pOnComplete, pTimeOut, isPamarsVaild);
}
