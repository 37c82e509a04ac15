-- Accounts, sessions, player records and items. Written with IF NOT EXISTS because databases made
-- before versioned scripts already hold these tables; the script then only records itself.
-- $id_conta$ is the account id column, the one type spelled per provider.
CREATE TABLE IF NOT EXISTS contas (
    $id_conta$,
    email TEXT NOT NULL UNIQUE,
    senha_hash TEXT NOT NULL,
    nascimento TEXT NOT NULL,
    criada_em BIGINT NOT NULL
);

-- Only the SHA-256 of a session token is kept; the token itself exists on the device alone.
CREATE TABLE IF NOT EXISTS sessoes (
    token_hash TEXT PRIMARY KEY,
    conta_id INTEGER NOT NULL REFERENCES contas (id),
    criada_em BIGINT NOT NULL,
    expira_em BIGINT NOT NULL
);

CREATE INDEX IF NOT EXISTS sessoes_conta ON sessoes (conta_id);

CREATE TABLE IF NOT EXISTS jogadores (
    conta_id INTEGER PRIMARY KEY REFERENCES contas (id),
    nickname TEXT NOT NULL,
    grana INTEGER NOT NULL,
    energia INTEGER NOT NULL,
    limite_energia INTEGER NOT NULL,
    fez_tutorial TEXT NOT NULL,
    atualizado_em BIGINT NOT NULL
);

-- One row per item id: the item's state as the MeuItem JSON the downloads carry, so a download is
-- the rows joined in upload order and an unchanged item costs no write.
CREATE TABLE IF NOT EXISTS itens (
    conta_id INTEGER NOT NULL REFERENCES contas (id),
    identificador TEXT NOT NULL,
    tabela TEXT NOT NULL,
    ordem INTEGER NOT NULL,
    dados TEXT NOT NULL,
    PRIMARY KEY (conta_id, identificador)
);
