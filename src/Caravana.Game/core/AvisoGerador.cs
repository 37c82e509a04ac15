using Caravana.Platform.Rendering;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Core;

/// <summary>
/// Warns before the generator runs dry: once when the energy falls to a fifth of the limit and once
/// when it reaches 0, each naming where the generator stands (beside the first unit, away from the
/// plots where the energy is spent). The energy readout turns yellow, then red, with it.
/// </summary>
public static class AvisoGerador
{
    /// <summary>The share of the limit at and under which the energy counts as low.</summary>
    public const float FracaoBaixa = 0.2f;

    public static readonly Color CorNormal = Color.Hex(0x2EC27E);
    public static readonly Color CorBaixa = Color.Hex(0xF5B83D);
    public static readonly Color CorVazia = Color.Hex(0xE5484D);

    /// <summary>The energy at and under which it counts as low (never under 1 while there is a limit).</summary>
    public static int Limiar(int limite) => limite <= 0 ? 0 : Math.Max(1, (int)MathF.Floor(limite * FracaoBaixa));

    public static bool Baixa(GameManager gm) => gm.energia <= Limiar(gm.limite_energia);

    /// <summary>Where the generator stands, as the player reads it: beside the first unit, by its name.</summary>
    public static string OndeFica(GameManager gm)
    {
        var unidades = gm.World.Find<Logistics.UnidadePark>()?.unidades;
        string? nome = unidades is { Count: > 0 } ? gm.World.Find<Inventory.Inventario>()?.MeuItem(unidades[0].id)?.nome : null;
        return string.IsNullOrEmpty(nome) ? T("gerador.fica_ao_lado_da_primeira") : T("gerador.fica_ao_lado_de", ("nome", nome));
    }

    /// <summary>The energy went from <paramref name="antes"/> to the present value: a toast when it crossed a mark going down.</summary>
    public static void AoMudar(GameManager gm, int antes)
    {
        if (gm.energia >= antes) return;
        var alertas = gm.World.Find<Ui.Alertas>();
        if (alertas is null) return;
        if (gm.energia <= 0 && antes > 0)
            alertas.Alerta(T("gerador.sem_energia", ("onde", OndeFica(gm))), "alerta", "medio");
        else if (gm.energia > 0 && gm.energia <= Limiar(gm.limite_energia) && antes > Limiar(gm.limite_energia))
            alertas.Alerta(T("gerador.energia_acabando", ("energia", gm.energia), ("limite", gm.limite_energia), ("onde", OndeFica(gm))), "alerta", "medio");
    }

    /// <summary>The colour of the energy readout for the present level.</summary>
    public static Color Cor(GameManager gm) => gm.energia <= 0 ? CorVazia : Baixa(gm) ? CorBaixa : CorNormal;
}
