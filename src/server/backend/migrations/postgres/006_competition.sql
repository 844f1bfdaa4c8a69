-- Competition: leaderboards rank straight from the statistics, tournaments keep one entry per
-- player and period, achievements and daily tasks keep each player's progress.

-- One index serves every statistic's board: equal name, then value high to low, then who
-- reached the value first (updated_at moves only when the value does), then the id.
CREATE INDEX ix_player_statistics_rank ON player_statistics (name, value DESC, updated_at, player_id);

-- Statistics of clans ("OrvikClanRating"); the clans themselves live with the social features.
CREATE TABLE clan_statistics (
    clan_id TEXT NOT NULL,
    name TEXT NOT NULL,
    value BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (clan_id, name)
);
CREATE INDEX ix_clan_statistics_rank ON clan_statistics (name, value DESC, updated_at, clan_id);

-- A player's entry in one period of one tournament. finished_at is set once, by the finish
-- that grants the prize.
CREATE TABLE tournament_entries (
    player_id TEXT NOT NULL REFERENCES players(id),
    period_start BIGINT NOT NULL,
    period_end BIGINT NOT NULL,
    tournament_id TEXT NOT NULL,
    points BIGINT NOT NULL DEFAULT 0,
    points_at BIGINT NOT NULL,
    joined_at BIGINT NOT NULL,
    finished_at BIGINT NULL,
    PRIMARY KEY (player_id, period_start)
);
CREATE INDEX ix_tournament_entries_rank ON tournament_entries (tournament_id, period_start, points DESC, points_at, player_id);
CREATE INDEX ix_tournament_entries_open ON tournament_entries (player_id, finished_at);

-- Where a player's next join places him, after a finish moved him up or down.
CREATE TABLE tournament_players (
    player_id TEXT PRIMARY KEY REFERENCES players(id),
    tournament_id TEXT NOT NULL,
    updated_at BIGINT NOT NULL
);

-- Progress on a task. Achievements are kept under scope 'A'; daily tasks under the local day
-- they were offered on ('D:<day>'), so yesterday's progress never counts today.
CREATE TABLE player_tasks (
    player_id TEXT NOT NULL REFERENCES players(id),
    scope TEXT NOT NULL,
    task_id TEXT NOT NULL,
    current_step BIGINT NOT NULL,
    is_complete BIGINT NOT NULL,
    rewarded BIGINT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, scope, task_id)
);

-- The daily tasks drawn for a player: the local day, the zone it is counted in, the draw
-- (a reset draws again on the same day) and the task ids as a JSON array.
CREATE TABLE player_daily_tasks (
    player_id TEXT PRIMARY KEY REFERENCES players(id),
    day BIGINT NOT NULL,
    draw BIGINT NOT NULL,
    zone_offset BIGINT NOT NULL,
    zone_set_at BIGINT NOT NULL,
    task_ids TEXT NOT NULL,
    drawn_at BIGINT NOT NULL
);
