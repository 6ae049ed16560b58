/*
 * Sends requests to the loopback server with chosen Host, Origin and Content-Type headers and
 * checks which are refused. Each row goes through one method that builds the request for its
 * route, sends it with the player's valid token and compares HTTP status and envelope code. It
 * then counts rows in the database, so a refusal must also leave no trace there. The harness and
 * the logged-in player come from the base class.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Server.Tests;

/// <summary>What a web page in the player's browser can send to the loopback port, and what it gets.</summary>
public sealed class ForeignRequestTests : PlayerTestBase
{
    /// <summary>
    /// Constants, because attribute arguments and the patterns in the switch below must be known at
    /// compile time.
    /// </summary>
    private const string Login = "login", Legal = "legal", Profile = "profile", Support = "support";

    [Theory]
    // route, Host ("" for the server's own), Origin (none when null), Content-Type (none when null) → HTTP status, code
    [InlineData(Legal, "evil.example:{port}", null, null, 400, 10009)]
    [InlineData(Login, "evil.example:{port}", null, "application/json", 400, 10009)]
    [InlineData(Profile, "evil.example:{port}", null, null, 400, 10009)]
    [InlineData(Support, "evil.example", null, "application/json", 400, 10009)]
    [InlineData(Login, "127.0.0.1:1", null, "application/json", 400, 10009)]
    [InlineData(Login, "", "http://evil.example", "application/json", 403, 10009)]
    [InlineData(Profile, "", "http://evil.example:{port}", null, 403, 10009)]
    [InlineData(Legal, "", "null", null, 403, 10009)]
    [InlineData(Login, "", "http://127.0.0.1:1", "application/json", 403, 10009)]
    [InlineData(Login, "", "https://127.0.0.1:{port}", "application/json", 403, 10009)]
    [InlineData(Login, "", null, "text/plain", 415, 10010)]
    [InlineData(Login, "", null, "application/x-www-form-urlencoded", 415, 10010)]
    [InlineData(Login, "", null, "multipart/form-data; boundary=x", 415, 10010)]
    [InlineData(Login, "", null, null, 415, 10010)]
    [InlineData(Login, "", null, "application/json; charset=iso-8859-1", 415, 10010)]
    [InlineData(Support, "", null, "text/plain;charset=UTF-8", 415, 10010)]
    // The server's own names and JSON pass.
    [InlineData(Login, "localhost:{port}", "http://localhost:{port}", "application/json; charset=utf-8", 200, 0)]
    [InlineData(Support, "[::1]:{port}", "http://127.0.0.1:{port}", "Application/JSON", 200, 0)]
    [InlineData(Profile, "", null, "text/plain", 200, 0)]
    public async Task A_foreign_host_origin_or_body_type_is_refused_before_anything_is_written(
        string route, string host, string? origin, string? contentType, int status, int code)
    {
        string Port(string s) => s.Replace("{port}", _h.Server.Port.ToString(), StringComparison.Ordinal);
        // A null body marks a GET; the last arm serves Support.
        var (method, url, body) = route switch
        {
            Login => (HttpMethod.Post, _h.Account("v1/identityProviders/device?action=login"), "{\"deviceId\":\"from-a-page\"}"),
            Legal => (HttpMethod.Get, _h.Server.BaseUrl + "legal/privacyPolicy.html", null),
            Profile => (HttpMethod.Get, _h.Game($"v1/users/{_who.Uid}"), null),
            _ => (HttpMethod.Post, _h.Game($"v1/users/{_who.Uid}/support"), "{\"message\":\"hi\",\"email\":\"a@b.cd\"}"),
        };
        using var request = new HttpRequestMessage(method, url);
        if (body != null)
        {
            // ByteArrayContent adds no Content-Type of its own, so a row with null really sends
            // none.
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        else if (contentType != null)
        {
            // A body-less request that names a type: the type does not matter.
            request.Content = new ByteArrayContent([]);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            request.Content.Headers.ContentLength = 0;
        }
        // Changes only the header; the connection still goes to the address in the URL.
        if (host != "") request.Headers.Host = Port(host);
        if (origin != null) request.Headers.TryAddWithoutValidation("Origin", Port(origin));
        // A valid token goes with every row, so a refusal cannot come from a missing login.
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _who.AccessToken);

        using var response = await _h.Http.SendAsync(request);
        var reply = JObject.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal((status, code), ((int)response.StatusCode, reply.Value<int>("code")));
        // Holds for accepted rows too: without these headers a browser keeps the answer from a
        // script of another origin.
        Assert.DoesNotContain(response.Headers, h => h.Key.StartsWith("Access-Control-", StringComparison.OrdinalIgnoreCase));

        // "Login or Support" is one pattern, so the code must be 0 for both. Accepted reads write
        // nothing.
        bool written = code == 0 && route is Login or Support;
        // The player already logged in is the one row; an accepted login from the new device id
        // adds the second.
        Assert.Equal(written && route == Login ? 2 : 1, _h.Count("SELECT COUNT(*) FROM users;"));
        Assert.Equal(written && route == Support ? 1 : 0, _h.Count("SELECT COUNT(*) FROM support_messages;"));
    }
}
