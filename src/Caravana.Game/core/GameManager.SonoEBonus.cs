using Caravana.Game.Ads;
using Caravana.Game.DayNight;

namespace Caravana.Game.Core;

// Sleeping and the earnings bonus keep their rules with their subsystems; these are their
// operations on the game manager, where the rest of the game calls them.
public sealed partial class GameManager
{
    private Sono? _sono;

    /// <summary>Falls asleep: hides the avatar, shows the sleep panel and speeds the game clock up.</summary>
    public void Dormir(string tipo_camera) => (_sono ??= new Sono(this)).Dormir(tipo_camera);

    /// <summary>Wakes up (the sleep panel's control): the avatar returns and time runs normally again.</summary>
    public void Acordar() => (_sono ??= new Sono(this)).Acordar();

    private BonusDeGanhos? _bonus;
    /// <summary>The earnings bonus: its minutes left and the prices it doubles; run once per frame.</summary>
    public BonusDeGanhos Bonus => _bonus ??= new BonusDeGanhos(this);
}
