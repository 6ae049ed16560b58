/*
 * Serves the contact form and two fixed HTML pages. A posted message passes through body parsing,
 * then the length and address checks, and only then reaches the database, where the quota count
 * and the insert share one write. Each outcome goes back through Envelope, with status 429 when a
 * quota is full. The SQL constants define the table and index the form relies on, and the table
 * has to exist before the index. The legal pages come from constants and touch no storage.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json.Linq;
using Server.Storage;
using Server.Web;

namespace Server.Game;

/// <summary>The contact form: "POST v1/users/{uid}/support" with {message, email}, stored for the support team.</summary>
public static class SupportRoutes
{
    public const int MaxMessageLength = 2000;
    public const int MaxEmailLength = 254;
    /// <summary>Messages one user may leave in 24 hours, and in all; the form is for a player's word, not a store.</summary>
    public const int MaxMessagesPerDay = 20;
    public const int MaxMessagesPerUser = 200;

    /// <summary>
    /// With uid first and created_at second, one index serves both quota counts: the total by uid
    /// alone, the daily one by uid and a time range.
    /// </summary>
    public const string IndexStep = "CREATE INDEX IF NOT EXISTS support_messages_user ON support_messages(uid, created_at);";

    /// <summary>
    /// created_at holds Unix seconds, the unit the daily window is computed in.
    /// </summary>
    public const string Step =
        """
        CREATE TABLE IF NOT EXISTS support_messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid INTEGER NOT NULL REFERENCES users(uid),
            created_at INTEGER NOT NULL,
            message TEXT NOT NULL,
            email TEXT NOT NULL
        );
        """;

    /// <summary>
    /// The route is relative to the group passed in, and uidOf supplies the player's id from the
    /// request, so the body never decides whose quota is used.
    /// </summary>
    public static void Map(RouteGroupBuilder user, Database db, LocalServerOptions options, Func<HttpContext, long> uidOf)
    {
        user.MapPost("/support", async (HttpContext http, CancellationToken cancel) =>
        {
            var body = await JsonBody.ReadObjectAsync(http.Request, cancel);
            if (body == null) return Envelope.Invalid("the body must be a JSON object");
            string? message = JsonBody.Text(body, "message"), email = JsonBody.Text(body, "email");
            // Length counts UTF-16 units, so an emoji outside the basic plane uses two of the
            // 2000. The text is stored untrimmed.
            if (string.IsNullOrWhiteSpace(message) || message.Length > MaxMessageLength)
                return Envelope.Invalid($"\"message\" must be a text of 1 to {MaxMessageLength} characters");
            if (string.IsNullOrWhiteSpace(email) || email.Length > MaxEmailLength || !email.Contains('@'))
                return Envelope.Invalid($"\"email\" must be an address of at most {MaxEmailLength} characters");
            long uid = uidOf(http);
            // Read once, so the window's start and the stored row use the same moment.
            long now = options.Clock.GetUtcNow().ToUnixTimeSeconds();
            // Counting inside the write keeps two simultaneous posts from both taking the last
            // free place.
            bool stored = await db.WriteAsync((c, tx) =>
            {
                // A rolling window, not a calendar day: with now at 1,000,000 the bound is
                // 913,600, and a message stamped exactly then no longer counts.
                long today = Sql.Long(c, tx, "SELECT COUNT(*) FROM support_messages WHERE uid = $u AND created_at > $t;",
                    ("$u", uid), ("$t", now - 24 * 3600)) ?? 0;
                long all = Sql.Long(c, tx, "SELECT COUNT(*) FROM support_messages WHERE uid = $u;", ("$u", uid)) ?? 0;
                // The counts exclude the new message, so with 19 in the window the 20th is stored,
                // and with 20 the next is refused.
                if (today >= MaxMessagesPerDay || all >= MaxMessagesPerUser) return false;
                Sql.Run(c, tx, "INSERT INTO support_messages (uid, created_at, message, email) VALUES ($u, $t, $m, $e);",
                    ("$u", uid), ("$t", now), ("$m", message), ("$e", email));
                return true;
            }, cancel);
            if (!stored)
                return Envelope.Fail(ServerCodes.LimitReached,
                    $"at most {MaxMessagesPerDay} messages a day and {MaxMessagesPerUser} in all are kept for one player",
                    StatusCodes.Status429TooManyRequests);
            return Envelope.Ok(null);
        });
    }
}

/// <summary>The two legal pages the settings screen opens, under "/legal/".</summary>
public static class LegalPages
{
    public const string BasePath = "/legal";

    private const string Privacy =
        """
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Privacy policy</title></head><body>
        <h1>Privacy policy</h1>
        <p>Mine Defence keeps your game data (your player id, nickname, progress and settings) on the game server it
        talks to. On this desktop edition that server runs on your own computer and stores its data in your user data
        folder. Messages you send through the contact form are stored there too, with the e-mail address you gave.</p>
        <p>Nothing is sent to any other computer.</p>
        </body></html>
        """;

    private const string Terms =
        """
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Terms of service</title></head><body>
        <h1>Terms of service</h1>
        <p>Mine Defence is provided as it is. Play fair: the test grants are for development servers only.</p>
        <p>Questions? Use the contact form in the settings.</p>
        </body></html>
        """;

    public static void Map(IEndpointRouteBuilder app)
    {
        // Mapped on the app's own builder, so these handlers need no player id.
        var legal = app.MapGroup(BasePath);
        legal.MapGet("/privacyPolicy.html", () => Results.Content(Privacy, "text/html; charset=utf-8"));
        legal.MapGet("/termsOfService.html", () => Results.Content(Terms, "text/html; charset=utf-8"));
    }
}
