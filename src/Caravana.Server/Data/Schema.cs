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
        // One row per item id: the item's state as the MeuItem JSON the downloads carry, so a
        // download is the rows joined in upload order and an unchanged item costs no write.
        yield return """
            CREATE TABLE IF NOT EXISTS itens (
                conta_id INTEGER NOT NULL REFERENCES contas (id),
                identificador TEXT NOT NULL,
                tabela TEXT NOT NULL,
                ordem INTEGER NOT NULL,
                dados TEXT NOT NULL,
                PRIMARY KEY (conta_id, identificador)
            )
            """;
    }
}
