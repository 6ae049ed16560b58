using Microsoft.Data.Sqlite;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Server.Storage;
using Server.Web;

namespace Server.Game;

/// <summary>One action of a push, as read from the body.</summary>
public sealed record PushedAction(long TransId, JObject Record);

public sealed record PushOutcome(List<long> SuccessTransIds, List<long> SkipTransIds, string? RefusedReason, long? RefusedTransId);

/// <summary>Stored profiles, the actions applied to them, and the per-user counters.</summary>
public sealed class GameService(Database db, LocalServerOptions options)
{
    public const int MaxCounterActionLength = 64;

    /// <summary>The database the other game services share.</summary>
    public Database Db => db;

    private long NowSeconds => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The stored profile with "latestTransId"; a user without one gets the default profile, stored at once.</summary>
    public async Task<JObject> GetProfileAsync(long uid, CancellationToken cancel)
    {
        var stored = db.Read(c => Load(c, null, uid));
        if (stored != null) return stored;
        return await db.WriteAsync((c, tx) => LoadOrCreate(c, tx, uid), cancel);
    }

    public long LatestTransId(long uid) =>
        db.Read(c => Sql.Long(c, null, "SELECT latest_trans_id FROM profiles WHERE uid = $u;", ("$u", uid))) ?? 0;

    /// <summary>
    /// Applies the actions in transaction order inside one database transaction. An action above the latest applied id
    /// is applied; one at or below it is skipped. A change set that cannot be applied refuses that action and stops
    /// the batch there; what came before it stays applied. <paramref name="limit"/> stops after that many actions.
    /// </summary>
    /// <param name="alsoApply">Runs inside the same write with the records of the applied actions, so their side
    /// effects are stored with them or not at all.</param>
    public Task<PushOutcome> PushAsync(long uid, IReadOnlyList<PushedAction> actions, int? limit, CancellationToken cancel,
        Action<SqliteConnection, SqliteTransaction, IReadOnlyList<JObject>>? alsoApply = null) =>
        db.WriteAsync((c, tx) =>
        {
            var profile = LoadOrCreate(c, tx, uid);
            long latest = profile.Value<long?>("latestTransId") ?? 0;
            long startLatest = latest;
            var success = new List<long>();
            var skip = new List<long>();
            string? refused = null;
            long? refusedId = null;
            int taken = 0;
            foreach (var action in actions.OrderBy(a => a.TransId))
            {
                if (limit is { } l && taken >= l) break;
                taken++;
                if (action.TransId <= latest)
                {
                    skip.Add(action.TransId);
                    continue;
                }
                try
                {
                    ChangeSet.ApplyAtomically(profile, action.Record["changes"]);
                }
                catch (ChangeSetException e)
                {
                    refused = e.Message;
                    refusedId = action.TransId;
                    break;
                }
                latest = action.TransId;
                success.Add(action.TransId);
            }
            if (latest != startLatest) Save(c, tx, uid, profile, latest);
            if (alsoApply is not null && success.Count > 0)
            {
                var applied = success.ToHashSet();
                alsoApply(c, tx, actions.Where(a => applied.Contains(a.TransId)).Select(a => a.Record).ToList());
            }
            return new PushOutcome(success, skip, refused, refusedId);
        }, cancel);

    /// <summary>Counts one more use of a counter action and answers the new count.</summary>
    public Task<long> CountAsync(long uid, string action, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            long now = NowSeconds;
            Sql.Run(c, tx, """
                INSERT INTO counters (uid, action, count, last_at) VALUES ($u, $a, 1, $n)
                ON CONFLICT (uid, action) DO UPDATE SET count = count + 1, last_at = $n;
                """, ("$u", uid), ("$a", action), ("$n", now));
            return Sql.Long(c, tx, "SELECT count FROM counters WHERE uid = $u AND action = $a;", ("$u", uid), ("$a", action)) ?? 0;
        }, cancel);

    /// <summary>Adds item counts outside the journal (the debug grant); an item brought to 0 leaves the profile.</summary>
    public Task GrantItemsAsync(long uid, IReadOnlyList<(int Id, long Count)> items, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            var profile = LoadOrCreate(c, tx, uid);
            if (profile["items"] is not JObject bag) profile["items"] = bag = new JObject();
            foreach (var (id, count) in items)
            {
                string key = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                long total = (bag[key] as JObject)?.Value<long?>("count") ?? 0;
                total += count;
                if (total == 0) bag.Remove(key);
                else bag[key] = new JObject { ["id"] = id, ["count"] = total };
            }
            Save(c, tx, uid, profile, profile.Value<long?>("latestTransId") ?? 0);
            return true;
        }, cancel);

    private static JObject? Load(SqliteConnection c, SqliteTransaction? tx, long uid)
    {
        using var cmd = Sql.Command(c, tx, "SELECT body FROM profiles WHERE uid = $u;", ("$u", uid));
        return cmd.ExecuteScalar() is string body
            ? JsonBody.ParseObject(body) ?? throw new InvalidDataException($"the stored profile of user {uid} is unreadable")
            : null;
    }

    private JObject LoadOrCreate(SqliteConnection c, SqliteTransaction tx, long uid)
    {
        var profile = Load(c, tx, uid);
        if (profile != null) return profile;
        profile = DefaultProfile.Create(uid);
        Save(c, tx, uid, profile, 0);
        return profile;
    }

    private void Save(SqliteConnection c, SqliteTransaction tx, long uid, JObject profile, long latest)
    {
        profile["latestTransId"] = latest;
        Sql.Run(c, tx, """
            INSERT INTO profiles (uid, latest_trans_id, body, updated_at) VALUES ($u, $l, $b, $n)
            ON CONFLICT (uid) DO UPDATE SET latest_trans_id = $l, body = $b, updated_at = $n;
            """, ("$u", uid), ("$l", latest), ("$b", profile.ToString(Formatting.None)), ("$n", NowSeconds));
    }
}
