using Caravana.Game.Core;
using Caravana.Game.Logistics;

namespace Caravana.Game.DayNight;

/// <summary>
/// The dormitory trailer: towed and assembled like any trailer; once assembled at its plot its
/// action portal offers a bed for the night.
/// </summary>
public partial class Dormitorio : Reboque
{
    /// <summary>Sleeps here at once (no confirmation), the camera on the trailer.</summary>
    public void Dormir() => World.GameManager.Dormir("Reboque");
}
