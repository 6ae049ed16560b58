using System.Collections;
using Newtonsoft.Json;
using Orvix.Account;
using Orvix.MetaGame;
using Zarvo;

namespace Orvix.Game;

/// <summary>Starts the service kit for the game: the account and meta-game initializers, with the server profile.</summary>
public class OrvixSystemInit : LiteBehaviour
{
    public const string ServerConfigFile = "ServerConfig";
    public const string ServerConfigPref = "DebugUseServer";

    /// <summary>Seconds before a failed business-data read is tried again.</summary>
    public const float BusinessRetrySeconds = 10f;

    /// <summary>The app id of the analytics reporter that carries "total_iap".</summary>
    public static string AnalyticsAppId { get; set; } = "minedefence-desktop";

    public bool initCalled;

    /// <summary>Receives purchase ends (purchase code, status code, purchase record); they queue until it is set.</summary>
    public Action<int, int, object?>? OnPurchaseEnd;

    public readonly Queue<PurchaseEndParams> savedPurchaseEndEvents = new();
    public string? remoteConfigStr;
    public Routine? businessDataRequester;
    public double totalIapAmount = -1;

    public sealed class PurchaseEndParams
    {
        public int codeType;
        public int statusCode;
        public object? last;
    }

    /// <summary>The JSON of the packaged text "ServerConfig".</summary>
    public sealed class ServerConfig
    {
        public string? profile;
        public bool overridable;
    }

    public bool InitSystem()
    {
        if (initCalled) return false;
        initCalled = true;
        Orvix.Business.IAPManager.Instance.OnPurchaseEnd += (code, status, last) => PurchaseEnded(code, status, last);
        // The order matters: initializers start in registration order.
        OrvixSDKManager.RegisterInitializer(new OrvixAccountInitializer());
        OrvixSDKManager.RegisterInitializer(new OrvixMetaGameInitializer());
        OrvixSDKManager.RegisterInitializer(new Orvix.Mail.OrvixMailInitializer());
        OrvixSDKManager.StartInit(getServerIndex());
        Log.Info("<color=yellow>Set Server: " + OrvixSDKManager.Instance.configFolder + " </color>");
        return true;
    }

    /// <summary>The server profile: the packaged "ServerConfig", or its allowed override, else "default".</summary>
    public string getServerIndex()
    {
        try
        {
            var text = Packaged.Load<TextAsset>(ServerConfigFile)?.Text;
            if (string.IsNullOrEmpty(text)) return OrvixSDKManager.defaultFolder;
            var config = JsonConvert.DeserializeObject<ServerConfig>(text);
            if (config == null) return OrvixSDKManager.defaultFolder;
            if (config.overridable)
            {
                var chosen = Prefs.GetString(ServerConfigPref, "");
                if (!string.IsNullOrEmpty(chosen)) return chosen;
            }
            return config.profile ?? "";
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return OrvixSDKManager.defaultFolder;
        }
    }

    /// <summary>Stores the override profile for the next start; empty deletes it.</summary>
    public void SelectServer(string? server)
    {
        if (string.IsNullOrEmpty(server)) Prefs.DeleteKey(ServerConfigPref);
        else Prefs.SetString(ServerConfigPref, server);
        Prefs.Save();
    }

    public void SaveConfig(string? config) => remoteConfigStr = config;

    /// <summary>Asks the mail server for the remote configuration; the callback runs whatever the outcome.</summary>
    public void TryFetchRemoteConfig(Action? callback)
    {
        Orvix.Mail.MailManager.GetConfig((response, _, _) =>
        {
            if (!string.IsNullOrEmpty(response?.jsonStr)) remoteConfigStr = response.jsonStr;
            callback?.Invoke();
        });
    }

    public void SetPurchaseEndCallback(Action<int, int, object?>? callback)
    {
        OnPurchaseEnd = callback;
        // Without a receiver the queued events stay queued.
        if (callback == null) return;
        while (savedPurchaseEndEvents.Count > 0)
        {
            var e = savedPurchaseEndEvents.Dequeue();
            callback(e.codeType, e.statusCode, e.last);
        }
    }

    /// <summary>What the purchase manager's purchase-end event calls.</summary>
    public void PurchaseEnded(int codeType, int statusCode, object? last)
    {
        RequestBusinessData(true, 0);
        if (OnPurchaseEnd != null) OnPurchaseEnd(codeType, statusCode, last);
        else savedPurchaseEndEvents.Enqueue(new PurchaseEndParams { codeType = codeType, statusCode = statusCode, last = last });
    }

    public void RequestBusinessData(bool force, float waitTime)
    {
        if (businessDataRequester != null)
        {
            if (!force) return;
            driver?.StopCoroutine(businessDataRequester);
            businessDataRequester = null;
        }
        businessDataRequester = driver?.StartCoroutine(BusinessDataRoutine(waitTime));
    }

    private IEnumerator BusinessDataRoutine(float waitTime)
    {
        yield return new WaitRealSeconds(waitTime);
        OrvixMetaGame.GetUserBusinessInfo((code, data, _) =>
        {
            businessDataRequester = null;
            if (code != 0) RequestBusinessData(false, BusinessRetrySeconds);
            else GotBusinessData(data);
        });
    }

    public void GotBusinessData(Dictionary<string, object>? data)
    {
        if (data == null || !data.TryGetValue("totalCostAmount", out var value)) return;
        if (value is double d) totalIapAmount = d;
        else if (value is long l) totalIapAmount = l;
        else return;
        if (totalIapAmount > 0)
            Zarvo.Kit.Analytics.AnalyticsReporter.CreateInstance(AnalyticsAppId).UserSet(new Dictionary<string, object?> { ["total_iap"] = totalIapAmount });
    }
}
