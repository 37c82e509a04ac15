using System.Data.Common;
using Caravana.Server.Accounts;
using Caravana.Server.UserData;

namespace Caravana.Server.Data;

/// <summary>Stored account.</summary>
internal sealed record AccountRow(int Id, string PasswordHash);

/// <summary>The game's queries. All SQL runs unchanged on SQLite and PostgreSQL.</summary>
internal sealed class GameStore(Database db)
{
    public Task<int?> CreateAccountAsync(string email, string passwordHash, string birthDate, long now, CancellationToken ct) =>
        db.WriteOneCommandAsync(async (c, tx) =>
        {
            await using DbCommand cmd = Sql.Command(c, tx, """
                INSERT INTO contas (email, senha_hash, nascimento, criada_em)
                VALUES (@email, @hash, @nascimento, @agora)
                ON CONFLICT (email) DO NOTHING
                RETURNING id
                """);
            cmd.Add("@email", email);
            cmd.Add("@hash", passwordHash);
            cmd.Add("@nascimento", birthDate);
            cmd.Add("@agora", now);
            object? id = await cmd.ExecuteScalarAsync(ct);
            return id is null or DBNull ? (int?)null : Convert.ToInt32(id);
        }, ct);

    public Task<AccountRow?> FindAccountAsync(string email, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using DbCommand cmd = Sql.Command(c, null, "SELECT id, senha_hash FROM contas WHERE email = @email");
            cmd.Add("@email", email);
            await using DbDataReader r = await cmd.ExecuteReaderAsync(ct);
            return await r.ReadAsync(ct) ? new AccountRow(r.GetInt32(0), r.GetString(1)) : null;
        }, ct);

    public Task UpdatePasswordHashAsync(int accountId, string passwordHash, CancellationToken ct) =>
        db.WriteOneCommandAsync(async (c, tx) =>
        {
            await using DbCommand cmd = Sql.Command(c, tx, "UPDATE contas SET senha_hash = @hash WHERE id = @id");
            cmd.Add("@hash", passwordHash);
            cmd.Add("@id", accountId);
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>
    /// Stores a new session, drops the account's expired ones, and ends its oldest live ones beyond
    /// <paramref name="maxSessions"/> (the new one always stays), so logins in a loop cannot pile up rows.
    /// </summary>
    public Task CreateSessionAsync(int accountId, string tokenHash, long nowMs, long expires, int maxSessions, CancellationToken ct) =>
        db.WriteOneCommandAsync(async (c, tx) =>
        {
            await using DbCommand cmd = Sql.Command(c, tx, """
                DELETE FROM sessoes WHERE conta_id = @conta AND expira_em <= @agora;
                INSERT INTO sessoes (token_hash, conta_id, criada_em, expira_em, criada_ms) VALUES (@hash, @conta, @agora, @expira, @agora_ms);
                DELETE FROM sessoes WHERE conta_id = @conta AND token_hash <> @hash AND token_hash NOT IN (
                    SELECT token_hash FROM sessoes WHERE conta_id = @conta AND token_hash <> @hash
                    ORDER BY COALESCE(criada_ms, criada_em * 1000) DESC, token_hash LIMIT @outras);
                """);
            cmd.Add("@hash", tokenHash);
            cmd.Add("@conta", accountId);
            cmd.Add("@agora", nowMs / 1000);
            cmd.Add("@agora_ms", nowMs);
            cmd.Add("@expira", expires);
            cmd.Add("@outras", Math.Max(0, maxSessions - 1));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>The account of a live session, or null.</summary>
    public Task<int?> SessionAccountAsync(string tokenHash, long now, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using DbCommand cmd = Sql.Command(c, null,
                "SELECT conta_id FROM sessoes WHERE token_hash = @hash AND expira_em > @agora");
            cmd.Add("@hash", tokenHash);
            cmd.Add("@agora", now);
            object? id = await cmd.ExecuteScalarAsync(ct);
            return id is null or DBNull ? (int?)null : Convert.ToInt32(id);
        }, ct);

    /// <summary>Removes a session, expired or not; false when there was none.</summary>
    public Task<bool> EndSessionAsync(string tokenHash, CancellationToken ct) =>
        db.WriteOneCommandAsync(async (c, tx) =>
        {
            await using DbCommand cmd = Sql.Command(c, tx, "DELETE FROM sessoes WHERE token_hash = @hash");
            cmd.Add("@hash", tokenHash);
            return await cmd.ExecuteNonQueryAsync(ct) > 0;
        }, ct);

    public Task SavePlayerAsync(int accountId, PlayerData player, long now, CancellationToken ct) =>
        db.WriteOneCommandAsync(async (c, tx) =>
        {
            await using DbCommand cmd = Sql.Command(c, tx, """
                INSERT INTO jogadores (conta_id, nickname, grana, energia, limite_energia, fez_tutorial, atualizado_em, geracao)
                VALUES (@conta, @nickname, @grana, @energia, @limite, @tutorial, @agora, @geracao)
                ON CONFLICT (conta_id) DO UPDATE SET
                    nickname = excluded.nickname,
                    grana = excluded.grana,
                    energia = excluded.energia,
                    limite_energia = excluded.limite_energia,
                    fez_tutorial = excluded.fez_tutorial,
                    atualizado_em = excluded.atualizado_em,
                    geracao = excluded.geracao
                """);
            cmd.Add("@conta", accountId);
            cmd.Add("@nickname", player.NickName);
            cmd.Add("@grana", player.Grana);
            cmd.Add("@energia", player.Energia);
            cmd.Add("@limite", player.LimiteEnergia);
            cmd.Add("@tutorial", player.FezTutorial);
            cmd.Add("@agora", now);
            cmd.AddNullable("@geracao", player.Geracao);
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>
    /// The claimed account's player record, read in one query with the session check: null when the
    /// claim does not hold, a null record when the account has none.
    /// </summary>
    public Task<(PlayerData? Player, bool Held)> LoadPlayerAsync(SessionClaim claim, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using DbCommand cmd = Sql.Command(c, null, """
                SELECT j.nickname, j.grana, j.energia, j.limite_energia, j.fez_tutorial, j.geracao
                FROM sessoes s LEFT JOIN jogadores j ON j.conta_id = s.conta_id
                WHERE s.token_hash = @hash AND s.expira_em > @agora AND s.conta_id = @conta
                """);
            AddClaim(cmd, claim);
            await using DbDataReader r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct))
            {
                return (null, false);
            }
            return (r.IsDBNull(0) ? null : new PlayerData(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4),
                r.IsDBNull(5) ? null : r.GetInt64(5)), true);
        }, ct);

    private static void AddClaim(DbCommand cmd, SessionClaim claim)
    {
        cmd.Add("@hash", claim.TokenHash);
        cmd.Add("@agora", claim.Now);
        cmd.Add("@conta", claim.AccountId);
    }

    /// <summary>
    /// Makes the account's stored items exactly <paramref name="items"/>, in one transaction: new and
    /// changed items are written, unchanged ones cost no write, items the upload lacks are deleted.
    /// The generation is stored beside them.
    /// </summary>
    public Task SaveItemsAsync(int accountId, IReadOnlyList<InventoryItem> items, long? geracao, long now, CancellationToken ct) =>
        db.Provider == DatabaseProvider.Postgres
            ? db.WriteOneCommandAsync((c, tx) => SaveItemsPostgresAsync(c, tx, accountId, items, geracao, now, ct), ct)
            : db.WriteAsync(async (c, tx) =>
            {
                await SaveItemsSqliteAsync(c, tx, accountId, items, ct);
                await using DbCommand generation = Sql.Command(c, tx, SaveGeneration);
                AddGeneration(generation, accountId, geracao, now);
                return await generation.ExecuteNonQueryAsync(ct);
            }, ct);

    private const string SaveGeneration = """
        INSERT INTO inventarios (conta_id, geracao, atualizado_em) VALUES (@conta, @geracao, @agora)
        ON CONFLICT (conta_id) DO UPDATE SET geracao = excluded.geracao, atualizado_em = excluded.atualizado_em
        """;

    private static void AddGeneration(DbCommand cmd, int accountId, long? geracao, long now)
    {
        cmd.Add("@conta", accountId);
        cmd.AddNullable("@geracao", geracao);
        cmd.Add("@agora", now);
    }

    private const string ChangedItemsOnly = """
        ON CONFLICT (conta_id, identificador) DO UPDATE SET
            tabela = excluded.tabela, ordem = excluded.ordem, dados = excluded.dados
        WHERE itens.dados <> excluded.dados OR itens.ordem <> excluded.ordem OR itens.tabela <> excluded.tabela
        """;

    // One round trip whatever the count: the rows travel as four arrays, and the three statements
    // run as one implicit transaction.
    private static async Task<int> SaveItemsPostgresAsync(DbConnection c, DbTransaction? tx, int accountId,
        IReadOnlyList<InventoryItem> items, long? geracao, long now, CancellationToken ct)
    {
        await using DbCommand cmd = Sql.Command(c, tx, $"""
            DELETE FROM itens WHERE conta_id = @conta AND identificador <> ALL (@ids);
            INSERT INTO itens (conta_id, identificador, tabela, ordem, dados)
            SELECT @conta, u.identificador, u.tabela, u.ordem, u.dados
            FROM unnest(@ids, @tabelas, @ordens, @dados) AS u (identificador, tabela, ordem, dados)
            {ChangedItemsOnly};
            {SaveGeneration};
            """);
        AddGeneration(cmd, accountId, geracao, now);
        cmd.Add("@ids", items.Select(i => i.Id).ToArray());
        cmd.Add("@tabelas", items.Select(i => i.Table).ToArray());
        cmd.Add("@ordens", items.Select(i => i.Order).ToArray());
        cmd.Add("@dados", items.Select(i => i.Json).ToArray());
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    // SQLite runs in this process: a prepared statement per row costs no round trip.
    private static async Task SaveItemsSqliteAsync(DbConnection c, DbTransaction tx, int accountId,
        IReadOnlyList<InventoryItem> items, CancellationToken ct)
    {
        await using (DbCommand delete = Sql.Command(c, tx,
            "DELETE FROM itens WHERE conta_id = @conta AND identificador NOT IN (SELECT value FROM json_each(@ids))"))
        {
            delete.Add("@conta", accountId);
            delete.Add("@ids", System.Text.Json.JsonSerializer.Serialize(items.Select(i => i.Id).ToArray(), Web.Wire.Texts));
            await delete.ExecuteNonQueryAsync(ct);
        }
        if (items.Count == 0)
        {
            return;
        }
        await using DbCommand cmd = Sql.Command(c, tx, $"""
            INSERT INTO itens (conta_id, identificador, tabela, ordem, dados)
            VALUES (@conta, @id, @tabela, @ordem, @dados)
            {ChangedItemsOnly}
            """);
        cmd.Add("@conta", accountId);
        DbParameter id = cmd.Add("@id", ""), tabela = cmd.Add("@tabela", ""), ordem = cmd.Add("@ordem", 0),
            dados = cmd.Add("@dados", "");
        await cmd.PrepareAsync(ct);
        foreach (InventoryItem item in items)
        {
            id.Value = item.Id;
            tabela.Value = item.Table;
            ordem.Value = item.Order;
            dados.Value = item.Json;
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    /// <summary>
    /// The claimed account's items as MeuItem JSON texts in upload order and the generation they were
    /// uploaded with, read in one query with the session check; Held is false when the claim does not hold.
    /// </summary>
    public Task<(List<string> Items, long? Geracao, bool Held)> LoadItemsAsync(SessionClaim claim, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using DbCommand cmd = Sql.Command(c, null, """
                SELECT i.dados, inv.geracao
                FROM sessoes s
                LEFT JOIN inventarios inv ON inv.conta_id = s.conta_id
                LEFT JOIN itens i ON i.conta_id = s.conta_id
                WHERE s.token_hash = @hash AND s.expira_em > @agora AND s.conta_id = @conta
                ORDER BY i.ordem, i.identificador
                """);
            AddClaim(cmd, claim);
            var items = new List<string>();
            long? geracao = null;
            bool held = false;
            await using DbDataReader r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                held = true;
                geracao = r.IsDBNull(1) ? null : r.GetInt64(1);
                if (!r.IsDBNull(0))
                {
                    items.Add(r.GetString(0));
                }
            }
            return (items, geracao, held);
        }, ct);

    /// <summary>
    /// Counts a login attempt at <paramref name="email"/> before its password is checked, and locks
    /// the address for the others when the count reaches the policy's limit; a success forgets the
    /// count (<see cref="ClearLoginFailuresAsync"/>). Counting first means guesses sent together
    /// cannot all slip in before the first failure is written. The attempts counted so far, or
    /// null when the address is locked and the password must not be checked.
    /// </summary>
    public Task<int?> BeginLoginAttemptAsync(string email, long nowMs, LockoutPolicy policy, int maxRows, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            await TrimLoginAttemptsAsync(c, tx, nowMs, maxRows, email, ct);
            object? counted;
            await using (DbCommand count = Sql.Command(c, tx, """
                INSERT INTO tentativas_login (email, falhas, janela_inicio, bloqueada_ate) VALUES (@email, 1, @agora, 0)
                ON CONFLICT (email) DO UPDATE SET
                    falhas = CASE WHEN tentativas_login.janela_inicio <= @esquecer THEN 1 ELSE tentativas_login.falhas + 1 END,
                    janela_inicio = CASE WHEN tentativas_login.janela_inicio <= @esquecer THEN @agora ELSE tentativas_login.janela_inicio END
                WHERE tentativas_login.bloqueada_ate <= @agora
                RETURNING falhas
                """))
            {
                count.Add("@email", email);
                count.Add("@agora", nowMs);
                count.Add("@esquecer", nowMs - (long)policy.Window.TotalMilliseconds);
                counted = await count.ExecuteScalarAsync(ct);
            }
            if (counted is null or DBNull)
            {
                return (int?)null;
            }
            int attempts = Convert.ToInt32(counted);
            TimeSpan lockFor = policy.LockAfter(attempts);
            if (lockFor > TimeSpan.Zero)
            {
                await using DbCommand lockIt = Sql.Command(c, tx,
                    "UPDATE tentativas_login SET bloqueada_ate = @ate, janela_inicio = @agora WHERE email = @email");
                lockIt.Add("@email", email);
                lockIt.Add("@agora", nowMs);
                lockIt.Add("@ate", nowMs + (long)Math.Ceiling(lockFor.TotalMilliseconds));
                await lockIt.ExecuteNonQueryAsync(ct);
            }
            return attempts;
        }, ct);

    /// <summary>
    /// Guesses at e-mails nobody has each leave a row: beyond <paramref name="maxRows"/> the rows that
    /// tell least go first (fewest failures, then oldest), never a lock in force, so a flood of made-up
    /// addresses cannot wipe the count of an account being guessed at. At a login it makes room for
    /// <paramref name="arriving"/>'s row; logins in parallel on PostgreSQL may each see the table
    /// before the others' rows, so the purge brings it back within the bound.
    /// </summary>
    private static async Task<int> TrimLoginAttemptsAsync(DbConnection c, DbTransaction? tx, long nowMs, int maxRows, string? arriving,
        CancellationToken ct)
    {
        await using DbCommand trim = Sql.Command(c, tx, """
            DELETE FROM tentativas_login WHERE email IN (
                SELECT email FROM tentativas_login WHERE bloqueada_ate <= @agora AND email <> @email
                ORDER BY falhas, janela_inicio, email
                LIMIT (SELECT CASE WHEN COUNT(*) + @chegando > @max THEN COUNT(*) + @chegando - @max ELSE 0 END FROM tentativas_login))
            """);
        trim.Add("@email", arriving ?? "");
        trim.Add("@agora", nowMs);
        trim.Add("@max", maxRows);
        trim.Add("@chegando", arriving is null ? 0 : 1);
        return await trim.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Forgets the login attempts of <paramref name="email"/> (after a successful one), and so its lock.</summary>
    public Task ClearLoginFailuresAsync(string email, CancellationToken ct) =>
        db.WriteOneCommandAsync(async (c, tx) =>
        {
            await using DbCommand cmd = Sql.Command(c, tx, "DELETE FROM tentativas_login WHERE email = @email");
            cmd.Add("@email", email);
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>
    /// Deletes expired sessions and login failures that no longer count nor lock, and keeps the login
    /// failures within <paramref name="maxFailureRows"/>; how many rows went.
    /// </summary>
    public Task<int> PurgeAsync(long now, LockoutPolicy policy, int maxFailureRows, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            int removed;
            await using (DbCommand sessions = Sql.Command(c, tx, "DELETE FROM sessoes WHERE expira_em <= @agora"))
            {
                sessions.Add("@agora", now);
                removed = await sessions.ExecuteNonQueryAsync(ct);
            }
            await using DbCommand failures = Sql.Command(c, tx,
                "DELETE FROM tentativas_login WHERE bloqueada_ate <= @agora AND janela_inicio <= @esquecer");
            failures.Add("@agora", now * 1000);
            failures.Add("@esquecer", (now * 1000) - (long)policy.Window.TotalMilliseconds);
            removed += await failures.ExecuteNonQueryAsync(ct);
            return removed + await TrimLoginAttemptsAsync(c, tx, now * 1000, maxFailureRows, null, ct);
        }, ct);

    /// <summary>One trivial query: the database answers.</summary>
    public Task PingAsync(CancellationToken ct) =>
        db.ReadAsync(async c => await Sql.ExecuteScalarAsync(c, "SELECT 1", ct), ct);
}
