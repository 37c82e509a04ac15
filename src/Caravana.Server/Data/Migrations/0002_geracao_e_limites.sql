-- The save generation the game sends with each upload, so a player record and an inventory of
-- different saves can be told apart. Null for uploads of clients that send none.
ALTER TABLE jogadores ADD COLUMN geracao BIGINT;

CREATE TABLE inventarios (
    conta_id INTEGER PRIMARY KEY REFERENCES contas (id),
    geracao BIGINT,
    atualizado_em BIGINT NOT NULL
);

-- Login attempts per e-mail (known or not), shared by every instance of the server. Times in Unix
-- milliseconds: a lock of a few seconds must not be cut short by rounding to the second.
CREATE TABLE tentativas_login (
    email TEXT PRIMARY KEY,
    falhas INTEGER NOT NULL,
    janela_inicio BIGINT NOT NULL,
    bloqueada_ate BIGINT NOT NULL
);

-- The purge deletes expired sessions by this column.
CREATE INDEX sessoes_expira ON sessoes (expira_em);
