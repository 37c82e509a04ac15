using System.Numerics;
using Caravana.Game.Ads;
using Caravana.Game.DayNight;
using Caravana.Game.Ui;
using Caravana.Platform.Ads;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Content;

/// <summary>
/// Day and night, sleep and adverts in the game scene: the cycle on the sun with its data and
/// look, the bird ambience, the sleep panel's wake-up control, the two ways to fall asleep, the
/// bonus button and the advert screen.
/// </summary>
public static class CenaDiaNoite
{
    public const string NomeSomPassaros = "SomPassaros";

    public static void Construir(CenaJogo cena)
    {
        var w = cena.World;
        var dados = ConteudoDiaNoite.Carregar();
        var sol = w.FindIncludingInactive(MundoJogo.NomeSol)
                  ?? throw new InvalidOperationException("The game scene has no sun object to carry the day-night cycle.");
        var ciclo = sol.AddComponent<DiaNoite>();
        ciclo.duracao_dia = dados.duracao_dia;
        ciclo.fog_dia = dados.FogDia;
        ciclo.fog_noite = dados.FogNoite;
        ciclo.regras = dados.regras;
        ciclo.volume = w.RenderSettings;
        w.RenderSettings.glowPerBloomUnit = dados.brilho_por_bloom;
        var lampadas = w.FindIncludingInactive("Lampadas")?.GetComponent<MeshRenderer>();
        ciclo.visual = new VisualDoCeu(dados)
        {
            camera = w.FindIncludingInactive(MundoJogo.NomeCamera)?.GetComponent<Camera>(),
            luz_ceu = w.FindIncludingInactive(MundoJogo.NomeLuzCeu)?.GetComponent<Light>(),
            lampadas = lampadas?.material,
            brilho_lampadas = lampadas?.material.Emission ?? Color.Black,
        };
        if (OpcoesDoJogo.De(w).Hora is { } hora) ciclo.hora_inicial = hora;

        // Birds are heard everywhere, at the master volume like every other sound.
        var passaros = w.CreateObject(NomeSomPassaros, sol.transform);
        passaros.tag = "AudioGeral";
        var som = passaros.AddComponent<AudioSource>();
        som.clip = Sons.Birds();
        som.loop = true;
        som.spatial = false;
        som.category = Caravana.Platform.Audio.SoundCategory.Ambience;
        ciclo.ouvindo_passaros_ambiente = som;

        var gm = cena.GameManager;
        var painel = cena.Hud.Painel(Sono.Painel).transform;
        Ui.Botao(painel, "BT_Acordar", T("hud_jogo.acordar"), Ui.Centro, new Vector2(0, -70), new Vector2(220, 64), Ui.Destaque, gm.Acordar, 24);

        // The base's "Dormir" asks first; the dormitory's option sleeps at once (the menu handles it).
        cena.Alertas.RegistrarTipo("Dormir", _ =>
        {
            w.MenuInteracao.FecharMenuAoConfirmar();
            gm.Dormir("Base");
        });

        var anuncios = cena.Gerentes.GetComponent<Anuncios>()!;
        anuncios.tela = TelaAnuncio.Construir(w);
        var cfg = cena.Conteudo.configuracoes;
        anuncios.simulacao.LoadSeconds = cfg.anuncio_segundos_carregar;
        anuncios.simulacao.RewardedSeconds = cfg.anuncio_segundos_recompensa;
        anuncios.simulacao.InterstitialSeconds = cfg.anuncio_segundos_intersticial;
        anuncios.simulacao.Failure = OpcoesDoJogo.De(w).FalhaAnuncios ?? cfg.FalhaAnuncios;
        gm.Hud.botao_bonus?.GetComponent<Button>()?.onClick.AddListener(() => w.Anuncios?.ShowRewardedAd());
    }
}
