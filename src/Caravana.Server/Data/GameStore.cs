using System.Data.Common;
using Caravana.Server.UserData;

namespace Caravana.Server.Data;

/// <summary>Stored account.</summary>
internal sealed record AccountRow(int Id, string PasswordHash);

/// <summary>The game's queries. All SQL runs unchanged on SQLite and PostgreSQL.</summary>
internal sealed class GameStore(Database db)
{
    public Task<int?> CreateAccountAsync(string email, string passwordHash, string birthDate, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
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
        db.WriteAsync(async (c, tx) =>
        {
            await using DbCommand cmd = Sql.Command(c, tx, "UPDATE contas SET senha_hash = @hash WHERE id = @id");
            cmd.Add("@hash", passwordHash);
            cmd.Add("@id", accountId);
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>Stores a new session and drops the account's expired ones.</summary>
    public Task CreateSessionAsync(int accountId, string tokenHash, long now, long expires, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            await using (DbCommand purge = Sql.Command(c, tx, "DELETE FROM sessoes WHERE conta_id = @conta AND expira_em <= @agora"))
            {
                purge.Add("@conta", accountId);
                purge.Add("@agora", now);
                await purge.ExecuteNonQueryAsync(ct);
            }
            await using DbCommand insert = Sql.Command(c, tx, """
                INSERT INTO sessoes (token_hash, conta_id, criada_em, expira_em)
                VALUES (@hash, @conta, @agora, @expira)
                """);
            insert.Add("@hash", tokenHash);
            insert.Add("@conta", accountId);
            insert.Add("@agora", now);
            insert.Add("@expira", expires);
            return await insert.ExecuteNonQueryAsync(ct);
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
        db.WriteAsync(async (c, tx) =>
        {
            await using DbCommand cmd = Sql.Command(c, tx, "DELETE FROM sessoes WHERE token_hash = @hash");
            cmd.Add("@hash", tokenHash);
            return await cmd.ExecuteNonQueryAsync(ct) > 0;
        }, ct);

    public Task SavePlayerAsync(int accountId, PlayerData player, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            await using DbCommand cmd = Sql.Command(c, tx, """
                INSERT INTO jogadores (conta_id, nickname, grana, energia, limite_energia, fez_tutorial, atualizado_em)
                VALUES (@conta, @nickname, @grana, @energia, @limite, @tutorial, @agora)
                ON CONFLICT (conta_id) DO UPDATE SET
                    nickname = excluded.nickname,
                    grana = excluded.grana,
                    energia = excluded.energia,
                    limite_energia = excluded.limite_energia,
                    fez_tutorial = excluded.fez_tutorial,
                    atualizado_em = excluded.atualizado_em
                """);
            cmd.Add("@conta", accountId);
            cmd.Add("@nickname", player.NickName);
            cmd.Add("@grana", player.Grana);
            cmd.Add("@energia", player.Energia);
            cmd.Add("@limite", player.LimiteEnergia);
            cmd.Add("@tutorial", player.FezTutorial);
            cmd.Add("@agora", now);
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    public Task<PlayerData?> LoadPlayerAsync(int accountId, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using DbCommand cmd = Sql.Command(c, null,
                "SELECT nickname, grana, energia, limite_energia, fez_tutorial FROM jogadores WHERE conta_id = @conta");
            cmd.Add("@conta", accountId);
            await using DbDataReader r = await cmd.ExecuteReaderAsync(ct);
            return await r.ReadAsync(ct)
                ? new PlayerData(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4))
                : null;
        }, ct);

    /// <summary>Inserts or replaces each item by its id; items not named keep what they had.</summary>
    public Task SaveItemsAsync(int accountId, IReadOnlyList<InventoryItem> items, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (items.Count == 0)
            {
                return 0;
            }
            await using DbCommand cmd = Sql.Command(c, tx, """
                INSERT INTO itens (conta_id, identificador, tabela, ordem, dados)
                VALUES (@conta, @id, @tabela, @ordem, @dados)
                ON CONFLICT (conta_id, identificador) DO UPDATE SET
                    tabela = excluded.tabela, ordem = excluded.ordem, dados = excluded.dados
                WHERE itens.dados <> excluded.dados OR itens.ordem <> excluded.ordem OR itens.tabela <> excluded.tabela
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
            return items.Count;
        }, ct);

    /// <summary>The account's items as MeuItem JSON texts, in upload order.</summary>
    public Task<List<string>> LoadItemsAsync(int accountId, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using DbCommand cmd = Sql.Command(c, null,
                "SELECT dados FROM itens WHERE conta_id = @conta ORDER BY ordem, identificador");
            cmd.Add("@conta", accountId);
            var items = new List<string>();
            await using DbDataReader r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                items.Add(r.GetString(0));
            }
            return items;
        }, ct);
}
