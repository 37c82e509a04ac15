using System.Globalization;

namespace Caravana.Contract;

/// <summary>
/// The values a save of the game can hold. The server refuses an upload outside them (it did not
/// come from the game's own rules, and storing it would hand it to every device of the account) and
/// the game refuses a download outside them, with the same checks, so what one side stores the
/// other can read. Problems are worded for the player: the server sends them in its refusal.
/// </summary>
public static class Faixas
{
    /// <summary>Money stops changing at this balance; a gain while below it may carry it a little past.</summary>
    public const int LimiteGrana = 999_999_999;
    /// <summary>Headroom over the threshold for the last gain before it (tickets and products cost little).</summary>
    public const int GranaMaxima = LimiteGrana + 1_000_000;
    /// <summary>Running costs may take money below zero, a few hundred at a time; not by a million.</summary>
    public const int GranaMinima = -999_999;
    /// <summary>The generator's capacities: the starting one and its upgrades.</summary>
    public const int LimiteEnergiaMinimo = 10, LimiteEnergiaMaximo = 80;
    /// <summary>Park units have levels 0, 1 and 2; no other item uses a level.</summary>
    public const int NivelMaximo = 2;
    /// <summary>0 not owned, 1 owned, 2 in the world.</summary>
    public const int StatusMaximo = 2;
    /// <summary>Farther than this from the origin nothing of the world exists.</summary>
    public const float CoordenadaMaxima = 100_000f;
    /// <summary>The longest nickname, item name, id or other text member of an item.</summary>
    public const int TamanhoMaximoTexto = 64;
    /// <summary>The states of a unit's gate; "" for items that have none.</summary>
    public static readonly IReadOnlyList<string> EstadosAbertoFechado = ["", "ABERTO", "FECHADO"];

    /// <summary>The first problem of a player record, or null when every value is one the game can hold.</summary>
    public static string? Jogador(string? nickName, int grana, int energia, int limiteEnergia, string? fezTutorial)
    {
        if (nickName is null || nickName.Length > TamanhoMaximoTexto) return $"o apelido deve ter no máximo {TamanhoMaximoTexto} caracteres";
        if (!TextoExibivel.Exibivel(nickName)) return "o apelido tem caracteres que não podem ser exibidos";
        if (grana is < GranaMinima or > GranaMaxima) return Entre("a grana", GranaMinima, GranaMaxima);
        if (limiteEnergia is < LimiteEnergiaMinimo or > LimiteEnergiaMaximo) return Entre("o limite de energia", LimiteEnergiaMinimo, LimiteEnergiaMaximo);
        if (energia < 0 || energia > limiteEnergia) return "a energia deve ficar entre 0 e o limite de energia";
        if (fezTutorial is not ("S" or "N")) return "FezTutorial deve ser S ou N";
        return null;
    }

    public static string? Jogador(JogadorData j) => Jogador(j.NickName, j.Grana, j.Energia, j.LimiteEnergia, j.FezTutorial);

    /// <summary>The first problem of one item's values (ids are not judged against a catalogue here), or null.</summary>
    public static string? Item(MeuItem m)
    {
        if (m.Nome is null || m.Nome.Length > TamanhoMaximoTexto) return $"nome deve ter no máximo {TamanhoMaximoTexto} caracteres";
        if (!TextoExibivel.Exibivel(m.Nome)) return "nome tem caracteres que não podem ser exibidos";
        foreach (var (campo, texto) in new[] { ("id", m.Identificador), ("id_base", m.Base_id), ("id_local", m.Local_id) })
            if (!TextoExibivel.Aceito(texto, TamanhoMaximoTexto)) return $"{campo} é longo demais ou tem caracteres que não podem ser exibidos";
        if (!EstadosAbertoFechado.Contains(m.StatusAbertoFechado ?? "")) return "status_aberto_fechado deve ser ABERTO, FECHADO ou vazio";
        if (m.Nivel is < 0 or > NivelMaximo) return Entre("nivel", 0, NivelMaximo);
        if (m.Status is < 0 or > StatusMaximo) return Entre("status", 0, StatusMaximo);
        if (m.Recursos < 0) return "recursos não pode ser negativo";
        if (m.Durabilidade < 0) return "durabilidade não pode ser negativa";
        if (m.Funcionario_id < 0) return "id_funcionario não pode ser negativo";
        if (m.Acao < 0) return "acao não pode ser negativa";
        if (m.LocalVagaBase < -1) return "local_vaga_base deve ser -1 ou mais";
        if (m.ChegouNoLocal is not (0 or 1)) return "chegou_no_local deve ser 0 ou 1";
        foreach (float v in (ReadOnlySpan<float>)[m.PosX, m.PosY, m.PosZ, m.RotX, m.RotY, m.RotZ])
            if (!float.IsFinite(v) || MathF.Abs(v) > CoordenadaMaxima) return "posição ou rotação fora do mundo";
        return null;
    }

    /// <summary>A save generation is a whole number from 0 up to the largest 32-bit integer.</summary>
    public static bool GeracaoValida(long geracao) => geracao is >= 0 and <= int.MaxValue;

    private static string Entre(string campo, int min, int max) =>
        string.Create(CultureInfo.InvariantCulture, $"{campo} deve ficar entre {min} e {max}");
}

/// <summary>How much one account may upload, and the request size that follows from it.</summary>
public static class Limites
{
    /// <summary>Items in one table of an inventory upload.</summary>
    public const int ItensPorTabela = 1000;

    /// <summary>
    /// Items one account may hold: each upload replaces the last, so this also bounds the download
    /// well inside <see cref="RespostaMaximaBytes"/>.
    /// </summary>
    public const int ItensPorConta = 2000;

    /// <summary>
    /// The most one item can take in the form body: its four free texts at their longest with every
    /// character percent-encoded as three bytes of UTF-8 (9 bytes a character), and under 2 KiB for
    /// the member names, the numbers at their longest and the punctuation, percent-encoded too.
    /// </summary>
    public const int BytesPorItem = 4 * 9 * Faixas.TamanhoMaximoTexto + 2048;

    /// <summary>
    /// The inventory upload the server must accept, so that the largest inventory it allows is judged
    /// by its rules and never refused for the size of the body: every item at its longest, and room for
    /// the rest of the form. Other requests carry a few short fields.
    /// </summary>
    public const long CorpoMaximoInventarioBytes = (long)ItensPorConta * BytesPorItem + 64 * 1024;

    /// <summary>The largest reply the game reads.</summary>
    public const int RespostaMaximaBytes = 8 * 1024 * 1024;

    /// <summary>The longest session token the game accepts; the server issues far shorter ones.</summary>
    public const int TamanhoMaximoToken = 256;

    /// <summary>The longest server message the game shows or logs.</summary>
    public const int TamanhoMaximoRetorno = 200;
}
