-- A server on SQLite remembers which user a session token belongs to. Another process on the same file (an
-- admin command disabling a user or setting a password) cannot tell it, so whatever ends a session or changes
-- whether its user may sign in counts here; the server reads the count every second and forgets every token
-- it remembered when the count moved.
CREATE TABLE session_changes (id INTEGER PRIMARY KEY CHECK (id = 1), changes INTEGER NOT NULL);
INSERT INTO session_changes (id, changes) VALUES (1, 0);

CREATE TRIGGER sessions_changed_update AFTER UPDATE ON sessions
BEGIN
    UPDATE session_changes SET changes = changes + 1 WHERE id = 1;
END;

CREATE TRIGGER sessions_changed_delete AFTER DELETE ON sessions
BEGIN
    UPDATE session_changes SET changes = changes + 1 WHERE id = 1;
END;

CREATE TRIGGER users_changed_active AFTER UPDATE OF is_active ON users
BEGIN
    UPDATE session_changes SET changes = changes + 1 WHERE id = 1;
END;

CREATE TRIGGER users_changed_delete AFTER DELETE ON users
BEGIN
    UPDATE session_changes SET changes = changes + 1 WHERE id = 1;
END;
