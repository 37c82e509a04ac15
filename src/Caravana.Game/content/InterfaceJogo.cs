using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Content;

/// <summary>
/// The game scene's interface beyond the HUD: the camera's touch field under everything, the
/// interaction menu and the tablet (each screen builds itself beside its controller in ui/).
/// </summary>
public static class InterfaceJogo
{
    public static void RegistrarModelos()
    {
        MenuInteracao.RegistrarModelos();
        Tablet.RegistrarModelos();
    }

    public static void Construir(CenaJogo cena)
    {
        // Camera look area: the whole screen under every other widget of the overlay.
        var g = cena.Hud.Gameplay.transform;
        var campo = Ui.Objeto(g, "CampoToque", Ui.Centro, Vector2.Zero, Vector2.Zero);
        Ui.Esticar(campo.GetComponent<RectTransform>()!);
        campo.transform.SetParent(g, false);
        MoverParaOFundo(campo.transform);
        campo.AddComponent<PointerEvents>();
        campo.AddComponent<FixedTouchField>();

        MenuInteracao.Construir(cena);
        Tablet.Construir(cena);
        MenuPausa.Construir(cena);
    }

    private static void MoverParaOFundo(Transform t)
    {
        var pai = t.parent!;
        var irmaos = pai.Children.Where(c => !ReferenceEquals(c, t)).ToList();
        foreach (var c in irmaos) { c.SetParent(null, false); c.SetParent(pai, false); }
    }
}
