namespace Caravana.Game.Core;

/// <summary>
/// Every change of the player's money as it was applied, with what it was for, so a run of the
/// park can be audited: the balance at the start plus the entries is the balance now.
/// </summary>
public sealed class LivroCaixa
{
    public const string Outro = "outro";
    public const string Ingresso = "ingresso";
    public const string Produto = "produto";
    public const string Salario = "salario";
    public const string Manutencao = "manutencao";
    public const string Estoque = "estoque";
    public const string Gerador = "gerador";
    public const string Compra = "compra";
    public const string Carregamento = "carregamento";

    private readonly Dictionary<string, (long total, int vezes)> _porMotivo = new(StringComparer.Ordinal);

    /// <summary>The sum of every entry, in the game's whole money units.</summary>
    public long Total { get; private set; }
    public int Lancamentos { get; private set; }

    /// <summary>Each entry as it is made: its reason, its amount and the ride or stall it came from (if any).</summary>
    public event Action<string, int, string?>? Lancado;

    public void Lancar(string motivo, int valor, string? origem = null)
    {
        _porMotivo.TryGetValue(motivo, out var t);
        _porMotivo[motivo] = (t.total + valor, t.vezes + 1);
        Total += valor;
        Lancamentos++;
        Lancado?.Invoke(motivo, valor, origem);
    }

    public (long total, int vezes) De(string motivo) => _porMotivo.TryGetValue(motivo, out var t) ? t : (0, 0);

    public IEnumerable<(string motivo, long total, int vezes)> PorMotivo() =>
        _porMotivo.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.total, p.Value.vezes));

    public void Limpar()
    {
        _porMotivo.Clear();
        Total = 0;
        Lancamentos = 0;
    }
}
