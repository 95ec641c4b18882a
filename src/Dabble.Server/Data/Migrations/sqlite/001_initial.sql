-- Times are Unix milliseconds (UTC); flags are 0/1.
CREATE TABLE users (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    user_name TEXT NOT NULL,
    user_name_key TEXT NOT NULL UNIQUE,
    email TEXT NOT NULL,
    email_key TEXT NOT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    gold INTEGER NOT NULL,
    gems INTEGER NOT NULL DEFAULT 0,
    xp INTEGER NOT NULL DEFAULT 0,
    show_nsfw INTEGER NOT NULL DEFAULT 1,
    created_at INTEGER NOT NULL
);

CREATE TABLE sessions (
    token_hash TEXT PRIMARY KEY,
    user_id INTEGER NOT NULL REFERENCES users(id),
    created_at INTEGER NOT NULL
);

CREATE TABLE login_failures (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    attempt_key TEXT NOT NULL,
    failed_at INTEGER NOT NULL
);
CREATE INDEX ix_login_failures_key ON login_failures(attempt_key, failed_at);

CREATE TABLE categories (
    id INTEGER PRIMARY KEY,
    name TEXT NOT NULL,
    id_parent INTEGER NULL REFERENCES categories(id),
    points INTEGER NOT NULL
);

CREATE TABLE images (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id INTEGER NOT NULL REFERENCES users(id),
    name TEXT NOT NULL,
    description TEXT NOT NULL,
    nsfw INTEGER NOT NULL,
    game_type INTEGER NOT NULL,
    file_name TEXT NOT NULL,
    thumbnail_file_name TEXT NULL,
    width INTEGER NOT NULL,
    height INTEGER NOT NULL,
    time_elapsed_s INTEGER NOT NULL,
    created_at INTEGER NOT NULL,
    updated_at INTEGER NOT NULL
);
CREATE INDEX ix_images_created ON images(created_at);

CREATE TABLE games (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    image_id INTEGER NOT NULL UNIQUE REFERENCES images(id),
    author_id INTEGER NOT NULL REFERENCES users(id),
    constr_time INTEGER NULL REFERENCES categories(id),
    constr_colors INTEGER NULL REFERENCES categories(id),
    constr_size INTEGER NULL REFERENCES categories(id),
    is_open INTEGER NOT NULL,
    created_at INTEGER NOT NULL
);
CREATE INDEX ix_games_open ON games(is_open, created_at);

CREATE TABLE game_entries (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    game_id INTEGER NOT NULL REFERENCES games(id),
    position INTEGER NOT NULL,
    category_id INTEGER NOT NULL REFERENCES categories(id),
    complete INTEGER NOT NULL,
    UNIQUE (game_id, position)
);

CREATE TABLE game_turns (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    game_id INTEGER NOT NULL REFERENCES games(id),
    guesser_id INTEGER NOT NULL REFERENCES users(id),
    guesses TEXT NOT NULL,
    points INTEGER NOT NULL,
    created_at INTEGER NOT NULL,
    UNIQUE (game_id, guesser_id)
);
