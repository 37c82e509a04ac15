using System.Collections;
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Logistics;

/// <summary>
/// The park units of the world and the plots they rent: the unit panel with the player's items
/// and the plots, placing items into the unit's slots and storing them away, renting a plot for
/// the unit, buying a unit, and showing gates, portals, level objects and rented plots.
/// </summary>
public partial class UnidadePark : Component
{

    public const string TagBotaoItem = "BT_MeusItens";
    public const string TagBotaoLocal = "BT_Locais";
    public const float AlturaLinha = 120f;

    private int total_vagas;
    private int total_vagas_ocupadas;
    public Color cor_texto = Color.White;
    public Text? titulo;
    public Text? info_vagas;
    public RectTransform? rt_itens;
    public RectTransform? rt_locais;
    public InputField? input_nome_unidade;
    public Template? bt_opcao;
    public Template? bt_locais;
    public List<Unidade> unidades = new();
    private List<GameObject> botoes = new();

    /// <summary>Rebuilds the visitors' spawn points of the rented plots (set by visitor spawning).</summary>
    public Action? LocaisAtivos;

    public int TotalVagas => total_vagas;
    public int TotalVagasOcupadas => total_vagas_ocupadas;
    public IReadOnlyList<GameObject> Botoes => botoes;

    protected override void Awake() => this.Register();

    /// <summary>The confirmed actions of the two dialog kinds this manager owns (the scene wires them).</summary>
    public void RegistrarConfirmacoes(Alertas alertas)
    {
        alertas.RegistrarTipo("Base", ComprarBase);
        alertas.RegistrarTipo("AlugarLocal", ConfirmarAlugarLocal);
    }

    protected override void Start()
    {
        foreach (var u in unidades)
            if (u.vagas_ocupadas.Length != u.vagas.Length) Array.Resize(ref u.vagas_ocupadas, u.vagas.Length);
    }

    /// <summary>Destroys the list buttons with this tag (also those of a panel already hidden).</summary>
    private void Limpar(string tag)
    {
        foreach (var b in World.FindGameObjectsWithTag(tag)) World.Destroy(b);
        foreach (var b in botoes) if (b != null && b.tag == tag) World.Destroy(b);
        botoes.RemoveAll(b => b == null);
    }

    /// <summary>An item row was tapped: a stored item is placed, a placed one is stored.</summary>
    public void ClickItemInventario(string id)
    {
        var r = World.Inventario.MeuItem(id);
        if (r is null) return;
        if (r.Status == StatusItem.Possui) AdicionarItem(id);
        else RemoverItem(id);
    }

    /// <summary>A plot row was tapped: only a free plot asks to be rented.</summary>
    public void ClickAlugarLocal(string id)
    {
        if (World.Inventario.MeuItem(id)?.Status == StatusItem.NaoPossui) AlugarLocal(id);
    }

    private Personagem? Avatar()
    {
        var obj = World.Inventario.personagem;
        return obj != null ? obj!.GetComponent<Personagem>() : null;
    }

    // ---- the panel ----

    public void Abrir()
    {
        World.GameManager.ExibirHUD("HUD_Base");
        if (Avatar() is { } p) p.ativo = false;
        CarregarMeusItens();
        CarregarLocais();
        GetNomeUnidade();
    }

    public void Fechar()
    {
        Limpar(TagBotaoItem);
        Limpar(TagBotaoLocal);
        if (World.Has<MenuInteracao>()) World.MenuInteracao.Fechar();
        if (Avatar() is { } p) p.ativo = true;
    }

    private void GetNomeUnidade()
    {
        if (GetBase() is { } b && input_nome_unidade is not null) input_nome_unidade.text = b.nome;
    }

    /// <summary>Stores the typed name in the current unit's record.</summary>
    public void SetNomeUnidade()
    {
        if (GetBase() is { } b && input_nome_unidade is not null) b.nome = input_nome_unidade.text;
    }

    /// <summary>The current unit's base record: the one named by the portal the avatar last entered.</summary>
    public Item? GetBase()
    {
        var avatar = Avatar();
        if (avatar is null || avatar.item_interacao == null) return null;
        var id = avatar.item_interacao!.GetComponent<ItemInteracao>()?.id;
        return id is null ? null : World.Inventario.MeuItem(id);
    }

    // ---- the item list ----

    public void CarregarMeusItens()
    {
        Limpar(TagBotaoItem);
        if (rt_itens is not null) VoltarAoTopo(rt_itens);
        var inv = World.Inventario;
        SetItensLista(inv.veiculos);
        SetItensLista(inv.atracoes);
        SetItensLista(inv.reboques);
        if (rt_itens is not null) rt_itens.sizeDelta = new Vector2(0, inv.TotalItens() * AlturaLinha);
        StartCoroutine(UnidadeUI());
    }

    private void SetItensLista(Item[] lista)
    {
        if (bt_opcao is null || rt_itens is null) return;
        foreach (var r in lista)
        {
            if (r.Status == StatusItem.NaoPossui) continue;
            var b = CriarBotao(bt_opcao, rt_itens, r.id);
            if (Filho<Image>(b, 0) is { } icone) icone.sprite = r.icone;
            if (Filho<Text>(b, 1) is { } nome) nome.text = T("logistica.unidade_do_item", ("nome", NomeDaUnidade(r.id_base)));
            if (Filho<Text>(b, 3) is { } item) item.text = r.nome;
            if (Filho<Text>(b, 2) is { } acao)
            {
                if (r.Status == StatusItem.EmCena) { acao.color = new Color(1, 0, 0, 1); acao.text = T("logistica.guardar"); }
                else if (r.Status == StatusItem.Possui) { acao.color = cor_texto; acao.text = T("logistica.adicionar"); }
            }
        }
    }

    /// <summary>The name of the unit an item belongs to, or "SEM NOME" when it has none.</summary>
    public string NomeDaUnidade(string id_base)
    {
        var b = Array.Find(World.Inventario.bases, x => x.id == id_base);
        return b is null || string.IsNullOrEmpty(b.nome) ? T("logistica.sem_nome") : b.nome;
    }

    private GameObject CriarBotao(Template modelo, RectTransform pai, string id)
    {
        var b = World.Instantiate(modelo, Vector3.Zero, Quaternion.Identity);
        b.transform.SetParent(pai.transform, false);
        b.transform.localScale = Vector3.One;
        if (b.GetComponent<ClickMenu>() is { } click) click.id = id;
        // Rows stack from the top of their container, one row height apart.
        if (b.GetComponent<RectTransform>() is { } rt)
        {
            int linha = pai.transform.childCount - 1;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -linha * AlturaLinha);
        }
        botoes.Add(b);
        return b;
    }

    /// <summary>Back to the top of a list: the container's place, and the scroll of the view it sits in.</summary>
    private static void VoltarAoTopo(RectTransform rt)
    {
        rt.transform.localPosition = Vector3.Zero;
        if (rt.transform.parent?.gameObject.GetComponent<ScrollList>() is { } vista) vista.scroll = 0;
    }

    private static T? Filho<T>(GameObject b, int indice) where T : class =>
        b.transform.childCount > indice ? b.transform.GetChild(indice).gameObject.GetComponent<T>() : null;

    private IEnumerator UnidadeUI()
    {
        yield return new WaitForSeconds(0.2f);
        total_vagas_ocupadas = 0;
        var atual = GetBase();
        foreach (var u in unidades)
        {
            if (atual is null || u.id != atual.id) continue;
            total_vagas = LimiteDeVagas();
            for (int j = 0; j < LimiteDeVagas() && j < u.vagas_ocupadas.Length; j++)
                if (u.vagas_ocupadas[j] != null) total_vagas_ocupadas++;
        }
        if (info_vagas is not null)
            info_vagas.text = T("logistica.vagas", ("ocupadas", total_vagas_ocupadas), ("total", total_vagas));
        if (titulo is not null) titulo.text = T("logistica.titulo_unidade", ("nivel", NivelDaUnidade()));
        var inv = World.Inventario;
        inv.ReboquesEmCena();
        inv.VeiculosEmCena();
        bool temAmbos = inv.veiculos_em_cena.Length > 0 && inv.reboques_em_cena.Length > 0;
        World.Tutorial.Mostrar(temAmbos && inv.TotalLocaisAlugados() > 0 ? 3 : 2);
    }

    // ---- slots ----

    /// <summary>Slot limit of the current unit by its level; shows exactly that many slot markers.</summary>
    public int LimiteDeVagas()
    {
        int limite = 0;
        var atual = GetBase();
        if (atual is null) return limite;
        foreach (var u in unidades)
        {
            if (u.id != atual.id) continue;
            foreach (var b in World.Inventario.bases)
            {
                if (b.id != u.id) continue;
                foreach (var v in u.vagas) v?.SetActive(false);
                limite = b.nivel switch { 0 => 6, 1 => 14, 2 => u.vagas.Length, _ => limite };
                for (int j = 0; j < limite && j < u.vagas.Length; j++) u.vagas[j]?.SetActive(true);
            }
        }
        return limite;
    }

    /// <summary>The current unit's level counted from 1.</summary>
    public int NivelDaUnidade()
    {
        var atual = GetBase();
        if (atual is not null)
            foreach (var u in unidades)
                if (u.id == atual.id) return atual.nivel + 1;
        return 1;
    }

    /// <summary>Spawns a stored item into the first free slot of the current unit.</summary>
    public void AdicionarItem(string id)
    {
        var atual = GetBase();
        if (atual is null) return;
        foreach (var u in unidades)
        {
            if (u.id != atual.id) continue;
            if (string.IsNullOrEmpty(atual.id_local))
            {
                World.Alertas.Alerta(T("logistica.alugue_um_local"), "alerta", "medio");
                return;
            }
            int livre = VagaPara(u, Math.Min(LimiteDeVagas(), Math.Min(u.vagas.Length, u.vagas_ocupadas.Length)),
                Array.Exists(World.Inventario.veiculos, v => v.id == id));
            if (livre >= 0)
            {
                u.vagas_ocupadas[livre] = World.SpawnDeItens.SpawnItem(id, u.vagas[livre].transform, u.id, atual.id_local, livre);
                CarregarMeusItens();
                return;
            }
        }
        World.Alertas.Alerta(T("logistica.vagas_lotadas"), "alerta", "");
    }

    /// <summary>
    /// The free slot an item goes to, or -1. Slots stand in pairs, a front bay and the bay behind it: a
    /// truck takes the front bay of a pair whose rear holds a trailer waiting for one, else an empty
    /// pair's front; a trailer takes the rear bay behind a truck, else an empty pair's rear. Either way
    /// the first rig stands truck before trailer, lined up to back straight on, whichever came first.
    /// Only when no such bay is free does an item take the first free slot.
    /// </summary>
    public static int VagaPara(Unidade u, int limite, bool veiculo)
    {
        GameObject? Em(int j) => j >= 0 && j < limite && u.vagas_ocupadas[j] != null ? u.vagas_ocupadas[j] : null;
        bool Livre(int j) => j >= 0 && j < limite && u.vagas_ocupadas[j] == null;
        bool EVeiculo(GameObject? o) => o != null && o!.GetComponent<Veiculo>() is not null;
        bool EReboque(GameObject? o) => o != null && o!.GetComponent<Reboque>() is not null;
        for (int preferencia = 0; preferencia < 2; preferencia++)
            for (int frente = 0; frente + 1 < limite; frente += 2)
            {
                int tras = frente + 1;
                if (veiculo && Livre(frente) && (preferencia == 0 ? EReboque(Em(tras)) : Livre(tras))) return frente;
                if (!veiculo && Livre(tras) && (preferencia == 0 ? EVeiculo(Em(frente)) : Livre(frente))) return tras;
            }
        for (int j = 0; j < limite; j++) if (Livre(j)) return j;
        return -1;
    }

    /// <summary>Takes a placed item back into storage; its slot is free from then on.</summary>
    public void RemoverItem(string id)
    {
        World.SpawnDeItens.RemoverItem(id);
        CarregarMeusItens();
    }

    // ---- plots ----

    public void CarregarLocais()
    {
        Limpar(TagBotaoLocal);
        if (rt_locais is null || bt_locais is null) return;
        VoltarAoTopo(rt_locais);
        var locais = World.Inventario.locais;
        foreach (var l in locais)
        {
            var b = CriarBotao(bt_locais, rt_locais, l.id);
            rt_locais.sizeDelta = new Vector2(0, locais.Length * AlturaLinha);
            if (Filho<Image>(b, 0) is { } icone) icone.sprite = l.icone;
            if (Filho<Text>(b, 1) is { } nome) nome.text = l.nome;
            if (Filho<Text>(b, 2) is { } preco)
            {
                if (l.Status != StatusItem.NaoPossui) { preco.color = new Color(0, 1, 0, 1); preco.text = T("logistica.alugado"); }
                else { preco.color = cor_texto; preco.text = l.preco == 0 ? T("precos.gratis") : Dinheiro(l.preco); }
            }
        }
    }

    /// <summary>Asks for confirmation before renting a plot.</summary>
    public void AlugarLocal(string id_local) => World.Alertas.Abrir("AlugarLocal", id_local);

    /// <summary>Rents a plot for the current unit, releasing the one it held.</summary>
    public void ConfirmarAlugarLocal(string id_novo_local)
    {
        var unidade = GetBase();
        if (unidade is null) return;
        var inv = World.Inventario;
        var gm = World.GameManager;
        if (!inv.PodeAlugarUmNovoLocal(unidade.id))
        {
            World.Alertas.Alerta(T("logistica.desmonte_para_alugar"), "alerta", "medio");
            return;
        }
        var local = Array.Find(inv.locais, l => l.id == id_novo_local);
        if (local is null) return;
        if (local.Status != StatusItem.NaoPossui)
        {
            World.Alertas.Alerta(T("logistica.local_ja_alugado"), "alerta", "");
            return;
        }
        if (!gm.TentarPagar(local.preco)) return;
        ResetBases(unidade.id_local);
        local.Status = StatusItem.Possui;
        unidade.id_local = id_novo_local;
        local.id_base = unidade.id;
        inv.SetNovoLocalItens(unidade.id, id_novo_local);
        World.Alertas.Alerta(T("logistica.local_alugado"), "", "");
        VerificarLocalAlugado();
        CarregarLocais();
        if (inv.TotalLocaisAlugados() > 0 && inv.MeuItem("CaminhaoV1_2")?.Status == StatusItem.EmCena && inv.MeuItem("AtracaoV1_0")?.Status == StatusItem.EmCena)
            World.Tutorial.Mostrar(3);
    }

    private void ResetBases(string id_local)
    {
        if (string.IsNullOrEmpty(id_local)) return;
        foreach (var l in World.Inventario.locais)
            if (l.id == id_local)
            {
                l.Status = StatusItem.NaoPossui;
                l.id_base = "";
            }
    }

    // ---- units ----

    /// <summary>Buys a unit (the confirmed dialog of kind "Base").</summary>
    public void ComprarBase(string id)
    {
        var b = Array.Find(World.Inventario.bases, x => x.id == id);
        if (b is null) return;
        var gm = World.GameManager;
        if (b.Status != StatusItem.NaoPossui) { World.Alertas.Alerta(T("logistica.ja_tem_base"), "alerta", ""); return; }
        if (!gm.TentarPagar(b.preco)) return;
        b.Status = StatusItem.Possui;
        VerificarBase();
        if (World.Has<MenuInteracao>()) World.MenuInteracao.Fechar();
        World.Alertas.Alerta(T("inventario.comprado"), "", "");
    }

    /// <summary>Shows the gates, portals and level objects of the bought units.</summary>
    public void VerificarBase()
    {
        foreach (var u in unidades)
            foreach (var b in World.Inventario.bases)
            {
                if (b.id != u.id) continue;
                if (b.Status == StatusItem.NaoPossui)
                {
                    u.portal_gerenciar?.SetActive(false);
                    u.portal_comprar?.SetActive(true);
                    continue;
                }
                if (u.portao != null && !string.IsNullOrEmpty(u.animacao_abrindo)) u.portao!.Play(u.animacao_abrindo);
                u.portal_gerenciar?.SetActive(true);
                u.portal_comprar?.SetActive(false);
                if (b.nivel >= 0 && b.nivel < u.niveis.Count)
                {
                    foreach (var o in u.niveis[b.nivel].mostrar) o?.SetActive(true);
                    foreach (var o in u.niveis[b.nivel].ocultar) o?.SetActive(false);
                }
            }
    }

    /// <summary>Shows the rented plots and rebuilds the visitors' spawn points.</summary>
    public void VerificarLocalAlugado()
    {
        foreach (var l in World.Inventario.locais)
        {
            var objeto = l.item as GameObject;
            if (l.Status == StatusItem.Possui)
            {
                objeto?.SetActive(true);
                LocaisAtivos?.Invoke();
            }
            else objeto?.SetActive(false);
        }
    }
}

/// <summary>One park unit in the scene: its gate, portals, slot markers and level objects.</summary>
public sealed class Unidade
{
    /// <summary>Id of the unit's base item.</summary>
    public string id = "";
    public AnimationPlayer? portao;
    public string animacao_abrindo = "";
    public GameObject? portal_comprar;
    public GameObject? portal_gerenciar;
    /// <summary>Slot markers in slot order; each marker's pose is where an item is spawned.</summary>
    public GameObject[] vagas = Array.Empty<GameObject>();
    /// <summary>Per slot, the object spawned into it; none or destroyed means free.</summary>
    public GameObject?[] vagas_ocupadas = Array.Empty<GameObject?>();
    /// <summary>One entry per level, indexed by the base item's level.</summary>
    public List<NiveisUnidade> niveis = new();
}

/// <summary>The objects hidden and shown at one unit level.</summary>
public sealed class NiveisUnidade
{
    public List<GameObject> ocultar = new();
    public List<GameObject> mostrar = new();
}
