/*
 * Plays the objectives through menus and dialogs in a loaded game, then loads a second game from
 * the same store to see the progress return, and checks how stored progress and the objectives'
 * content file behave when damaged. Parque prepares a game with one ride and one stall, and Opcao
 * performs one menu choice and lets time pass, so the long test reads as a chain in which each
 * step relies on the objective reached by the one before. The content tests need no game: they
 * alter the text of the shipped file in memory and pass it to the loader and the checker.
 */
using Caravana.Game.Save;
using Caravana.Game.Attractions;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Objectives;
using Caravana.Game.Ui;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Objectives;

/// <summary>
/// The objectives after the tutorial, played through the game's own menus and dialogs: each is met
/// in turn and celebrated, the next one takes the HUD, nothing is paid for them, and what was met
/// comes back with the save.
/// </summary>
public class ObjetivosTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. Energy starts at its limit, so a test
    /// that refuels the generator has to drain some first.
    /// </summary>
    private static (JogoTeste j, ParqueMontado parque) Parque(IPreferenceStore loja)
    {
        var j = JogoTeste.Carregado(loja);
        var parque = ParqueMontado.Preparar(j.W, new[] { "AtracaoV1_0" }, new[] { "BarracaV1_0" });
        j.GM.energia = j.GM.limite_energia;
        j.GM.Bonus.limite_visitantes_sem_bonus = j.GM.limite_visitantes = 0;
        return (j, parque);
    }

    /// <summary>
    /// Takes the path a player takes: target, menu type, option, then the dialog if the option
    /// raises one. A null alvo leaves item_interacao as it was, which suits the generator, and
    /// confirmar must be true for options that ask before acting. The 0.6 seconds at the end let
    /// the objectives and the HUD catch up, so callers can assert straight away.
    /// </summary>
    private static void Opcao(JogoTeste j, Caravana.Game.Logistics.Reboque? alvo, string tipo, string opcao, bool confirmar)
    {
        if (alvo is not null) j.Avatar.item_interacao = alvo.gameObject;
        // As walking into the portal does.
        j.Menu.tipo_menu = tipo;
        // The menu type is set before opening, since Abrir takes no argument that says which menu
        // is wanted.
        j.Menu.Abrir();
        j.Menu.SelecionarOpcao(opcao);
        if (confirmar) j.Alertas.Confirmar();
        j.Segundos(0.6f);
    }

    [Fact]
    public void The_first_objectives_are_met_one_by_one_through_the_menus_and_come_back_with_the_save()
    {
        // One store serves both games in this test; what the second one knows of the objectives
        // can have come from nowhere but here.
        var loja = new MemoryPreferenceStore();
        var (j, parque) = Parque(loja);
        using (j)
        {
            var obj = Objetivos.Do(j.W)!;
            var hud = j.W.FindObjectOfType<PainelObjetivos>()!;
            var atracao = parque.Atracoes[0];
            var barraca = parque.Barracas[0];
            // A PC without a touch screen: the on-screen controls would take the box's corner.
            j.GM.GetComponent<ControlesToque>()!.Definir(ControlesToque.Nunca);
            j.Segundos(0.6f);
            // Before the tutorial ends nothing is played, and the box stays away.
            Assert.False(obj.Ativos);
            Assert.False(hud.caixa!.activeSelf);
            Assert.Equal(TextosObjetivos.DepoisDoTutorial, hud.TextoObjetivo);

            // Opening the ride is the tutorial's last step: the first objective appears.
            Opcao(j, atracao, "Atração", "AbrirFechar", false);
            Assert.Equal("contratar_funcionario", obj.Atual!.id);
            Assert.Equal(obj.Atual.descricao, hud.TextoObjetivo);

            // The play count and the money are read before hiring, so the asserts below measure
            // the hire alone: one more sound, and the worker's daily cost as the sole change in
            // money, which leaves no room for a reward.
            var som = j.W.FindObjectOfType<Objetivos>()!.gameObject.GetComponent<Caravana.Platform.Audio.AudioSource>()!;
            int tocou = som.PlayCount;
            int granaAntes = j.GM.grana;
            Opcao(j, atracao, "Atração", "Funcionario", true);
            Assert.Equal("manutencao", obj.Atual!.id);
            // Celebrated: the sound, the banner, the toast; and paid for by nobody but the hire itself.
            Assert.Equal(tocou + 1, som.PlayCount);
            Assert.True(hud.caixa!.activeSelf);
            Assert.True(hud.faixa_celebracao!.gameObject.activeSelf);
            Assert.StartsWith("Objetivo cumprido!", j.UltimoToast);
            Assert.Equal(granaAntes - j.GM.custo_diaria_funcionario, j.GM.grana);
            Assert.Equal(obj.Atual.descricao, hud.TextoObjetivo);

            // Rides wear as they run; the generator drains.
            j.Inv.MeuItem(atracao.id)!.durabilidade = 9;
            // Durability was lowered to 9 by hand just before, which gives the maintenance
            // something to repair without waiting for the ride to wear.
            Opcao(j, atracao, "Atração", "Manutenção", true);
            Assert.Equal("abastecer_gerador", obj.Atual!.id);

            // Parque filled the generator, so three units are taken out to make room for the
            // refuelling.
            j.GM.energia = j.GM.limite_energia - 3;
            Opcao(j, null, "Gerador", "Abastecer", true);
            Assert.Equal("abrir_barraca", obj.Atual!.id);

            Opcao(j, barraca, "Barraca", "AbrirFechar", false);
            Assert.Equal("dormir", obj.Atual!.id);

            // Asleep across midnight.
            j.W.DiaNoite!.rotacao_sol = 269.0f;
            // Two frames let the cycle take in the new sun angle before sleep starts; the two
            // seconds asleep then carry it on from 269 degrees.
            j.Quadros(2);
            j.GM.Dormir("Base");
            j.Segundos(2f);
            j.GM.Acordar();
            j.Segundos(0.6f);
            Assert.Equal("visitantes_do_dia", obj.Atual!.id);
            // Five met: the hire, the maintenance, the generator, the stall and the night's sleep.
            Assert.Equal(5, obj.TotalCumpridos);
            j.SemFalhas();
            // The save has to come before the using block ends, because the second game reads what
            // this one wrote to loja.
            j.W.Salvamento.SalvarJogo();
        }

        using var k = JogoTeste.Carregado(loja);
        var de_volta = Objetivos.Do(k.W)!;
        Assert.Equal(5, de_volta.TotalCumpridos);
        Assert.Equal(1, de_volta.Contagem(Medidas.NoitesDormidas));
        Assert.Equal(1, de_volta.Contagem(Medidas.Manutencoes));
        // The totals and counts can be read right after the load, while Ativos, the current
        // objective and the HUD text are checked once the game has run a little.
        k.Segundos(0.6f);
        Assert.True(de_volta.Ativos);
        Assert.Equal("visitantes_do_dia", de_volta.Atual!.id);
        Assert.Equal(de_volta.Atual.descricao, k.W.FindObjectOfType<PainelObjetivos>()!.TextoObjetivo);
    }

    /// <summary>
    /// The three rows fail at different depths: text that does not parse, valid JSON with a null in
    /// the list, and a well-formed count of -4. They share one outcome, zero objectives met and
    /// zero maintenances, and a log line that names the key.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "{\"cumpridos\":")]
    [InlineData("a null id", "{\"cumpridos\":[null],\"contagens\":{}}")]
    [InlineData("a negative count", "{\"cumpridos\":[],\"contagens\":{\"manutencoes\":-4}}")]
    public void A_damaged_stored_entry_is_logged_and_the_objectives_start_afresh(string caso, string guardado)
    {
        _ = caso;
        var loja = new MemoryPreferenceStore();
        // The damaged text goes into the store before the game loads, so that the load itself has
        // to cope with it.
        loja.SetString(Objetivos.Chave, guardado);
        using var j = JogoTeste.Carregado(loja);
        var obj = Objetivos.Do(j.W)!;
        Assert.Equal(0, obj.TotalCumpridos);
        Assert.Equal(0, obj.Contagem(Medidas.Manutencoes));
        Assert.Contains(j.Log.Recent, l => l.Contains(Objetivos.Chave, StringComparison.Ordinal) && l.Contains("afresh", StringComparison.Ordinal));
    }

    /// <summary>A defect written into a copy of the shipped file: what is replaced, by what, and the line the check must give.</summary>
    public static TheoryData<string, string, string> Defeitos => new()
    {
        { "\"medida\": \"funcionarios\"", "\"medida\": \"funcionarioz\"", "objetivos.json: $.objetivos[0] ('contratar_funcionario') names the measure 'funcionarioz', which the game does not keep" },
        { "\"alvo\": 150", "\"alvo\": 0", "objetivos.json: $.objetivos[6] ('ingressos') has the target 0" },
        { "\"id\": \"manutencao\"", "\"id\": \"ingressos\"", "objetivos.json: $.objetivos[6] ('ingressos') repeats an id" },
        { "\"id\": \"dormir\", \"medida\": \"noites_dormidas\", \"alvo\": 1,", "\"id\": \"dormir\", \"medida\": \"noites_dormidas\", \"alvo\": 1, \"descricao\": \" \" }, { \"id\": \"x\", \"medida\": \"grana\", \"alvo\": 1,", "objetivos.json: $.objetivos[4] ('dormir') has no descricao" },
        { "\"objetivos.desc_ingressos\"", "\"objetivos.desc_ingresos\"", "objetivos.json: $.objetivos[6] ('ingressos') names the text 'objetivos.desc_ingresos', which is no text of the language tables" },
    };

    /// <summary>
    /// The untouched file must pass first, and trecho must occur in it; otherwise Replace would
    /// change nothing and the row would test the wrong text. Changing "alvo": 150 to 0, for
    /// instance, must give a single problem that starts with "objetivos.json: $.objetivos[6]
    /// ('ingressos') has the target 0".
    /// </summary>
    [Theory]
    [MemberData(nameof(Defeitos))]
    public void The_content_check_names_the_file_and_the_entry_of_a_broken_objective(string trecho, string defeito, string problema)
    {
        string original = ArquivoConteudo.Ler(ConteudoObjetivos.Arquivo);
        Assert.Empty(ConferenciaDoConteudo.Objetivos(ConteudoObjetivos.Carregar(original)));
        Assert.Contains(trecho, original);
        // Each replacement keeps the JSON loadable, so the defect reaches the checker. The
        // 'dormir' row closes that entry early with a blank descricao and opens an entry 'x' that
        // inherits the rest of the original text.
        var problemas = ConferenciaDoConteudo.Objetivos(ConteudoObjetivos.Carregar(original.Replace(trecho, defeito))).ToList();
        Assert.StartsWith(problema, Assert.Single(problemas), StringComparison.Ordinal);
    }

    /// <summary>
    /// Unlike the defects above, an unknown field is refused by Carregar itself with an
    /// InvalidDataException, before the checker has anything to look at.
    /// </summary>
    [Fact]
    public void A_misspelt_field_in_the_objectives_file_is_refused_with_its_path()
    {
        string json = ArquivoConteudo.Ler(ConteudoObjetivos.Arquivo).Replace("\"alvo\": 150", "\"alvoo\": 150");
        var e = Assert.Throws<InvalidDataException>(() => ConteudoObjetivos.Carregar(json));
        Assert.StartsWith("objetivos.json: ", e.Message);
        Assert.Contains("alvoo", e.Message);
    }
}
