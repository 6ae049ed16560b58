/*
 * Runs the account harness against the local server and against a dead port, checking both its
 * returned result and its printed text. The harness starts the SDK itself, so the tests only
 * register settings and lend it a frame step.
 */
using Orvix.Account;

namespace Orvix.Sdk.Tests.Account;

public sealed class HarnessTests : AccountTestBase
{
    [Fact]
    public void TheHarnessLogsInAgainstTheServerAndPrintsTheUserId()
    {
        RegisterConfig("onlyDefault");
        var output = new StringWriter();
        var result = AccountHarness.Run(() => Frames.RunFrame(), output, ConfigFolder);
        Assert.Equal(new AccountHarness.Result(0, "10001"), result);
        Assert.Equal("user id: 10001" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void WithNoServerTheHarnessPrintsTheFailure()
    {
        // A loopback port nothing listens on.
        RegisterConfig("onlyDefault", "http://127.0.0.1:9/account");
        var output = new StringWriter();
        var result = AccountHarness.Run(() => Frames.RunFrame(), output, ConfigFolder);
        Assert.NotEqual(0, result.Code);
        // The composite code of a ServerFail result begins with 3.
        Assert.StartsWith("login failed: code 3", output.ToString());
    }
}
