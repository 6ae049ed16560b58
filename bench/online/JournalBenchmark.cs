using Microsoft.Data.Sqlite;
using Orvix.MetaGame;
using Orvix.SQL;
using Zarvo;

namespace Bench.Online;

/// <summary>
/// Journaling one action (transaction id, journal row insert, user-info update), beside a plain parameterised SQLite
/// insert of the same row into a table of the same shape, in the same run.
/// </summary>
public sealed class JournalBenchmark : IBenchmark
{
    public string Name => "online-journal";

    public void Run(BenchContext context)
    {
        int n = context.Quick ? 500 : 5000;
        string folder = Path.Combine(Path.GetTempPath(), "journal-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Log.SetSinks();
            _ = new HeadlessHost(1f / 60f);
            App.PersistentDataPath = folder;
            OrvixMetaGame.Init(new MetaGameSetting { url = "http://127.0.0.1:9/game" }, null);
            OrvixMetaGame.SetUserId("10001");

            var data = new Dictionary<string, object?> { ["talentId"] = 12, ["level"] = 3, ["cost"] = new { gold = 500, gem = 0 } };
            var custom = new Dictionary<string, object?>
            {
                ["changes"] = new Dictionary<string, object?> { ["gold"] = new { value = 1500, type = 1 }, ["talents"] = new { value = new[] { 1, 2, 12 }, type = 1 } },
            };
            var journal = context.Measure("journal one action (id, insert, user info)", n, () => OrvixMetaGame.AddActionObject("BuyTalent", data, custom));
            // The same with every commit synced to disk, as "synchronous=FULL" would have it.
            SQLDBManager.GetDB(MetaGameDataMap<ActionData>.DBFileName)!.ExecuteNonQuery("PRAGMA synchronous=FULL;");
            var full = context.Measure("journal one action, synchronous=FULL", n, () => OrvixMetaGame.AddActionObject("BuyTalent", data, custom));
            context.Report("synchronous=FULL", $"median {full.Median:F4} ms (target: journal median < 0.3 ms: {(full.Median < 0.3 ? "met" : "NOT met")})");
            SQLDBManager.GetDB(MetaGameDataMap<ActionData>.DBFileName)!.ExecuteNonQuery("PRAGMA synchronous=NORMAL;");

            var sample = OrvixMetaGame.GetActions()[0];
            var row = ((Orvix.MetaGame.Action.ActionBase)sample).ToData();
            using var plain = new SqliteConnection(SQLDBObject.GetDataPath(Path.Combine(folder, "plain.db")));
            plain.Open();
            Exec(plain, "PRAGMA journal_mode=WAL;");
            Exec(plain, "PRAGMA synchronous=NORMAL;");
            Exec(plain, "CREATE TABLE t (Id integer PRIMARY KEY NOT NULL, transId integer UNIQUE NOT NULL, actionName text, timestamp integer NOT NULL, version text, stringData text, customData text);");
            using var insert = plain.CreateCommand();
            insert.CommandText = "INSERT INTO t (transId, actionName, timestamp, version, stringData, customData) VALUES ($a, $b, $c, $d, $e, $f);";
            long id = 0;
            var plainStats = context.Measure("plain SQLite insert of the same row", n, () =>
            {
                insert.Parameters.Clear();
                insert.Parameters.AddWithValue("$a", ++id);
                insert.Parameters.AddWithValue("$b", row.actionName);
                insert.Parameters.AddWithValue("$c", row.timestamp);
                insert.Parameters.AddWithValue("$d", row.version);
                insert.Parameters.AddWithValue("$e", row.stringData);
                insert.Parameters.AddWithValue("$f", row.customData);
                insert.ExecuteNonQuery();
            });
            context.Report("journal / plain insert", $"{journal.Median / plainStats.Median:F2}x  (target: journal median < 0.3 ms: {(journal.Median < 0.3 ? "met" : "NOT met")})");
        }
        finally
        {
            Runtime.Reset();
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
