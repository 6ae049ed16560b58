/*
 * Overrides the waiting step, where another request would start its transfer, to report the stored
 * message through onError instead.
 */
using Orvix.Tool.Http;

namespace Kelvarine.Net.Http;

/// <summary>A request whose caller found its parameters unusable: never sent, it fails on its first pump with code 4.</summary>
public class HttpPamarsInvalid<R> : HttpObject
{
    public const string DefaultMessage = "Params is invaild";

    public HttpPamarsInvalid(string? pUrl) : this(pUrl, DefaultMessage) { }

    public HttpPamarsInvalid(string? pUrl, string? pErrorMsg)
    {
        Url = pUrl;
        ErrorMsg = pErrorMsg;
    }

    public event HttpErorEvent? onError;

    public override void WaitSendUpdate()
    {
        try
        {
            // Leaves the client first, so a handler that throws cannot keep the request in the
            // pump.
            httpManager?.Remove(Key);
            state = HttpState.done;
            var record = new HttpErrorObject { errorMessage = ErrorMsg };
            // Stored before the event, so handlers can read it from the sender; the text they
            // receive is the record's JSON.
            Error = record;
            DLog.LogFormat(Tag, "[StartRequest+PamarsInvalid]: {0}. URL:{1}", [ErrorMsg, SensitiveText.Redact(Url)]);
            onError?.Invoke(4, record.ToString(), Url, this);
        }
        catch (Exception ex)
        {
            DLog.LogErrorFormat(Tag, "Type:{0}, error:{1}", [GetType().Name, ex]);
        }
    }
}
