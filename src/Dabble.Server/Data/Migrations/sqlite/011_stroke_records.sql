-- The stroke record a game was uploaded with, stored beside its picture; NULL for none.
ALTER TABLE images ADD COLUMN strokes_file_name TEXT NULL;
