-- A token expires some time after its last use; tokens from before count as used now.
ALTER TABLE sessions ADD COLUMN last_used_at INTEGER NOT NULL DEFAULT 0;
UPDATE sessions SET last_used_at = CAST(strftime('%s', 'now') AS INTEGER) * 1000;
CREATE INDEX ix_sessions_last_used ON sessions(last_used_at);

-- Accounts made per client address, for the registration limit.
CREATE TABLE registrations (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    address_key TEXT NOT NULL,
    registered_at INTEGER NOT NULL
);
CREATE INDEX ix_registrations_key ON registrations(address_key, registered_at);
