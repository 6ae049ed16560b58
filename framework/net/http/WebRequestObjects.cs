using System.Collections;
using System.Text;
using Orvix.Tool.Http;
using Zarvo;

namespace Kelvarine.Net;

/// <summary>A request run as a routine that resumes on later frames.</summary>
public interface IHttpRequest
{
    string Url { get; }

    bool IsDone { get; }

    string? Error { get; }

    string? text { get; }

    byte[]? bytes { get; }

    event Action<IHttpRequest>? OnComplete;

    IEnumerator Post();

    IEnumerator Get();
}

/// <summary>One GET or POST through the engine's web request with a 10-second time-out; the body kept as bytes and text.</summary>
public sealed class HttpRequestObject : IHttpRequest
{
    public const int TimeOutSeconds = 10;

    private readonly byte[]? sendbytes;
    private WebRequest? webReq;

    public HttpRequestObject(string url, string method, byte[]? body)
    {
        Url = url ?? "";
        sendbytes = body;
        webReq = new WebRequest(Url, method) { timeout = TimeOutSeconds };
    }

    public string Url { get; }

    public bool IsDone { get; private set; }

    public string? Error { get; private set; }

    public string? text { get; private set; }

    public byte[]? bytes { get; private set; }

    public event Action<IHttpRequest>? OnComplete;

    public void SetHeader(string key, string value) => webReq?.SetRequestHeader(key, value);

    public void SetHeaders(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (headers is null) return;
        foreach (var (k, v) in headers) SetHeader(k, v);
    }

    public IEnumerator Get() => Run(upload: false);

    /// <summary>As <see cref="Get"/>, with the body bytes as a raw upload when there are any; the method text decides the verb.</summary>
    public IEnumerator Post() => Run(upload: true);

    private IEnumerator Run(bool upload)
    {
        yield return null;
        var request = webReq;
        if (request is null) yield break;
        request.bufferDownload = true;
        if (upload && sendbytes is not null) request.uploadData = sendbytes;
        yield return request.SendWebRequest();

        if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            Error = request.error;
            DLog.Log("HttpRequestObject failed: url = " + SensitiveText.Redact(Url) + ", error = " + Error);
        }
        else
        {
            bytes = request.downloadedBytes ?? [];
            text = Encoding.UTF8.GetString(bytes);
        }
        IsDone = true;
        try
        {
            OnComplete?.Invoke(this);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex);
        }
        request.Dispose();
        webReq = null;
    }
}

/// <summary>Stands in for a request that could not be made: done from creation, it reports its error without the network.</summary>
public sealed class HttpErroObject : IHttpRequest
{
    public HttpErroObject(string url, string? error)
    {
        Url = url ?? "";
        Error = error;
        IsDone = true;
    }

    public string Url { get; }

    public bool IsDone { get; private set; }

    public string? Error { get; }

    public string? text => null;

    public byte[]? bytes => null;

    public event Action<IHttpRequest>? OnComplete;

    public IEnumerator Post() => Report();

    // Callers of Get hear of the end as callers of Post do.
    public IEnumerator Get() => Report();

    private IEnumerator Report()
    {
        yield return null;
        IsDone = true;
        try
        {
            OnComplete?.Invoke(this);
        }
        catch (Exception ex)
        {
            DLog.LogError(ex);
        }
    }
}
