using Caravana.Game.Logistics;

namespace Caravana.Game.DayNight;

/// <summary>
/// The dormitory trailer: towed and assembled like any trailer; once assembled at its plot its
/// action portal offers a bed for the night.
/// </summary>
public partial class Dormitorio : Reboque
{
}
