-- The daily calendar's time zone is fixed at the first collection: zone_offset_ms is that zone,
-- zone_set_at when it was last set (a new zone takes over only after it stood a full day), and
-- last_collected_at the UTC time of the last collection, which keeps collections 20 hours apart.
ALTER TABLE daily_bonus_state ADD COLUMN zone_offset_ms BIGINT NULL;
ALTER TABLE daily_bonus_state ADD COLUMN zone_set_at BIGINT NULL;
ALTER TABLE daily_bonus_state ADD COLUMN last_collected_at BIGINT NULL;

-- A mail that carries a secret (a recovery code) is useless after expires_at: it is no longer
-- sent, and its body is blanked then, as it is once sent.
ALTER TABLE mail_outbox ADD COLUMN expires_at BIGINT NULL;

-- Mails written before this carry recovery codes in clear: blank those sent, and let those still
-- waiting lapse after the default code lifetime of one hour.
UPDATE mail_outbox SET body = '' WHERE sent_at IS NOT NULL;
UPDATE mail_outbox SET expires_at = created_at + 3600000 WHERE sent_at IS NULL;
