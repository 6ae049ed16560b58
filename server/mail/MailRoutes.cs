/*
 * Maps the HTTP endpoints for mails, announcements and the configuration text onto MailService and
 * answers with Envelope results. Requests about a user pass through WithUser, which reads the JSON
 * body and settles the uid before the handler runs; handlers then take ids from the body with Id
 * or Ids and turn a null from these into an error reply. With test control on, Map adds seeding
 * routes under SeedPath, which skip the bearer check but stand behind a loopback filter. Those
 * routes use Items with ReadMail or ReadAnnouncement to turn JSON into the records MailService
 * stores. The class keeps no state of its own.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json.Linq;
using Server.Account;
using Server.Testing;
using Server.Web;

namespace Server.Mail;

/// <summary>
/// The mail and announcement server. Every request about a user carries "Authorization: Bearer" with an access token of
/// the user its body names; the configuration text alone is open to all.
/// </summary>
public static class MailRoutes
{
    /// <summary>What the settings resource "OrvixMailConfig" names as "url", after the server's address.</summary>
    public const string BasePath = "/mail";

    public const string SeedPath = FaultPlan.BasePath + "/mail";

    public static void Map(IEndpointRouteBuilder app, MailService mail, AccountService accounts, bool testControl)
    {
        var api = app.MapGroup(BasePath + "/api/v1");

        api.MapPost("/mails/list", (HttpRequest request, CancellationToken cancel) =>
            WithUser(request, accounts, cancel, (uid, _) => Task.FromResult(Envelope.Ok(new JObject { ["mails"] = mail.ListMails(uid) }))));

        // The reply is Ok even when single rewards carry a failure code such as 30002, because
        // ClaimAsync reports per id. A malformed id list is refused before anything is claimed.
        api.MapPost("/mails/reward/receive", (HttpRequest request, CancellationToken cancel) =>
            WithUser(request, accounts, cancel, async (uid, body) =>
                Ids(body, "mailIds") is { } ids
                    ? Envelope.Ok(new JObject { ["rewards"] = await mail.ClaimAsync(uid, ids, cancel) })
                    : InvalidIds("mailIds")));

        api.MapPatch("/mails/read", (HttpRequest request, CancellationToken cancel) =>
            WithUser(request, accounts, cancel, async (uid, body) =>
            {
                // An id over 128 characters also comes back from Id as null, so it gets the same
                // reply as a missing one.
                if (Id(body, "mailId") is not { } id) return Envelope.Invalid("\"mailId\" is missing");
                // Null also covers a mail that exists but is not yet effective or has expired, so
                // the client sees "no such mail" for these too.
                return await mail.MarkReadAsync(uid, id, cancel) is { } marked
                    ? Envelope.Ok(marked)
                    : Envelope.Fail(MailCodes.NoSuchMail, "no such mail");
            }));

        api.MapDelete("/mails", (HttpRequest request, CancellationToken cancel) =>
            WithUser(request, accounts, cancel, async (uid, body) =>
            {
                if (Ids(body, "mails") is not { } ids) return InvalidIds("mails");
                // The number deleted is dropped: ids the user does not have still lead to Ok, so
                // repeating a delete succeeds.
                await mail.DeleteAsync(uid, ids, cancel);
                return Envelope.Ok(new JObject());
            }));

        api.MapPost("/announcements/list", (HttpRequest request, CancellationToken cancel) =>
            WithUser(request, accounts, cancel, (uid, _) => Task.FromResult(Envelope.Ok(new JObject
            {
                ["announcements"] = mail.ListAnnouncements(uid),
                ["banners"] = new JArray(),
                ["customField"] = new JObject(),
            }))));

        api.MapPost("/announcements/read", (HttpRequest request, CancellationToken cancel) =>
            WithUser(request, accounts, cancel, async (uid, body) =>
            {
                if (Id(body, "announcementId") is not { } id) return Envelope.Invalid("\"announcementId\" is missing");
                return await mail.MarkAnnouncementReadAsync(uid, id, cancel) is { } item
                    ? Envelope.Ok(new JObject { ["item"] = item })
                    : Envelope.Fail(MailCodes.NoSuchAnnouncement, "no such announcement");
            }));

        // The configuration text is the same for everyone and is asked before any login.
        api.MapPost("/config", () => Envelope.Ok(new JObject { ["jsonStr"] = mail.Config() }));

        if (testControl) MapSeeding(app, mail, accounts);
    }

    /// <summary>
    /// Reads the body and checks that the request's bearer token belongs to the user its "userId" names before running
    /// the handler. The seeding routes of the test control need only a known user.
    /// </summary>
    private static async Task<Envelope> WithUser(HttpRequest request, AccountService accounts, CancellationToken cancel,
        Func<long, JObject, Task<Envelope>> handle, bool seeding = false)
    {
        var body = await JsonBody.ReadObjectAsync(request, cancel);
        if (body == null) return Envelope.Invalid("the body must be a JSON object");
        if (!seeding)
        {
            // When "userId" yields no integer, the comparison of null with the owner counts as
            // unequal, so that body is refused as well. The handler gets the uid of the token's
            // owner.
            if (BearerAuth.User(request, accounts) is not { } owner || JsonBody.Integer(body["userId"]) != owner) return Envelope.Unauthorized();
            return await handle(owner, body);
        }
        if (KnownUser(body, accounts) is not { } uid) return Envelope.Fail(ServerCodes.NotFound, "unknown user");
        return await handle(uid, body);
    }

    /// <summary>
    /// The test for a positive number comes before the lookup, so zero and negative ids never reach
    /// UserExists.
    /// </summary>
    private static long? KnownUser(JObject body, AccountService accounts) =>
        JsonBody.Integer(body["userId"]) is { } uid && uid > 0 && accounts.UserExists(uid) ? uid : null;

    /// <summary>
    /// A null text fails the length pattern, so no separate null test is needed; 128 characters
    /// pass and 129 do not.
    /// </summary>
    private static string? Id(JObject body, string key) =>
        JsonBody.Text(body, key) is { Length: <= MailService.MaxIdLength } id ? id : null;

    /// <summary>A non-empty array of ids, duplicates dropped, order kept; null when malformed or too long.</summary>
    private static List<string>? Ids(JObject body, string key)
    {
        // The limit counts entries before duplicates are dropped: 101 copies of one id are
        // refused.
        if (body[key] is not JArray list || list.Count == 0 || list.Count > MailService.MaxIdsPerRequest) return null;
        var ids = new List<string>(list.Count);
        foreach (var item in list)
        {
            // One bad entry refuses the whole list, so a handler never acts on part of a request.
            if (item is not JValue { Type: JTokenType.String, Value: string { Length: > 0 and <= MailService.MaxIdLength } id }) return null;
            // ["a","b","a"] becomes ["a","b"]. Without this a claim would answer the second "a"
            // with AlreadyClaimed, having just claimed it itself. The linear search stays cheap
            // because the list holds at most 100 ids.
            if (!ids.Contains(id)) ids.Add(id);
        }
        return ids;
    }

    private static Envelope InvalidIds(string key) =>
        Envelope.Invalid($"\"{key}\" must be 1 to {MailService.MaxIdsPerRequest} non-empty ids");

    // ---- seeding, only with the test control on

    private static void MapSeeding(IEndpointRouteBuilder app, MailService mail, AccountService accounts)
    {
        var seed = app.MapGroup(SeedPath);
        // The filter sits on the group, so it covers each route mapped on "seed" below. A
        // connection without a remote address fails the pattern and is refused too.
        seed.AddEndpointFilter(async (ctx, next) =>
            ctx.HttpContext.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip)
                ? await next(ctx)
                : Envelope.Fail(ServerCodes.Unauthorized, "test control answers loopback callers only", StatusCodes.Status403Forbidden));

        // {"userId", "mails": [{"mailId"?, "title", "content", "mailType", "mailScope", "rewards", "rewardSource", "customJSONStr", "effectiveAt"?, "expireAt"?}]}
        seed.MapPost("/mails", (HttpRequest request, CancellationToken cancel) =>
            WithUser(request, accounts, cancel, async (uid, body) =>
            {
                // Unlike Ids, Items accepts an empty array; the reply is then Ok with an empty
                // "mailIds".
                if (Items(body, "mails", ReadMail) is not { } mails) return Envelope.Invalid("\"mails\" must be an array of mails");
                return Envelope.Ok(new JObject { ["mailIds"] = new JArray(await mail.AddMailsAsync(uid, mails, cancel)) });
            }, seeding: true));

        // {"userId", "announcements": [{"announcementId"?, "title", "content", "customJsonData", "effectiveAt"?, "expireAt"?}]}
        seed.MapPost("/announcements", (HttpRequest request, CancellationToken cancel) =>
            WithUser(request, accounts, cancel, async (uid, body) =>
            {
                if (Items(body, "announcements", ReadAnnouncement) is not { } items) return Envelope.Invalid("\"announcements\" must be an array of announcements");
                return Envelope.Ok(new JObject { ["announcementIds"] = new JArray(await mail.AddAnnouncementsAsync(uid, items, cancel)) });
            }, seeding: true));

        // {"jsonStr"}
        seed.MapPut("/config", async (HttpRequest request, CancellationToken cancel) =>
        {
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            // A body that could not be read as an object is null and ends in this same reply. Only
            // the type is checked here; the text is stored as given, without being parsed.
            if (body?["jsonStr"] is not JValue { Type: JTokenType.String, Value: string json }) return Envelope.Invalid("\"jsonStr\" must be a text");
            await mail.SetConfigAsync(json, cancel);
            return Envelope.Ok(new JObject());
        });
    }

    /// <summary>
    /// Reads all entries or none: null when the value is not an array, or when any entry is not an
    /// object or is turned down by "read". The whole batch is thus checked before the first write.
    /// </summary>
    private static List<T>? Items<T>(JObject body, string key, Func<JObject, T?> read) where T : class
    {
        if (body[key] is not JArray list) return null;
        var items = new List<T>(list.Count);
        foreach (var token in list)
        {
            if (token is not JObject o || read(o) is not { } item) return null;
            items.Add(item);
        }
        return items;
    }

    private static NewMail? ReadMail(JObject o)
    {
        // A missing or non-array "rewards" counts as no rewards. Each entry present needs a text
        // "id" and an integer "count", or the mail, and with it the batch, is refused.
        var rewards = o["rewards"] as JArray ?? [];
        if (rewards.Any(r => r is not JObject reward || JsonBody.Text(reward, "id") == null || JsonBody.Integer(reward["count"]) is null)) return null;
        // A null id makes AddMailsAsync generate one, and a null "effectiveAt" becomes the time of
        // the write.
        return new NewMail(Id(o, "mailId"), Str(o, "title"), Str(o, "content"), Int(o, "mailType"), Int(o, "mailScope"), rewards,
            JsonBody.AnyText(o["rewardSource"]), JsonBody.AnyText(o["customJSONStr"]), JsonBody.Integer(o["effectiveAt"]), JsonBody.Integer(o["expireAt"]));
    }

    /// <summary>
    /// Never gives null, so within an array only an entry that is not an object makes Items refuse
    /// the batch. The nullable return type is there to fit the "read" parameter of Items.
    /// </summary>
    private static NewAnnouncement? ReadAnnouncement(JObject o) =>
        new(Id(o, "announcementId"), Str(o, "title"), Str(o, "content"), JsonBody.AnyText(o["customJsonData"]),
            JsonBody.Integer(o["effectiveAt"]), JsonBody.Integer(o["expireAt"]));

    /// <summary>
    /// A missing value or one of another type, a number for example, becomes "", which satisfies
    /// the NOT NULL text columns.
    /// </summary>
    private static string Str(JObject o, string key) => o[key] is JValue { Type: JTokenType.String, Value: string s } ? s : "";

    /// <summary>
    /// The range is tested before the cast, so 3000000000 gives 0 rather than a wrapped negative
    /// number.
    /// </summary>
    private static int Int(JObject o, string key) =>
        JsonBody.Integer(o[key]) is { } n && n is >= int.MinValue and <= int.MaxValue ? (int)n : 0;
}
