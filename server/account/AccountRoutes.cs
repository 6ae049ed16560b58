/*
 * Maps the two token-granting POST routes onto AccountService. Each handler checks the action
 * query key first, then the body, and turns a null grant into an error envelope. A login starts
 * from a device id and a refresh from an earlier refresh token, yet both answer through ToJson, so
 * a client reads one reply shape. The handlers keep no state; accounts, limits and tokens live
 * behind the service.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json.Linq;
using Server.Web;

namespace Server.Account;

/// <summary>The account server: device login and token refresh.</summary>
public static class AccountRoutes
{
    // Channels the client knows but the desktop has no service for.
    private static readonly string[] UnavailableChannels = ["gms", "gamecenter"];

    public static void Map(IEndpointRouteBuilder app, AccountService accounts)
    {
        var group = app.MapGroup(ServerDefaults.AccountBasePath);

        group.MapPost("/v1/identityProviders/{channel}", async (string channel, HttpRequest request, CancellationToken cancel) =>
        {
            if (request.Query["action"] != "login") return Envelope.Invalid("the query key \"action\" must be \"login\"");
            // Must come before the device check below, which would otherwise answer these names
            // with the plain 404 of an unknown channel.
            if (UnavailableChannels.Contains(channel, StringComparer.Ordinal))
                return Envelope.Fail(ServerCodes.ChannelUnavailable, $"the channel \"{channel}\" is not available here; log in with \"device\"");
            if (channel != AccountService.DeviceChannel)
                return Envelope.Fail(ServerCodes.NotFound, "unknown channel", StatusCodes.Status404NotFound);

            var body = await JsonBody.ReadObjectAsync(request, cancel);
            if (body == null) return Envelope.Invalid("the body must be a JSON object");
            string? deviceId = JsonBody.Text(body, "deviceId");
            if (deviceId == null) return Envelope.Invalid("\"deviceId\" is missing");
            // LoginDeviceAsync hashes whatever it is given, so this is the check that keeps
            // malformed ids out. A surrogate pair counts as one character: 128 emoji, 256 UTF-16
            // units, still pass.
            if (!AccountService.IsValidDeviceId(deviceId))
                return Envelope.Invalid($"\"deviceId\" must be well-formed text of at most {AccountService.MaxDeviceIdLength} characters");

            // Null arises only for a device not seen before, when either creation bucket is empty;
            // known devices still log in, so 429 never concerns them.
            return await accounts.LoginDeviceAsync(deviceId, cancel) is { } grant
                ? Envelope.Ok(ToJson(grant))
                : Envelope.Fail(ServerCodes.LimitReached, "too many new accounts on this server for now; try again later",
                    StatusCodes.Status429TooManyRequests);
        });

        group.MapPost("/v1/tokens", async (HttpRequest request, CancellationToken cancel) =>
        {
            if (request.Query["action"] != "refresh") return Envelope.Invalid("the query key \"action\" must be \"refresh\"");
            var body = await JsonBody.ReadObjectAsync(request, cancel);
            if (body == null) return Envelope.Invalid("the body must be a JSON object");
            string? token = JsonBody.Text(body, "refreshToken");
            if (token == null) return Envelope.Invalid("\"refreshToken\" is missing");

            // Not repeatable: success marks the token used, so sending the same one again yields
            // 401 and deletes its family, including the pair just issued.
            var grant = await accounts.RefreshAsync(token, cancel);
            return grant == null
                ? Envelope.Fail(ServerCodes.InvalidRefreshToken, "the refresh token is unknown, used or expired; log in again",
                    StatusCodes.Status401Unauthorized)
                : Envelope.Ok(ToJson(grant));
        });
    }

    /// <summary>The token data of both replies, always complete.</summary>
    public static JObject ToJson(TokenGrant g) => new()
    {
        ["userId"] = g.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["accessToken"] = g.AccessToken,
        ["accessTokenExpiresAt"] = g.AccessTokenExpiresAt,
        ["refreshToken"] = g.RefreshToken,
        ["refreshTokenExpiresAt"] = g.RefreshTokenExpiresAt,
        ["loginCount"] = g.LoginCount,
        ["loginDevices"] = new JArray(g.LoginDevices),
    };
}
