/*
 * Reads the purchase settings, starts the purchase manager with them and routes later events to
 * it. ReceiveEventMessage is the entry point: the start event runs InitIAP, a user id goes into
 * the manager's Setting, and a token getter goes to IAPHttp. The start event has to come before
 * the user id, because Setting is null until the manager is started. The manager is looked up
 * through IAPManagerAccess at each use and not held here.
 */
using Orvix.Business.Native;
using Orvix.Tool;

namespace Orvix.Business;

/// <summary>Configures and starts the purchase manager inside the SDK start-up and keeps its user id and token getter current.</summary>
public class OrvixIapInitializer : OrvixSDKInitializer
{
    public const string ConfigName = "OrvixIapConfig";
    private const string LogTag = "OrvixIAP";

    private static readonly string[] keys =
    {
        OrvixSDKEventKey.orvixSDK_SetAppLanguage,
        OrvixSDKEventKey.orvixSDK_SetNetVersion,
        OrvixSDKEventKey.orvixSDK_SetUserId,
        OrvixSDKEventKey.orvixSDK_SetGetTokenDelgate,
    };

    /// <summary>The settings resource: the validation server's address and the store product ids.</summary>
    public class OrvixIAPConfig
    {
        public string? url;
        public string[]? consumableProducts;
        public string[]? subscriptionProducts;
    }

    public override string[] eventList => keys;

    public override void ReceiveEventMessage(string key, object? data)
    {
        try
        {
            switch (key)
            {
                case OrvixSDKEventKey.OrvixInitializerStartInit:
                    InitIAP();
                    break;
                case OrvixSDKEventKey.orvixSDK_SetUserId:
                    // An id that arrives while no manager is installed or Setting is null is
                    // dropped, not kept for later; an empty id leaves the previous one in force.
                    if (data is string { Length: > 0 } userId && IAPManagerAccess.Instance?.Setting is { } setting) setting.userId = userId;
                    break;
                case OrvixSDKEventKey.orvixSDK_SetGetTokenDelgate:
                    // The business server takes a purchase only with the bearer token of the user it is for.
                    if (Orvix.MetaGame.OrvixMetaGameInitializer.ToTokenGetter(data) is { } getter) IAPHttp.Instance.tokenDelgate = getter;
                    break;
            }
        }
        catch (Exception ex)
        {
            // Exceptions from any case end here as a log entry, so a failed purchase start does
            // not reach the sender of the event.
            OrvixLog.LogError(LogTag, ex);
        }
    }

    public void InitIAP()
    {
        var text = OrvixSDKManager.GetConfig(ConfigName);
        // Missing or empty text skips the parser, and a null parse result falls back too, so the
        // start goes on with server address "" and no products.
        var config = (string.IsNullOrEmpty(text) ? null : DataConvert.FromJson<OrvixIAPConfig>(text)) ?? new OrvixIAPConfig();
        var setting = new IAPSetting { serverUrl = config.url ?? "" };
        var products = new List<ProductBase>();
        // Ids are not checked for duplicates: one named in both lists is added twice, once per
        // type.
        foreach (var id in config.consumableProducts ?? []) products.Add(new ProductBase { id = id, type = ProductType.Consumable });
        foreach (var id in config.subscriptionProducts ?? []) products.Add(new ProductBase { id = id, type = ProductType.Subscription });
        var manager = IAPManagerAccess.Instance;
        if (manager is null)
        {
            OrvixLog.LogWarning(LogTag, "no purchase manager is installed; purchases are not started.");
            return;
        }
        manager.InitIAP(setting, products);
    }
}
