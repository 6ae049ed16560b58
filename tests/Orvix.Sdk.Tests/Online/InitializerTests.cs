/*
 * Checks that starting the SDK through OrvixSDKManager brings up the meta-game client, and that
 * account events then reach it. StartSdk registers packaged settings, registers the initializer,
 * runs StartInit and only then hooks the request recorder. Tests then send events through
 * OrvixEventDispatch and read the outcome from OrvixMetaGame's static state or from recorded
 * requests. Dispose takes the packaged settings away again.
 */
using Orvix.CustomEvent;
using Orvix.MetaGame;
using Zarvo;

namespace Orvix.Sdk.Tests.Online;

public sealed class InitializerTests : MetaGameTestBase
{
    private const string Folder = "online-tests";

    public InitializerTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    /// <summary>A token getter of the account's own delegate type.</summary>
    public delegate void TokenCompletion(int code, string token, string error);

    /// <summary>
    /// Has the same shape as the System.Action getter but is a distinct type, so a plain cast to
    /// that Action type would fail.
    /// </summary>
    public delegate void TokenGetter(TokenCompletion completion);

    /// <summary>
    /// The settings asset must be registered before StartInit, which reads the server URL from it.
    /// </summary>
    private void StartSdk()
    {
        Packaged.Register(Folder + "/OrvixMetaGameConfig", new TextAsset("OrvixMetaGameConfig", "{\"url\":\"" + GameUrl + "\"}"));
        OrvixSDKManager.RegisterInitializer(new OrvixMetaGameInitializer());
        OrvixSDKManager.StartInit(Folder);
        Record();
    }

    public override void Dispose()
    {
        Packaged.Unregister(Folder + "/OrvixMetaGameConfig");
        base.Dispose();
    }

    [Fact]
    public void TheSdkStartInitialisesTheClientFromItsSettings()
    {
        StartSdk();
        Assert.True(OrvixMetaGame.Instance.isInited);
        Assert.Equal(GameUrl, OrvixMetaGame.Setting!.url);
        Assert.Equal("defaultUser", OrvixMetaGame.UserId);
        // A second start must not initialise again: the user change is logged once in total.
        OrvixSDKManager.StartInit(Folder);
        Assert.Single(Cap.Messages, m => m.Contains("change user to defaultUser"));
    }

    /// <summary>
    /// Covers an empty text, a value of another type and null; after each, the user id from the
    /// start remains.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(42)]
    [InlineData(null)]
    public void AUserIdThatIsNotANonEmptyTextChangesNothing(object? data)
    {
        StartSdk();
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetUserId, data);
        Assert.Equal("defaultUser", OrvixMetaGame.UserId);
    }

    public static TheoryData<string> GetterKinds => new() { "action", "delegate" };

    [Theory]
    [MemberData(nameof(GetterKinds))]
    public void TheAccountsUserAndTokenGetterReachTheClient(string kind)
    {
        StartSdk();
        var (uid, token) = Fixture.Login();
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetUserId, uid);
        // The casts give each lambda its delegate type, since the event carries the getter as a
        // plain object.
        object getter = kind == "action"
            ? (System.Action<System.Action<int, string, string>>)(done => done(0, token, "{\"code\":0}"))
            : (TokenGetter)(done => done(0, token, "{\"code\":0}"));
        OrvixEventDispatch.Send(OrvixSDKEventKey.orvixSDK_SetGetTokenDelgate, getter);
        Assert.Equal(uid, OrvixMetaGame.UserId);

        var result = new Result<Dictionary<string, object>>();
        OrvixMetaGame.GetUserInfo(result.Callback);
        RunIdle();
        Assert.Equal(0, result.Code);
        // The token in the header proves that the getter was really called through, whichever
        // delegate type it had.
        Assert.Equal("Bearer " + token, Sent.Single().Headers["Authorization"]);
    }

    /// <summary>
    /// Doesn't use StartSdk, as that would register settings. The random folder name makes sure
    /// that none can be found under it.
    /// </summary>
    [Fact]
    public void AMissingSettingsFolderFallsBackToThePackagedDefault()
    {
        OrvixSDKManager.RegisterInitializer(new OrvixMetaGameInitializer());
        OrvixSDKManager.StartInit("no-such-folder-" + Guid.NewGuid().ToString("N"));
        Assert.True(OrvixMetaGame.Instance.isInited);
        Assert.Equal("http://127.0.0.1:38517/game", OrvixMetaGame.Setting!.url);
    }
}
