-- Room processes that announced themselves by heartbeat. A row whose last heartbeat is older than
-- the directory's timeout is treated as gone and removed at the next heartbeat of any process.
CREATE TABLE room_processes (
    process_id TEXT PRIMARY KEY,
    region TEXT NOT NULL,
    address TEXT NOT NULL,
    connections BIGINT NOT NULL,
    capacity BIGINT NOT NULL,
    rooms BIGINT NOT NULL,
    last_seen BIGINT NOT NULL
);
CREATE INDEX ix_room_processes_region ON room_processes(region, last_seen);
