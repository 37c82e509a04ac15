using Caravana.Game.Texts;

namespace Caravana.Game.Inventory;

/// <summary>
/// Item names in the player's language. A save, the cloud copy and the catalogue keep an item's
/// name as it always was (the Portuguese catalogue name, or the name the player gave a unit): the
/// name is only translated while the item is in play, and only while it is still the catalogue's.
/// A name the player or the server chose is shown and kept exactly as it is.
/// </summary>
public static class TextosItens
{
    /// <summary>The key of the catalogue name of item <paramref name="id"/> ("itens.carrosselv1_0").</summary>
    public static string Chave(string id) => "itens." + id.ToLowerInvariant();

    /// <summary>The name to show for a name as stored: the catalogue's in the current language, any other as it is.</summary>
    public static string ParaMostrar(string id, string guardado)
    {
        string chave = Chave(id);
        var pt = Textos.Tabela(Textos.Portugues);
        return pt.Tem(chave) && pt.Formatar(chave, default) == guardado ? Textos.T(chave) : guardado;
    }

    /// <summary>The name to store for a name in play: the catalogue's back in Portuguese, any other as it is.</summary>
    public static string ParaGuardar(string id, string mostrado)
    {
        string chave = Chave(id);
        var pt = Textos.Tabela(Textos.Portugues);
        return pt.Tem(chave) && Textos.T(chave) == mostrado ? pt.Formatar(chave, default)! : mostrado;
    }
}
