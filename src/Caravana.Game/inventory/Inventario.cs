using Caravana.Platform.Core;

namespace Caravana.Game.Inventory;

/// <summary>
/// The six item tables, the objects spawned from them and the counting queries that purchases,
/// logistics, visitors and the save ask. The tables never change length; only record state changes.
/// </summary>
public sealed class Inventario : Component
{

    public Item[] personagens = Array.Empty<Item>();
    public Item[] bases = Array.Empty<Item>();
    public Item[] locais = Array.Empty<Item>();
    public Item[] veiculos = Array.Empty<Item>();
    public Item[] atracoes = Array.Empty<Item>();
    public Item[] reboques = Array.Empty<Item>();

    /// <summary>The avatar currently spawned, or none.</summary>
    public GameObject? personagem;

    public GameObject?[] veiculosOBJ = Array.Empty<GameObject?>();
    public GameObject?[] atracoesOBJ = Array.Empty<GameObject?>();
    public GameObject?[] reboquesOBJ = Array.Empty<GameObject?>();

    public GameObject[] reboques_em_cena = Array.Empty<GameObject>();
    public GameObject[] veiculos_em_cena = Array.Empty<GameObject>();
    public List<GameObject> reboques_abertos = new();

    /// <summary>Visitor spawning, called after every refresh of the open trailers (wired by the game manager).</summary>
    public Action? AoAtualizarReboquesAbertos;

    protected override void Awake()
    {
        this.Register();
        AlocarObjetos();
    }

    protected override void Start() => AlocarObjetos();

    private void AlocarObjetos()
    {
        if (veiculosOBJ.Length != veiculos.Length) veiculosOBJ = new GameObject?[veiculos.Length];
        if (atracoesOBJ.Length != atracoes.Length) atracoesOBJ = new GameObject?[atracoes.Length];
        if (reboquesOBJ.Length != reboques.Length) reboquesOBJ = new GameObject?[reboques.Length];
    }

    /// <summary>All six tables in the order the save and the upload walk them.</summary>
    public IEnumerable<Item[]> Tabelas()
    {
        yield return personagens;
        yield return bases;
        yield return locais;
        yield return veiculos;
        yield return atracoes;
        yield return reboques;
    }

    /// <summary>The record with this id, searching characters, bases, locations, vehicles, trailers, attractions.</summary>
    public Item? MeuItem(string id)
    {
        // Trailers ask every frame: an index by id, rebuilt when a table is replaced. Ids rewritten
        // in place (a load) still resolve, through the scan, which also refreshes the index.
        if (!IndiceAtual()) Reindexar();
        if (_porId.TryGetValue(id, out var r) && r.id == id) return r;
        var achado = Procurar(id);
        if (achado is not null) Reindexar();
        return achado;
    }

    private readonly Dictionary<string, Item> _porId = new(StringComparer.Ordinal);
    private readonly Item[]?[] _indexadas = new Item[]?[6];

    /// <summary>The tables in the order <see cref="MeuItem"/> searches them (the first record with an id wins).</summary>
    private Item[] TabelaDeBusca(int i) => i switch
    {
        0 => personagens, 1 => bases, 2 => locais, 3 => veiculos, 4 => reboques, _ => atracoes,
    };

    private bool IndiceAtual()
    {
        for (int i = 0; i < _indexadas.Length; i++)
            if (!ReferenceEquals(_indexadas[i], TabelaDeBusca(i))) return false;
        return true;
    }

    private void Reindexar()
    {
        _porId.Clear();
        for (int i = 0; i < _indexadas.Length; i++)
        {
            var tabela = TabelaDeBusca(i);
            _indexadas[i] = tabela;
            foreach (var r in tabela) if (r.id is not null) _porId.TryAdd(r.id, r);
        }
    }

    private Item? Procurar(string id)
    {
        for (int i = 0; i < _indexadas.Length; i++)
            foreach (var r in TabelaDeBusca(i))
                if (r.id == id) return r;
        return null;
    }

    public int TotalLocaisAlugados() => locais.Count(l => l.Status != StatusItem.NaoPossui);

    public void SetNovoLocalItens(string id_base, string id_novo_local)
    {
        VeiculosEmCena();
        ReboquesEmCena();
        foreach (var tabela in new[] { veiculos, reboques, atracoes })
            foreach (var r in tabela)
                if (r.id_base == id_base) r.id_local = id_novo_local;
        foreach (var obj in reboques_em_cena)
        {
            if (obj == null) continue;
            foreach (var destino in obj.GetComponents<IDestinoDeVisitantes>())
                if (destino.IdBase == id_base) destino.IdLocal = id_novo_local;
        }
    }

    public void VeiculosEmCena() => veiculos_em_cena = World.FindGameObjectsWithTag("Veiculo");

    /// <summary>Trailers of this scene in the order they were created; kept by the trailers themselves.</summary>
    private readonly List<GameObject> _reboques = new();

    internal void RegistrarReboque(GameObject reboque)
    {
        if (!_reboques.Contains(reboque)) _reboques.Add(reboque);
    }

    internal void RemoverReboque(GameObject reboque)
    {
        _reboques.Remove(reboque);
        // A trailer gone (sold, the scene ending) is nobody's destination any more.
        while (reboques_abertos.Remove(reboque)) { }
    }

    /// <summary>
    /// The active objects tagged "Reboque", from the trailers' own list rather than a search of
    /// the whole scene: every visitor's destination search rebuilds it, and a crowd is thousands
    /// of objects.
    /// </summary>
    private GameObject[] ReboquesAtivos()
    {
        int n = 0;
        foreach (var o in _reboques) if (o.activeInHierarchy && o.tag == "Reboque") n++;
        var lista = new GameObject[n];
        n = 0;
        foreach (var o in _reboques) if (o.activeInHierarchy && o.tag == "Reboque") lista[n++] = o;
        return lista;
    }

    /// <summary>
    /// Rebuilds the open trailers (every ride and stall whose status is "ABERTO"), then makes a
    /// spawn attempt. Called whenever one opens, closes, is assembled or taken apart, and when the
    /// park's units are refreshed; visitors read the list as it stands.
    /// </summary>
    public void ReboquesEmCena()
    {
        reboques_abertos.Clear();
        reboques_em_cena = ReboquesAtivos();
        foreach (var obj in reboques_em_cena)
        {
            // A ride and a stall are tested independently, in this order.
            for (int ordem = 0; ordem <= 1; ordem++)
                foreach (var c in obj.Components)
                    if (c is IDestinoDeVisitantes d && d.Ordem == ordem && d.StatusAbertura == Item.TextoAberto) reboques_abertos.Add(obj);
        }
        AoAtualizarReboquesAbertos?.Invoke();
    }

    public int TotalItensMontando() => TotalItemMontando(atracoes) + TotalItemMontando(reboques);

    public int TotalAtracoesMontadas() => TotalItemMontando(atracoes);

    /// <summary>True when the starter truck and the starter ride are both owned.</summary>
    public bool IniciaisCompradas() =>
        MeuItem("CaminhaoV1_2")?.Status != StatusItem.NaoPossui && MeuItem("AtracaoV1_0")?.Status != StatusItem.NaoPossui;

    private static int TotalItemMontando(Item[] lista) => lista.Count(r => r.Status != StatusItem.NaoPossui && r.acao > 0);

    public bool PodeAlugarUmNovoLocal(string id_base) =>
        TotalItensDaBase(atracoes, id_base) + TotalItensDaBase(reboques, id_base)
        == TotalItensDaBaseDesmontado(atracoes, id_base) + TotalItensDaBaseDesmontado(reboques, id_base);

    public static int TotalItensDaBase(Item[] lista, string id_base) => lista.Count(r => r.Status != StatusItem.NaoPossui && r.id_base == id_base);

    public static int TotalItensDaBaseDesmontado(Item[] lista, string id_base) =>
        lista.Count(r => r.Status != StatusItem.NaoPossui && r.id_base == id_base && r.acao == 0);

    public int TotalItens() => TotalItem(veiculos) + TotalItem(atracoes) + TotalItem(reboques);

    private static int TotalItem(Item[] lista) => lista.Count(r => r.Status != StatusItem.NaoPossui);
}

/// <summary>
/// What rides and stalls expose to the inventory: their open/closed text and their base and
/// destination plot. <see cref="Ordem"/> is 0 for a ride and 1 for a stall (rides are listed first).
/// </summary>
public interface IDestinoDeVisitantes
{
    string StatusAbertura { get; }
    string IdBase { get; }
    string IdLocal { get; set; }
    int Ordem { get; }
}
