using Microsoft.Data.Sqlite;
using Server.Storage;

namespace Server.Account;

/// <summary>Users, their identities and their tokens. Device ids are stored as their digests under the device key.</summary>
public sealed class AccountService(Database db, LocalServerOptions options, DeviceKey deviceKey)
{
    public const long FirstUserId = 10001;
    public const string DeviceChannel = "device";
    /// <summary>Longest device id taken, in characters.</summary>
    public const int MaxDeviceIdLength = 128;

    /// <summary>
    /// Whether a device id can be stored as it is: well-formed text (no lone surrogate, which would be stored as U+FFFD
    /// and so name another device's account) of at most <see cref="MaxDeviceIdLength"/> characters.
    /// </summary>
    public static bool IsValidDeviceId(string deviceId)
    {
        int characters = 0;
        for (int i = 0; i < deviceId.Length; i++, characters++)
        {
            char c = deviceId[i];
            if (char.IsHighSurrogate(c) && i + 1 < deviceId.Length && char.IsLowSurrogate(deviceId[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return characters <= MaxDeviceIdLength;
    }

    private long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    private readonly CreationLimit _creations = new(options.NewAccountsPerMinute, options.NewAccountsPerDay);

    /// <summary>The data folder's device key; made only while the database holds no device account.</summary>
    public static DeviceKey OpenDeviceKey(Database db, string folder)
    {
        bool anyDevice = db.Read(c => Sql.Long(c, null, "SELECT 1 FROM identities WHERE channel = $c LIMIT 1;", ("$c", DeviceChannel)) != null);
        return DeviceKey.Open(folder, mayCreate: !anyDevice);
    }

    /// <summary>
    /// Finds or creates the user of a device id, counts the login and hands out a new token pair, the start of a new
    /// family: the device's older refresh tokens end. Null when a new account would pass the creation limit.
    /// </summary>
    public Task<TokenGrant?> LoginDeviceAsync(string deviceId, CancellationToken cancel)
    {
        string stored = deviceKey.Hash(deviceId);
        return db.WriteAsync((c, tx) =>
        {
            long now = Now;
            Tokens.PurgeExpired(c, tx, now);
            long? known = Sql.Long(c, tx, "SELECT uid FROM identities WHERE channel = $c AND subject = $s;",
                ("$c", DeviceChannel), ("$s", stored));
            if (known is null && !_creations.TryTake(options.Clock.GetUtcNow())) return null;
            long uid = known ?? CreateUser(c, tx, stored, now);
            Sql.Run(c, tx, "UPDATE users SET login_count = login_count + 1 WHERE uid = $u;", ("$u", uid));
            Sql.Run(c, tx, "INSERT OR IGNORE INTO login_devices (uid, device_id, first_seen) VALUES ($u, $d, $n);",
                ("$u", uid), ("$d", stored), ("$n", now));
            Tokens.RevokeRefreshTokens(c, tx, uid);
            return (TokenGrant?)Grant(c, tx, uid, Tokens.NewFamily(), now);
        }, cancel);
    }

    /// <summary>
    /// Replaces the pair of a valid refresh token with a new one of its family; null when the token is unknown, used
    /// or expired. A used one ends its family.
    /// </summary>
    public Task<TokenGrant?> RefreshAsync(string refreshToken, CancellationToken cancel) =>
        db.WriteAsync((c, tx) =>
        {
            long now = Now;
            return Tokens.Redeem(c, tx, refreshToken, now) is { } f ? Grant(c, tx, f.Uid, f.Family, now) : null;
        }, cancel);

    /// <summary>Deletes the tokens that have run out; the server does so at start and every hour.</summary>
    public static Task PurgeExpiredAsync(Database db, TimeProvider clock, CancellationToken cancel = default) =>
        db.WriteAsync((c, tx) => { Tokens.PurgeExpired(c, tx, clock.GetUtcNow().ToUnixTimeSeconds()); return true; }, cancel);

    /// <summary>The user an access token belongs to, when it is still valid.</summary>
    public long? UserOfAccessToken(string accessToken) =>
        db.Read(c => Tokens.Find(c, null, accessToken, TokenKind.Access, Now)?.Uid);

    public bool UserExists(long uid) =>
        db.Read(c => Sql.Long(c, null, "SELECT 1 FROM users WHERE uid = $u;", ("$u", uid)) != null);

    private static long CreateUser(SqliteConnection c, SqliteTransaction tx, string storedDeviceId, long now)
    {
        long uid = Sql.Long(c, tx, "SELECT MAX(uid) FROM users;") is { } max ? max + 1 : FirstUserId;
        Sql.Run(c, tx, "INSERT INTO users (uid, created_at) VALUES ($u, $n);", ("$u", uid), ("$n", now));
        Sql.Run(c, tx, "INSERT INTO identities (channel, subject, uid) VALUES ($c, $s, $u);",
            ("$c", DeviceChannel), ("$s", storedDeviceId), ("$u", uid));
        return uid;
    }

    private TokenGrant Grant(SqliteConnection c, SqliteTransaction tx, long uid, long family, long now)
    {
        var pair = Tokens.IssuePair(c, tx, uid, family, now, options.AccessTokenLifetime, options.RefreshTokenLifetime);
        long loginCount = Sql.Long(c, tx, "SELECT login_count FROM users WHERE uid = $u;", ("$u", uid)) ?? 0;
        var devices = new List<string>();
        using (var cmd = Sql.Command(c, tx, "SELECT device_id FROM login_devices WHERE uid = $u ORDER BY first_seen, device_id;", ("$u", uid)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) devices.Add(r.GetString(0));
        return new TokenGrant(uid, pair.Access, pair.AccessExpires, pair.Refresh, pair.RefreshExpires, loginCount, devices);
    }
}
