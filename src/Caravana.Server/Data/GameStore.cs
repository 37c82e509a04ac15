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
            return await r.ReadAsync(ct) ? new AccountRow(r.ReadInt(0), r.GetString(1)) : null;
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
                ? new PlayerData(r.GetString(0), r.ReadInt(1), r.ReadInt(2), r.ReadInt(3), r.GetString(4))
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
                INSERT INTO itens (conta_id, identificador, tabela, ordem, nome, nivel, recursos, durabilidade,
                    id_funcionario, status_aberto_fechado, status, acao, id_base, local_vaga_base, id_local,
                    chegou_no_local, pos_x, pos_y, pos_z, rot_x, rot_y, rot_z)
                VALUES (@conta, @id, @tabela, @ordem, @nome, @nivel, @recursos, @durabilidade,
                    @funcionario, @aberto, @status, @acao, @base, @vaga, @local,
                    @chegou, @px, @py, @pz, @rx, @ry, @rz)
                ON CONFLICT (conta_id, identificador) DO UPDATE SET
                    tabela = excluded.tabela, ordem = excluded.ordem, nome = excluded.nome,
                    nivel = excluded.nivel, recursos = excluded.recursos, durabilidade = excluded.durabilidade,
                    id_funcionario = excluded.id_funcionario, status_aberto_fechado = excluded.status_aberto_fechado,
                    status = excluded.status, acao = excluded.acao, id_base = excluded.id_base,
                    local_vaga_base = excluded.local_vaga_base, id_local = excluded.id_local,
                    chegou_no_local = excluded.chegou_no_local,
                    pos_x = excluded.pos_x, pos_y = excluded.pos_y, pos_z = excluded.pos_z,
                    rot_x = excluded.rot_x, rot_y = excluded.rot_y, rot_z = excluded.rot_z
                """);
            cmd.Add("@conta", accountId);
            DbParameter id = cmd.Add("@id", ""), tabela = cmd.Add("@tabela", ""), ordem = cmd.Add("@ordem", 0),
                nome = cmd.Add("@nome", ""), nivel = cmd.Add("@nivel", 0), recursos = cmd.Add("@recursos", 0),
                durabilidade = cmd.Add("@durabilidade", 0), funcionario = cmd.Add("@funcionario", 0),
                aberto = cmd.Add("@aberto", ""), status = cmd.Add("@status", 0), acao = cmd.Add("@acao", 0),
                baseId = cmd.Add("@base", ""), vaga = cmd.Add("@vaga", 0), local = cmd.Add("@local", ""),
                chegou = cmd.Add("@chegou", 0), px = cmd.Add("@px", 0f), py = cmd.Add("@py", 0f),
                pz = cmd.Add("@pz", 0f), rx = cmd.Add("@rx", 0f), ry = cmd.Add("@ry", 0f), rz = cmd.Add("@rz", 0f);
            await cmd.PrepareAsync(ct);
            foreach (InventoryItem item in items)
            {
                id.Value = item.Id;
                tabela.Value = item.Table;
                ordem.Value = item.Order;
                nome.Value = item.Nome;
                nivel.Value = item.Nivel;
                recursos.Value = item.Recursos;
                durabilidade.Value = item.Durabilidade;
                funcionario.Value = item.IdFuncionario;
                aberto.Value = item.StatusAbertoFechado;
                status.Value = item.Status;
                acao.Value = item.Acao;
                baseId.Value = item.IdBase;
                vaga.Value = item.LocalVagaBase;
                local.Value = item.IdLocal;
                chegou.Value = item.ChegouNoLocal;
                px.Value = item.PosX;
                py.Value = item.PosY;
                pz.Value = item.PosZ;
                rx.Value = item.RotX;
                ry.Value = item.RotY;
                rz.Value = item.RotZ;
                await cmd.ExecuteNonQueryAsync(ct);
            }
            return items.Count;
        }, ct);

    public Task<List<InventoryItem>> LoadItemsAsync(int accountId, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            await using DbCommand cmd = Sql.Command(c, null, """
                SELECT identificador, tabela, ordem, nome, nivel, recursos, durabilidade, id_funcionario,
                    status_aberto_fechado, status, acao, id_base, local_vaga_base, id_local, chegou_no_local,
                    pos_x, pos_y, pos_z, rot_x, rot_y, rot_z
                FROM itens WHERE conta_id = @conta
                ORDER BY ordem, identificador
                """);
            cmd.Add("@conta", accountId);
            var items = new List<InventoryItem>();
            await using DbDataReader r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                items.Add(new InventoryItem
                {
                    Id = r.GetString(0),
                    Table = r.GetString(1),
                    Order = r.ReadInt(2),
                    Nome = r.GetString(3),
                    Nivel = r.ReadInt(4),
                    Recursos = r.ReadInt(5),
                    Durabilidade = r.ReadInt(6),
                    IdFuncionario = r.ReadInt(7),
                    StatusAbertoFechado = r.GetString(8),
                    Status = r.ReadInt(9),
                    Acao = r.ReadInt(10),
                    IdBase = r.GetString(11),
                    LocalVagaBase = r.ReadInt(12),
                    IdLocal = r.GetString(13),
                    ChegouNoLocal = r.ReadInt(14),
                    PosX = r.ReadFloat(15),
                    PosY = r.ReadFloat(16),
                    PosZ = r.ReadFloat(17),
                    RotX = r.ReadFloat(18),
                    RotY = r.ReadFloat(19),
                    RotZ = r.ReadFloat(20),
                });
            }
            return items;
        }, ct);
}
