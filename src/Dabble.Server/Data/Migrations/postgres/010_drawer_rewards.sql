-- What the drawer earned from each turn, and a ledger of a drawer's earnings per UTC day (kept when
-- a game is deleted, so deleting games cannot lift the day's cap).
ALTER TABLE game_turns ADD COLUMN points_drawer BIGINT NOT NULL DEFAULT 0;
CREATE TABLE drawer_rewards (
    user_id BIGINT NOT NULL REFERENCES users(id),
    day BIGINT NOT NULL,
    earned BIGINT NOT NULL,
    PRIMARY KEY (user_id, day)
);
