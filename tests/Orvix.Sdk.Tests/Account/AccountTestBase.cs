using Orvix.Account;
using Orvix.Account.ThirdPartInterface;
using Orvix.CustomEvent;
using Orvix.Sdk.Tests.Foundation;
using Server;
using Server.Testing;
using Zarvo;

namespace Orvix.Sdk.Tests.Account;

/// <summary>
/// A real local server on a free loopback port with its test control on, a fresh runtime, and the account module
/// started through its initializer from a settings resource that points at that server.
/// </summary>
public abstract class AccountTestBase : FoundationTestBase, IAsyncLifetime
{
    public const string ConfigFolder = "accounttest";

    protected LocalServer Server = null!;
    protected readonly string ServerFolder;

    /// <summary>Keys of the login notices and the login callback, in the order they arrived.</summary>
    protected readonly List<string> Order = new();

    /// <summary>The host frames run on; a restart replaces it.</summary>
    protected HeadlessHost Frames;

    protected AccountTestBase(float step = 1f / 60f) : base(step)
    {
        ServerFolder = Path.Combine(TempDir, "server");
        Frames = Host;
    }

    /// <summary>As a new start of the program: a fresh runtime with the same persistent folder and server.</summary>
    protected void Restart()
    {
        Frames = new HeadlessHost(1f / 60f);
        App.PersistentDataPath = TempDir;
        Order.Clear();
        Notices.Clear();
    }

    public virtual async Task InitializeAsync()
        => Server = await LocalServer.StartAsync(new LocalServerOptions { ListenUrl = "http://127.0.0.1:0", DataFolder = ServerFolder, EnableTestControl = true });

    public async Task DisposeAsync() => await Server.DisposeAsync();

    public override void Dispose()
    {
        ClearProcessWideHooks();
        base.Dispose();
    }

    /// <summary>The device id provider and the games-services delegates outlive a runtime reset.</summary>
    internal static void ClearProcessWideHooks()
    {
        OrvixAccountBase.deviceIdDelgate = null;
        GMSInterface.GMSInitDelegate = null;
        GMSInterface.LoginGPEvent = null;
        GMSInterface.GetGPAuthCode = null;
        GMSInterface.GetGPUserId = null;
        GMSInterface.GetGPUserName = null;
        GMSInterface.GetGPIsAuthenticate = null;
    }

    protected void Fault(string pathContains, int? code = null, int times = 1, string? drop = null)
        => Server.Faults!.Add(new Fault { PathContains = pathContains, Code = code, Times = times, Drop = drop });

    /// <summary>Registers the settings resource and the initializer, starts the SDK and records the login notices.</summary>
    protected void StartSdk(string? accountType, string? url = null)
    {
        RegisterConfig(accountType, url);
        // Recorders first, so a notice is recorded before what its other listeners send in answer.
        foreach (var key in new[] { OrvixSDKEventKey.orvixSDK_SetUserId, OrvixSDKEventKey.orvixSDK_LoginSuccess, OrvixSDKEventKey.orvixSDK_SetGetTokenDelgate })
            OrvixEventDispatch.Register(key, (k, d) => { Order.Add(k); Notices.Add((k, d)); }, false);
        OrvixSDKManager.RegisterInitializer(new OrvixAccountInitializer());
        OrvixSDKManager.StartInit(ConfigFolder);
    }

    /// <summary>The settings resource in <see cref="ConfigFolder"/>, pointing at the test's server.</summary>
    protected void RegisterConfig(string? accountType, string? url = null)
    {
        var json = Orvix.Tool.DataConvert.ToJson(new { url = url ?? Server.AccountBaseUrl, netVersion = "7", accountType })!;
        Packaged.Register(ConfigFolder + "/" + OrvixAccountInitializer.ConfigName, new TextAsset(OrvixAccountInitializer.ConfigName, json));
    }

    protected readonly List<(string Key, object? Data)> Notices = new();

    protected OrvixAccountBase Current => (OrvixAccountBase)OrvixAccountManager.account!;

    /// <summary>Logs in through the manager and runs frames until the callback came.</summary>
    protected (int Code, LoginError? Error) Login(Action? eachFrame = null)
    {
        (int, LoginError?)? result = null;
        OrvixAccountManager.Login((code, error) =>
        {
            Order.Add("callback");
            result = (code, error);
        });
        RunUntil(() => result is not null, eachFrame);
        return result!.Value;
    }

    /// <summary>Asks for the access token and runs frames until it is answered.</summary>
    protected (bool AtOnce, int Code, string? Token, LoginError? Error) AccessToken()
    {
        (int, string?, LoginError?)? answer = null;
        bool atOnce = OrvixAccountManager.GetAccessToken((c, t, e) => answer = (c, t, e));
        Assert.Equal(atOnce, answer is not null);
        RunUntil(() => answer is not null);
        var (code, token, error) = answer!.Value;
        return (atOnce, code, token, error);
    }

    /// <summary>Runs frames until the condition holds (<paramref name="eachFrame"/> before each); fails after some seconds of real time.</summary>
    protected void RunUntil(Func<bool> done, Action? eachFrame = null, double seconds = TestLog.WaitSeconds, string what = "the awaited account answer") =>
        Cap.WaitUntil(done, what, seconds, step: () =>
        {
            eachFrame?.Invoke();
            Frames.RunFrame();
        });

    protected void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Frames.RunFrame();
    }

    /// <summary>Makes the games-services client sign in successfully, on a later frame.</summary>
    protected static void SignedInGamesServices()
    {
        bool signedIn = false;
        GMSInterface.LoginGPEvent = cb =>
        {
            signedIn = true;
            cb(GMSInterface.StatusSuccess);
        };
        GMSInterface.GetGPIsAuthenticate = () => signedIn;
        GMSInterface.GetGPUserId = () => "gp-player";
        GMSInterface.GetGPUserName = () => "Gee Pee";
        GMSInterface.GetGPAuthCode = () => "secret-auth-code";
    }
}
