using Caravana.Game.Account;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Platform.Core;
using Caravana.Platform.Input;

namespace Caravana.Game.Parks;

/// <summary>
/// Which stored keys belong to the player rather than to a park: the options, the keys, the
/// window and the login. They live in the options file and follow the player from park to park;
/// every other key (progress, tutorial step, sun, bonus minutes, ride lights) is the park's own.
/// </summary>
public static class ChavesDeOpcoes
{
    public const string ParqueSelecionado = "ParqueSelecionado";
    public const string ParqueDaNuvem = "ParqueDaNuvem";

    private static readonly HashSet<string> s_exatas = new(StringComparer.Ordinal)
    {
        Core.Opcoes.ChaveControleVeiculo, Core.Opcoes.ChaveVolume, Core.Opcoes.ChaveGraficos,
        CameraPrincipal.ChaveSensibilidade,
        Conta.ChaveId, Conta.ChaveToken,
        DisplaySettings.KeyMode, DisplaySettings.KeySize,
        ParqueSelecionado, ParqueDaNuvem,
    };

    // Every "Opcao…" key (the PC options, the volumes by kind of sound) and every rebound key.
    private static readonly string[] s_prefixos = { "Opcao", KeyBindings.KeyPrefix };

    public static bool EhOpcao(string chave)
    {
        if (s_exatas.Contains(chave)) return true;
        foreach (var p in s_prefixos)
            if (chave.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }
}
