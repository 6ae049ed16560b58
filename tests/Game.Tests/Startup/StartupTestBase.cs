/*
 * Gives start-up tests their own server, runtime and data folder, plus helpers that start the
 * sequence, run frames and read its log. The constructor sets up the static state, InitializeAsync
 * then starts the server and registers the settings that point at it, and only after that may a
 * test call StartGame. Stages collects the reported stages and Cap the log lines; waiting goes
 * through Cap, which runs frames on Host. Because much of this state is static, the classes share
 * one test collection, and Dispose puts back what was replaced.
 */
using Microsoft.Data.Sqlite;
using Orvix;
using Orvix.Account;
using Orvix.Game;
using Server;
using Server.Testing;
using Zarvo;

namespace Game.Tests.Startup;

/// <summary>
/// A real local server on a free loopback port (debug grant and test control on), a fresh runtime on a fixed step,
/// a private data folder, and the packaged "ServerConfig" naming a settings folder that points at that server.
/// </summary>
[Collection(Logic.MetaStaticsCollection.Name)]
public abstract class StartupTestBase : IAsyncLifetime, IDisposable
{
    public const string Profile = "startuptest";

    protected HeadlessHost Host;
    protected readonly TestLog Cap;
    protected readonly string TempDir;
    /// <summary>
    /// Null until InitializeAsync has run, so constructors of derived classes cannot use it.
    /// </summary>
    protected LocalServer Server = null!;
    protected readonly List<OrvixGameInit.InitStage> Stages = new();

    /// <summary>
    /// The step is the game time of one frame in seconds; a larger one lets a test cover a long
    /// stall in fewer frames.
    /// </summary>
    protected StartupTestBase(float step = 1f / 60f)
    {
        Zarvo.Log.SetSinks();
        Zarvo.Log.Enabled = true;
        OrvixLog.MinLogType = (int)OrvixLog.DLogType.Log;
        Host = new HeadlessHost(step);
        TempDir = Path.Combine(Path.GetTempPath(), "game-startup-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        App.PersistentDataPath = TempDir;
        Prefs.FilePath = Path.Combine(TempDir, "prefs.json");
        // Made once and captured, so repeated logins within a test use the same device, while
        // another test gets a new one.
        var device = "startup-" + Guid.NewGuid().ToString("N");
        OrvixAccountBase.deviceIdDelgate = () => device;
        Cap = new TestLog(() => Host.RunFrame());
    }

    public virtual async Task InitializeAsync()
    {
        Server = await LocalServer.StartAsync(new LocalServerOptions
        {
            ListenUrl = "http://127.0.0.1:0",
            DataFolder = Path.Combine(TempDir, "server"),
            EnableTestControl = true,
            Debug = true,
        });
        // Has to follow the server's start: port 0 lets the system pick a free port, so the
        // addresses are known only now.
        RegisterSettings();
    }

    protected void RegisterSettings()
    {
        Register(OrvixSystemInit.ServerConfigFile, $$"""{"profile":"{{Profile}}","overridable":false}""");
        Register(Profile + "/" + OrvixAccountInitializer.ConfigName, $$"""{"url":"{{Server.AccountBaseUrl}}","netVersion":"1","accountType":"onlyDefault"}""");
        Register(Profile + "/OrvixMetaGameConfig", $$"""{"url":"{{Server.GameBaseUrl}}"}""");
    }

    protected static void Register(string path, string text) =>
        Packaged.Register(path, new TextAsset(Path.GetFileName(path), text));

    public async Task DisposeAsync() => await Server.DisposeAsync();

    protected void Fault(string pathContains, int? code = null, int times = 1, int delayMs = 0) =>
        Server.Faults!.Add(new Fault { PathContains = pathContains, Code = code, Times = times, DelayMs = delayMs });

    protected static OrvixGameManager Game => OrvixGameManager.Instance;

    /// <summary>Starts the sequence through the game manager, recording every reported stage.</summary>
    protected bool StartGame(Action<OrvixGameInit.InitStage>? also = null) => Game.gameInit.InitGame(stage =>
    {
        Stages.Add(stage);
        also?.Invoke(stage);
    });

    /// <summary>Runs frames until the condition holds; fails after the seconds of wall time.</summary>
    protected void RunUntil(Func<bool> done, double seconds = TestLog.WaitSeconds, int sleepMs = 1, string what = "the awaited start-up state") =>
        Cap.WaitUntil(done, what, seconds, sleepMs: sleepMs);

    protected void ExpectError(string text) => Cap.ExpectError(text);

    /// <summary>
    /// COUNT is the last stage a completed sequence reports, so the profile is loaded when this
    /// returns.
    /// </summary>
    protected void RunToProfile() => RunUntil(() => Stages.Contains(OrvixGameInit.InitStage.COUNT), what: "start-up stage COUNT");

    /// <summary>
    /// The comma after the name keeps SYNC from also matching SYNCTIME. The query is lazy, so lines
    /// logged later appear when it is enumerated again.
    /// </summary>
    protected IEnumerable<string> StepLines(string step) =>
        Cap.Messages.Where(m => m.Contains("[OrvixGameInit]: step=" + step + ",", StringComparison.Ordinal));

    public virtual void Dispose()
    {
        OrvixGameInit.LocalClock = () => DateTime.Now;
        OrvixAccountBase.deviceIdDelgate = null;
        Runtime.Reset();
        // Pooled connections can keep the database files open, which could stop the folder from
        // being deleted. A deletion that still fails with an IOException does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(TempDir, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
        Cap.Dispose();
    }
}
