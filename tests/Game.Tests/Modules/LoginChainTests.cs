/*
 * Runs the login steps end to end against the local server, with the SDK started from packaged
 * configuration instead of the recording clients. StartSdk must come before any login, since the
 * account client refuses a login before its start-up. Replies arrive over later frames, so the
 * tests wait with RunSequence or RunUntil.
 */
using Orvix;
using Orvix.Account;
using Orvix.MetaGame;
using OrvixGame;
using OrvixGame.LoginProcess;
using Zarvo;

namespace Game.Tests.Modules;

/// <summary>The login steps through the SDK start-up, the account client and the meta-game client, on the local server.</summary>
public class LoginChainTests : ServerTestBase
{
    private const string Folder = "modules-login";

    public LoginChainTests(ModuleServerFixture fixture) : base(fixture) { }

    private void StartSdk()
    {
        // Both configuration texts and both initializers are registered before StartInit, which is
        // given only the folder name. Each text is keyed as folder, slash, ConfigName, and points
        // at the port the server got.
        Packaged.Register(Folder + "/" + OrvixAccountInitializer.ConfigName, new TextAsset(OrvixAccountInitializer.ConfigName,
            Orvix.Tool.DataConvert.ToJson(new { url = Fixture.Server.AccountBaseUrl, netVersion = "1" })!));
        Packaged.Register(Folder + "/" + OrvixMetaGameInitializer.ConfigName, new TextAsset(OrvixMetaGameInitializer.ConfigName,
            Orvix.Tool.DataConvert.ToJson(new { url = Fixture.Server.GameBaseUrl })!));
        OrvixSDKManager.RegisterInitializer(new OrvixAccountInitializer());
        OrvixSDKManager.RegisterInitializer(new OrvixMetaGameInitializer());
        OrvixSDKManager.StartInit(Folder);
    }

    [Fact]
    public void Account_login_meta_game_login_and_user_info_fetch_run_in_order()
    {
        StartSdk();
        var (seq, dones) = RunSequence(new LoginAccountProcess(), new LoginMetaGame(), new GetMetaGameUseInfo());

        Assert.Equal([true], dones);
        Assert.All(seq.que, step => Assert.Equal((true, 0), (step.IsDone, step.code)));
        Assert.False(string.IsNullOrEmpty(OrvixAccountManager.UserId));
        // The meta-game login must take over the id the account login obtained, which proves the
        // order of the steps.
        Assert.Equal(OrvixAccountManager.UserId, OrvixMetaGame.UserId);
        Assert.False(string.IsNullOrEmpty(OrvixMetaGame.UserInfo!.CustomInfo));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_hub_login_answers_whether_the_account_is_signed_in(bool sdkStarted, bool answer)
    {
        ExpectError("[OrvixLog][AccountSDK]: Login before Init.");
        // Without the SDK the login must still answer, with false, or the caller would wait for
        // good.
        if (sdkStarted) StartSdk();
        var answers = new List<bool>();

        OrvixMetaGameObject.Instance.Login(answers.Add);
        RunUntil(() => answers.Count > 0);

        Assert.Equal([answer], answers);
    }
}
