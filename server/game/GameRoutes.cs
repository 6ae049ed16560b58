using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json.Linq;
using Server.Account;
using Server.Testing;
using Server.Web;

namespace Server.Game;

/// <summary>The game server of the meta game: every "v1/users/{uid}" route needs a bearer token of that very user.</summary>
public static class GameRoutes
{
    private const string UidKey = "uid";

    /// <summary>
    /// Most pushes read and applied at once; the others wait with their bodies unread. A push in progress holds its
    /// parsed body until its write is on disk, and past a few dozen of them at once those bodies outlive every young
    /// collection, so each one copies them all: with many players the collector took most of the time.
    /// </summary>
    public static int PushesAtOnce => Math.Max(8, 2 * Environment.ProcessorCount);

    public static void Map(IEndpointRouteBuilder app, GameService game, AccountService accounts, LocalServerOptions options)
    {
        var root = app.MapGroup(ServerDefaults.GameBasePath);
        var reads = new GameReads(game.Db, options, GameTables.Default);
        var pushSlots = new SemaphoreSlim(PushesAtOnce);
        var user = root.MapGroup("/v1/users/{uid}");
        user.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            long? owner = BearerAuth.User(http.Request, accounts);
            if (owner == null || !long.TryParse(http.Request.RouteValues["uid"] as string, NumberStyles.None, CultureInfo.InvariantCulture, out long uid) || uid != owner)
                return Envelope.Unauthorized();
            http.Items[UidKey] = uid;
            return await next(ctx);
        });

        user.MapGet("", async (HttpContext http, CancellationToken cancel) => Envelope.Ok(await game.GetProfileAsync(Uid(http), cancel)));

        user.MapPatch("/actions", async (HttpContext http, CancellationToken cancel) =>
        {
            long uid = Uid(http);
            await pushSlots.WaitAsync(cancel);
            try
            {
                var body = await JsonBody.ReadObjectAsync(http.Request, cancel);
                if (body == null) return Envelope.Invalid("the body must be a JSON object");
                if (JsonBody.Integer(body["userId"]) != uid) return Envelope.Invalid("\"userId\" does not name the user of the path");
                if (body["actions"] is not JArray list) return Envelope.Invalid("\"actions\" must be an array");
                if (http.Request.Query["action"] == "sync") return SingleAction(reads, uid, list);

                var actions = new List<PushedAction>(list.Count);
                foreach (var item in list)
                {
                    if (item is not JObject record || JsonBody.Integer(record["transId"]) is not { } id || id < 1)
                        return Envelope.Invalid("every action needs a positive integer \"transId\"");
                    actions.Add(new PushedAction(id, record));
                }
                var fault = FaultPlan.Current(http);
                // The shop bookkeeping of the applied actions is stored in the same write as the actions themselves.
                var outcome = await game.PushAsync(uid, actions, fault?.PartialPush, cancel, (c, tx, applied) => reads.ApplyActions(c, tx, uid, applied));
                var data = new JObject
                {
                    ["successTransIds"] = new JArray(outcome.SuccessTransIds),
                    ["skipTransIds"] = new JArray(outcome.SkipTransIds),
                };
                if (outcome.Refused.FirstOrDefault(r => r.TooLarge) is { } tooLarge)
                    return Envelope.Fail(ServerCodes.TooLarge, $"action {tooLarge.TransId} refused: {tooLarge.Reason}", data: data);
                if (fault?.PartialPush != null)
                    return Envelope.Fail(fault.Code ?? ServerCodes.PartialPush, fault.Message ?? "only part of the push was applied", data: data);
                return Envelope.Ok(data);
            }
            finally
            {
                pushSlots.Release();
            }
        });

        // The meta game has no buildings, residents or treasure boxes; the business figures come from the business server's orders.
        user.MapGet("/buildings", () => Envelope.Ok(new JArray()));
        user.MapGet("/residents", () => Envelope.Ok(new JArray()));
        user.MapGet("/treasureBoxes", () => Envelope.Ok(new JArray()));
        user.MapGet("/business", (HttpContext http) => Envelope.Ok(Server.Business.BusinessService.UserBusiness(game.Db, Uid(http))));

        user.MapGet("/SyncTime", (HttpContext http) =>
        {
            if (ClientTime(http.Request) is not { } clientTime) return Envelope.Invalid("\"clientTime\" must be Unix milliseconds");
            return Envelope.Ok(new JObject
            {
                ["clientTime"] = clientTime,
                ["serverTime"] = options.Clock.GetUtcNow().ToUnixTimeMilliseconds(),
                ["userId"] = Uid(http).ToString(CultureInfo.InvariantCulture),
            });
        });

        user.MapGet("/counter", async (HttpContext http, CancellationToken cancel) =>
        {
            long uid = Uid(http);
            if (ClientTime(http.Request) is not { } clientTime) return Envelope.Invalid("\"clientTime\" must be Unix milliseconds");
            string? action = http.Request.Query["action"];
            if (string.IsNullOrEmpty(action) || action.Length > GameService.MaxCounterActionLength)
                return Envelope.Invalid("\"action\" must name the counter");
            long count = await game.CountAsync(uid, action, cancel);
            return Envelope.Ok(new JObject
            {
                ["userId"] = uid,
                ["action"] = action,
                ["count"] = count,
                ["latestTransId"] = game.LatestTransId(uid),
                ["clientTime"] = clientTime,
                ["serverTime"] = options.Clock.GetUtcNow().ToUnixTimeMilliseconds(),
            });
        });

        GameReadRoutes.Map(user, reads, Uid);
        SupportRoutes.Map(user, game.Db, options, Uid);

        user.MapPost("/profile", async (HttpContext http, CancellationToken cancel) =>
        {
            var body = await JsonBody.ReadObjectAsync(http.Request, cancel);
            if (body == null) return Envelope.Invalid("the body must be a JSON object");
            var stored = await game.GetProfileAsync(Uid(http), cancel);
            return Envelope.Ok(Compare(stored, body));
        });

        if (options.Debug) GameReadRoutes.MapDebugGrant(root, game, accounts);
    }

    /// <summary>The comparison of an uploaded profile with the stored one, field by field; the server-owned fields are not compared.</summary>
    public static JObject Compare(JObject stored, JObject uploaded)
    {
        var differences = new JArray();
        foreach (var (name, value) in stored)
        {
            if (name is "userId" or "latestTransId") continue;
            if (!JToken.DeepEquals(value, uploaded[name])) differences.Add(name);
        }
        return new JObject
        {
            ["latestTransId"] = stored["latestTransId"],
            ["same"] = differences.Count == 0,
            ["differences"] = differences,
        };
    }

    // A single action is not journaled and changes nothing here; the leaderboard action answers the board.
    private static Envelope SingleAction(GameReads reads, long uid, JArray list) =>
        list.Count == 1 && list[0] is JObject record && JsonBody.Text(record, "actionName") != null
            ? GameReadRoutes.SingleAction(reads, uid, record)
            : Envelope.Invalid("a single action sends exactly one action with an \"actionName\"");

    private static long Uid(HttpContext http) => (long)http.Items[UidKey]!;

    private static long? ClientTime(HttpRequest request) =>
        long.TryParse(request.Query["clientTime"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long t) ? t : null;
}
