/*
 * Tests the storage class on a real SQLite file in a temporary folder, with one small table made
 * before each test. Writes go through WriteAsync, which hands the callback a connection and a
 * transaction, and Count reads back what was kept. The tests cover concurrent writes with some
 * failing, writes still pending at disposal, and a write after disposal. Those that dispose the
 * database open it again, since the cleanup disposes _db too.
 */
using Microsoft.Data.Sqlite;
using Server.Storage;

namespace Server.Tests;

public sealed class DatabaseTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "server-tests-" + Guid.NewGuid().ToString("N"));
    private Database _db = null!;

    public Task InitializeAsync()
    {
        _db = Database.Open(_folder);
        return _db.WriteAsync((c, tx) => Run(c, tx, "CREATE TABLE t (v INTEGER NOT NULL);"));
    }

    public async Task DisposeAsync()
    {
        await _db.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Microsoft.Data.Sqlite refuses a command that doesn't name the transaction open on its
    /// connection, so it must be set here.
    /// </summary>
    private static int Run(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The default condition "1" is true for every row. The text goes straight into the SQL, so
    /// pass only literals written in the tests.
    /// </summary>
    private long Count(string where = "1") => _db.Read(c =>
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM t WHERE {where};";
        return (long)cmd.ExecuteScalar()!;
    });

    [Fact]
    public async Task Writes_at_the_same_moment_all_land_and_a_failing_one_undoes_only_itself()
    {
        var writes = Enumerable.Range(0, 200).Select(i => Task.Run(() => _db.WriteAsync((c, tx) =>
        {
            Run(c, tx, $"INSERT INTO t (v) VALUES ({i});");
            // Throws after the insert, so the row is already written and has to be rolled back.
            // This hits 3, 13 and so on up to 193: 20 of the 200 writes, which leaves 180.
            if (i % 10 == 3) throw new InvalidOperationException("refused " + i);
            return i;
        }))).ToList();

        foreach (var (write, i) in writes.Select((w, i) => (w, i)))
        {
            // A failing write must hand its own exception to its own caller, and a good one its
            // own result, even when they run close together.
            if (i % 10 == 3) Assert.Equal("refused " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => write)).Message);
            else Assert.Equal(i, await write);
        }
        Assert.Equal(180, Count());
        Assert.Equal(0, Count("v % 10 = 3"));
    }

    [Fact]
    public async Task Writes_queued_when_the_database_closes_all_land_before_it_is_closed()
    {
        // The tasks are collected without awaiting them, so disposal can begin while writes are
        // still waiting.
        var writes = Enumerable.Range(0, 300).Select(i => _db.WriteAsync((c, tx) => Run(c, tx, $"INSERT INTO t (v) VALUES ({i});"))).ToList();
        await _db.DisposeAsync();

        // Looks at the tasks without awaiting them: they must already be complete when
        // DisposeAsync returns.
        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully));
        // Counting after a reopen shows that the rows reached the file.
        _db = Database.Open(_folder);
        Assert.Equal(300, Count());
    }

    [Fact]
    public async Task A_write_after_disposal_is_refused()
    {
        await _db.DisposeAsync();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => _db.WriteAsync((c, tx) => 1));
        _db = Database.Open(_folder);
    }
}
