using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Game.Ui;

// The options that act on the menu's target at once (vehicles, trailers, rides, stalls, sleep).
public sealed partial class MenuInteracao
{
    private void SelecionarAcao(string tipo, string opcao, GameObject? alvo)
    {
        switch (tipo, opcao)
        {
            case ("Veículo", "Entrar"):
                AvatarAtual()?.EntraNoVeiculo();
                MarcarFechado();
                break;
            case ("Unidade Park", "Gerenciar Unidade"):
                if (GameManager.IniciaisCompradas()) Tutorial.Instancia.Mostrar(2);
                MarcarFechado();
                UnidadePark.Instance.Abrir();
                break;
            case ("Reboque", "Montar"):
            {
                var reboque = alvo != null ? alvo!.GetComponent<Reboque>() : null;
                if (reboque is not null && reboque.chegou_no_local != 0) Tutorial.Instancia.Mostrar(8);
                reboque?.Montar();
                Fechar();
                break;
            }
            case ("Atração", "Controlar"):
                Alvo<Atracao>(alvo)?.Controlar();
                MarcarFechado();
                break;
            case ("Atração", "AbrirFechar"):
            {
                Alertas.Instancia.DesfixarMensagem();
                GameManager.Instance.fez_tutorial = "S";
                if (Alvo<Atracao>(alvo) is { } atracao) atracao.AbrirFechar(atracao.id);
                Fechar();
                break;
            }
            case ("Atração", "Ligar"):
                Alvo<Atracao>(alvo)?.LigarDesligar();
                Fechar();
                break;
            case ("Atração", "Luzes"):
                Alvo<Atracao>(alvo)?.Luzes();
                Fechar();
                break;
            case ("Barraca", "AbrirFechar"):
            {
                Alertas.Instancia.DesfixarMensagem();
                GameManager.Instance.fez_tutorial = "S";
                if (Alvo<Barraca>(alvo) is { } barraca) barraca.AbrirFechar(barraca.id);
                Fechar();
                break;
            }
            // The stall's counter and lamps, offered as the ride's are.
            case ("Barraca", "Controlar"):
                Alvo<Barraca>(alvo)?.Controlar();
                MarcarFechado();
                break;
            case ("Barraca", "Luzes"):
                Alvo<Barraca>(alvo)?.Luzes();
                Fechar();
                break;
            case ("Reboque", "Desmontar"):
            case ("Atração", "Desmontar"):
            case ("Barraca", "Desmontar"):
            case ("Dormitório", "Desmontar"):
                (alvo != null ? alvo!.GetComponent<Reboque>() : null)?.Desmontar();
                Fechar();
                break;
            default: break;
        }
    }

    private static T? Alvo<T>(GameObject? alvo) where T : class => alvo != null ? alvo!.GetComponent<T>() : null;

    private static Personagem? AvatarAtual()
    {
        var obj = Inventario.Instance.personagem;
        return obj != null ? obj!.GetComponent<Personagem>() : null;
    }
}
