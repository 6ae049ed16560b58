/*
 * Holds the data shapes of the mail client: requests, response bodies and the objects handed to
 * callers. Requests derive from MailRequest and so share the user id and client data, while
 * MailResponse builds on the common BaseResponse. The types are plain public fields with no
 * validation, so code that fills or reads them has to do its own checks.
 */
using Orvix.Tool.Http.Tool;

namespace Orvix.Mail.Data
{
    /// <summary>The "clientData" of every mail request: a JSON object.</summary>
    public class MailClientData : Dictionary<string, object?>
    {
    }

    public class MailRequest
    {
        /// <summary>
        /// Starts as empty text, not null, so a request built without a user still carries a
        /// string.
        /// </summary>
        public string userId = "";
        public MailClientData? clientData;
    }

    public class GetMailRewardRequest : MailRequest
    {
        public string[]? mailIds;
    }

    public class MailOpenRequest : MailRequest
    {
        public string? mailId;
        public int mailScope;
    }

    public class MailsDeleteRequest : MailRequest
    {
        public string[]? mails;
    }

    public class MarkAnnouncementsRequest : MailRequest
    {
        public string? announcementId;
    }

    public class GetConfigRequest : MailRequest
    {
    }

    /// <summary>Declared for the announcement list; the list sends a record of the user id and client data only.</summary>
    public class AnnouncementsRequest : MailRequest
    {
    }

    /// <summary>
    /// Adds nothing to BaseResponse; it only gives mail replies a type of their own.
    /// </summary>
    public class MailResponse<T> : BaseResponse<T>
    {
    }

    public class MailData
    {
        /// <summary>
        /// Both times are kept as received text; nothing here parses or compares them.
        /// </summary>
        public string? effectiveAt;
        public string? expireAt;
        public string? mailContent;
        public string? mailId;
        public int mailScope;
        public string? mailTitle;
        public int mailType;
        public MailReward[]? rewards;
        public string? userId;
        public bool readed;
        public bool claimed;
        public string? rewardSource;
        public string? customJSONStr;

        /// <summary>
        /// Computed from readed at each call, so updating that field is enough.
        /// </summary>
        public bool isRead => readed;

        /// <summary>
        /// Tells whether the mail was claimed, not whether it has rewards: with two rewards and
        /// claimed false, this is false.
        /// </summary>
        public bool isReward => claimed;
    }

    public class MailReward
    {
        public string? id;
        /// <summary>
        /// Unsigned, so a negative count cannot be held.
        /// </summary>
        public ulong count;
        public string? extraData;
    }

    /// <summary>One claimed reward as the caller sees it: the reward's own code, its mail (from the cache) and its reward text.</summary>
    public class MailRewardObject
    {
        /// <summary>
        /// Starts at -1, so a result that was never filled in differs from one with code 0.
        /// </summary>
        public int code = -1;
        public MailData? mail;
        public string? rewards;
    }

    public class AnnouncementObject
    {
        public string announcementId = "";
        public string? title;
        public string? content;
        public string? effectiveAt;
        public string? expireAt;
        /// <summary>
        /// Stored beside the text form of the same time; nothing here keeps the two in step, so a
        /// change to one must be repeated in the other.
        /// </summary>
        public long effectiveTimestamp;
        public long expireTimestamp;
        public bool isNew;
        public bool readed;
        public string? customJsonData;
    }

    public class BannerObject
    {
        public string? description;
        public string? url;
    }

    public class GetMailListResponse
    {
        /// <summary>
        /// Starts empty, so a new response can be looped over at once.
        /// </summary>
        public List<MailData> mails = new();
    }

    public class GetMailRewardResponse
    {
        /// <summary>
        /// Null until filled, unlike the mail list above, so check it before looping.
        /// </summary>
        public RewardData[]? rewards;
    }

    /// <summary>One mail's claim outcome; <see cref="mailId"/> names the mail it belongs to.</summary>
    public class RewardData
    {
        public int code = -1;
        /// <summary>
        /// Null until set, and its customRewards may be null as well, so reaching the reward text
        /// takes two null checks.
        /// </summary>
        public RewardContent? data;
        public string? mailId;
    }

    public class RewardContent
    {
        public string? customRewards;
    }

    public class MailMarkReadResponse
    {
    }

    public class MailsDeleteResponse
    {
    }

    public class AnnouncementsResponse
    {
        /// <summary>
        /// This and the next two collections start empty, so a reply with no banners, for example,
        /// can be read without a null check unless null is assigned.
        /// </summary>
        public List<AnnouncementObject> announcements = new();
        public List<BannerObject> banners = new();
        public Dictionary<string, object?> customField = new();
    }

    public class MarkAnnouncementResponse
    {
        public AnnouncementObject? item;
    }

    public class GetConfigResponse
    {
        public string? jsonStr;
    }

    /// <summary>Declared; not used.</summary>
    public class UserData
    {
        public string? deviceId;
        public string? socialId;
        public ulong userId;
        public ulong uRawId;
    }
}
