using Caravana.Game.Save;
using System.Collections;

namespace Caravana.Game.Core;

// The cloud copy's operations stay reachable on GameManager, where the rest of the game calls them;
// the work is done by its collaborator SincronizacaoNuvem.
public sealed partial class GameManager
{
    private SincronizacaoNuvem? _nuvem;

    /// <summary>The cloud sync of this game scene.</summary>
    public SincronizacaoNuvem Nuvem => _nuvem ??= new SincronizacaoNuvem(this);

    public IEnumerator Jogador_get() => Nuvem.Jogador_get();
    /// <summary>Uploads the player record with the generation of the save now held.</summary>
    public IEnumerator Jogador_post() => Nuvem.Jogador_post(geracao_save);
    /// <summary>Uploads the six item tables with the generation of the save now held.</summary>
    public IEnumerator Inventario_post() => Nuvem.Inventario_post(geracao_save);
}
