-- The confusables skeleton of each user name, so that no two accounts look alike; filled in by the
-- server at start for accounts from before (one that looks like an earlier account keeps none).
ALTER TABLE users ADD COLUMN name_skeleton TEXT NULL;
CREATE UNIQUE INDEX ux_users_name_skeleton ON users(name_skeleton);
