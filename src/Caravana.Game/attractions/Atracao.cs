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
    public void PagarFuncionario() { }
}
