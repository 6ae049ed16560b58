using Orvix.Tool;
using Zarvo;

namespace Orvix.Account.ThirdPartInterface;

/// <summary>Where the game plugs the games-services sign-in client into the account module.</summary>
public sealed class GMSInterface
{
    private static GMSInterface? sInstance;

    public static GMSInterface Instance => sInstance ??= new GMSInterface();

    public static Action? GMSInitDelegate;
    public static Action<Action<int>>? LoginGPEvent;
    public static Func<string?>? GetGPAuthCode;
    public static Func<string?>? GetGPUserId;
    public static Func<string?>? GetGPUserName;
    public static Func<bool>? GetGPIsAuthenticate;

    /// <summary>Sign-in status values of the games-services client.</summary>
    public const int StatusSuccess = 0;
    public const int StatusNotAuthenticated = 8;

    public static void InitGMS() => GMSInitDelegate?.Invoke();

    /// <summary>Starts the sign-in; without an installed client the callback is never called.</summary>
    public static void Authenticate(Action<int> callback)
    {
        try
        {
            LoginGPEvent?.Invoke(callback);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "GMSInterface.Authenticate");
        }
    }

    public static string? GetUserId() => Ask(GetGPUserId);

    public static string? GetUserName() => Ask(GetGPUserName);

    public static string? GetAuthCode() => Ask(GetGPAuthCode);

    public static bool IsAuthenticate()
    {
        try
        {
            return GetGPIsAuthenticate?.Invoke() ?? false;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "GMSInterface.IsAuthenticate");
            return false;
        }
    }

    public static string? GetChannelInfo()
        => DataConvert.ToJson(new Dictionary<string, string?> { ["playerID"] = GetUserId(), ["displayName"] = GetUserName(), ["authCode"] = GetAuthCode() });

    private static string? Ask(Func<string?>? getter)
    {
        try
        {
            return getter?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "GMSInterface");
            return null;
        }
    }
}

/// <summary>
/// The desktop's games-services sign-in client: there is no such service here, so every sign-in ends, on a later
/// frame, with the status "not authenticated" and the account falls back to the device account.
/// </summary>
public static class DesktopGamesSignIn
{
    public static void Install()
    {
        GMSInterface.GMSInitDelegate = () => OrvixLog.Log("OrvixAccount GMS Init.");
        GMSInterface.LoginGPEvent = callback =>
        {
            OrvixLog.Log("OrvixAccount GMS Authenticate.");
            NextFrame.Run(() =>
            {
                try
                {
                    callback(GMSInterface.StatusNotAuthenticated);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "GMS sign-in callback");
                }
            });
        };
        GMSInterface.GetGPAuthCode = () => null;
        GMSInterface.GetGPUserId = () => null;
        GMSInterface.GetGPUserName = () => null;
        GMSInterface.GetGPIsAuthenticate = () => false;
    }
}

/// <summary>
/// The Game Center bridge. The desktop has no Game Center: the sign-in and signature requests are answered, on a
/// later frame, with a failure reply under their sequence id.
/// </summary>
public sealed class GCInterface
{
    private static GCInterface? sInstance;

    public static GCInterface Instance => sInstance ??= new GCInterface();

    /// <summary>Code of the failure reply the desktop gives every Game Center request.</summary>
    public const int NotAvailableCode = 1;

    public const string NotAvailableText = "Game Center is not available on this platform.";

    public static string? GetLocalPlayerData() => null;

    public static bool IsAuthenticate() => false;

    public static void LoginGameCenter(int seqId) => AnswerUnavailable("OnLogin", seqId);

    public static void GetIdentityVerificationSignature(int seqId) => AnswerUnavailable("OnIdentityVerificationSignature", seqId);

    public static string GetUUID(string deviceUniqueIdentifier) => Device.UniqueIdentifier;

    public static void NSLog(string? text) => OrvixLog.Log(text);

    private static void AnswerUnavailable(string eventName, int seqId)
    {
        var reply = DataConvert.ToJson(new Dictionary<string, object>
        {
            ["eventName"] = eventName,
            ["seqId"] = seqId,
            ["code"] = NotAvailableCode,
            ["error"] = NotAvailableText,
        });
        NextFrame.Run(() => OrvixAccountManager.Instance.OnRecAccountMessage(reply));
    }
}

/// <summary>Runs an action once, in the update pass of a later frame than the current one.</summary>
internal static class NextFrame
{
    public static void Run(Action action)
    {
        int frame = Time.FrameCount;
        LinkedListNode<OrvixUpdateDelgate>? node = null;
        node = OrvixUpdateManager.AddUpdate(() =>
        {
            if (Time.FrameCount <= frame) return;
            OrvixUpdateManager.RemoveUpdate(node);
            action();
        });
    }
}
