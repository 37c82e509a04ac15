using System.Collections;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Attractions;

/// <summary>
/// A food stall: a trailer that, assembled and open, sells one product to each visitor who
/// reaches its counter, from a stock the player restocks. Assembled, it counts as staffed.
/// </summary>
public partial class Barraca : Reboque, IDestinoDeVisitantes
{
    public const string PainelControles = "HUD_Barraca";

    /// <summary>"ABERTO", "FECHADO", or empty before the first opening.</summary>
    public string status = "";
    public Color cor_luz_apagada = Color.Hex(0x3A3530);
    public Color[] cor_luz_ligada1 = Array.Empty<Color>();
    public Color[] cor_luz_ligada2 = Array.Empty<Color>();
    public Material[] luz1 = Array.Empty<Material>();
    public Material[] luz2 = Array.Empty<Material>();
    public Transform? posicao_personagem_cabine;
    public Transform? posicao_personagem_sair_cabine;
    public GameObject[] entrada_visitante = Array.Empty<GameObject>();
    public int limite_recursos = 40;
    public bool luzes;
    public bool com_luzes;

    private float duracao_luz = 0.3f;
    private float tempo_luz;
    private bool controlando;

    string IDestinoDeVisitantes.StatusAbertura => status;
    string IDestinoDeVisitantes.IdBase => id_base;
    string IDestinoDeVisitantes.IdLocal { get => id_local; set => id_local = value; }
    int IDestinoDeVisitantes.Ordem => 1;

    public bool Controlando => controlando;

    private Item? MeuItem() => World.Inventario.MeuItem(id);

    protected override void Start()
    {
        base.Start();
        duracao_luz = 0.3f;
    }

    // The lamps chase while they are switched on, as a ride's do.
    protected override void Update()
    {
        base.Update();
        AnimacaoLuzes();
        if (controlando)
        {
            _botaoLuzes ??= World.FindIncludingInactive(NomeBotaoLuzes)?.GetComponent<Caravana.Platform.Ui.Button>();
            Atracao.Acender(_botaoLuzes, luzes);
        }
    }

    public const string NomeBotaoLuzes = "BT_LuzesBarraca";
    private Caravana.Platform.Ui.Button? _botaoLuzes;

    protected override void AoFicarDesmontado(Item? item)
    {
        if (item is not null) item.id_funcionario = 0;
        status = Item.TextoFechado;
    }

    protected override void AoFicarMontado(Item? item)
    {
        if (item is not null) item.id_funcionario = 1;
    }

    protected override IEnumerable<System.Numerics.Vector3> PontosAcessiveis()
    {
        foreach (var e in entrada_visitante) if (e != null) yield return e.transform.position;
        foreach (var p in base.PontosAcessiveis()) yield return p;
    }

    // ---- selling ----

    /// <summary>A visitor at the counter: sold one from stock, or the player is told the stock is out.</summary>
    public void VisitanteComprou(Visitantes visitante)
    {
        var item = MeuItem();
        if (item is null) return;
        if (item.recursos != 0)
        {
            World.GameManager.SetGrana(World.GameManager.preco_produtos, LivroCaixa.Produto, id);
            item.recursos -= 1;
            StartCoroutine(Vender(visitante));
        }
        else World.Alertas.Alerta(T("atracoes.barraca_sem_estoque", ("nome", item.nome)), "alerta", "medio");
    }

    private IEnumerator Vender(Visitantes visitante)
    {
        yield return new WaitForSeconds(0.4f);
        if (visitante != null && !visitante.IsDestroyed) visitante.ProcurarDestino();
    }

    /// <summary>What filling the stock costs now: half the restock price (whole-number half) per missing unit.</summary>
    public int CustoAbastecer()
    {
        var item = MeuItem();
        return item is not null && item.recursos < limite_recursos ? World.GameManager.custo_abastecer_barraca / 2 * (limite_recursos - item.recursos) : 0;
    }

    /// <summary>Fills the stock to the limit at half the restock price per unit (whole-number half).</summary>
    public void Abastecer()
    {
        var item = MeuItem();
        if (item is null) return;
        if (item.recursos < limite_recursos)
        {
            int custo = CustoAbastecer();
            World.GameManager.SetGrana(-custo, LivroCaixa.Estoque, id);
            item.recursos = limite_recursos;
            World.Alertas.Alerta(T("atracoes.barraca_abastecida", ("custo", Dinheiro(custo))), "", "");
        }
        else World.Alertas.Alerta(T("atracoes.barraca_ja_abastecida"), "alerta", "");
    }

    // ---- open, wage ----

    /// <summary>Opens the stall with this id to visitors or closes it, then refreshes the open list.</summary>
    public void AbrirFechar(string id)
    {
        var item = World.Inventario.MeuItem(id);
        if (item is null) return;
        bool abrir = item.status_aberto_fechado is "" or Item.TextoFechado;
        var novo = abrir ? Item.TextoAberto : Item.TextoFechado;
        item.status_aberto_fechado = novo;
        status = novo;
        World.Alertas.Alerta(abrir ? T("atracoes.aberto") : T("atracoes.fechado"), "", "");
        World.Inventario.ReboquesEmCena();
    }

    /// <summary>Daily wage of the stall's staff, paid at each midnight.</summary>
    public void PagarFuncionario()
    {
        if (MeuItem()?.id_funcionario is null or 0) return;
        World.GameManager.SetGrana(-World.GameManager.custo_diaria_funcionario, LivroCaixa.Salario, id);
        World.Alertas.Alerta(T("atracoes.diarias_pagas"), "", "", -World.GameManager.custo_diaria_funcionario);
    }

    // ---- controls and lamps ----

    /// <summary>Takes the stall's counter (avatar behind it, stall panel) or leaves it.</summary>
    public void Controlar()
    {
        controlando = !controlando;
        if (controlando) PostoDeControle.Assumir(this, posicao_personagem_cabine, PainelControles, "Barraca", semCorpo: true);
        else PostoDeControle.Deixar(this, posicao_personagem_sair_cabine, comCorpo: true);
    }

    public void Luzes() => luzes = !luzes;

    /// <summary>The two lamp groups take turns every 0.3 s while the lamps are on; not assembled, they stay as they are.</summary>
    public void AnimacaoLuzes()
    {
        if (!Montado) { luzes = false; return; }
        if (luzes)
        {
            tempo_luz = Atracao.PingPong((float)World.time, duracao_luz);
            bool primeiraMetade = tempo_luz >= 0 && tempo_luz < duracao_luz * 0.5f;
            for (int k = 0; k < luz1.Length; k++)
            {
                var l2 = k < luz2.Length ? luz2[k] : null;
                if (primeiraMetade)
                {
                    Atracao.Pintar(luz1[k], cor_luz_apagada);
                    Atracao.Pintar(l2, Cor(cor_luz_ligada1, k));
                }
                else
                {
                    Atracao.Pintar(luz1[k], Cor(cor_luz_ligada2, k));
                    Atracao.Pintar(l2, cor_luz_apagada);
                }
            }
        }
        else
        {
            foreach (var m in luz1) Atracao.Pintar(m, cor_luz_apagada);
            foreach (var m in luz2) Atracao.Pintar(m, cor_luz_apagada);
        }
    }

    private static Color Cor(Color[] a, int k) => k < a.Length ? a[k] : a.Length > 0 ? a[^1] : Color.White;
}
