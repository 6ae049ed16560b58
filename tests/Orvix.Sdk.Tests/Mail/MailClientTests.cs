/*
 * Exercises the mail client against a local server, from MailManager calls down to the requests
 * sent and the caches they change. A typical test calls StartMail, seeds data on the server, then
 * uses Run to start a request and pump frames until its callback has fired. Results are checked in
 * three places: the reply, the mail and announcement caches, and MailSent, the record of outgoing
 * requests. Other tests hold back the flush signal, the token or the server address to see how a
 * request waits or fails.
 */
using Newtonsoft.Json.Linq;
using Orvix.CustomEvent;
using Orvix.Mail;
using Orvix.Mail.Data;
using Orvix.MetaGame;
using Orvix.Sdk.Tests.Online;
using Orvix.Tool.Http;
using Server.Mail;

namespace Orvix.Sdk.Tests.Mail;

public sealed class MailClientTests : MailTestBase
{
    public MailClientTests(LocalServerFixture fixture) : base(fixture)
    {
    }

    /// <summary>
    /// Replies arrive only while frames are pumped, so a plain wait would hang. The result object
    /// is created first because its callback fills it in.
    /// </summary>
    private Result<T> Run<T>(Func<HttpResponseEvent<T>, HttpObject> start)
    {
        var reply = new Result<T>();
        start(reply.MailCallback());
        RunUntil(() => reply.Done);
        return reply;
    }

    private Result<List<MailData>> List() => Run<List<MailData>>(MailManager.GetMailList);

    private Result<List<MailRewardObject>> Claim(params string[] ids) => Run<List<MailRewardObject>>(cb => MailManager.GetMailReward(ids, cb));

    [Fact]
    public void ListReadClaimAndDeleteAgainstTheServer()
    {
        var uid = StartMail();
        SeedMails(uid, "a", "b");

        var list = List();
        Assert.Equal(0, list.Code);
        // Sorted before comparing, so the test does not depend on the order of the server's list.
        Assert.Equal(["a", "b"], list.Data!.Select(m => m.mailId).Order());
        Assert.Equal(["a", "b"], MailManager.Instance.mailMap.Keys.Order());
        // This reference is kept to show that later calls update the cached object in place.
        var a = MailManager.GetMailDataFromCache("a")!;
        Assert.Equal(("Ta", "Ca", uid, 5ul, "gold"), (a.mailTitle, a.mailContent, a.userId, a.rewards![0].count, a.rewards[0].id));

        var read = Run<MailData>(cb => MailManager.MarkMailAsRead("a", 1, cb));
        Assert.Equal(0, read.Code);
        // The reply hands back the cached instance itself, now marked as read, and not a second
        // object.
        Assert.Same(a, read.Data);
        Assert.True(a.isRead);

        var first = Claim("a", "b");
        Assert.Equal(0, first.Code);
        Assert.Equal([0, 0], first.Data!.Select(r => r.code));
        Assert.Equal(["a", "b"], first.Data!.Select(r => r.mail!.mailId));
        Assert.All(first.Data!, r => Assert.Equal("[{\"id\":\"gold\",\"count\":5}]", r.rewards));
        Assert.True(a.isReward);

        var second = Claim("a", "b");
        // A repeated claim is refused per mail: the reward entries carry the code and no reward
        // text.
        Assert.Equal([MailCodes.AlreadyClaimed, MailCodes.AlreadyClaimed], second.Data!.Select(r => r.code));
        Assert.All(second.Data!, r => Assert.Null(r.rewards));

        var deleted = Run<MailsDeleteResponse>(cb => MailManager.DeleteMails(["a"], cb));
        Assert.Equal(0, deleted.Code);
        Assert.NotNull(deleted.Data);
        // Deleting leaves the cache alone; the mail disappears from it only when the next list
        // replaces the content.
        Assert.NotNull(MailManager.GetMailDataFromCache("a"));
        Assert.Equal(["b"], List().Data!.Select(m => m.mailId));
        Assert.Null(MailManager.GetMailDataFromCache("a"));

        var body = JObject.Parse(MailSent[0].Body!);
        Assert.Equal(uid, (string)body["userId"]!);
        Assert.Equal(("3", "en"), ((string)body["clientData"]!["protocolVersion"]!, (string)body["clientData"]!["appLanguage"]!));
        Assert.Equal(MailUrl + "/api/v1/mails/list", MailSent[0].Url);
        Assert.Equal("2.0", MailSent[0].Headers["SDKVersion"]);
        Assert.All(MailSent, s => Assert.Equal("Bearer " + MailToken, s.Headers["Authorization"]));
        // In order: list, mark as read, two claims, delete, and the second list.
        Assert.Equal([HTTPMethodType.POST, HTTPMethodType.PATCH, HTTPMethodType.POST, HTTPMethodType.POST, HTTPMethodType.DELETE, HTTPMethodType.POST],
            MailSent.Select(s => s.Method));
    }

    [Fact]
    public void AMailIsMarkedClaimedOnlyByItsOwnSuccessfulReward()
    {
        var uid = StartMail();
        SeedMails(uid, "a", "b", "c");
        // Fills the cache before the claim made behind the client's back.
        List();
        // Claimed elsewhere: the cache still shows it unclaimed, the server refuses it.
        Post(MailRoutes.BasePath + "/api/v1/mails/reward/receive", new { userId = uid, mailIds = new[] { "a" } }, MailToken);

        // The server drops the repeated id, so its rewards no longer line up with the requested ids by position.
        var claim = Claim("a", "a", "b", "zzz");
        // Four ids give three rewards. Matched by position, the success of "b" would land on the
        // second "a", so rewards must be matched by mail id. The unknown id yields an entry
        // without a mail.
        Assert.Equal([("a", MailCodes.AlreadyClaimed), ("b", 0), (null, MailCodes.NoSuchMail)],
            claim.Data!.Select(r => (r.mail?.mailId, r.code)));
        // A refusal does not mark the mail as claimed, even though the server already counts it
        // so.
        Assert.False(MailManager.GetMailDataFromCache("a")!.claimed);
        Assert.True(MailManager.GetMailDataFromCache("b")!.claimed);
        Assert.False(MailManager.GetMailDataFromCache("c")!.claimed);
    }

    [Fact]
    public void FailuresLeaveTheMailCacheAndEmptyTheAnnouncementCache()
    {
        var uid = StartMail();
        SeedMails(uid, "a");
        SeedAnnouncements(uid, "n1");
        List();
        Run<AnnouncementsResponse>(MailManager.GetAnnouncements);
        Assert.Single(MailManager.Instance.announcementMap);

        // A user id the token does not belong to.
        MailManager.Setting.userId = "99999";
        var list = List();
        Assert.Equal((10002, null), (list.Code, list.Data));
        // A failed list keeps the mails from the last good one.
        Assert.Equal(["a"], MailManager.Instance.mailMap.Keys);
        var claim = Claim("a");
        Assert.Equal(10002, claim.Code);
        // A failed claim answers an empty list, whereas a failed list request answers null.
        Assert.Empty(claim.Data!);
        Assert.False(MailManager.GetMailDataFromCache("a")!.claimed);

        var announcements = Run<AnnouncementsResponse>(MailManager.GetAnnouncements);
        Assert.Equal((10002, null), (announcements.Code, announcements.Data));
        // Unlike the mails, cached announcements are cleared by a failed fetch.
        Assert.Empty(MailManager.Instance.announcementMap);
    }

    [Fact]
    public void AnnouncementsAreListedAndMarkedReadInTheCache()
    {
        var uid = StartMail();
        SeedAnnouncements(uid, "n1", "n2");
        var list = Run<AnnouncementsResponse>(MailManager.GetAnnouncements);
        Assert.Equal(0, list.Code);
        Assert.Equal(["n1", "n2"], list.Data!.announcements.Select(a => a.announcementId).Order());
        Assert.Empty(list.Data.banners);
        var n1 = MailManager.GetAnnouncementFromCache("n1")!;
        Assert.True(n1.isNew);

        var read = Run<MarkAnnouncementResponse>(cb => MailManager.MarkAnnouncementAsRead("n1", cb));
        Assert.Equal(0, read.Code);
        // The reply refers to the cached announcement, so the read mark shows up on n1 without
        // another fetch.
        Assert.Same(n1, read.Data!.item);
        Assert.True(n1.readed);

        // A refusal without data leaves the cached announcement as it is.
        var n2 = MailManager.GetAnnouncementFromCache("n2")!;
        // Set by hand so that a refused request that reset the flag would be noticed.
        n2.readed = true;
        // Makes the server answer requests on this path with an error code and no data.
        Fixture.Fault(new { pathContains = "announcements/read", code = MailCodes.NoSuchAnnouncement });
        var refused = Run<MarkAnnouncementResponse>(cb => MailManager.MarkAnnouncementAsRead("n2", cb));
        Assert.Equal(MailCodes.NoSuchAnnouncement, refused.Code);
        Assert.Null(refused.Data);
        Assert.True(n2.readed);
    }

    [Fact]
    public void TheConfigurationIsFetchedWithoutAUserAndWithoutWaitingForTheJournal()
    {
        StartMail();
        SetRemoteConfig("{\"notice\":\"hi\"}");
        var waiting = new List<System.Action<bool>>();
        // The producer only stores the callbacks and never answers, so a request that waits for
        // the flush stays held.
        OrvixEventDispatch.SetSignal(Orvix.OrvixSDKSignalKey.orvixSignal_MetaGameActionClear, waiting.Add);

        var list = new Result<List<MailData>>();
        // Started first and left hanging, to show that the config requests below do not queue
        // behind it.
        MailManager.GetMailList(list.MailCallback());
        var config = Run<GetConfigResponse>(MailManager.GetConfig);
        Assert.Equal((0, "{\"notice\":\"hi\"}"), (config.Code, config.Data!.jsonStr));
        var notice = Run<GetConfigResponse>(MailManager.GetMaintenanceNotice);
        Assert.Equal("{\"notice\":\"hi\"}", notice.Data!.jsonStr);

        Assert.False(list.Done);
        Assert.Single(waiting);
        // Both config calls use the same path, and the held list request has not gone out.
        Assert.All(MailSent, s => Assert.EndsWith("/api/v1/config", s.Url));
        // The config request carries an empty user id although StartMail has set up a user.
        Assert.Equal("", (string)JObject.Parse(MailSent[0].Body!)["userId"]!);
    }

    [Fact]
    public void WithoutASignalProducerTheRequestIsQueuedInsideTheCall()
    {
        StartMail();
        MailManager.GetMailList(null);
        // Checked before any frame runs: with nobody to answer the signal, the request is queued
        // at once. The null callback is accepted.
        Assert.Equal(1, MailHttpManager.Instance.LiveRequestCount);
        RunUntilMailIdle();
        Assert.Single(MailSent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMailRequestWaitsForTheFlushSignal(bool answer)
    {
        var uid = StartMail();
        SeedMails(uid, "a");
        System.Action<bool>? pending = null;
        // Keeps the callback so that the test decides when and how the flush is answered.
        OrvixEventDispatch.SetSignal(Orvix.OrvixSDKSignalKey.orvixSignal_MetaGameActionClear, done => pending = done);

        var list = new Result<List<MailData>>();
        MailManager.GetMailList(list.MailCallback());
        for (int i = 0; i < 5; i++) Host.RunFrame();
        // Five frames without an answer must not let the request through.
        Assert.Equal(0, MailHttpManager.Instance.LiveRequestCount);
        Assert.NotNull(pending);

        pending!(answer);
        RunUntil(() => list.Done);
        if (answer)
        {
            Assert.Equal(0, list.Code);
            Assert.Equal("a", list.Data!.Single().mailId);
        }
        else
        {
            // A failed flush ends the request unsent: code 4 appears in the reply and in the
            // status fields of its record, with a fixed message.
            Assert.Equal((4, null), (list.Code, list.Data));
            Assert.Equal("Metagame synchronization failure.", list.Record!.errorMessage);
            Assert.Equal((4, 4, 4, 4), (list.Record.errorStatus, list.Record.requestCode, list.Record.statusCode, list.Record.responseCode));
            Assert.Empty(MailSent);
        }
    }

    [Fact]
    public void AMailRequestGoesOutAfterTheJournalHasReachedTheGameServer()
    {
        StartClient();
        LoginClient();
        var uid = StartMail(OrvixMetaGame.UserId);
        SeedMails(uid, "a");
        OrvixMetaGame.Instance.SendingIntervalTime = -1;
        // Pushed without a token, the action cannot reach the server and stays in the journal,
        // which the next line confirms.
        WithoutToken(() => OrvixMetaGame.PushActionObject("Mine", new { i = 1 }, Changes(7)));
        Assert.Single(JournalIds());

        var order = new List<string>();
        // Notes when the push has finished and when the mail request starts, so the order proves
        // that the mail waited for the full round trip.
        MetaGameHttpManager.Instance.OnHttpFinishedEvent += o => order.Add("push " + o.methodType);
        MailHttpManager.Instance.OnHttpStartEvent += _ => order.Add("mail");
        var list = Run<List<MailData>>(MailManager.GetMailList);
        Assert.Equal(0, list.Code);
        Assert.Equal(["push PATCH", "mail"], order);
        // The journal entry is gone once the server has taken the push.
        Assert.Empty(JournalIds());
    }

    [Fact]
    public void AMailRequestWithoutATokenFailsUnsentAndAnotherUsersTokenIsRefusedByTheServer()
    {
        var uid = StartMail();
        SeedMails(uid, "a");
        // The getter reports an error and no token, so the request fails on the client with code 4
        // and nothing is sent.
        OrvixMetaGame.tokenDelgate = done => done(7, null, "expired");
        var none = List();
        Assert.Equal((4, null), (none.Code, none.Data));
        Assert.Equal(MailHttpManager.TokenError, none.Record!.errorMessage);
        Assert.Empty(MailSent);

        // A valid token of another user does get sent; here the refusal comes from the server,
        // hence one entry in MailSent.
        var other = Fixture.Login().Token;
        OrvixMetaGame.tokenDelgate = done => done(0, other, null);
        var refused = List();
        Assert.Equal(Server.Web.ServerCodes.Unauthorized, refused.Code);
        Assert.Null(refused.Data);
        Assert.Single(MailSent);

        // The earlier failures leave nothing behind: with the right token the same call works.
        OrvixMetaGame.tokenDelgate = done => done(0, MailToken, null);
        Assert.Equal(["a"], List().Data!.Select(m => m.mailId));
    }

    [Fact]
    public void AnEmptyServerAddressFailsCleanly()
    {
        // Default settings have no server address. The exact code is not pinned, only that callers
        // get a non-zero code, no data and, for the list, an error text.
        MailManager.Init(new MailSetting());
        RecordMail();
        var list = Run<List<MailData>>(MailManager.GetMailList);
        Assert.NotEqual(0, list.Code);
        Assert.Null(list.Data);
        Assert.False(string.IsNullOrEmpty(list.Error));
        var config = Run<GetConfigResponse>(MailManager.GetConfig);
        Assert.NotEqual(0, config.Code);
        Assert.Null(config.Data);
        Assert.Empty(MailManager.Instance.mailMap);
        RunUntilMailIdle();
    }

    [Fact]
    public void AThrowingCallbackIsLoggedWithTheCodeAndError()
    {
        ExpectError("[OrvixLog][OrvixMail]: [Exception]System.InvalidOperationException: boom");
        // The arguments are data, error text, code and callback. The callback's exception must not
        // reach the caller; it is logged together with the code and the error.
        MailManager.CallEvent<string>("x", "bad", 7, (_, _, _) => throw new InvalidOperationException("boom"));
        Assert.Contains(Cap.Messages, m => m.Contains("[OrvixMail]") && m.Contains("errorCode = 7, errorMsg:bad"));
        Assert.Contains(Cap.Messages, m => m.Contains("boom"));
        // A null callback is accepted and does nothing.
        MailManager.CallEvent<string>("x", null, 0, null);
    }

    [Fact]
    public void AThrowingCallbackLogsTheErrorTextWithItsSecretsMasked()
    {
        ExpectError("[OrvixLog][OrvixMail]: [Exception]System.InvalidOperationException: boom");
        // The token sits in JSON that is itself a string inside JSON, so its quotes are escaped
        // and masking has to reach through that second level.
        const string error = "{\"errorStatus\":401,\"responseJson\":\"{\\\"code\\\":9,\\\"accessToken\\\":\\\"secret-a\\\"}\"}";
        MailManager.CallEvent<string>("x", error, 9, (_, _, _) => throw new InvalidOperationException("boom"));
        var line = Assert.Single(Cap.Messages, m => m.Contains("errorCode = 9"));
        Assert.DoesNotContain("secret", line);
        // The field name must survive; only its value is masked.
        Assert.Contains("accessToken", line);
    }

    [Fact]
    public void ASettingsProviderIsAskedBeforeEachRequest()
    {
        var uid = StartMail();
        MailSetting? next = null;
        // The lambda captures the variable, so assigning next later changes what the provider
        // answers. Null means the current settings stay.
        MailManager.UpdateSettingDataEvent += () => next;

        Run<List<MailData>>(MailManager.GetMailList);
        Assert.Equal(uid, (string)JObject.Parse(MailSent[^1].Body!)["userId"]!);
        Assert.Equal(MailUrl, MailManager.ServerUrl);

        next = new MailSetting { serverUrl = MailUrl, userId = uid, appLanguage = "", netVersion = "4" };
        Run<List<MailData>>(MailManager.GetMailList);
        // The provider's object is adopted as it is, not merged into the old settings.
        Assert.Same(next, MailManager.Setting);
        var clientData = JObject.Parse(MailSent[^1].Body!)["clientData"]!;
        // An empty language is sent as empty and not replaced by a default.
        Assert.Equal(("", "4"), ((string)clientData["appLanguage"]!, (string)clientData["protocolVersion"]!));
        RunUntilMailIdle();
    }

    [Fact]
    public void InitActsOnceAndAnnouncesItself()
    {
        var notices = new List<string>();
        OrvixEventDispatch.Register(OrvixMailNoticeType.orvixmail_init, (k, _) => notices.Add(k), false);
        MailManager.Init(new MailSetting { serverUrl = "http://127.0.0.1:1/mail", netVersion = "5" });
        // The second call is ignored: the first address stays and only one notice is sent.
        MailManager.Init(new MailSetting { serverUrl = "http://other" });
        Host.RunFrame();
        Assert.Equal(["orvixmail_init"], notices);
        Assert.Equal("http://127.0.0.1:1/mail", MailManager.ServerUrl);
        // The net version from the settings ends up as protocolVersion in the data sent with
        // requests.
        Assert.Equal("5", MailManager.Instance.customClientData["protocolVersion"]);
        Assert.Equal("MailManager", MailManager.Instance.Node.Name);
    }
}
