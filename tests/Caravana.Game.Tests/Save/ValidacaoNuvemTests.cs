/*
 * Checks the range of money that ValidacaoNuvem.Jogador accepts. It returns null for an accepted
 * player, so aceito says whether null is expected; the other fields are the same in each row,
 * leaving Grana to decide.
 */
using Caravana.Game.Account;
using Caravana.Game.Save;

namespace Caravana.Game.Tests.Save;

public class ValidacaoNuvemTests
{
    [Theory]
    [InlineData(-999_999, true)]
    [InlineData(999_999_999, true)]
    [InlineData(1_000_000_049, true)]   // a ticket sold at 999,999,950: the money rule lets it past the threshold
    [InlineData(-1_000_000, false)]
    [InlineData(int.MaxValue, false)]
    public void Money_the_game_itself_can_reach_comes_down_and_impossible_money_does_not(int grana, bool aceito)
    {
        var j = new JogadorData { NickName = "Ana", Grana = grana, Energia = 5, LimiteEnergia = 10, FezTutorial = "S" };
        Assert.Equal(aceito, ValidacaoNuvem.Jogador(j) is null);
    }
}
