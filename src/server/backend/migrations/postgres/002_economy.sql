-- Weighted drop tables that bundles and loot boxes roll. nodes_json is
-- [{"ResultItemType":"ItemId"|"TableId","ResultItem":"...","Weight":n},...].
CREATE TABLE drop_tables (
    catalog_id TEXT NOT NULL,
    table_id TEXT NOT NULL,
    nodes_json TEXT NOT NULL,
    PRIMARY KEY (catalog_id, table_id)
);

-- Where a player stands in the daily calendar. last_day is the local day number (days since
-- 1970-01-01 in the offset the player sent) of the last collection; last_index the entry then
-- collected, null after a reset; next_index the entry the next consecutive day gives.
CREATE TABLE daily_bonus_state (
    player_id TEXT PRIMARY KEY REFERENCES players(id),
    next_index BIGINT NOT NULL DEFAULT 0,
    last_day BIGINT NULL,
    last_index BIGINT NULL,
    streak BIGINT NOT NULL DEFAULT 0,
    updated_at BIGINT NOT NULL
);
