/*
 * Runs purchases of items, skins, unit upgrades, fuel and generator upgrades through the
 * confirmation dialog, and compares money, item state and toast afterwards. Each test loads a
 * scene with Pronta, sets its own prices on the records or on GM.economia, then calls Confirmar
 * and reads the result with Toast, with no frame run in between. Only the skin change needs frames
 * to pass. The second class clicks a shop row instead, where the money is checked before the
 * dialog opens.
 */
using Caravana.Game.Avatar;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Tests.Inventory;

/// <summary>Purchases and upgrades as the player makes them: open the dialog, confirm, read the toast.</summary>
public class ComprasTests
{
    /// <summary>
    /// Toast colours: white for success, yellow for a refusal. They are compared exactly, so the
    /// yellow is written out as 235/255 and 4/255.
    /// </summary>
    private static readonly Color Branco = new(1, 1, 1, 1);
    private static readonly Color Amarelo = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>
    /// Money is set after the load has finished, so the test's amount replaces whatever the load
    /// left. The caller disposes the scene.
    /// </summary>
    private static JogoTeste Pronta(int grana)
    {
        var p = JogoTeste.Carregado();
        p.GM.grana = grana;
        return p;
    }

    /// <summary>
    /// The dialog must be closed after confirming, whether the purchase was made or refused.
    /// Generator actions have no item, hence the empty id.
    /// </summary>
    private static void Confirmar(JogoTeste p, string tipo, string id = "")
    {
        p.Alertas.Abrir(tipo, id);
        p.Alertas.Confirmar();
        Assert.False(p.Alertas.DialogoAberto);
    }

    /// <summary>
    /// Checks the small toast, whose height offset is -60. It has to be called before another toast
    /// replaces the one under test.
    /// </summary>
    private static void Toast(JogoTeste p, string texto, bool recusa)
    {
        var (visivel, t, cor, altura) = p.Caixa();
        Assert.Equal((true, texto, recusa ? Amarelo : Branco, -60f), (visivel, t, cor, altura));
    }

    [Theory]
    [InlineData(300, 0, 300, 0, "Comprado com sucesso!", 1)]        // exactly the money
    [InlineData(299, 0, 300, 299, "Você não tem grana suficiente.", 0)]
    [InlineData(5000, 1, 300, 5000, "Você já tem esse item.", 1)]  // owned: never charged
    [InlineData(100, 2, 300, 100, "Você já tem esse item.", 2)]
    [InlineData(999_999_999, 0, 300, 999_999_999, "Comprado com sucesso!", 1)] // at the ceiling money stays
    [InlineData(0, 0, 0, 0, "Comprado com sucesso!", 1)]
    public void Buying_an_item(int grana, int status, int preco, int granaDepois, string toast, int statusDepois)
    {
        using var p = Pronta(grana);
        var r = p.Inv.MeuItem("CaminhaoV1_2")!;
        r.status = status;
        r.preco = preco;

        Confirmar(p, "ComprarItem", "CaminhaoV1_2");

        Assert.Equal((granaDepois, statusDepois), (p.GM.grana, r.status));
        // Both refusal texts start with "Você" and the success text does not, so the text itself
        // tells which colour to expect.
        Toast(p, toast, recusa: toast.StartsWith("Você"));
    }

    [Fact]
    public void Buying_the_second_starter_item_pins_tutorial_step_1()
    {
        using var p = Pronta(5000);
        Confirmar(p, "ComprarItem", "AtracaoV1_0");
        // One of the two items is not enough: the tutorial stays at step 0 until the second is
        // bought.
        Assert.Equal(0, p.Tutorial.indice);
        Confirmar(p, "ComprarItem", "CaminhaoV1_2");
        Assert.Equal(1, p.Tutorial.indice);
        Assert.Equal("Se aproxime do portal dentro da sua Base e selecione a opção GERENCIAR UNIDADE.", p.Alertas.TextoMensagemFixada);
    }

    [Theory]
    [InlineData("PersonagemV1_3", 1, 1200, 100, 100, "Selecionada com sucesso!")] // owned: never charged, even when dear
    [InlineData("PersonagemV1_1", 0, 300, 1000, 700, "Comprada com sucesso!")]
    [InlineData("PersonagemV1_2", 0, 0, 0, 0, "Comprada com sucesso!")]
    [InlineData("PersonagemV1_0", 2, 0, 50, 50, "Selecionada com sucesso!")] // the skin in use respawns
    public void Choosing_a_skin_makes_it_the_avatar_0_2_s_later(string id, int status, int preco, int grana, int granaDepois, string toast)
    {
        using var p = Pronta(grana);
        var antigo = p.Inv.MeuItem("PersonagemV1_0")!;
        var r = p.Inv.MeuItem(id)!;
        (r.status, r.preco) = (status, preco);
        // Kept to show that the charge and toast come at once while the old avatar stays in place
        // until the delay ends.
        var avatarAntes = p.Inv.personagem;

        Confirmar(p, "ComprarSkin", id);
        Toast(p, toast, recusa: false);
        Assert.Equal(granaDepois, p.GM.grana);
        Assert.Same(avatarAntes, p.Inv.personagem);

        // 12 frames of 1/64 s make 0.1875 s, still too early; the 13th reaches 0.203 s.
        p.Quadros(13); // 0.2 s
        Assert.Equal(2, r.status);
        // The variable still holds the old reference, so this relies on the object's own ==
        // treating a destroyed object as null. Assert.Null would look only at the reference.
        Assert.True(avatarAntes == null);
        Assert.Equal(id, p.Inv.personagem!.GetComponent<Personagem>()!.id);
        Assert.Equal(p.GM.local_base!.position, p.Inv.personagem.transform.position);
        // For PersonagemV1_0 the old and the chosen record are the same one and stay at 2;
        // otherwise the old skin drops to 1, owned but not in use.
        if (id != "PersonagemV1_0") Assert.Equal(1, antigo.status);
        Assert.Equal(1, p.Inv.personagens.Count(s => s.status == 2));
    }

    [Fact]
    public void A_skin_dearer_than_the_money_is_refused()
    {
        using var p = Pronta(1199);
        p.Inv.MeuItem("PersonagemV1_3")!.preco = 1200;
        Confirmar(p, "ComprarSkin", "PersonagemV1_3");
        Toast(p, "Você não tem grana suficiente para comprar.", recusa: true);
        // 20 frames are 0.31 s, past the 0.2 s delay, so a late skin change would show up here.
        p.Quadros(20);
        Assert.Equal((0, 1199), (p.Inv.MeuItem("PersonagemV1_3")!.status, p.GM.grana));
    }

    [Fact]
    public void Base_upgrades_go_level_by_level_while_the_money_lasts()
    {
        using var p = Pronta(150);
        // The current level picks the price: level 0 pays 100 (150 - 100 = 50 left), level 1 pays
        // 300 (10,000 - 300 = 9,700), and level 2 has no further price.
        p.GM.economia.preco_melhorar_base = [100, 300];
        var b = p.Inv.MeuItem("BaseV1_0")!;
        b.nivel = 0;

        Confirmar(p, "MelhorarBase", "BaseV1_0");
        Assert.Equal((1, 50), (b.nivel, p.GM.grana));
        Toast(p, "Novo Nível da Unidade!", recusa: false);

        Confirmar(p, "MelhorarBase", "BaseV1_0");
        Assert.Equal((1, 50), (b.nivel, p.GM.grana));
        Toast(p, "Você não tem grana suficiente.", recusa: true);

        p.GM.grana = 10_000;
        Confirmar(p, "MelhorarBase", "BaseV1_0");
        Assert.Equal((2, 9_700), (b.nivel, p.GM.grana));
        Confirmar(p, "MelhorarBase", "BaseV1_0");
        Assert.Equal((2, 9_700), (b.nivel, p.GM.grana));
        Toast(p, "Sua Unidade já está no Nível máximo.", recusa: true);
    }

    [Fact]
    public void Refuelling_fills_the_generator_charges_without_checking_and_unpins()
    {
        using var p = Pronta(50);
        p.GM.energia = 3;
        p.GM.limite_energia = 10;
        p.GM.economia.custo_abastecer_gerador = 20;
        p.Alertas.FixarMensagem("Sem energia para ligar a atração.", "alerta", "medio");

        Confirmar(p, "AbastecerGerador");

        // Filling from 3 to 10 takes 7 units at 20 each, 140 in all, and 50 - 140 = -90: fuel may
        // push the money below zero.
        Assert.Equal((10, -90), (p.GM.energia, p.GM.grana));
        Assert.Equal(("10/10", "-90"), (p.GM.Hud.texto_energia!.text, p.GM.Hud.texto_grana!.text));
        Toast(p, "Gerador abastecido! -G$ 140", recusa: false);
        Assert.False(p.Alertas.MensagemFixada);

        // With the tank full there is nothing to add, so the second try is refused and costs
        // nothing.
        Confirmar(p, "AbastecerGerador");
        Toast(p, "Seu Gerador já está abastecido.", recusa: true);
        Assert.Equal(-90, p.GM.grana);
    }

    [Theory]
    [InlineData(10, 400, 10, 400, "Você não tem grana suficiente.")]
    [InlineData(10, 500, 40, 0, "Gerador Melhorado!")]
    [InlineData(40, 899, 40, 899, "Você não tem grana suficiente.")]
    [InlineData(40, 1000, 80, 100, "Gerador Melhorado!")]
    [InlineData(80, 5000, 80, 5000, "Sua Gerador já está no Nível máximo.")]
    public void Generator_upgrades_raise_only_the_capacity(int limite, int grana, int limiteDepois, int granaDepois, string toast)
    {
        using var p = Pronta(grana);
        // Capacity picks the price: 10 pays 500 and becomes 40, 40 pays 900 and becomes 80, and 80
        // is the top. The stored energy stays at 7 throughout.
        p.GM.economia.preco_melhorar_gerador = [500, 900];
        p.GM.limite_energia = limite;
        p.GM.energia = 7;

        Confirmar(p, "MelhorarGerador");

        Assert.Equal((limiteDepois, granaDepois, 7), (p.GM.limite_energia, p.GM.grana, p.GM.energia));
        if (limiteDepois != limite) Assert.Equal($"7/{limiteDepois}", p.GM.Hud.texto_energia!.text);
        Toast(p, toast, recusa: toast != "Gerador Melhorado!");
    }
}

/// <summary>The shop's "Comprar" says at once when the money does not cover the price, instead of asking first.</summary>
public class ComprarNaLojaTests
{
    // kind of row, item, money, price; whether the question is asked, else the refusal shown
    public static TheoryData<bool, int, int, string?> Casos => new()
    {
        { false, 299, 300, "Você não tem grana suficiente." },
        { false, 300, 300, null },
        { true, 10, 500, "Você não tem grana suficiente para comprar." },
        { true, 500, 500, null },
    };

    [Theory]
    [MemberData(nameof(Casos))]
    public void Comprar_asks_only_what_the_player_can_afford(bool skin, int grana, int preco, string? recusa)
    {
        using var p = JogoTeste.Carregado();
        // Both branches need an item not yet owned; the skin is the first such one in the
        // catalogue.
        var r = skin ? p.Inv.personagens.First(s => s.status == 0) : p.Inv.MeuItem("CaminhaoV1_2")!;
        r.preco = preco;
        p.GM.grana = grana;
        var linha = p.W.CreateObject("Linha").AddComponent<Caravana.Game.Ui.ClickMenu>();
        // The row knows its item only by this id, so it must be set before the click.
        linha.id = r.id;
        if (skin) linha.ClickComprarSkin(); else linha.ClickComprarItem();
        // When the money suffices the click only opens the question.
        Assert.Equal(recusa is null, p.Alertas.DialogoAberto);
        if (recusa is not null)
        {
            Assert.Equal(recusa, p.Caixa().texto);
            Assert.Equal(grana, p.GM.grana);
            Assert.Equal(0, r.status);
        }
    }
}
