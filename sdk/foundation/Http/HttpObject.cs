namespace Orvix.Tool.Http;

/// <summary>
/// Base of every request object of the kit: a process-wide key, the request's data, its state machine, the per-frame
/// step its manager's pump calls, and disposal.
/// </summary>
public class HttpObject : HttpRequestBase<HttpObject, IHttpManager>
{
    private static int httpObjectMax = 1;

    public HttpObject() : base(httpObjectMax++)
    {
    }

    public HttpErrorObject? Error { get; set; }

    public HTTPMethodType methodType { get; set; }

    public string? requestString { get; set; }

    /// <summary>Read and written atomically: the pool task ends a transfer while the pump reads.</summary>
    public HttpState state
    {
        get => (HttpState)Volatile.Read(ref StateCell);
        set => Volatile.Write(ref StateCell, (int)value);
    }

    public int tryCount { get; set; }

    /// <summary>Local wall clock, in ticks, when the first send began.</summary>
    public long startTickTime { get; set; }

    /// <summary>Milliseconds from the first send to the end.</summary>
    public long tickTotalDurationTime { get; set; }

    /// <summary>Engine real time when the last send began.</summary>
    public float startSendTime { get; set; }

    /// <summary>Engine real time when the last transfer reported back.</summary>
    public float endSendTime { get; set; }

    public float currentRequestDurationTime { get; set; }

    /// <summary>Puts the member code of an error body into the record, unless it is absent (-1).</summary>
    public static void ReadResponseError(HttpErrorObject pError, string? pResponseJson)
    {
        var body = DataConvert.FromJsonNoLog<HttpBaseResponse>(pResponseJson);
        if (body is not null && body.code != -1) pError.responseCode = body.code;
    }

    /// <summary>The error record of a failure: the request's codes, the end value, the message and the reply body.</summary>
    protected HttpErrorObject NewErrorRecord(string? pMsg, int pState, string? pResponseJson)
        => HttpErrorObject.ForFailure<HttpErrorObject>(pState, requestCode, statusCode, exceptionStatus, pMsg, pResponseJson, readsBodyCode: true);

    /// <summary>The report of a request failed for invalid parameters: every code 4, the record's JSON as error text.</summary>
    protected void ReportPamarsInvalid(HttpErorEvent? pOnError)
        => ReportInvalidParams(() => Error = HttpErrorObject.ForInvalidParams<HttpErrorObject>(ErrorMsg), text => pOnError?.Invoke(4, text, Url, this));

    public void CorrectionTime() => httpManager?.SetServerTime(this);

    protected override long SendTicks => startTickTime;

    protected override void LogInfo(string message) => OrvixLog.Log(Tag, message);

    protected override void LogError(object message) => OrvixLog.LogError(Tag, message);
}
