/*
 * Picks rows of the interaction menu for rides and stalls and checks what they change, including
 * the texts of the confirmation dialogs, the subtitle and the button labels. NoMenuDe makes an
 * object the menu's target, SelecionarOpcao picks a row by its id, and for rows that ask first
 * nothing is checked as done until Alertas.Confirmar. Results are then read from the game manager,
 * the target's component or its inventory item.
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
        // The tutorial starts unfinished with its message pinned; without this start the later "S"
        // and unpinned message would prove nothing.
        Assert.Equal("N", p.GM.fez_tutorial);
        Assert.True(p.Alertas.MensagemFixada);
        p.NoMenuDe(a, "Atração");
        p.J.Menu.Abrir();
        p.J.Menu.SelecionarOpcao("AbrirFechar");
        Assert.Equal("S", p.GM.fez_tutorial);
        Assert.False(p.Alertas.MensagemFixada);
        Assert.Equal("ABERTO", a.status);
        Assert.False(p.J.Menu.ativo);
        // Asking for a tutorial step after the end must not pin a message again.
        p.J.Cena.Tutorial.Mostrar(3);
        Assert.False(p.Alertas.MensagemFixada);

        p.NoMenuDe(a, "Atração");
        p.J.Menu.Abrir();
        var rotulos = p.J.Menu.menu.Single(m => m.tipo == "Atração");
        // The row's id stays "AbrirFechar" while its label follows the ride's status; id and nome
        // are parallel arrays, so the position found in one indexes the other.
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
        // Repair is priced per missing point: from 12 up to 15 is 3 points, hence three times
        // custo_manutencao.
        Assert.Equal($"Deseja realmente fazer uma manutenção por G$ {3 * p.GM.custo_manutencao}?", p.Alertas.mensagem!.text);
        p.Alertas.Confirmar();
        Assert.Equal(15, p.Item(a.id).durabilidade);

        // The target is still the ride, so the employee row needs no new NoMenuDe call.
        p.J.Menu.SelecionarOpcao("Funcionario");
        Assert.Equal($"Deseja realmente contratar um funcionário por G$ {p.GM.custo_diaria_funcionario} a diária?", p.Alertas.mensagem.text);
        p.Alertas.Confirmar();
        Assert.Equal(1, p.Item(a.id).id_funcionario);

        p.Item(b.id).recursos = 3;
        p.NoMenuDe(b, "Barraca");
        p.J.Menu.SelecionarOpcao("AbastecerBarraca");
        // The quoted price must halve before multiplying, as restocking itself charges. With a
        // unit cost of 5 and 17 units missing that is 2 * 17 = 34, where multiplying first would
        // give 42.
        Assert.Equal($"Deseja realmente abastecer o estoque por G$ {p.GM.custo_abastecer_barraca / 2 * (b.limite_recursos - 3)}?", p.Alertas.mensagem.text);
        p.Alertas.Confirmar();
        Assert.Equal(b.limite_recursos, p.Item(b.id).recursos);
        p.J.SemFalhas();
    }
}

/// <summary>The menu says which object it is about, and its labels follow a confirmed dialog while it stays open.</summary>
public class MenuDizOQueEhTests
{
    [Fact]
    public void The_line_under_the_title_names_the_ride_or_stall_with_its_durability_or_stock_and_the_generator_its_energy()
    {
        var p = Parque.Com(new[] { "AtracaoV2_0" }, new[] { "BarracaV1_0" }, abertos: false);
        p.Item(p.Atracao.id).durabilidade = 7;
        p.NoMenuDe(p.Atracao, "Atração");
        p.J.Menu.Abrir();
        Assert.Equal(("Atração", "Roda-Gigante · Durabilidade 7"), (p.J.Menu.titulo_menu!.text, p.J.Menu.subtitulo_menu!.text));

        p.Item(p.Atracao.id).durabilidade = 0;
        // The menu is opened again after the change, and at 0 the line gains the note that
        // maintenance is needed.
        p.J.Menu.Abrir();
        Assert.Equal("Roda-Gigante · Durabilidade 0 (manutenção necessária)", p.J.Menu.subtitulo_menu.text);

        p.Item(p.Barraca.id).recursos = 12;
        p.NoMenuDe(p.Barraca, "Barraca");
        p.J.Menu.Abrir();
        Assert.Equal(("Barraca", $"Barraca de Pipoca · Estoque 12/{p.Barraca.limite_recursos}"), (p.J.Menu.titulo_menu.text, p.J.Menu.subtitulo_menu.text));

        p.GM.energia = 3;
        // The generator is chosen by menu type alone, with no ride or stall as target; its line
        // shows energy against the limit.
        p.J.Menu.tipo_menu = "Gerador";
        p.J.Menu.Abrir();
        Assert.Equal(("Gerador", $"Energia 3/{p.GM.limite_energia}"), (p.J.Menu.titulo_menu.text, p.J.Menu.subtitulo_menu.text));
    }

    [Fact]
    public void Hiring_or_dismissing_through_the_dialog_relabels_the_open_menus_button_at_once()
    {
        var p = Parque.Com(new[] { "AtracaoV1_0" }, Array.Empty<string>(), abertos: false);
        p.GM.grana = 5000;
        p.NoMenuDe(p.Atracao, "Atração");
        p.J.Menu.Abrir();
        // Looks the button up afresh on each call, because a relabelled menu may hold different
        // button objects. Single also fails if two buttons with this id are present at once, as
        // when an old one is left behind.
        string Rotulo() => p.W.FindGameObjectsWithTag(Caravana.Game.Ui.MenuInteracao.TagBotao)
            .Select(b => b.GetComponent<Caravana.Game.Ui.ClickMenu>()!).Single(c => c.id == "Funcionario").nome;
        Assert.Equal("Contratar funcionário", Rotulo());

        p.J.Menu.SelecionarOpcao("Funcionario");
        p.Alertas.Confirmar();
        // One frame runs before the label is read, and the menu has to stay open through the
        // confirmation.
        p.J.Quadros(1);
        Assert.True(p.J.Menu.ativo);
        Assert.Equal((1, "Despedir funcionário"), (p.Item(p.Atracao.id).id_funcionario, Rotulo()));

        // The same row now dismisses, since the ride has an employee, and its dialog names no
        // price. Confirming brings both the item and the label back to where they began.
        p.J.Menu.SelecionarOpcao("Funcionario");
        Assert.Equal("Deseja realmente despedir esse funcionário?", p.Alertas.mensagem!.text);
        p.Alertas.Confirmar();
        p.J.Quadros(1);
        Assert.Equal((0, "Contratar funcionário"), (p.Item(p.Atracao.id).id_funcionario, Rotulo()));
    }
}
