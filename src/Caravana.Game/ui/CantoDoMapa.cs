using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The corner map and the buttons under it step aside while a panel that takes their corner is
/// open (the park unit's panel): the map is opaque and drawn over the panels, so it would hide the
/// panel's title and the top of its list. They come back as the panel closes.
/// </summary>
public sealed class CantoDoMapa : Component
{
    /// <summary>The map and the buttons that sit with it.</summary>
    public GameObject[] objetos = Array.Empty<GameObject>();
    /// <summary>The panels that take the map's corner while they show.</summary>
    public Canvas[] paineis = Array.Empty<Canvas>();

    /// <summary>True while one of the panels is on show and the map is out of its way.</summary>
    public bool Afastado { get; private set; }

    protected override void LateUpdate()
    {
        bool coberto = false;
        foreach (var p in paineis)
            if (p != null && !p.IsDestroyed && p.enabled && p.gameObject.activeInHierarchy) coberto = true;
        Afastado = coberto;
        foreach (var o in objetos)
            if (o != null && o.activeSelf == coberto) o.SetActive(!coberto);
    }

    public static CantoDoMapa Construir(Content.CenaJogo cena)
    {
        var canto = cena.Gerentes.AddComponent<CantoDoMapa>();
        var g = cena.Hud.Gameplay.transform;
        canto.objetos = new[] { "Minimapa", "BT_Mensagens", "BT_Mapa" }
            .Select(n => g.Find(n)?.gameObject).OfType<GameObject>().ToArray();
        canto.paineis = new[] { cena.Hud.Painel("HUD_Base").GetComponent<Canvas>() }.OfType<Canvas>().ToArray();
        return canto;
    }
}
