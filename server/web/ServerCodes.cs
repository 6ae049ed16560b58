namespace Server.Web;

/// <summary>
/// Envelope codes. Codes from 200000 to 299999 would tell the client to drop its whole journal for good, so none is used:
/// an action that cannot be applied is refused by its id alone.
/// </summary>
public static class ServerCodes
{
    public const int Ok = 0;
    public const int InvalidRequest = 10001;
    public const int Unauthorized = 10002;
    public const int ChannelUnavailable = 10003;
    public const int InvalidRefreshToken = 10004;
    public const int NotFound = 10005;
    public const int InternalError = 10006;
    public const int PartialPush = 10007;
    /// <summary>A push action that would take a profile or a list past its size limit; it is listed among the skipped ones.</summary>
    public const int TooLarge = 10008;
    /// <summary>A Host or Origin that is not this server's: a web page, not the game, sent the request.</summary>
    public const int ForeignRequest = 10009;
    /// <summary>A body sent as anything but application/json.</summary>
    public const int NotJson = 10010;
    /// <summary>Too many new accounts on this server, or contact messages of one user, for now.</summary>
    public const int LimitReached = 10011;
}
