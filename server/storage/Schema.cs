/*
 * Brings the database to the table layout this build works with, by running an ordered list of SQL
 * steps inside one transaction. A step's place in Steps is its version: the recorded number says
 * how many steps are done, and Migrate runs the rest and records the new total. Database.Open
 * calls it on the writer connection before a Database object exists, so no read or queued write of
 * that object meets a half-upgraded layout. A few steps need more than their SQL, and Migrate
 * recognises these by comparing references.
 */
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>Creates and upgrades the tables; the version reached is kept in "schema_version".</summary>
internal static class Schema
{
    // Append new steps; never edit a step that has shipped.
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE users (
            uid INTEGER PRIMARY KEY,
            created_at INTEGER NOT NULL,
            login_count INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE identities (
            channel TEXT NOT NULL,
            subject TEXT NOT NULL,
            uid INTEGER NOT NULL REFERENCES users(uid),
            PRIMARY KEY (channel, subject)
        );
        CREATE TABLE login_devices (
            uid INTEGER NOT NULL REFERENCES users(uid),
            device_id TEXT NOT NULL,
            first_seen INTEGER NOT NULL,
            PRIMARY KEY (uid, device_id)
        );
        CREATE TABLE tokens (
            hash BLOB PRIMARY KEY,
            uid INTEGER NOT NULL REFERENCES users(uid),
            kind INTEGER NOT NULL,
            pair_id INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX tokens_pair ON tokens(pair_id);
        CREATE INDEX tokens_expiry ON tokens(expires_at);
        CREATE TABLE profiles (
            uid INTEGER PRIMARY KEY REFERENCES users(uid),
            latest_trans_id INTEGER NOT NULL,
            body TEXT NOT NULL,
            updated_at INTEGER NOT NULL
        );
        CREATE TABLE counters (
            uid INTEGER NOT NULL REFERENCES users(uid),
            action TEXT NOT NULL,
            count INTEGER NOT NULL,
            last_at INTEGER NOT NULL,
            PRIMARY KEY (uid, action)
        );
        """,
        Server.Mail.MailSchema.Step,
        """
        CREATE TABLE IF NOT EXISTS player_state (
            uid INTEGER NOT NULL REFERENCES users(uid),
            name TEXT NOT NULL,
            body TEXT NOT NULL,
            PRIMARY KEY (uid, name)
        );
        """,
        """
        CREATE TABLE IF NOT EXISTS profile_changes (
            uid INTEGER NOT NULL REFERENCES users(uid),
            seq INTEGER NOT NULL,
            latest_trans_id INTEGER NOT NULL,
            changes TEXT NOT NULL,
            PRIMARY KEY (uid, seq)
        );
        """,
        Server.Business.BusinessSchema.Step,
        Server.Business.BusinessSchema.OfferStep,
        Server.Game.SupportRoutes.Step,
        // Device ids in clear become their keyed digests.
        """
        UPDATE identities SET subject = device_hash(subject) WHERE channel = 'device';
        UPDATE login_devices SET device_id = device_hash(device_id);
        """,
        Server.Account.Tokens.FamilyStep,
        Server.Game.RankTable.Step,
        Server.Game.SupportRoutes.IndexStep,
    ];

    /// <summary>
    /// Follows the length of Steps, so appending a step raises the version with no number to edit.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>The version a database has once <paramref name="step"/> has run.</summary>
    internal static int VersionOf(string step) => Array.IndexOf(Steps, step) + 1;

    /// <param name="folder">the data folder, whose device key the steps store device ids under</param>
    public static void Migrate(SqliteConnection connection, string folder)
    {
        // Captured by the function below, so one key serves all rows of the migration. The
        // function has to be registered before the loop, because one of the steps calls
        // device_hash from SQL.
        Server.Account.DeviceKey? key = null;
        // Made on first use: only a database that holds device ids in clear needs the key here.
        connection.CreateFunction("device_hash", (string id) => (key ??= Server.Account.DeviceKey.Open(folder, mayCreate: true)).Hash(id), isDeterministic: true);
        // SQLite can roll back table changes too: if any step throws, the transaction is disposed
        // without a commit, and tables, rows and recorded version stay as they were.
        using var tx = connection.BeginTransaction();
        Database.Execute(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", tx);
        int current = CurrentVersion(connection, tx);
        // Thrown before any step runs, so a database from a newer build is left unchanged.
        if (current > Steps.Length)
            throw new LocalServerException(
                $"The server database was written by a newer version (schema {current}, this build knows {Steps.Length}).");
        // The recorded version is also the index of the first step still to run: with 3 recorded
        // and 11 steps, v goes from 3 to 10. A new database starts at 0, and one that is up to
        // date skips the loop.
        for (int v = current; v < Steps.Length; v++)
        {
            // Adding a column cannot be said "if not exists"; a database whose recorded version lags its tables skips it.
            if (ReferenceEquals(Steps[v], Server.Account.Tokens.FamilyStep) && HasColumn(connection, tx, "tokens", "family_id")) continue;
            Database.Execute(connection, Steps[v], tx);
            // Fill is code, not SQL, so it cannot stand in Steps. It runs straight after its step
            // and in the same transaction, so the step is never committed without it.
            if (ReferenceEquals(Steps[v], Server.Game.RankTable.Step)) Server.Game.RankTable.Fill(connection, tx);
        }
        if (current != Steps.Length)
        {
            // Deleting first keeps the table at one row. The full count is written even if a step
            // was skipped above, so that step is not looked at again.
            Database.Execute(connection, "DELETE FROM schema_version;", tx);
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO schema_version (version) VALUES ($v);";
            cmd.Parameters.AddWithValue("$v", Steps.Length);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static bool HasColumn(SqliteConnection connection, SqliteTransaction tx, string table, string column)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT 1 FROM pragma_table_info($t) WHERE name = $c;";
        cmd.Parameters.AddWithValue("$t", table);
        cmd.Parameters.AddWithValue("$c", column);
        return cmd.ExecuteScalar() != null;
    }

    /// <summary>
    /// The table schema_version must exist or the query throws; Migrate creates it just before
    /// calling this.
    /// </summary>
    public static int CurrentVersion(SqliteConnection connection, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT MAX(version) FROM schema_version;";
        object? v = cmd.ExecuteScalar();
        // MAX over an empty table still returns one row, holding NULL, which arrives as DBNull; 0
        // then means that no step has run.
        return v is null or DBNull ? 0 : Convert.ToInt32(v);
    }
}
