using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Ui;

/// <summary>The in-game tablet: shop, skins, profile and options pages.</summary>
public partial class Tablet : Component
{
    public static Tablet Instance { get; private set; } = null!;

    public InputField? input_nickname;
    public Canvas? canvas_tablet;
    public bool aberto;

    protected override void Awake() => Instance = this;

    public void Fechar()
    {
        aberto = false;
        if (canvas_tablet is not null) canvas_tablet.enabled = false;
    }
}
