-- Each patient's status row follows every record written, changed or removed.

CREATE FUNCTION lunora_status_user() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    INSERT INTO patient_status (user_id) VALUES (NEW.id) ON CONFLICT (user_id) DO NOTHING;
    RETURN NULL;
END
$$;

CREATE TRIGGER users_status AFTER INSERT ON users FOR EACH ROW EXECUTE FUNCTION lunora_status_user();

CREATE FUNCTION lunora_status_diary_days() RETURNS trigger LANGUAGE plpgsql AS $$
DECLARE
    patient BIGINT := CASE WHEN TG_OP = 'DELETE' THEN OLD.user_id ELSE NEW.user_id END;
BEGIN
    INSERT INTO patient_status (user_id) VALUES (patient) ON CONFLICT (user_id) DO NOTHING;
    UPDATE patient_status SET
        last_diary_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = patient ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_diary_level = (SELECT d.level_of_signal FROM diary_days d WHERE d.user_id = patient ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_severe_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = patient AND d.level_of_signal = 2 ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1)
    WHERE user_id = patient;
    RETURN NULL;
END
$$;

CREATE TRIGGER diary_days_status AFTER INSERT OR UPDATE OR DELETE ON diary_days FOR EACH ROW EXECUTE FUNCTION lunora_status_diary_days();

CREATE FUNCTION lunora_status_fev1_readings() RETURNS trigger LANGUAGE plpgsql AS $$
DECLARE
    patient BIGINT := CASE WHEN TG_OP = 'DELETE' THEN OLD.user_id ELSE NEW.user_id END;
BEGIN
    INSERT INTO patient_status (user_id) VALUES (patient) ON CONFLICT (user_id) DO NOTHING;
    UPDATE patient_status SET
        last_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = patient ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_value = (SELECT f.fev1_record FROM fev1_readings f WHERE f.user_id = patient ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_predicted = (SELECT f.fev1_predicted FROM fev1_readings f WHERE f.user_id = patient ORDER BY f.create_date DESC LIMIT 1),
        last_severe_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = patient AND f.level_of_signal = 2 ORDER BY f.create_date DESC LIMIT 1)
    WHERE user_id = patient;
    RETURN NULL;
END
$$;

CREATE TRIGGER fev1_readings_status AFTER INSERT OR UPDATE OR DELETE ON fev1_readings FOR EACH ROW EXECUTE FUNCTION lunora_status_fev1_readings();

CREATE FUNCTION lunora_status_act_results() RETURNS trigger LANGUAGE plpgsql AS $$
DECLARE
    patient BIGINT := CASE WHEN TG_OP = 'DELETE' THEN OLD.user_id ELSE NEW.user_id END;
BEGIN
    INSERT INTO patient_status (user_id) VALUES (patient) ON CONFLICT (user_id) DO NOTHING;
    UPDATE patient_status SET
        last_act_date = (SELECT a.create_date FROM act_results a WHERE a.user_id = patient ORDER BY a.create_date DESC LIMIT 1),
        last_act_score = (SELECT a.total_score FROM act_results a WHERE a.user_id = patient ORDER BY a.create_date DESC LIMIT 1),
        last_act_level = (SELECT a.level_of_signal FROM act_results a WHERE a.user_id = patient ORDER BY a.create_date DESC LIMIT 1)
    WHERE user_id = patient;
    RETURN NULL;
END
$$;

CREATE TRIGGER act_results_status AFTER INSERT OR UPDATE OR DELETE ON act_results FOR EACH ROW EXECUTE FUNCTION lunora_status_act_results();

CREATE FUNCTION lunora_status_alerts() RETURNS trigger LANGUAGE plpgsql AS $$
DECLARE
    patient BIGINT := CASE WHEN TG_OP = 'DELETE' THEN OLD.user_id ELSE NEW.user_id END;
BEGIN
    INSERT INTO patient_status (user_id) VALUES (patient) ON CONFLICT (user_id) DO NOTHING;
    UPDATE patient_status SET
        open_alerts = (SELECT COUNT(*) FROM alerts al WHERE al.user_id = patient AND al.is_processed = 0)
    WHERE user_id = patient;
    RETURN NULL;
END
$$;

CREATE TRIGGER alerts_status AFTER INSERT OR UPDATE OR DELETE ON alerts FOR EACH ROW EXECUTE FUNCTION lunora_status_alerts();

CREATE FUNCTION lunora_status_questions() RETURNS trigger LANGUAGE plpgsql AS $$
DECLARE
    patient BIGINT := CASE WHEN TG_OP = 'DELETE' THEN OLD.user_id ELSE NEW.user_id END;
BEGIN
    INSERT INTO patient_status (user_id) VALUES (patient) ON CONFLICT (user_id) DO NOTHING;
    UPDATE patient_status SET
        open_questions = (SELECT COUNT(*) FROM questions q WHERE q.user_id = patient AND q.answered_at IS NULL)
    WHERE user_id = patient;
    RETURN NULL;
END
$$;

CREATE TRIGGER questions_status AFTER INSERT OR UPDATE OR DELETE ON questions FOR EACH ROW EXECUTE FUNCTION lunora_status_questions();
