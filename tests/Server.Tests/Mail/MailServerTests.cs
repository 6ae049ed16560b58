/*
 * Exercises the mail, announcement and configuration routes on a real server: content is planted
 * through the seeding routes, then listed, read, claimed or deleted as a client would. The server
 * runs on a manual clock, so what is in force changes only when a test moves the time. Most calls
 * go through For, which builds the user's body, and Call, which adds the token; tests of refusals
 * pass a mismatched pair instead. Other tests restart the server to show that claims and users
 * outlast it, and a second class checks that seeding is absent by default.
 */
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Server.Mail;
using Server.Web;

namespace Server.Tests.Mail;

/// <summary>The mail server on a fresh real server with the test control on, one logged-in player and a manual clock.</summary>
public sealed class MailServerTests : IAsyncLifetime
{
    /// <summary>
    /// Fixed so that expected times can be written out: one second before it is
    /// 2027-01-10T07:59:59Z.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2027, 1, 10, 8, 0, 0, TimeSpan.Zero);
    private readonly ManualClock _clock = new(Start);
    private ServerHarness _h = null!;
    private Login _who = null!;

    public async Task InitializeAsync()
    {
        _h = await ServerHarness.StartAsync(o =>
        {
            // Opens the seeding routes that SeedMails and the announcement and configuration tests
            // depend on.
            o.EnableTestControl = true;
            o.Clock = _clock;
        });
        _who = await _h.LoginAsync("alice");
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// Unix milliseconds of the server's clock, the unit in which the seeded effectiveAt and
    /// expireAt are given.
    /// </summary>
    private long NowMs => _clock.Now.ToUnixTimeMilliseconds();

    /// <summary>
    /// Keeps only scheme, host and port of the base url, since the mail routes bring their own base
    /// path.
    /// </summary>
    private string Root => _h.Server.BaseUrl.GetLeftPart(UriPartial.Authority);

    private string Api(string path) => Root + MailRoutes.BasePath + "/api/v1/" + path;

    /// <summary>
    /// Sends the body as it stands, with a token or none, so a test can name one user and carry the
    /// token of another.
    /// </summary>
    private Task<Reply> Call(HttpMethod method, string path, JObject body, string? token = null) => _h.SendAsync(method, Api(path), body, token);

    /// <summary>A request of the user as the client sends it: its id in the body, its access token in the header.</summary>
    private Task<Reply> Call(HttpMethod method, string path, Login who, JObject? more = null) => Call(method, path, For(who, more), who.AccessToken);

    /// <summary>
    /// Writes the user id as text, as the mail routes take it. The extra fields are merged last, so
    /// a field of the same name in them would win.
    /// </summary>
    private static JObject For(Login who, JObject? more = null)
    {
        var body = new JObject { ["userId"] = who.Uid.ToString(), ["clientData"] = new JObject { ["appLanguage"] = "en" } };
        if (more != null) body.Merge(more);
        return body;
    }

    /// <summary>
    /// Seeding takes the user id as a number and is called without an access token. Code 0 is
    /// asserted here so that a failed setup does not pass for a failed test.
    /// </summary>
    private async Task<string[]> SeedMails(Login who, params JObject[] mails)
    {
        var reply = await _h.SendAsync(HttpMethod.Post, Root + MailRoutes.SeedPath + "/mails", new JObject { ["userId"] = who.Uid, ["mails"] = new JArray(mails) });
        Assert.Equal(0, reply.Code);
        return reply.Data!["mailIds"]!.Values<string>().ToArray()!;
    }

    /// <summary>
    /// Without an effective time the mail is in force at once, and without an expiry it does not
    /// run out. The non-ASCII content shows that text survives storage and reply.
    /// </summary>
    private static JObject Mail(string id, long? effective = null, long? expire = null) => new()
    {
        ["mailId"] = id, ["title"] = "Title " + id, ["content"] = "内容", ["mailType"] = 2, ["mailScope"] = 1,
        ["rewards"] = new JArray(new JObject { ["id"] = "gold", ["count"] = 100 }), ["rewardSource"] = "event",
        ["effectiveAt"] = effective, ["expireAt"] = expire,
    };

    /// <summary>
    /// Keeps the order of the reply, so comparing the ids also checks the sorting.
    /// </summary>
    private async Task<string[]> ListIds(Login who)
    {
        var reply = await Call(HttpMethod.Post, "mails/list", who);
        Assert.Equal(0, reply.Code);
        return reply.Data!["mails"]!.Select(m => (string)m["mailId"]!).ToArray();
    }

    /// <summary>
    /// Code 0 here only means the request was understood; each entry in rewards has a code of its
    /// own, which the caller must check.
    /// </summary>
    private async Task<JArray> Claim(Login who, params string[] ids)
    {
        var reply = await Call(HttpMethod.Post, "mails/reward/receive", who, new JObject { ["mailIds"] = new JArray(ids) });
        Assert.Equal(0, reply.Code);
        return (JArray)reply.Data!["rewards"]!;
    }

    [Fact]
    public async Task The_list_holds_the_mails_in_force_newest_first_in_the_clients_shape()
    {
        long now = NowMs;
        // At this moment "old" and "new" are in force, "later" starts in a minute, and "gone" ran
        // out one millisecond ago. Only the first two may be listed, with "new" leading because it
        // took effect later.
        await SeedMails(_who, Mail("old", now - 60_000), Mail("new", now - 1_000, now + 60_000), Mail("later", now + 60_000),
            Mail("gone", now - 120_000, now - 1));

        var reply = await Call(HttpMethod.Post, "mails/list", _who);
        // Read the texts as sent: the harness's parser would turn them into dates.
        var mails = (JArray)JsonBody.ParseObject(await reply.Raw.Content.ReadAsStringAsync())!["data"]!["mails"]!;
        Assert.Equal(["new", "old"], mails.Select(m => (string)m["mailId"]!));
        var first = (JObject)mails[0];
        Assert.Equal("2027-01-10T07:59:59Z", (string)first["effectiveAt"]!);
        Assert.Equal("2027-01-10T08:01:00Z", (string)first["expireAt"]!);
        Assert.Equal(("Title new", "内容", 2, 1, _who.Uid.ToString()),
            ((string)first["mailTitle"]!, (string)first["mailContent"]!, (int)first["mailType"]!, (int)first["mailScope"]!, (string)first["userId"]!));
        Assert.Equal((false, false), ((bool)first["readed"]!, (bool)first["claimed"]!));
        Assert.Equal(100, (long)first["rewards"]![0]!["count"]!);
        Assert.Null(mails[1]["expireAt"]);

        // Two minutes on, "new" has expired at the one-minute mark and "later" has started at that
        // same mark, so the list becomes "later", "old".
        _clock.Now = Start.AddMinutes(2);
        Assert.Equal(["later", "old"], await ListIds(_who));
    }

    [Fact]
    public async Task A_reward_is_claimed_once_and_each_reply_names_its_mail()
    {
        long now = NowMs;
        await SeedMails(_who, Mail("a"), Mail("b"), Mail("late", now + 60_000));

        // Names "b" twice, an unknown mail, and one not yet in force. The reply has one entry per
        // distinct id, in the order first named, and a bad id does not stop the others from being
        // claimed.
        var first = await Claim(_who, "b", "nope", "a", "b", "late");
        Assert.Equal([("b", 0), ("nope", MailCodes.NoSuchMail), ("a", 0), ("late", MailCodes.MailNotInForce)],
            first.Select(r => ((string)r["mailId"]!, (int)r["code"]!)));
        // The rewards come as JSON text inside a string, not as a nested array.
        Assert.Equal("[{\"id\":\"gold\",\"count\":100}]", (string)first[0]["data"]!["customRewards"]!);
        Assert.Null(first[1]["data"]);

        var second = await Claim(_who, "a", "b");
        Assert.All(second, r => Assert.Equal(MailCodes.AlreadyClaimed, (int)r["code"]!));
        Assert.All(second, r => Assert.Null(r["data"]));

        // After a restart the claimed marks can only come from the database. The clock has not
        // moved, so "late" is still missing and just two mails are listed.
        await _h.RestartAsync();
        var listed = (await Call(HttpMethod.Post, "mails/list", _who)).Data!["mails"]!;
        Assert.Equal([true, true], listed.Select(m => (bool)m["claimed"]!));
    }

    /// <summary>
    /// To bob, alice's mail must look the same as one that does not exist, whether he lists,
    /// claims, reads or deletes.
    /// </summary>
    [Fact]
    public async Task Mails_belong_to_their_user()
    {
        var bob = await _h.LoginAsync("bob");
        await SeedMails(_who, Mail("mine"));
        Assert.Empty(await ListIds(bob));
        Assert.Equal(MailCodes.NoSuchMail, (int)(await Claim(bob, "mine"))[0]["code"]!);
        var read = await Call(HttpMethod.Patch, "mails/read", bob, new JObject { ["mailId"] = "mine", ["mailScope"] = 1 });
        Assert.Equal(MailCodes.NoSuchMail, read.Code);
        // The reply is not examined; what counts is that alice still has the mail afterwards and
        // can claim it, so bob's tries neither removed it nor used up its reward.
        await Call(HttpMethod.Delete, "mails", bob, new JObject { ["mails"] = new JArray("mine") });
        Assert.Equal(["mine"], await ListIds(_who));
        Assert.Equal(0, (int)(await Claim(_who, "mine"))[0]["code"]!);
    }

    [Fact]
    public async Task Read_marks_the_mail_and_delete_removes_it()
    {
        await SeedMails(_who, Mail("a"), Mail("b"));
        var read = await Call(HttpMethod.Patch, "mails/read", _who, new JObject { ["mailId"] = "a", ["mailScope"] = 1 });
        Assert.Equal(0, read.Code);
        Assert.Equal(("a", true, false), ((string)read.Data!["mailId"]!, (bool)read.Data["readed"]!, (bool)read.Data["claimed"]!));

        // An unknown id in the list does not fail the call, and the known one is still deleted.
        var deleted = await Call(HttpMethod.Delete, "mails", _who, new JObject { ["mails"] = new JArray("a", "unknown") });
        Assert.Equal(0, deleted.Code);
        Assert.Equal(["b"], await ListIds(_who));
        Assert.Equal(MailCodes.NoSuchMail, (int)(await Claim(_who, "a"))[0]["code"]!);
    }

    [Fact]
    public async Task Announcements_are_listed_and_marked_read_per_user()
    {
        var bob = await _h.LoginAsync("bob");
        // One announcement took effect five milliseconds ago and the other starts in a minute, so
        // Single below, which throws on any count but one, also proves that the second is held
        // back.
        var seeded = await _h.SendAsync(HttpMethod.Post, Root + MailRoutes.SeedPath + "/announcements", new JObject
        {
            ["userId"] = _who.Uid,
            ["announcements"] = new JArray(
                new JObject { ["announcementId"] = "n1", ["title"] = "Update", ["content"] = "Soon", ["customJsonData"] = "{\"k\":1}", ["effectiveAt"] = NowMs - 5 },
                new JObject { ["announcementId"] = "n2", ["title"] = "Later", ["content"] = "", ["effectiveAt"] = NowMs + 60_000 }),
        });
        Assert.Equal(0, seeded.Code);

        var list = await Call(HttpMethod.Post, "announcements/list", _who);
        var item = (JObject)list.Data!["announcements"]!.Single();
        Assert.Equal(("n1", "Update", "{\"k\":1}", NowMs - 5, true, false),
            ((string)item["announcementId"]!, (string)item["title"]!, (string)item["customJsonData"]!, (long)item["effectiveTimestamp"]!,
                (bool)item["isNew"]!, (bool)item["readed"]!));
        Assert.Empty((JArray)list.Data["banners"]!);

        var read = await Call(HttpMethod.Post, "announcements/read", _who, new JObject { ["announcementId"] = "n1" });
        Assert.Equal((0, true), (read.Code, (bool)read.Data!["item"]!["readed"]!));
        // An announcement not yet in force gets the same code as a missing one, and so does
        // alice's announcement when bob asks for it.
        Assert.Equal(MailCodes.NoSuchAnnouncement, (await Call(HttpMethod.Post, "announcements/read", _who, new JObject { ["announcementId"] = "n2" })).Code);
        Assert.Equal(MailCodes.NoSuchAnnouncement, (await Call(HttpMethod.Post, "announcements/read", bob, new JObject { ["announcementId"] = "n1" })).Code);
        Assert.Empty((JArray)(await Call(HttpMethod.Post, "announcements/list", bob)).Data!["announcements"]!);
    }

    /// <summary>
    /// Sends an empty user id and no token. The text is "{}" until the seeding route sets it, and
    /// is then returned unchanged.
    /// </summary>
    [Fact]
    public async Task The_configuration_text_defaults_to_an_empty_object_and_needs_no_user()
    {
        var body = new JObject { ["userId"] = "", ["clientData"] = new JObject() };
        Assert.Equal("{}", (string)(await Call(HttpMethod.Post, "config", body)).Data!["jsonStr"]!);
        var set = await _h.SendAsync(HttpMethod.Put, Root + MailRoutes.SeedPath + "/config", new JObject { ["jsonStr"] = "{\"maintenance\":false}" });
        Assert.Equal(0, set.Code);
        Assert.Equal("{\"maintenance\":false}", (string)(await Call(HttpMethod.Post, "config", body)).Data!["jsonStr"]!);
    }

    /// <summary>
    /// The configuration route is left out because it answers without a user.
    /// </summary>
    public static TheoryData<string, string> UserRoutes => new()
    {
        { "POST", "mails/list" }, { "POST", "mails/reward/receive" }, { "PATCH", "mails/read" }, { "DELETE", "mails" },
        { "POST", "announcements/list" }, { "POST", "announcements/read" },
    };

    [Theory]
    [MemberData(nameof(UserRoutes))]
    public async Task A_request_needs_the_access_token_of_the_user_it_names(string method, string path)
    {
        var m = new HttpMethod(method);
        var bob = await _h.LoginAsync("bob");
        await SeedMails(_who, Mail("m1"));
        // Carries the fields of all the routes at once, so a refusal cannot be blamed on a missing
        // field.
        var extra = new JObject { ["mailIds"] = new JArray("m1"), ["mailId"] = "m1", ["mails"] = new JArray("m1"), ["announcementId"] = "x" };
        // Pairs a user with no token, with another user's token and with an unreadable one, then
        // sends alice's valid token with bob's id, an unknown id, an empty one and null. All must
        // give 401 and no data.
        var refused = new (JToken User, string? Token)[]
        {
            (_who.Uid.ToString(), null), (_who.Uid.ToString(), bob.AccessToken), (_who.Uid.ToString(), "not-a-token"),
            (bob.Uid.ToString(), _who.AccessToken), ("99999", _who.AccessToken), ("", _who.AccessToken), (JValue.CreateNull(), _who.AccessToken),
        };
        foreach (var (user, token) in refused)
        {
            var body = new JObject { ["userId"] = user };
            body.Merge(extra);
            var reply = await Call(m, path, body, token);
            Assert.Equal((System.Net.HttpStatusCode.Unauthorized, ServerCodes.Unauthorized), (reply.Status, reply.Code));
            Assert.Null(reply.Data);
        }
        // Nothing was claimed, read or deleted by the refused calls; the owner's own token works.
        Assert.Equal(["m1"], await ListIds(_who));
        var own = await Call(m, path, _who, extra);
        Assert.Equal(System.Net.HttpStatusCode.OK, own.Status);
        // The announcement "x" was not seeded, so reading it with the right token passes the user
        // check and ends in this code.
        Assert.Contains(own.Code, new[] { 0, MailCodes.NoSuchAnnouncement });
        // A body that is a list and not an object gets 400 even with a valid token, as it names no
        // user to compare with.
        var broken = await _h.SendAsync(m, Api(path), "[1,2]", _who.AccessToken);
        Assert.Equal((System.Net.HttpStatusCode.BadRequest, ServerCodes.InvalidRequest), (broken.Status, broken.Code));
    }

    /// <summary>
    /// Covers an empty list, an id that is a number, a text in place of the list, and a missing id.
    /// </summary>
    [Theory]
    [InlineData("mails/reward/receive", "{\"mailIds\": []}")]
    [InlineData("mails/reward/receive", "{\"mailIds\": [1]}")]
    [InlineData("mails/reward/receive", "{\"mailIds\": \"a\"}")]
    [InlineData("announcements/read", "{}")]
    public async Task Malformed_ids_are_refused(string path, string extra)
    {
        var reply = await Call(HttpMethod.Post, path, _who, JObject.Parse(extra));
        Assert.Equal(ServerCodes.InvalidRequest, reply.Code);
    }

    [Fact]
    public async Task A_database_from_before_the_mail_tables_is_upgraded_and_keeps_its_users()
    {
        // The server must be stopped before its database file is altered from outside.
        await _h.Server.StopAsync();
        // Pooling is off so that disposing the connection really closes the file before the server
        // opens it again.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(_h.Folder, "server.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Takes the file back to schema version 1 by dropping the mail tables, so the next
            // start has to create them.
            cmd.CommandText = "DROP TABLE mails; DROP TABLE announcements; DROP TABLE mail_config; UPDATE schema_version SET version = 1;";
            cmd.ExecuteNonQuery();
        }
        await _h.RestartAsync();
        // Uses the login made before the change: if the upgrade had lost the users, alice's token
        // would no longer be accepted.
        await SeedMails(_who, Mail("after"));
        Assert.Equal(["after"], await ListIds(_who));
    }
}

public sealed class MailSeedingTests
{
    [Fact]
    public async Task Seeding_exists_only_with_the_test_control_on()
    {
        // Started with default options. The request is otherwise well formed, with a real user and
        // an empty list, so the 404 means that the route itself is absent.
        await using var h = await ServerHarness.StartAsync();
        var who = await h.LoginAsync("alice");
        var reply = await h.SendAsync(HttpMethod.Post, h.Server.BaseUrl.GetLeftPart(UriPartial.Authority) + MailRoutes.SeedPath + "/mails",
            new JObject { ["userId"] = who.Uid, ["mails"] = new JArray() });
        Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.Status);
    }
}
