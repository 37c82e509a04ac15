using System.Text.Json;
using Caravana.Contract;
using Caravana.Server.Web;

namespace Caravana.Server.UserData;

/// <summary>
/// One uploaded item of an account, keyed by <see cref="Id"/>. Its state is kept as
/// <see cref="Json"/>, the <see cref="MeuItem"/> record the downloads answer, so a download is the
/// stored texts joined.
/// </summary>
internal sealed record InventoryItem(string Id, string Table, int Order, string Json)
{
    public static InventoryItem Of(string table, int order, MeuItem record) =>
        new(record.Identificador, table, order, JsonSerializer.Serialize(record, Wire.MeuItem));
}
