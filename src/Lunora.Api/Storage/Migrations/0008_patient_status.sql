-- The patients list reads one row a patient: each one's latest and latest severe diary day, FEV1 reading and
-- ACT result and the open alerts and questions. Filled here for the patients there are; the next script has each
-- database keep it up to date whenever a record of a patient is added, changed or removed, whoever writes it.

CREATE TABLE patient_status (
    user_id                BIGINT PRIMARY KEY REFERENCES users (id),
    last_diary_day         INTEGER,
    last_diary_level       INTEGER,
    last_severe_day        INTEGER,
    last_fev1_date         TEXT,
    last_fev1_value        DOUBLE PRECISION,
    last_fev1_predicted    DOUBLE PRECISION,
    last_severe_fev1_date  TEXT,
    last_act_date          TEXT,
    last_act_score         INTEGER,
    last_act_level         INTEGER,
    open_alerts            INTEGER NOT NULL DEFAULT 0,
    open_questions         INTEGER NOT NULL DEFAULT 0
);

INSERT INTO patient_status (user_id) SELECT id FROM users;
UPDATE patient_status SET
        last_diary_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = patient_status.user_id ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_diary_level = (SELECT d.level_of_signal FROM diary_days d WHERE d.user_id = patient_status.user_id ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_severe_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = patient_status.user_id AND d.level_of_signal = 2 ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = patient_status.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_value = (SELECT f.fev1_record FROM fev1_readings f WHERE f.user_id = patient_status.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_predicted = (SELECT f.fev1_predicted FROM fev1_readings f WHERE f.user_id = patient_status.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_severe_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = patient_status.user_id AND f.level_of_signal = 2 ORDER BY f.create_date DESC LIMIT 1),
        last_act_date = (SELECT a.create_date FROM act_results a WHERE a.user_id = patient_status.user_id ORDER BY a.create_date DESC LIMIT 1),
        last_act_score = (SELECT a.total_score FROM act_results a WHERE a.user_id = patient_status.user_id ORDER BY a.create_date DESC LIMIT 1),
        last_act_level = (SELECT a.level_of_signal FROM act_results a WHERE a.user_id = patient_status.user_id ORDER BY a.create_date DESC LIMIT 1),
        open_alerts = (SELECT COUNT(*) FROM alerts al WHERE al.user_id = patient_status.user_id AND al.is_processed = 0),
        open_questions = (SELECT COUNT(*) FROM questions q WHERE q.user_id = patient_status.user_id AND q.answered_at IS NULL);
