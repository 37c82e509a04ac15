using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ui;

/// <summary>
/// The tablet's key page: each action with the key it is read from; a press on a row waits for
/// the next key (Escape gives up) and binds it, stored for the next start.
/// </summary>
public sealed class TeclasDoJogo : Component
{
    public static string Aguardando => T("teclas.aguardando");

    public static (Key tecla, string acao)[] Acoes => new[]
    {
        (Key.W, T("teclas.acao_andar")),
        (Key.S, T("teclas.acao_voltar")),
        (Key.A, T("teclas.acao_esquerda")),
        (Key.D, T("teclas.acao_direita")),
        (Key.LeftShift, T("teclas.acao_correr")),
        (Key.Space, T("teclas.acao_freio")),
        (Key.E, T("teclas.acao_interagir")),
        (Key.Tab, T("teclas.acao_tablet")),
        (Key.F5, T("teclas.acao_salvar")),
        (Key.P, TextosGestao.AcaoParar),
        (Key.D1, TextosGestao.AcaoVelocidade1),
        (Key.D2, TextosGestao.AcaoVelocidade2),
        (Key.D4, TextosGestao.AcaoVelocidade4),
        (Key.M, TextosGestao.AcaoMapa),
        (Key.H, TextosGestao.AcaoMensagens),
        (Key.F12, T("teclas.acao_foto")),
        (Key.F3, T("teclas.acao_desempenho")),
    };

    /// <summary>The name of an action, for messages and tooltips.</summary>
    public static string NomeDaAcao(Key tecla) => Array.Find(Acoes, a => a.tecla == tecla).acao ?? tecla.ToString();

    /// <summary>Why the key just pressed was refused, in words; empty when nothing was.</summary>
    public static string Recusa(KeyBindings b) => b.LastRefusal is { } r && b.Capturing is not null
        ? r.HeldBy is { } dono
            ? T("teclas.ja_usada", ("tecla", NomeDaTecla(r.Physical)), ("acao", NomeDaAcao(dono)))
            : T("teclas.uso_fixo", ("tecla", NomeDaTecla(r.Physical)))
        : "";

    private Text? _recusa;
    private bool _esperando;

    private readonly List<(Key tecla, Text rotulo)> _linhas = new();
    private int _versaoMostrada = -1;
    private KeyBindings? _teclasMostradas;

    public KeyBindings Teclas
    {
        get
        {
            var b = World.Services.Get<KeyBindings>();
            if (b is null) { b = KeyBindings.Load(World.Prefs); World.Services.Set(b); }
            return b;
        }
    }

    protected override void Update()
    {
        if (_linhas.Count == 0) return;
        var b = Teclas;
        // Leaving the page while a key waits gives up: the next key pressed belongs to the game again.
        // Only the page the wait began on gives it up (the tablet's and the options' pages both exist).
        if (b.Capturing is null) _esperando = false;
        else if (_esperando && !_linhas[0].rotulo.IsVisible) { b.CancelCapture(); _esperando = false; }
        // The labels change only with the bindings; naming a key every frame allocated.
        if (b.Version == _versaoMostrada && ReferenceEquals(b, _teclasMostradas)) return;
        _versaoMostrada = b.Version;
        _teclasMostradas = b;
        foreach (var (tecla, rotulo) in _linhas)
            rotulo.text = b.Capturing == tecla ? Aguardando : NomeDaTecla(b.NameOf(tecla));
        if (_recusa is not null) _recusa.text = Recusa(b);
    }

    /// <summary>A physical key's name as the player reads it.</summary>
    public static string NomeDaTecla(string nome) => nome switch
    {
        "Space" => T("teclas.tecla_espaco"),
        "LeftShift" => T("teclas.tecla_shift_esquerdo"),
        "RightShift" => T("teclas.tecla_shift_direito"),
        "LeftControl" => T("teclas.tecla_ctrl_esquerdo"),
        "RightControl" => T("teclas.tecla_ctrl_direito"),
        "LeftAlt" => T("teclas.tecla_alt_esquerdo"),
        "Up" => T("teclas.tecla_seta_cima"),
        "Down" => T("teclas.tecla_seta_baixo"),
        "Left" => T("teclas.tecla_seta_esquerda"),
        "Right" => T("teclas.tecla_seta_direita"),
        _ when nome.Length == 2 && nome[0] == 'D' && char.IsDigit(nome[1]) => nome[1..],
        _ => nome,
    };

    public static TeclasDoJogo Construir(GameObject dono, Transform pai, float topo, int linhasPorColuna = 6, float larguraColuna = 470)
    {
        var t = dono.GetComponent<TeclasDoJogo>() ?? dono.AddComponent<TeclasDoJogo>();
        for (int i = 0; i < Acoes.Length; i++)
        {
            var (tecla, acao) = Acoes[i];
            float y = topo - i % linhasPorColuna * 52;
            float x = 30 + i / linhasPorColuna * larguraColuna;
            float larguraBotao = MathF.Min(200, larguraColuna * 0.45f);
            UiKit.Texto(pai, "Acao" + tecla, acao, UiKit.CimaEsquerda, new Vector2(x, y), new Vector2(larguraColuna - larguraBotao - 30, 42), 18, TextAnchor.MiddleLeft);
            var botao = UiKit.Botao(pai, "BT_Tecla" + tecla, tecla.ToString(), UiKit.CimaEsquerda, new Vector2(x + larguraColuna - larguraBotao - 25, y), new Vector2(larguraBotao, 42),
                UiKit.PainelClaro, () => { t.Teclas.BeginCapture(tecla); t._esperando = true; }, 18);
            botao.tooltip = T("teclas.dica_tecla");
            t._linhas.Add((tecla, botao.GetComponentInChildren<Text>()!));
            t._versaoMostrada = -1;
        }
        t._recusa = UiKit.Texto(pai, "TX_TeclaRecusada", "", UiKit.BaixoCentro, new Vector2(0, 78), new Vector2(900, 32), 18, TextAnchor.MiddleCenter, UiKit.Destaque);
        UiKit.Botao(pai, "BT_TeclasPadrao", T("teclas.restaurar"), UiKit.BaixoDireita, new Vector2(-30, 16), new Vector2(200, 48),
            UiKit.Vermelho, () => t.Teclas.ResetAll(t.World.Prefs), 18);
        return t;
    }
}
