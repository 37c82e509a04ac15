using Caravana.Game.Core;
using System.Globalization;
using Caravana.Game.Account;
using Caravana.Game.Inventory;

namespace Caravana.Game.Save;

/// <summary>
/// The game's own ranges for what a download may carry. A record outside them is not applied: the
/// download counts as refused and the local save is used, so a hostile or broken server cannot
/// write an impossible value into the game (and from there into the next save).
/// </summary>
public static class ValidacaoNuvem
{
    /// <summary>Money below this is not a debt play can reach (wages and upkeep are a few dozen a day).</summary>
    public const int GranaMinima = -999_999;
    /// <summary>
    /// Money stops changing at <see cref="GameManager.LimiteGrana"/>, but the last gain below it may
    /// carry it a little past (tickets and products cost little); the server allows the same headroom.
    /// </summary>
    public const int GranaMaxima = GameManager.LimiteGrana + 1_000_000;
    /// <summary>The longest nickname or item name the server keeps.</summary>
    public const int TamanhoMaximoTexto = 64;
    /// <summary>Farther than this from the origin nothing of the world exists.</summary>
    public const float CoordenadaMaxima = 100_000f;
    /// <summary>Energy limits the generator has: the starting one and its upgrades.</summary>
    public const int LimiteEnergiaMinimo = 10, LimiteEnergiaMaximo = 80;
    /// <summary>A unit starts at level 0 and is upgraded twice at most.</summary>
    public const int NivelMaximo = 2;

    /// <summary>Null when the player record is within the game's ranges; otherwise why not (for the log).</summary>
    public static string? Jogador(JogadorData j)
    {
        if (!TextoImprimivel(j.NickName, TamanhoMaximoTexto)) return "the nickname is too long or holds control characters";
        if (j.Grana < GranaMinima || j.Grana > GranaMaxima) return Fora("Grana", j.Grana);
        if (j.LimiteEnergia < LimiteEnergiaMinimo || j.LimiteEnergia > LimiteEnergiaMaximo) return Fora("LimiteEnergia", j.LimiteEnergia);
        if (j.Energia < 0 || j.Energia > j.LimiteEnergia) return Fora("Energia", j.Energia);
        if (j.FezTutorial is not ("S" or "N")) return "FezTutorial is neither \"S\" nor \"N\"";
        return null;
    }

    /// <summary>
    /// Null when every entry that names a catalogue item is within the game's ranges (entries for
    /// unknown ids are skipped when applied, so they are not judged); otherwise why not.
    /// </summary>
    public static string? Inventario(InventarioData dados, Inventario inv)
    {
        var bases = inv.bases.Select(b => b.id).ToHashSet(StringComparer.Ordinal);
        var locais = inv.locais.Select(l => l.id).ToHashSet(StringComparer.Ordinal);
        var conhecidos = inv.Tabelas().SelectMany(t => t).Select(r => r.id).ToHashSet(StringComparer.Ordinal);
        foreach (var m in dados.MeusItens)
        {
            if (!conhecidos.Contains(m.Identificador)) continue;
            if (Item(m, bases, locais) is { } motivo) return m.Identificador + ": " + motivo;
        }
        return null;
    }

    private static string? Item(MeuItem m, HashSet<string> bases, HashSet<string> locais)
    {
        if (!TextoImprimivel(m.Nome, TamanhoMaximoTexto)) return "the name is too long or holds control characters";
        if (m.Nivel < 0 || m.Nivel > NivelMaximo) return Fora("Nivel", m.Nivel);
        if (m.Status is < 0 or > 2) return Fora("Status", m.Status);
        if (m.Recursos < 0) return Fora("Recursos", m.Recursos);
        if (m.Durabilidade < 0) return Fora("Durabilidade", m.Durabilidade);
        if (m.Funcionario_id < 0) return Fora("Funcionario_id", m.Funcionario_id);
        if (m.Acao < 0) return Fora("Acao", m.Acao);
        if (m.LocalVagaBase < -1) return Fora("LocalVagaBase", m.LocalVagaBase);
        if (m.ChegouNoLocal is not (0 or 1)) return Fora("ChegouNoLocal", m.ChegouNoLocal);
        if (m.StatusAbertoFechado is not ("" or "ABERTO" or "FECHADO")) return "StatusAbertoFechado is not a state of the game";
        if (m.Base_id != "" && !bases.Contains(m.Base_id)) return "Base_id names no unit";
        if (m.Local_id != "" && !locais.Contains(m.Local_id)) return "Local_id names no location";
        foreach (var (nome, v) in new[] { ("PosX", m.PosX), ("PosY", m.PosY), ("PosZ", m.PosZ), ("RotX", m.RotX), ("RotY", m.RotY), ("RotZ", m.RotZ) })
            if (!float.IsFinite(v) || MathF.Abs(v) > CoordenadaMaxima) return nome + " is not a place in the world";
        return null;
    }

    private static string Fora(string campo, int valor) =>
        campo + " " + valor.ToString(CultureInfo.InvariantCulture) + " is outside the game's range";

    /// <summary>
    /// At most <paramref name="maximo"/> characters, none of them a control character, a lone half of
    /// a surrogate pair, or an invisible direction mark or override (which could make a name read as
    /// something else).
    /// </summary>
    public static bool TextoImprimivel(string? texto, int maximo)
    {
        if (texto is null || texto.Length > maximo) return false;
        for (int i = 0; i < texto.Length; i++)
        {
            char c = texto[i];
            if (char.IsControl(c) || MarcaDeDirecao(c)) return false;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= texto.Length || !char.IsLowSurrogate(texto[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    private static bool MarcaDeDirecao(char c) =>
        c is '\u200E' or '\u200F' or '\u061C' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
