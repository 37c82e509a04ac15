using Caravana.Platform.Core;

namespace Caravana.Game.Ui;

// The options that act on the menu's target at once (vehicles, trailers, rides, stalls, sleep).
public sealed partial class MenuInteracao
{
    private void SelecionarAcao(string tipo, string opcao, GameObject? alvo)
    {
        switch (tipo, opcao)
        {
            default: break;
        }
    }
}
