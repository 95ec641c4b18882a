-- A picture's name is written here before its object, and removed in the transaction that stores
-- its row; the sweep claims the stale ones and deletes exactly their objects.
CREATE TABLE pending_uploads (
    file_name TEXT PRIMARY KEY,
    created_at INTEGER NOT NULL,
    claimed INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX ix_pending_uploads_created ON pending_uploads(created_at);
