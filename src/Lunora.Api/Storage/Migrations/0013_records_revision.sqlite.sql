-- Each patient's records revision: counted up by every record written, changed or removed that the patient's page
-- shows (diary days, FEV1 readings, ACT results, alerts, questions, the plan, engagement and the profile), whoever
-- writes it, so a portal server keeps a patient's page built and knows from one read of the status row whether
-- any server or the app's sync has changed what it was built from.

ALTER TABLE patient_status ADD COLUMN records_revision BIGINT NOT NULL DEFAULT 0;

CREATE TRIGGER diary_days_records_added AFTER INSERT ON diary_days
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER diary_days_records_changed AFTER UPDATE ON diary_days
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id IN (OLD.user_id, NEW.user_id);
END;

CREATE TRIGGER diary_days_records_removed AFTER DELETE ON diary_days
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER fev1_readings_records_added AFTER INSERT ON fev1_readings
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER fev1_readings_records_changed AFTER UPDATE ON fev1_readings
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id IN (OLD.user_id, NEW.user_id);
END;

CREATE TRIGGER fev1_readings_records_removed AFTER DELETE ON fev1_readings
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER act_results_records_added AFTER INSERT ON act_results
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER act_results_records_changed AFTER UPDATE ON act_results
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id IN (OLD.user_id, NEW.user_id);
END;

CREATE TRIGGER act_results_records_removed AFTER DELETE ON act_results
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER alerts_records_added AFTER INSERT ON alerts
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER alerts_records_changed AFTER UPDATE ON alerts
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id IN (OLD.user_id, NEW.user_id);
END;

CREATE TRIGGER alerts_records_removed AFTER DELETE ON alerts
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER questions_records_added AFTER INSERT ON questions
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER questions_records_changed AFTER UPDATE ON questions
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id IN (OLD.user_id, NEW.user_id);
END;

CREATE TRIGGER questions_records_removed AFTER DELETE ON questions
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER asthma_plans_records_added AFTER INSERT ON asthma_plans
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER asthma_plans_records_changed AFTER UPDATE ON asthma_plans
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id IN (OLD.user_id, NEW.user_id);
END;

CREATE TRIGGER asthma_plans_records_removed AFTER DELETE ON asthma_plans
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER engagements_records_added AFTER INSERT ON engagements
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = NEW.user_id;
END;

CREATE TRIGGER engagements_records_changed AFTER UPDATE ON engagements
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id IN (OLD.user_id, NEW.user_id);
END;

CREATE TRIGGER engagements_records_removed AFTER DELETE ON engagements
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = OLD.user_id;
END;

CREATE TRIGGER users_records_changed AFTER UPDATE OF username, nickname, birthday, height, fev1_predicted, sex, fev1_equation, medications, is_active ON users
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = NEW.id;
END;
