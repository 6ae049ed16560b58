/*
 * Follows a login into the meta game module, which must receive the user id and a working token
 * delegate from the account module. Both initializers have to be registered before StartInit, so
 * the steps of StartSdk are written out here.
 */
using Orvix.Account;
using Orvix.MetaGame;
using Zarvo;

namespace Orvix.Sdk.Tests.Account;

public sealed class HandOverTests : AccountTestBase
{
    [Fact]
    public void AfterLoginTheMetaGameClientHasTheUserAndAsksTheAccountForTokens()
    {
        var config = Orvix.Tool.DataConvert.ToJson(new { url = Server.GameBaseUrl })!;
        Packaged.Register(ConfigFolder + "/OrvixMetaGameConfig", new TextAsset("OrvixMetaGameConfig", config));
        RegisterConfig("onlyDefault");
        // The system start-up's order: the account, then the meta game.
        OrvixSDKManager.RegisterInitializer(new OrvixAccountInitializer());
        OrvixSDKManager.RegisterInitializer(new OrvixMetaGameInitializer());
        OrvixSDKManager.StartInit(ConfigFolder);

        Assert.Equal(0, Login().Code);

        Assert.Equal("10001", OrvixMetaGame.UserId);
        (int Code, string? Token)? answer = null;
        // No frame runs before the check, so a fresh token must be answered within the call.
        OrvixMetaGame.tokenDelgate!((c, t, _) => answer = (c, t));
        Assert.Equal((0, Current.accountData.accessToken), answer);
    }
}
