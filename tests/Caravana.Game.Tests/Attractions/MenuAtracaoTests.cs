/*
 * Goes through the interaction menu as a player does: a ride or stall is made the target with
 * NoMenuDe, an option is chosen by its id, and costly actions wait for Confirmar on a dialog. The
 * results are read from the target's item, the alerts and the tutorial flag. Opening either kind
 * of attraction must end the tutorial for good.
 */
using Caravana.Game.Attractions;

namespace Caravana.Game.Tests.Attractions;

/// <summary>The ride and stall rows of the interaction menu and their confirmation dialogs, and the end of the tutorial.</summary>
public class MenuAtracaoTests
{
    [Fact]
    public void Opening_a_ride_from_its_menu_ends_the_tutorial_and_the_menu_then_offers_to_close_it()
    {
        var p = Parque.Com(abertos: false);
        var a = p.Atracao;
        Assert.Equal("N", p.GM.fez_tutorial);
        Assert.True(p.Alertas.MensagemFixada);
        p.NoMenuDe(a, "Atração");
        p.J.Menu.Abrir();
        p.J.Menu.SelecionarOpcao("AbrirFechar");
        Assert.Equal("S", p.GM.fez_tutorial);
        Assert.False(p.Alertas.MensagemFixada);
        Assert.Equal("ABERTO", a.status);
        Assert.False(p.J.Menu.ativo);
        // Asking for a tutorial step once the tutorial is over must not pin its message again.
        p.J.Cena.Tutorial.Mostrar(3);
        Assert.False(p.Alertas.MensagemFixada);

        p.NoMenuDe(a, "Atração");
        p.J.Menu.Abrir();
        var rotulos = p.J.Menu.menu.Single(m => m.tipo == "Atração");
        // Labels and option ids are parallel arrays, so the position of the id gives the label. It
        // must now offer the opposite action, since the ride is open.
        Assert.Equal("Fechar para visitantes", rotulos.nome[Array.IndexOf(rotulos.id, "AbrirFechar")]);
        p.J.Menu.SelecionarOpcao("Luzes");
        Assert.Equal(1, a.luzes);
        p.NoMenuDe(a, "Atração");
        p.J.Menu.SelecionarOpcao("Ligar");
        Assert.True(a.EstaLigado());
        p.J.SemFalhas();
    }

    [Fact]
    public void Opening_a_stall_from_its_menu_also_ends_the_tutorial()
    {
        var p = Parque.Com(Array.Empty<string>(), new[] { "BarracaV2_0" }, abertos: false);
        p.NoMenuDe(p.Barraca, "Barraca");
        p.J.Menu.SelecionarOpcao("AbrirFechar");
        Assert.Equal(("S", "ABERTO"), (p.GM.fez_tutorial, p.Barraca.status));
    }

    [Fact]
    public void The_maintenance_employee_and_restock_dialogs_act_on_the_menu_target_when_confirmed()
    {
        var p = Parque.Com(new[] { "AtracaoV1_0" }, new[] { "BarracaV1_0" });
        var a = p.Atracao;
        var b = p.Barraca;
        p.Item(a.id).durabilidade = 12;
        p.NoMenuDe(a, "Atração");
        p.J.Menu.SelecionarOpcao("Manutenção");
        Assert.Equal("Deseja realmente fazer uma manutenção?", p.Alertas.mensagem!.text);
        p.Alertas.Confirmar();
        Assert.Equal(15, p.Item(a.id).durabilidade);

        // The target is not set again, so this dialog must still act on the ride repaired just
        // before.
        p.J.Menu.SelecionarOpcao("Funcionario");
        Assert.Equal($"Deseja realmente contratar um funcionário por G$ {p.GM.custo_diaria_funcionario} a diária?", p.Alertas.mensagem.text);
        p.Alertas.Confirmar();
        Assert.Equal(1, p.Item(a.id).id_funcionario);

        p.Item(b.id).recursos = 3;
        p.NoMenuDe(b, "Barraca");
        p.J.Menu.SelecionarOpcao("AbastecerBarraca");
        Assert.Equal("Deseja realmente abastecer o estoque?", p.Alertas.mensagem.text);
        p.Alertas.Confirmar();
        // Confirming fills the stock from 3 to the stall's own limit.
        Assert.Equal(b.limite_recursos, p.Item(b.id).recursos);
        p.J.SemFalhas();
    }
}
