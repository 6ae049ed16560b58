using Config;
using Kelvarine;
using Microsoft.Data.Sqlite;
using Orvix;
using Orvix.Game;
using Orvix.Game.LogicAPI;
using Orvix.Game.LogicRunner;
using Orvix.Game.Model;
using Orvix.MetaGame;
using Orvix.MetaGame.Action;
using Zarvo;

namespace Game.Tests.Runner;

/// <summary>
/// The game manager on a fresh runtime with the shipped tables (or replaced ones), a profile loaded from text, a
/// server clock set by the test, and the meta-game journal of user "1" with no server behind it.
/// </summary>
[Collection(Logic.MetaStaticsCollection.Name)]
public abstract class RunnerTestBase : IDisposable
{
    /// <summary>Server time of the tests: 2026-01-01 00:00:00 UTC.</summary>
    public const long T = 1_767_225_600;

    protected readonly HeadlessHost Host;
    protected readonly TestLog Cap;
    protected readonly string TempDir;
    protected long Now = T;
    protected readonly List<ILogicActionContext> Calls = new();

    protected RunnerTestBase(Dictionary<string, string>? tables = null)
    {
        Zarvo.Log.SetSinks();
        Zarvo.Log.Enabled = true;
        Host = new HeadlessHost(1f / 60f);
        TempDir = Path.Combine(Path.GetTempPath(), "game-runner-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        App.PersistentDataPath = TempDir;
        if (tables != null)
        {
            var bytes = tables.ToDictionary(t => t.Key + ".bytes", t => ConfigTableSource.Encode(
                ConfigTableSource.Tables.Single(type => type.Name == t.Key), t.Value));
            ConfigFiles.Source = name => bytes.TryGetValue(name, out var b) ? b : LoaderManager.LoadConfigFile(name);
        }
        ConfigManager.Reset();
        OrvixMetaGame.Init(new MetaGameSetting { url = "http://127.0.0.1:9/game" }, null);
        OrvixMetaGame.SetUserId("1");
        Runner.serverClock = () => DataUtileEpoch + Now * 1000;
        Cap = new TestLog(() => Host.RunFrame());
    }

    private const long DataUtileEpoch = 62135596800000;

    protected static OrvixGameManager Game => OrvixGameManager.Instance;
    protected static OfflineRunner Runner => Game.offlineRunner;
    protected static UserGameProfile Profile => Game.Profile!;
    protected static EnergyManager Energy => Runner.energyManager;

    /// <summary>Error lines containing the text are what the test checks, not a fault.</summary>
    protected void ExpectError(string text) => Cap.ExpectError(text);

    /// <summary>Runs frames until the condition holds (wall-clock cap), naming what it waited for on time-out.</summary>
    protected void WaitUntil(Func<bool> condition, string what, double seconds = TestLog.WaitSeconds) =>
        Cap.WaitUntil(condition, what, seconds);

    protected void Callback(ILogicActionContext ctx) => Calls.Add(ctx);

    /// <summary>Loads user data as the SYNC step does: energy and the generator start from it.</summary>
    protected static void Load(string json) =>
        Game.gameProfile.ParseUserData(JsonUtil.ToDictionary(JsonUtil.Parse(json))!);

    /// <summary>A player with full energy at time T and the given items (profile item id, count).</summary>
    protected static string Player(string items = "", string extra = "") =>
        "{\"userId\":1,\"level\":1,\"energyLastTime\":" + T + ",\"seed\":0,\"items\":{\"4\":{\"id\":4,\"count\":30}"
        + (items.Length > 0 ? "," + items : "") + "}" + (extra.Length > 0 ? "," + extra : "") + "}";

    protected static string Item(int id, long count) => $"\"{id}\":{{\"id\":{id},\"count\":{count}}}";

    protected static long Count(int itemId) => Profile.items.GetItemCount(itemId);

    protected static List<IAction> Journal() => OrvixMetaGame.GetActions();

    public virtual void Dispose()
    {
        ConfigFiles.Source = null;
        ConfigManager.Reset();
        Runtime.Reset();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(TempDir, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
        // Last, after the engine is reset: a failure here must not leave state for the next test.
        Cap.Dispose();
    }
}
