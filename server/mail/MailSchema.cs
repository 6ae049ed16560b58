namespace Server.Mail;

/// <summary>The mail server's tables: mails and announcements per user, and the remote configuration text.</summary>
internal static class MailSchema
{
    // Times are Unix milliseconds; an expiry of NULL never expires.
    public const string Step =
        """
        CREATE TABLE mails (
            uid INTEGER NOT NULL REFERENCES users(uid),
            mail_id TEXT NOT NULL,
            title TEXT NOT NULL,
            content TEXT NOT NULL,
            mail_type INTEGER NOT NULL,
            mail_scope INTEGER NOT NULL,
            rewards TEXT NOT NULL,
            reward_source TEXT,
            custom_json TEXT,
            effective_at INTEGER NOT NULL,
            expire_at INTEGER,
            readed INTEGER NOT NULL DEFAULT 0,
            claimed INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (uid, mail_id)
        );
        CREATE TABLE announcements (
            uid INTEGER NOT NULL REFERENCES users(uid),
            announcement_id TEXT NOT NULL,
            title TEXT NOT NULL,
            content TEXT NOT NULL,
            custom_json TEXT,
            effective_at INTEGER NOT NULL,
            expire_at INTEGER,
            readed INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (uid, announcement_id)
        );
        CREATE TABLE mail_config (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            json TEXT NOT NULL
        );
        """;
}
