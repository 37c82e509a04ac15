using System.Numerics;
using Caravana.Game.Ads;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.DayNight;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content;

/// <summary>
/// The game scene "Jogo": the managers with their content values, the interface and the world.
/// Builders of each subsystem add their parts through the returned context.
/// </summary>
public sealed class CenaJogo
{
    public const string Nome = "Jogo";

    public required CoreWorld World { get; init; }
    public required Conteudo Conteudo { get; init; }
    public required GameManager GameManager { get; init; }
    public required Attractions.PopulacaoDeVisitantes Populacao { get; init; }
    public required Inventario Inventario { get; init; }
    public required Alertas Alertas { get; init; }
    public required Tutorial Tutorial { get; init; }
    public required HudJogo Hud { get; init; }
    public required GameObject Gerentes { get; init; }

    public static void Registrar(CoreWorld w) => w.RegisterScene(Nome, mundo => Construir(mundo));

    public static CenaJogo Construir(CoreWorld w, Conteudo? conteudo = null)
    {
        conteudo ??= Conteudo.Carregar();
        Caravana.Platform.Physics.JitterPhysicsWorld.Install(w);
        Caravana.Platform.Navigation.NavigationSystem.Install(w);
        ModelosDoJogo.RegistrarTodos();

        var gerentes = w.CreateObject("Gerentes");
        var inv = gerentes.AddComponent<Inventario>();
        inv.personagens = Conteudo.CriarItens(conteudo.personagens);
        inv.bases = Conteudo.CriarItens(conteudo.bases);
        inv.locais = Conteudo.CriarItens(conteudo.locais);
        inv.veiculos = Conteudo.CriarItens(conteudo.veiculos);
        inv.atracoes = Conteudo.CriarItens(conteudo.atracoes);
        inv.reboques = Conteudo.CriarItens(conteudo.reboques);

        var gm = gerentes.AddComponent<GameManager>();
        var e = conteudo.economia;
        var cfg = conteudo.configuracoes;
        var j = conteudo.jogador_inicial;
        gm.Nuvem.url_api_producao = cfg.url_api_producao;
        gm.Nuvem.url_api_homologacao = cfg.url_api_homologacao;
        gm.Nuvem.em_producao = cfg.em_producao;
        gm.grana = j.grana;
        gm.energia = j.energia;
        gm.limite_energia = j.limite_energia;
        gm.Bonus.tempo_bonus = j.tempo_bonus;
        gm.nickname = j.nickname;
        gm.economia = e;
        gm.preco_ingressos = e.preco_ingressos;
        gm.limite_visitantes = e.limite_visitantes;

        var populacao = gerentes.AddComponent<Attractions.PopulacaoDeVisitantes>();
        gerentes.AddComponent<SpawnDeItens>();
        gerentes.AddComponent<Save.Salvamento>();
        gerentes.AddComponent<Financas>();
        gerentes.AddComponent<Objectives.Objetivos>().lista = Objectives.ConteudoObjetivos.Carregar().objetivos;
        var alertas = gerentes.AddComponent<Alertas>();
        var tutorial = gerentes.AddComponent<Tutorial>();
        gerentes.AddComponent<MarcadorTutorial>();
        gerentes.AddComponent<UnidadePark>().RegistrarConfirmacoes(alertas);
        gerentes.AddComponent<Tablet>();
        var anuncios = gerentes.AddComponent<Anuncios>();
        anuncios.id_anuncio_recompensa = cfg.anuncio_recompensa_id;
        anuncios.id_anuncio_intersticial = cfg.anuncio_intersticial_id;

        var hud = HudJogo.Construir(w, gm, alertas);

        var cena = new CenaJogo
        {
            World = w, Conteudo = conteudo, GameManager = gm, Populacao = populacao, Inventario = inv, Alertas = alertas,
            Tutorial = tutorial, Hud = hud, Gerentes = gerentes,
        };

        // Each subsystem adds its part of the scene here, in this order.
        MundoJogo.Construir(cena);
        InterfaceJogo.Construir(cena);
        PainelDoParque.Construir(cena);
        HudLogistica.Construir(cena);
        Caravana.Game.Ui.CantoDoMapa.Construir(cena);
        HudPersonagem.Construir(cena);
        Parque.ParqueVivo.Construir(cena);
        CenaDiaNoite.Construir(cena);
        ResolverModelos(cena);
        // Ranges were checked when the file was read; what is left dangling is told here, all at once.
        foreach (var problema in ConferenciaDoConteudo.Referencias(cena)
                     .Concat(ConferenciaDoConteudo.Menus(cena, ConteudoMenus.Ler()))
                     .Concat(ConferenciaDoConteudo.Confirmacoes(cena))
                     .Concat(ConferenciaDoConteudo.Objetivos(Objectives.ConteudoObjetivos.Carregar())))
            w.Log.Warn(problema);
        return cena;
    }

    /// <summary>
    /// Points every record at its template or location object and icon by content name. A name that
    /// answers to nothing (a typo in an edited file) is reported by <see cref="ConferenciaDoConteudo"/>;
    /// a missing icon shows the missing-icon tile rather than an empty square.
    /// </summary>
    private static void ResolverModelos(CenaJogo cena)
    {
        foreach (var tabela in cena.Inventario.Tabelas())
            foreach (var r in tabela)
            {
                r.icone ??= Modelos.Icone(r.NomeIcone) ?? Icones.Faltando;
                if (r.item is null && r.NomeModelo != "")
                    r.item = (EngineObject?)Modelos.Modelo(r.NomeModelo) ?? cena.World.FindIncludingInactive(r.NomeModelo);
            }
    }
}

/// <summary>Registers every template of the game once per process.</summary>
public static class ModelosDoJogo
{
    private static bool s_feito;
    private static readonly object s_gate = new();

    public static void RegistrarTodos()
    {
        // A second thread building a scene waits here until the first has finished, so it returns
        // with the templates already registered.
        lock (s_gate)
        {
            if (s_feito) return;
            // Set before the calls below: the lock lets the same thread in again, so a
            // registration that came back here would return at once instead of recursing.
            s_feito = true;
            // One line per subsystem's templates.
            Icones.RegistrarTodos();
            InterfaceJogo.RegistrarModelos();
            Templates.ModelosPersonagem.Registrar();
            Templates.ModelosLogistica.Registrar();
        }
    }
}
