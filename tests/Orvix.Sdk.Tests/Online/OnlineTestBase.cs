/*
 * Gives each online test its own engine runtime, temp data folder and captured log, and takes them
 * down again in Dispose. The constructor sets up logging before the runtime and points the data
 * path at the new folder before a test can start the client. The query helpers open a connection
 * of their own on the database file, so they show what is really stored and not what the client
 * holds in memory.
 */
using Microsoft.Data.Sqlite;
using Orvix.SQL;
using Zarvo;

namespace Orvix.Sdk.Tests.Online;

/// <summary>A fresh engine runtime on a fixed 1/60 s step, a private data folder, the console silenced and the log captured.</summary>
[Collection(OnlineCollection.Name)]
public abstract class OnlineTestBase : IDisposable
{
    protected HeadlessHost Host;
    protected readonly TestLog Cap;
    protected readonly string TempDir;

    protected OnlineTestBase()
    {
        Zarvo.Log.SetSinks();
        Zarvo.Log.Enabled = true;
        OrvixLog.MinLogType = (int)OrvixLog.DLogType.Log;
        Host = new HeadlessHost(1f / 60f);
        TempDir = Path.Combine(Path.GetTempPath(), "orvix-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        App.PersistentDataPath = TempDir;
        // The lambda reads Host when it is called, so it follows a Host assigned later.
        Cap = new TestLog(() => Host.RunFrame());
    }

    protected string DbFile => Path.Combine(TempDir, "OrvixDB", "OrvixSQLData.db");

    protected void ExpectError(string text) => Cap.ExpectError(text);

    protected IEnumerable<string> Errors => Cap.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Runs a query on the database file through a connection of its own.</summary>
    protected List<object?[]> Query(string sql, string? file = null)
    {
        // Statements without a result set, such as UPDATE, also work here and return an empty
        // list. Integers come back as long and NULL as null, which is why callers compare with 1L.
        using var c = new SqliteConnection(SQLDBObject.GetDataPath(file ?? DbFile));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            for (int i = 0; i < r.FieldCount; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>"name type notnull pk default" per column, in column order.</summary>
    protected List<string> Columns(string table, string? file = null) =>
        Query("PRAGMA table_info(" + SQLDBObject.QuoteName(table) + ");", file)
            .Select(r => $"{r[1]} {((string)r[2]!).ToLowerInvariant()}{((long)r[3]! == 1 ? " notnull" : "")}{((long)r[5]! == 1 ? " pk" : "")}{(r[4] is null ? "" : " default " + r[4])}")
            .ToList();

    /// <summary>The columns of the table's UNIQUE indexes.</summary>
    protected List<string> UniqueColumns(string table, string? file = null)
    {
        var result = new List<string>();
        // index_list gives the name in column 1, the unique flag in column 2 and the origin in
        // column 3. Origin "u" means a UNIQUE constraint, so the index behind a primary key is
        // left out.
        foreach (var index in Query("PRAGMA index_list(" + SQLDBObject.QuoteName(table) + ");", file))
            if ((long)index[2]! == 1 && (string)index[3]! == "u")
                result.AddRange(Query("PRAGMA index_info(" + SQLDBObject.QuoteName((string)index[1]!) + ");", file).Select(r => (string)r[2]!));
        return result;
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        // Pooled connections keep the database file open after they are closed, which can make the
        // delete below fail.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(TempDir, true); }
        catch (IOException) { }
        // Last, so that lines logged by the steps above are still captured.
        Cap.Dispose();
    }
}

/// <summary>
/// The runtime, the log settings and the client are static, so tests running side by side would
/// overwrite each other's state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnlineCollection
{
    public const string Name = "Online services";
}
