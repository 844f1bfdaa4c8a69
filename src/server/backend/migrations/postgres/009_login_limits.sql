-- Failed-attempt counts of the login, recovery and registration limiters, for a service whose
-- nodes share one database (a single process keeps them in memory). limit_key is the SHA-256 of
-- the limiter's key (an account with a client address, an address alone); failures is the count
-- so far and last_at the time of the latest, in Unix milliseconds.
CREATE TABLE login_limits (
    limiter TEXT NOT NULL,
    limit_key TEXT NOT NULL,
    failures BIGINT NOT NULL,
    last_at BIGINT NOT NULL,
    PRIMARY KEY (limiter, limit_key)
);
CREATE INDEX ix_login_limits_last ON login_limits(limiter, last_at);
