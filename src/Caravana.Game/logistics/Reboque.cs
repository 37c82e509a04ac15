using Caravana.Platform.Core;

namespace Caravana.Game.Logistics;

/// <summary>A towable trailer with a step-by-step assembly; rides, stalls and the dormitory derive from it.</summary>
public partial class Reboque : Component
{
    public string id = "";
    public string id_base = "";
    public string id_local = "";
    public int chegou_no_local;
    /// <summary>Assembly stage: 0 packed for towing, up to the number of steps minus 1 when assembled.</summary>
    public int status_acao;
    public bool engatado;
}
