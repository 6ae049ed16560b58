/*
 * Keeps each user's mails and announcements and one configuration text in SQLite, and turns the
 * rows into the JSON records sent to clients. Reads go through db.Read; changes are delegates
 * handed to db.WriteAsync, which runs them one after another, completes after the commit and
 * undoes a delegate that throws. Listing and marking read share the InForce condition, while
 * claiming tests the same times in code so that it can say why an id failed. ReadMails and
 * ReadAnnouncements fetch columns by position, so each must stay in step with its column constant.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Server.Storage;

namespace Server.Mail;

/// <summary>One seeded mail; times are Unix milliseconds, a null expiry never expires.</summary>
public sealed record NewMail(string? MailId, string Title, string Content, int MailType, int MailScope, JArray Rewards,
    string? RewardSource, string? CustomJson, long? EffectiveAt, long? ExpireAt);

/// <summary>
/// A null id is replaced by a generated one and a null effective time by the time of the write; a
/// null expiry never expires. Times are Unix milliseconds.
/// </summary>
public sealed record NewAnnouncement(string? AnnouncementId, string Title, string Content, string? CustomJson, long? EffectiveAt, long? ExpireAt);

/// <summary>Mails and announcements per user, claims that succeed once, and the remote configuration text.</summary>
public sealed class MailService(Database db, LocalServerOptions options)
{
    public const int MaxIdsPerRequest = 100;
    public const int MaxIdLength = 128;
    public const string DefaultConfig = "{}";

    /// <summary>
    /// Each access reads the clock again. Methods that handle several rows therefore copy it to a
    /// local first, so that all rows are judged by, or stamped with, the same instant.
    /// </summary>
    private long NowMs => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // A row of the user in force at $n: effective and not yet expired.
    private const string InForce = "uid = $u AND effective_at <= $n AND (expire_at IS NULL OR expire_at > $n)";

    /// <summary>The user's mails in force now, newest first.</summary>
    public JArray ListMails(long uid) => db.Read(c =>
    {
        // The start is inclusive and the expiry exclusive: with effective_at 1000 and expire_at
        // 2000 a mail is listed at 1000 and 1999, but not at 2000. Sorting by mail_id as well
        // keeps the order stable among mails with equal times.
        using var cmd = Sql.Command(c, null, "SELECT " + MailColumns + " FROM mails WHERE " + InForce + " ORDER BY effective_at DESC, mail_id;",
            ("$u", uid), ("$n", NowMs));
        return ReadMails(cmd);
    });

    /// <summary>
    /// Claims each named mail once, in the order named, in one transaction: one reward per id, carrying the id and
    /// its own code (0, or why nothing was claimed).
    /// </summary>
    public Task<JArray> ClaimAsync(long uid, IReadOnlyList<string> mailIds, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            // Taken when the writer loop runs the delegate, not when the request arrived, so a
            // mail that expires while the write waits in the queue counts as expired.
            long now = NowMs;
            var rewards = new JArray();
            foreach (var id in mailIds)
            {
                var reward = new JObject { ["mailId"] = id };
                // The query leaves out the claimed and time conditions on purpose: the row is
                // needed to tell an unknown id from a claimed or out-of-force mail. The braces
                // close the reader before the UPDATE below uses the same connection.
                using (var cmd = Sql.Command(c, tx, "SELECT claimed, effective_at, expire_at, rewards FROM mails WHERE uid = $u AND mail_id = $m;",
                           ("$u", uid), ("$m", id)))
                using (var r = cmd.ExecuteReader())
                {
                    // The order of the tests decides the code: a mail both claimed and expired
                    // reports AlreadyClaimed (30002), not MailNotInForce (30003).
                    if (!r.Read()) reward["code"] = MailCodes.NoSuchMail;
                    else if (r.GetInt64(0) != 0) reward["code"] = MailCodes.AlreadyClaimed;
                    else if (r.GetInt64(1) > now || (!r.IsDBNull(2) && r.GetInt64(2) <= now)) reward["code"] = MailCodes.MailNotInForce;
                    else
                    {
                        reward["code"] = 0;
                        // The stored JSON goes out as a text here, whereas ReadMails parses the
                        // same column into an array.
                        reward["data"] = new JObject { ["customRewards"] = r.GetString(3) };
                    }
                }
                // Check and mark happen in one delegate on the single writer connection, so a
                // later claim of the same mail finds claimed = 1. A failed id does not undo the
                // others: a fresh "a" and an unknown "b" give codes 0 and 30001, and "a" stays
                // claimed.
                if (reward.Value<int>("code") == 0)
                    Sql.Run(c, tx, "UPDATE mails SET claimed = 1 WHERE uid = $u AND mail_id = $m;", ("$u", uid), ("$m", id));
                rewards.Add(reward);
            }
            return rewards;
        }, cancel);

    /// <summary>Marks a mail in force read; the mail as it now stands, or null when the user has no such mail.</summary>
    public Task<JObject?> MarkReadAsync(long uid, string mailId, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            long now = NowMs;
            // The count of matched rows serves as the test, so zero means unknown or out of force.
            // A mail already read still matches, and marking it again returns it as before.
            if (Sql.Run(c, tx, "UPDATE mails SET readed = 1 WHERE " + InForce + " AND mail_id = $m;", ("$u", uid), ("$n", now), ("$m", mailId)) == 0)
                return null;
            // No time condition is needed: the UPDATE has just matched this row in the same
            // transaction, and the primary key allows one row at most.
            using var cmd = Sql.Command(c, tx, "SELECT " + MailColumns + " FROM mails WHERE uid = $u AND mail_id = $m;", ("$u", uid), ("$m", mailId));
            return (JObject?)ReadMails(cmd).FirstOrDefault();
        }, cancel);

    /// <summary>Deletes the named mails of the user; ids it does not have are ignored. The number deleted.</summary>
    public Task<int> DeleteAsync(long uid, IReadOnlyList<string> mailIds, CancellationToken cancel) =>
        db.WriteAsync((c, tx) => mailIds.Sum(id => Sql.Run(c, tx, "DELETE FROM mails WHERE uid = $u AND mail_id = $m;", ("$u", uid), ("$m", id))), cancel);

    /// <summary>
    /// Announcements are rows per user, each with its own read mark, so one meant for several users
    /// has to be added for each of them.
    /// </summary>
    public JArray ListAnnouncements(long uid) => db.Read(c =>
    {
        using var cmd = Sql.Command(c, null, "SELECT " + AnnouncementColumns + " FROM announcements WHERE " + InForce
            + " ORDER BY effective_at DESC, announcement_id;", ("$u", uid), ("$n", NowMs));
        return ReadAnnouncements(cmd);
    });

    /// <summary>
    /// Null covers both an unknown id and an announcement not in force. Otherwise the row is read
    /// again after the update, so the item returned has "isNew" false.
    /// </summary>
    public Task<JObject?> MarkAnnouncementReadAsync(long uid, string announcementId, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            if (Sql.Run(c, tx, "UPDATE announcements SET readed = 1 WHERE " + InForce + " AND announcement_id = $a;",
                    ("$u", uid), ("$n", NowMs), ("$a", announcementId)) == 0)
                return null;
            using var cmd = Sql.Command(c, tx, "SELECT " + AnnouncementColumns + " FROM announcements WHERE uid = $u AND announcement_id = $a;",
                ("$u", uid), ("$a", announcementId));
            return (JObject?)ReadAnnouncements(cmd).FirstOrDefault();
        }, cancel);

    public string Config() => db.Read(c =>
    {
        using var cmd = Sql.Command(c, null, "SELECT json FROM mail_config WHERE id = 1;");
        // ExecuteScalar gives null while no row is stored, so clients get "{}" until the first
        // SetConfigAsync.
        return cmd.ExecuteScalar() as string ?? DefaultConfig;
    });

    // ---- seeding

    /// <summary>Adds mails for the user; an id the user already has is replaced. The ids, in order.</summary>
    public Task<List<string>> AddMailsAsync(long uid, IReadOnlyList<NewMail> mails, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            long now = NowMs;
            var ids = new List<string>();
            foreach (var m in mails)
            {
                string id = m.MailId ?? NewId("m");
                // REPLACE removes the old row, and "readed" and "claimed" are not among the
                // columns given, so both fall back to 0: a mail seeded again under its old id is
                // unread and can be claimed once more.
                Sql.Run(c, tx,
                    "INSERT OR REPLACE INTO mails (uid, mail_id, title, content, mail_type, mail_scope, rewards, reward_source, custom_json, effective_at, expire_at) "
                    + "VALUES ($u, $m, $t, $c, $ty, $s, $r, $rs, $cj, $e, $x);",
                    ("$u", uid), ("$m", id), ("$t", m.Title), ("$c", m.Content), ("$ty", m.MailType), ("$s", m.MailScope),
                    ("$r", m.Rewards.ToString(Formatting.None)), ("$rs", m.RewardSource), ("$cj", m.CustomJson), ("$e", m.EffectiveAt ?? now), ("$x", m.ExpireAt));
                ids.Add(id);
            }
            return ids;
        }, cancel);

    public Task<List<string>> AddAnnouncementsAsync(long uid, IReadOnlyList<NewAnnouncement> items, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            long now = NowMs;
            var ids = new List<string>();
            foreach (var a in items)
            {
                string id = a.AnnouncementId ?? NewId("a");
                // As with mails, replacing a row resets its read mark, so the announcement shows
                // as new again.
                Sql.Run(c, tx,
                    "INSERT OR REPLACE INTO announcements (uid, announcement_id, title, content, custom_json, effective_at, expire_at) "
                    + "VALUES ($u, $a, $t, $c, $cj, $e, $x);",
                    ("$u", uid), ("$a", id), ("$t", a.Title), ("$c", a.Content), ("$cj", a.CustomJson), ("$e", a.EffectiveAt ?? now), ("$x", a.ExpireAt));
                ids.Add(id);
            }
            return ids;
        }, cancel);

    /// <summary>
    /// The fixed id 1, which the table's CHECK also demands, keeps this a single row that each call
    /// overwrites.
    /// </summary>
    public Task SetConfigAsync(string json, CancellationToken cancel) =>
        db.WriteAsync((c, tx) => Sql.Run(c, tx, "INSERT OR REPLACE INTO mail_config (id, json) VALUES (1, $j);", ("$j", json)), cancel);

    /// <summary>
    /// Format "N" gives 32 hex digits, so an id has 33 characters, fits MaxIdLength and can be sent
    /// back by clients.
    /// </summary>
    private static string NewId(string prefix) => prefix + Guid.NewGuid().ToString("N");

    // ---- rows to the client's records

    private const string MailColumns =
        "uid, mail_id, title, content, mail_type, mail_scope, rewards, reward_source, custom_json, effective_at, expire_at, readed, claimed";

    /// <summary>
    /// The indexes follow MailColumns, from uid at 0 to claimed at 12. A column inserted in the
    /// middle shifts those after it, so change both together.
    /// </summary>
    private static JArray ReadMails(SqliteCommand cmd)
    {
        var list = new JArray();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var mail = new JObject
            {
                ["effectiveAt"] = IsoTime(r.GetInt64(9)),
                ["expireAt"] = r.IsDBNull(10) ? null : IsoTime(r.GetInt64(10)),
                ["mailContent"] = r.GetString(3),
                ["mailId"] = r.GetString(1),
                ["mailScope"] = r.GetInt32(5),
                ["mailTitle"] = r.GetString(2),
                ["mailType"] = r.GetInt32(4),
                ["rewards"] = JArray.Parse(r.GetString(6)),
                ["userId"] = r.GetInt64(0).ToString(CultureInfo.InvariantCulture),
                ["readed"] = r.GetInt64(11) != 0,
                ["claimed"] = r.GetInt64(12) != 0,
                ["rewardSource"] = r.IsDBNull(7) ? null : r.GetString(7),
                ["customJSONStr"] = r.IsDBNull(8) ? null : r.GetString(8),
            };
            list.Add(WithoutNulls(mail));
        }
        return list;
    }

    private const string AnnouncementColumns = "announcement_id, title, content, custom_json, effective_at, expire_at, readed";

    /// <summary>
    /// The indexes follow AnnouncementColumns, from announcement_id at 0 to readed at 6.
    /// </summary>
    private static JArray ReadAnnouncements(SqliteCommand cmd)
    {
        var list = new JArray();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            bool read = r.GetInt64(6) != 0;
            // A missing expiry shows up in two ways: "expireAt" is left out of the item, while
            // "expireTimestamp" is sent as 0.
            long? expire = r.IsDBNull(5) ? null : r.GetInt64(5);
            var item = new JObject
            {
                ["announcementId"] = r.GetString(0),
                ["title"] = r.GetString(1),
                ["content"] = r.GetString(2),
                ["effectiveAt"] = IsoTime(r.GetInt64(4)),
                ["expireAt"] = expire is { } x ? IsoTime(x) : null,
                ["effectiveTimestamp"] = r.GetInt64(4),
                ["expireTimestamp"] = expire ?? 0,
                ["isNew"] = !read,
                ["readed"] = read,
                ["customJsonData"] = r.IsDBNull(3) ? null : r.GetString(3),
            };
            list.Add(WithoutNulls(item));
        }
        return list;
    }

    /// <summary>
    /// The format has no fraction, so milliseconds are cut, not rounded: 1999 gives
    /// 1970-01-01T00:00:01Z.
    /// </summary>
    private static string IsoTime(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    private static JObject WithoutNulls(JObject o)
    {
        // A null string assigned to a property becomes a JValue whose Value is null, so the test
        // looks at Value and not for a missing token. ToList comes first because removing
        // properties while enumerating them would break the enumeration.
        foreach (var p in o.Properties().Where(p => p.Value is JValue { Value: null }).ToList()) p.Remove();
        return o;
    }
}

/// <summary>The mail server's own codes, per reward and per reply.</summary>
public static class MailCodes
{
    /// <summary>
    /// Serves both as the code of a single reward in a claim and as the code of the whole reply
    /// when marking read.
    /// </summary>
    public const int NoSuchMail = 30001;
    public const int AlreadyClaimed = 30002;
    /// <summary>
    /// Told apart only when claiming; marking such a mail read answers NoSuchMail.
    /// </summary>
    public const int MailNotInForce = 30003;
    public const int NoSuchAnnouncement = 30004;
}
