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
/// An access token and its refresh token form a pair that a refresh replaces as a whole.
/// </summary>
public static class Tokens
{
    private const int TokenBytes = 32;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));

    public static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Stores a new pair for the user and answers both tokens in clear text, the only time they exist so.</summary>
    public static (string Access, long AccessExpires, string Refresh, long RefreshExpires) IssuePair(
        SqliteConnection c, SqliteTransaction tx, long uid, long now, TimeSpan accessLife, TimeSpan refreshLife)
    {
        long pair = BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue;
        string access = NewToken(), refresh = NewToken();
        long accessExpires = now + (long)accessLife.TotalSeconds;
        long refreshExpires = now + (long)refreshLife.TotalSeconds;
        Store(c, tx, access, uid, TokenKind.Access, pair, accessExpires);
        Store(c, tx, refresh, uid, TokenKind.Refresh, pair, refreshExpires);
        return (access, accessExpires, refresh, refreshExpires);
    }

    private static void Store(SqliteConnection c, SqliteTransaction tx, string token, long uid, TokenKind kind, long pair, long expires) =>
        Sql.Run(c, tx, "INSERT INTO tokens (hash, uid, kind, pair_id, expires_at) VALUES ($h, $u, $k, $p, $e);",
            ("$h", Hash(token)), ("$u", uid), ("$k", (int)kind), ("$p", pair), ("$e", expires));

    /// <summary>The owner of a token of that kind that is still valid at <paramref name="now"/>, with its pair, or null.</summary>
    public static (long Uid, long Pair)? Find(SqliteConnection c, SqliteTransaction? tx, string token, TokenKind kind, long now)
    {
        using var cmd = Sql.Command(c, tx, "SELECT uid, pair_id FROM tokens WHERE hash = $h AND kind = $k AND expires_at > $n;",
            ("$h", Hash(token)), ("$k", (int)kind), ("$n", now));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : null;
    }

    public static void RevokePair(SqliteConnection c, SqliteTransaction tx, long pair) =>
        Sql.Run(c, tx, "DELETE FROM tokens WHERE pair_id = $p;", ("$p", pair));

    public static void PurgeExpired(SqliteConnection c, SqliteTransaction tx, long now) =>
        Sql.Run(c, tx, "DELETE FROM tokens WHERE expires_at <= $n;", ("$n", now));
}
