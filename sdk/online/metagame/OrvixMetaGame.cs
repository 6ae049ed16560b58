using System.Globalization;
using System.Text.RegularExpressions;
using Orvix.MetaGame.Action;
using Orvix.MetaGame.Command;
using Orvix.MetaGame.RequestSender;
using Orvix.Tool;
using Orvix.Tool.Http;
using Orvix.Tool.Track;
using Zarvo;

namespace Orvix.MetaGame;

/// <summary>
/// The client of the game server for the meta game: the current user's action journal, the command queue, the
/// server-corrected clock, the configuration row that remembers the user, the per-user info rows and the version map.
/// Everything runs on the main thread; every public operation logs its failures and never throws.
/// </summary>
public sealed partial class OrvixMetaGame : OrvixMonoManager<OrvixMetaGame>
{
    public const string defaultUser = "defaultUser";

    public const string SDKVersion = "1.0.2";

    /// <summary>Seconds every meta-game request may take.</summary>
    public const int RequestTimeOut = 60;

    private const string ModuleName = "OrvixMetaGame";

    private MetaGameSetting? setting;

    private MetaGameInfo? userInfo;

    private readonly MetaGameVersion versions = new();

    public ActionGroup? actionGroup;

    public MetaGameConfig? config;

    public readonly CommandManager commandManager = new();

    public string metaGamePath = "";

    /// <summary>Seconds of unscaled time between periodic pushes; below -0.99 turns the periodic push off.</summary>
    public float SendingIntervalTime = 20f;

    public float updateTimer;

    public bool waitSaveInfo;

    public bool isInited;

    private bool track;

    // ---- the clock (milliseconds since 0001-01-01 UTC at engine real time startRunTime, in seconds)

    public HttpObject? timeHttpobject;

    public double startRunTime;

    public long serverTime;

    public bool isInitServerTime;

    /// <summary>Raised by a push whose reply code is not 0: the code, the reply data, the actions sent.</summary>
    public static event System.Action<int, Dictionary<string, object>?, List<IAction>>? OnPushActionError;

    public override void Init()
    {
        base.Init();
        Node.Name = "OrvixMetaGame";
        metaGamePath = App.PersistentDataPath + "/OrvixMetaGame";
        try
        {
            PrivateFiles.CreateFolder(metaGamePath);
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex.Message);
        }
        versions["SDKVersion"] = SDKVersion;
        versions["appVersion"] = App.Version;
        versions["clientVersion"] = App.Version;
        OrvixUpdateManager.AddUpdate(UpdateMetaGame);
    }

    // ---- start-up and the current user

    public static void Init(MetaGameSetting? pSetting, System.Action<System.Action<int, string?, string?>>? tokenDelegate)
    {
        var self = Instance;
        if (self.isInited) return;
        try
        {
            self.isInited = true;
            if (tokenDelegate is not null) MetaGameHttpManager.Instance.tokenDelgate = tokenDelegate;
            self.setting = pSetting ?? new MetaGameSetting();
            self.config = new MetaGameConfig();
            self.userInfo = new MetaGameInfo();
            var remembered = self.config.UserId;
            if (!IsSafeUserId(remembered))
            {
                MetaGameLog.LogErrorFormat("the remembered user id is not usable: {0}", remembered);
                remembered = defaultUser;
            }
            SetUserId(remembered);
            OrvixMetaGameEventDispatch.Send(OrvixMetaGameNoticeType.orvixmetagame_init, null);
            OrvixMetaGameEventDispatch.SetSignal(OrvixSDKSignalKey.orvixSignal_MetaGameActionClear, self.ActionSignal);
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    public static MetaGameSetting? Setting => Instance.setting;

    public static MetaGameVersion Versions => Instance.versions;

    public static IMetaGameInfo? UserInfo => Instance.userInfo;

    public static string? UserId => Instance.userInfo?.UserId;

    internal static string EscapedUserId => HttpManagerBase.EscapeURL(UserId ?? "") ?? "";

    public static string? ClientVersion
    {
        get => Versions["clientVersion"] as string;
        set => Versions["clientVersion"] = value;
    }

    public static System.Action<System.Action<int, string?, string?>>? tokenDelgate
    {
        get => MetaGameHttpManager.Instance.tokenDelgate;
        set => MetaGameHttpManager.Instance.tokenDelgate = value;
    }

    /// <summary>The user id as a number when it reads as an unsigned 64-bit integer, otherwise the text.</summary>
    public static object? ConvertUserId(string? userId)
    {
        if (userId is not null && ulong.TryParse(userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        return userId;
    }

    [GeneratedRegex("^[0-9]{1,20}$")]
    private static partial Regex PlainNumber();

    /// <summary>
    /// Whether a user id may name a journal table: "defaultUser" or a plain decimal number. Anything else is outside
    /// input that must not reach a table name.
    /// </summary>
    public static bool IsSafeUserId(string? userId) => userId == defaultUser || (userId is not null && PlainNumber().IsMatch(userId));

    public static void SetUserId(string? userId)
    {
        var self = Instance;
        try
        {
            if (!self.isInited)
            {
                MetaGameLog.LogError("must init first.");
                return;
            }
            if (string.IsNullOrEmpty(userId) || userId == UserId) return;
            if (!IsSafeUserId(userId))
            {
                MetaGameLog.LogErrorFormat("SetUserId: refused user id = {0}", userId);
                return;
            }
            var info = self.userInfo!;
            var config = self.config!;
            if (info.GetUserData(userId) is null)
            {
                var row = new MetaGameInfoData { UserId = userId, TransId = 1 };
                if (userId != defaultUser && config.UserId == defaultUser)
                {
                    // The first login takes over what was played before it: the counter, the custom info and the journal.
                    if (info.GetUserData(defaultUser) is { } offline)
                    {
                        row.TransId = offline.TransId;
                        row.CustomInfo = offline.CustomInfo;
                    }
                    ActionGroup.RenameActionTable(defaultUser, userId);
                    MetaGameLog.Log("Set User to defaultUser success.");
                }
                info.AddUser(row);
            }
            config.UserId = userId;
            config.Save();
            info.Load(userId);
            self.actionGroup = new ActionGroup(userId);
            MetaGameLog.Log("change user to " + userId);
            OrvixMetaGameEventDispatch.Send(OrvixMetaGameNoticeType.orvixmetagame_changeUserId, userId);
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    public static void SetCustomInfoString(string? text)
    {
        var self = Instance;
        if (!self.isInited || self.userInfo is null)
        {
            MetaGameLog.LogError("must init first.");
            return;
        }
        Guard(() => self.userInfo.SetCustomInfoString(text));
    }

    public static void SetCustomInfoObject(IMetaData? obj)
    {
        var self = Instance;
        if (!self.isInited || self.userInfo is null)
        {
            MetaGameLog.LogError("must init first.");
            return;
        }
        Guard(() => self.userInfo.SetCustomInfoObject(obj));
    }

    public static void SaveInfo() => Instance.waitSaveInfo = true;

    public static void SaveInfoImmediate() => Guard(() => Instance.userInfo?.Save());

    /// <summary>Catches the transaction counter up with the server's "latestTransId".</summary>
    public static void TryUpdateUserInfo(Dictionary<string, object>? data) => Guard(() => Instance.userInfo?.CatchUp(data));

    /// <summary>Empties the journal and its table, resets the user info and cancels every command.</summary>
    public static void ClearLocalData()
    {
        var self = Instance;
        Guard(() =>
        {
            self.actionGroup?.Clear();
            self.userInfo?.Clear();
            self.commandManager.Clear();
        });
    }

    // ---- the per-frame update

    private void UpdateMetaGame()
    {
        if (!isInited) return;
        try
        {
            if (SendingIntervalTime >= -0.99f)
            {
                updateTimer += Time.UnscaledDeltaTime;
                if (updateTimer >= SendingIntervalTime) AddPushCommand(null);
            }
            if (waitSaveInfo)
            {
                waitSaveInfo = false;
                userInfo?.Save();
            }
            commandManager.Update();
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    // ---- tracking

    public static bool isTrack => Instance.track;

    public static void SetTrack(bool on) => Instance.track = on;

    public static void Track(string? action, string? code, string? message)
    {
        if (!Instance.track) return;
        OrvixTrackHelp.Track(ModuleName, action, code, message);
    }

    // ---- helpers

    private static void Guard(System.Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    internal static void Answer<T>(MetaGameEvent<T>? callback, int code, T? data, string? error)
    {
        if (callback is null) return;
        try
        {
            callback(code, data, error);
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    internal static void RaisePushActionError(int code, Dictionary<string, object>? data, List<IAction> sent)
    {
        try
        {
            OnPushActionError?.Invoke(code, data, sent);
        }
        catch (Exception ex)
        {
            MetaGameLog.LogError(ex);
        }
    }

    static OrvixMetaGame()
    {
        // Listeners of a reset runtime belong to the thrown-away world.
        Runtime.Resetting += () => OnPushActionError = null;
    }
}
