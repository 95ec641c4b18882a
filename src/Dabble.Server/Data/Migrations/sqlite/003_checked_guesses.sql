-- Guesses a player has had checked during a turn not yet submitted; at most three, which the turn then scores.
CREATE TABLE game_guesses (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    game_id INTEGER NOT NULL REFERENCES games(id),
    guesser_id INTEGER NOT NULL REFERENCES users(id),
    position INTEGER NOT NULL,
    guess TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    UNIQUE (game_id, guesser_id, position)
);
