/*
 * Tests that the ledger sums and counts money changes by reason, and stays level with the money
 * actually held.
 */
using Caravana.Game.Core;

namespace Caravana.Game.Tests.Core;

/// <summary>The money ledger: every applied change, by what it was for; a change the money rule refuses is not entered.</summary>
public class LivroCaixaTests
{
    [Fact]
    public void Applied_changes_are_entered_by_reason_and_changes_at_the_ceiling_are_not()
    {
        using var j = JogoTeste.Carregado();
        var gm = j.Cena.GameManager;
        // Emptied just before the starting money is read, so start plus total must equal the money
        // held: 24 - 60 + 5 gives -31.
        gm.livro_caixa.Limpar();
        int inicio = gm.grana;
        gm.SetGrana(12, LivroCaixa.Ingresso);
        gm.SetGrana(12, LivroCaixa.Ingresso);
        gm.SetGrana(-60, LivroCaixa.Salario);
        gm.SetGrana(5);
        Assert.Equal((24, 2), gm.livro_caixa.De(LivroCaixa.Ingresso));
        Assert.Equal((-60, 1), gm.livro_caixa.De(LivroCaixa.Salario));
        Assert.Equal((5, 1), gm.livro_caixa.De(LivroCaixa.Outro));
        Assert.Equal(inicio + gm.livro_caixa.Total, gm.grana);

        // Written straight to the field, so no ledger entry arises from reaching the ceiling.
        gm.grana = GameManager.LimiteGrana;
        gm.SetGrana(-100, LivroCaixa.Manutencao);
        Assert.Equal(GameManager.LimiteGrana, gm.grana);
        Assert.Equal((0, 0), gm.livro_caixa.De(LivroCaixa.Manutencao));
    }
}
