using System.Net.Http.Json;
using Newtonsoft.Json.Linq;
using Orvix.Mail;
using Orvix.MetaGame;
using Orvix.Sdk.Tests.Online;
using Orvix.Tool.Http;
using Server.Mail;

namespace Orvix.Sdk.Tests.Mail;

/// <summary>The mail client against the real local server, with what the mail manager sends recorded.</summary>
public abstract class MailTestBase : MetaGameTestBase
{
    protected readonly List<SentRequest> MailSent = new();

    /// <summary>The access token of the user <see cref="StartMail"/> made.</summary>
    protected string? MailToken;

    protected MailTestBase(LocalServerFixture fixture) : base(fixture)
    {
    }

    protected string Root => Fixture.Server.BaseUrl.GetLeftPart(UriPartial.Authority);

    protected string MailUrl => Root + MailRoutes.BasePath;

    /// <summary>
    /// Starts the mail client on the server for a fresh user, whose token the token getter then answers; the user's id.
    /// A given user keeps the getter as it is.
    /// </summary>
    protected string StartMail(string? userId = null)
    {
        if (userId is null)
        {
            var (uid, token) = Fixture.Login();
            userId = uid;
            MailToken = token;
            OrvixMetaGame.tokenDelgate = done => done(0, token, null);
        }
        MailManager.Init(new MailSetting { serverUrl = MailUrl, userId = userId, appLanguage = "en", netVersion = "3" });
        RecordMail();
        return userId;
    }

    protected void RecordMail() =>
        MailHttpManager.Instance.OnHttpStartEvent += o =>
            MailSent.Add(new SentRequest(o.methodType, o.Url ?? "", o.requestString, new Dictionary<string, string>(o.headers)));

    protected JObject Post(string path, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Root + path) { Content = JsonContent.Create(body) };
        if (token != null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var reply = Fixture.Http.SendAsync(request).GetAwaiter().GetResult();
        var json = JObject.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Assert.Equal(0, (int)json["code"]!);
        return json;
    }

    protected void SetRemoteConfig(string jsonStr) =>
        Fixture.Http.PutAsJsonAsync(Root + MailRoutes.SeedPath + "/config", new { jsonStr }).GetAwaiter().GetResult().EnsureSuccessStatusCode();

    protected void SeedMails(string userId, params string[] ids) =>
        Post(MailRoutes.SeedPath + "/mails", new
        {
            userId,
            mails = ids.Select(id => new { mailId = id, title = "T" + id, content = "C" + id, rewards = new[] { new { id = "gold", count = 5 } } }),
        });

    protected void SeedAnnouncements(string userId, params string[] ids) =>
        Post(MailRoutes.SeedPath + "/announcements", new { userId, announcements = ids.Select(id => new { announcementId = id, title = "A" + id, content = "" }) });

    protected void RunUntilMailIdle() => RunUntil(() => MailHttpManager.Instance.LiveRequestCount == 0);
}

/// <summary>The outcome of one mail operation as its callback received it.</summary>
public static class MailReply
{
    /// <summary>A mail callback that records into <paramref name="result"/>.</summary>
    public static HttpResponseEvent<T> MailCallback<T>(this Result<T> result) => (data, error, code) => result.Callback(code, data, error);
}
