-- The clinic portal: staff accounts (separate from patients), their server-side sign-in sessions, the audit
-- trail of every view and change, the portal's cookie keys (shared by every server on this database), what
-- staff did with alerts and questions, and the indexes the patients list reads through.

CREATE TABLE staff (
    id                    {ID},
    username              TEXT    NOT NULL,
    username_key          TEXT    NOT NULL UNIQUE,
    password_hash         TEXT    NOT NULL,
    role                  TEXT    NOT NULL,
    is_active             INTEGER NOT NULL DEFAULT 1,
    must_change_password  INTEGER NOT NULL DEFAULT 0,
    -- The authenticator key, protected by the portal's keys; none until the staff member sets one up.
    totp_secret           TEXT,
    totp_required         INTEGER NOT NULL DEFAULT 0,
    -- The last time step whose code was taken, so a code is good once.
    totp_last_step        BIGINT  NOT NULL DEFAULT 0,
    created_at            BIGINT  NOT NULL,
    updated_at            BIGINT  NOT NULL
);

-- A signed-in browser: the cookie carries the session's token, the server keeps its SHA-256. Signing out
-- ends the session, so a copy of the cookie is refused from then on.
CREATE TABLE staff_sessions (
    id            {ID},
    staff_id      BIGINT  NOT NULL REFERENCES staff (id),
    token_hash    TEXT    NOT NULL UNIQUE,
    created_at    BIGINT  NOT NULL,
    last_seen_at  BIGINT  NOT NULL,
    ended_at      BIGINT
);
CREATE INDEX staff_sessions_by_staff ON staff_sessions (staff_id);

-- Who saw or changed what, when. Rows are only ever added.
CREATE TABLE audit_events (
    id          {ID},
    at          BIGINT  NOT NULL,
    staff_id    BIGINT  REFERENCES staff (id),
    staff_name  TEXT    NOT NULL,
    action      TEXT    NOT NULL,
    patient_id  BIGINT  REFERENCES users (id),
    detail      TEXT    NOT NULL DEFAULT ''
);
CREATE INDEX audit_events_by_patient ON audit_events (patient_id, id);

CREATE TABLE data_protection_keys (
    id          {ID},
    name        TEXT    NOT NULL UNIQUE,
    xml         TEXT    NOT NULL,
    created_at  BIGINT  NOT NULL
);

-- An alert acknowledged in the portal is processed, with who did it and a note; the app shows it as seen.
ALTER TABLE alerts ADD COLUMN acknowledged_by BIGINT REFERENCES staff (id);
ALTER TABLE alerts ADD COLUMN acknowledgement_note TEXT;

-- A question answered in the portal ("app"), or marked answered by "phone" or "email".
ALTER TABLE questions ADD COLUMN answer TEXT;
ALTER TABLE questions ADD COLUMN answer_channel TEXT;
ALTER TABLE questions ADD COLUMN answered_by BIGINT REFERENCES staff (id);
ALTER TABLE questions ADD COLUMN answered_at BIGINT;

-- The patients list finds each patient's latest and latest severe records, open alerts and open questions
-- through these, a few index steps a patient.
CREATE INDEX diary_days_severe ON diary_days (user_id, year, month, day) WHERE level_of_signal = 2;
CREATE INDEX fev1_readings_severe ON fev1_readings (user_id, create_date) WHERE level_of_signal = 2;
CREATE INDEX alerts_by_user ON alerts (user_id, id);
CREATE INDEX alerts_open_by_user ON alerts (user_id) WHERE is_processed = 0;
CREATE INDEX questions_by_user ON questions (user_id, id);
CREATE INDEX questions_open_by_user ON questions (user_id) WHERE answered_at IS NULL;
CREATE INDEX engagements_by_user ON engagements (user_id, item_type);
