-- Friends, groups (clans), entity objects and storage tables.

-- One row per entry on a player's friend list. tags_json is NULL for a request this player
-- sent (no tag list at all), otherwise a JSON array such as ["Request"] or ["Accept"].
CREATE TABLE friends (
    player_id TEXT NOT NULL REFERENCES players(id),
    friend_id TEXT NOT NULL REFERENCES players(id),
    tags_json TEXT NULL,
    created_at BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, friend_id)
);
CREATE INDEX ix_friends_friend ON friends(friend_id);

-- Groups ("groups" is a keyword in some databases). name_key is the upper-cased name, so two clans never differ only by case.
CREATE TABLE entity_groups (
    group_id TEXT PRIMARY KEY,
    name TEXT NOT NULL,
    name_key TEXT NOT NULL UNIQUE,
    admin_entity_id TEXT NOT NULL,
    admin_role_id TEXT NOT NULL,
    member_role_id TEXT NOT NULL,
    created_at BIGINT NOT NULL
);

-- entity_id is a player's entity id. A player belongs to at most one group: the game's clans
-- are the only groups, and a player has one clan.
CREATE TABLE group_members (
    group_id TEXT NOT NULL REFERENCES entity_groups(group_id),
    entity_id TEXT NOT NULL UNIQUE,
    role_id TEXT NOT NULL,
    joined_at BIGINT NOT NULL,
    PRIMARY KEY (group_id, entity_id)
);

CREATE TABLE group_applications (
    group_id TEXT NOT NULL REFERENCES entity_groups(group_id),
    entity_id TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL,
    PRIMARY KEY (group_id, entity_id)
);
CREATE INDEX ix_group_applications_entity ON group_applications(entity_id);

CREATE TABLE group_invitations (
    group_id TEXT NOT NULL REFERENCES entity_groups(group_id),
    entity_id TEXT NOT NULL,
    invited_by TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    expires_at BIGINT NOT NULL,
    PRIMARY KEY (group_id, entity_id)
);
CREATE INDEX ix_group_invitations_entity ON group_invitations(entity_id);

-- Free-form named objects on an entity (a player or a group); data_json is the object's JSON.
CREATE TABLE entity_objects (
    entity_type TEXT NOT NULL,
    entity_id TEXT NOT NULL,
    name TEXT NOT NULL,
    data_json TEXT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (entity_type, entity_id, name)
);

-- Storage tables by name, and their rows. stamp is ISO-8601 UTC of fixed width and never goes
-- back within a table, so text order is time order; seq orders writes within the table.
CREATE TABLE storage_tables (
    table_id TEXT PRIMARY KEY,
    created_at BIGINT NOT NULL
);

CREATE TABLE storage_rows (
    table_id TEXT NOT NULL REFERENCES storage_tables(table_id),
    partition_key TEXT NOT NULL,
    row_key TEXT NOT NULL,
    columns_json TEXT NOT NULL,
    stamp TEXT NOT NULL,
    seq BIGINT NOT NULL,
    PRIMARY KEY (table_id, partition_key, row_key)
);
CREATE INDEX ix_storage_rows_seq ON storage_rows(table_id, seq);
