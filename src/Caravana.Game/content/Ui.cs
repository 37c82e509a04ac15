using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content;

/// <summary>
/// Builds interface widgets in code with the game's palette. Coordinates are canvas units of a
/// 1280×720 reference screen, y up from the bottom-left.
/// </summary>
public static class Ui
{
    public static readonly Color Painel = Color.Hex(0x1E2A3A, 0.92f);
    /// <summary>The panel colour with nothing showing through: dialogs and menus a list must not read through.</summary>
    public static readonly Color PainelOpaco = Color.Hex(0x1E2A3A);
    public static readonly Color PainelClaro = Color.Hex(0x2F4058, 0.95f);
    public static readonly Color Destaque = Color.Hex(0xFFB627);
    public static readonly Color Verde = Color.Hex(0x2EC27E);
    public static readonly Color Vermelho = Color.Hex(0xE5484D);
    public static readonly Color Azul = Color.Hex(0x3D8BFD);
    public static readonly Color TextoClaro = Color.Hex(0xF5F7FA);
    public static readonly Color TextoEscuro = Color.Hex(0x1B1F24);

    /// <summary>A widget template's root: an object with a rect, finished by <paramref name="montar"/>.</summary>
    public static GameObject Raiz(CoreWorld w, Action<GameObject> montar)
    {
        var raiz = w.CreateObject("Botao");
        raiz.AddComponent<RectTransform>();
        montar(raiz);
        return raiz;
    }

    /// <summary>A full-screen canvas with a raycaster.</summary>
    public static GameObject Canvas(CoreWorld w, string nome, int ordem = 0, bool ativo = true, Transform? pai = null)
    {
        var go = w.CreateObject(nome, pai);
        var rt = go.AddComponent<RectTransform>();
        Esticar(rt);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = ordem;
        go.AddComponent<GraphicRaycaster>();
        if (!ativo) go.SetActive(false);
        return go;
    }

    /// <summary>Shows or hides a screen layer: its canvas draws and its raycaster takes the pointer, or neither.</summary>
    public static void LigarTela(GameObject? tela, bool ligado)
    {
        if (tela is null) return;
        if (tela.GetComponent<Canvas>() is { } c) c.enabled = ligado;
        if (tela.GetComponent<GraphicRaycaster>() is { } r) r.enabled = ligado;
    }

    public static void Esticar(RectTransform rt, float margem = 0)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = new Vector2(-2 * margem, -2 * margem);
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// A scrolling list inside its parent, <paramref name="margens"/> (left, right, top, bottom) in
    /// from its edges: a window that clips and scrolls (wheel, drag) around one content rectangle
    /// that lays its rows out. The content runs along the window's top edge (a column) or its left
    /// edge (a row), so its size is the rows' extent the list code sets, and the window stays put.
    /// </summary>
    public static RectTransform Rolagem(Transform pai, string nome, bool vertical, (float esquerda, float direita, float cima, float baixo) margens,
        float espaco, float respiro)
    {
        var janela = pai.gameObject.World.CreateObject(nome, pai);
        var rj = janela.AddComponent<RectTransform>();
        rj.anchorMin = Vector2.Zero;
        rj.anchorMax = Vector2.One;
        rj.pivot = Vector2.Zero;
        rj.anchoredPosition = new Vector2(margens.esquerda, margens.baixo);
        rj.sizeDelta = new Vector2(-(margens.esquerda + margens.direita), -(margens.cima + margens.baixo));
        var rolagem = janela.AddComponent<ScrollList>();
        rolagem.vertical = vertical;
        rolagem.spacing = 0;
        rolagem.padding = 0;

        var conteudo = pai.gameObject.World.CreateObject("Conteudo", janela.transform);
        var rc = conteudo.AddComponent<RectTransform>();
        rc.anchorMin = vertical ? new Vector2(0, 1) : Vector2.Zero;
        rc.anchorMax = vertical ? Vector2.One : new Vector2(0, 1);
        rc.pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        rc.sizeDelta = Vector2.Zero;
        var linhas = conteudo.AddComponent<ScrollList>();
        linhas.vertical = vertical;
        linhas.spacing = espaco;
        linhas.padding = respiro;
        return rc;
    }

    /// <summary>Scrolls the list holding <paramref name="conteudo"/> back to its start (a rebuilt list opens at its top).</summary>
    public static void VoltarAoInicio(RectTransform? conteudo)
    {
        if (conteudo?.transform.parent?.gameObject.GetComponent<ScrollList>() is { } janela) janela.scroll = 0;
    }

    /// <summary>A widget object placed by anchor, pivot, position and size.</summary>
    public static GameObject Objeto(Transform pai, string nome, Vector2 ancora, Vector2 posicao, Vector2 tamanho, Vector2? pivo = null)
    {
        var go = pai.gameObject.World.CreateObject(nome, pai);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = ancora;
        rt.pivot = pivo ?? ancora;
        rt.anchoredPosition = posicao;
        rt.sizeDelta = tamanho;
        return go;
    }

    public static Image Caixa(Transform pai, string nome, Vector2 ancora, Vector2 posicao, Vector2 tamanho, Color cor, float raio = 10f)
    {
        var img = Objeto(pai, nome, ancora, posicao, tamanho).AddComponent<Image>();
        img.color = cor;
        img.cornerRadius = raio;
        return img;
    }

    public static Text Texto(Transform pai, string nome, string texto, Vector2 ancora, Vector2 posicao, Vector2 tamanho, int fonte = 22,
        TextAnchor alinhamento = TextAnchor.MiddleCenter, Color? cor = null, bool negrito = false)
    {
        var t = Objeto(pai, nome, ancora, posicao, tamanho).AddComponent<Text>();
        t.text = texto;
        t.fontSize = fonte;
        t.alignment = alinhamento;
        t.color = cor ?? TextoClaro;
        t.bold = negrito;
        return t;
    }

    /// <summary>A rounded button with a centred label child named "Texto".</summary>
    public static Button Botao(Transform pai, string nome, string rotulo, Vector2 ancora, Vector2 posicao, Vector2 tamanho, Color? cor = null,
        Action? aoClicar = null, int fonte = 20)
    {
        var go = Objeto(pai, nome, ancora, posicao, tamanho);
        var img = go.AddComponent<Image>();
        img.color = cor ?? Azul;
        img.cornerRadius = 12f;
        var b = go.AddComponent<Button>();
        var t = Objeto(go.transform, "Texto", new Vector2(0.5f, 0.5f), Vector2.Zero, tamanho).AddComponent<Text>();
        Esticar(t.gameObject.GetComponent<RectTransform>()!, 4);
        t.text = rotulo;
        t.fontSize = fonte;
        t.bold = true;
        t.color = TextoClaro;
        if (aoClicar is not null) b.onClick.AddListener(aoClicar);
        return b;
    }

    public static InputField Campo(Transform pai, string nome, string dica, Vector2 ancora, Vector2 posicao, Vector2 tamanho,
        ContentType tipo = ContentType.Standard, int limite = 0)
    {
        var go = Objeto(pai, nome, ancora, posicao, tamanho);
        var img = go.AddComponent<Image>();
        img.color = Color.Hex(0xFFFFFF, 0.95f);
        img.cornerRadius = 8f;
        var f = go.AddComponent<InputField>();
        f.placeholder = dica;
        f.contentType = tipo;
        f.characterLimit = limite;
        return f;
    }

    public static Dropdown Lista(Transform pai, string nome, IEnumerable<string> opcoes, Vector2 ancora, Vector2 posicao, Vector2 tamanho)
    {
        var go = Objeto(pai, nome, ancora, posicao, tamanho);
        go.AddComponent<Image>().color = Color.Hex(0xFFFFFF, 0.95f);
        var d = go.AddComponent<Dropdown>();
        d.options.AddRange(opcoes);
        return d;
    }

    public static Slider Deslizante(Transform pai, string nome, Vector2 ancora, Vector2 posicao, Vector2 tamanho, float min = 0, float max = 1)
    {
        var s = Objeto(pai, nome, ancora, posicao, tamanho).AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        return s;
    }

    public static Toggle Alternador(Transform pai, string nome, string rotulo, Vector2 ancora, Vector2 posicao, Vector2 tamanho)
    {
        var go = Objeto(pai, nome, ancora, posicao, tamanho);
        var t = go.AddComponent<Toggle>();
        var txt = Objeto(go.transform, "Texto", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(tamanho.X - 34, tamanho.Y)).AddComponent<Text>();
        txt.text = rotulo;
        txt.fontSize = 18;
        txt.alignment = TextAnchor.MiddleLeft;
        return t;
    }

    /// <summary>A bar: a dark back and a coloured horizontal fill image (returned).</summary>
    public static Image Barra(Transform pai, string nome, Vector2 ancora, Vector2 posicao, Vector2 tamanho, Color cor)
    {
        var fundo = Caixa(pai, nome, ancora, posicao, tamanho, Color.Hex(0x0B1118, 0.85f), tamanho.Y / 2);
        var preenchimento = Objeto(fundo.transform, "Preenchimento", new Vector2(0.5f, 0.5f), Vector2.Zero, tamanho).AddComponent<Image>();
        Esticar(preenchimento.gameObject.GetComponent<RectTransform>()!, 3);
        preenchimento.color = cor;
        preenchimento.cornerRadius = tamanho.Y / 2 - 3;
        preenchimento.fillMethod = FillMethod.Horizontal;
        preenchimento.fillAmount = 1f;
        return preenchimento;
    }

    /// <summary>
    /// The toast and pinned-message canvas: a rounded box "RT_Mensagem" between the given anchors
    /// with its text "MensagemAlerta", wired into <paramref name="alertas"/>. Hidden until a message.
    /// With <paramref name="ajustavel"/> the box instead fits its text in the strip under the top bar.
    /// </summary>
    public static void CaixaDeAlerta(CoreWorld w, Caravana.Game.Ui.Alertas alertas, int ordem, Vector2 ancoraMin, Vector2 ancoraMax, bool ajustavel = false)
    {
        var alerta = Canvas(w, "Canvas_Alerta", ordem);
        var canvas = alerta.GetComponent<Canvas>()!;
        canvas.enabled = false;
        alerta.GetComponent<GraphicRaycaster>()!.enabled = false;
        var caixa = Objeto(alerta.transform, "RT_Mensagem", CimaCentro, Vector2.Zero, Vector2.Zero);
        var rt = caixa.GetComponent<RectTransform>()!;
        rt.anchorMin = ancoraMin;
        rt.anchorMax = ancoraMax;
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0, -60);
        var img = caixa.AddComponent<Image>();
        img.color = Color.Hex(0x101820, 0.9f);
        img.cornerRadius = 12;
        var texto = Texto(caixa.transform, "MensagemAlerta", "", Centro, Vector2.Zero, Vector2.Zero, 20);
        Esticar(texto.gameObject.GetComponent<RectTransform>()!, 10);
        alertas.canvas_alerta = canvas;
        alertas.rt = rt;
        if (!ajustavel) return;
        var ajuste = caixa.AddComponent<Caravana.Game.Ui.CaixaMensagem>();
        ajuste.rt = rt;
        ajuste.texto = texto;
        ajuste.canvas = canvas;
        alertas.caixa = ajuste;
    }

    public static readonly Vector2 Centro = new(0.5f, 0.5f);
    public static readonly Vector2 CimaEsquerda = new(0, 1);
    public static readonly Vector2 CimaDireita = new(1, 1);
    public static readonly Vector2 CimaCentro = new(0.5f, 1);
    public static readonly Vector2 BaixoEsquerda = new(0, 0);
    public static readonly Vector2 BaixoDireita = new(1, 0);
    public static readonly Vector2 BaixoCentro = new(0.5f, 0);
}
