-- When a session was made, to the millisecond: an account keeps only its newest sessions, and
-- logins in one second must still tell which is older. Null for sessions made before this column
-- (their second, criada_em, orders them).
ALTER TABLE sessoes ADD COLUMN criada_ms BIGINT;
