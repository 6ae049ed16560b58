using System.Globalization;
using Orvix.Tool.Http.Tool;
using Zarvo;

namespace Orvix.Tool.Http;

/// <summary>What every module's request manager shares: its log tag, the server-corrected clock and tracking reports.</summary>
public abstract class HttpManagerBase : HttpClientComponent<HttpObject>
{
    /// <summary>The application's build code as decimal text, read once per process.</summary>
    public static string buildCode = "0";

    static HttpManagerBase()
    {
        try
        {
            buildCode = OrvixToolRunTimeInterface.GetAppBuildCode().ToString(CultureInfo.InvariantCulture);
            OrvixToolRunTimeInterface.InitProxy();
        }
        catch (Exception ex)
        {
            Zarvo.Log.Exception(ex, "HTTP set-up");
        }
    }

    public delegate void OrvixHttpTrackEvent(string pClassType, HttpTrackActionType pAction, TrackDataObject pTrackData);

    /// <summary>One tracking report, copied from a request object.</summary>
    public class TrackDataObject
    {
        public string? url;
        public string? body;
        public string? responseString;
        public string? errorMessage;
        public int statusCode = -1;
        public int requestCode = -1;
        public int exceptionStatus;
        public long tickTotalDurationTime;
        public float currentRequestDurationTime;
        public int tryCount;
    }

    /// <summary>Server time, Unix milliseconds, at <see cref="startRunTime"/>.</summary>
    protected internal long serverTime;

    /// <summary>Engine real time, seconds, of the clock's reference moment.</summary>
    protected internal float startRunTime;

    protected internal float requestDTime;

    protected internal bool isInitServerTime;

    public bool IsTrackRequest = true;

    public event OrvixHttpTrackEvent? OnHttpTrackEvent;

    public virtual void Init() { }

    protected override void LogError(object message) => OrvixLog.LogError(Tag, message);

    /// <summary>Server-corrected UTC in Unix milliseconds; the device's own UTC until a reply's "Date" header set the clock.</summary>
    public long UTCTime => isInitServerTime
        ? serverTime + (long)((Time.RealtimeSinceStartup - startRunTime) * 1000f)
        : DataUtile.GetTimestamp(DateTime.UtcNow);

    /// <summary>Sets the clock once, from the "Date" header of a finished request, half its round trip added.</summary>
    public virtual void SetServerTime(HttpObject? pObj)
    {
        if (pObj is null || isInitServerTime) return;
        try
        {
            var date = pObj.GetServerDataTime();
            if (string.IsNullOrEmpty(date)) return;
            float half = (pObj.endSendTime - pObj.startSendTime) * 0.5f;
            var utc = DateTimeOffset.Parse(date, CultureInfo.InvariantCulture).UtcDateTime;
            serverTime = DataUtile.GetTimestamp(utc) + (long)(half * 1000f);
            isInitServerTime = true;
            startRunTime = pObj.startSendTime + half;
            requestDTime = half;
        }
        catch (Exception ex)
        {
            OrvixLog.LogError("[" + GetType().Name + "] error = " + ex.Message);
        }
    }

    /// <summary>True when a parameter is missing: an element is none or empty. A none or empty array is false.</summary>
    public static bool IsParamsValid(params string?[]? p)
    {
        if (p is null || p.Length == 0) return false;
        foreach (var s in p)
            if (string.IsNullOrEmpty(s)) return true;
        return false;
    }

    public static string? EscapeURL(string? pUrl) => UrlEscaping.Escape(pUrl);

    public static string? UnEscapeURL(string? pUrl) => UrlEscaping.Unescape(pUrl);

    protected void OnHttpTrack(HttpTrackActionType pStep, HttpObject? pSender)
    {
        var handlers = OnHttpTrackEvent;
        if (!IsTrackRequest || pSender is null || handlers is null) return;
        try
        {
            var record = new TrackDataObject
            {
                url = pSender.Url,
                body = pSender.requestString,
                responseString = pSender.responseString,
                errorMessage = pSender.ErrorMsg,
                statusCode = pSender.statusCode,
                requestCode = pSender.requestCode,
                exceptionStatus = pSender.exceptionStatus,
                tickTotalDurationTime = pSender.tickTotalDurationTime,
                currentRequestDurationTime = pSender.currentRequestDurationTime,
                tryCount = pSender.tryCount,
            };
            handlers(GetType().Name, pStep, record);
        }
        catch (Exception ex)
        {
            OrvixLog.LogErrorFormat(Tag, "Type = {0}, error = {1}.", GetType().Name, ex);
        }
    }
}
