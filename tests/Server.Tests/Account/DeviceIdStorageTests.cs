/*
 * Checks that device ids are stored only as HMAC-SHA256 digests under a key file in the server's
 * data folder. Each test starts a server on its own folder, logs devices in, and reads the
 * database through a separate connection. Digest recomputes the expected form from the key file,
 * so it can only be called once a server has created that file. The cases cover a new folder, a
 * database that still holds clear ids, and a missing key.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Server.Account;
using Server.Storage;

namespace Server.Tests;

/// <summary>Device ids reach the database only as keyed digests, also in a database written while they were stored in clear.</summary>
public sealed class DeviceIdStorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per test, so the random part gives each test an empty folder that
    /// outlives server restarts within it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "device-ids-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the database file open, which on Windows would make deleting the
        // folder fail.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>The stored form of a device id under the key of a data folder.</summary>
    public static string Digest(string folder, string deviceId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(File.ReadAllBytes(Path.Combine(folder, DeviceKey.FileName)), Encoding.UTF8.GetBytes(deviceId)));

    /// <summary>
    /// Pooling is off so that no handle on the file remains after the read. Only the first column
    /// of each row is returned, as text.
    /// </summary>
    private List<string> Stored(string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, Database.FileName), Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetValue(0).ToString()!);
        return list;
    }

    /// <summary>
    /// Both places that hold a device id, with duplicates kept, so the count shows how many rows
    /// there are.
    /// </summary>
    private List<string> StoredIds() => [.. Stored("SELECT subject FROM identities;"), .. Stored("SELECT device_id FROM login_devices;")];

    [Fact]
    public async Task A_new_server_keeps_a_secret_only_its_owner_reads_and_stores_no_device_id_in_clear()
    {
        await using (var h = await ServerHarness.StartAsync(folder: _folder))
        {
            Assert.Equal(10001, (await h.LoginAsync("device-x")).Uid);
            Assert.Equal(10001, (await h.LoginAsync("device-x")).Uid);
        }
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, DeviceKey.FileName)));
        // One device leaves one row in each table; the second login added none.
        Assert.Equal([Digest(_folder, "device-x"), Digest(_folder, "device-x")], StoredIds());
    }

    [Fact]
    public async Task A_database_with_device_ids_in_clear_is_migrated_and_its_devices_log_in_to_their_own_users()
    {
        // Written by the server while it stored device ids in clear: two devices logged in, the first one's profile read.
        Directory.CreateDirectory(_folder);
        using (var c = new SqliteConnection("Data Source=" + Path.Combine(_folder, Database.FileName) + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Account", "clear-device-ids.sql"));
            cmd.ExecuteNonQuery();
        }
        Assert.Contains("device-old-a", StoredIds());
        Assert.False(File.Exists(Path.Combine(_folder, DeviceKey.FileName)));

        await using (var h = await ServerHarness.StartAsync(folder: _folder))
        {
            // Read before anyone logs in, so the start itself must have converted the rows.
            Assert.Equal([Digest(_folder, "device-old-a"), Digest(_folder, "device-old-b")], Stored("SELECT subject FROM identities ORDER BY uid;"));
            var a = await h.LoginAsync("device-old-a");
            var b = await h.LoginAsync("device-old-b");
            var fresh = await h.LoginAsync("device-new");
            Assert.Equal((10001, 10002, 10003), (a.Uid, b.Uid, fresh.Uid));
            // The seeded database already counted one login, so finding the old user gives 2,
            // where a newly created user would give 1.
            Assert.Equal(2, a.Data.Value<long>("loginCount"));
            Assert.Equal("Player10001", (await h.GetUserAsync(a)).Data!["profile"]!.Value<string>("nickname"));

            // A second start must leave converted ids alone. Hashing a digest again would lose the
            // device its user.
            await h.RestartAsync();
            Assert.Equal(10002, (await h.LoginAsync("device-old-b")).Uid);
        }
        var digests = new[] { "device-old-a", "device-old-b", "device-new" }.Select(d => Digest(_folder, d)).ToHashSet();
        // Three devices with one row in each of the two tables.
        Assert.Equal(6, StoredIds().Count);
        Assert.All(StoredIds(), id => Assert.Contains(id, digests));
    }

    [Fact]
    public async Task A_lost_key_stops_the_start_instead_of_losing_every_device_account()
    {
        await using (var h = await ServerHarness.StartAsync(folder: _folder)) await h.LoginAsync("device-x");
        File.Delete(Path.Combine(_folder, DeviceKey.FileName));

        var e = await Assert.ThrowsAsync<LocalServerException>(() => ServerHarness.StartAsync(folder: _folder));
        Assert.Contains(DeviceKey.FileName, e.Message);
        // A replacement key would produce digests that match no stored row, and each device would
        // get a new user. The start must therefore fail without writing one.
        Assert.False(File.Exists(Path.Combine(_folder, DeviceKey.FileName)));
    }
}
