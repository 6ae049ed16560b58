using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Server.Storage;

namespace Server.Account;

public enum TokenKind { Access = 0, Refresh = 1 }

/// <summary>What a client receives after a login or a refresh.</summary>
public sealed record TokenGrant(long UserId, string AccessToken, long AccessTokenExpiresAt, string RefreshToken,
    long RefreshTokenExpiresAt, long LoginCount, IReadOnlyList<string> LoginDevices);

/// <summary>
/// Random bearer tokens. Only their SHA-256 digests are stored, so a copy of the database grants nothing.
/// An access token and its refresh token form a pair that a refresh replaces as a whole. The pairs a login's refresh
/// token leads to form its family; a used refresh token is kept, marked, until it expires, so that one presented again
/// (a copy in other hands) ends the whole family.
/// </summary>
public static class Tokens
{
    private const int TokenBytes = 32;

    /// <summary>Most pairs a user holds at once; older ones go when a new one is issued.</summary>
    public const int MaxLivePairs = 5;

    public const string FamilyStep =
        """
        ALTER TABLE tokens ADD COLUMN family_id INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE tokens ADD COLUMN used INTEGER NOT NULL DEFAULT 0;
        UPDATE tokens SET family_id = pair_id;
        CREATE INDEX tokens_uid ON tokens(uid);
        CREATE INDEX tokens_family ON tokens(family_id);
        """;

    public static long NewFamily() => BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Stores a new pair for the user and answers both tokens in clear text, the only time they exist so.</summary>
    public static (string Access, long AccessExpires, string Refresh, long RefreshExpires) IssuePair(
        SqliteConnection c, SqliteTransaction tx, long uid, long family, long now, TimeSpan accessLife, TimeSpan refreshLife)
    {
        long pair = NewFamily();
        string access = NewToken(), refresh = NewToken();
        long accessExpires = now + (long)accessLife.TotalSeconds;
        long refreshExpires = now + (long)refreshLife.TotalSeconds;
        Store(c, tx, access, uid, TokenKind.Access, pair, family, accessExpires);
        Store(c, tx, refresh, uid, TokenKind.Refresh, pair, family, refreshExpires);
        // The newest pairs stay; a used refresh token is no longer a pair of its own.
        Sql.Run(c, tx, """
            DELETE FROM tokens WHERE uid = $u AND used = 0 AND pair_id NOT IN (
                SELECT pair_id FROM tokens WHERE uid = $u AND used = 0 GROUP BY pair_id ORDER BY MAX(rowid) DESC LIMIT $m);
            """, ("$u", uid), ("$m", MaxLivePairs));
        return (access, accessExpires, refresh, refreshExpires);
    }

    private static void Store(SqliteConnection c, SqliteTransaction tx, string token, long uid, TokenKind kind, long pair, long family, long expires) =>
        Sql.Run(c, tx, "INSERT INTO tokens (hash, uid, kind, pair_id, family_id, expires_at) VALUES ($h, $u, $k, $p, $f, $e);",
            ("$h", Hash(token)), ("$u", uid), ("$k", (int)kind), ("$p", pair), ("$f", family), ("$e", expires));

    /// <summary>
    /// Spends a refresh token valid at <paramref name="now"/>: its access token goes and it is marked used; answers its
    /// user and family. A token already used ends its whole family and answers null, as does an unknown one.
    /// </summary>
    public static (long Uid, long Family)? Redeem(SqliteConnection c, SqliteTransaction tx, string token, long now)
    {
        byte[] hash = Hash(token);
        long uid, pair, family;
        bool used;
        using (var cmd = Sql.Command(c, tx, "SELECT uid, pair_id, family_id, used FROM tokens WHERE hash = $h AND kind = $k AND expires_at > $n;",
            ("$h", hash), ("$k", (int)TokenKind.Refresh), ("$n", now)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return null;
            (uid, pair, family, used) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3) != 0);
        }
        if (used)
        {
            Sql.Run(c, tx, "DELETE FROM tokens WHERE family_id = $f;", ("$f", family));
            return null;
        }
        Sql.Run(c, tx, "DELETE FROM tokens WHERE pair_id = $p AND kind = $k;", ("$p", pair), ("$k", (int)TokenKind.Access));
        Sql.Run(c, tx, "UPDATE tokens SET used = 1 WHERE hash = $h;", ("$h", hash));
        return (uid, family);
    }

    /// <summary>Ends every refresh token of the user, used ones included; the access tokens run out as they would.</summary>
    public static void RevokeRefreshTokens(SqliteConnection c, SqliteTransaction tx, long uid) =>
        Sql.Run(c, tx, "DELETE FROM tokens WHERE uid = $u AND kind = $k;", ("$u", uid), ("$k", (int)TokenKind.Refresh));

    /// <summary>The owner of a token of that kind that is still valid at <paramref name="now"/>, with its pair, or null.</summary>
    public static (long Uid, long Pair)? Find(SqliteConnection c, SqliteTransaction? tx, string token, TokenKind kind, long now)
    {
        using var cmd = Sql.Command(c, tx, "SELECT uid, pair_id FROM tokens WHERE hash = $h AND kind = $k AND expires_at > $n;",
            ("$h", Hash(token)), ("$k", (int)kind), ("$n", now));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : null;
    }

    public static void PurgeExpired(SqliteConnection c, SqliteTransaction tx, long now) =>
        Sql.Run(c, tx, "DELETE FROM tokens WHERE expires_at <= $n;", ("$n", now));
}
