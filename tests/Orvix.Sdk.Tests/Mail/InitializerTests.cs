/*
 * Runs the SDK start-up with the mail and purchase initializers and checks which settings reach
 * MailManager and the purchase manager. StartSdk puts optional JSON configs into the packaged
 * assets, registers both initializers and starts the SDK on the test folder. Later changes travel
 * as OrvixEventDispatch events, which the initializers' side must pass on to settings already in
 * use. The purchase manager is a recorder supplied through a static provider, so the tests clear
 * that provider and the registered assets afterwards.
 */
using Orvix.Business;
using Orvix.Business.Native;
using Orvix.CustomEvent;
using Orvix.Mail;
using Orvix.Sdk.Tests.Online;
using Zarvo;

namespace Orvix.Sdk.Tests.Mail;

/// <summary>A stand-in purchase manager that records what the start-up hands it.</summary>
internal sealed class RecordingIapManager : IIAPManager
{
    public readonly List<(IAPSetting Setting, List<ProductBase> Products)> Calls = new();

    public IAPSetting? Setting { get; private set; }

    public void InitIAP(IAPSetting setting, List<ProductBase> products)
    {
        Calls.Add((setting, products));
        // Keeps the first setting even if a later call brings another, while Calls records them
        // all.
        Setting ??= setting;
    }
}

public sealed class MailAndPurchaseInitializerTests : OnlineTestBase
{
    private const string Folder = "mail-tests";
    private readonly RecordingIapManager iap = new();

    public MailAndPurchaseInitializerTests()
    {
        // The provider is static and hands out this test's recorder, so it must be in place before
        // StartSdk runs.
        IAPManagerAccess.Provider = () => iap;
    }

    /// <summary>
    /// Provider and packaged assets outlive the test instance; left in place, they would leak into
    /// the next test. Unregister also runs for configs a test never registered.
    /// </summary>
    public override void Dispose()
    {
        IAPManagerAccess.Provider = null;
        Packaged.Unregister(Folder + "/" + OrvixMailInitializer.ConfigName);
        Packaged.Unregister(Folder + "/" + OrvixIapInitializer.ConfigName);
        base.Dispose();
    }

    /// <summary>
    /// A null config registers no asset, which is how a test asks for the defaults. Assets go in
    /// before StartInit because the initializers read them during the start.
    /// </summary>
    private void StartSdk(string? mailConfig, string? iapConfig)
    {
        if (mailConfig != null) Packaged.Register(Folder + "/" + OrvixMailInitializer.ConfigName, new TextAsset(OrvixMailInitializer.ConfigName, mailConfig));
        if (iapConfig != null) Packaged.Register(Folder + "/" + OrvixIapInitializer.ConfigName, new TextAsset(OrvixIapInitializer.ConfigName, iapConfig));
        OrvixSDKManager.RegisterInitializer(new OrvixMailInitializer());
        OrvixSDKManager.RegisterInitializer(new OrvixIapInitializer());
        OrvixSDKManager.StartInit(Folder);
    }

    [Fact]
    public void TheSdkStartConfiguresMailAndPurchasesFromTheirSettings()
    {
        StartSdk("{\"url\":\"http://127.0.0.1:9/mail\",\"netVersion\":\"7\",\"storeChannel\":\"GooglePlay\"}",
            "{\"url\":\"http://127.0.0.1:9/iap\",\"consumableProducts\":[\"gems_1\",\"gems_2\"],\"subscriptionProducts\":[\"pass\"]}");

        Assert.True(MailManager.Instance.isInited);
        var mail = MailManager.Setting;
        // The config has no user id, so it stays null until an event sets it.
        Assert.Equal(("http://127.0.0.1:9/mail", "7", "GooglePlay", null), (mail.serverUrl, mail.netVersion, mail.storeChannel, mail.userId));

        var (setting, products) = Assert.Single(iap.Calls);
        Assert.Equal("http://127.0.0.1:9/iap", setting.serverUrl);
        // Consumables come first and subscriptions after them, in the order of the config lists.
        Assert.Equal([("gems_1", ProductType.Consumable), ("gems_2", ProductType.Consumable), ("pass", ProductType.Subscription)],
            products.Select(p => (p.id, p.type)));
        // Pins the numeric values of the enum too: reordering ProductType would break code that
        // passes it on as a number.
        Assert.Equal([0, 0, 2], products.Select(p => (int)p.type));
    }

    [Fact]
    public void MissingSettingsFallBackToThePackagedDefaultsOfTheMailAndBusinessServers()
    {
        StartSdk(null, null);
        Assert.True(MailManager.Instance.isInited);
        Assert.Equal(("http://127.0.0.1:38517/mail", "1"), (MailManager.ServerUrl, MailManager.Setting.netVersion));
        // The purchase settings name the business server and no products.
        var (setting, products) = Assert.Single(iap.Calls);
        Assert.Equal("http://127.0.0.1:38517/business", setting.serverUrl);
        Assert.Empty(products);
        // Falling back to the defaults must not be reported as a missing config.
        Assert.DoesNotContain(Errors, e => e.Contains("cant found config"));
    }

    [Fact]
    public void SdkValuesReachTheMailAndPurchaseSettings()
    {
        StartSdk("{\"url\":\"u\"}", "{}");
        // Events sent after the start change the live settings; the user id goes to mail and
        // purchases alike.
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetUserId, "10001");
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetAppLanguage, "de");
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetNetVersion, "9");
        Assert.Equal(("10001", "de", "9"), (MailManager.Setting.userId, MailManager.Setting.appLanguage, MailManager.Setting.netVersion));
        Assert.Equal("10001", iap.Setting!.userId);

        // An empty user id changes nothing; an empty language or version is stored; other data is ignored.
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetUserId, "");
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetAppLanguage, "");
        // The value is a number and not a string, so the version stays "9".
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetNetVersion, 42);
        Assert.Equal(("10001", "", "9"), (MailManager.Setting.userId, MailManager.Setting.appLanguage, MailManager.Setting.netVersion));
        Assert.Equal("10001", iap.Setting.userId);
    }

    [Fact]
    public void TheAccountsTokenGetterReachesThePurchaseRequests()
    {
        StartSdk("{}", "{}");
        Assert.Null(Orvix.Business.IAPHttp.Instance.tokenDelgate);
        // The cast gives the lambda a delegate type. The getter answers with a code, a token and
        // an error, 0 meaning success.
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetGetTokenDelgate, (Action<Action<int, string?, string?>>)(done => done(0, "t-1", null)));
        string? token = null;
        // The getter answers inside the call, so the token is set before the next line reads it.
        Orvix.Business.IAPHttp.Instance.tokenDelgate!((_, t, _) => token = t);
        Assert.Equal("t-1", token);
    }

    [Fact]
    public void WithoutAPurchaseManagerTheStartUpGoesOn()
    {
        // Undoes the constructor's provider, so the purchase initializer finds no manager to hand
        // its products to.
        IAPManagerAccess.Provider = null;
        StartSdk("{}", "{\"consumableProducts\":[\"a\"]}");
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetUserId, "10001");
        Assert.True(MailManager.Instance.isInited);
        Assert.Equal("10001", MailManager.Setting.userId);
        // The absence is logged as a message, and mail still starts and receives the user id.
        Assert.Contains(Cap.Messages, m => m.Contains("no purchase manager is installed"));
        Assert.DoesNotContain(Errors, e => e.Contains("Exception"));
    }
}
