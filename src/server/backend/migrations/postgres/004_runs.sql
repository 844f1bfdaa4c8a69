-- Driving runs. "StartRun" writes a row with the server's clock; "ReportRun" claims it once
-- (reported_at goes from null to the report's time in the transaction that grants), so a
-- token can never pay twice. outcome is 'granted', 'refused' or 'abandoned' (a newer run began).
CREATE TABLE runs (
    run_token TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    track TEXT NOT NULL,
    car TEXT NOT NULL,
    started_at BIGINT NOT NULL,
    reported_at BIGINT NULL,
    outcome TEXT NULL,
    points BIGINT NULL,
    exp_granted BIGINT NULL,
    vm_granted BIGINT NULL
);
CREATE INDEX ix_runs_player_open ON runs(player_id, reported_at);

-- The best run of a player per track and car.
CREATE TABLE run_bests (
    player_id TEXT NOT NULL REFERENCES players(id),
    track TEXT NOT NULL,
    car TEXT NOT NULL,
    best_points BIGINT NOT NULL,
    best_drift BIGINT NOT NULL,
    run_token TEXT NOT NULL,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, track, car)
);
