-- Battle-pass progress and collected rewards, and the matchmaking tickets and matches.

-- One row per player and pass the player has touched. exp is the total experience in the pass;
-- the level is computed from it and the pass's experience step at every read.
CREATE TABLE battlepass_progress (
    player_id TEXT NOT NULL REFERENCES players(id),
    pass_id TEXT NOT NULL,
    exp BIGINT NOT NULL DEFAULT 0 CHECK (exp >= 0),
    premium BIGINT NOT NULL DEFAULT 0,
    updated_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, pass_id)
);

-- A collected reward. The key is the claim: one row per player, pass, level and side, so a
-- reward is granted once however many claims race.
CREATE TABLE battlepass_claims (
    player_id TEXT NOT NULL REFERENCES players(id),
    pass_id TEXT NOT NULL,
    level_index BIGINT NOT NULL,
    premium BIGINT NOT NULL,
    claimed_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, pass_id, level_index, premium)
);

-- A matchmaking ticket. status is the service's text ("WaitingForMatch", "Matched", "Canceled");
-- a waiting ticket past give_up_at reads "Canceled". attributes_json is the creator's attributes
-- as the server fixed them: "ProfileID" and the level are the server's, never the client's.
CREATE TABLE mm_tickets (
    ticket_id TEXT PRIMARY KEY,
    queue_name TEXT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    entity_id TEXT NOT NULL,
    attributes_json TEXT NOT NULL,
    level BIGINT NOT NULL,
    status TEXT NOT NULL,
    match_id TEXT NULL,
    cancel_reason TEXT NULL,
    created_at BIGINT NOT NULL,
    -- Order of creation, so "oldest first" holds even for tickets made in the same millisecond.
    created_seq BIGINT NOT NULL UNIQUE,
    give_up_at BIGINT NOT NULL
);
CREATE INDEX ix_mm_tickets_waiting ON mm_tickets(queue_name, status, created_seq);
CREATE INDEX ix_mm_tickets_player ON mm_tickets(player_id, queue_name, status);
-- At most one waiting ticket per player and queue, whatever races.
CREATE UNIQUE INDEX ux_mm_tickets_live ON mm_tickets(player_id, queue_name) WHERE status = 'WaitingForMatch';

CREATE TABLE mm_matches (
    match_id TEXT PRIMARY KEY,
    queue_name TEXT NOT NULL,
    created_at BIGINT NOT NULL
);

CREATE TABLE mm_match_members (
    match_id TEXT NOT NULL REFERENCES mm_matches(match_id),
    ticket_id TEXT NOT NULL UNIQUE REFERENCES mm_tickets(ticket_id),
    player_id TEXT NOT NULL,
    entity_id TEXT NOT NULL,
    team_id TEXT NULL,
    attributes_json TEXT NOT NULL,
    PRIMARY KEY (match_id, ticket_id)
);
CREATE INDEX ix_mm_match_members_player ON mm_match_members(player_id);
