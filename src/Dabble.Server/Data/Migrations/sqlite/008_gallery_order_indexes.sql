-- Gallery pages walk these in their order (newest first, the id breaking ties), for everyone's
-- pictures or one user's, so a page reads only its own rows.
CREATE INDEX ix_images_gallery ON images(game_type, created_at DESC, id DESC);
CREATE INDEX ix_images_user_gallery ON images(user_id, game_type, created_at DESC, id DESC);
