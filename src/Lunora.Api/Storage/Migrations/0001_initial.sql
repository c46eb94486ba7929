-- Accounts, sessions and every record kind the app sends. Times are Unix seconds (UTC); dates the
-- app gives are kept as its local "yyyy-MM-dd HH:mm:ss" text. The same script serves SQLite and
-- PostgreSQL: the type of each auto-numbered id column is filled in for the database at hand.

CREATE TABLE users (
    id              {ID},
    username        TEXT    NOT NULL,
    username_key    TEXT    NOT NULL UNIQUE,
    password_hash   TEXT    NOT NULL,
    email           TEXT    NOT NULL DEFAULT '',
    is_active       INTEGER NOT NULL DEFAULT 1,
    nickname        TEXT    NOT NULL DEFAULT '',
    birthday        TEXT    NOT NULL DEFAULT '',
    height          DOUBLE PRECISION NOT NULL DEFAULT 0,
    fev1_predicted  DOUBLE PRECISION NOT NULL DEFAULT 0,
    avatar          INTEGER NOT NULL DEFAULT 0,
    medications     TEXT    NOT NULL DEFAULT '[]',
    created_at      BIGINT  NOT NULL,
    updated_at      BIGINT  NOT NULL
);

-- One row per user: a new login replaces the token, so only the latest device stays signed in.
CREATE TABLE sessions (
    user_id     BIGINT  PRIMARY KEY REFERENCES users (id),
    token_hash  TEXT    NOT NULL UNIQUE,
    created_at  BIGINT  NOT NULL
);

CREATE TABLE login_nonces (
    nonce       TEXT    PRIMARY KEY,
    expires_at  BIGINT  NOT NULL
);
CREATE INDEX login_nonces_by_expiry ON login_nonces (expires_at);

CREATE TABLE diary_days (
    id               {ID},
    user_id          BIGINT  NOT NULL REFERENCES users (id),
    year             INTEGER NOT NULL,
    month            INTEGER NOT NULL,
    day              INTEGER NOT NULL,
    level_of_signal  INTEGER NOT NULL,
    data             TEXT    NOT NULL,
    created_at       BIGINT  NOT NULL,
    updated_at       BIGINT  NOT NULL,
    UNIQUE (user_id, year, month, day)
);
CREATE INDEX diary_days_by_user ON diary_days (user_id, id);

CREATE TABLE fev1_readings (
    id               {ID},
    user_id          BIGINT  NOT NULL REFERENCES users (id),
    fev1_record      DOUBLE PRECISION NOT NULL,
    fev1_predicted   DOUBLE PRECISION NOT NULL,
    create_date      TEXT    NOT NULL,
    level_of_signal  INTEGER NOT NULL,
    created_at       BIGINT  NOT NULL,
    UNIQUE (user_id, create_date, fev1_record, fev1_predicted)
);
CREATE INDEX fev1_readings_by_user ON fev1_readings (user_id, id);

CREATE TABLE act_results (
    id                 {ID},
    user_id            BIGINT  NOT NULL REFERENCES users (id),
    flow_type          INTEGER NOT NULL,
    total_score        INTEGER NOT NULL,
    level_of_signal    INTEGER NOT NULL,
    child_answers      TEXT    NOT NULL,
    caregiver_answers  TEXT    NOT NULL,
    single_answers     TEXT    NOT NULL,
    create_date        TEXT    NOT NULL,
    created_at         BIGINT  NOT NULL,
    UNIQUE (user_id, create_date, flow_type, total_score, child_answers, caregiver_answers, single_answers)
);
CREATE INDEX act_results_by_user ON act_results (user_id, id);

CREATE TABLE alerts (
    id            {ID},
    user_id       BIGINT  NOT NULL REFERENCES users (id),
    record_type   INTEGER NOT NULL,
    signal_level  INTEGER NOT NULL,
    is_processed  INTEGER NOT NULL DEFAULT 0,
    created_at    BIGINT  NOT NULL,
    processed_at  BIGINT
);
CREATE INDEX alerts_open ON alerts (is_processed, id);

CREATE TABLE asthma_plans (
    id            {ID},
    user_id       BIGINT  NOT NULL REFERENCES users (id),
    plan          TEXT    NOT NULL,
    create_date   TEXT    NOT NULL,
    edit_date     TEXT    NOT NULL,
    withdrawn_at  BIGINT
);
CREATE INDEX asthma_plans_by_user ON asthma_plans (user_id, id);

CREATE TABLE videos (
    id          {ID},
    title       TEXT NOT NULL,
    content     TEXT NOT NULL,
    title_en    TEXT NOT NULL,
    content_en  TEXT NOT NULL,
    link        TEXT NOT NULL,
    img_link    TEXT NOT NULL,
    create_date TEXT NOT NULL
);

CREATE TABLE app_versions (
    platform      TEXT    PRIMARY KEY,
    version       TEXT    NOT NULL,
    link          TEXT    NOT NULL,
    published_at  BIGINT  NOT NULL
);

CREATE TABLE engagements (
    id           {ID},
    user_id      BIGINT  NOT NULL REFERENCES users (id),
    item_type    TEXT    NOT NULL,
    item_id      INTEGER NOT NULL,
    client_time  TEXT    NOT NULL,
    trace_id     TEXT    NOT NULL,
    created_at   BIGINT  NOT NULL
);

CREATE TABLE questions (
    id          {ID},
    user_id     BIGINT  NOT NULL REFERENCES users (id),
    question    TEXT    NOT NULL,
    email       TEXT    NOT NULL,
    tel         TEXT    NOT NULL,
    created_at  BIGINT  NOT NULL
);

CREATE TABLE password_resets (
    id              {ID},
    username        TEXT    NOT NULL,
    email           TEXT    NOT NULL,
    user_id         BIGINT  REFERENCES users (id),
    client_address  TEXT    NOT NULL,
    created_at      BIGINT  NOT NULL,
    handled_at      BIGINT
);
