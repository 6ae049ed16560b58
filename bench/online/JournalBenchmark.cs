/*
 * Compares the cost of journaling a game action with that of a bare SQLite insert of the same row.
 * Run prepares a temporary data folder, sends console output to a file and starts the journal;
 * JournalBesidePlain then interleaves the two writers. A further measurement repeats the
 * journaling with synchronous=FULL. The log file also serves as data, since its growth gives the
 * number of lines per action. Cleanup has to release the database files before the folder can go.
 */
using Microsoft.Data.Sqlite;
using Orvix.MetaGame;
using Orvix.SQL;
using Zarvo;

namespace Bench.Online;

/// <summary>
/// Journaling one action beside a plain parameterised SQLite insert of the same row into a table of the same shape, in
/// the same run, with the app's log sink on (the console, sent to a file so the figures are not the terminal's).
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
            _ = new HeadlessHost(1f / 60f);
            // The app's sink: every line the journal logs is formatted and written as in the game, to a file.
            Log.SetSinks(new ConsoleLogSink());
            // Set before Init, so that the journal's database is created under the temporary
            // folder that is deleted at the end.
            App.PersistentDataPath = folder;
            var data = new Dictionary<string, object?> { ["talentId"] = 12, ["level"] = 3, ["cost"] = new { gold = 500, gem = 0 } };
            var custom = new Dictionary<string, object?>
            {
                ["changes"] = new Dictionary<string, object?> { ["gold"] = new { value = 1500, type = 1 }, ["talents"] = new { value = new[] { 1, 2, 12 }, type = 1 } },
            };
            var console = Console.Out;
            var logFile = Path.Combine(folder, "console.log");
            Stats journal, full, plainStats;
            double journalLines;
            // AutoFlush pushes each write through to the file, which CountLines reads while this
            // writer is still open.
            using (var sinkTarget = new StreamWriter(logFile) { AutoFlush = true })
            {
                Console.SetOut(sinkTarget);
                try
                {
                    OrvixMetaGame.Init(new MetaGameSetting { url = "http://127.0.0.1:9/game" }, null);
                    OrvixMetaGame.SetUserId("10001");
                    // Start-up lines must reach the file before the baseline count, or they would
                    // be charged to the actions.
                    ConsoleLogSink.Flush();
                    long linesBefore = CountLines(logFile);
                    int actionsBefore = OrvixMetaGame.GetActions().Count;
                    (journal, plainStats) = JournalBesidePlain(context, n, folder, data, custom);
                    ConsoleLogSink.Flush();
                    // Divides the new lines by the new actions, not by n, because the sample
                    // action and any warm-up calls are logged too.
                    journalLines = (double)(CountLines(logFile) - linesBefore) / (OrvixMetaGame.GetActions().Count - actionsBefore);
                    // The same with every commit synced to disk, as "synchronous=FULL" would have it.
                    var db = SQLDBManager.GetDB(MetaGameDataMap<ActionData>.DBFileName)!;
                    // In SQLite this setting belongs to the connection, not the file, so it is
                    // issued through the journal's own database object and put back to NORMAL
                    // after the measurement.
                    db.ExecuteNonQuery("PRAGMA synchronous=FULL;");
                    full = context.Measure("journal one action, synchronous=FULL", n, () => OrvixMetaGame.AddActionObject("BuyTalent", data, custom));
                    db.ExecuteNonQuery("PRAGMA synchronous=NORMAL;");
                }
                finally
                {
                    // Lines still queued in the sink must be written while Console.Out is the
                    // file; after the switch back they would land on the real console.
                    ConsoleLogSink.Flush();
                    Console.SetOut(console);
                }
            }
            context.Report("journal writes", $"per action: the user info's transaction id (UPDATE) and the journal row (INSERT); {journalLines:0.##} log lines");
            context.Report("synchronous=FULL", $"median {full.Median:F4} ms (target: journal median < 0.3 ms: {(full.Median < 0.3 ? "met" : "NOT met")})");

            context.Report("plain side writes", "per row: one INSERT, no log line");
            // For example, medians of 0.2 ms and 0.08 ms print 2.50x, and both targets are met.
            context.Report("journal / plain insert", $"{journal.Median / plainStats.Median:F2}x  (targets: <= 3x {(journal.Median <= 3 * plainStats.Median ? "met" : "MISSED")}, median <= 0.3 ms {(journal.Median <= 0.3 ? "met" : "MISSED")})");
        }
        finally
        {
            Runtime.Reset();
            // Pooled connections keep their database files open after Dispose, which can block the
            // deletion, so the pools are emptied first.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    /// <summary>The journal and a plain insert of its row, interleaved round by round so both see the same machine.</summary>
    private static (Stats Journal, Stats Plain) JournalBesidePlain(BenchContext context, int n, string folder, Dictionary<string, object?> data, Dictionary<string, object?> custom)
    {
        // Journals one action first, because the row to copy is taken from the journal's list and
        // indexing an empty list would throw.
        OrvixMetaGame.AddActionObject("BuyTalent", data, custom);
        var sample = OrvixMetaGame.GetActions()[0];
        var row = ((Orvix.MetaGame.Action.ActionBase)sample).ToData();
        var plain = new SqliteConnection(SQLDBObject.GetDataPath(Path.Combine(folder, "plain.db")));
        plain.Open();
        Exec(plain, "PRAGMA journal_mode=WAL;");
        Exec(plain, "PRAGMA synchronous=NORMAL;");
        // Id is left out of the insert, so SQLite assigns it. The UNIQUE on transId adds a second
        // index that each insert has to maintain.
        Exec(plain, "CREATE TABLE t (Id integer PRIMARY KEY NOT NULL, transId integer UNIQUE NOT NULL, actionName text, timestamp integer NOT NULL, version text, stringData text, customData text);");
        using var insert = plain.CreateCommand();
        insert.CommandText = "INSERT INTO t (transId, actionName, timestamp, version, stringData, customData) VALUES ($a, $b, $c, $d, $e, $f);";
        long id = 0;
        // Splits n over the rounds, with at least one call in each: 5,000 calls over 10 rounds
        // make 500 per round.
        var figures = context.Interleave(Math.Max(1, n / context.Rounds),
            ("journal one action", () => OrvixMetaGame.AddActionObject("BuyTalent", data, custom)),
            ("plain SQLite insert of the same row", () =>
            {
                // The command is reused, and AddWithValue appends, so without the clear the second
                // call would carry each name twice.
                insert.Parameters.Clear();
                // Counts on across all rounds, since a repeated transId would break the UNIQUE
                // constraint. The other values stay those of the sample row.
                insert.Parameters.AddWithValue("$a", ++id);
                insert.Parameters.AddWithValue("$b", row.actionName);
                insert.Parameters.AddWithValue("$c", row.timestamp);
                insert.Parameters.AddWithValue("$d", row.version);
                insert.Parameters.AddWithValue("$e", row.stringData);
                insert.Parameters.AddWithValue("$f", row.customData);
                // No transaction is open, so each insert commits by itself.
                insert.ExecuteNonQuery();
            }));
        plain.Dispose();
        // The figures come back in the order in which the two cases were passed to Interleave.
        return (figures[0], figures[1]);
    }

    private static long CountLines(string file) => File.ReadLines(file).LongCount();

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
