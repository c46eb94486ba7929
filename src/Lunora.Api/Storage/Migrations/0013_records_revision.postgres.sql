-- Each patient's records revision: counted up by every record written, changed or removed that the patient's page
-- shows (diary days, FEV1 readings, ACT results, alerts, questions, the plan, engagement and the profile), whoever
-- writes it, so a portal server keeps a patient's page built and knows from one read of the status row whether
-- any server or the app's sync has changed what it was built from.

ALTER TABLE patient_status ADD COLUMN records_revision BIGINT NOT NULL DEFAULT 0;

-- Once a statement, for every patient it touched: a statement writing many rows counts each one's revision up once.
CREATE FUNCTION lunora_records_added() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id IN (SELECT user_id FROM added);
    RETURN NULL;
END
$$;

CREATE FUNCTION lunora_records_changed() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1
    WHERE user_id IN (SELECT user_id FROM before_change UNION SELECT user_id FROM after_change);
    RETURN NULL;
END
$$;

CREATE FUNCTION lunora_records_removed() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id IN (SELECT user_id FROM removed);
    RETURN NULL;
END
$$;

CREATE FUNCTION lunora_records_profile() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    UPDATE patient_status SET records_revision = records_revision + 1 WHERE user_id = NEW.id;
    RETURN NULL;
END
$$;

CREATE TRIGGER diary_days_records_added AFTER INSERT ON diary_days REFERENCING NEW TABLE AS added FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_added();
CREATE TRIGGER diary_days_records_changed AFTER UPDATE ON diary_days REFERENCING OLD TABLE AS before_change NEW TABLE AS after_change FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_changed();
CREATE TRIGGER diary_days_records_removed AFTER DELETE ON diary_days REFERENCING OLD TABLE AS removed FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_removed();

CREATE TRIGGER fev1_readings_records_added AFTER INSERT ON fev1_readings REFERENCING NEW TABLE AS added FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_added();
CREATE TRIGGER fev1_readings_records_changed AFTER UPDATE ON fev1_readings REFERENCING OLD TABLE AS before_change NEW TABLE AS after_change FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_changed();
CREATE TRIGGER fev1_readings_records_removed AFTER DELETE ON fev1_readings REFERENCING OLD TABLE AS removed FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_removed();

CREATE TRIGGER act_results_records_added AFTER INSERT ON act_results REFERENCING NEW TABLE AS added FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_added();
CREATE TRIGGER act_results_records_changed AFTER UPDATE ON act_results REFERENCING OLD TABLE AS before_change NEW TABLE AS after_change FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_changed();
CREATE TRIGGER act_results_records_removed AFTER DELETE ON act_results REFERENCING OLD TABLE AS removed FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_removed();

CREATE TRIGGER alerts_records_added AFTER INSERT ON alerts REFERENCING NEW TABLE AS added FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_added();
CREATE TRIGGER alerts_records_changed AFTER UPDATE ON alerts REFERENCING OLD TABLE AS before_change NEW TABLE AS after_change FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_changed();
CREATE TRIGGER alerts_records_removed AFTER DELETE ON alerts REFERENCING OLD TABLE AS removed FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_removed();

CREATE TRIGGER questions_records_added AFTER INSERT ON questions REFERENCING NEW TABLE AS added FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_added();
CREATE TRIGGER questions_records_changed AFTER UPDATE ON questions REFERENCING OLD TABLE AS before_change NEW TABLE AS after_change FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_changed();
CREATE TRIGGER questions_records_removed AFTER DELETE ON questions REFERENCING OLD TABLE AS removed FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_removed();

CREATE TRIGGER asthma_plans_records_added AFTER INSERT ON asthma_plans REFERENCING NEW TABLE AS added FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_added();
CREATE TRIGGER asthma_plans_records_changed AFTER UPDATE ON asthma_plans REFERENCING OLD TABLE AS before_change NEW TABLE AS after_change FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_changed();
CREATE TRIGGER asthma_plans_records_removed AFTER DELETE ON asthma_plans REFERENCING OLD TABLE AS removed FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_removed();

CREATE TRIGGER engagements_records_added AFTER INSERT ON engagements REFERENCING NEW TABLE AS added FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_added();
CREATE TRIGGER engagements_records_changed AFTER UPDATE ON engagements REFERENCING OLD TABLE AS before_change NEW TABLE AS after_change FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_changed();
CREATE TRIGGER engagements_records_removed AFTER DELETE ON engagements REFERENCING OLD TABLE AS removed FOR EACH STATEMENT EXECUTE FUNCTION lunora_records_removed();

CREATE TRIGGER users_records_changed AFTER UPDATE OF username, nickname, birthday, height, fev1_predicted, sex, fev1_equation, medications, is_active ON users FOR EACH ROW EXECUTE FUNCTION lunora_records_profile();
