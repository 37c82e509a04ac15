using System.Globalization;
using Caravana.Platform.Ads;
using Caravana.Platform.Core;

namespace Caravana.Game;

/// <summary>
/// The game's own command-line options, for trying things out and for pictures: "--hora H" starts
/// the game scene at that in-game hour (0 to 24, e.g. 18.5) instead of the saved one, and
/// "--anuncios nenhuma|carregar|abrir" makes the game's adverts fail at that step.
/// </summary>
public sealed class OpcoesDoJogo
{
    public const string Uso = "[--hora 0..24] [--anuncios nenhuma|carregar|abrir]";

    private static readonly OpcoesDoJogo s_nenhuma = new();

    public float? Hora { get; private set; }
    public AdFailure? FalhaAnuncios { get; private set; }

    public static OpcoesDoJogo De(World w) => w.Services.Get<OpcoesDoJogo>() ?? s_nenhuma;

    /// <summary>Reads the options it knows; a bad value is reported in the log and ignored.</summary>
    public static OpcoesDoJogo Ler(string[] args, Platform.Logging.GameLog log)
    {
        var o = new OpcoesDoJogo();
        for (int i = 0; i < args.Length; i++)
        {
            string? Valor() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--hora":
                {
                    var v = Valor();
                    if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h >= 0 && h <= 24) o.Hora = h;
                    else log.Warn($"--hora wants an hour from 0 to 24, for example 18.5; got '{v}'. Starting at the saved hour.");
                    break;
                }
                case "--anuncios":
                {
                    var v = Valor() ?? "";
                    if (AdSimulationSettings.TryParseFailure(v, out var f)) o.FalhaAnuncios = f;
                    else log.Warn($"--anuncios wants nenhuma, carregar or abrir; got '{v}'. Adverts work normally.");
                    break;
                }
            }
        }
        return o;
    }
}
