using Orvix.Tool.Http;
using Orvix.Account.Data;
using Orvix.Account.ThirdPartInterface;
using Orvix.Tool;
using Orvix.Tool.Track;
using Zarvo;

namespace Orvix.Account;

/// <summary>
/// The client's one entry to the account service: the current account and the device account in reserve, login with
/// fallback to the device account, the login notices on the SDK bus, valid access tokens, and the native replies.
/// </summary>
public sealed class OrvixAccountManager : OrvixMonoManager<OrvixAccountManager>
{
    public const string SDKVersion = "1.1.0";

    /// <summary>Name of the scene object the native side answers to.</summary>
    public const string LauncherName = "OrvixSDKLauncher";

    private bool isInited;
    private OrvixAccountBase? _account;
    private OrvixAccountBase? deviceAccount;
    private AccountSetting? _setting;
    private string? _customUserId;
    private bool useDefaultLoginOnFail;
    private bool inited;
    private bool _isTrack;

    public override void Init()
    {
        base.Init();
        if (inited) return;
        inited = true;
        Node.Name = LauncherName;
        deviceAccount = new OrvixAccount_Default();
        deviceAccount.Init();
        OrvixUpdateManager.AddUpdate(UpdateMgr);
    }

    // ---- state

    public static IOrvixAccount? account => Instance._account;

    /// <summary>The account kept in reserve for the fallback.</summary>
    public static OrvixAccountBase DeviceAccount => Instance.deviceAccount!;

    public static AccountSetting? Setting => Instance._setting;

    public static string? ServerUrl => Setting?.serverUrl;

    public static bool IsInited => Instance.isInited;

    public static Func<string?>? deviceIdDelgate
    {
        get => OrvixAccountBase.deviceIdDelgate;
        set => OrvixAccountBase.deviceIdDelgate = value;
    }

    public static string? customUserId => Instance._customUserId;

    public static bool isTrack => Instance._isTrack;

    /// <summary>The custom user id when set, else the current account's user id, else none.</summary>
    public static string? UserId
    {
        get
        {
            var self = Instance;
            if (!string.IsNullOrEmpty(self._customUserId)) return self._customUserId;
            var id = self._account?.accountData.userId;
            return string.IsNullOrEmpty(id) ? null : id;
        }
    }

    public static void SetCustomUserId(string? userId) => Instance._customUserId = userId;

    public static void SetTrack(bool on) => Instance._isTrack = on;

    public static void Track(string? action, string? code, string? message)
    {
        if (isTrack) OrvixTrackHelp.Track("OrvixAccount", action, code, message);
    }

    // ---- set-up

    /// <summary>First call only: the settings, the fallback switch and the current account; then "orvixaccount_init".</summary>
    public static void Init(AccountSetting? setting, OrvixAccountBase? account, bool useDefaultOnFail)
    {
        var self = Instance;
        if (self.isInited) return;
        self.isInited = true;
        self._setting = setting;
        self.useDefaultLoginOnFail = useDefaultOnFail;
        if (account is not null) SetAccount(account);
        OrvixAccountEventDispatch.Send(OrvixAccountNotice.orvixaccount_init, null);
    }

    public static void SetAccount(OrvixAccountBase? account)
    {
        if (account is null) return;
        Instance._account = account;
        account.Init();
    }

    public static void OnLoginAccount(OrvixAccountBase? account)
    {
        if (account is not null) Instance._account = account;
    }

    // ---- login

    public static void Login(OrvixAccountLoginEvent? callBack)
    {
        var self = Instance;
        var current = self._account;
        if (current is null)
        {
            AccountLog.LogError("Login before Init.");
            Report(callBack, AccountHelper.NotInitedCode, new LoginError { code = AccountHelper.NotInitedCode, result = LoginResult.notLogedIn });
            return;
        }
        current.Login((code, _, message) =>
        {
            if (code == 0)
            {
                AccountLog.Log("CurAccount " + current.GetType().Name + " Login success.");
                CallBackLogin(callBack, current.ResultOf(0), 0, null, message);
            }
            else if (self.useDefaultLoginOnFail && !ReferenceEquals(current, self.deviceAccount))
            {
                DefaultLogin(callBack);
            }
            else
            {
                CallBackLogin(callBack, current.ResultOf(code), code, null, message);
            }
        });
    }

    public static void DefaultLogin(OrvixAccountLoginEvent? callBack)
    {
        var self = Instance;
        var device = self.deviceAccount!;
        AccountLog.Log("Change Default device Login.");
        device.Login((code, _, message) =>
        {
            if (code == 0)
            {
                AccountLog.Log("DefaultAccount " + device.GetType().Name + " Login success.");
                self._account = device;
            }
            CallBackLogin(callBack, device.ResultOf(code), code, null, message);
        });
    }

    /// <summary>
    /// Reports a login outcome, decided by its code. A success first sends "orvixSDK_SetUserId" and
    /// "orvixSDK_LoginSuccess"; a failure gets the composite code and its error record.
    /// </summary>
    public static void CallBackLogin(OrvixAccountLoginEvent? callBack, LoginResult result, int code, OrvixAccountData? data, string? message)
    {
        if (code == 0)
        {
            OrvixAccountEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetUserId, UserId);
            OrvixAccountEventDispatch.Send(OrvixSDKEventKey.orvixSDK_LoginSuccess, account);
            Report(callBack, 0, null);
            return;
        }
        if (result == LoginResult.OK) result = LoginResult.ServerFail;
        var record = AccountHelper.GetErrorObject(message);
        var error = new LoginError { code = code, result = result, error = record };
        Report(callBack, AccountHelper.GetCode(result, code, record), error);
    }

    private static void Report(OrvixAccountLoginEvent? callBack, int code, LoginError? error)
    {
        try
        {
            callBack?.Invoke(code, error);
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("Login callback error = {0}", ex);
        }
    }

    // ---- tokens

    /// <summary>A valid access token; true when it was answered inside the call.</summary>
    public static bool GetAccessToken(OrvixAccountErrorObjectEvent<string>? callBack)
    {
        var current = Instance._account;
        if (current is not null) return current.GetAccessToken(callBack);
        AccountLog.LogError("GetAccessToken before Init.");
        try
        {
            callBack?.Invoke(AccountHelper.NotInitedCode, null, new LoginError { code = AccountHelper.NotInitedCode, result = LoginResult.notLogedIn });
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("GetAccessToken callback error = {0}", ex);
        }
        return true;
    }

    public static void RefreshToken(OrvixAccountEvent<TokenData>? callBack)
    {
        var current = Instance._account;
        if (current is not null) current.RefreshAccessToken(callBack);
        else callBack?.Invoke(AccountHelper.NotInitedCode, null, null);
    }

    public static void GetSignatureString(Action<string?>? callBack)
    {
        var current = Instance._account;
        if (current is not null) current.GetSignatureString(callBack);
        else callBack?.Invoke(null);
    }

    // ---- per frame and native replies

    private void UpdateMgr() => _account?.Update();

    /// <summary>The native side's one way in: a JSON reply routed by its sequence id to the request waiting for it.</summary>
    public void OnRecAccountMessage(string? message)
    {
        try
        {
            AccountLog.LogFormat("[OnRecAccountMessage]:{0}", SensitiveText.Redact(message));
            if (string.IsNullOrEmpty(message)) return;
            var item = DataConvert.FromJsonNoLog<RecMessageItem>(message);
            if (item is null) return;
            if (string.IsNullOrEmpty(item.eventName) || item.seqId == -1)
            {
                AccountLog.LogFormat("[OnRecAccountMessage]:event:{0},sid{1}", item.eventName, item.seqId);
                return;
            }
            if (_account is IReciveMessage receiver) receiver.OnReciveMessage(item.eventName, item.seqId, message);
        }
        catch (Exception ex)
        {
            AccountLog.LogErrorFormat("OnRecAccountMessage error = {0}", ex);
        }
    }

    /// <summary>
    /// Hands a native reply to the account manager on the main thread, next frame, through the engine's native
    /// message delivery to the launcher object; callable from any thread.
    /// </summary>
    public static void PostNativeReply(string? message) =>
        Runtime.Current.Post(() =>
        {
            // The launcher object exists once the manager does.
            _ = Instance;
            NativeMessages.Deliver(LauncherName, nameof(OnRecAccountMessage), message);
        });
}

/// <summary>The game's face of the account module.</summary>
public static class OrvixAccount
{
    /// <summary>Plugs the games-services sign-in client in, then initialises the manager.</summary>
    public static void Init(AccountSetting? setting, OrvixAccountBase? account, bool useDefaultOnFail)
    {
        DesktopGamesSignIn.Install();
        OrvixAccountManager.Init(setting, account, useDefaultOnFail);
    }

    public static void Login(OrvixAccountLoginEvent? callBack) => OrvixAccountManager.Login(callBack);

    public static string? UserId => OrvixAccountManager.UserId;

    public static Func<string?>? deviceIdDelgate
    {
        get => OrvixAccountManager.deviceIdDelgate;
        set => OrvixAccountManager.deviceIdDelgate = value;
    }

    public static AccountSetting? Setting => OrvixAccountManager.Setting;

    public static IOrvixAccount? account => OrvixAccountManager.account;

    public static bool GetAccessToken(OrvixAccountErrorObjectEvent<string>? callBack) => OrvixAccountManager.GetAccessToken(callBack);

    public static void GetSignatureString(Action<string?>? callBack) => OrvixAccountManager.GetSignatureString(callBack);

    public static void SetCustomUserId(string? userId) => OrvixAccountManager.SetCustomUserId(userId);

    public static void SetTrack(bool on) => OrvixAccountManager.SetTrack(on);
}
