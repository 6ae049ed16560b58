/*
 * Maintains a UTC clock based on the server's "Date" header and sends the user's counter and
 * business requests directly, outside the command queue. A correction stores a pair, server
 * milliseconds and the engine time they belong to, and UTCServerTime adds the engine time elapsed
 * since then. Corrections come from SyncTime and from the login counter, both of which must supply
 * the engine time at which their request was sent. Every request here ends in a callback through
 * Answer, which logs whatever the callback throws.
 */
using System.Globalization;
using Orvix.MetaGame.RequestSender;
using Orvix.Tool;
using Orvix.Tool.Http;
using Zarvo;

namespace Orvix.MetaGame;

public sealed partial class OrvixMetaGame
{
    /// <summary>Longest half round trip a correction accepts, in seconds.</summary>
    public const double MaxHalfRoundTrip = 2.0;

    /// <summary>The server-corrected UTC clock in milliseconds since 0001-01-01; the device clock until corrected.</summary>
    public static long UTCServerTime
    {
        get
        {
            var self = Instance;
            // Engine time drives the corrected clock, so a user who changes the device's date
            // after a correction does not move it.
            if (!self.isInitServerTime) return DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
            // Double precision: a float of seconds since start-up loses milliseconds after a few hours.
            return self.serverTime + (long)((Time.RealtimeSinceStartupAsDouble - self.startRunTime) * 1000.0);
        }
    }

    /// <summary>
    /// Reads the device clock, not UTCServerTime, so the "clientTime" sent to the server stays
    /// uncorrected even after a correction.
    /// </summary>
    internal static string DeviceUnixMilliseconds() =>
        DataUtile.GetTimestamp(DateTime.UtcNow).ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets the clock from a reply's "Date" header, half the round trip (at most 2 s) added.</summary>
    public static void CorrectionTime(double startTime, HttpObject? request)
    {
        string? date;
        try
        {
            date = request?.GetServerDataTime();
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
            return;
        }
        // The arrival time is taken here, so call this as soon as the reply is in: any delay
        // counts as round trip. A null request gives a null date, which leaves the clock alone.
        CorrectionTime(startTime, Time.RealtimeSinceStartupAsDouble, date);
    }

    internal static void CorrectionTime(double startTime, double now, string? date)
    {
        if (string.IsNullOrEmpty(date)) return;
        try
        {
            double a = (now - startTime) * 0.5;
            // A round trip of 6 s gives a half of 3 s, which is logged and cut to 2 s; one of 0.4
            // s gives 0.2 s and passes unchanged.
            if (a > MaxHalfRoundTrip)
            {
                Zarvo.Log.Error("The server return time exceeds 2 seconds.");
                a = MaxHalfRoundTrip;
            }
            // Parsing comes before any field is written, so an unreadable date throws here and the
            // previous clock stays whole. UtcDateTime applies the offset in the text, which keeps
            // the device's time zone out of the result.
            var utc = DateTimeOffset.Parse(date, CultureInfo.InvariantCulture).UtcDateTime;
            long d = utc.Ticks / TimeSpan.TicksPerMillisecond;
            var self = Instance;
            self.startRunTime = startTime + a;
            self.serverTime = d + (long)(a * 1000.0);
            self.isInitServerTime = true;
        }
        catch (Exception ex)
        {
            MetaGameLog.LogErrorFormat("CorrectionTime: date = {0}, error = {1}", date, ex.Message);
        }
    }

    public static HttpObject? SyncTime(MetaGameEvent<SyncTimeData>? onComplete)
    {
        try
        {
            var sender = new SyncTimeSender();
            // Subscribed before Start so that no completion is missed. The correction runs for
            // error codes too, and before the caller's callback, which can therefore read the new
            // clock.
            sender.onComplete += (code, data, error) =>
            {
                CorrectionTime(sender.startTime, sender.httpObject);
                Answer(onComplete, code, data, error);
            };
            sender.Start();
            return sender.httpObject;
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
            return null;
        }
    }

    /// <summary>The login counter: corrects the clock and catches the transaction counter up with the server.</summary>
    public static void UserLogin(MetaGameEvent<Dictionary<string, object>>? onComplete)
    {
        var self = Instance;
        double sentAt = Time.RealtimeSinceStartupAsDouble;
        // Declared ahead of the call because the lambda captures the variable, and it is assigned
        // only when SendUserCounter returns. A callback running before that would see null and
        // skip the correction.
        HttpObject? request = null;
        request = SendUserCounter("login", (code, data, error) =>
        {
            CorrectionTime(sentAt, request);
            // Only a successful reply may move the transaction counter, and it does so before the
            // caller is answered.
            if (code == 0) TryUpdateUserInfo(data);
            Answer(onComplete, code, data, error);
        });
        self.timeHttpobject = request;
    }

    public static void UserDataRollBack(MetaGameEvent<Dictionary<string, object>>? onComplete) => SendUserCounter("rollback", onComplete);

    /// <summary>
    /// "login" has to go through UserLogin, since a plain counter request would neither correct the
    /// clock nor catch up the transaction counter. Other actions are sent under their own name.
    /// </summary>
    public static void GetUserCounter(string? action, MetaGameEvent<Dictionary<string, object>>? onComplete)
    {
        switch (action)
        {
            case "login":
                UserLogin(onComplete);
                break;
            case "rollback":
                UserDataRollBack(onComplete);
                break;
            default:
                SendUserCounter(action, onComplete);
                break;
        }
    }

    public static HttpObject? SendUserCounter(string? action, MetaGameEvent<Dictionary<string, object>>? onComplete)
    {
        var path = new MetaRequestPath("v1/users/" + EscapedUserId + "/counter");
        path.AddKeyword("clientTime", DeviceUnixMilliseconds());
        path.AddKeyword("action", action);
        return GetUserData(path, onComplete, errorTextOnSuccess: false);
    }

    public static void GetUserBusinessInfo(MetaGameEvent<Dictionary<string, object>>? onComplete) =>
        GetUserData(new MetaRequestPath("v1/users/" + EscapedUserId + "/business"), onComplete, errorTextOnSuccess: true);

    /// <summary>A direct GET outside the queue: the envelope's code and data, or the error code and text.</summary>
    private static HttpObject? GetUserData(MetaRequestPath path, MetaGameEvent<Dictionary<string, object>>? onComplete, bool errorTextOnSuccess)
    {
        try
        {
            return MetaGameHttpManager.Instance.StartGetResponse_Token<MetaGameResponse<Dictionary<string, object>>>(path.GetRequestUrl(), null,
                (response, error, code) =>
                {
                    // Two codes meet here: the request's own code, and the envelope's code, which
                    // is passed on only when the request succeeded with a body. A request code of
                    // 0 without a body reaches the caller as code 0 with null data.
                    if (code == 0 && response is not null) Answer(onComplete, response.code, response.data, errorTextOnSuccess ? error : null);
                    else Answer(onComplete, code, null, error);
                }, RequestTimeOut, false);
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
            return null;
        }
    }
}
