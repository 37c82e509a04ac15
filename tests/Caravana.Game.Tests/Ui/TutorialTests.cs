/*
 * Checks which tutorial step is shown, stored and resumed. Each test builds a game through
 * JogoTeste, drives p.Tutorial with Mostrar, Retomar or the load itself, then reads back indice
 * and often the box from p.Caixa(). What outlives a game is kept under two preference keys,
 * FezTutorialV1 and IndiceTutorialV1, so a test seeds them before the load or saves and reopens
 * the store. The first class covers single steps and the stored index, the second the order in
 * which steps may replace one another.
 */
using Caravana.Game.Save;
using Caravana.Platform.Rendering;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Ui;

public class TutorialTests
{
    /// <summary>
    /// Each row goes straight from the load's own step to the one asked for, so skipping forward is
    /// accepted: the last row reaches 9 without passing through 2 to 8.
    /// </summary>
    [Theory]
    [InlineData(0, "Abra seu Tablet apertando no botão no canto inferior direito da tela e compre um Veículo e uma Atração na LOJA.", -20)]
    [InlineData(1, "Se aproxime do portal dentro da sua Base e selecione a opção GERENCIAR UNIDADE.", -40)]
    [InlineData(2, "Alugue um local para montar o seu Park e adicione o Veículo e a Atração que você comprou nas vagas disponíveis na sua Base.", -20)]
    [InlineData(3, "Se aproxime do portal do lado do veículo e selecione a opção ENTRAR.", -40)]
    [InlineData(4, "Engate o veículo no reboque estacionado na sua Base.", -40)]
    [InlineData(5, "Transporte o reboque até o terreno alugado, siga o caminho marcado.", -40)]
    [InlineData(6, "Estacione o reboque em qualquer lugar do local.", -40)]
    [InlineData(7, "Se aproxime do portal do lado do reboque e selecione a opção MONTAR.", -40)]
    [InlineData(8, "Continue a montagem do reboque.", -60)]
    [InlineData(9, "Se aproxime do portal do lado do reboque e selecione a opção Abrir para visitantes.", -40)]
    public void Each_step_is_pinned_in_white_with_its_box_size(int passo, string texto, float altura)
    {
        using var p = JogoTeste.Carregado();
        p.Tutorial.Mostrar(passo);
        Assert.Equal(passo, p.Tutorial.indice);
        Assert.Equal((true, texto, new Color(1, 1, 1, 1), altura), p.Caixa());
        Assert.True(p.Alertas.MensagemFixada);
    }

    [Fact]
    public void A_finished_tutorial_shows_nothing_and_keeps_the_stored_index()
    {
        var loja = new MemoryPreferenceStore();
        // The keys must be in the store before the load, which reads them. "S" marks the tutorial
        // as finished.
        loja.SetString("FezTutorialV1", "S");
        loja.SetInt("IndiceTutorialV1", 6);
        using var p = JogoTeste.Carregado(loja);
        Assert.False(p.Caixa().visivel); // the load's own step is not shown either
        // Refused outright: indice stays at the stored 6 instead of moving to 3 with the box
        // hidden.
        p.Tutorial.Mostrar(3);
        Assert.Equal(6, p.Tutorial.indice);
        Assert.False(p.Alertas.MensagemFixada);
        Assert.False(p.Caixa().visivel);
    }

    [Fact]
    public void The_step_shown_last_is_saved_and_read_at_the_next_start()
    {
        using var pasta = new PastaTemporaria();
        using (var p = JogoTeste.Carregado(pasta.Abrir()))
        {
            // Without "S" the next load would restart the guide at step 0 or 1, and the 7 would
            // not survive to the last assertion.
            p.GM.fez_tutorial = "S";
            p.Tutorial.indice = 7;
            p.W.Salvamento.SalvarJogo();
        }
        // Opened and closed on its own between the two games, so the 7 is read from the folder and
        // not from the first game's memory.
        using (var loja = pasta.Abrir()) Assert.Equal(7, loja.GetInt("IndiceTutorialV1"));

        using var depois = new JogoTeste(pasta.Abrir());
        depois.Quadros(1);
        Assert.Equal(7, depois.Tutorial.indice);
        depois.Quadros(JogoTeste.QuadroDoSpawn);
        Assert.Equal(7, depois.Tutorial.indice); // finished: the load's step 0 changes nothing
    }

    [Fact]
    public void A_running_tutorial_resumes_at_step_0_or_1_whatever_index_was_stored()
    {
        var loja = new MemoryPreferenceStore();
        // FezTutorialV1 is not set, so this 6 is ignored. The two status keys at 1 make the load
        // choose step 1, the one that follows the purchases asked for in step 0.
        loja.SetInt("IndiceTutorialV1", 6);
        loja.SetInt("CaminhaoV1_2_status", 1);
        loja.SetInt("AtracaoV1_0_status", 1);
        using var p = JogoTeste.Carregado(loja);
        Assert.Equal(1, p.Tutorial.indice);
        Assert.Equal("Se aproxime do portal dentro da sua Base e selecione a opção GERENCIAR UNIDADE.", p.Caixa().texto);
    }
}

/// <summary>The guide never steps back, except among the rig's own steps, which follow the rig's state.</summary>
public class TutorialSemVoltarTests
{
    /// <summary>
    /// A step back is accepted where both steps lie between 4 and 7, as in 5 to 4. From 5 to 2 the
    /// target is outside that range, and from 8 to 4 the start is, so both are refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 2 }, 3)]        // the unit panel reopened after placing: "add the items" is not shown again
    [InlineData(new[] { 5, 2 }, 5)]        // ...nor after hitching
    [InlineData(new[] { 3, 1 }, 3)]
    [InlineData(new[] { 5, 4 }, 4)]        // unhitched before the plot: hitch again
    [InlineData(new[] { 6, 5 }, 5)]        // driven out of the plot: tow it back
    [InlineData(new[] { 7, 6 }, 6)]        // hitched again inside the plot
    [InlineData(new[] { 8, 4 }, 8)]        // assembling: the rig's steps are behind
    [InlineData(new[] { 2, 3, 5, 6, 7, 8, 9 }, 9)]
    public void A_step_before_the_one_shown_is_refused_but_the_rigs_steps_follow_it(int[] pedidos, int fica)
    {
        using var p = JogoTeste.Carregado();
        foreach (var passo in pedidos) p.Tutorial.Mostrar(passo);
        Assert.Equal(fica, p.Tutorial.indice);
        // A refused step must leave the box's text alone too, not just the index.
        Assert.Equal(p.Tutorial.fases[fica].descricao, p.Caixa().texto);
    }

    [Fact]
    public void The_loads_own_step_starts_a_running_tutorial_again()
    {
        using var p = JogoTeste.Carregado();
        p.Tutorial.Mostrar(6);
        // Retomar may go from 6 back to 1, a move Mostrar refuses.
        p.Tutorial.Retomar(1);
        Assert.Equal(1, p.Tutorial.indice);
    }
}
