-- Login and password-reset attempts, one row each, so every server on this database counts the same
-- attempts. Rows older than the longest window are removed as new ones come in.

CREATE TABLE attempts (
    id       {ID},
    kind     TEXT    NOT NULL,
    address  TEXT    NOT NULL,
    account  TEXT    NOT NULL,
    at       BIGINT  NOT NULL
);
CREATE INDEX attempts_by_address ON attempts (kind, address, at);
CREATE INDEX attempts_by_account ON attempts (kind, account, at);
CREATE INDEX attempts_by_time ON attempts (at);

-- An alert sent again because its reply was lost on the way carries the same key as the first time, and
-- is kept once. Alerts without a key (other clients) are kept as they come.
ALTER TABLE alerts ADD COLUMN once_key TEXT;
CREATE UNIQUE INDEX alerts_once ON alerts (user_id, once_key);
