using System.Collections.Concurrent;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Server.Storage;
using Server.Web;

namespace Server.Game;

/// <summary>One action of a push, as read from the body.</summary>
public sealed record PushedAction(long TransId, JObject Record);

/// <summary>An action the server will not apply: its id, why, and whether it was refused for its size.</summary>
public sealed record RefusedAction(long TransId, string Reason, bool TooLarge);

/// <summary>
/// The outcome of a push. Refused actions are listed among the skipped ones as well, so the client drops them and its
/// journal moves on.
/// </summary>
public sealed record PushOutcome(List<long> SuccessTransIds, List<long> SkipTransIds, List<RefusedAction> Refused);

/// <summary>
/// Stored profiles, the actions applied to them, and the per-user counters. A push changes the profile and serialises
/// what it stores beside the single database writer, under a gate of its user that keeps that user's writes in order;
/// the writer only stores the result, so one large profile or push never holds up the other players.
/// </summary>
public sealed class GameService(Database db, LocalServerOptions options, ILogger? logger = null)
{
    public const int MaxCounterActionLength = 64;

    /// <summary>The largest transaction id taken: the client counts on from the latest id, and beyond this a JSON number loses digits.</summary>
    public const long MaxTransId = (1L << 53) - 1;

    /// <summary>Most bytes a stored profile may take (UTF-8 JSON).</summary>
    public const int MaxProfileBytes = 1024 * 1024;

    private const int GateCount = 256;

    private readonly ILogger _log = logger ?? NullLogger.Instance;

    // Users share these by their id; one user always gets the same gate.
    private readonly SemaphoreSlim[] _gates = Enumerable.Range(0, GateCount).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    /// <summary>The database the other game services share.</summary>
    public Database Db => db;

    private long NowSeconds => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The stored profile with "latestTransId"; a user without one gets the default profile, stored at once.</summary>
    public async Task<JObject> GetProfileAsync(long uid, CancellationToken cancel)
    {
        var stored = db.Read(c => Load(c, null, uid));
        if (stored != null) return stored.Profile;
        // A copy: the kept profile may change under the next push while the reply is written.
        RankTable.Entry? rank = null;
        return await UpdateAsync(uid, (profile, _) => { rank = RankTable.EntryOf(uid, profile); return ProfileChange.None; },
            (c, tx) => RankTable.Store(c, tx, rank!), cancel, (profile, _) => (JObject)profile.DeepClone());
    }

    public long LatestTransId(long uid) =>
        db.Read(c => Sql.Long(c, null, """
            SELECT MAX(l) FROM (SELECT latest_trans_id AS l FROM profiles WHERE uid = $u
                                UNION ALL SELECT MAX(latest_trans_id) FROM profile_changes WHERE uid = $u);
            """, ("$u", uid))) ?? 0;

    /// <summary>
    /// Applies the actions in transaction order, stored in one write. An action above the latest applied id is applied;
    /// one at or below it is skipped. Every action is checked before it is applied: one that cannot be applied (bad
    /// data, a change set that does not fit, an id out of range, a profile or list over its size limit) is refused and
    /// the others go on. <paramref name="limit"/> stops after that many actions.
    /// </summary>
    /// <param name="alsoApply">Runs inside the same write with the records of the applied actions, so their side
    /// effects are stored with them or not at all.</param>
    public async Task<PushOutcome> PushAsync(long uid, IReadOnlyList<PushedAction> actions, int? limit, CancellationToken cancel,
        Action<SqliteConnection, SqliteTransaction, IReadOnlyList<JObject>>? alsoApply = null)
    {
        var success = new List<long>();
        var skip = new List<long>();
        var refused = new List<RefusedAction>();
        var applied = new List<JObject>();
        // Each applied change set and its text, written once: the text is both the size bound's step and the stored row.
        var changeSets = new List<JToken>();
        var changeTexts = new List<string>();
        RankTable.Entry? rank = null;
        await UpdateAsync(uid, (profile, storedBytes) =>
        {
            long latest = JsonBody.Int64(profile["latestTransId"]) ?? 0;
            long startLatest = latest;
            // An upper bound of the profile's UTF-8 length: an action adds at most the length of its change set.
            long bound = storedBytes;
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
                if (Refusal(profile, action, ref bound, out string? changeText) is { } refusal)
                {
                    refused.Add(refusal);
                    skip.Add(action.TransId);
                    _log.LogWarning("user {Uid}: action {TransId} \"{Action}\" refused: {Reason}", uid, action.TransId,
                        JsonBody.AnyText(action.Record["actionName"]) ?? "", refusal.Reason);
                    continue;
                }
                latest = action.TransId;
                success.Add(action.TransId);
                applied.Add(action.Record);
                if (changeText is not null)
                {
                    changeSets.Add(action.Record["changes"]!);
                    changeTexts.Add(changeText);
                }
            }
            profile["latestTransId"] = latest;
            // The rank row follows the profile when it is new or a change reaches the fields it shows.
            if (storedBytes == 0 || changeSets.Any(RankTable.Touches)) rank = RankTable.EntryOf(uid, profile);
            return latest == startLatest ? ProfileChange.None : new ProfileChange(true, "[" + string.Join(',', changeTexts) + "]");
        }, (c, tx) =>
        {
            if (rank is not null) RankTable.Store(c, tx, rank);
            if (alsoApply is not null && applied.Count > 0) alsoApply(c, tx, applied);
        }, cancel, (_, _) => true);
        return new PushOutcome(success, skip, refused);
    }

    /// <summary>Why the action cannot be applied, or null once it has been applied to <paramref name="profile"/>.</summary>
    /// <param name="changeText">The applied change set as stored, or null when the action carries none.</param>
    private static RefusedAction? Refusal(JObject profile, PushedAction action, ref long boundBytes, out string? changeText)
    {
        changeText = null;
        if (action.TransId > MaxTransId) return new RefusedAction(action.TransId, $"the transaction id is above {MaxTransId}", false);
        if (GameReads.RefusalOf(action.Record) is { } bad) return new RefusedAction(action.TransId, bad, false);
        var changes = action.Record["changes"];
        if (!JsonBody.Present(changes)) return null;
        ChangeSet.Undo before;
        try
        {
            before = ChangeSet.ApplyAtomically(profile, changes);
        }
        catch (ChangeSetException e)
        {
            return new RefusedAction(action.TransId, e.Message, e.TooLarge);
        }
        string text = changes!.ToString(Formatting.None);
        boundBytes += Encoding.UTF8.GetByteCount(text);
        // The profile is measured only once the bound says it may be over the limit, so a push costs what it changes.
        if (boundBytes > MaxProfileBytes)
        {
            int bytes = Encoding.UTF8.GetByteCount(profile.ToString(Formatting.None));
            if (bytes > MaxProfileBytes)
            {
                ChangeSet.Restore(before);
                return new RefusedAction(action.TransId, $"the profile would take {bytes} bytes, more than {MaxProfileBytes}", true);
            }
            boundBytes = bytes;
        }
        changeText = text;
        return null;
    }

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

    /// <summary>
    /// Adds item counts outside the journal (the debug grant); an item brought to 0 leaves the profile. False, and
    /// nothing changed, when a count would overflow.
    /// </summary>
    public Task<bool> GrantItemsAsync(long uid, IReadOnlyList<(int Id, long Count)> items, CancellationToken cancel) =>
        UpdateAsync(uid, (profile, _) =>
        {
            var totals = new Dictionary<string, long>();
            if (profile["items"] is not JObject bag) bag = new JObject();
            foreach (var (id, count) in items)
            {
                string key = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                long total = totals.TryGetValue(key, out var t) ? t : JsonBody.Int64(JsonBody.Member(bag[key], "count")) ?? 0;
                try
                {
                    totals[key] = checked(total + count);
                }
                catch (OverflowException)
                {
                    return ProfileChange.None;
                }
            }
            foreach (var (key, total) in totals)
            {
                if (total == 0) bag.Remove(key);
                else bag[key] = new JObject { ["id"] = int.Parse(key, System.Globalization.CultureInfo.InvariantCulture), ["count"] = total };
            }
            profile["items"] = bag;
            return ProfileChange.Whole;
        }, null, cancel, (_, changed) => changed);

    /// <summary>
    /// What a change did to a profile: nothing, or a change stored as the change sets that made it (a JSON array of
    /// them in the order applied), or, without change sets, a change that only the whole profile can store.
    /// </summary>
    private sealed record ProfileChange(bool Changed, string? ChangeSets)
    {
        public static readonly ProfileChange None = new(false, null);
        public static readonly ProfileChange Whole = new(true, null);
    }

    /// <summary>
    /// Changes a user's profile under the user's gate: reads it (or makes the default one), lets <paramref name="change"/>
    /// work on it and stores the outcome with <paramref name="alsoWrite"/> in one write. A change made of change sets
    /// is stored as those change sets beside the stored profile, so a push writes what it changed; once they add up
    /// to the profile's own size the whole profile is written again in their place. The gate holds every writer of the
    /// user's profile, so the stored rows cannot move under the change.
    /// </summary>
    private async Task<T> UpdateAsync<T>(long uid, Func<JObject, long, ProfileChange> change, Action<SqliteConnection, SqliteTransaction>? alsoWrite,
        CancellationToken cancel, Func<JObject, bool, T> answer)
    {
        var gate = _gates[(int)((ulong)uid % GateCount)];
        await gate.WaitAsync(cancel);
        try
        {
            var stored = _cache.TryGetValue(uid, out var cached) ? cached : db.Read(c => Load(c, null, uid));
            var profile = stored?.Profile ?? DefaultProfile.Create(uid);
            var outcome = change(profile, stored?.Bytes ?? 0);
            long latest = JsonBody.Int64(profile["latestTransId"]) ?? 0;
            string? delta = null, body = null;
            if (stored is not null && outcome.ChangeSets is { } sets)
            {
                delta = sets;
                // The change sets since the last whole profile are kept until they are as long as it is.
                if (stored.DeltaChars + delta.Length > Math.Max(stored.BaseChars, MinChangesBeforeRewrite)) delta = null;
            }
            if (delta is null && (outcome.Changed || stored is null)) body = profile.ToString(Formatting.None);
            var next = body != null
                ? new StoredProfile(profile, body.Length, 0, 0, Encoding.UTF8.GetByteCount(body))
                : delta != null
                    ? stored! with { DeltaChars = stored.DeltaChars + delta.Length, LastSeq = stored.LastSeq + 1, Bytes = stored.Bytes + Encoding.UTF8.GetByteCount(delta) }
                    : stored!;
            if (body != null || delta != null || alsoWrite != null)
            {
                await db.WriteAsync((c, tx) =>
                {
                    if (delta != null)
                    {
                        Sql.Run(c, tx, "INSERT INTO profile_changes (uid, seq, latest_trans_id, changes) VALUES ($u, $s, $l, $c);",
                            ("$u", uid), ("$s", next.LastSeq), ("$l", latest), ("$c", delta));
                    }
                    else if (body != null)
                    {
                        int rows = Sql.Run(c, tx, """
                            INSERT INTO profiles (uid, latest_trans_id, body, updated_at) VALUES ($u, $l, $b, $n)
                            ON CONFLICT (uid) DO UPDATE SET latest_trans_id = $l, body = $b, updated_at = $n;
                            """, ("$u", uid), ("$l", latest), ("$b", body), ("$n", NowSeconds));
                        int gone = Sql.Run(c, tx, "DELETE FROM profile_changes WHERE uid = $u;", ("$u", uid));
                        if (rows != 1 || gone != (stored?.LastSeq ?? 0))
                            throw new InvalidOperationException($"the profile of user {uid} changed under a write that held its gate");
                    }
                    alsoWrite?.Invoke(c, tx);
                    return true;
                }, cancel);
            }
            Remember(uid, next);
            return answer(profile, outcome.Changed);
        }
        catch
        {
            // The change may have run on the kept profile; the next change reads the stored one again.
            _cache.TryRemove(uid, out _);
            throw;
        }
        finally
        {
            gate.Release();
        }
    }

    // Below this many characters of change sets the whole profile is not written again, however small it is.
    private const int MinChangesBeforeRewrite = 16 * 1024;

    /// <summary>
    /// A profile as stored: parsed and brought up to date, the length of its stored text and of the change sets stored
    /// after it, the number of those change rows, and their UTF-8 bytes together (an upper bound of the profile's).
    /// </summary>
    private sealed record StoredProfile(JObject Profile, int BaseChars, int DeltaChars, long LastSeq, long Bytes);

    // The profiles last changed, kept parsed under their users' gates, so a push does not read and parse its profile
    // again. Only changes under the gate touch them, and every change of a profile goes through the gate.
    private readonly ConcurrentDictionary<long, StoredProfile> _cache = new();
    private const int MaxCachedProfiles = 1024;

    private void Remember(long uid, StoredProfile profile)
    {
        if (_cache.Count >= MaxCachedProfiles && !_cache.ContainsKey(uid)) _cache.Clear();
        _cache[uid] = profile;
    }

    /// <summary>The user's profile as stored: its last whole text with the change sets stored after it applied in order.</summary>
    private static StoredProfile? Load(SqliteConnection c, SqliteTransaction? tx, long uid)
    {
        string body;
        using (var cmd = Sql.Command(c, tx, "SELECT body FROM profiles WHERE uid = $u;", ("$u", uid)))
        {
            if (cmd.ExecuteScalar() is not string text) return null;
            body = text;
        }
        var profile = JsonBody.ParseObject(body) ?? throw new InvalidDataException($"the stored profile of user {uid} is unreadable");
        int deltaChars = 0;
        long seq = 0, bytes = Encoding.UTF8.GetByteCount(body);
        using (var cmd = Sql.Command(c, tx, "SELECT seq, latest_trans_id, changes FROM profile_changes WHERE uid = $u ORDER BY seq;", ("$u", uid)))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                seq = r.GetInt64(0);
                string changes = r.GetString(2);
                deltaChars += changes.Length;
                bytes += Encoding.UTF8.GetByteCount(changes);
                Replay(profile, uid, changes, r.GetInt64(1));
            }
        }
        return new StoredProfile(profile, body.Length, deltaChars, seq, bytes);
    }

    private static void Replay(JObject profile, long uid, string changes, long latest)
    {
        try
        {
            foreach (var set in JArray.Parse(changes)) ChangeSet.Apply(profile, set);
        }
        catch (Exception e) when (e is ChangeSetException or JsonException)
        {
            throw new InvalidDataException($"the stored changes of user {uid} do not apply: {e.Message}", e);
        }
        profile["latestTransId"] = latest;
    }

    /// <summary>Every stored profile, brought up to date, for filling the rank table once.</summary>
    public static List<JObject> ReadAll(SqliteConnection c, SqliteTransaction? tx = null)
    {
        var profiles = new Dictionary<long, JObject>();
        using (var cmd = Sql.Command(c, tx, "SELECT uid, body FROM profiles;"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if (JsonBody.ParseObject(r.GetString(1)) is { } profile) profiles[r.GetInt64(0)] = profile;
        using (var cmd = Sql.Command(c, tx, "SELECT uid, latest_trans_id, changes FROM profile_changes ORDER BY uid, seq;"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if (profiles.TryGetValue(r.GetInt64(0), out var profile)) Replay(profile, r.GetInt64(0), r.GetString(2), r.GetInt64(1));
        return profiles.Values.ToList();
    }
}
