using Caravana.Game.Inventory;

namespace Caravana.Game.Core;

// Purchases and upgrades are the inventory's Compras; the operations keep their names here.
public sealed partial class GameManager
{
    private Compras? _compras;
    public Compras Compras => _compras ??= new Compras(this);

    public void ComprarItem(string id) => Compras.ComprarItem(id);
    public void ComprarSkin(string id) => Compras.ComprarSkin(id);
    public void MelhorarBase(string id) => Compras.MelhorarBase(id);
    public void AbastecerGerador() => Compras.AbastecerGerador();
    public void MelhorarGerador() => Compras.MelhorarGerador();
}
