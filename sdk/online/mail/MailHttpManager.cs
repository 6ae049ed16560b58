using Orvix.Tool.Http;

namespace Orvix.Mail;

/// <summary>
/// The mail module's request manager. Its sends wait until the meta-game journal has been flushed, so the mail server
/// never acts before the game server has every action the player made before the request; each then carries the
/// player's access token as a bearer header, from the meta-game module's token getter.
/// </summary>
public class MailHttpManager : HttpManager<MailHttpManager>
{
    public const string SyncFailure = "Metagame synchronization failure.";

    public const string TokenError = Orvix.MetaGame.MetaGameHttpManager.TokenError;

    public MailHttpManager()
    {
        Tag = MailManager.LogTag;
        SetPublicHeader("SDKVersion", MailManager.SDKVersion);
    }

    /// <summary>
    /// Answers the request at once; it goes out once the journal flush reports true and an access token is at hand,
    /// and fails with <see cref="SyncFailure"/> or <see cref="TokenError"/> otherwise.
    /// </summary>
    public override HttpObject StartRequest<R>(string pUrl, HTTPMethodType pType, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild)
    {
        var request = CreatRequest(pUrl, pType, requestData, pOnComplete, pTimeOut, isPamarsVaild);
        OrvixMailEventDispatch.WaitMetaGameClear(cleared =>
        {
            if (!cleared)
            {
                request.ThrowError(SyncFailure);
                return;
            }
            Orvix.MetaGame.MetaGameHttpManager.Instance.GetAccessToken((code, token, _) =>
            {
                if (code != 0 || string.IsNullOrEmpty(token))
                {
                    request.ThrowError(TokenError);
                    return;
                }
                SetPublicHeader("Authorization", "Bearer " + token);
                InitHeaderData(request);
                request.StartSend();
            });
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
