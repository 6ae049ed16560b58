/*
 * Defines the contracts between the account module's callers, its accounts and the native side,
 * plus its log, event and HTTP helpers. Callers work through IOrvixAccount; a channel that
 * implements ILogin and IGetToken supplies the steps of its login chain; native replies come back
 * through IReciveMessage, paired with their request by sequence id. Failures travel as a
 * LoginResult and a LoginError, and AccountRequestPath puts the configured server address in front
 * of a request's path.
 */
using Orvix.Account.Data;
using Orvix.CustomEvent;
using Orvix.Tool;
using Orvix.Tool.Http;
using Orvix.Tool.Http.Tool;

namespace Orvix.Account;

public class AccountSetting
{
    public string? serverUrl;
    public string? appLanguage;
    public string? netVersion;
}

/// <summary>
/// The number leads the composite code from AccountHelper.GetCode, so renumbering changes reported
/// codes: ServerFail with code 7 and request code 0 gives (3 × 10000000 + 7) × 10 = 300000070. With
/// 99 the product no longer fits 32 bits and wraps.
/// </summary>
public enum LoginResult
{
    OK = 0,
    ChannelLoginFail = 1,
    GetChannelTokenFail = 2,
    ServerFail = 3,
    refreshToken = 4,
    notLogedIn = 99,
}

/// <summary>
/// Expiry is judged against a limit of now plus 60 s, refresh token first: at 1000 the limit is
/// 1060, so an access token ending at 1059 gives accessTimeOut and one ending at 1060 gives normal.
/// </summary>
public enum TimeOutType
{
    normal = 0,
    accessTimeOut = 1,
    RefreshTimeOut = 2,
}

/// <summary>The failure record of account operations; passed on success too.</summary>
public class LoginError
{
    public int code;
    public LoginResult result;
    public HttpErrorObject? error;

    public override string ToString() => DataConvert.ToJson(this) ?? "";
}

/// <summary>The header every native reply carries.</summary>
public class RecMessageItem
{
    public string? eventName;
    /// <summary>
    /// Ids from OrvixAccountBase.SeqId start at 1, so a reply without an id does not match a
    /// waiting request.
    /// </summary>
    public int seqId = -1;
}

public delegate void OrvixAccountLoginEvent(int code, LoginError? error);

/// <summary>
/// GetAccessToken passes the composite code here on failure, while error.code keeps the step's own
/// code.
/// </summary>
public delegate void OrvixAccountErrorObjectEvent<T>(int code, T? value, LoginError? error);

public delegate void OrvixAccountEvent<T>(int code, T? value, string? error);

public interface IOrvixAccount
{
    OrvixAccountData accountData { get; }

    LoginResult statuCode { get; }

    void Login(Action<int, OrvixAccountData?, string?>? onComplete);

    void RefreshAccessToken(OrvixAccountEvent<TokenData>? onComplete);

    void GetSignatureString(Action<string?>? callback);

    string? GetChannelJsonToken();

    string? GetChannelPlayerId();

    /// <summary>
    /// True before the first login too, as the refresh expiry is still 0.
    /// </summary>
    bool IsLoginTimeOut();

    TimeOutType IsWillTimeOut();

    bool IsLoggedOn();

    bool IsAuthenticate();

    string? GetDeviceId();

    bool GetAccessToken(OrvixAccountErrorObjectEvent<string>? callback);
}

public interface IReciveMessage
{
    void OnReciveMessage(string? eventName, int seqId, string? message);
}

public interface ILogin
{
    ChannelDataBase channelData { get; }

    string channelName { get; }

    void StartLoginProcess(Action<int, OrvixAccountData?, string?>? onComplete);

    void StartLogin(Action<int, AccountDataBase?, string?> onComplete);

    LoginToServerRequest GetRequest();

    /// <summary>
    /// Null is ignored and leaves the earlier tokens in place.
    /// </summary>
    void SetTokenData(TokenData? data);
}

public interface IGetToken
{
    void GetToken(Action<int, AccountDataToken?, string?> onComplete);
}

/// <summary>The account module's log: every line under the tag "AccountSDK".</summary>
public static class AccountLog
{
    public const string Tag = "AccountSDK";

    public static void Log(object? message) => OrvixLog.Log(Tag, message);

    public static void LogFormat(string format, params object?[] args) => OrvixLog.LogFormat(Tag, format, args);

    public static void LogWarning(object? message) => OrvixLog.LogWarning(Tag, message);

    public static void LogWarningFormat(string format, params object?[] args) => OrvixLog.LogWarningFormat(Tag, format, args);

    public static void LogError(object? message) => OrvixLog.LogError(Tag, message);

    public static void LogErrorFormat(string format, params object?[] args) => OrvixLog.LogErrorFormat(Tag, format, args);

    public static void LogAssertion(object? message) => OrvixLog.LogAssertion(Tag, message);

    public static void LogException(object? message, Exception? exception) => OrvixLog.LogException(Tag, message, exception);

    public static void LogJson(string? key, object? obj) => OrvixLog.LogJson(Tag, key, obj);
}

public static class OrvixAccountNotice
{
    public const string orvixaccount_init = "orvixaccount_init";
}

public static class OrvixAccountEventDispatch
{
    public static void Send(string key, object? data) => OrvixEventDispatch.Send(key, data);
}

/// <summary>Every request to the account server goes through this manager; its clock decides token expiry.</summary>
public sealed class AccountHttpManager : HttpManager<AccountHttpManager>
{
    public AccountHttpManager()
    {
        Tag = AccountLog.Tag;
        SetPublicHeader("SDKVersion", OrvixAccountManager.SDKVersion);
    }
}

/// <summary>An account server URL: the configured server address, the path and the query.</summary>
public sealed class AccountRequestPath : RequestPathObjectBase
{
    public AccountRequestPath(string pPath) : base(OrvixAccountManager.ServerUrl, pPath)
    {
    }
}
