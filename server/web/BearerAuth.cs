using Microsoft.AspNetCore.Http;
using Server.Account;

namespace Server.Web;

/// <summary>The "Authorization: Bearer" check the servers share: which user an access token belongs to.</summary>
public static class BearerAuth
{
    private const string Prefix = "Bearer ";

    /// <summary>The token of an "Authorization: Bearer TOKEN" header, else null.</summary>
    public static string? Token(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        return header != null && header.StartsWith(Prefix, StringComparison.Ordinal) && header.Length > Prefix.Length
            ? header[Prefix.Length..].Trim()
            : null;
    }

    /// <summary>The user whose valid access token the request carries, else null.</summary>
    public static long? User(HttpRequest request, AccountService accounts) =>
        Token(request) is { Length: > 0 } token ? accounts.UserOfAccessToken(token) : null;

    /// <summary>True when the request carries a valid access token of exactly <paramref name="uid"/>.</summary>
    public static bool IsUser(HttpRequest request, AccountService accounts, long uid) => User(request, accounts) == uid;
}
