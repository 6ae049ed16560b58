using Orvix.Business.Data;
using Orvix.Tool.Http;
using Orvix.Tool.Http.Tool;

namespace Orvix.Business
{
    /// <summary>
    /// The purchase service's request manager. Every request but the order validation waits until the meta-game
    /// journal has been pushed, so the business server never acts before the game server has the player's actions.
    /// Each request carries the user's access token as a bearer header, which the business server checks against
    /// the user the order belongs to.
    /// </summary>
    public class IAPHttp : HttpManager<IAPHttp>
    {
        public const string SyncFailure = "Metagame synchronization failure.";
        public const string TokenError = "token error.";

        public IAPHttp()
        {
            Tag = "IAPHttp";
            SetPublicHeader("SDKVersion", IAPManager.SDKVersion);
        }

        /// <summary>The access-token getter: it receives one completion of (code, token, error text).</summary>
        public Action<Action<int, string?, string?>>? tokenDelgate { get; set; }

        public override HttpObject StartRequest<R>(string pUrl, HTTPMethodType pType, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild)
        {
            var request = CreatRequest(pUrl, pType, requestData, pOnComplete, pTimeOut, isPamarsVaild);
            OrvixIAPEventDispatch.WaitMetaGameClear(cleared =>
            {
                if (cleared) SendWithToken(request);
                else request.ThrowError(SyncFailure);
            });
            return request;
        }

        /// <summary>Sends without waiting for the journal flush.</summary>
        public HttpObject StartRequest_NoWait<R>(string pUrl, HTTPMethodType pType, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild)
        {
            var request = CreatRequest(pUrl, pType, requestData, pOnComplete, pTimeOut, isPamarsVaild);
            SendWithToken(request);
            return request;
        }

        public HttpObject StartPatchSend_NoWait<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild = false)
            => StartRequest_NoWait(pUrl, HTTPMethodType.PATCH, requestData, pOnComplete, pTimeOut, isPamarsVaild);

        public HttpObject StartPost_NoWait<R>(string pUrl, object? requestData, HttpResponseEvent<R>? pOnComplete, int pTimeOut, bool isPamarsVaild = false)
            => StartRequest_NoWait(pUrl, HTTPMethodType.POST, requestData, pOnComplete, pTimeOut, isPamarsVaild);

        /// <summary>
        /// Gives the request the headers and the user's bearer token, then starts it. Without a token it fails
        /// unsent, so a paid order is never refused for want of one; only a read goes out before the login.
        /// </summary>
        private void SendWithToken(HttpObject request)
        {
            var getter = tokenDelgate;
            if (getter is null)
            {
                if (request.methodType == HTTPMethodType.GET)
                {
                    InitHeaderData(request);
                    request.StartSend();
                    return;
                }
                IAPLog.Log("tokenDelgate is null.");
                request.ThrowError(TokenError);
                return;
            }
            bool answered = false;
            try
            {
                getter((code, token, _) =>
                {
                    if (answered) return;
                    answered = true;
                    if (code != 0 || string.IsNullOrEmpty(token))
                    {
                        request.ThrowError(TokenError);
                        return;
                    }
                    InitHeaderData(request);
                    request.SetHeader("Authorization", "Bearer " + token);
                    request.StartSend();
                });
            }
            catch (Exception ex) when (!answered)
            {
                answered = true;
                IAPLog.LogError(ex);
                request.ThrowError(TokenError);
            }
        }
    }

    /// <summary>A URL on the business server of the purchase settings.</summary>
    public class RequestPathObject : RequestPathObjectBase
    {
        public RequestPathObject(string? pPath) : base(IAPManager.Instance.Setting?.serverUrl, pPath)
        {
        }
    }

    public class DefaultResponse<T> : BaseResponse<T>
    {
    }

    public class IAPStoreProduct
    {
        public string? marketProductId;
        /// <summary>"consumption", "nonConsumption" or "renewableSubscription".</summary>
        public string? consumeType;
    }

    public class IAPGetOrderResponse : DefaultResponse<IAPGetOrderResponse.Data>
    {
        public class Data
        {
            public string? orderId;
        }
    }

    public class ValidatinoData
    {
        public string? orderId;
        public string? gameProductId;
        public string? customData;
        public GameItem[]? items;
    }

    public class IAPValidatinoResponse : DefaultResponse<ValidatinoData>
    {
    }

    public class DefultEmptyData
    {
    }

    /// <summary>The order request's body, members in wire order.</summary>
    public class IAPOrderRequest
    {
        public string? userId;
        public string? marketProductId;
        public string? channelCode;
        public string? gameProductId;
        public string? currency;
        /// <summary>A JSON number with at least one digit after the point (4.99, 5.0).</summary>
        public decimal currencyMoney;
        public string? region;
    }

    /// <summary>The validation request's body, members in wire order; the price is a text here ("4.99", "5").</summary>
    public class IAPValidationRequest
    {
        public string? receipt;
        public string? transactionId;
        public string? channelCode;
        public string? currency;
        public string? currencyMoney;
        public string? region;
    }
}
