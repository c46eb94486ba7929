-- What the clinic portal writes besides the records: who wrote each action-plan version, the clinic's plan
-- templates, the order of the education videos, and the password resets handled for patients.

-- Each plan version names who wrote it: a staff member's name, or "admin command".
ALTER TABLE asthma_plans ADD COLUMN written_by TEXT NOT NULL DEFAULT '';

-- The clinic's own starting points for a plan ("adult", "child"), as plan files; none until an admin edits one.
CREATE TABLE plan_templates (
    name        TEXT    PRIMARY KEY,
    plan        TEXT    NOT NULL,
    updated_by  TEXT    NOT NULL,
    updated_at  BIGINT  NOT NULL
);

-- The app lists the videos in this order; the earlier ones keep the order they were published in.
ALTER TABLE videos ADD COLUMN position BIGINT NOT NULL DEFAULT 0;
UPDATE videos SET position = id;

-- A one-time password set for a patient: the next login asks for a new one first.
ALTER TABLE users ADD COLUMN must_change_password INTEGER NOT NULL DEFAULT 0;

-- Who handled a reset request, and how: "password" (a one-time password was set) or "closed" (nothing changed).
ALTER TABLE password_resets ADD COLUMN handled_by TEXT;
ALTER TABLE password_resets ADD COLUMN outcome TEXT;
