using System.Globalization;
using Caravana.Platform.Ads;
using Caravana.Platform.Core;

namespace Caravana.Game;

/// <summary>
/// The game's own command-line options, for trying things out and for pictures: "--hora H" starts
/// the game scene at that in-game hour (0 to 24, e.g. 18.5) instead of the saved one, and
/// "--anuncios nenhuma|carregar|abrir" makes the game's adverts fail at that step, and
/// "--toque auto|sempre|nunca" shows or hides the on-screen controls for this run only, and
/// "--salvar-auto S" autosaves every S seconds of play for this run (to try autosaves out).
/// </summary>
public sealed class OpcoesDoJogo
{
    public const string Uso = "[--hora 0..24] [--anuncios nenhuma|carregar|abrir] [--toque auto|sempre|nunca] [--salvar-auto SEGUNDOS]";
    public static readonly string[] Nomes = { "--hora", "--anuncios", "--toque", "--salvar-auto" };

    private static readonly OpcoesDoJogo s_nenhuma = new();

    public float? Hora { get; private set; }
    public AdFailure? FalhaAnuncios { get; private set; }
    /// <summary>The on-screen controls' mode for this run (see <see cref="Core.ControlesToque"/>), or null for the stored one.</summary>
    public int? Toque { get; private set; }
    /// <summary>Seconds of play between autosaves for this run, or null for the stored interval.</summary>
    public float? SalvarAutoSegundos { get; private set; }

    private static float? LerSegundos(string? v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 5 && s <= 3600 ? s : null;

    private static readonly string[] s_modosToque = { "auto", "sempre", "nunca" };
    private static int? LerToque(string? v) => Array.IndexOf(s_modosToque, v) is var i and >= 0 ? i : null;

    public static OpcoesDoJogo De(World w) => w.Services.Get<OpcoesDoJogo>() ?? s_nenhuma;

    /// <summary>What is wrong with <paramref name="valor"/> for the option <paramref name="nome"/>, or null when it is fine.</summary>
    public static string? Validar(string nome, string? valor) => nome switch
    {
        "--hora" => LerHora(valor) is null ? $"--hora wants an hour from 0 to 24, for example 18.5; got '{valor}'." : null,
        "--anuncios" => AdSimulationSettings.TryParseFailure(valor ?? "", out _) && valor is not null ? null
            : $"--anuncios wants nenhuma, carregar or abrir; got '{valor}'.",
        "--toque" => LerToque(valor) is null ? $"--toque wants auto, sempre or nunca; got '{valor}'." : null,
        "--salvar-auto" => LerSegundos(valor) is null ? $"--salvar-auto wants seconds from 5 to 3600; got '{valor}'." : null,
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
            else if (nome == "--toque") o.Toque = LerToque(valor);
            else if (nome == "--salvar-auto") o.SalvarAutoSegundos = LerSegundos(valor);
            else if (AdSimulationSettings.TryParseFailure(valor!, out var f)) o.FalhaAnuncios = f;
        }
        return o;
    }
}
