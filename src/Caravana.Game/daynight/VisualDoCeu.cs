using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.DayNight;

/// <summary>
/// The look of the hour where the cycle's rules leave it open: the sky colour, the ambient light,
/// the colours of the sun and of the sky's fill light and the reach of the fog, blended between
/// the keys of dia_noite.json, so dawn and dusk are gradients rather than switches. The rules'
/// values (sun intensity, fog colour, reflections, bloom, street lights) are set by the cycle
/// and never touched here. The street-lamp bulbs glow, and running trucks light their headlights, only while the street
/// lights are on.
/// </summary>
public sealed class VisualDoCeu
{
    private readonly ConteudoDiaNoite _dados;

    public VisualDoCeu(ConteudoDiaNoite dados) => _dados = dados;

    public Camera? camera;
    public Light? luz_ceu;
    /// <summary>The bulbs' material and its glow when lit.</summary>
    public Material? lampadas;
    public Color brilho_lampadas;

    public void Aplicar(DiaNoite ciclo)
    {
        var v = _dados.VisualNaHora(ciclo.tempo_atual);
        var rs = ciclo.volume;
        if (rs is not null)
        {
            rs.ambientLight = v.Ambiente;
            rs.fogStartDistance = v.NeblinaInicio;
            rs.fogEndDistance = v.NeblinaFim;
        }
        if (camera is not null) camera.backgroundColor = v.Ceu;
        if (ciclo.directional_light is not null) ciclo.directional_light.color = v.Sol;
        if (luz_ceu is not null) luz_ceu.color = v.LuzCeu;
        bool acesas = ciclo.luzes_postes.Length > 0 && ciclo.luzes_postes[0] != null
                      && ciclo.luzes_postes[0].GetComponent<Light>() is { intensity: > 0f };
        if (lampadas is not null)
        {
            var brilho = acesas ? brilho_lampadas : Color.Black;
            if (lampadas.Emission != brilho) lampadas.SetColor(Material.EmissionColorProperty, brilho);
        }
        // Trucks light their way when the street lights are on.
        if (ciclo.World.Has<Caravana.Game.Inventory.Inventario>()) Farois.Atualizar(ciclo.World.Inventario, acesas);
    }
}
