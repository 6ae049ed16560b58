using Orvix.Tool;
using Orvix.Tool.Http;
using Orvix.Tool.Http.Tool;

namespace Orvix.Account.Data;

/// <summary>Login state and tokens of one account, in memory for the process.</summary>
public class OrvixAccountData
{
    public string? userId;
    public string? playerId;
    public string? teamPlayerId;
    public string? nickName;
    public string? email;
    public string? accessToken;

    /// <summary>Unix seconds.</summary>
    public long accessTokenExpiresAt;

    public string? refreshToken;

    /// <summary>Unix seconds.</summary>
    public long refreshTokenExpiresAt;

    public long loginCount;
    public string[]? loginDevices;
}

public enum AccountType
{
    none = 0,
    deviceId = 1,
    GameCenter = 2,
    GooglePlay = 3,
}

/// <summary>What the channel's own sign-in told about the player.</summary>
public class ChannelDataBase
{
    public AccountType accountType;
    public string? playerID;
    public string? displayName;
    public string? email;

    /// <summary>Code of the last channel sign-in.</summary>
    public int statusCode;

    /// <summary>The verification record of the login body; none for a channel without one.</summary>
    public virtual object? GetToken() => null;
}

public class AccountDataGooglePlay : ChannelDataBase
{
    public string? authCode;

    public AccountDataGooglePlay() => accountType = AccountType.GooglePlay;

    public override object? GetToken() => new Request { authCode = authCode };

    public class Request
    {
        public string? authCode;
    }
}

public class AccountDataGameCenter : ChannelDataBase
{
    public string? teamPlayerID;
    public string? gamePlayerID;
    public string? publicKeyURL;
    public string? signature;
    public string? salt;
    public string? timestamp;
    public int methodTag;

    public AccountDataGameCenter() => accountType = AccountType.GameCenter;

    public override object? GetToken() => new Request
    {
        publicKeyURL = publicKeyURL,
        signature = signature,
        salt = salt,
        timestamp = timestamp,
        methodTag = methodTag,
    };

    public class Request
    {
        public string? publicKeyURL;
        public string? signature;
        public string? salt;
        public string? timestamp;
        public int methodTag;
    }
}

// ---- native replies

public class DataBase
{
    public int code = -1;
    public int seqId;
    public string? error;
}

/// <summary>Reply of a channel sign-in.</summary>
public class AccountDataBase : DataBase
{
    public string? playerID;
    public string? displayName;
    public string? email;
    public string? teamPlayerID;
    public string? gamePlayerID;
}

/// <summary>Reply of an identity-signature request.</summary>
public class AccountDataToken : DataBase
{
    public string? publicKeyURL;
    public string? signature;
    public string? salt;
    public string? timestamp;
    public int methodTag;
}

// ---- account server records

/// <summary>The account server's reply envelope.</summary>
public class Response<T> : BaseResponse<T>
{
}

public class RequestBase
{
    public ClientData? clientData;
}

public class ClientData
{
    public string? deviceId;
    public string? appVersion;
    public string? osVersion;
    public string? appLanguage;
    public string? systemLanguage;
    public string? appBundle;
    public string? deviceModel;
    public string? protocolVersion;
}

public class LoginToServerRequest : RequestBase
{
    public object? verification;
    public string? nickName;
    public string? deviceId;
    public string? playerId;
    public string? teamPlayerId;
    public string? gamePlayerId;
}

public class RefreshAccessTokenRequest : RequestBase
{
    public string? refreshToken;
}

public class TokenData
{
    public string? userId;
    public string? accessToken;

    /// <summary>Unix seconds.</summary>
    public long accessTokenExpiresAt;

    public string? refreshToken;

    /// <summary>Unix seconds.</summary>
    public long refreshTokenExpiresAt;

    public long loginCount;
    public string[]? loginDevices;

    /// <summary>A reply that names no user or no access token grants nothing, whatever its code says.</summary>
    public bool IsComplete => !string.IsNullOrEmpty(userId) && !string.IsNullOrEmpty(accessToken);
}

public class LoginToServerResponse : TokenData
{
}

public class RefreshAccessTokenResponse : LoginToServerResponse
{
}

/// <summary>Error records and the composite code of account failures.</summary>
public static class AccountHelper
{
    /// <summary>Client-side failure codes of the account steps; far from the server's and the transport's codes.</summary>
    public const int IncompleteReplyCode = 901;
    public const int UserMismatchCode = 902;
    public const int StepExceptionCode = 903;
    public const int StepTimeOutCode = 904;
    public const int NotInitedCode = 905;

    /// <summary>None for an empty text; the record a text holds as JSON; else a record carrying the text as its message.</summary>
    public static HttpErrorObject? GetErrorObject(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        return DataConvert.FromJsonNoLog<HttpErrorObject>(text) ?? new HttpErrorObject { errorMessage = text };
    }

    /// <summary>result × 100000000 + code × 10 + the record's request code, in wrapping 32-bit arithmetic.</summary>
    public static int GetCode(LoginResult result, int code, HttpErrorObject? error)
    {
        unchecked
        {
            return ((int)result * 10000000 + code) * 10 + (error?.requestCode ?? 0);
        }
    }

    /// <summary>The bit length of a positive number; 0 for n ≤ 0.</summary>
    public static int GetLen(int n)
    {
        int len = 0;
        while (n > 0)
        {
            n >>= 1;
            len++;
        }
        return len;
    }

    /// <summary>The error text of a failure the client itself found: an error record's JSON.</summary>
    public static string ClientError(int code, string message)
        => new HttpErrorObject { errorStatus = code, responseCode = code, errorMessage = message }.ToString();
}
