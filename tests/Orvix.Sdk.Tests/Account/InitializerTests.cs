/*
 * Covers the start of the account module: which account class the settings choose, where the
 * server address comes from, and how later notices change the settings. No local server runs here,
 * so logins either fail or only have their request body built. Start registers an optional
 * settings resource and then runs the initializer on the given folder.
 */
using Orvix.Account;
using Orvix.Account.Data;
using Orvix.CustomEvent;
using Orvix.Sdk.Tests.Foundation;
using Orvix.Tool;
using Zarvo;

namespace Orvix.Sdk.Tests.Account;

public sealed class InitializerTests : FoundationTestBase
{
    // The content shipped beside the tests, whatever the engine was pointed at before.
    public InitializerTests() => App.ContentPath = Path.Combine(AppContext.BaseDirectory, "content");

    public override void Dispose()
    {
        // The device id provider and the games-services delegates are static and would leak into
        // the next test.
        AccountTestBase.ClearProcessWideHooks();
        base.Dispose();
    }

    /// <summary>
    /// A null config registers nothing, so the settings must come from the content folder or be
    /// missing.
    /// </summary>
    private void Start(string folder, string? config)
    {
        if (config is not null) Packaged.Register(folder + "/" + OrvixAccountInitializer.ConfigName, new TextAsset(OrvixAccountInitializer.ConfigName, config));
        OrvixSDKManager.RegisterInitializer(new OrvixAccountInitializer());
        OrvixSDKManager.StartInit(folder);
    }

    /// <summary>
    /// Matching is case-sensitive: "googlePlay" picks the games-services account, while
    /// "GooglePlay" falls to the device account like any unknown or null name.
    /// </summary>
    [Theory]
    [InlineData("gamecenter", typeof(OrvixAccount_GameCenter))]
    [InlineData("googlePlay", typeof(OrvixAccount_GooglePlay))]
    [InlineData("defaultAccount", typeof(OrvixAccount_GooglePlay))]
    [InlineData("onlyDefault", typeof(OrvixAccount_Default))]
    [InlineData("GooglePlay", typeof(OrvixAccount_Default))]
    [InlineData(null, typeof(OrvixAccount_Default))]
    public void TheAccountTypeNameChoosesTheAccountExactly(string? name, Type expected)
        => Assert.IsType(expected, OrvixAccountInitializer.CreateAccount(name));

    [Fact]
    public void ThePackagedSettingsUseTheDeviceAccountOnTheDefaultPort()
    {
        Start("default", null);
        Assert.IsType<OrvixAccount_Default>(OrvixAccountManager.account);
        Assert.Equal("http://127.0.0.1:38517/account", OrvixAccountManager.ServerUrl);
    }

    [Fact]
    public void WithoutASettingsResourceAGamesServicesAccountWithNoServerIsMade()
    {
        ExpectError("[OrvixLog][Initializer]: cant found config OrvixAccountConfig.");
        // An empty content path hides the shipped settings, so the lookup really fails.
        App.ContentPath = TempDir;
        Start("nowhere", null);
        Assert.IsType<OrvixAccount_GooglePlay>(OrvixAccountManager.account);
        Assert.True(string.IsNullOrEmpty(OrvixAccountManager.ServerUrl));
        Assert.Contains(Cap.Messages, m => m.Contains("cant found config OrvixAccountConfig."));

        // With no server address the login still reports, through the device account's failed request.
        LoginError? error = null;
        OrvixAccount.Login((_, e) => error = e);
        // The failure arrives over several frames, and the short sleep gives background work real
        // time. The loop is bounded at 600 frames; without an answer, the check below fails on a
        // null error.
        for (int i = 0; i < 600 && error is null; i++)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.Equal(LoginResult.ServerFail, error!.result);
        // A failed device login does not replace the configured account.
        Assert.IsType<OrvixAccount_GooglePlay>(OrvixAccountManager.account);
    }

    [Fact]
    public void LanguageAndVersionNoticesReachTheSettingsAndTheLoginBody()
    {
        Start("t", "{\"url\":\"http://127.0.0.1:1/account\",\"netVersion\":\"3\",\"accountType\":\"onlyDefault\"}");
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetAppLanguage, "fr");
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetNetVersion, "9");
        // The version notice takes only a string. This integer is ignored and "9" stays in force.
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetNetVersion, 10);
        OrvixAccountBase.deviceIdDelgate = () => "from-delegate";
        string? body = null;
        OrvixAccount.GetSignatureString(t => body = t);
        var request = DataConvert.FromJson<LoginToServerRequest>(body)!;
        Assert.Equal(("fr", "9"), (request.clientData!.appLanguage, request.clientData.protocolVersion));
        // The delegate supplies only the top-level device id; the one inside clientData still
        // comes from the device itself.
        Assert.Equal("from-delegate", request.deviceId);
        Assert.Equal(Device.UniqueIdentifier, request.clientData.deviceId);
        Assert.Null(request.verification);

        // An empty language is accepted and overwrites "fr".
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetAppLanguage, "");
        Assert.Equal("", OrvixAccountManager.Setting!.appLanguage);
    }

    [Fact]
    public void InitSendsItsNoticeOnceAndASecondInitChangesNothing()
    {
        int notices = 0;
        OrvixEventDispatch.Register(OrvixAccountNotice.orvixaccount_init, (_, _) => notices++, false);
        var first = new OrvixAccount_Default();
        OrvixAccount.Init(new AccountSetting { serverUrl = "a" }, first, true);
        // This call differs in both address and account, so a second Init that took effect would
        // show in either check below.
        OrvixAccount.Init(new AccountSetting { serverUrl = "b" }, new OrvixAccount_Default(), true);
        Assert.Equal(1, notices);
        Assert.Same(first, OrvixAccountManager.account);
        Assert.Equal("a", OrvixAccountManager.ServerUrl);
        Assert.NotNull(Node.Find(OrvixAccountManager.LauncherName));
    }

    [Fact]
    public void BeforeInitLoginAndTokenAnswerAFailure()
    {
        ExpectError("[OrvixLog][AccountSDK]:");
        int? code = null;
        OrvixAccountManager.Login((c, _) => code = c);
        Assert.Equal(AccountHelper.NotInitedCode, code);
        code = null;
        // The return value true means the callback ran before the call returned, so no frame is
        // needed even for a failure.
        Assert.True(OrvixAccountManager.GetAccessToken((c, _, _) => code = c));
        Assert.Equal(AccountHelper.NotInitedCode, code);
    }
}
