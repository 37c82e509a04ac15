using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Attractions;

// At the controls: the avatar in the booth, the "HUD_Atracao" panel and the ride's camera viewpoints.
public partial class Atracao
{
    public const string PainelControles = "HUD_Atracao";

    private Text? texto_visitantes;
    private Button? bt_ligar, bt_camera, bt_luzes, bt_luz_pisca, bt_fumaca, bt_sirene, bt_sair;
    private GameObject? botao_luz_pisca, botao_fumaca, botao_sirene;
    private GameObject? camera_principal;
    private GameObject? camera_atracao;
    private int indice_camera;
    private bool controlando;
    private bool controles_carregados;

    public bool Controlando => controlando;
    public int IndiceCamera => indice_camera;

    /// <summary>Takes the controls (avatar in the booth, ride panel and camera) or leaves them.</summary>
    public void Controlar()
    {
        indice_camera = 0;
        controlando = !controlando;
        if (controlando)
        {
            PostoDeControle.Assumir(this, posicao_personagem_cabine, PainelControles, "Atracao", semCorpo: false);
            CarregarControles();
        }
        else
        {
            // Back to the main camera, whichever viewpoint was on.
            MostrarCamera(0);
            PostoDeControle.Deixar(this, posicao_saida_visitantes, comCorpo: false);
        }
    }

    /// <summary>Fills in the panel; the first time, binds its buttons to whichever ride is under control.</summary>
    public void CarregarControles()
    {
        texto_visitantes ??= World.FindIncludingInactive("TX_Visitantes")?.GetComponent<Text>();
        TextoVisitantes();
        if (!controles_carregados)
        {
            controles_carregados = true;
            bt_ligar = Botao("BT_Ligar", LigarDesligar);
            bt_camera = Botao("BT_Camera", TrocarCamera);
            bt_luzes = Botao("BT_Luzes", Luzes);
            bt_luz_pisca = Botao("BT_LuzPisca", LuzPisca);
            bt_fumaca = Botao("BT_Fumaca", Fumaca);
            bt_sirene = Botao("BT_Sirene", Sirene);
            bt_sair = Botao("BT_SairDaAtracao", Controlar);
            botao_luz_pisca = bt_luz_pisca?.gameObject;
            botao_fumaca = bt_fumaca?.gameObject;
            botao_sirene = bt_sirene?.gameObject;
        }
        botao_luz_pisca?.SetActive(!controles_simples);
        botao_fumaca?.SetActive(!controles_simples);
        botao_sirene?.SetActive(!controles_simples);
    }

    /// <summary>
    /// The switches on the panel show their state: lit in their own colour while on (the ride running,
    /// lights, blinking, smoke, the siren sounding), dark while off; they looked the same either way.
    /// </summary>
    private void AcenderBotoes()
    {
        MostrarEnergia();
        Acender(bt_ligar, ligado);
        Acender(bt_luzes, luzes != 0);
        Acender(bt_luz_pisca, luz_piscando);
        Acender(bt_fumaca, fumaca is not null && fumaca.isPlaying);
        Acender(bt_sirene, ouvinte is not null && ouvinte.isPlaying && ouvinte.clip == audio_sirene);
    }

    public const string NomeTextoEnergia = "TX_EnergiaAtracao";
    private Text? texto_energia;
    private int _energiaMostrada = int.MinValue, _limiteMostrado = int.MinValue;

    /// <summary>The generator's energy on the ride's panel, yellow when low and red when dry.</summary>
    private void MostrarEnergia()
    {
        texto_energia ??= World.FindIncludingInactive(NomeTextoEnergia)?.GetComponent<Text>();
        var gm = World.GameManager;
        if (texto_energia is null || (gm.energia == _energiaMostrada && gm.limite_energia == _limiteMostrado)) return;
        _energiaMostrada = gm.energia;
        _limiteMostrado = gm.limite_energia;
        texto_energia.text = Texts.Textos.T("menu.energia", ("energia", gm.energia), ("limite", gm.limite_energia));
        texto_energia.color = AvisoGerador.Baixa(gm) ? AvisoGerador.Cor(gm) : Caravana.Game.Content.Ui.TextoClaro;
    }

    /// <summary>The dark face of a switch that is off.</summary>
    public static readonly Color CorDesligado = Color.Hex(0x3A4350);
    private static readonly Color TextoDesligado = Color.Hex(0xA9B1BC);

    /// <summary>Whether the switch shows lit (tests and diagnostics).</summary>
    public static bool Aceso(Button b) => b.GetComponent<Image>() is { } i && b.GetComponent<CorDoBotaoLigado>() is { } c && i.color == c.cor;

    internal static void Acender(Button? b, bool ligadoAgora)
    {
        if (b is null || b.IsDestroyed || b.GetComponent<Image>() is not { } face) return;
        // The lit colour is the one the panel gave the button, kept on it before it is first darkened.
        var lembrada = b.GetComponent<CorDoBotaoLigado>() ?? b.gameObject.AddComponent<CorDoBotaoLigado>().Com(face.color);
        var quer = ligadoAgora ? lembrada.cor : CorDesligado;
        if (face.color != quer) face.color = quer;
        if (b.transform.childCount > 0 && b.transform.GetChild(0).gameObject.GetComponent<Text>() is { } rotulo)
        {
            var cTexto = ligadoAgora ? Caravana.Game.Content.Ui.TextoClaro : TextoDesligado;
            if (rotulo.color != cTexto) rotulo.color = cTexto;
        }
    }

    /// <summary>Every ride binds the shared panel once; only the one under control answers.</summary>
    private Button? Botao(string nome, Action acao)
    {
        var b = World.FindIncludingInactive(nome)?.GetComponent<Button>();
        b?.onClick.AddListener(() => { if (controlando && InThisWorld(this)) acao(); });
        return b;
    }

    /// <summary>The next viewpoint; index 0 is the main camera.</summary>
    public void TrocarCamera()
    {
        if (!controlando || posicao_camera.Length == 0) return;
        indice_camera = indice_camera + 1 > posicao_camera.Length - 1 ? 0 : indice_camera + 1;
        MostrarCamera(indice_camera);
    }

    private void MostrarCamera(int indice)
    {
        var principal = camera_principal?.GetComponent<Camera>();
        var daAtracao = camera_atracao?.GetComponent<Camera>();
        if (principal is not null) principal.enabled = indice == 0;
        if (daAtracao is not null) daAtracao.enabled = indice != 0;
        if (camera_atracao is null) return;
        if (indice == 0 || indice >= posicao_camera.Length)
        {
            // Not left hanging on a ride that may be taken apart or destroyed.
            camera_atracao.transform.SetParent(null);
            return;
        }
        camera_atracao.SetActive(true);
        var ponto = posicao_camera[indice];
        camera_atracao.transform.SetParent(ponto);
        camera_atracao.transform.SetPositionAndRotation(ponto.position, ponto.rotation);
    }
}

/// <summary>A panel switch's own colour, shown while it is on.</summary>
public sealed class CorDoBotaoLigado : Component
{
    public Color cor;
    public CorDoBotaoLigado Com(Color c) { cor = c; return this; }
}
