-- A sign-in attempt is held as a reservation while its password is checked; a wrong password makes it a failure.
ALTER TABLE login_failures ADD COLUMN pending BOOLEAN NOT NULL DEFAULT FALSE;
