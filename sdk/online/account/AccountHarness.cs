namespace Orvix.Account;

/// <summary>
/// A headless login check: starts the account module from its settings (unless the program already did), logs in,
/// running frames until the login answers, and prints the user id.
/// </summary>
public static class AccountHarness
{
    public sealed record Result(int Code, string? UserId);

    /// <param name="runFrame">Runs one engine frame.</param>
    /// <param name="output">Where the outcome line goes.</param>
    /// <param name="configFolder">The settings folder; none for "default".</param>
    /// <param name="timeoutSeconds">Real seconds to wait for the login before giving up.</param>
    public static Result Run(Action runFrame, TextWriter output, string? configFolder = null, double timeoutSeconds = 60)
    {
        ArgumentNullException.ThrowIfNull(runFrame);
        ArgumentNullException.ThrowIfNull(output);
        if (!OrvixAccountManager.IsInited)
        {
            OrvixSDKManager.RegisterInitializer(new OrvixAccountInitializer());
            OrvixSDKManager.StartInit(configFolder);
        }

        int? code = null;
        OrvixAccountManager.Login((c, _) => code = c);
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (code is null && DateTime.UtcNow < until)
        {
            runFrame();
            Thread.Sleep(1);
        }

        if (code is null)
        {
            output.WriteLine($"login: no answer within {timeoutSeconds:0.#} s (account server {OrvixAccountManager.ServerUrl})");
            return new Result(-1, null);
        }
        var userId = OrvixAccountManager.UserId;
        output.WriteLine(code == 0 ? "user id: " + userId : $"login failed: code {code} (account server {OrvixAccountManager.ServerUrl})");
        return new Result(code.Value, code == 0 ? userId : null);
    }
}
