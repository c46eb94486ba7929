-- Servers remember which user a session token belongs to. Whatever ends a session or changes whether its
-- user may sign in (a login elsewhere, a logout, an admin command, a deleted user) tells every server
-- listening on "lunora_sessions" which user it was, once it is committed.

CREATE FUNCTION lunora_session_ended() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    PERFORM pg_notify('lunora_sessions', OLD.user_id::text);
    RETURN NULL;
END
$$;

CREATE FUNCTION lunora_user_changed() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    PERFORM pg_notify('lunora_sessions', OLD.id::text);
    RETURN NULL;
END
$$;

CREATE TRIGGER sessions_notice AFTER UPDATE OR DELETE ON sessions
    FOR EACH ROW EXECUTE FUNCTION lunora_session_ended();

CREATE TRIGGER users_notice AFTER UPDATE OF is_active OR DELETE ON users
    FOR EACH ROW EXECUTE FUNCTION lunora_user_changed();
