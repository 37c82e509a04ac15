using System.Globalization;
using System.Numerics;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.DayNight;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The in-game tablet: opens on "Principal", switches pages, lists the shop categories and the
/// skins (whose buttons open the confirmation dialog), shows the clock and saves the nickname.
/// </summary>
public sealed partial class Tablet : Component
{
    public static Tablet Instance { get; private set; } = null!;

    public const string TagLoja = "BT_Loja";
    public const string TagSkins = "BT_Skins";

    public GameObject? ui_tablet;
    public GameObject[] paginas = Array.Empty<GameObject>();
    public Text? hora_do_jogo;
    public RectTransform? rt_loja;
    public RectTransform? rt_skins;
    public Template? bt_loja;
    public Template? bt_skins;
    public InputField? input_nickname;
    private GameObject[] botoes = Array.Empty<GameObject>();

    public bool Aberto => ui_tablet != null && ui_tablet!.activeSelf && (ui_tablet.GetComponent<Canvas>()?.enabled ?? false);

    protected override void Awake() => Instance = this;

    protected override void Start() => Fechar();

    protected override void Update()
    {
        if (hora_do_jogo is not null && ui_tablet != null && (ui_tablet!.GetComponent<Canvas>()?.enabled ?? false))
            hora_do_jogo.text = InThisWorld(DiaNoite.Instancia) ? DiaNoite.Instancia!.HoraNoJogo() : "";
    }

    public void Abrir()
    {
        if (ui_tablet is null) return;
        ui_tablet.SetActive(true);
        AbrirPagina("Principal");
        Ligar(ui_tablet, true);
    }

    public void Fechar()
    {
        LimparLista();
        if (ui_tablet is not null) Ligar(ui_tablet, false);
        foreach (var p in paginas) Ligar(p, false);
        ui_tablet?.SetActive(false);
    }

    private static void Ligar(GameObject obj, bool ligado)
    {
        if (obj.GetComponent<Canvas>() is { } c) c.enabled = ligado;
        if (obj.GetComponent<GraphicRaycaster>() is { } r) r.enabled = ligado;
    }

    public void AbrirPagina(string nome_pagina)
    {
        var gm = GameManager.Instance;
        foreach (var p in paginas)
        {
            bool m = p.name == nome_pagina;
            if (m && p.name == "LojaItens") LimparLista();
            if (m && p.name == "Opcoes")
            {
                gm.input_graficos?.SetValueWithoutNotify(gm.grafico_selecionado);
                gm.input_controles_veiculo?.SetValueWithoutNotify(gm.controle_veiculo_selecionado);
                gm.input_volume?.SetValueWithoutNotify(gm.volume_selecionado);
            }
            Ligar(p, m);
        }
    }

    public void LimparLista()
    {
        foreach (var b in World.FindGameObjectsWithTag(TagLoja)) World.Destroy(b);
        foreach (var b in World.FindGameObjectsWithTag(TagSkins)) World.Destroy(b);
    }

    private static string TextoPreco(int preco) => preco == 0 ? "Grátis" : "G$ " + preco.ToString(CultureInfo.InvariantCulture);

    public void CarregarItensLoja(string tipo)
    {
        LimparLista();
        var inv = Inventario.Instance;
        Item[]? tabela = tipo switch
        {
            "Veiculos" => inv.veiculos,
            "Atracoes" => inv.atracoes,
            "Reboques" => inv.reboques,
            _ => null,
        };
        if (tabela is null || bt_loja is null || rt_loja is null) return;
        int n = tabela.Length;
        botoes = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var r = tabela[i];
            var b = Criar(bt_loja, rt_loja, i);
            rt_loja.sizeDelta = new Vector2(0, n * 100);
            Preencher(b, r, TextoPreco(r.preco));
        }
    }

    public void CarregarSkins()
    {
        LimparLista();
        var lista = Inventario.Instance.personagens;
        if (bt_skins is null || rt_skins is null) return;
        int n = lista.Length;
        botoes = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            var r = lista[i];
            var b = Criar(bt_skins, rt_skins, i);
            rt_skins.sizeDelta = new Vector2(n * 80, 0);
            Preencher(b, r, r.status != 0 ? "Selecionar" : TextoPreco(r.preco));
        }
    }

    private GameObject Criar(Template modelo, RectTransform pai, int i)
    {
        var b = World.Instantiate(modelo, Vector3.Zero, Quaternion.Identity);
        botoes[i] = b;
        b.transform.SetParent(pai.transform, false);
        b.transform.localScale = Vector3.One;
        return b;
    }

    private static void Preencher(GameObject b, Item r, string preco)
    {
        if (b.GetComponent<ClickMenu>() is { } click) click.id = r.id;
        var t = b.transform;
        if (t.childCount > 0 && t.GetChild(0).gameObject.GetComponent<Image>() is { } icone) icone.sprite = r.icone;
        if (t.childCount > 1 && t.GetChild(1).childCount > 0 && t.GetChild(1).GetChild(0).gameObject.GetComponent<Text>() is { } nome) nome.text = r.nome;
        if (t.childCount > 2 && t.GetChild(2).gameObject.GetComponent<Text>() is { } texto) texto.text = preco;
    }

    public void SalvarPerfil()
    {
        GameManager.Instance.SetNickName(input_nickname?.text ?? "");
        Alertas.Instancia.Alerta("Perfil salvo com sucesso!", "", "");
    }
}
