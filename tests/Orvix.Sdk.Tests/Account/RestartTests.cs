/*
 * Restarts the SDK between two logins to check that the device id decides which user is logged in.
 */
using Orvix.Account;

namespace Orvix.Sdk.Tests.Account;

public sealed class RestartTests : AccountTestBase
{
    [Fact]
    public void ARestartLogsTheSameDeviceInAsTheSameUser()
    {
        StartSdk("onlyDefault");
        Assert.Equal(0, Login().Code);
        Assert.Equal("10001", OrvixAccountManager.UserId);

        Restart();
        StartSdk("onlyDefault");
        // The user id is empty until a login, even after a restart.
        Assert.Null(OrvixAccountManager.UserId);
        Assert.Equal(0, Login().Code);
        Assert.Equal("10001", OrvixAccountManager.UserId);
        Assert.Equal(2, Current.accountData.loginCount);
    }

    [Fact]
    public void AnotherDeviceIsAnotherUser()
    {
        StartSdk("onlyDefault");
        Login();
        Restart();
        // Set before `StartSdk`, so the second start and its login use the new id.
        OrvixAccountBase.deviceIdDelgate = () => "second-device";
        StartSdk("onlyDefault");
        Login();
        Assert.Equal("10002", OrvixAccountManager.UserId);
    }
}
