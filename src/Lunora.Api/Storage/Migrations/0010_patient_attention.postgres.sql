-- Each patient's needs-attention weight as the portal works it out (the reasons need the app's reference
-- equations for the limits of normal, so the server writes it, not the database), with the days it holds from
-- and until: the severe days and the quiet days are counted back from today, so the weight lasts until one of
-- them passes. The status changes under "revision": a changed latest record or profile counts the revision up
-- and marks the weight to be worked out again (attention_until 0); the portal writes one only for the revision it
-- read. The list's first page reads the worst first through patient_status_worst_first.

ALTER TABLE patient_status ADD COLUMN attention INTEGER NOT NULL DEFAULT 0;
ALTER TABLE patient_status ADD COLUMN attention_day INTEGER NOT NULL DEFAULT 0;
ALTER TABLE patient_status ADD COLUMN attention_until INTEGER NOT NULL DEFAULT 0;
ALTER TABLE patient_status ADD COLUMN revision INTEGER NOT NULL DEFAULT 0;

CREATE INDEX patient_status_worst_first ON patient_status (
    attention DESC, open_alerts DESC, (COALESCE(last_act_score, 1000)),
    (CASE WHEN last_fev1_predicted > 0 THEN last_fev1_value / last_fev1_predicted ELSE 1000 END), user_id);
CREATE INDEX patient_status_attention_until ON patient_status (attention_until);
CREATE INDEX patient_status_attention_day ON patient_status (attention_day);

CREATE FUNCTION lunora_status_revised() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    NEW.revision := OLD.revision + 1;
    NEW.attention_until := 0;
    RETURN NEW;
END
$$;

CREATE TRIGGER patient_status_revised
BEFORE UPDATE OF last_diary_day, last_severe_day, last_fev1_date, last_fev1_value, last_fev1_predicted, last_severe_fev1_date, last_act_date, last_act_score
ON patient_status FOR EACH ROW EXECUTE FUNCTION lunora_status_revised();

CREATE FUNCTION lunora_status_profile() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    UPDATE patient_status SET revision = revision + 1, attention_until = 0 WHERE user_id = NEW.id;
    RETURN NULL;
END
$$;

CREATE TRIGGER users_reference_revised AFTER UPDATE OF birthday, height, sex, fev1_equation ON users
FOR EACH ROW EXECUTE FUNCTION lunora_status_profile();
