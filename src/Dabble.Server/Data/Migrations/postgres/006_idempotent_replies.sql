-- The first successful reply to a request sent with an idempotency key, answered again to its retries.
CREATE TABLE idempotent_replies (
    user_id BIGINT NOT NULL REFERENCES users(id),
    idempotency_key TEXT NOT NULL,
    client_msg TEXT NOT NULL,
    data TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    PRIMARY KEY (user_id, idempotency_key)
);
CREATE INDEX ix_idempotent_replies_created ON idempotent_replies(created_at);
