PRAGMA foreign_keys=OFF;
BEGIN TRANSACTION;
CREATE TABLE schema_version (version INTEGER NOT NULL);
INSERT INTO schema_version VALUES(7);
CREATE TABLE users (
    uid INTEGER PRIMARY KEY,
    created_at INTEGER NOT NULL,
    login_count INTEGER NOT NULL DEFAULT 0
);
INSERT INTO users VALUES(10001,1798419351,1);
INSERT INTO users VALUES(10002,1798419351,1);
CREATE TABLE identities (
    channel TEXT NOT NULL,
    subject TEXT NOT NULL,
    uid INTEGER NOT NULL REFERENCES users(uid),
    PRIMARY KEY (channel, subject)
);
INSERT INTO identities VALUES('device','device-old-a',10001);
INSERT INTO identities VALUES('device','device-old-b',10002);
CREATE TABLE login_devices (
    uid INTEGER NOT NULL REFERENCES users(uid),
    device_id TEXT NOT NULL,
    first_seen INTEGER NOT NULL,
    PRIMARY KEY (uid, device_id)
);
INSERT INTO login_devices VALUES(10001,'device-old-a',1798419351);
INSERT INTO login_devices VALUES(10002,'device-old-b',1798419351);
CREATE TABLE tokens (
    hash BLOB PRIMARY KEY,
    uid INTEGER NOT NULL REFERENCES users(uid),
    kind INTEGER NOT NULL,
    pair_id INTEGER NOT NULL,
    expires_at INTEGER NOT NULL
);
INSERT INTO tokens VALUES(X'9ba25630c88c31c9ecd966b5e8cc905d0e83506af256602d6d746411b491eb36',10001,0,376213828943295567,1798422951);
INSERT INTO tokens VALUES(X'6561f8e3f3a61f41949aa385bb3f4b1e5ba53dbed5a76fad14716bdc45fcb7c0',10001,1,376213828943295567,1801011351);
INSERT INTO tokens VALUES(X'b30301d3e30e22d45e0678dc5e7ae56c33577667c4b98a7f2c970c580e2a21bd',10002,0,6359241349015799386,1798422951);
INSERT INTO tokens VALUES(X'998b0a6f144e4034a531f94c14fc21c8788a1c884f01e26f7ec3708332ed5678',10002,1,6359241349015799386,1801011351);
CREATE TABLE profiles (
    uid INTEGER PRIMARY KEY REFERENCES users(uid),
    latest_trans_id INTEGER NOT NULL,
    body TEXT NOT NULL,
    updated_at INTEGER NOT NULL
);
INSERT INTO profiles VALUES(10001,0,'{"userId":10001,"latestTransId":0,"energyLastTime":0,"seed":54933043403331,"items":{"4":{"id":4,"count":30}},"profile":{"nickname":"Player10001","titleId":0,"avatarId":0,"avatarFrameId":0,"userDesc":""},"setting":{"bgm":1,"effect":1,"shock":1,"quality":2,"language":null},"talents":[],"chapter":{"maxChapter":0,"chapters":{}},"level":1}',1798419355);
CREATE TABLE counters (
    uid INTEGER NOT NULL REFERENCES users(uid),
    action TEXT NOT NULL,
    count INTEGER NOT NULL,
    last_at INTEGER NOT NULL,
    PRIMARY KEY (uid, action)
);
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
CREATE TABLE player_state (
    uid INTEGER NOT NULL REFERENCES users(uid),
    name TEXT NOT NULL,
    body TEXT NOT NULL,
    PRIMARY KEY (uid, name)
);
CREATE TABLE profile_changes (
    uid INTEGER NOT NULL REFERENCES users(uid),
    seq INTEGER NOT NULL,
    latest_trans_id INTEGER NOT NULL,
    changes TEXT NOT NULL,
    PRIMARY KEY (uid, seq)
);
CREATE TABLE business_orders (
    order_id TEXT PRIMARY KEY,
    uid INTEGER NOT NULL REFERENCES users(uid),
    market_product_id TEXT NOT NULL,
    game_product_id TEXT NOT NULL,
    channel_code TEXT,
    created_at INTEGER NOT NULL,
    transaction_id TEXT UNIQUE,
    paid_micros INTEGER,
    paid_at INTEGER
);
CREATE TABLE business_claims (
    uid INTEGER NOT NULL REFERENCES users(uid),
    kind TEXT NOT NULL,
    offer_id TEXT NOT NULL,
    claim_key TEXT NOT NULL,
    count INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    PRIMARY KEY (uid, kind, offer_id, claim_key)
);
CREATE TABLE support_messages (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    uid INTEGER NOT NULL REFERENCES users(uid),
    created_at INTEGER NOT NULL,
    message TEXT NOT NULL,
    email TEXT NOT NULL
);
DELETE FROM sqlite_sequence;
CREATE INDEX tokens_pair ON tokens(pair_id);
CREATE INDEX tokens_expiry ON tokens(expires_at);
CREATE INDEX business_orders_uid ON business_orders(uid);
COMMIT;
