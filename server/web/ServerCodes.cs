namespace Server.Web;

/// <summary>
/// Envelope codes. Codes from 200000 to 299999 tell the client to drop its journal for good, so only a refused action uses them.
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
    public const int ActionRefused = 200001;
}
