using Orvix.Tool;

namespace Orvix.Account;

/// <summary>
/// Starts the account module from the settings resource "OrvixAccountConfig" and, after every successful login,
/// hands the access-token provider to the other modules.
/// </summary>
public sealed class OrvixAccountInitializer : OrvixSDKInitializer
{
    public const string ConfigName = "OrvixAccountConfig";

    private static readonly string[] keys =
    {
        OrvixSDKEventKey.orvixSDK_LoginSuccess,
        OrvixSDKEventKey.orvixSDK_SetAppLanguage,
        OrvixSDKEventKey.orvixSDK_SetNetVersion,
    };

    public override string[] eventList => keys;

    /// <summary>The account types the settings may name.</summary>
    public static class AccountType
    {
        public const string defaultAccount = "defaultAccount";
        public const string onlyDefault = "onlyDefault";
        public const string gamecenter = "gamecenter";
        public const string googlePlay = "googlePlay";
    }

    public class OrvixAccountConfig
    {
        public string? url;
        public string? netVersion;
        public string? accountType;
    }

    public override void ReceiveEventMessage(string key, object? data)
    {
        switch (key)
        {
            case OrvixSDKEventKey.OrvixInitializerStartInit:
                InitAccount();
                break;
            case OrvixSDKEventKey.orvixSDK_LoginSuccess:
                OrvixAccountEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetGetTokenDelgate, (Action<Action<int, string?, string?>>)GetTokenDelgate);
                break;
            case OrvixSDKEventKey.orvixSDK_SetAppLanguage:
                if (data is string language && OrvixAccountManager.Setting is { } s1) s1.appLanguage = language;
                break;
            case OrvixSDKEventKey.orvixSDK_SetNetVersion:
                if (data is string version && OrvixAccountManager.Setting is { } s2) s2.netVersion = version;
                break;
        }
    }

    /// <summary>
    /// The token provider: asks the account for a valid access token and answers (code, token, the failure record's
    /// JSON); the record is there on success too.
    /// </summary>
    public static void GetTokenDelgate(Action<int, string?, string?>? onComplete)
    {
        OrvixAccountManager.GetAccessToken((code, token, error) => onComplete?.Invoke(code, token, error?.ToString()));
    }

    private static void InitAccount()
    {
        var text = OrvixSDKManager.GetConfig(ConfigName);
        var config = DataConvert.FromJson<OrvixAccountConfig>(text) ?? new OrvixAccountConfig { accountType = AccountType.defaultAccount };
        var setting = new AccountSetting { serverUrl = config.url, netVersion = config.netVersion };
        OrvixAccount.Init(setting, CreateAccount(config.accountType), true);
    }

    /// <summary>The account for a type name, compared exactly; unknown names get the device account.</summary>
    public static OrvixAccountBase CreateAccount(string? accountType) => accountType switch
    {
        AccountType.gamecenter => new OrvixAccount_GameCenter(),
        AccountType.googlePlay or AccountType.defaultAccount => new OrvixAccount_GooglePlay(),
        _ => new OrvixAccount_Default(),
    };
}
