using Caravana.Platform.Storage;

namespace Caravana.Game.Save;

/// <summary>What the game tells the player about the save file itself.</summary>
public static class TextosSave
{
    public const string Salvo = "Jogo salvo com sucesso!";
    public const string FalhaAoSalvar = "Não foi possível salvar o jogo.";
    public const string TituloIndisponivel = "Não foi possível abrir o jogo salvo";
    public const string ProgressoIntacto = "Seu progresso não foi apagado nem alterado.";

    /// <summary>Why the save cannot be opened now, and what the player can do about it.</summary>
    public static string Indisponivel(StoreProblem problema) => problema switch
    {
        StoreProblem.InUse => "O arquivo do jogo salvo está em uso por outro programa (talvez outra cópia do jogo esteja aberta). Feche-o e abra o jogo de novo.",
        StoreProblem.DiskFull => "O disco está cheio. Libere espaço e abra o jogo de novo.",
        StoreProblem.ReadOnly => "O arquivo do jogo salvo ou a sua pasta está protegido contra gravação. Libere a gravação e abra o jogo de novo.",
        StoreProblem.NotAFile => "Há uma pasta no lugar do arquivo do jogo salvo. Tire essa pasta de lá e abra o jogo de novo.",
        StoreProblem.NoAccess => "O sistema não deixa o jogo abrir o arquivo do jogo salvo. Verifique as permissões e abra o jogo de novo.",
        _ => "O arquivo do jogo salvo não pôde ser aberto agora. Tente abrir o jogo de novo mais tarde.",
    };

    /// <summary>Told once, in the game, when the save file proved damaged at start, or a file of another save lay beside it.</summary>
    public static string Recuperado(StoreRecovery r) => r.ForeignJournal
        ? "Um arquivo de outro jogo salvo estava ao lado do seu e foi guardado como \"" + Path.GetFileName(r.MovedAsidePath) + "\". " +
          "Seu jogo salvo foi aberto como estava, sem ele."
        : "Não foi possível ler o jogo salvo. Uma cópia do arquivo foi guardada como \"" + Path.GetFileName(r.MovedAsidePath) + "\". " +
          (r.RestoredFromBackup ? "O último jogo salvo em bom estado foi restaurado." : "Um novo jogo foi iniciado.");
}
