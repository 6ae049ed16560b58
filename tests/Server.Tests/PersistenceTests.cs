using System.Net;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using static Server.Tests.Changes;
using static Server.Tests.ServerHarness;

namespace Server.Tests;

public sealed class PersistenceTests
{
    [Fact]
    public async Task A_restart_keeps_users_tokens_and_profiles()
    {
        await using var h = await StartAsync();
        var alice = await h.LoginAsync("alice");
        var bob = await h.LoginAsync("bob");
        await h.PushAsync(alice, Action(1, "A", Root(("level", Value(1, 3)), ("talents", List(Add(4))))));
        var before = (JObject)(await h.GetUserAsync(alice)).Data!;

        await h.RestartAsync();

        var after = await h.GetUserAsync(alice);
        Assert.Equal(0, after.Code);
        Assert.True(JToken.DeepEquals(before, after.Data));
        Assert.Equal(0, (await h.GetUserAsync(bob)).Code);
        Assert.Equal(bob.Uid, (await h.LoginAsync("bob")).Uid);
        Assert.Equal(10003, (await h.LoginAsync("carol")).Uid);
        // The push applied before the restart is not applied twice.
        Assert.Equal(new long[] { 1 }, Ids((await h.PushAsync(alice, Action(1, "A", Root(("level", Value(3, 9)))))).Data!["skipTransIds"]));
        Assert.Equal(0, (await h.RefreshAsync(alice.RefreshToken)).Code);
    }

    [Fact]
    public async Task The_database_uses_WAL_records_its_schema_version_and_stores_no_token_in_clear()
    {
        await using var h = await StartAsync();
        var login = await h.LoginAsync("alice");
        await h.Server.StopAsync();

        using var c = new SqliteConnection($"Data Source={Path.Combine(h.Folder, "server.db")};Pooling=False");
        c.Open();
        string Scalar(string sql) { using var cmd = c.CreateCommand(); cmd.CommandText = sql; return Convert.ToString(cmd.ExecuteScalar())!; }
        Assert.Equal("wal", Scalar("PRAGMA journal_mode;"));
        Assert.Equal(Server.Storage.Schema.LatestVersion.ToString(), Scalar("SELECT version FROM schema_version;"));
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT hash FROM tokens;";
        using var r = cmd.ExecuteReader();
        var stored = new List<string>();
        while (r.Read()) stored.Add(Convert.ToBase64String((byte[])r[0]));
        Assert.Equal(2, stored.Count);
        string Digest(string token) => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
        Assert.Equal(new[] { Digest(login.AccessToken), Digest(login.RefreshToken) }.Order(), stored.Order());
    }

    [Fact]
    public async Task A_database_from_a_newer_build_is_refused_with_a_plain_message()
    {
        string folder = Path.Combine(Path.GetTempPath(), "server-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            await (await StartAsync(folder: folder)).DisposeAsync();
            using (var c = new SqliteConnection($"Data Source={Path.Combine(folder, "server.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "UPDATE schema_version SET version = 99;";
                cmd.ExecuteNonQuery();
            }
            var e = await Assert.ThrowsAsync<LocalServerException>(() => StartAsync(folder: folder));
            Assert.Contains("newer", e.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
