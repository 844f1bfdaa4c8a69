-- Accounts, sessions and logins. Times are Unix milliseconds (UTC) so the same script reads
-- the same on every database we may move to; flags are integers 0/1 for the same reason.
CREATE TABLE players (
    id TEXT PRIMARY KEY,
    entity_id TEXT NOT NULL UNIQUE,
    display_name TEXT NULL,
    -- Upper-cased display name, so uniqueness ignores case.
    display_name_key TEXT NULL UNIQUE,
    avatar_url TEXT NULL,
    created_at BIGINT NOT NULL,
    last_login_at BIGINT NULL
);

-- One row per way a player can log in. login_key is a hash for custom ids (they are bearer
-- secrets), the normalised address for e-mail, the verified subject for external providers.
CREATE TABLE player_logins (
    kind TEXT NOT NULL,
    login_key TEXT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    password_hash TEXT NULL,
    email TEXT NULL,
    created_at BIGINT NOT NULL,
    PRIMARY KEY (kind, login_key)
);
CREATE INDEX ix_player_logins_player ON player_logins(player_id);

CREATE TABLE sessions (
    token_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL
);
CREATE INDEX ix_sessions_player ON sessions(player_id);

CREATE TABLE password_resets (
    token_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL,
    used_at BIGINT NULL
);

CREATE TABLE mail_outbox (
    id TEXT PRIMARY KEY,
    to_address TEXT NOT NULL,
    subject TEXT NOT NULL,
    body TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    sent_at BIGINT NULL,
    attempts BIGINT NOT NULL DEFAULT 0,
    last_error TEXT NULL
);
CREATE INDEX ix_mail_outbox_pending ON mail_outbox(sent_at, created_at);

-- Per-player key-value data; is_public decides whether other players may read an entry.
CREATE TABLE user_data (
    player_id TEXT NOT NULL REFERENCES players(id),
    data_key TEXT NOT NULL,
    value TEXT NOT NULL,
    is_public BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, data_key)
);

-- Configuration of the game. Only entries marked public are ever served to players.
CREATE TABLE title_data (
    data_key TEXT PRIMARY KEY,
    value TEXT NOT NULL,
    is_public BIGINT NOT NULL DEFAULT 0,
    updated_at BIGINT NOT NULL
);

CREATE TABLE player_statistics (
    player_id TEXT NOT NULL REFERENCES players(id),
    name TEXT NOT NULL,
    value BIGINT NOT NULL,
    version BIGINT NOT NULL DEFAULT 0,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, name)
);

-- Economy ground: currencies, balances that can never go below zero, the catalogs and the
-- owned item instances with their custom data and remaining uses.
CREATE TABLE currencies (
    code TEXT PRIMARY KEY,
    display_name TEXT NOT NULL,
    initial_balance BIGINT NOT NULL DEFAULT 0,
    max_balance BIGINT NULL
);

CREATE TABLE currency_balances (
    player_id TEXT NOT NULL REFERENCES players(id),
    code TEXT NOT NULL REFERENCES currencies(code),
    balance BIGINT NOT NULL CHECK (balance >= 0),
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, code)
);

CREATE TABLE catalog_items (
    catalog_id TEXT NOT NULL,
    item_id TEXT NOT NULL,
    display_name TEXT NOT NULL,
    description TEXT NULL,
    item_class TEXT NULL,
    tags_json TEXT NOT NULL DEFAULT '[]',
    custom_data TEXT NULL,
    image_url TEXT NULL,
    is_stackable BIGINT NOT NULL DEFAULT 0,
    is_tradable BIGINT NOT NULL DEFAULT 0,
    usage_count BIGINT NULL,
    usage_period_seconds BIGINT NULL,
    -- {"BundledItems":[...],"BundledVirtualCurrencies":{...}} and the same shape for containers.
    bundle_json TEXT NULL,
    container_json TEXT NULL,
    -- {"VM":100,...}
    prices_json TEXT NOT NULL DEFAULT '{}',
    sort_order BIGINT NOT NULL DEFAULT 0,
    PRIMARY KEY (catalog_id, item_id)
);

CREATE TABLE item_instances (
    instance_id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    catalog_id TEXT NOT NULL,
    item_id TEXT NOT NULL,
    remaining_uses BIGINT NULL CHECK (remaining_uses IS NULL OR remaining_uses >= 0),
    custom_data_json TEXT NOT NULL DEFAULT '{}',
    unit_currency TEXT NULL,
    unit_price BIGINT NOT NULL DEFAULT 0,
    bundle_parent TEXT NULL,
    acquired_at BIGINT NOT NULL,
    expires_at BIGINT NULL,
    removed_at BIGINT NULL
);
CREATE INDEX ix_item_instances_player ON item_instances(player_id, removed_at);

-- Grants that may happen once per player (the registration prize, each level's prize). The
-- primary key turns "grant if not yet granted" into one conditional insert.
CREATE TABLE one_time_grants (
    player_id TEXT NOT NULL REFERENCES players(id),
    grant_key TEXT NOT NULL,
    granted_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, grant_key)
);

CREATE TABLE seed_state (
    name TEXT PRIMARY KEY,
    applied_at BIGINT NOT NULL
);
