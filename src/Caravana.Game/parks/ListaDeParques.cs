/*
 * Shows the parks kept by the Parques service a page at a time and turns button clicks into calls
 * on that service. Construir makes the widgets once and stores them in the component's fields;
 * after that the same rows are refilled, not rebuilt. Atualizar takes a fresh snapshot of the list
 * and the selection, moves the page to fit and calls Desenhar, which works from the fields alone
 * for everything but pictures and the cloud line. An operation that changes parks goes through the
 * service first and then Atualizar, so the screen follows what was stored. Deleting and restoring
 * pass through Perguntar, which holds the action until Responder gets the answer.
 */
using Caravana.Game.Texts;
using System.Globalization;
using System.Numerics;
using Caravana.Game.Account;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Parks;

/// <summary>
/// The main menu's park list: each park with its picture, money, play time and last save; a
/// click selects one, "Carregar" plays it (with the login when it is the cloud's park), and the
/// list makes, renames and deletes parks and restores autosaves, asking first where it cannot be undone.
/// </summary>
public sealed class ListaDeParques : Component
{
    public const string NomeTela = "UI_Parques";
    /// <summary>
    /// Rows on one page, and also the step of the two paging buttons. Construir places exactly this
    /// many rows, so a larger value needs a taller panel.
    /// </summary>
    public const int Linhas = 4;

    /// <summary>
    /// The widgets of one row on screen. A row is a position on the page, not a park: row i shows
    /// the park at _primeira + i.
    /// </summary>
    private sealed class Linha
    {
        public required Button Botao;
        public required Image Fundo;
        public required Image Foto;
        public required Text Nome;
        public required Text Detalhes;
    }

    private readonly List<Linha> _linhas = new();
    private Text? _vazio, _nuvem;
    private Button? _acima, _abaixo;
    private GameObject? _pergunta, _renomear, _automaticos;
    private Text? _textoPergunta;
    private InputField? _campoNome;
    private readonly List<Button> _botoesAutomaticos = new();
    /// <summary>
    /// What a "yes" to the open question will run. There is a single slot, so a second Perguntar
    /// before the answer replaces the first action.
    /// </summary>
    private Action? _aoConfirmar;
    private List<Parque> _lista = new();
    /// <summary>
    /// Index in _lista of the park in the top row, kept between 0 and max(0, count - Linhas) so
    /// that the last page is full whenever there are enough parks.
    /// </summary>
    private int _primeira;

    /// <summary>
    /// An element of _lista itself or null, never an equal copy, because Desenhar finds the
    /// highlighted row by reference.
    /// </summary>
    public Parque? Selecionado { get; private set; }
    public IReadOnlyList<Parque> Lista => _lista;

    private Parques? Servico => Parques.De(World);

    protected override void Start() => Atualizar();

    /// <summary>Reads the list again and redraws it, keeping the selection.</summary>
    public void Atualizar()
    {
        var s = Servico;
        _lista = s?.Listar() ?? new();
        // The service lists the parks again to find its selection, so the match is made by arquivo
        // to get the object held in this snapshot. With no stored choice, or one that is gone, the
        // service answers with the first park.
        Selecionado = s?.Selecionado() is { } sel ? _lista.FirstOrDefault(p => p.arquivo == sel.arquivo) : null;
        int i = Selecionado is null ? 0 : _lista.IndexOf(Selecionado);
        // Scrolls just far enough to show the selection. With 6 parks, _primeira 0 and the
        // selection at index 5, the next test gives 5 - 4 + 1 = 2, so rows show parks 2 to 5.
        if (i < _primeira) _primeira = i;
        if (i >= _primeira + Linhas) _primeira = i - Linhas + 1;
        // Needed when the list has shrunk: with 5 parks and _primeira 1, deleting one leaves 4,
        // and the upper limit becomes 0.
        _primeira = Math.Clamp(_primeira, 0, Math.Max(0, _lista.Count - Linhas));
        Desenhar();
    }

    private void Desenhar()
    {
        for (int i = 0; i < _linhas.Count; i++)
        {
            var l = _linhas[i];
            int k = _primeira + i;
            bool tem = k < _lista.Count;
            // Rows past the end of the list are hidden, and the loop then skips them before
            // _lista[k] could go out of range.
            l.Botao.gameObject.SetActive(tem);
            if (!tem) continue;
            var p = _lista[k];
            bool escolhido = ReferenceEquals(p, Selecionado);
            l.Fundo.color = escolhido ? Color.Hex(0xFFB627, 0.95f) : UiKit.PainelClaro;
            l.Nome.text = p.nome;
            l.Nome.color = escolhido ? UiKit.TextoEscuro : UiKit.TextoClaro;
            l.Detalhes.text = Detalhes(p);
            l.Detalhes.color = escolhido ? UiKit.TextoEscuro : Color.Hex(0xC9D3DF);
            // The picture file is read from disk at each redraw, so a newly saved picture shows up
            // without any cache to clear. Null leaves the dark placeholder colour set below.
            var foto = Servico is { } s ? FotoDoParque.Ler(s.Catalogo.CaminhoDe(p)) : null;
            l.Foto.sprite = foto;
            l.Foto.color = foto is null ? Color.Hex(0x0B1118, 0.6f) : Color.White;
        }
        if (_vazio is not null) _vazio.text = _lista.Count == 0 ? TextosParques.Nenhum : "";
        _acima?.gameObject.SetActive(_primeira > 0);
        _abaixo?.gameObject.SetActive(_primeira + Linhas < _lista.Count);
        // Without a cloud park the name passed is null, and the text for that case is chosen by
        // TextosParques.Nuvem.
        if (_nuvem is not null) _nuvem.text = TextosParques.Nuvem(Servico?.ParqueDaNuvem()?.nome);
    }

    /// <summary>"G$ 1234 · 1 h 05 min · salvo em 03/01/2027 14:10".</summary>
    public static string Detalhes(Parque p)
    {
        string salvo = p.SalvoEmUtc is { } t
            ? Textos.T("parques.salvo_em", ("quando", TextosParques.Quando(t)))
            : TextosParques.NuncaSalvo;
        return Textos.T("parques.detalhes", ("grana", Textos.Dinheiro(p.grana)), ("tempo", RelogioDoParque.Formatar(p.segundos_jogados)), ("salvo", salvo));
    }

    /// <summary>
    /// Takes the row on the page, not the list index: with _primeira 2, row 1 selects park 3. The
    /// choice is written to the options file, and Atualizar then reads it back into Selecionado.
    /// </summary>
    public void Selecionar(int linha)
    {
        int k = _primeira + linha;
        if (k < 0 || k >= _lista.Count || Servico is not { } s) return;
        s.Selecionar(_lista[k]);
        World.Log.Info($"Park list: '{_lista[k].nome}' selected.");
        Atualizar();
    }

    private void Rolar(int passo)
    {
        // The last page may overlap the one before it: with 6 parks, going down from 0 asks for 4
        // but stops at 2. The selection does not move, so it can be off the page until the next
        // Atualizar brings it back into view.
        _primeira = Math.Clamp(_primeira + passo, 0, Math.Max(0, _lista.Count - Linhas));
        Desenhar();
    }

    public void NovoParque()
    {
        if (Servico is not { } s) return;
        // Criar also selects the new park, which is why Atualizar scrolls to it. On failure the
        // reason is shown and the list stays as drawn.
        try { s.Criar(); }
        catch (IOException e) { Avisar(e.Message); return; }
        Atualizar();
    }

    /// <summary>Plays the selected park: with the login when there is one, else offline.</summary>
    public void Carregar()
    {
        // The park is not passed on from here; Selecionado only guards against an empty list. The
        // stored selection is what Parques.AbrirParaJogar reads to know which park to open. The
        // account's token alone decides between login and offline.
        if (Selecionado is null || World.Conta is not { } conta) return;
        if (conta.token != "") conta.TelaDeLogin();
        else conta.JogarOffline();
    }

    public void PedirRenomear()
    {
        if (Selecionado is null || _campoNome is null) return;
        _campoNome.text = Selecionado.nome;
        UiKit.LigarTela(_renomear, true);
    }

    public void ConfirmarRenomear()
    {
        if (Selecionado is null || Servico is not { } s) return;
        // A returned text is the reason for refusal. The dialog then stays open with what was
        // typed, so the player can correct it.
        if (s.Renomear(Selecionado, _campoNome?.text) is { } erro) { Avisar(erro); return; }
        UiKit.LigarTela(_renomear, false);
        Atualizar();
    }

    public void PedirApagar()
    {
        if (Selecionado is not { } p) return;
        // The action captures p, so it deletes the park named in the question even if the
        // selection changes before the answer. The list is read again after a refusal too.
        Perguntar(TextosParques.PerguntaApagar(p.nome), () =>
        {
            if (Servico?.Apagar(p) is { } erro) Avisar(erro);
            Atualizar();
        });
    }

    public void PedirAutomaticos()
    {
        if (Selecionado is not { } p || Servico is not { } s) return;
        var lista = s.Automaticos(p);
        if (lista.Count == 0) { Avisar(TextosParques.SemAutomaticos); return; }
        for (int i = 0; i < _botoesAutomaticos.Count; i++)
        {
            // Buttons follow the order of the autosaves found, not their generation numbers. If
            // only generations 1 and 3 exist, the second button restores generation 3 and the
            // third is hidden.
            var b = _botoesAutomaticos[i];
            b.gameObject.SetActive(i < lista.Count);
            if (i >= lista.Count) continue;
            var g = lista[i];
            string quando = TextosParques.Quando(g.EscritoUtc, segundos: true);
            b.GetComponentInChildren<Text>()!.text = Textos.T("parques.automatico_de", ("quando", quando));
            // The buttons are reused at each opening. Without this, one click would also run the
            // listeners of earlier openings, which hold other parks and autosaves.
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() =>
            {
                UiKit.LigarTela(_automaticos, false);
                Perguntar(TextosParques.PerguntaRestaurar(quando), () =>
                {
                    // Restaurar returns null on success, so the success message takes its place;
                    // otherwise its reason is shown.
                    Avisar(s.Restaurar(p, g) ?? TextosParques.Restaurado);
                    Atualizar();
                });
            });
        }
        UiKit.LigarTela(_automaticos, true);
    }

    private void Perguntar(string texto, Action sim)
    {
        if (_textoPergunta is not null) _textoPergunta.text = texto;
        _aoConfirmar = sim;
        UiKit.LigarTela(_pergunta, true);
    }

    public void Responder(bool sim)
    {
        UiKit.LigarTela(_pergunta, false);
        var acao = _aoConfirmar;
        // Cleared before the action runs, so an action that asks another question keeps the new
        // one in the slot. A "no" simply drops the action.
        _aoConfirmar = null;
        if (sim) acao?.Invoke();
    }

    private void Avisar(string texto)
    {
        World.Find<Ui.Alertas>()?.Alerta(texto, TextosConta.Alerta, TextosConta.Grande);
    }

    // ---- the screen ----

    public static ListaDeParques Construir(Caravana.Platform.Core.World w, GameObject principal)
    {
        var t = principal.transform;
        var lista = principal.AddComponent<ListaDeParques>();
        var tamanho = new Vector2(620, 500);
        UiKit.Caixa(t, "PainelParques_Sombra", UiKit.Centro, new Vector2(246, -84), tamanho, Color.Hex(0x000000, 0.18f), 24).raycastTarget = false;
        var painel = UiKit.Caixa(t, "PainelParques", UiKit.Centro, new Vector2(240, -76), tamanho, UiKit.PainelOpaco, 24).transform;
        UiKit.Texto(painel, "TituloParques", TextosParques.Titulo, UiKit.CimaEsquerda, new Vector2(24, -10), new Vector2(400, 40), 26,
            TextAnchor.MiddleLeft, UiKit.Destaque, true).gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
        lista._vazio = UiKit.Texto(painel, "TX_SemParques", "", UiKit.CimaCentro, new Vector2(0, -120), new Vector2(560, 60), 18);
        for (int i = 0; i < Linhas; i++)
        {
            // A copy for the lambda. The loop variable is shared by all the lambdas, so using i
            // would make every row select row 4 after the loop ends.
            int linha = i;
            var b = UiKit.Botao(painel, "BT_Parque" + i, "", UiKit.CimaCentro, new Vector2(0, -96 - i * 82), new Vector2(572, 76), UiKit.PainelClaro,
                () => lista.Selecionar(linha), 18);
            var foto = UiKit.Caixa(b.transform, "Foto", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(112, 63), Color.White, 6);
            foto.raycastTarget = false;
            var nome = UiKit.Texto(b.transform, "Nome", "", new Vector2(0, 0.5f), new Vector2(136, 14), new Vector2(420, 32), 22, TextAnchor.MiddleLeft, null, true);
            var det = UiKit.Texto(b.transform, "Detalhes", "", new Vector2(0, 0.5f), new Vector2(136, -16), new Vector2(420, 26), 16, TextAnchor.MiddleLeft);
            nome.raycastTarget = det.raycastTarget = false;
            // Added from top to bottom, since the index in _linhas must match the row number given
            // to the click above.
            lista._linhas.Add(new Linha { Botao = b, Fundo = b.gameObject.GetComponent<Image>()!, Foto = foto, Nome = nome, Detalhes = det });
        }
        lista._acima = UiKit.Botao(painel, "BT_ParquesAcima", Textos.T("parques.anteriores"), UiKit.CimaDireita, new Vector2(-90, -30), new Vector2(140, 34),
            UiKit.PainelClaro, () => lista.Rolar(-Linhas), 16);
        lista._abaixo = UiKit.Botao(painel, "BT_ParquesAbaixo", Textos.T("parques.proximos"), UiKit.CimaDireita, new Vector2(-90, -424), new Vector2(140, 30),
            UiKit.PainelClaro, () => lista.Rolar(Linhas), 16);
        lista._nuvem = UiKit.Texto(painel, "TX_NuvemParque", "", UiKit.BaixoCentro, new Vector2(0, 78), new Vector2(580, 40), 15);
        var acoes = new (string nome, string rotulo, Color cor, Action acao, float largura)[]
        {
            ("BT_NovoParque", TextosParques.NovoParque, UiKit.Azul, lista.NovoParque, 130),
            ("BT_CarregarParque", TextosParques.Carregar, UiKit.Verde, lista.Carregar, 110),
            ("BT_RenomearParque", TextosParques.Renomear, UiKit.PainelClaro, lista.PedirRenomear, 110),
            ("BT_ApagarParque", TextosParques.Apagar, UiKit.Vermelho, lista.PedirApagar, 90),
            ("BT_AutomaticosParque", TextosParques.Restaurar, Color.Hex(0x5C6B7A), lista.PedirAutomaticos, 110),
        };
        // The five buttons and their gaps of 6 run from 22 to 596 in a panel 620 wide, so another
        // button needs narrower ones or a second line.
        float x = 22;
        foreach (var (nome, rotulo, cor, acao, largura) in acoes)
        {
            UiKit.Botao(painel, nome, rotulo, UiKit.BaixoEsquerda, new Vector2(x, 20), new Vector2(largura, 52), cor, acao, 18);
            x += largura + 6;
        }

        // The questions, over everything on the menu.
        lista._pergunta = Sobreposicao(w, "UI_PerguntaParque", new Vector2(640, 240), out var caixa);
        lista._textoPergunta = UiKit.Texto(caixa, "TX_PerguntaParque", "", UiKit.CimaCentro, new Vector2(0, -24), new Vector2(580, 120), 20);
        lista._textoPergunta.wrap = true;
        UiKit.Botao(caixa, "BT_SimParque", Textos.T("parques.sim"), UiKit.BaixoCentro, new Vector2(-110, 44), new Vector2(180, 56), UiKit.Vermelho, () => lista.Responder(true), 22);
        UiKit.Botao(caixa, "BT_NaoParque", Textos.T("parques.nao"), UiKit.BaixoCentro, new Vector2(110, 44), new Vector2(180, 56), UiKit.PainelClaro, () => lista.Responder(false), 22);

        // caixa is reassigned here and again for the autosaves, so widgets made after each call
        // belong to that overlay; moving a line across a call puts it in the wrong dialog.
        lista._renomear = Sobreposicao(w, "UI_RenomearParque", new Vector2(560, 260), out caixa);
        UiKit.Texto(caixa, "TX_RenomearParque", Textos.T("parques.nome_do_parque"), UiKit.CimaCentro, new Vector2(0, -20), new Vector2(500, 40), 24, TextAnchor.MiddleCenter, UiKit.Destaque, true);
        lista._campoNome = UiKit.Campo(caixa, "Input_NomeParque", Textos.T("parques.nome_do_parque"), UiKit.CimaCentro, new Vector2(0, -76), new Vector2(460, 48),
            ContentType.Standard, CatalogoParques.TamanhoMaximoNome);
        UiKit.Botao(caixa, "BT_ConfirmarNomeParque", Textos.T("parques.confirmar"), UiKit.BaixoCentro, new Vector2(-110, 28), new Vector2(180, 52), UiKit.Verde, lista.ConfirmarRenomear, 20);
        UiKit.Botao(caixa, "BT_CancelarNomeParque", Textos.T("parques.cancelar"), UiKit.BaixoCentro, new Vector2(110, 28), new Vector2(180, 52), UiKit.PainelClaro,
            () => UiKit.LigarTela(lista._renomear, false), 20);

        lista._automaticos = Sobreposicao(w, "UI_AutomaticosParque", new Vector2(600, 330), out caixa);
        UiKit.Texto(caixa, "TX_AutomaticosParque", TextosParques.Automaticos, UiKit.CimaCentro, new Vector2(0, -36), new Vector2(540, 40), 24,
            TextAnchor.MiddleCenter, UiKit.Destaque, true);
        // One button for each generation that can exist, made without an action; PedirAutomaticos
        // sets the label and listener each time it opens the overlay.
        for (int i = 0; i < GeracoesAutomaticas.Mantidas; i++)
            lista._botoesAutomaticos.Add(UiKit.Botao(caixa, "BT_Automatico" + (i + 1), "", UiKit.CimaCentro, new Vector2(0, -94 - i * 62),
                new Vector2(520, 54), UiKit.Azul, null, 18));
        UiKit.Botao(caixa, "BT_FecharAutomaticos", Textos.T("parques.voltar"), UiKit.BaixoCentro, new Vector2(0, 34), new Vector2(180, 48), UiKit.PainelClaro,
            () => UiKit.LigarTela(lista._automaticos, false), 20);
        return lista;
    }

    /// <summary>
    /// Makes a dialog on a canvas of its own and returns it switched off; caixa is the panel where
    /// the caller puts the contents. LigarTela shows and hides it later.
    /// </summary>
    private static GameObject Sobreposicao(Caravana.Platform.Core.World w, string nome, Vector2 tamanho, out Transform caixa)
    {
        var tela = UiKit.Canvas(w, nome, 40);
        var sombra = UiKit.Caixa(tela.transform, "Sombra", UiKit.Centro, Vector2.Zero, Vector2.Zero, Color.Hex(0x000000, 0.5f), 0);
        UiKit.Esticar(sombra.gameObject.GetComponent<RectTransform>()!);
        caixa = UiKit.Caixa(tela.transform, "Painel", UiKit.Centro, Vector2.Zero, tamanho, UiKit.PainelOpaco, 18).transform;
        UiKit.LigarTela(tela, false);
        return tela;
    }
}
