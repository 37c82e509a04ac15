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
    public static readonly string[] Nomes = { "--hora", "--anuncios" };

    private static readonly OpcoesDoJogo s_nenhuma = new();

    public float? Hora { get; private set; }
    public AdFailure? FalhaAnuncios { get; private set; }

    public static OpcoesDoJogo De(World w) => w.Services.Get<OpcoesDoJogo>() ?? s_nenhuma;

    /// <summary>What is wrong with <paramref name="valor"/> for the option <paramref name="nome"/>, or null when it is fine.</summary>
    public static string? Validar(string nome, string? valor) => nome switch
    {
        "--hora" => LerHora(valor) is null ? $"--hora wants an hour from 0 to 24, for example 18.5; got '{valor}'." : null,
        "--anuncios" => AdSimulationSettings.TryParseFailure(valor ?? "", out _) && valor is not null ? null
            : $"--anuncios wants nenhuma, carregar or abrir; got '{valor}'.",
        _ => null,
    };

    private static float? LerHora(string? v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h >= 0 && h <= 24 ? h : null;

    /// <summary>Reads the options it knows; a bad value is reported in the log and ignored.</summary>
    public static OpcoesDoJogo Ler(string[] args, Platform.Logging.GameLog log)
    {
        var o = new OpcoesDoJogo();
        for (int i = 0; i < args.Length; i++)
        {
            string nome = args[i];
            if (Array.IndexOf(Nomes, nome) < 0) continue;
            string? valor = i + 1 < args.Length ? args[++i] : null;
            if (Validar(nome, valor) is { } erro) { log.Warn(erro + " It is ignored."); continue; }
            if (nome == "--hora") o.Hora = LerHora(valor);
            else if (AdSimulationSettings.TryParseFailure(valor!, out var f)) o.FalhaAnuncios = f;
        }
        return o;
    }
}
