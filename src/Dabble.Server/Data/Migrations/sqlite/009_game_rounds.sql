-- Topic rolls are a balance the server keeps: a roll spends one, a started round tops them up to three.
ALTER TABLE users ADD COLUMN spins_left INTEGER NOT NULL DEFAULT 3;

-- A round the server dealt: the topic it rolled (entry ids in phrase order, joined by ","), the
-- constraints chosen at its start, and once uploaded the game made of it with the upload's reply
-- (kept when the game is deleted, so one round never makes two games).
CREATE TABLE game_rounds (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id INTEGER NOT NULL REFERENCES users(id),
    topic TEXT NOT NULL,
    constr_time INTEGER NULL REFERENCES categories(id),
    constr_colors INTEGER NULL REFERENCES categories(id),
    constr_size INTEGER NULL REFERENCES categories(id),
    created_at INTEGER NOT NULL,
    started_at INTEGER NULL,
    game_id INTEGER NULL,
    reply_msg TEXT NULL,
    reply_data TEXT NULL
);
CREATE INDEX ix_game_rounds_user ON game_rounds(user_id, created_at);
