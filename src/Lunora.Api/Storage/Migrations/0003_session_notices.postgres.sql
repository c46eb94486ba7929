-- Servers remember which user a session token belongs to. Whatever ends a session or changes whether its
-- user may sign in (a login elsewhere, a logout, an admin command, a deleted user) tells every server
-- listening on "lunora_sessions" which user it was, once it is committed.

-- Each trigger names the column that holds the user's id.
CREATE FUNCTION lunora_session_notice() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    PERFORM pg_notify('lunora_sessions', to_jsonb(OLD) ->> TG_ARGV[0]);
    RETURN NULL;
END
$$;

CREATE TRIGGER sessions_notice AFTER UPDATE OR DELETE ON sessions
    FOR EACH ROW EXECUTE FUNCTION lunora_session_notice('user_id');

CREATE TRIGGER users_notice AFTER UPDATE OF is_active OR DELETE ON users
    FOR EACH ROW EXECUTE FUNCTION lunora_session_notice('id');
