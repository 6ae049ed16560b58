/*
 * Fetches the remote configuration from the local server's mail routes, without starting the game
 * sequence. MailManager must be initialised with its address before TryFetchRemoteConfig, and
 * frames must run until the callback arrives.
 */
using System.Net.Http.Json;
using Orvix.Game;
using Orvix.Mail;
using Server.Mail;
using Server.Testing;

namespace Game.Tests.Startup;

/// <summary>The remote configuration fetch through the mail client: kept when the reply has text; the callback runs either way.</summary>
public sealed class RemoteConfigTests : StartupTestBase
{
    /// <summary>
    /// Keeps only scheme, host and port, because the mail routes are appended to the server's root.
    /// </summary>
    private string Root => Server.BaseUrl.GetLeftPart(UriPartial.Authority);

    [Fact]
    public async Task A_reply_with_text_is_kept_and_the_callback_runs()
    {
        using var http = new HttpClient();
        // The seeding route is called with the test control header, whose value is read from this
        // server's own data folder.
        http.DefaultRequestHeaders.Add(TestControlSecret.Header, TestControlSecret.Read(Server.DataFolder));
        (await http.PutAsJsonAsync(Root + MailRoutes.SeedPath + "/config", new { jsonStr = "{\"ads\":false}" })).EnsureSuccessStatusCode();
        MailManager.Init(new MailSetting { serverUrl = Root + MailRoutes.BasePath, userId = "" });
        var system = new OrvixSystemInit();
        bool called = false;
        system.TryFetchRemoteConfig(() => called = true);
        RunUntil(() => called);
        Assert.Equal("{\"ads\":false}", system.remoteConfigStr);
    }

    [Fact]
    public void Without_a_mail_server_address_the_callback_still_runs_and_nothing_is_kept()
    {
        MailManager.Init(new MailSetting());
        // Starts with a known text, so a fetch that cleared or replaced it would show.
        var system = new OrvixSystemInit { remoteConfigStr = "earlier" };
        bool called = false;
        system.TryFetchRemoteConfig(() => called = true);
        RunUntil(() => called);
        Assert.Equal("earlier", system.remoteConfigStr);
    }
}
