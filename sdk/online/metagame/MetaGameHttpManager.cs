using Orvix.Tool;
using Orvix.Tool.Http;
using Zarvo;

namespace Orvix.MetaGame
{
    /// <summary>
    /// The meta-game module's request manager: every request first asks the access-token getter and carries the token
    /// as a bearer header; without a token it fails with "token error." and is never sent.
    /// </summary>
    public class MetaGameHttpManager : HttpManager<MetaGameHttpManager>
    {
        public const string TokenError = "token error.";

        public MetaGameHttpManager()
        {
            Tag = MetaGameLog.Tag;
            SetPublicHeader("SDKVersion", OrvixMetaGame.SDKVersion);
        }

        /// <summary>The access-token getter: it receives one completion of (code, token, error text).</summary>
        public System.Action<System.Action<int, string?, string?>>? tokenDelgate { get; set; }

        public HttpObject StartRequest_Token<T>(string url, HTTPMethodType method, object? body, HttpResponseEvent<T>? onComplete, int timeOut, bool paramsFlag)
        {
            var request = CreatRequest(url, method, body, onComplete, timeOut, paramsFlag);
            GetAccessToken((code, _, _) =>
            {
                if (code == 0)
                {
                    InitHeaderData(request);
                    request.StartSend();
                }
                else
                {
                    request.ThrowError(TokenError);
                }
            });
            return request;
        }

        public HttpObject StartGetResponse_Token<T>(string url, object? body, HttpResponseEvent<T>? onComplete, int timeOut, bool paramsFlag)
            => StartRequest_Token(url, HTTPMethodType.GET, body, onComplete, timeOut, paramsFlag);

        public HttpObject StartPost_Token<T>(string url, object? body, HttpResponseEvent<T>? onComplete, int timeOut, bool paramsFlag)
            => StartRequest_Token(url, HTTPMethodType.POST, body, onComplete, timeOut, paramsFlag);

        public HttpObject StartPutSend_Token<T>(string url, object? body, HttpResponseEvent<T>? onComplete, int timeOut, bool paramsFlag)
            => StartRequest_Token(url, HTTPMethodType.PUT, body, onComplete, timeOut, paramsFlag);

        public HttpObject StartDeleteSend_Token<T>(string url, object? body, HttpResponseEvent<T>? onComplete, int timeOut, bool paramsFlag)
            => StartRequest_Token(url, HTTPMethodType.DELETE, body, onComplete, timeOut, paramsFlag);

        public HttpObject StartPatchSend_Token<T>(string url, object? body, HttpResponseEvent<T>? onComplete, int timeOut, bool paramsFlag)
            => StartRequest_Token(url, HTTPMethodType.PATCH, body, onComplete, timeOut, paramsFlag);

        public void GetAccessToken(System.Action<int, string?, string?> onComplete)
        {
            var getter = tokenDelgate;
            if (getter is null)
            {
                MetaGameLog.Log("tokenDelgate is null.");
                onComplete(1, null, "null token delgate.");
                return;
            }
            // The getter comes from outside the module: a throw must still end the request, and only its first answer counts.
            bool answered = false;
            try
            {
                getter((code, token, error) =>
                {
                    if (answered) return;
                    answered = true;
                    if (code == 0) SetPublicHeader("Authorization", "Bearer " + token);
                    onComplete(code, token, error);
                });
            }
            catch (Exception ex) when (!answered)
            {
                // Once answered, the exception is the continuation's own and goes on to its caller.
                MetaGameLog.LogErrorFormat("tokenDelgate error = {0}", ex.Message);
                answered = true;
                onComplete(1, null, ex.Message);
            }
        }
    }
}

namespace Orvix.MetaGame.RequestSender
{
    /// <summary>A one-off request with a completion event.</summary>
    public abstract class SenderBase<T>
    {
        private static int counter = 1;

        protected SenderBase()
        {
            Key = string.Format("Request_{0}_{1}", DateTime.UtcNow.Ticks, counter++);
        }

        public string Key { get; }

        public bool IsStart { get; private set; }

        public bool IsDone { get; protected set; }

        public event MetaGameEvent<T>? onComplete;

        public void Start()
        {
            if (IsStart) return;
            IsStart = true;
            DoRequest();
        }

        protected abstract void DoRequest();

        /// <summary>The envelope's code, data and message when a reply arrived; otherwise the error code and text.</summary>
        public void OnRequestDone(MetaGameResponse<T>? response, string? error, int code)
        {
            try
            {
                if (code == 0 && response is not null) onComplete?.Invoke(response.code, response.data, response.message);
                else onComplete?.Invoke(code, default, error);
            }
            catch (Exception ex)
            {
                MetaGameLog.LogError(ex);
            }
        }
    }

    /// <summary>GET "v1/users/{id}/SyncTime" with the device's clock; the reply's "Date" corrects the client's clock.</summary>
    public class SyncTimeSender : SenderBase<SyncTimeData>
    {
        public HttpObject? httpObject;

        public double startTime;

        public double endTime;

        protected override void DoRequest()
        {
            startTime = Time.RealtimeSinceStartupAsDouble;
            var path = new MetaRequestPath("v1/users/" + OrvixMetaGame.EscapedUserId + "/SyncTime");
            path.AddKeyword("clientTime", OrvixMetaGame.DeviceUnixMilliseconds());
            httpObject = MetaGameHttpManager.Instance.StartGetResponse_Token<MetaGameResponse<SyncTimeData>>(path.GetRequestUrl(), null,
                (response, error, code) =>
                {
                    endTime = Time.RealtimeSinceStartupAsDouble;
                    OnRequestDone(response, error, code);
                }, OrvixMetaGame.RequestTimeOut, false);
        }
    }
}
