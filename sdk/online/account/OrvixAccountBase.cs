using Orvix.Account.Data;
using Orvix.Account.Process;
using Orvix.Account.Sender;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Account;

/// <summary>
/// One way of proving the player's identity: login state and tokens in memory, the token rules, the request bodies,
/// the chains that log in, refresh and sign, and the native requests waiting for their replies.
/// </summary>
public abstract class OrvixAccountBase : IOrvixAccount, IReciveMessage
{
    /// <summary>Optional provider of the device id of every account.</summary>
    public static Func<string?>? deviceIdDelgate;

    public const string accountFile = "account.data";

    private static int _seqIndex = 1;

    private string? _accountPathFile;

    public OrvixAccountData accountData { get; } = new();

    public LoginResult statuCode { get; set; } = LoginResult.notLogedIn;

    protected readonly Dictionary<string, Action<int, string?>> eventMap = new(StringComparer.Ordinal);

    protected readonly SortedDictionary<int, ISender> senderMap = new();

    public readonly ProcessSequen loginSequen;
    public readonly ProcessSequen noSigCheckloginSequen;
    public readonly ProcessRefreshToken refreshTokenProcess;

    public bool isInited { get; private set; }

    protected OrvixAccountBase()
    {
        eventMap["OnIdentityVerificationSignature"] = OnIdentityVerificationSignature;
        eventMap["OnLogin"] = OnLogin;
        loginSequen = InitLoginProcess();
        noSigCheckloginSequen = InitGetSigDataProcess();
        refreshTokenProcess = new ProcessRefreshToken(this);
    }

    /// <summary>The next native request id, shared by every account; the first is 1.</summary>
    public static int SeqId => _seqIndex++;

    /// <summary>Where the account file would live; nothing reads or writes it, the account is kept in memory only.</summary>
    public string accountPathFile => _accountPathFile ??= App.PersistentDataPath + "/" + DataUtile.GetMD5(GetType().Name) + "_" + accountFile;

    public void SaveData() { }

    public void LoadData() { }

    // ---- channel hooks

    public abstract void InitChannel();

    public virtual IProcess? GetChannelLoginProcess() => null;

    public virtual IProcess? GetSigToServerProcess() => this is ILogin login ? new ProcessSigToServer(login) : null;

    public virtual IProcess? GetSigStringProcess() => null;

    public abstract string? GetChannelJsonToken();

    public abstract bool IsAuthenticate();

    public abstract string? GetChannelPlayerId();

    public virtual string? GetDeviceId() => deviceIdDelgate is { } d ? d() : Device.UniqueIdentifier;

    public virtual void OnIdentityVerificationSignature(int seqId, string? message) { }

    public virtual void OnLogin(int seqId, string? message) { }

    /// <summary>Copies the channel's identity into the account data after a successful login.</summary>
    protected virtual void CopyChannelIdentity() { }

    protected virtual void OnLoginProcessEnd(int code) { }

    public void Init()
    {
        if (isInited) return;
        isInited = true;
        InitChannel();
    }

    // ---- chains

    private ProcessSequen InitLoginProcess()
    {
        var sequence = new ProcessSequen();
        if (GetChannelLoginProcess() is { } channel)
        {
            if (channel is ProcessBase<object> c)
                c.OnDoneEvent += (code, _, _) =>
                {
                    if (code != 0) statuCode = LoginResult.ChannelLoginFail;
                };
            sequence.Add(channel);
        }
        if (GetSigToServerProcess() is ProcessBase<LoginToServerResponse> server)
        {
            server.OnDoneEvent += (code, _, _) =>
            {
                if (code != 0) statuCode = LoginResult.ServerFail;
            };
            sequence.Add(server);
        }
        sequence.onComplete += _ => AccountLog.Log("Login process end.");
        return sequence;
    }

    private ProcessSequen InitGetSigDataProcess()
    {
        var sequence = new ProcessSequen();
        if (GetSigStringProcess() is { } part) sequence.Add(part);
        sequence.onComplete += _ => AccountLog.Log("noSigChecklogin process end.");
        return sequence;
    }

    public void Login(Action<int, OrvixAccountData?, string?>? onComplete)
    {
        if (this is ILogin) StartLoginProcess(onComplete);
        else onComplete?.Invoke(-1, null, null);
    }

    public void StartLoginProcess(Action<int, OrvixAccountData?, string?>? onComplete)
    {
        loginSequen.Start(p =>
        {
            if (p.code != 0)
            {
                onComplete?.Invoke(p.code, null, p.errorMsg);
            }
            else
            {
                CopyChannelIdentity();
                statuCode = LoginResult.OK;
                onComplete?.Invoke(0, accountData, null);
            }
            OnLoginProcessEnd(p.code);
        });
    }

    public void RefreshAccessToken(OrvixAccountEvent<TokenData>? onComplete)
    {
        refreshTokenProcess.Start(p =>
        {
            if (p.code != 0)
            {
                onComplete?.Invoke(p.code, null, p.errorMsg);
                return;
            }
            var tokens = p.data as TokenData;
            SetAccountToken(tokens);
            onComplete?.Invoke(0, tokens, p.errorMsg);
        });
    }

    public void GetSignatureString(Action<string?>? callback)
        => noSigCheckloginSequen.Start(p => callback?.Invoke(p.code == 0 ? GetChannelJsonToken() : null));

    // ---- tokens

    public void SetAccountToken(TokenData? data)
    {
        if (data is null) return;
        accountData.userId = data.userId;
        accountData.accessToken = data.accessToken;
        accountData.accessTokenExpiresAt = data.accessTokenExpiresAt;
        accountData.refreshToken = data.refreshToken;
        accountData.refreshTokenExpiresAt = data.refreshTokenExpiresAt;
        accountData.loginCount = data.loginCount;
        accountData.loginDevices = data.loginDevices;
        AccountLog.Log("SetAccountToken Update Token.");
    }

    public void SetTokenData(TokenData? data) => SetAccountToken(data);

    public void OnLoginSuccess() => statuCode = LoginResult.OK;

    /// <summary>Unix seconds from which a token counts as expired: the server-corrected now plus 60 s.</summary>
    private static long Limit => AccountHttpManager.Instance.UTCTime / 1000 + 60;

    public bool IsLoginTimeOut() => accountData.refreshTokenExpiresAt < Limit;

    public TimeOutType IsWillTimeOut()
    {
        var d = accountData;
        if (d is null) return TimeOutType.RefreshTimeOut;
        long limit = Limit;
        AccountLog.LogFormat("refreshTokenExpiresAt = {0}, accessTokenExpiresAt = {1}, now = {2}", d.refreshTokenExpiresAt, d.accessTokenExpiresAt, limit);
        if (d.refreshTokenExpiresAt < limit) return TimeOutType.RefreshTimeOut;
        if (d.accessTokenExpiresAt < limit) return TimeOutType.accessTimeOut;
        return TimeOutType.normal;
    }

    public bool IsLoggedOn() => IsAuthenticate() && !IsLoginTimeOut() && !string.IsNullOrEmpty(accountData.playerId);

    /// <summary>
    /// A valid access token: at once while it is valid (true), else after a refresh, or after a fresh login of this
    /// account when the refresh token has expired, the server refused the refresh or it answered another user (false).
    /// </summary>
    public bool GetAccessToken(OrvixAccountErrorObjectEvent<string>? callback)
    {
        switch (IsWillTimeOut())
        {
            case TimeOutType.normal:
                AnswerToken(callback, LoginResult.OK, 0, accountData.accessToken, null);
                return true;
            case TimeOutType.accessTimeOut:
                RefreshAccessToken((code, tokens, message) =>
                {
                    // A refresh token the server refuses (unknown, used, expired) stays refused: only a new login
                    // gives the session tokens again. A lost refresh reply ends this way too, as the server has
                    // already replaced the pair.
                    if (code == AccountHelper.UserMismatchCode || refreshTokenProcess.refusedByServer) LoginForToken(callback);
                    else AnswerToken(callback, LoginResult.refreshToken, code, tokens?.accessToken, message);
                });
                return false;
            default:
                LoginForToken(callback);
                return false;
        }
    }

    private void LoginForToken(OrvixAccountErrorObjectEvent<string>? callback)
        => Login((code, data, message) => AnswerToken(callback, ResultOf(code), code, code == 0 ? accountData.accessToken : null, message));

    /// <summary>
    /// The result of a login that ended with <paramref name="code"/>: decided by the code; a failure whose status
    /// still says OK from an earlier login counts as a server failure.
    /// </summary>
    public LoginResult ResultOf(int code)
    {
        if (code == 0) return LoginResult.OK;
        return statuCode == LoginResult.OK ? LoginResult.ServerFail : statuCode;
    }

    private static void AnswerToken(OrvixAccountErrorObjectEvent<string>? callback, LoginResult result, int code, string? token, string? message)
    {
        var error = new LoginError { code = code, result = result };
        int answer = 0;
        if (code != 0)
        {
            error.error = AccountHelper.GetErrorObject(message);
            answer = AccountHelper.GetCode(result, code, error.error);
        }
        try
        {
            callback?.Invoke(answer, token, error);
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("GetAccessToken callback error = {0}", ex);
        }
    }

    // ---- native requests

    /// <summary>Sequence ids of the native requests still waiting, ascending.</summary>
    public IReadOnlyCollection<int> WaitingSeqIds => senderMap.Keys;

    public void EnqueueSender(ISender sender) => senderMap[sender.seqId] = sender;

    public ISender? DequeueSender(int seqId)
    {
        if (senderMap.Remove(seqId, out var sender)) return sender;
        AccountLog.LogErrorFormat("GetSender failed. seq = {0}", seqId);
        return null;
    }

    public void OnReciveMessage(string? eventName, int seqId, string? message)
    {
        try
        {
            CallEvent(eventName, seqId, message);
            var sender = DequeueSender(seqId);
            if (sender is null) return;
            sender.LoadDataFromJson(message);
            sender.CallEvent();
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("IReciveMessage.OnReciveMessage error = {0}", ex);
        }
    }

    public void CallEvent(string? eventName, int seqId, string? message)
    {
        if (eventName is null || !eventMap.TryGetValue(eventName, out var handler)) return;
        try
        {
            handler(seqId, message);
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("CallEvent error = {0}", ex);
        }
    }

    /// <summary>Per frame: the waiting native requests in ascending id; those that are done leave.</summary>
    public virtual void Update()
    {
        if (senderMap.Count == 0) return;
        foreach (var sender in senderMap.Values.ToList())
        {
            sender.Update();
            if (sender.IsDone) senderMap.Remove(sender.seqId);
        }
    }

    // ---- request bodies

    /// <summary>The login body's client record: the device's own id, the application and the settings' versions.</summary>
    protected static ClientData BuildClientData()
    {
        var setting = OrvixAccountManager.Setting;
        return new ClientData
        {
            protocolVersion = setting?.netVersion,
            appLanguage = setting?.appLanguage,
            deviceId = Device.UniqueIdentifier,
            appVersion = App.Version,
            osVersion = Device.OperatingSystem,
            systemLanguage = App.SystemLanguage,
            appBundle = App.Identifier,
            deviceModel = Device.Model,
        };
    }
}
