using Caravana.Platform.Storage;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Save;

/// <summary>What the game tells the player about the save file itself.</summary>
public static class TextosSave
{
    public static string Salvo => T("save.salvo");
    public static string FalhaAoSalvar => T("save.falha_ao_salvar");
    public static string TituloIndisponivel => T("save.titulo_indisponivel");
    public static string ProgressoIntacto => T("save.progresso_intacto");

    /// <summary>Why the save cannot be opened now, and what the player can do about it.</summary>
    public static string Indisponivel(StoreProblem problema) => T(problema switch
    {
        StoreProblem.InUse => "save.em_uso",
        StoreProblem.DiskFull => "save.disco_cheio",
        StoreProblem.ReadOnly => "save.somente_leitura",
        StoreProblem.NotAFile => "save.pasta_no_lugar",
        StoreProblem.NoAccess => "save.sem_acesso",
        _ => "save.indisponivel",
    });

    /// <summary>Told once, in the game, when the save file proved damaged at start, or a file of another save lay beside it.</summary>
    public static string Recuperado(StoreRecovery r) =>
        T(r.ForeignJournal ? "save.diario_de_outro" : r.RestoredFromBackup ? "save.danificado_restaurado" : "save.danificado_novo_jogo",
          ("arquivo", Path.GetFileName(r.MovedAsidePath)));
}
