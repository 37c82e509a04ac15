using Caravana.Game.Save;

namespace Caravana.Game.Core;

// The cloud copy of this scene's progress: read at load, uploaded with every save of the player's.
public sealed partial class GameManager
{
    private SincronizacaoNuvem? _nuvem;

    /// <summary>The cloud sync of this game scene.</summary>
    public SincronizacaoNuvem Nuvem => _nuvem ??= new SincronizacaoNuvem(this);
}
