using Caravana.Game.Inventory;

namespace Caravana.Game.Save;

/// <summary>
/// What a download may carry. A record outside the game's ranges is not applied: the download counts
/// as refused and the local save is used, so a hostile or broken server cannot write an impossible
/// value into the game (and from there into the next save). The ranges and the text rule are the
/// contract's (<see cref="Faixas"/>), the same the server holds uploads to; only the references to
/// the catalogue are judged here, where the catalogue is known.
/// </summary>
public static class ValidacaoNuvem
{
    /// <summary>Null when the player record is within the game's ranges; otherwise why not (for the log).</summary>
    public static string? Jogador(JogadorData j) => Faixas.Jogador(j);

    /// <summary>
    /// Null when every entry that names a catalogue item is within the game's ranges (entries for
    /// unknown ids are skipped when applied, so they are not judged); otherwise why not.
    /// </summary>
    public static string? Inventario(InventarioData dados, Inventario inv)
    {
        var bases = inv.bases.Select(b => b.id).ToHashSet(StringComparer.Ordinal);
        var locais = inv.locais.Select(l => l.id).ToHashSet(StringComparer.Ordinal);
        var conhecidos = inv.Tabelas().SelectMany(t => t).Select(r => r.id).ToHashSet(StringComparer.Ordinal);
        foreach (var m in dados.MeusItens)
        {
            if (!conhecidos.Contains(m.Identificador)) continue;
            string? motivo = Faixas.Item(m)
                ?? (m.Base_id != "" && !bases.Contains(m.Base_id) ? "Base_id names no unit"
                    : m.Local_id != "" && !locais.Contains(m.Local_id) ? "Local_id names no location" : null);
            if (motivo is not null) return m.Identificador + ": " + motivo;
        }
        return null;
    }
}
