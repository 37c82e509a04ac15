/*
 * Checks the mapping between the enum properties of Item and the raw fields behind them, in both
 * directions: one item is written through the enum and read raw, a second is written raw and read
 * through the enum.
 */
using Caravana.Game.Inventory;

namespace Caravana.Game.Tests.Inventory;

/// <summary>The named statuses are the numbers and texts saves, uploads and the server have always held.</summary>
public class StatusDoItemTests
{
    [Theory]
    [InlineData(StatusItem.NaoPossui, 0)]
    [InlineData(StatusItem.Possui, 1)]
    [InlineData(StatusItem.EmCena, 2)]
    public void A_status_is_stored_as_its_number(StatusItem status, int guardado)
    {
        var r = new Item { Status = status };
        Assert.Equal(guardado, r.status);
        Assert.Equal(status, new Item { status = guardado }.Status);
    }

    [Theory]
    [InlineData(Abertura.NuncaAberto, "")]
    [InlineData(Abertura.Aberto, "ABERTO")]
    [InlineData(Abertura.Fechado, "FECHADO")]
    public void Open_and_closed_are_stored_as_their_texts(Abertura abertura, string guardado)
    {
        var r = new Item { Abertura = abertura };
        Assert.Equal(guardado, r.status_aberto_fechado);
        // An empty text must read back as NuncaAberto, which keeps never opened distinct from
        // closed.
        Assert.Equal(abertura, new Item { status_aberto_fechado = guardado }.Abertura);
    }
}
