using Caravana.Game.Attractions;
using Visitante = Caravana.Game.Attractions.Visitantes;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Attractions;

/// <summary>
/// The loaded game scene with a park assembled on the first plot by the game's own operations
/// (rent, place, assemble), still closed: the rides and stalls asked for, nothing else.
/// </summary>
internal sealed class Parque
{
    public JogoTeste J { get; }
    public ParqueMontado Montado { get; }
    public World W => J.W;
    public GameManager GM => J.Cena.GameManager;
    public PopulacaoDeVisitantes Populacao => J.Cena.Populacao;
    public Inventario Inv => J.Inv;
    public Alertas Alertas => J.Cena.Alertas;

    private Parque(JogoTeste j, ParqueMontado m) { J = j; Montado = m; }

    /// <summary>
    /// With <paramref name="abertos"/> everything is open but spawning is held at zero, so the only
    /// visitors are the ones a test makes (a visitor with nothing open would go home at once).
    /// </summary>
    public static Parque Com(string[]? atracoes = null, string[]? barracas = null, bool abertos = true)
    {
        var j = JogoTeste.Carregado();
        var m = ParqueMontado.Preparar(j.W, atracoes ?? new[] { "AtracaoV1_0" }, barracas ?? Array.Empty<string>());
        var p = new Parque(j, m);
        p.GM.energia = p.GM.limite_energia;
        if (abertos)
        {
            p.GM.Bonus.limite_visitantes_sem_bonus = p.GM.limite_visitantes = 0;
            m.AbrirTudo();
        }
        return p;
    }

    public Atracao Atracao => Montado.Atracoes[0];
    public Barraca Barraca => Montado.Barracas[0];
    public Item Item(string id) => Inv.MeuItem(id)!;

    /// <summary>A visitor standing on the plot, created as spawning creates one.</summary>
    public Visitante NovoVisitante()
    {
        var go = Populacao.CriarVisitante()!;
        W.StepFrames(1);
        return go.GetComponent<Visitante>()!;
    }

    /// <summary>A visitor arriving at the ride's entrance, as its own arrival does: it asks to board and stops walking.</summary>
    public void Embarcar(Atracao a, Visitante v)
    {
        v.tempo_andando_aleatorio = v.limite_tempo_andando_aleatorio;
        a.VisitanteEntrou(v);
        v.tempo_na_fila = 1;
        v.nav!.enabled = false;
    }

    /// <summary>Points the avatar's menus at a ride or stall, as walking into its portal does.</summary>
    public void NoMenuDe(Caravana.Game.Logistics.Reboque r, string tipo)
    {
        J.Avatar.item_interacao = r.gameObject;
        J.Menu.tipo_menu = tipo;
    }

    public string UltimoToast => Alertas.TextoAlerta?.text ?? "";
    public void Segundos(float s) => W.Advance(s, 1f / 60f);
}
