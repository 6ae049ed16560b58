/*
 * Answers reads and claims over one authored JSON tree, joined with the player's rows in
 * business_claims. Reads copy the authored entries, and those for battle passes and activities lay
 * the player's stored counts over the copy. Claims look the entry up in the same tree, let
 * CountAsync test and raise the count in one write transaction, and only then answer the reward.
 * Reads and claims meet only through the kind, offer id and key text of a row, so both sides must
 * build these alike. No method here changes the authored tree, which all players share.
 */
using Newtonsoft.Json.Linq;
using Server.Storage;

namespace Server.Business;

/// <summary>
/// The authored offers of content/store/offers.json (a battle pass, gifts, a piggy bank, the store and ordinary
/// lists, an activity, a monthly card), answered per player with what that player claimed, exchanged and was shown.
/// </summary>
public sealed class OfferService(Database db, LocalServerOptions options, JObject offers)
{
    public const string FileVariable = "MINEDEFENCE_STORE_OFFERS";
    public const string RelativePath = "content/store/offers.json";

    /// <summary>A claim's outcome: a code (0, 30010, 30011) and the reply's data on success.</summary>
    public sealed record Outcome(int Code, string Message, JToken? Data)
    {
        public static Outcome Ok(JToken? data) => new(0, "ok", data);
        /// <summary>
        /// Shared instances are enough for the refusals, as they carry no data of a player.
        /// </summary>
        public static readonly Outcome Unknown = new(BusinessCodes.UnknownOffer, "no such offer", null);
        public static readonly Outcome Claimed = new(BusinessCodes.AlreadyClaimed, "already received", null);
        /// <summary>A body field of the wrong JSON kind.</summary>
        public static Outcome WrongKind(string message) => new(Web.ServerCodes.InvalidRequest, message, null);
    }

    /// <summary>
    /// Loaded on first use and then kept. A failed load is kept as well: Lazy rethrows the same
    /// exception on later uses, so a corrected file needs a restart.
    /// </summary>
    private static readonly Lazy<JObject> Shared = new(() => LoadFile(FindFile()));

    public static JObject DefaultOffers => Shared.Value;

    public static string FindFile() => BusinessCatalogue.FindContentFile(RelativePath, FileVariable, "store offers");

    public static JObject LoadFile(string path)
    {
        try
        {
            return JObject.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            // Names the path, which the inner read or parse error may lack. JSON whose root is not
            // an object ends here too, since JObject.Parse refuses it.
            throw new LocalServerException($"The store offers \"{path}\" cannot be read: {e.Message}", e);
        }
    }

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A missing or non-array section reads as an empty list. Otherwise this is the authored array
    /// itself, not a copy, so callers clone what they mark or hand out.
    /// </summary>
    private JArray List(string name) => offers[name] as JArray ?? [];

    /// <summary>
    /// The first match in file order wins. The cast turns a numeric id into text, so 7 in the file
    /// matches "7".
    /// </summary>
    private static JObject? ById(JArray list, string key, string? id) =>
        list.OfType<JObject>().FirstOrDefault(o => (string?)o[key] == id);

    // ---- player state

    private Dictionary<(string Kind, string Offer, string Key), long> Claims(long uid) => db.Read(c =>
    {
        // One query fetches all of the player's claims, so marking a whole offer needs no query
        // per item. The table's primary key keeps the map's keys unique; an absent key means
        // nothing was claimed.
        using var cmd = Sql.Command(c, null, "SELECT kind, offer_id, claim_key, count FROM business_claims WHERE uid = $u;", ("$u", uid));
        using var r = cmd.ExecuteReader();
        var map = new Dictionary<(string, string, string), long>();
        while (r.Read()) map[(r.GetString(0), r.GetString(1), r.GetString(2))] = r.GetInt64(3);
        return map;
    });

    /// <summary>Adds one to the count of the claim when it is below the limit; false when it has reached it.</summary>
    private Task<bool> CountAsync(long uid, string kind, string offer, string key, int limit, CancellationToken cancel)
    {
        long now = Now;
        return db.WriteAsync((c, tx) =>
        {
            // Read in the same transaction as the write below, so test and increment belong
            // together. No row counts as 0: with limit 1 the first call stores 1 and answers true,
            // the second finds 1 >= 1 and answers false. A limit of 0 refuses even the first call.
            long count = Sql.Long(c, tx, "SELECT count FROM business_claims WHERE uid = $u AND kind = $k AND offer_id = $o AND claim_key = $c;",
                ("$u", uid), ("$k", kind), ("$o", offer), ("$c", key)) ?? 0;
            if (count >= limit) return false;
            // The first claim inserts a row with count 1; a later one conflicts on the four key
            // columns and adds one to it instead.
            Sql.Run(c, tx,
                "INSERT INTO business_claims (uid, kind, offer_id, claim_key, count, updated_at) VALUES ($u, $k, $o, $c, 1, $t) " +
                "ON CONFLICT (uid, kind, offer_id, claim_key) DO UPDATE SET count = count + 1, updated_at = $t;",
                ("$u", uid), ("$k", kind), ("$o", offer), ("$c", key), ("$t", now));
            return true;
        }, cancel);
    }

    /// <summary>
    /// Cloned so that the reply is detached from the shared tree; an entry without items gives an
    /// empty array.
    /// </summary>
    private static JObject Reward(JToken? items) => new() { ["items"] = items?.DeepClone() ?? new JArray() };

    // ---- reads

    public JArray GameProducts(string? kind) => kind switch
    {
        "storeProductIds" => (JArray)List("store").DeepClone(),
        "ordinaryProductIds" => (JArray)List("ordinary").DeepClone(),
        "battlePassProductIds" => new JArray(List("battlePasses").SelectMany(b => b["gameProducts"] as JArray ?? []).Select(p => p.DeepClone())),
        "giftpackProductIds" => (JArray)List("gifts").DeepClone(),
        "piggyBankProductIds" => new JArray(List("piggyBanks").Select(p => p["gameProduct"]?.DeepClone()).Where(p => p != null)),
        _ => [],
    };

    public JArray BattlePasses(long uid, string? type)
    {
        // Read once, before the loop, so that all passes are marked from the same state.
        var claims = Claims(uid);
        var list = new JArray();
        foreach (var pass in List("battlePasses").OfType<JObject>())
        {
            if (!string.IsNullOrEmpty(type) && (string?)pass["battlePassType"] != type) continue;
            list.Add(BattlePass(pass, claims));
        }
        return list;
    }

    private static JObject BattlePass(JObject authored, Dictionary<(string, string, string), long> claims)
    {
        // The marks below belong to one player, so they must go on a copy.
        var pass = (JObject)authored.DeepClone();
        string id = (string?)pass["battlePassId"] ?? "";
        // Only claimed items are touched; the others keep the authored "received" and
        // "receivable".
        foreach (var level in pass["levels"] as JArray ?? [])
            foreach (var item in level["passes"] as JArray ?? [])
                if (claims.ContainsKey(("battlePass", id, PassKey((int?)level["level"] ?? 0, (string?)item["gameProductId"]))))
                {
                    item["received"] = true;
                    item["receivable"] = false;
                }
        // Additions can be received several times, so the stored count is shown rather than a
        // flag.
        foreach (var addition in pass["additionLevel"] as JArray ?? [])
            if (claims.TryGetValue(("battlePass", id, "addition:" + (string?)addition["gameProductId"]), out long n))
                addition["receiveTimes"] = n;
        return pass;
    }

    /// <summary>
    /// Level 3 of product "p1" gives "level:3:p1". Stored rows hold this text, so changing its form
    /// would make items already claimed claimable again.
    /// </summary>
    private static string PassKey(int level, string? gameProductId) => "level:" + level + ":" + gameProductId;

    public JObject? BattlePass(long uid, string id) => ById(List("battlePasses"), "battlePassId", id) is { } p ? BattlePass(p, Claims(uid)) : null;

    public JArray Gifts(string? ids, string? type, string? subType)
    {
        // No ids means no filter, while "," leaves an empty set that matches nothing. "a,,b" gives
        // a and b; spaces are not trimmed.
        var wanted = string.IsNullOrEmpty(ids) ? null : ids.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        return new JArray(List("gifts").OfType<JObject>().Where(g =>
            (wanted == null || wanted.Contains((string?)g["gameProduct"]?["gameProductId"] ?? ""))
            && (string.IsNullOrEmpty(type) || (string?)g["giftType"] == type)
            && (string.IsNullOrEmpty(subType) || (string?)g["giftSubType"] == subType)).Select(g => g.DeepClone()));
    }

    public JObject? Gift(string? gameProductId) =>
        List("gifts").OfType<JObject>().FirstOrDefault(g => (string?)g["gameProduct"]?["gameProductId"] == gameProductId)?.DeepClone() as JObject;

    public JArray PiggyBanks() => (JArray)List("piggyBanks").DeepClone();

    public JObject? Activity(long uid, string id)
    {
        // An unknown activity answers null before the claims are queried.
        if (ById(List("activities"), "activityId", id)?.DeepClone() is not JObject activity) return null;
        var claims = Claims(uid);
        // The level is compared as text, so an authored 3 or "3" both look up "level:3", the key
        // the claim stored.
        foreach (var level in activity["activityLevels"] as JArray ?? [])
            if (claims.ContainsKey(("activity", id, "level:" + (string?)level["level"])))
            {
                level["received"] = true;
                level["receivable"] = false;
            }
        // The key holds the day as well, so task "t1" on days 1 and 2 is claimed separately, as
        // "task:1:t1" and "task:2:t1".
        foreach (var group in activity["taskGroups"] as JArray ?? [])
            foreach (var task in group["tasks"] as JArray ?? [])
                if (claims.ContainsKey(("activity", id, "task:" + (string?)group["dayIndex"] + ":" + (string?)task["taskId"])))
                {
                    task["received"] = true;
                    task["receivable"] = false;
                }
        foreach (var exchange in activity["activityExchanges"] as JArray ?? [])
            if (claims.TryGetValue(("activity", id, "exchange:" + (string?)exchange["exchangeId"]), out long n))
                exchange["currentCount"] = n;
        return activity;
    }

    public JArray Cards(string? type) =>
        new(List("cards").OfType<JObject>().Where(c => string.IsNullOrEmpty(type) || (string?)c["cardType"] == type).Select(c => c.DeepClone()));

    // ---- actions

    public async Task<Outcome> ReceivePassAsync(long uid, string id, int level, string? gameProductId, CancellationToken cancel)
    {
        // A missing pass, level or product each ends in null, which the next line answers as an
        // unknown offer.
        var item = (ById(List("battlePasses"), "battlePassId", id)?["levels"] as JArray ?? [])
            .FirstOrDefault(l => (int?)l["level"] == level)?["passes"]?
            .FirstOrDefault(p => (string?)p["gameProductId"] == gameProductId);
        if (item == null || (bool?)item["receivable"] != true) return Outcome.Unknown;
        // The claim is stored before the reward is built, so a repeated or concurrent request that
        // loses the count gets no items.
        return await CountAsync(uid, "battlePass", id, PassKey(level, gameProductId), 1, cancel) ? Outcome.Ok(Reward(item["items"])) : Outcome.Claimed;
    }

    public async Task<Outcome> ReceiveAdditionAsync(long uid, string id, string? gameProductId, CancellationToken cancel)
    {
        var addition = (ById(List("battlePasses"), "battlePassId", id)?["additionLevel"] as JArray ?? [])
            .FirstOrDefault(a => (string?)a["gameProductId"] == gameProductId);
        if (addition == null) return Outcome.Unknown;
        // Without "canReceiveNums" the limit is 0, which is answered as already received.
        int limit = (int?)addition["canReceiveNums"] ?? 0;
        return await CountAsync(uid, "battlePass", id, "addition:" + gameProductId, limit, cancel) ? Outcome.Ok(Reward(addition["items"])) : Outcome.Claimed;
    }

    public async Task<Outcome> MarkAsync(long uid, string kind, string id, CancellationToken cancel)
    {
        // The "display:" prefix keeps marks apart from reward claims of the same offer. With no
        // practical limit the result does not matter, so it is dropped.
        await CountAsync(uid, "display:" + kind, id, "shown", int.MaxValue, cancel);
        return Outcome.Ok(null);
    }

    public async Task<Outcome> ActivityActionAsync(long uid, string id, string? action, JObject body, CancellationToken cancel)
    {
        var activity = ById(List("activities"), "activityId", id);
        if (activity == null) return Outcome.Unknown;
        // Checked before the action is chosen, so a field of the wrong kind is refused even when
        // the action does not use it.
        if (!Web.JsonBody.TryText(body, "level", out string? levelText, integers: true)
            || !Web.JsonBody.TryText(body, "dayIndex", out string? dayText, integers: true)
            || !Web.JsonBody.TryText(body, "taskId", out string? taskId)
            || !Web.JsonBody.TryText(body, "exchangeId", out string? exchangeId))
            return Outcome.WrongKind("\"level\" and \"dayIndex\" are numbers or texts, \"taskId\" and \"exchangeId\" texts");
        switch (action)
        {
            case "receiveProgressAward":
            {
                // An absent level becomes "", which cannot equal the null of a row that has no
                // level.
                string level = levelText ?? "";
                var row = (activity["activityLevels"] as JArray ?? []).FirstOrDefault(l => (string?)l["level"] == level);
                if (row == null || (bool?)row["receivable"] != true) return Outcome.Unknown;
                return await CountAsync(uid, "activity", id, "level:" + level, 1, cancel) ? Outcome.Ok(Reward(row["targetItems"])) : Outcome.Claimed;
            }
            case "receiveTaskAward":
            {
                string day = dayText ?? "";
                var task = (activity["taskGroups"] as JArray ?? []).FirstOrDefault(g => (string?)g["dayIndex"] == day)?["tasks"]?
                    .FirstOrDefault(t => (string?)t["taskId"] == taskId);
                if (task == null || (bool?)task["receivable"] != true) return Outcome.Unknown;
                return await CountAsync(uid, "activity", id, "task:" + day + ":" + taskId, 1, cancel) ? Outcome.Ok(Reward(task["awards"])) : Outcome.Claimed;
            }
            case "activityExchange":
            {
                var exchange = (activity["activityExchanges"] as JArray ?? []).FirstOrDefault(e => (string?)e["exchangeId"] == exchangeId);
                if (exchange == null) return Outcome.Unknown;
                int limit = (int?)exchange["maxCount"] ?? 0;
                // The activity is read again after the count is stored, so its "currentCount"
                // includes this exchange. With "maxCount" 3 the third call answers 3 and the
                // fourth is refused.
                return await CountAsync(uid, "activity", id, "exchange:" + exchangeId, limit, cancel) ? Outcome.Ok(Activity(uid, id)) : Outcome.Claimed;
            }
            default:
                return Outcome.Unknown;
        }
    }

    public async Task<Outcome> CardActionAsync(long uid, string id, string? action, int? round, CancellationToken cancel)
    {
        var card = ById(List("cards"), "cardId", id);
        // Only the card's authored round can be claimed. The null test is needed because a null
        // round would equal that of a card without one.
        if (card == null || action != "receiveNormal" || round == null || round != (int?)card["round"]) return Outcome.Unknown;
        // The round is part of the key, so a card authored with a new round can be received once
        // more.
        if (!await CountAsync(uid, "card", id, "round:" + round, 1, cancel)) return Outcome.Claimed;
        return Outcome.Ok(new JObject { ["uiFields"] = new JObject(), ["items"] = card["dailyRewards"]?.DeepClone() ?? new JArray() });
    }
}
