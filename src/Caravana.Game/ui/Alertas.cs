using System.Collections;
using System.Globalization;
using System.Numerics;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ui;

/// <summary>
/// Tells the player what happened: 5-second toasts, a pinned message that returns after each toast,
/// and the confirmation dialog whose kind selects the question and the confirmed action.
/// </summary>
public sealed class Alertas : Component
{

    public static readonly Color Amarelo = new(1f, 0.92156863f, 0.015686275f, 1f);

    public RectTransform? rt;
    /// <summary>Fits the box to its text and the screen, where the scene has one; else the box keeps its anchors.</summary>
    public CaixaMensagem? caixa;
    private Text? mensagem_alerta;
    public Canvas? canvas_alerta;
    public Text? mensagem;
    public GameObject? ui_confirmacao;
    private string id = "";
    private string tipo = "";
    private string texto_mensagem_fixada = "";
    private bool mensagem_fixada;
    private float tamanho_mensagem_fixada;
    private float tamanho_pequeno = -60f, tamanho_medio = -40f, tamanho_grande = -20f;

    /// <summary>
    /// The dialog's kinds, one row each: the question it asks about an item and what confirming
    /// does. Kinds owned by other subsystems (units, rides, stalls, sleep) get their action when
    /// those register it.
    /// </summary>
    private Dictionary<string, TipoDeConfirmacao>? _tipos;
    private Dictionary<string, TipoDeConfirmacao> Tipos => _tipos ??= Tabela();

    public string TipoAberto => tipo;
    public string IdAberto => id;
    public bool MensagemFixada => mensagem_fixada;
    public string TextoMensagemFixada => texto_mensagem_fixada;
    public Text? TextoAlerta => mensagem_alerta;
    /// <summary>The size the message on show asked for, as the height it adds to the box's band (-60 small, -40 "medio", -20 "grande").</summary>
    public float AlturaMensagem { get; private set; }
    public bool DialogoAberto => ui_confirmacao?.GetComponent<Canvas>()?.enabled ?? false;

    protected override void Awake() => this.Register();

    protected override void Start()
    {
        tamanho_grande = -20f;
        tamanho_pequeno = -60f;
        tamanho_medio = -40f;
        rt = World.FindIncludingInactive("RT_Mensagem")?.GetComponent<RectTransform>() ?? rt;
        mensagem_alerta = World.FindIncludingInactive("MensagemAlerta")?.GetComponent<Text>();
    }

    private float Altura(string tamanho) => tamanho == "medio" ? tamanho_medio : tamanho == "grande" ? tamanho_grande : tamanho_pequeno;

    /// <summary>Shows a toast for 5 seconds: kind "alerta" is yellow, any other white.</summary>
    public void Alerta(string mensagem, string tipo, string tamanho) => Alerta(mensagem, tipo, tamanho, 0);

    /// <summary>
    /// A toast about an amount of money (a wage paid): the amount is written after the text. The same
    /// toast again while it still shows (every ride's wage at midnight) is not a new toast: the one on
    /// show counts the repeats and adds up the amounts, so a burst reads as one line.
    /// </summary>
    public void Alerta(string mensagem, string tipo, string tamanho, int valor)
    {
        World.Log.Info($"Toast: {mensagem}");
        // The history counts every repeat, the coalesced ones too.
        Anotar(mensagem, tipo, false, valor);
        bool aindaNaCaixa = canvas_alerta?.enabled != false && mensagem_alerta?.text == Contado(_ultimo, Repeticoes, _totalUltimo);
        if (mensagem == _ultimo && tipo == _tipoUltimo && World.time < _fimUltimo && aindaNaCaixa)
        {
            Repeticoes++;
            _totalUltimo += valor;
            if (mensagem_alerta is not null) mensagem_alerta.text = Contado(mensagem, Repeticoes, _totalUltimo);
            return;
        }
        _ultimo = mensagem;
        _tipoUltimo = tipo;
        _fimUltimo = World.time + DuracaoToast;
        Repeticoes = 1;
        _totalUltimo = valor;
        if (mensagem_alerta is not null)
        {
            mensagem_alerta.color = Color.White;
            mensagem_alerta.text = Contado(mensagem, 1, valor);
            if (tipo == "alerta") mensagem_alerta.color = Amarelo;
        }
        Dimensionar(Altura(tamanho));
        StartCoroutine(ExibirAlerta());
    }

    public const float DuracaoToast = 5f;

    /// <summary>How many times the toast on show was asked for in a row.</summary>
    public int Repeticoes { get; private set; }

    private string _ultimo = "", _tipoUltimo = "";
    private double _fimUltimo = double.NegativeInfinity;
    private int _totalUltimo;

    /// <summary>The toast's text with the count of repeats ("×5") and the amount ("-G$ 250"), where there are any.</summary>
    public static string Contado(string mensagem, int vezes, int total)
    {
        var t = mensagem;
        if (vezes > 1) t += " ×" + vezes.ToString(CultureInfo.InvariantCulture);
        if (total != 0) t += " " + Dinheiro(total, comSinal: true);
        return t;
    }

    private IEnumerator ExibirAlerta()
    {
        if (canvas_alerta is not null) canvas_alerta.enabled = true;
        yield return new WaitForSeconds(DuracaoToast);
        if (canvas_alerta is not null) canvas_alerta.enabled = false;
        if (mensagem_fixada) Fixar("");
    }

    /// <summary>Pins a message that stays until removed and returns after each toast.</summary>
    public void FixarMensagem(string mensagem, string tipo, string tamanho)
    {
        tamanho_mensagem_fixada = Altura(tamanho);
        texto_mensagem_fixada = mensagem;
        mensagem_fixada = true;
        Anotar(mensagem, tipo, true);
        Fixar(tipo);
    }

    private void Fixar(string tipo)
    {
        if (mensagem_alerta is not null)
        {
            mensagem_alerta.text = texto_mensagem_fixada;
            mensagem_alerta.color = tipo == "alerta" ? Amarelo : Color.White;
        }
        Dimensionar(tamanho_mensagem_fixada);
        if (canvas_alerta is not null) canvas_alerta.enabled = true;
    }

    /// <summary>
    /// Sizes the box for the message just set. A size is a height added to the box's band; a fitted
    /// box takes it as its least height on the reference screen's band and grows for longer text.
    /// </summary>
    private void Dimensionar(float altura)
    {
        AlturaMensagem = altura;
        if (caixa is not null)
        {
            caixa.alturaMinima = AlturaFaixa + altura;
            caixa.Ajustar();
        }
        else if (rt is not null) rt.sizeDelta = new Vector2(0, altura);
    }

    /// <summary>The band a fitted box's sizes are taken from: its height on the reference screen.</summary>
    private const float AlturaFaixa = 108f;

    public void DesfixarMensagem()
    {
        _fimUltimo = double.NegativeInfinity;
        texto_mensagem_fixada = "";
        tamanho_mensagem_fixada = 0;
        mensagem_fixada = false;
        if (canvas_alerta is not null) canvas_alerta.enabled = false;
    }

    /// <summary>The last toasts and pinned messages, for the history panel.</summary>
    public HistoricoMensagens Historico { get; } = new();

    private void Anotar(string texto, string tipo, bool fixada, int valor = 0)
    {
        var relogio = World.DiaNoite?.HoraNoJogo() ?? "";
        Historico.Anotar(texto, tipo, fixada, Financas.Do(World)?.Hoje.dia ?? 1, relogio, valor);
    }

    /// <summary>Registers the confirmed action of a dialog kind owned by another subsystem (units, rides, sleep).</summary>
    public void RegistrarTipo(string tipo, Action<string> acao) =>
        Tipos[tipo] = (Tipos.TryGetValue(tipo, out var t) ? t : new TipoDeConfirmacao(null, null)) with { Acao = acao };

    /// <summary>Every kind the dialog knows, with whether it has a question and an action.</summary>
    public IEnumerable<(string tipo, bool pergunta, bool acao)> TiposConhecidos() =>
        Tipos.Select(t => (t.Key, t.Value.Pergunta is not null, t.Value.Acao is not null));

    /// <summary>
    /// Registers what confirming a kind will cost, for its question (a ride's maintenance, a stall's
    /// restock): the owner of the rule computes it, the question only shows it.
    /// </summary>
    public void RegistrarCusto(string tipo, Func<string, int> custo) => _custos[tipo] = custo;

    private readonly Dictionary<string, Func<string, int>> _custos = new(StringComparer.Ordinal);

    /// <summary>" por G$ " and what confirming will cost, or nothing when it costs nothing (or nobody said).</summary>
    private string PorCusto(string tipo, string id) =>
        _custos.TryGetValue(tipo, out var custo) && custo(id) is var c and not 0 ? Custo(c) : "";

    /// <summary>What a question adds for a cost that is not 0: " por G$ " and the cost.</summary>
    private static string Custo(int c) => c != 0 ? " " + T("dialogo.por_preco", ("preco", c)) : "";

    /// <summary>Opens the confirmation dialog of a kind about an item.</summary>
    public void Abrir(string tipo, string id)
    {
        if (ui_confirmacao is not null)
        {
            if (ui_confirmacao.GetComponent<Canvas>() is { } c) c.enabled = true;
            if (ui_confirmacao.GetComponent<GraphicRaycaster>() is { } r) r.enabled = true;
        }
        this.id = id;
        this.tipo = tipo;
        var texto = Pergunta(tipo, id);
        if (texto is not null && mensagem is not null) mensagem.text = texto;
    }

    /// <summary>Runs the open kind's action and closes the dialog; an unknown kind stays open.</summary>
    public void Confirmar()
    {
        if (!Executar(tipo, id)) return;
        Fechar();
        World.Find<MenuInteracao>()?.Atualizar();
    }

    public void Fechar()
    {
        if (ui_confirmacao is null) return;
        if (ui_confirmacao.GetComponent<Canvas>() is { } c) c.enabled = false;
        if (ui_confirmacao.GetComponent<GraphicRaycaster>() is { } r) r.enabled = false;
    }

    /// <summary>"por G$ " and the price, or "Grátis" when it is 0.</summary>
    public static string Preco(int preco) => preco != 0 ? T("dialogo.por_preco", ("preco", preco)) : T("dialogo.gratis");

    private string P(string id) => Preco(World.Inventario.MeuItem(id)?.preco ?? 0);

    private string? Pergunta(string tipo, string id) =>
        Tipos.TryGetValue(tipo, out var t) && t.Pergunta is { } pergunta ? pergunta(id) : null;

    private bool Executar(string tipo, string id)
    {
        if (!Tipos.TryGetValue(tipo, out var t) || t.Acao is not { } acao) return false;
        acao(id);
        return true;
    }

    private Dictionary<string, TipoDeConfirmacao> Tabela()
    {
        GameManager Gm() => World.GameManager;
        Item? Meu(string id) => World.Inventario.MeuItem(id);
        TipoDeConfirmacao Pergunta(Func<string, string> pergunta, Action<string>? acao = null) => new(pergunta, acao);
        return new(StringComparer.Ordinal)
        {
            ["Base"] = Pergunta(id => T("dialogo.comprar_base", ("preco", P(id)))),
            ["AlugarLocal"] = Pergunta(id => T("dialogo.alugar_local", ("preco", P(id)))),
            ["ComprarItem"] = Pergunta(id => T("dialogo.comprar_item", ("preco", P(id))), id => Gm().Compras.ComprarItem(id)),
            ["MelhorarBase"] = Pergunta(id =>
            {
                var gm = Gm();
                int nivel = Meu(id)?.nivel ?? 0;
                // At the top level there is no upgrade price; confirming reports the maximum level.
                return nivel >= 0 && nivel < gm.preco_melhorar_base.Length
                    ? T("dialogo.melhorar_base", ("preco", gm.preco_melhorar_base[nivel]))
                    : T("dialogo.base_nivel_maximo");
            }, id => Gm().Compras.MelhorarBase(id)),
            ["AbastecerGerador"] = Pergunta(_ =>
            {
                var gm = Gm();
                int c = (gm.limite_energia - gm.energia) * gm.custo_abastecer_gerador;
                return T("dialogo.abastecer_gerador", ("custo", Custo(c)));
            }, _ => Gm().Compras.AbastecerGerador()),
            ["MelhorarGerador"] = Pergunta(_ =>
            {
                var gm = Gm();
                int c = gm.limite_energia == 10 ? gm.preco_melhorar_gerador[0] : gm.limite_energia == 40 ? gm.preco_melhorar_gerador[1] : 0;
                return T("dialogo.melhorar_gerador", ("custo", Custo(c)));
            }, _ => Gm().Compras.MelhorarGerador()),
            ["ManutencaoAtracao"] = Pergunta(id => T("dialogo.manutencao", ("custo", PorCusto("ManutencaoAtracao", id)))),
            ["AbastecerBarraca"] = Pergunta(id => T("dialogo.abastecer_barraca", ("custo", PorCusto("AbastecerBarraca", id)))),
            ["ComprarSkin"] = Pergunta(id => Meu(id)?.Status != StatusItem.NaoPossui
                ? T("dialogo.selecionar_skin")
                : T("dialogo.comprar_skin", ("preco", P(id))), id => Gm().Compras.ComprarSkin(id)),
            ["Dormir"] = Pergunta(_ => T("dialogo.dormir")),
            ["Funcionario"] = Pergunta(id => Meu(id)?.id_funcionario != 0
                ? T("dialogo.despedir")
                : T("dialogo.contratar", ("preco", Gm().custo_diaria_funcionario))),
        };
    }
}

/// <summary>A kind of the confirmation dialog: the question about an item, and what confirming does.</summary>
public sealed record TipoDeConfirmacao(Func<string, string?>? Pergunta, Action<string>? Acao);
