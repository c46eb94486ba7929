-- Each patient's status row follows every record written, changed or removed. (A trigger's own conflict clause
-- gives way to the statement that fired it, an upsert's say, so a status row is added only where there is none.)

CREATE TRIGGER users_status AFTER INSERT ON users
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.id);
END;

CREATE TRIGGER diary_days_status_insert AFTER INSERT ON diary_days
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        last_diary_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = NEW.user_id ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_diary_level = (SELECT d.level_of_signal FROM diary_days d WHERE d.user_id = NEW.user_id ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_severe_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = NEW.user_id AND d.level_of_signal = 2 ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER diary_days_status_update AFTER UPDATE ON diary_days
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        last_diary_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = NEW.user_id ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_diary_level = (SELECT d.level_of_signal FROM diary_days d WHERE d.user_id = NEW.user_id ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_severe_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = NEW.user_id AND d.level_of_signal = 2 ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER diary_days_status_delete AFTER DELETE ON diary_days
BEGIN
    INSERT INTO patient_status (user_id) SELECT OLD.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = OLD.user_id);
    UPDATE patient_status SET
        last_diary_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = OLD.user_id ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_diary_level = (SELECT d.level_of_signal FROM diary_days d WHERE d.user_id = OLD.user_id ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1),
        last_severe_day = (SELECT d.year * 10000 + d.month * 100 + d.day FROM diary_days d WHERE d.user_id = OLD.user_id AND d.level_of_signal = 2 ORDER BY d.year DESC, d.month DESC, d.day DESC LIMIT 1)
    WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER fev1_readings_status_insert AFTER INSERT ON fev1_readings
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        last_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = NEW.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_value = (SELECT f.fev1_record FROM fev1_readings f WHERE f.user_id = NEW.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_predicted = (SELECT f.fev1_predicted FROM fev1_readings f WHERE f.user_id = NEW.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_severe_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = NEW.user_id AND f.level_of_signal = 2 ORDER BY f.create_date DESC LIMIT 1)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER fev1_readings_status_update AFTER UPDATE ON fev1_readings
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        last_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = NEW.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_value = (SELECT f.fev1_record FROM fev1_readings f WHERE f.user_id = NEW.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_predicted = (SELECT f.fev1_predicted FROM fev1_readings f WHERE f.user_id = NEW.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_severe_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = NEW.user_id AND f.level_of_signal = 2 ORDER BY f.create_date DESC LIMIT 1)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER fev1_readings_status_delete AFTER DELETE ON fev1_readings
BEGIN
    INSERT INTO patient_status (user_id) SELECT OLD.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = OLD.user_id);
    UPDATE patient_status SET
        last_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = OLD.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_value = (SELECT f.fev1_record FROM fev1_readings f WHERE f.user_id = OLD.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_fev1_predicted = (SELECT f.fev1_predicted FROM fev1_readings f WHERE f.user_id = OLD.user_id ORDER BY f.create_date DESC LIMIT 1),
        last_severe_fev1_date = (SELECT f.create_date FROM fev1_readings f WHERE f.user_id = OLD.user_id AND f.level_of_signal = 2 ORDER BY f.create_date DESC LIMIT 1)
    WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER act_results_status_insert AFTER INSERT ON act_results
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        last_act_date = (SELECT a.create_date FROM act_results a WHERE a.user_id = NEW.user_id ORDER BY a.create_date DESC LIMIT 1),
        last_act_score = (SELECT a.total_score FROM act_results a WHERE a.user_id = NEW.user_id ORDER BY a.create_date DESC LIMIT 1),
        last_act_level = (SELECT a.level_of_signal FROM act_results a WHERE a.user_id = NEW.user_id ORDER BY a.create_date DESC LIMIT 1)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER act_results_status_update AFTER UPDATE ON act_results
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        last_act_date = (SELECT a.create_date FROM act_results a WHERE a.user_id = NEW.user_id ORDER BY a.create_date DESC LIMIT 1),
        last_act_score = (SELECT a.total_score FROM act_results a WHERE a.user_id = NEW.user_id ORDER BY a.create_date DESC LIMIT 1),
        last_act_level = (SELECT a.level_of_signal FROM act_results a WHERE a.user_id = NEW.user_id ORDER BY a.create_date DESC LIMIT 1)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER act_results_status_delete AFTER DELETE ON act_results
BEGIN
    INSERT INTO patient_status (user_id) SELECT OLD.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = OLD.user_id);
    UPDATE patient_status SET
        last_act_date = (SELECT a.create_date FROM act_results a WHERE a.user_id = OLD.user_id ORDER BY a.create_date DESC LIMIT 1),
        last_act_score = (SELECT a.total_score FROM act_results a WHERE a.user_id = OLD.user_id ORDER BY a.create_date DESC LIMIT 1),
        last_act_level = (SELECT a.level_of_signal FROM act_results a WHERE a.user_id = OLD.user_id ORDER BY a.create_date DESC LIMIT 1)
    WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER alerts_status_insert AFTER INSERT ON alerts
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        open_alerts = (SELECT COUNT(*) FROM alerts al WHERE al.user_id = NEW.user_id AND al.is_processed = 0)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER alerts_status_update AFTER UPDATE ON alerts
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        open_alerts = (SELECT COUNT(*) FROM alerts al WHERE al.user_id = NEW.user_id AND al.is_processed = 0)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER alerts_status_delete AFTER DELETE ON alerts
BEGIN
    INSERT INTO patient_status (user_id) SELECT OLD.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = OLD.user_id);
    UPDATE patient_status SET
        open_alerts = (SELECT COUNT(*) FROM alerts al WHERE al.user_id = OLD.user_id AND al.is_processed = 0)
    WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER questions_status_insert AFTER INSERT ON questions
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        open_questions = (SELECT COUNT(*) FROM questions q WHERE q.user_id = NEW.user_id AND q.answered_at IS NULL)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER questions_status_update AFTER UPDATE ON questions
BEGIN
    INSERT INTO patient_status (user_id) SELECT NEW.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = NEW.user_id);
    UPDATE patient_status SET
        open_questions = (SELECT COUNT(*) FROM questions q WHERE q.user_id = NEW.user_id AND q.answered_at IS NULL)
    WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER questions_status_delete AFTER DELETE ON questions
BEGIN
    INSERT INTO patient_status (user_id) SELECT OLD.user_id WHERE NOT EXISTS (SELECT 1 FROM patient_status WHERE user_id = OLD.user_id);
    UPDATE patient_status SET
        open_questions = (SELECT COUNT(*) FROM questions q WHERE q.user_id = OLD.user_id AND q.answered_at IS NULL)
    WHERE user_id = OLD.user_id;
END;
