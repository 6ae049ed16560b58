/*
 * Checks what the server leaves on disk. Each test drives a ServerHarness over HTTP, then restarts
 * it over the same folder or opens server.db directly with SQLite. The server is stopped before
 * the file is opened, so the test reads what a finished run left. Direct connections turn pooling
 * off, because a pooled connection would keep the file open after Dispose and could block the
 * deletion of the folder.
 */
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
        // Carol is the third account and gets 10003, so numbering goes on after the restart
        // instead of giving out the id of alice or bob again.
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
        // The journal mode is kept in the database file, so a new connection sees what the server
        // set.
        Assert.Equal("wal", Scalar("PRAGMA journal_mode;"));
        Assert.Equal(Server.Storage.Schema.LatestVersion.ToString(), Scalar("SELECT version FROM schema_version;"));
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT hash FROM tokens;";
        using var r = cmd.ExecuteReader();
        var stored = new List<string>();
        while (r.Read()) stored.Add(Convert.ToBase64String((byte[])r[0]));
        Assert.Equal(2, stored.Count);
        // The table must hold SHA-256 digests of the tokens' UTF-8 text. Base64 makes the bytes
        // comparable as strings, and both sides are sorted because the query sets no row order.
        string Digest(string token) => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
        Assert.Equal(new[] { Digest(login.AccessToken), Digest(login.RefreshToken) }.Order(), stored.Order());
    }

    [Fact]
    public async Task A_database_from_a_newer_build_is_refused_with_a_plain_message()
    {
        string folder = Path.Combine(Path.GetTempPath(), "server-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first start creates a valid database. The folder is passed in, so the harness
            // does not own it and leaves it for the second start.
            await (await StartAsync(folder: folder)).DisposeAsync();
            using (var c = new SqliteConnection($"Data Source={Path.Combine(folder, "server.db")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // 99 must stay above Schema.LatestVersion for this test to mean anything.
                cmd.CommandText = "UPDATE schema_version SET version = 99;";
                cmd.ExecuteNonQuery();
            }
            // The start throws before a harness exists, so the finally block has to remove the
            // folder.
            var e = await Assert.ThrowsAsync<LocalServerException>(() => StartAsync(folder: folder));
            Assert.Contains("newer", e.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task A_push_stores_its_change_sets_beside_the_profile_and_a_restart_or_the_leaderboard_sees_them_applied()
    {
        await using var h = await StartAsync();
        var alice = await h.LoginAsync("alice");
        var bob = await h.LoginAsync("bob");
        // Each push adds a chapter record and a talent; enough of them that the whole profile is written again on the way.
        var expectedTalents = new List<int>();
        // Push i adds talent i and, from the fourth on, deletes talent i - 3. Push 4 turns 1, 2, 3
        // into 2, 3, 4, and push 120 leaves 118, 119, 120. The level goes from i to i + 1 and ends
        // at 121.
        for (int i = 1; i <= 120; i++)
        {
            var entry = new JObject { ["chapterId"] = i, ["tryCount"] = 1, ["ladder"] = i % 50, ["note"] = new string('n', 200) };
            var reply = await h.PushAsync(alice, Action(i, "BattleEnd", Root(
                ("chapter", Object(("chapters", Dict((i, Add(entry)))))),
                ("talents", List(i > 3 ? [Add(i), Del(i - 3)] : [Add(i)])),
                ("level", Value(i, i + 1)))));
            Assert.Equal(0, reply.Code);
            expectedTalents.Add(i);
            if (i > 3) expectedTalents.Remove(i - 3);
        }
        var before = (JObject)(await h.GetUserAsync(alice)).Data!;
        Assert.Equal(121, before.Value<int>("level"));
        Assert.Equal(120, before.Value<long>("latestTransId"));
        Assert.Equal(expectedTalents, ((JArray)before["talents"]!).Values<int>());
        Assert.Equal(120, ((JObject)before["chapter"]!["chapters"]!).Count);

        var board = await h.SendAsync(HttpMethod.Get, h.Game($"v1/users/{bob.Uid}/rankId/1/RankList?fromIndex=0&toIndex=0"), token: bob.AccessToken);
        // The ladder values are i % 50, so the highest is 49 (pushes 49 and 99) while the last is
        // 20. A score of 49 shows that the board takes the best one, not the latest.
        Assert.Equal((alice.Uid, 49), (board.Data!["leaderboard"]!["list"]![0]!.Value<long>("userId"), board.Data!["leaderboard"]!["list"]![0]!.Value<int>("score")));
        var counter = await h.SendAsync(HttpMethod.Get, h.Game($"v1/users/{alice.Uid}/counter?clientTime=1&action=login"), token: alice.AccessToken);
        Assert.Equal(120, counter.Data!.Value<long>("latestTransId"));

        await h.RestartAsync();
        Assert.True(JToken.DeepEquals(before, (await h.GetUserAsync(alice)).Data));
        Assert.Equal(new long[] { 121 }, Ids((await h.PushAsync(alice, Action(121, "A", Root(("level", Value(121, 122)))))).Data!["successTransIds"]));
        Assert.Equal(122, ((JObject)(await h.GetUserAsync(alice)).Data!).Value<int>("level"));

        // Fewer change rows than pushes: the whole profile was written again when they added up.
        await h.Server.StopAsync();
        using var c = new SqliteConnection($"Data Source={Path.Combine(h.Folder, "server.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM profile_changes WHERE uid = {alice.Uid};";
        // Alice made 121 pushes. At least one row shows that change sets are stored on their own,
        // and no more than 100 shows that earlier rows were cleared.
        Assert.InRange(Convert.ToInt32(cmd.ExecuteScalar()), 1, 100);
    }
}
