namespace Orvix.Tool.Http;

/// <summary>A request that the caller flagged as missing parameters: never sent, it fails on its first pump with code 4.</summary>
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

    public override void StartSend()
    {
        if (disposed || state != HttpState.none) return;
        state = HttpState.waitSend;
        httpManager?.Add(this);
    }

    public override void WaitSendUpdate()
        => EndRefused(() => Error = new HttpErrorObject { errorMessage = ErrorMsg }, text => onError?.Invoke(4, text, Url, this));
}
