namespace Kelvarine.Net.Http
{
    /// <summary>The verb of a request; the value's name is the text sent on the wire.</summary>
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

    /// <summary>How far a transfer got; also the error codes a caller sees for failures without an HTTP status.</summary>
    public enum HttpCodeState
    {
        jsonError = 2,
        Finished = 3,
        error = 4,
        TimedOut = 7,
    }

    /// <summary>The caller's completion: the reply read as R or none, the error text, the code (0 success).</summary>
    public delegate void HttpResponseEvent<R>(R? response, string? error, int code);

    /// <summary>A transport's success report to its client.</summary>
    public delegate void HttpFinishEvent<R>(R response, HttpObject sender);

    /// <summary>A transport's failure report to its client.</summary>
    public delegate void HttpErorEvent(int code, string? error, string? url, HttpObject sender);

    /// <summary>A reply envelope callers may derive their reply types from; the client never reads it.</summary>
    public class HttpBaseResponse : Orvix.Tool.Http.HttpBaseResponse
    {
    }

    /// <summary>The record of a failed request; its text form is its JSON without null members.</summary>
    public class HttpErrorObject : Orvix.Tool.Http.HttpErrorObject
    {
    }

    /// <summary>What a request sees of its client.</summary>
    public interface IHttpManager : Orvix.Tool.Http.IHttpRequestHost<HttpObject>
    {
        Version defaultHttpVersion { get; }
    }
}
