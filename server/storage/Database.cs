using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// The server's SQLite file. Writes run on one connection in a writer loop: the writes waiting at the same moment share
/// one transaction and one sync to disk (group commit), each inside its own savepoint, so a failing write undoes only
/// itself. A write's task completes after its commit. Reads use pooled connections, which WAL lets run beside a write.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string FileName = "server.db";
    private const int MaxGroup = 256;

    private sealed class Work(Func<SqliteConnection, SqliteTransaction, object?> run)
    {
        public readonly Func<SqliteConnection, SqliteTransaction, object?> Run = run;
        public readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public object? Result;
        public Exception? Error;
    }

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;
    private bool _disposed;

    private Database(string connectionString, SqliteConnection writer)
    {
        _connectionString = connectionString;
        _writer = writer;
        _loop = Task.Factory.StartNew(WriterLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public static Database Open(string folder)
    {
        Zarvo.PrivateFiles.CreateFolder(folder);
        string path = Path.Combine(folder, FileName);
        // SQLite gives its -wal, -shm and journal files the main file's mode.
        Zarvo.PrivateFiles.CreateFile(path);
        string cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        var writer = new SqliteConnection(cs);
        try
        {
            writer.Open();
            Execute(writer, "PRAGMA journal_mode=WAL;");
            Configure(writer);
            Schema.Migrate(writer, folder);
        }
        catch
        {
            writer.Dispose();
            SqliteConnection.ClearPool(writer);
            throw;
        }
        return new Database(cs, writer);
    }

    private static void Configure(SqliteConnection connection)
    {
        // FULL: a commit is on disk before the reply that reports it leaves.
        Execute(connection, "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;");
    }

    internal static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Runs <paramref name="work"/> in a write transaction; it is on disk when the task completes, and undone when it throws.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancel = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var item = new Work((c, tx) => work(c, tx));
        if (!_queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(Database));
        return (T)(await item.Done.Task.WaitAsync(cancel))!;
    }

    private async Task WriterLoop()
    {
        var group = new List<Work>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var item)) group.Add(item);
            RunGroup(group);
        }
    }

    private void RunGroup(List<Work> group)
    {
        try
        {
            using (var tx = _writer.BeginTransaction())
            {
                foreach (var work in group)
                {
                    tx.Save("w");
                    try
                    {
                        work.Result = work.Run(_writer, tx);
                        tx.Release("w");
                    }
                    catch (Exception e)
                    {
                        tx.Rollback("w");
                        tx.Release("w");
                        work.Error = e;
                    }
                }
                tx.Commit();
            }
            foreach (var work in group)
            {
                if (work.Error != null) work.Done.TrySetException(work.Error);
                else work.Done.TrySetResult(work.Result);
            }
        }
        catch (Exception e)
        {
            // The commit itself failed: nothing of the group is on disk.
            foreach (var work in group) work.Done.TrySetException(e);
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return work(connection);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.Writer.TryComplete();
        await _loop;
        _writer.Dispose();
        SqliteConnection.ClearPool(_writer);
    }
}
