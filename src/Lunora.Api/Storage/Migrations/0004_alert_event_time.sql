-- The local date-time of the reading or test result that raised an alert, as the app sent it. Alerts
-- from apps that do not send it, and every alert stored before, have none: only their upload time.
ALTER TABLE alerts ADD COLUMN event_time TEXT;
