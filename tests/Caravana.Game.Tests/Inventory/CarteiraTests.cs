using Caravana.Game.Core;

namespace Caravana.Game.Tests.Inventory;

/// <summary>
/// Every purchase pays through the wallet: one short of the price it is refused with the one
/// warning and nothing is charged or entered; at exactly the price it is paid and entered as a purchase.
/// </summary>
public class CarteiraTests
{
    /// <summary>A purchase: sets up what it buys, returns its price, and buys it the way the player does.</summary>
    internal sealed record Compra(Func<JogoTeste, int> Preparar, Action<JogoTeste> Comprar, Func<JogoTeste, bool> Comprado, string Recusa);

    private static void Confirmar(JogoTeste p, string tipo, string id)
    {
        p.Alertas.Abrir(tipo, id);
        p.Alertas.Confirmar();
    }

    private static readonly Dictionary<string, Compra> s_compras = new()
    {
        ["item"] = new(p => p.Inv.MeuItem("CaminhaoV1_2")!.preco = 300, p => Confirmar(p, "ComprarItem", "CaminhaoV1_2"),
            p => p.Inv.MeuItem("CaminhaoV1_2")!.status == 1, Carteira.SemGrana),
        ["look"] = new(p => p.Inv.MeuItem("PersonagemV1_1")!.preco = 300, p => Confirmar(p, "ComprarSkin", "PersonagemV1_1"),
            p => { p.Segundos(0.3f); return p.Inv.MeuItem("PersonagemV1_1")!.status != 0; }, // the look changes 0.2 s later
            "Você não tem grana suficiente para comprar."),
        ["unit upgrade"] = new(p => { p.GM.economia.preco_melhorar_base = [100, 300]; return 100; }, p => Confirmar(p, "MelhorarBase", "BaseV1_0"),
            p => p.Inv.MeuItem("BaseV1_0")!.nivel == 1, Carteira.SemGrana),
        ["generator upgrade"] = new(p => { p.GM.limite_energia = 10; p.GM.economia.preco_melhorar_gerador = [500, 900]; return 500; },
            p => Confirmar(p, "MelhorarGerador", ""), p => p.GM.limite_energia == 40, Carteira.SemGrana),
        ["unit"] = new(p => p.Inv.MeuItem("BaseV1_1")!.preco, p => Confirmar(p, "Base", "BaseV1_1"),
            p => p.Inv.MeuItem("BaseV1_1")!.status == 1, Carteira.SemGrana),
        ["plot"] = new(p => p.Inv.MeuItem("LocalV1_2")!.preco, p => p.Alugar("LocalV1_2"),
            p => p.Inv.MeuItem("LocalV1_2")!.status == 1, Carteira.SemGrana),
    };

    public static TheoryData<string> Compras() => new(s_compras.Keys);

    [Theory]
    [MemberData(nameof(Compras))]
    public void One_short_is_refused_with_the_one_warning_and_the_exact_price_is_paid_and_entered(string nome)
    {
        var compra = s_compras[nome];
        using var p = JogoTeste.CarregadoNaUnidade();
        int preco = compra.Preparar(p);
        Assert.True(preco > 0);
        p.GM.livro_caixa.Limpar();

        p.GM.grana = preco - 1;
        compra.Comprar(p);
        Assert.Equal((preco - 1, false, 0), (p.GM.grana, compra.Comprado(p), p.GM.livro_caixa.Lancamentos));
        Assert.Equal((compra.Recusa, true), (p.Toast().texto, p.Toast().alerta));

        p.GM.grana = preco;
        compra.Comprar(p);
        Assert.Equal((0, true), (p.GM.grana, compra.Comprado(p)));
        Assert.Equal((-(long)preco, 1), p.GM.livro_caixa.De(LivroCaixa.Compra));
    }
}
