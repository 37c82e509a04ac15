using Caravana.Game.Inventory;
using Caravana.Game.Logistics;

namespace Caravana.Game.Attractions;

/// <summary>A ride: a trailer that, assembled, opens to visitors.</summary>
public partial class Atracao : Reboque, IDestinoDeVisitantes
{
    /// <summary>"ABERTO", "FECHADO", or empty before the first opening.</summary>
    public string status = "";
    /// <summary>Lights on (1) or off (0).</summary>
    public int luzes;

    string IDestinoDeVisitantes.StatusAbertura => status;
    string IDestinoDeVisitantes.IdBase => id_base;
    string IDestinoDeVisitantes.IdLocal { get => id_local; set => id_local = value; }
    int IDestinoDeVisitantes.Ordem => 0;

    /// <summary>Daily wage of the hired employee, paid at each midnight.</summary>
    public void PagarFuncionario()
    {
        if (Inventario.Instance.MeuItem(id) is not { id_funcionario: not 0 }) return;
        var gm = Core.GameManager.Instance;
        gm.SetGrana(-gm.custo_diaria_funcionario);
        Ui.Alertas.Instancia.Alerta("Diária do(s) Funcionário(s) paga(s).", "", "");
    }
}
