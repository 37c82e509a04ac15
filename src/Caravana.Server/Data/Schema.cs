namespace Caravana.Server.Data;

/// <summary>Tables of the game server. Types are chosen to mean the same in SQLite and PostgreSQL.</summary>
internal static class Schema
{
    public static IEnumerable<string> Statements(string accountIdColumn)
    {
        yield return $"""
            CREATE TABLE IF NOT EXISTS contas (
                {accountIdColumn},
                email TEXT NOT NULL UNIQUE,
                senha_hash TEXT NOT NULL,
                nascimento TEXT NOT NULL,
                criada_em BIGINT NOT NULL
            )
            """;
        // Only the SHA-256 of a session token is kept; the token itself exists on the device alone.
        yield return """
            CREATE TABLE IF NOT EXISTS sessoes (
                token_hash TEXT PRIMARY KEY,
                conta_id INTEGER NOT NULL REFERENCES contas (id),
                criada_em BIGINT NOT NULL,
                expira_em BIGINT NOT NULL
            )
            """;
        yield return "CREATE INDEX IF NOT EXISTS sessoes_conta ON sessoes (conta_id)";
        yield return """
            CREATE TABLE IF NOT EXISTS jogadores (
                conta_id INTEGER PRIMARY KEY REFERENCES contas (id),
                nickname TEXT NOT NULL,
                grana INTEGER NOT NULL,
                energia INTEGER NOT NULL,
                limite_energia INTEGER NOT NULL,
                fez_tutorial TEXT NOT NULL,
                atualizado_em BIGINT NOT NULL
            )
            """;
        yield return """
            CREATE TABLE IF NOT EXISTS itens (
                conta_id INTEGER NOT NULL REFERENCES contas (id),
                identificador TEXT NOT NULL,
                tabela TEXT NOT NULL,
                ordem INTEGER NOT NULL,
                nome TEXT NOT NULL,
                nivel INTEGER NOT NULL,
                recursos INTEGER NOT NULL,
                durabilidade INTEGER NOT NULL,
                id_funcionario INTEGER NOT NULL,
                status_aberto_fechado TEXT NOT NULL,
                status INTEGER NOT NULL,
                acao INTEGER NOT NULL,
                id_base TEXT NOT NULL,
                local_vaga_base INTEGER NOT NULL,
                id_local TEXT NOT NULL,
                chegou_no_local INTEGER NOT NULL,
                pos_x REAL NOT NULL,
                pos_y REAL NOT NULL,
                pos_z REAL NOT NULL,
                rot_x REAL NOT NULL,
                rot_y REAL NOT NULL,
                rot_z REAL NOT NULL,
                PRIMARY KEY (conta_id, identificador)
            )
            """;
    }
}
