/*
 * Talks to the mail server for the player and keeps what it last listed. Requests are put together
 * by Build, which refreshes the settings and the client data first, and go out through
 * MailHttpManager; the caller gets the HttpObject at once and the result later, through CallEvent.
 * The reply handlers of the list, claim and mark calls also update the two maps. These hold the
 * same objects the callbacks receive, so a later mark shows in lists the caller already has. Init
 * with the settings belongs before the first request, since the server address and the user id are
 * read from them.
 */
using Orvix.Mail.Data;
using Orvix.Tool.Http;
using Orvix.Tool.Track;
using Zarvo;

namespace Orvix.Mail;

/// <summary>
/// The mail and announcement client: lists, claims, reads and deletes the player's mails, lists and marks
/// announcements and fetches the remote configuration text. Keeps the last mail and announcement lists by id.
/// </summary>
public class MailManager : OrvixMonoManager<MailManager>
{
    public const string SDKVersion = "2.0";
    public const string LogTag = "OrvixMail";

    public const string MailListPath = "/api/v1/mails/list";
    public const string MailRewardPath = "/api/v1/mails/reward/receive";
    public const string MailReadPath = "/api/v1/mails/read";
    public const string MailsPath = "/api/v1/mails";
    public const string AnnouncementListPath = "/api/v1/announcements/list";
    public const string AnnouncementReadPath = "/api/v1/announcements/read";
    public const string ConfigPath = "/api/v1/config";

    private const int TimeOut = 60;

    /// <summary>
    /// Filled by copy in Init, but replaced as a whole by GetReqClientData when the provider
    /// answers. Read it through Setting each time instead of keeping a reference.
    /// </summary>
    private MailSetting _Setting = new();
    private bool track;

    /// <summary>The client data sent with every request.</summary>
    public readonly Dictionary<string, object?> customClientData = new();

    /// <summary>
    /// Keyed by mail id. GetMailList refills it after a good reply, and the mark methods change its
    /// objects in place.
    /// </summary>
    public readonly Dictionary<string, MailData> mailMap = new();

    /// <summary>
    /// Keyed by announcement id. A reply to GetAnnouncements empties it first, whether or not it
    /// brings a list.
    /// </summary>
    public readonly Dictionary<string, AnnouncementObject> announcementMap = new();

    /// <summary>Asked before each request; a setting it answers becomes the client's settings.</summary>
    public static event Func<MailSetting?>? UpdateSettingDataEvent;

    static MailManager()
    {
        // A static event would keep its subscribers over a reset, so they are dropped here and the
        // provider has to subscribe again afterwards.
        Runtime.Resetting += () => UpdateSettingDataEvent = null;
    }

    public static MailSetting Setting => Instance._Setting;

    public static string? ServerUrl => Setting.serverUrl;

    /// <summary>Set by the first <see cref="Init(MailSetting)"/>.</summary>
    public bool isInited { get; private set; }

    public override void Init()
    {
        base.Init();
        Node.Name = "MailManager";
    }

    /// <summary>
    /// Works once: the flag is set before anything else, and later calls return without touching
    /// the settings. A change after that comes in through UpdateSettingDataEvent.
    /// </summary>
    public static void Init(MailSetting setting)
    {
        var self = Instance;
        if (self.isInited) return;
        self.isInited = true;
        self._Setting.Copy(setting);
        SetCustomField("protocolVersion", setting?.netVersion);
        SetCustomField("appLanguage", setting?.appLanguage);
        SetCustomField("deviceId", Device.UniqueIdentifier);
        SetCustomField("appVersion", App.Version);
        SetCustomField("osVersion", Device.OperatingSystem);
        SetCustomField("systemLanguage", App.SystemLanguage);
        SetCustomField("appBundle", App.Identifier);
        SetCustomField("deviceModel", Device.Model);
        // Sent last, so that a listener finds the settings and the client data already filled in.
        OrvixMailEventDispatch.Send(OrvixMailNoticeType.orvixmail_init, null);
    }

    public static void SetCustomField(string key, object? value)
    {
        // A null leaves the earlier value in place: with "appLanguage" at "en", a refresh from
        // settings that have no language still sends "en".
        if (value is null) return;
        Instance.customClientData[key] = value;
    }

    /// <summary>Fresh settings from the provider, then a copy of the client data as it stands.</summary>
    public static MailClientData GetReqClientData()
    {
        var self = Instance;
        // The answered object itself becomes the settings, with no copy made; a null answer keeps
        // the current ones. With several subscribers, the answer of the last one counts.
        if (UpdateSettingDataEvent?.Invoke() is { } fresh) self._Setting = fresh;
        SetCustomField("protocolVersion", self._Setting.netVersion);
        SetCustomField("appLanguage", self._Setting.appLanguage);
        // Each request gets a map of its own, so a field set while the request waits for the
        // journal flush does not change it.
        var data = new MailClientData();
        foreach (var (k, v) in self.customClientData) data[k] = v;
        return data;
    }

    // ---- tracking

    /// <summary>Tracking switch, off by default.</summary>
    public static bool isTrack => Instance.track;

    public static void SetTrack(bool on) => Instance.track = on;

    public static void Track(string? action, string? code, string? message)
    {
        // Does nothing while the switch is off, so callers need no check of their own.
        if (Instance.track) OrvixTrackHelp.Track(LogTag, action, code, message);
    }

    // ---- requests

    private static T Build<T>(T request, bool withUser = true) where T : MailRequest
    {
        // The client data first: the settings provider may replace the settings the user id is read from.
        request.clientData = GetReqClientData();
        // A missing user id goes out as empty text, not as null.
        if (withUser) request.userId = Setting.userId ?? "";
        return request;
    }

    /// <summary>
    /// The parts are simply joined and the paths begin with a slash, so a server address that ends
    /// in one would give "//api/v1/mails".
    /// </summary>
    private static string Url(string path) => Setting.serverUrl + path;

    private static MailHttpManager Http => MailHttpManager.Instance;

    /// <summary>The reply's code when a reply was read, otherwise the transport's.</summary>
    private static int CodeOf<T>(MailResponse<T>? response, int code) => response is not null ? response.code : code;

    /// <summary>
    /// Replaces the cached mails only when the transport's code is 0 and the reply carries a list.
    /// Otherwise the cache stays as it was and the callback gets null with the code.
    /// </summary>
    public static HttpObject GetMailList(HttpResponseEvent<List<MailData>>? callback) =>
        Http.StartPost<MailResponse<GetMailListResponse>>(Url(MailListPath), Build(new MailRequest()), (response, error, code) =>
        {
            List<MailData>? mails = null;
            if (response is not null && code == 0 && response.data?.mails is { } list)
            {
                var map = Instance.mailMap;
                map.Clear();
                // A mail without an id stays out of the map but is still in the list delivered; of
                // two mails with the same id the map keeps the later one.
                foreach (var mail in list) AddMailToCache(mail);
                mails = list;
            }
            CallEvent(mails, error, CodeOf(response, code), callback);
        }, TimeOut);

    /// <summary>
    /// Claims the mails' rewards. Each reward names its mail; a mail is marked claimed only when its own reward
    /// succeeded. Answers one reward object per reward of the reply, an empty list on failure.
    /// </summary>
    public static HttpObject GetMailReward(string[] mailIds, HttpResponseEvent<List<MailRewardObject>>? callback) =>
        Http.StartPost<MailResponse<GetMailRewardResponse>>(Url(MailRewardPath), Build(new GetMailRewardRequest { mailIds = mailIds }), (response, error, code) =>
        {
            var result = new List<MailRewardObject>();
            if (response is not null && code == 0 && response.code == 0 && response.data?.rewards is { } rewards)
            {
                foreach (var reward in rewards)
                {
                    if (reward is null) continue;
                    // Stays null when the reward names no mail or the mail is not cached. If the
                    // reply holds m1 with code 0 and m2 with code 3, both yield an object with
                    // their cached mail, but only m1 is marked claimed.
                    MailData? mail = null;
                    if (!string.IsNullOrEmpty(reward.mailId))
                        mail = reward.code == 0 ? MarkCacheMailReward(reward.mailId) : GetMailDataFromCache(reward.mailId);
                    result.Add(new MailRewardObject { code = reward.code, mail = mail, rewards = reward.data?.customRewards });
                }
            }
            // This code speaks for the reply as a whole. It can be 0 while single rewards failed,
            // so callers have to look at the code of each object too.
            CallEvent(result, error, CodeOf(response, code), callback);
        }, TimeOut);

    public static HttpObject MarkMailAsRead(string mailId, int mailScope, HttpResponseEvent<MailData>? callback) =>
        Http.StartPatchSend<MailResponse<MailData>>(Url(MailReadPath), Build(new MailOpenRequest { mailId = mailId, mailScope = mailScope }), (response, error, code) =>
        {
            MailData? mail = null;
            // The cache changes only after the server has agreed. If the mail is not cached, the
            // callback gets null with code 0, so a null mail alone does not mean failure.
            if (response is not null && code == 0 && response.code == 0) mail = MarkCacheMailRead(mailId);
            CallEvent(mail, error, CodeOf(response, code), callback);
        }, TimeOut);

    /// <summary>Deletes the mails on the server; the cache keeps them until the next list.</summary>
    public static HttpObject DeleteMails(string[] mailIds, HttpResponseEvent<MailsDeleteResponse>? callback) =>
        Http.StartDeleteSend<MailResponse<MailsDeleteResponse>>(Url(MailsPath), Build(new MailsDeleteRequest { mails = mailIds }),
            (response, error, code) => CallEvent(response?.data, error, CodeOf(response, code), callback), TimeOut);

    public static HttpObject GetAnnouncements(HttpResponseEvent<AnnouncementsResponse>? callback) =>
        Http.StartPost<MailResponse<AnnouncementsResponse>>(Url(AnnouncementListPath), Build(new MailRequest()), (response, error, code) =>
        {
            Instance.announcementMap.Clear();
            if (response?.data?.announcements is { } list)
                foreach (var item in list) AddAnnouncementToCache(item);
            CallEvent(response?.data, error, CodeOf(response, code), callback);
        }, TimeOut);

    public static HttpObject MarkAnnouncementAsRead(string announcementId, HttpResponseEvent<MarkAnnouncementResponse>? callback) =>
        Http.StartPost<MailResponse<MarkAnnouncementResponse>>(Url(AnnouncementReadPath), Build(new MarkAnnouncementsRequest { announcementId = announcementId }),
            (response, error, code) =>
            {
                // Without reply data, or when the announcement is not cached, nothing is marked
                // and the reply is passed on as it came.
                if (response?.data is { } data && GetAnnouncementFromCache(announcementId) is { } cached)
                {
                    cached.readed = response.code == 0;
                    // The caller receives the cached object, and so the flag just set on it.
                    data.item = cached;
                }
                CallEvent(response?.data, error, CodeOf(response, code), callback);
            }, TimeOut);

    /// <summary>The remote configuration text; sent at once, without waiting for the journal flush, and without a user id.</summary>
    public static HttpObject GetConfig(HttpResponseEvent<GetConfigResponse>? callback) =>
        Http.StartPost_NoWait<MailResponse<GetConfigResponse>>(Url(ConfigPath), Build(new GetConfigRequest(), withUser: false),
            (response, error, code) => CallEvent(response?.data, error, CodeOf(response, code), callback), TimeOut);

    /// <summary>
    /// Sends the same request as GetConfig, so the caller has to take the notice from the
    /// configuration reply.
    /// </summary>
    public static HttpObject GetMaintenanceNotice(HttpResponseEvent<GetConfigResponse>? callback) => GetConfig(callback);

    /// <summary>
    /// Ends an exception thrown by the caller's callback: it is logged with the code and the
    /// redacted error text and does not travel back into the HTTP code that delivered the reply.
    /// </summary>
    public static void CallEvent<T>(T? result, string? error, int code, HttpResponseEvent<T>? callback)
    {
        if (callback is null) return;
        try
        {
            callback(result, error, code);
        }
        catch (Exception ex)
        {
            OrvixLog.LogException(LogTag, string.Format("errorCode = {0}, errorMsg:{1}", code, SensitiveText.Redact(error)), ex);
        }
    }

    // ---- caches

    public static void AddMailToCache(MailData? mail)
    {
        if (mail?.mailId is { } id) Instance.mailMap[id] = mail;
    }

    public static void AddAnnouncementToCache(AnnouncementObject? item)
    {
        if (item?.announcementId is { } id) Instance.announcementMap[id] = item;
    }

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public static MailData? GetMailDataFromCache(string? mailId) =>
        mailId is not null && Instance.mailMap.TryGetValue(mailId, out var mail) ? mail : null;

    public static AnnouncementObject? GetAnnouncementFromCache(string? announcementId) =>
        announcementId is not null && Instance.announcementMap.TryGetValue(announcementId, out var item) ? item : null;

    /// <summary>
    /// Changes the cached object only and sends nothing; answers null when the id is unknown.
    /// </summary>
    public static MailData? MarkCacheMailRead(string? mailId)
    {
        var mail = GetMailDataFromCache(mailId);
        if (mail is not null) mail.readed = true;
        return mail;
    }

    /// <summary>
    /// Called for a reward only once its own code was 0, so the claimed flag follows the server's
    /// answer.
    /// </summary>
    public static MailData? MarkCacheMailReward(string? mailId)
    {
        var mail = GetMailDataFromCache(mailId);
        if (mail is not null) mail.claimed = true;
        return mail;
    }
}
