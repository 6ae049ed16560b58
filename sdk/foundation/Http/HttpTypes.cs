namespace Orvix.Tool.Http
{
    public enum HttpState
    {
        none = 0,
        waitSend = 1,
        sending = 2,
        finish = 3,
        timeTooLong = 4,
        done = 5,
        pamarsInvalid = 6,
    }

    public enum HTTPMethodType : byte
    {
        none = 0,
        GET = 1,
        POST = 2,
        PUT = 3,
        DELETE = 4,
        HEAD = 5,
        PATCH = 6,
        OPTIONS = 7,
    }

    /// <summary>Named end states of a transfer.</summary>
    public enum HttpCodeState
    {
        jsonError = 2,
        Finished = 3,
        error = 4,
        TimedOut = 7,
    }

    public enum HttpTrackActionType : byte
    {
        none = 0,
        sendRequest = 1,
        getResponse = 2,
        disposed = 3,
        reTry = 4,
    }

    /// <summary>A request's failure report: error code, error text (an error record's JSON), URL, the request.</summary>
    public delegate void HttpErorEvent(int statuCode, string? error, string? url, HttpObject pSender);

    public delegate void HttpFinishEvent<R>(R response, HttpObject pSender);

    /// <summary>The one completion of every SDK request: the reply read as R or none, the error text or none, the code (0 success).</summary>
    public delegate void HttpResponseEvent<R>(R? response, string? errorMsg, int errorCode);

    /// <summary>What a request object needs of its manager.</summary>
    public interface IHttpManager : Orvix.Tool.Http.IHttpRequestHost<HttpObject>
    {
        Version defaultHttpVersion { get; }

        void SetServerTime(HttpObject? pObj);

        void Track(HttpTrackActionType pStep, HttpObject? pSender);
    }

    /// <summary>The error record; its JSON text is the error text every failed request reports.</summary>
    public class HttpErrorObject
    {
        public int errorStatus;
        public int requestCode;
        public int statusCode;
        public int responseCode;
        public int exceptionStatus;
        public string? errorMessage;
        public string? responseJson;

        public override string ToString() => DataConvert.ToJson(this) ?? "";

        /// <summary>The record of a failure: the request's codes, the end value, the message and the reply body.</summary>
        /// <param name="readsBodyCode">whether the member code of an error body becomes <see cref="responseCode"/></param>
        public static TRecord ForFailure<TRecord>(int endState, int requestCode, int statusCode, int exceptionStatus, string? message,
            string? body, bool readsBodyCode) where TRecord : HttpErrorObject, new()
        {
            var record = new TRecord
            {
                errorStatus = endState,
                requestCode = requestCode,
                statusCode = statusCode,
                exceptionStatus = exceptionStatus,
                errorMessage = message,
                responseJson = body,
            };
            if (readsBodyCode) HttpObject.ReadResponseError(record, body);
            return record;
        }

        /// <summary>The record of a request failed for invalid parameters: every code 4.</summary>
        public static TRecord ForInvalidParams<TRecord>(string? message) where TRecord : HttpErrorObject, new()
            => new() { errorStatus = 4, requestCode = 4, statusCode = 4, responseCode = 4, exceptionStatus = 0, errorMessage = message };
    }

    /// <summary>The smallest error body: only its code is read (-1 stands for absent).</summary>
    public class HttpBaseResponse
    {
        public int code = -1;
        public string? message;
    }
}
