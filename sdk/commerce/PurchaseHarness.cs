using Orvix.Account;
using Zarvo.Kit.Store;

namespace Orvix.Business;

/// <summary>
/// One purchase without a screen, as a new player would make it: the SDK start-up with the account and the purchase
/// service, a login, the store's start and restore, the purchase, and its end.
/// </summary>
public static class PurchaseHarness
{
    public sealed record Result(int PurchaseCode, int StatusCode);

    /// <param name="runFrame">Runs one engine frame.</param>
    /// <param name="output">Where the outcome lines go.</param>
    /// <param name="marketProductId">The store product to buy; its game product comes from the store catalogue.</param>
    /// <param name="configFolder">The settings folder; none for "default".</param>
    /// <param name="timeoutSeconds">Real seconds each stage may take.</param>
    public static Result Run(Action runFrame, TextWriter output, string marketProductId, string? configFolder = null, double timeoutSeconds = 60)
    {
        ArgumentNullException.ThrowIfNull(runFrame);
        ArgumentNullException.ThrowIfNull(output);
        var manager = IAPManager.Instance;
        int? ended = null, status = null;
        manager.OnPurchaseEnd += (code, statuCode, _) =>
        {
            ended = code;
            status = statuCode;
        };
        OrvixSDKManager.RegisterInitializer(new OrvixAccountInitializer());
        OrvixSDKManager.RegisterInitializer(new OrvixIapInitializer());
        OrvixSDKManager.StartInit(configFolder);

        int? login = null;
        OrvixAccountManager.Login((c, _) => login = c);
        if (!Wait(runFrame, () => login is not null, timeoutSeconds))
            return Fail(output, "login: no answer within " + Seconds(timeoutSeconds));
        if (login != 0) return Fail(output, $"login failed: code {login}");
        output.WriteLine("user id: " + OrvixAccountManager.UserId);

        // Purchases paid in an earlier run come back with the restore and are finished first.
        if (!Wait(runFrame, () => manager.iap?.RestorePurchaseFinished == true && Settled(manager), timeoutSeconds))
            return Fail(output, $"store: not ready, or an earlier paid purchase not validated, within {Seconds(timeoutSeconds)} (business server {manager.Setting.serverUrl})");

        var gameProductId = TestStore.Catalogue.Find(marketProductId)?.gameProductId ?? marketProductId;
        if (!manager.DoIAPPurchase(gameProductId, marketProductId))
            return Fail(output, "purchase refused: " + marketProductId + " is not for sale or a purchase is in flight");
        if (!Wait(runFrame, () => ended is not null, timeoutSeconds))
            return Fail(output, "purchase: no end within " + Seconds(timeoutSeconds));
        // The consume of a finished purchase is answered on a later frame; the store must have it before the exit.
        Wait(runFrame, () => Settled(manager), timeoutSeconds);
        output.WriteLine($"purchase ended: code {ended}, status {status}");
        return new Result(ended!.Value, status!.Value);
    }

    private static bool Settled(IAPManager manager) =>
        IAPInterface.Instance.nativeBase.PendingCount == 0 && IAPHttp.Instance.LiveRequestCount == 0 && !manager.LocalData.IsPurchaseing;

    private static bool Wait(Action runFrame, Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow >= until) return false;
            runFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    private static Result Fail(TextWriter output, string line)
    {
        output.WriteLine(line);
        return new Result(-1, -1);
    }

    private static string Seconds(double s) => s.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s";
}
